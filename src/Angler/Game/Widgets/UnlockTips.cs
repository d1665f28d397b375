using System.Numerics;
using Angler.Engine;
using Angler.Engine.Tweening;
using Angler.Engine.UI;
using Angler.Kit.UI;

namespace Angler.Game.Widgets;

/// <summary>
/// Flies the icon of a newly opened hub button from the middle of the screen onto it, unlocks it and
/// points the guide at the next thing to tap. Index 0 opens the upgrade (and skill-book) buttons, 1 the relic button.
/// </summary>
public sealed class UnlockTips : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabUnlockTips";
    public const float Delay = 0.3f, FlightSeconds = 0.6f;

    public Image icon = null!;

    public Node Build()
    {
        Node.Rect.Stretch();
        Node.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        KitBuild.Text(Node, "textTitle", "新功能开启", 52, Color.FromHex("#ffe9a8"), new Vector2(600, 90), new Vector2(0, 200)).OutlineWidth = 0.12f;
        icon = KitBuild.Child(Node, "icon", new Vector2(120, 120)).AddComponent<Image>();
        icon.RaycastTarget = false;
        return Node;
    }

    public void Initialize(int index)
    {
        var target = Hooks.Hub.HubButton(index == 1 ? "btnRelic" : "btnUpgrade");
        if (index == 0 && Hooks.Hub.HubButton("btnBook") is { } book) book.IsUnlock = true;
        if (target is null)
        {
            // No hub to fly to: nothing to unlock on screen.
            Node.Destroy(Node);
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
            var guideOn = index == 1 ? Hooks.Hub.HubButton("btnBag") ?? target : target;
            NewbieGuide.Create(guideOn.Node.Rect);
            Node.Destroy(Node);
        });
    }
}
