namespace Angler.Engine.Tests.UI;

public class RectTransformTests
{
    [Theory]
    // anchor, pivot, anchored position -> rectangle in the parent (400 x 200 centred at the origin)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, -25, -25)]
    [InlineData(0f, 1f, 0f, 1f, 10, -10, -190, 40)]   // top-left corner, pivot top-left
    [InlineData(1f, 0f, 1f, 0f, 0, 0, 150, -100)]     // bottom-right, pivot bottom-right
    [InlineData(0.5f, 1f, 0.5f, 0f, 0, 0, -25, 100)]  // top centre, pivot bottom: sits above the edge
    public void Anchors_and_pivot_place_a_fixed_size_rectangle(float ax, float ay, float px, float py, float x, float y, float minX, float minY)
    {
        using var ui = new UiFixture();
        var parent = Ui.Group("parent", (400, 200));
        var child = Ui.Group("child", (50, 50));
        child.SetParent(parent);
        child.Rect.SetAnchors(new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(px, py));
        child.Rect.AnchoredPosition = new Vector2(x, y);

        var bounds = child.Rect.GetBoundsIn(parent.Rect);
        Assert.Equal(new RectF(minX, minY, 50, 50), bounds);
    }

    [Theory]
    // edge, margin x, y -> rectangle in the parent (400 x 200 centred at the origin), before and after it grows to 600 x 300
    [InlineData(Edge.TopRight, 12, 22, 138, 28, 238, 78)]
    [InlineData(Edge.BottomLeft, 10, 20, -190, -80, -290, -130)]
    [InlineData(Edge.Top, 0, 10, -25, 40, -25, 90)]
    [InlineData(Edge.Left, 10, 5, -190, -20, -290, -20)]    // on the centre line the margin moves up
    [InlineData(Edge.Centre, 0, 0, -25, -25, -25, -25)]
    public void A_pinned_child_keeps_its_margin_from_its_edge_whatever_the_parents_size(Edge edge, float x, float y,
        float minX, float minY, float grownMinX, float grownMinY)
    {
        using var ui = new UiFixture();
        var child = Ui.Group("child", (50, 50)).Pin(edge, x, y);
        var parent = Ui.Group("parent", (400, 200), child);
        Assert.Equal(new RectF(minX, minY, 50, 50), child.Rect.GetBoundsIn(parent.Rect));

        parent.Rect.Size = new Vector2(600, 300);
        Assert.Equal(new RectF(grownMinX, grownMinY, 50, 50), child.Rect.GetBoundsIn(parent.Rect));
    }

    [Theory]
    // edge, one margin -> rectangle in the parent (400 x 200 centred at the origin)
    [InlineData(Edge.TopRight, 10, 140, 40)]
    [InlineData(Edge.Left, 10, -190, -25)]     // an edge's middle: in from that edge only, on the middle line
    [InlineData(Edge.Bottom, 10, -25, -90)]
    [InlineData(Edge.Centre, 10, -25, -25)]
    public void One_margin_is_taken_in_from_each_edge_the_point_lies_on(Edge edge, float margin, float minX, float minY)
    {
        using var ui = new UiFixture();
        var child = Ui.Group("child", (50, 50)).Pin(edge, margin);
        var parent = Ui.Group("parent", (400, 200), child);
        Assert.Equal(new RectF(minX, minY, 50, 50), child.Rect.GetBoundsIn(parent.Rect));
    }

    [Fact]
    public void A_root_that_fills_its_parent_once_parented_carries_what_is_pinned_inside_it()
    {
        using var ui = new UiFixture();
        // A screen's root is built before it stands on the canvas: it fills a parent it does not have yet.
        var corner = Ui.Group("corner", (50, 50)).Pin(Edge.TopRight, 10, 20);
        var bottom = Ui.Group("bottom", (100, 40)).Pin(Edge.Bottom, 0, 30);
        var root = Ui.Group("root", corner, bottom).Fill();
        var canvas = Ui.Group("canvas", (750, 1624));

        root.SetParent(canvas);
        Assert.Equal(new RectF(375 - 10 - 50, 812 - 20 - 50, 50, 50), corner.Rect.GetBoundsIn(canvas.Rect));
        Assert.Equal(new RectF(-50, -812 + 30, 100, 40), bottom.Rect.GetBoundsIn(canvas.Rect));
    }

    [Fact]
    public void A_child_anchored_and_filled_before_it_is_parented_lands_where_it_would_have_in_place()
    {
        using var ui = new UiFixture();
        // Built inside out, as a screen's tree is: the children are shaped before their parent takes them.
        var corner = Ui.Group("corner", (50, 50)).Anchor(0, 1, 10, -10);
        var filled = Ui.Group("filled").Fill(left: 10, bottom: 20, right: 30, top: 40);
        var parent = Ui.Group("parent", (400, 200), corner, filled);

        Assert.Equal(new RectF(-190, 40, 50, 50), corner.Rect.GetBoundsIn(parent.Rect));
        Assert.Equal(new RectF(-190, -80, 360, 140), filled.Rect.GetBoundsIn(parent.Rect));
    }

    [Fact]
    public void A_stretched_child_follows_its_parents_size_and_keeps_its_insets()
    {
        using var ui = new UiFixture();
        var parent = Ui.Group("parent", (400, 200));
        var child = Ui.Group("child");
        child.SetParent(parent);
        child.Rect.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        Assert.Equal(new RectF(-190, -80, 360, 140), child.Rect.GetBoundsIn(parent.Rect));

        parent.Rect.Size = new Vector2(600, 300);
        Assert.Equal(new RectF(-290, -130, 560, 240), child.Rect.GetBoundsIn(parent.Rect));

        // A grandchild anchored to the child's top-right corner moves with it.
        var corner = Ui.Group("corner", (10, 10));
        corner.SetParent(child);
        corner.Rect.SetAnchors(Vector2.One, Vector2.One);
        parent.Rect.Size = new Vector2(400, 200);
        Assert.Equal(new Vector2(170, 60), corner.Rect.GetBoundsIn(parent.Rect).Center);
    }

    [Fact]
    public void Screen_points_map_through_the_canvas_with_scale_and_rotation()
    {
        using var ui = new UiFixture();
        var node = Ui.Group("n", (100, 50));
        node.SetParent(ui.Canvas.Node);
        node.Rect.AnchoredPosition = new Vector2(100, 200);
        node.LocalScale = new Vector2(2, 2);
        node.LocalRotation = 90;

        // Local (25, 0) is scaled to 50 and turned to point up: 50 design pixels above the centre.
        Assert.Equal(UiFixture.Screen(100, 250), node.Rect.LocalToScreen(new Vector2(25, 0)));
        var back = node.Rect.ScreenToLocal(UiFixture.Screen(100, 250));
        Assert.Equal(25, back.X, 3);
        Assert.Equal(0, back.Y, 3);
        Assert.True(node.Rect.ContainsScreenPoint(UiFixture.Screen(100, 290)));   // 200 tall once turned
        Assert.False(node.Rect.ContainsScreenPoint(UiFixture.Screen(160, 200)));  // only 100 wide once turned
    }

    [Fact]
    public void A_clone_keeps_its_rectangle()
    {
        using var ui = new UiFixture();
        var node = Ui.Group("n", (120, 40));
        node.SetParent(ui.Canvas.Node);
        node.Anchor(0, 1, 5, -5);
        var copy = Node.Instantiate(node, ui.Canvas.Node);
        Assert.Equal(node.Rect.GetBoundsIn(ui.Canvas.Node.Rect), copy.Rect.GetBoundsIn(ui.Canvas.Node.Rect));
    }
}
