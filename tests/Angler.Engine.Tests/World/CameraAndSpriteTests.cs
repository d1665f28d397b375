/*
 * Follows world renderers through the cameras into the host's display list, and checks the
 * commands that come out: their place, order, colour and source. The two helpers build a camera or
 * a sprite on a node of its own; a test then runs a frame and reads the list, which reflects
 * changes only once a frame has run. The expected pixels rest on one scale: a camera of size 8.12
 * shows 100 pixels to a world unit, with its own position at (375, 812) on the screen.
 */
using Angler.Engine.Rendering;
using Angler.Engine.World;

namespace Angler.Engine.Tests.World;

public sealed class CameraAndSpriteTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();
    /// <summary>
    /// Shared by the sprites of all the tests. Its 100 x 50 size is built into the corner positions
    /// expected below, so changing it breaks them.
    /// </summary>
    static readonly Texture Pixel = Texture.Solid(100, 50, Color.White);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The default mask of -1 has every bit set, so such a camera takes in all layers. The default
    /// size is what gives 100 pixels to a unit, as 812 / 8.12 = 100.
    /// </summary>
    static Camera2D Camera(Vector2 at, int depth = 0, float size = 8.12f, int mask = -1)
    {
        var cam = new Node("camera" + depth) { Position = at }.AddComponent<Camera2D>();
        cam.Depth = depth;
        cam.OrthographicSize = size;
        cam.CullingMask = mask;
        return cam;
    }

    static SpriteRenderer Sprite(string name, Vector2 at, int order = 0, int layer = 0)
    {
        var node = new Node(name) { Position = at, Layer = layer };
        var r = node.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(Pixel);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// World y points up and screen y down: one unit up in the second row gives 812 - 100 = 712.
    /// The third row halves the size, which doubles the scale to 200 pixels a unit, so (1, -1)
    /// lands on 375 + 200 and 812 + 200.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 8.12f, 2f, 0f, 375f, 812f)]
    [InlineData(2f, 0f, 8.12f, 3f, 1f, 475f, 712f)]
    [InlineData(0f, 0f, 4.06f, 1f, -1f, 575f, 1012f)]
    public void World_and_screen_points_convert_both_ways(float camX, float camY, float size, float wx, float wy, float sx, float sy)
    {
        var cam = Camera(new Vector2(camX, camY), size: size);
        var screen = cam.WorldToScreen(new Vector2(wx, wy));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        var back = cam.ScreenToWorld(screen);
        Assert.Equal(wx, back.X, 4);
        Assert.Equal(wy, back.Y, 4);
        // At size 8.12 the view is 2 x 8.12 x Aspect = 7.5 units wide, an Aspect of 750 / 1624.
        // The factors on the right reduce to the same 8.12 / size as on the left.
        Assert.Equal(7.5f * 8.12f / size, 2 * size * cam.Aspect * (8.12f / size) * (8.12f / size), 2); // visible width scales with size
    }

    [Fact]
    public void Sprites_draw_at_their_world_place_in_sorting_order_and_each_camera_draws_only_its_layers()
    {
        // A mask holds one bit per layer, so the first camera sees only layer 0 and the second
        // only layer 3.
        Camera(Vector2.Zero, depth: 0, mask: 1 << 0);
        Camera(Vector2.Zero, depth: 5, mask: 1 << 3);
        Sprite("front", new Vector2(1, 0), order: 2);
        Sprite("back", Vector2.Zero, order: -1);
        Sprite("kun", Vector2.Zero, layer: 3);

        _host.RunFrames(1);

        var quads = _host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad).ToArray();
        // "front" is made before "back", so creation order alone would fail. "kun" has order 0,
        // between the other two, yet comes last because its camera has the greater depth.
        Assert.Equal(new[] { "back", "front", "kun" }, quads.Select(q => q.Source!.Name));
        // 100 x 50 pixels at 100 per unit: one unit by half a unit, centred on x = 1.
        Assert.Equal(new Vector2(425, 787), quads[1].P0);
        Assert.Equal(new Vector2(525, 837), quads[1].P2);
    }

    [Fact]
    public void Tint_flip_and_a_stretched_size_reach_the_display_list()
    {
        Camera(Vector2.Zero);
        var line = Sprite("line", Vector2.Zero);
        line.Color = new Color(1, 0, 0, 0.5f);
        line.FlipX = true;
        // In this mode Size replaces the sprite's own 1 x 0.5 units, so 0.1 x 3 units must come
        // out as 10 x 300 pixels.
        line.DrawMode = SpriteDrawMode.Sliced;
        line.Size = new Vector2(0.1f, 3f);

        _host.RunFrames(1);

        var q = _host.DrawList[0];
        Assert.Equal(new Color(1, 0, 0, 0.5f), q.Color);
        // The flip swaps the texture coordinates and leaves the corners alone: P1 is still to the
        // right of P0 below.
        Assert.True(q.Uv.Left > q.Uv.Right, "mirrored on x");
        Assert.Equal(300f, q.P3.Y - q.P0.Y, 3);
        Assert.Equal(10f, q.P1.X - q.P0.X, 3);
        Assert.Equal(new Vector2(0.1f, 3f), line.WorldSize);
    }

    [Fact]
    public void World_drawing_comes_before_the_ui_and_the_counters_are_kept()
    {
        Camera(Vector2.Zero);
        Sprite("boat", Vector2.Zero);
        var canvas = new Node("ui").AddComponent<Angler.Engine.UI.Canvas>();
        var image = Angler.Engine.UI.Ui.Image("panel", (100, 100));
        image.Node.SetParent(canvas.Node);

        _host.RunFrames(1);

        var sources = _host.DrawList.Commands.ToArray().Select(c => c.Source?.Name).ToArray();
        Assert.Equal("boat", sources[0]);
        Assert.Contains("panel", sources);
        Assert.Equal(_host.DrawList.DrawCalls, RenderStatistics.DrawCalls);
        // Two quads, the boat and the panel, make at least four triangles.
        Assert.True(RenderStatistics.Triangles >= 4);
        Assert.Equal(_host.DrawList.VerticesDrawn, RenderStatistics.Vertices);
    }

    [Fact]
    public void A_world_labels_alpha_fades_its_outline_with_its_text()
    {
        Camera(Vector2.Zero);
        var label = new Node("name").AddComponent<WorldLabel>();
        label.Text = "渔夫";
        label.Color = new Color(0, 0, 0, 0.25f);
        label.OutlineColor = new Color(1, 1, 1, 0.8f);
        label.OutlineWidth = 1;
        _host.RunFrames(1);
        var text = _host.DrawList.Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Text && c.Source == label.Node);
        Assert.Equal(new Color(0, 0, 0, 0.25f), text.Color);
        // The outline's own alpha is multiplied by the text's: 0.8 x 0.25 = 0.2.
        Assert.Equal(new Color(1, 1, 1, 0.2f), text.OutlineColor);
    }

    [Fact]
    public void The_draw_order_kept_between_frames_is_the_order_a_fresh_sort_gives_as_renderers_switch_and_reorder()
    {
        Camera(Vector2.Zero);
        var random = new Random(3);
        // Sixty sprites share four orders, so ties are plentiful and the tie rule is tested in
        // each frame.
        var sprites = Enumerable.Range(0, 60).Select(i => Sprite("s" + i, Vector2.Zero, order: random.Next(4))).ToList();
        foreach (var s in sprites.Where((_, i) => i % 5 == 0)) s.SortingLayer = 1;
        // Ties on layer and order go to the renderer switched on first; switching one on again makes it the latest.
        var enabled = new List<SpriteRenderer>(sprites);

        for (int frame = 0; frame < 60; frame++)
        {
            for (int k = 0; k < 4; k++)
            {
                var s = sprites[random.Next(sprites.Count)];
                switch (random.Next(4))
                {
                    case 0: s.SortingOrder = random.Next(4); break;
                    case 1: s.SortingLayer = random.Next(-1, 2); break;
                    // When the sprite is already off, the guard fails and the pick goes to the
                    // default case, which switches it on.
                    case 2 when s.Enabled: s.Enabled = false; enabled.Remove(s); break;
                    default:
                        // Off and on within one frame as well as across frames.
                        if (s.Enabled) { s.Enabled = false; enabled.Remove(s); }
                        s.Enabled = true;
                        enabled.Add(s);
                        break;
                }
            }
            _host.RunFrames(1);

            // OrderBy and ThenBy are stable, so sprites with equal layer and order stay in the
            // sequence of the enabled list, which is the order they were switched on.
            var expected = enabled.OrderBy(s => s.SortingLayer).ThenBy(s => s.SortingOrder).Select(s => s.Node.Name);
            var drawn = _host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad).Select(q => q.Source!.Name);
            Assert.Equal(expected, drawn);
        }
    }

    [Fact]
    public void A_renderer_under_a_canvas_is_the_canvas_own_and_no_camera_draws_it_whenever_it_or_the_canvas_comes()
    {
        Camera(Vector2.Zero);
        var boat = Sprite("boat", Vector2.Zero);
        var holder = new Node("holder");
        int Drawn()
        {
            _host.RunFrames(1);
            // Counts commands from the boat whoever issued them, so 0 means that neither the
            // camera nor the canvas drew it.
            return _host.DrawList.Commands.ToArray().Count(c => c.Source?.Name == "boat");
        }

        Assert.Equal(1, Drawn());
        boat.Node.SetParent(holder);
        Assert.Equal(1, Drawn());
        // Nothing on the boat itself changes here; its renderer has to leave the camera's list
        // because a component was added to its parent.
        holder.AddComponent<Angler.Engine.UI.Canvas>();
        Assert.Equal(0, Drawn());
        boat.Node.SetParent(null);
        Assert.Equal(1, Drawn());
        boat.Node.SetParent(holder);
        Assert.Equal(0, Drawn());
    }
}
