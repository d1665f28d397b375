namespace Angler.Game.Fishing;

/// <summary>The cast button: press shows the line guide, leaving hides it, release casts.</summary>
public sealed class CastButton : ButtonExt
{
    public FishScene scene = null!;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        scene.OnClickCastDown();
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        scene.OnClickCastExit();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        scene.OnClickCastUp();
    }
}
