/*
 * Checks which target a tap reaches when world colliders overlap and when UI lies over them. Each
 * target carries a Clicks counter, and the test taps one screen point twice, first over bare world
 * nodes and then under a popup, so the second check builds on the count left by the first.
 */
using Angler.Engine.Tests.UI;
using Angler.Engine.World;

namespace Angler.Engine.Tests.World;

public sealed class WorldClickTests
{
    sealed class Clicks : Component, IPointerClickHandler
    {
        public int Count;
        public void OnPointerClick(PointerEventData e) => Count++;
    }

    static Clicks WorldTarget(string name, Vector2 at, int order)
    {
        var node = new Node(name) { Position = at };
        node.AddComponent<SpriteRenderer>().SortingOrder = order;
        node.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
        return node.AddComponent<Clicks>();
    }

    [Fact]
    public void A_click_reaches_the_topmost_world_collider_unless_open_ui_covers_it()
    {
        using var ui = new UiFixture();
        var camera = new Node("camera") { Position = new Vector2(5, 0) }.AddComponent<Camera2D>();
        var under = WorldTarget("portalBack", new Vector2(5, 0), order: 1);
        var over = WorldTarget("portal", new Vector2(5, 0), order: 3);
        // Highest order of the three, but ten units from the tap, so a click here would mean order
        // was weighed without a hit.
        var elsewhere = WorldTarget("far", new Vector2(-5, 0), order: 9);
        ui.Host.RunFrames(1);
        var centre = camera.WorldToScreen(new Vector2(5, 0));

        ui.Host.Headless!.Tap(centre);
        Assert.Equal((0, 1, 0), (under.Count, over.Count, elsewhere.Count));

        // Fully transparent on purpose: covering is enough to block the world, so over stays at 1.
        var popup = Ui.Image("popup", (750, 1624), color: Color.Clear);
        popup.Node.SetParent(ui.Canvas.Node);
        ui.Host.RunFrames(1);
        ui.Host.Headless!.Tap(centre);
        Assert.Equal(1, over.Count);
    }
}
