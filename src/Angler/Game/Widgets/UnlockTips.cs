using Angler.Engine.Tweening;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Widgets;

/// <summary>
/// Flies the icon of a newly opened hub button from the middle of the screen onto it, unlocks it and
/// points the guide at the next thing to tap. Index 0 opens the upgrade (and skill-book) buttons, 1 the relic button.
/// </summary>
public sealed class UnlockTips : Screen
{
    public const string TemplateName = "Prefabs/PrefabUnlockTips";
    public const float Delay = 0.3f, FlightSeconds = 0.6f;

    public Image icon = null!;

    protected override Color DimColor => new(0, 0, 0, 0.45f);

    protected override Node Build() => Node.Children(
        Text("textTitle", "新功能开启", 52, Palette.Glow, (600, 90)).At(0, 200).Outline(0.12f),
        icon = Image("icon", (120, 120)).NoRaycast());

    public void Initialize(int index)
    {
        var target = GameHooks.Hub.HubButton(index == 1 ? "btnRelic" : "btnUpgrade");
        if (index == 0 && GameHooks.Hub.HubButton("btnBook") is { } book) book.IsUnlock = true;
        if (target is null)
        {
            // No hub to fly to: nothing to unlock on screen.
            Close();
            return;
        }
        if (target.GetSprite() is { } sprite)
        {
            icon.Sprite = sprite;
            icon.SetNativeSize();
        }
        var flight = icon.Node.TweenMove(target.Node.Position, FlightSeconds).SetDelay(Delay);
        flight.OnComplete(() =>
        {
            target.IsUnlock = true;
            var guideOn = index == 1 ? GameHooks.Hub.HubButton("btnBag") ?? target : target;
            NewbieGuide.Create(guideOn.Node.Rect);
            Close();
        });
    }
}
