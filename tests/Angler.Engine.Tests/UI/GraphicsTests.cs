/*
 * Checks what UI elements hand to the renderer: draw commands, vertex colours and mesh shapes,
 * along with label measuring and the tweens that drive pictures and labels. The tests build
 * elements in a `UiFixture`, run a frame or a step where drawing or time matters, and read the
 * host's draw list; mesh and measuring tests read the element directly without a frame. Nodes have
 * to be under the canvas before the frame to appear in the list. Positions on the draw list grow
 * downwards, while mesh vertices have y pointing up.
 */
using Angler.Engine.Rendering;
using Angler.Engine.Tweening;

namespace Angler.Engine.Tests.UI;

public class GraphicsTests
{
    [Fact]
    public void Labels_draw_their_runs_with_tag_colours_and_plain_mode_draws_tags_as_written()
    {
        using var ui = new UiFixture();
        var rich = Ui.Text("txtRich", "获得<color=#ff0000>灵石</color>", 30, Color.White, (400, 60));
        var plain = Ui.Text("txtName", "<color=red>玩家</color>", 30, Color.White, (400, 60), rich: false).At(0, -100);
        rich.Node.SetParent(ui.Canvas.Node);
        plain.Node.SetParent(ui.Canvas.Node);
        ui.Host.Frame(1 / 60f);

        // Commands follow the order of the siblings, and a colour change splits one label into two
        // runs. With `rich` off the tags stay in a single run as ordinary characters.
        Assert.Equal(new[] { "Text txtRich 获得", "Text txtRich 灵石", "Text txtName <color=red>玩家</color>" }, ui.Host.Drawn());
        var texts = ui.Host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToArray();
        Assert.Equal(new Color(1, 0, 0), texts[1].Color);
        Assert.Equal(texts[0].Position.X + 60, texts[1].Position.X);   // two characters of 30 further
        Assert.Equal("获得灵石", rich.PlainText);
    }

    [Fact]
    public void A_label_set_from_characters_draws_each_new_text_without_a_new_string_and_its_texts_read_stay_as_read()
    {
        using var ui = new UiFixture();
        var label = Ui.Text("txtClock", "", 30, Color.White, (400, 60));
        label.Node.SetParent(ui.Canvas.Node);
        var buffer = new char[8];
        // Reuses one buffer for each text, as a clock would, and passes only the part in use.
        void Show(string text)
        {
            text.CopyTo(buffer);
            label.SetText(buffer.AsSpan(0, text.Length));
        }
        // The first text is shown and drawn before the count starts, so what the label and the
        // frame set up once stays out of the measurement.
        Show("00:00:09");
        ui.Host.Frame(1 / 60f);
        string first = label.Text;

        // The next second, then the same second again: neither makes a string, and the first is drawn anew.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Show("00:00:10");
        ui.Host.Frame(1 / 60f);
        Show("00:00:10");
        ui.Host.Frame(1 / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Covers two sets and two whole frames, so drawing must not allocate either. `Drawn()`
        // builds strings and is called only after the count is taken.
        Assert.Equal(0, bytes);
        Assert.Equal(new[] { "Text txtClock 00:00:10" }, ui.Host.Drawn());
        // The string read earlier must still say what it said then, even though the buffer and the
        // label have moved on.
        Assert.Equal(("00:00:09", "00:00:10"), (first, label.Text));

        // A text of another length, a string set, and a copy of the label: each keeps its own text.
        Show("1:00:00");
        // Seven characters after eight: a leftover last character would show here if the old
        // length were kept.
        Assert.Equal("1:00:00", label.Text);
        label.Text = "满";
        Show("00:00:11");
        // The copy is made while the label shows 11, then the original moves to 12. Sharing the
        // text storage between them would change both.
        var copy = Node.Instantiate(label.Node, ui.Canvas.Node).GetComponent<Label>()!;
        Show("00:00:12");
        Assert.Equal(("00:00:12", "00:00:11"), (label.Text, copy.Text));
        ui.Host.Frame(1 / 60f);
        Assert.Equal(new[] { "Text txtClock 00:00:12", "Text txtClock 00:00:11" }, ui.Host.Drawn());
    }

    [Fact]
    public void A_turned_label_draws_its_runs_turned_along_its_baseline()
    {
        using var ui = new UiFixture();
        var label = Ui.Text("txt", "一<color=red>二</color>", 20, box: (100, 40));
        label.Alignment = HorizontalAlign.Left;
        label.Node.SetParent(ui.Canvas.Node);
        label.Node.LocalRotation = 90;
        ui.Host.Frame(1 / 60f);
        var runs = ui.Host.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToArray();
        // A quarter turn anticlockwise in the UI is negative on the draw list, because y points
        // down there.
        Assert.All(runs, r => Assert.Equal(-MathF.PI / 2, r.Rotation, 4));
        Assert.Equal(runs[0].Position.Y - 20, runs[1].Position.Y, 3); // the second run sits 20 further up the screen
        Assert.Equal(runs[0].Position.X, runs[1].Position.X, 3);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_subtree_and_zero_alpha_draws_nothing()
    {
        using var ui = new UiFixture();
        var panel = Ui.Panel("panel", (100, 100), new Color(1, 1, 1, 0.5f));
        panel.Node.SetParent(ui.Canvas.Node);
        var group = ui.Canvas.Node.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        ui.Host.Frame(1 / 60f);
        var mesh = ui.Host.DrawList.Commands[0];
        // The panel's own alpha and the group's multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, ui.Host.DrawList.Vertices[mesh.VertexStart].Color.A, 4);

        group.Alpha = 0;
        ui.Host.Frame(1 / 60f);
        // Nothing is listed at all, rather than a command with invisible vertices.
        Assert.Equal(0, ui.Host.DrawList.Count);
    }

    /// <summary>
    /// The count is one more than the corners passed. Half a turn from the bottom middle passes the
    /// two left corners, giving 3 triangles; a full turn passes four, giving 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.25f, 2)]    // origin at the bottom, clockwise to the left edge: bottom-left corner in between
    [InlineData(0.5f, 3)]
    [InlineData(1f, 5)]
    public void A_radial_fill_fans_from_the_centre_and_keeps_the_corners(float amount, int triangles)
    {
        using var ui = new UiFixture();
        var img = Ui.Image("fill", (100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial;
        img.FillAmount = amount;
        Assert.Equal(triangles, img.Mesh.TriangleCount);
        if (amount == 0.25f)
        {
            var v = img.Mesh.Vertices;
            // The rim starts at index 1 and runs bottom middle, bottom-left corner, left middle.
            Assert.True(Vector2.Distance(new Vector2(0, -50), v[1].Position) < 1e-3);
            Assert.True(Vector2.Distance(new Vector2(-50, -50), v[2].Position) < 1e-3);
            Assert.True(Vector2.Distance(new Vector2(-50, 0), v[3].Position) < 1e-3);
        }
    }

    [Fact]
    public void Linear_fills_and_rounded_corners_shape_the_mesh()
    {
        using var ui = new UiFixture();
        var bar = Ui.Image("bar", (200, 20));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.3f;
        // The bar spans -100 to 100, so 0.3 of its 200 ends at -100 + 60 = -40. The texture
        // coordinate also stops at 0.3, so the picture is cut off rather than squeezed.
        var xs = bar.Mesh.Vertices.Select(v => v.Position.X).ToArray();
        Assert.Equal(-100, xs.Min());
        Assert.Equal(-40, xs.Max(), 3);
        Assert.Equal(0.3f, bar.Mesh.Vertices.Max(v => v.Uv.X), 3);

        var panel = Ui.Panel("panel", (200, 100), radius: 20);
        var mesh = panel.Mesh;
        // Comes to 38: 6 triangles for the body and 8 for each of the four rounded corners.
        Assert.Equal(3 * 2 + 4 * 8, mesh.TriangleCount);
        // Clamping to the box inset by the radius (100 - 20 = 80, 50 - 20 = 30) gives the nearest
        // corner centre or inner edge, from which no vertex may be farther than 20.
        foreach (var v in mesh.Vertices)
        {
            // Nothing lies outside the circle of any corner.
            var inner = Vector2.Clamp(v.Position, new Vector2(-80, -30), new Vector2(80, 30));
            Assert.True(Vector2.Distance(v.Position, inner) <= 20.001f);
        }
    }

    [Fact]
    public void Sliced_images_keep_their_borders_at_any_size()
    {
        using var ui = new UiFixture();
        var tex = new Texture(30, 30);
        var img = Ui.Image("frame", (300, 100), new Sprite(tex, border: new Vector4(10, 10, 10, 10)));
        img.Type = ImageType.Sliced;
        // Nine patches of two triangles.
        Assert.Equal(18, img.Mesh.TriangleCount);
        var xs = img.Mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // The borders stay 10 wide although the image is ten times the sprite's width; the middle
        // alone stretches, to 280.
        Assert.Equal(new[] { -150f, -140f, 140f, 150f }, xs);
    }

    [Fact]
    public void Auto_size_label_reports_the_fitted_size_and_preferred_sizes()
    {
        using var ui = new UiFixture();
        var label = Ui.Text("txt", "一二三四五六七八", 40, box: (100, 60));
        label.AutoSize = true;
        label.MinSize = 10;
        label.MaxSize = 40;
        // At 25 four characters fill the width of 100 and two lines of 30 fill the height of 60.
        // One size larger only three fit on a line, and three lines are too tall.
        Assert.Equal(25, label.ResolvedFontSize);
        label.AutoSize = false;
        // The width is measured without wrapping, 8 * 40 = 320, while the height below is measured
        // wrapped.
        Assert.Equal(320, label.PreferredWidth);
        Assert.Equal(4 * 48, label.PreferredHeight); // wrapped at 100: two per line
    }
}

/// <summary>
/// Follows the flash value from a tween or a property through to the draw commands, and checks the
/// batches it costs.
/// </summary>
public class FlashTests
{
    [Fact]
    public void A_flash_reaches_the_draw_list_for_pictures_and_figures_and_pulses_back_to_nothing()
    {
        using var ui = new UiFixture();
        var img = Ui.Image("monster", (100, 100));
        img.Node.SetParent(ui.Canvas.Node);
        var figure = Ui.Group("figure").AddComponent<Angler.Engine.World.Figure>();
        figure.Node.SetParent(ui.Canvas.Node);
        var pulse = Sequence.Create(img.Node);
        pulse.Append(img.TweenFlash(1, 0.1f).SetEase(Ease.Linear));
        pulse.Append(img.TweenFlash(0, 0.1f).SetEase(Ease.Linear));
        figure.Flash = 2;   // held to its range

        ui.Host.Frame(1 / 60f);
        // Ends at the peak between the two halves of the pulse, hence the tolerance. The next step
        // passes the pulse's 0.2 s, so the value after it is exact.
        ui.Host.Step(0.1f);
        // Takes the highest flash among the commands that came from the named node, since a node
        // may draw more than one.
        float Drawn(string name) => ui.Host.DrawList.Commands.ToArray().Where(c => c.Source?.Name == name).Max(c => c.Flash);
        Assert.Equal(1, Drawn("monster"), 0.05f);
        Assert.Equal(1, Drawn("figure"));
        ui.Host.Step(0.15f);
        Assert.Equal(0, img.Flash);
        Assert.Equal(0, Drawn("monster"));
        // The plain picture and the figure's first part share a batch; each flashed part adds its silhouette's.
        ui.Host.DrawList.CountLikeBatcher();
        Assert.Equal(4, ui.Host.DrawList.Batches);
    }
}

public class UiTweenTests
{
    [Fact]
    public void The_typewriter_reveals_characters_evenly_and_ends_showing_all()
    {
        using var ui = new UiFixture();
        var label = Ui.Text("txt", "你好<color=red>世界</color>", 30, box: (400, 60));
        label.Node.SetParent(ui.Canvas.Node);
        label.TweenReveal(1f);
        // Four visible characters in 1 s take 0.25 s each, so 0.55 s shows two. Tags do not count
        // as characters.
        ui.Host.Step(0.55f);
        Assert.Equal("你好", string.Concat(ui.Host.DrawList.Texts()));
        ui.Host.Step(0.5f);
        // The tween ends by setting the limit to -1, with which the label shows its whole text.
        Assert.Equal(-1, label.MaxVisibleCharacters);
        Assert.Equal("你好世界", string.Concat(ui.Host.DrawList.Texts()));
    }

    [Fact]
    public void Rect_and_fill_tweens_reach_their_targets_and_stand_still_while_paused()
    {
        using var ui = new UiFixture();
        var img = Ui.Image("bar", (100, 20));
        img.Node.SetParent(ui.Canvas.Node);
        img.Type = ImageType.Filled;
        img.TweenFill(0.2f, 0.5f);
        img.Rect.TweenSize(new Vector2(300, 20), 0.5f);
        Time.TimeScale = 0;
        // Twice the tweens' duration passes while paused, so any progress would show in the fill
        // amount.
        ui.Host.Step(1f);
        Assert.Equal(1f, img.FillAmount);
        Time.TimeScale = 1;
        ui.Host.Step(0.6f);
        Assert.Equal(0.2f, img.FillAmount, 4);
        Assert.Equal(new Vector2(300, 20), img.Rect.Size);
    }
}

public class SpriteTagTests
{
    [Fact]
    public void Sprite_tags_draw_the_set_sprites_in_order_sized_to_the_font()
    {
        using var ui = new UiFixture();
        // Each sprite's name equals its index, so the tag number means the same digit either way.
        var digits = Enumerable.Range(0, 10).Select(i => new Sprite(new Texture(20, 40), name: i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var label = Ui.Text("number", "<sprite=3><sprite=0><sprite=5>", 40, box: (300, 60));
        label.SpriteSet = digits;
        label.Node.SetParent(ui.Canvas.Node);
        ui.Host.Frame(1 / 60f);

        var quads = ui.Host.DrawList.Commands.ToArray().Where(c => c.Kind == Rendering.DrawCommandKind.Quad).ToArray();
        Assert.Equal(new[] { digits[3].Texture, digits[0].Texture, digits[5].Texture }, quads.Select(q => q.Texture));
        Assert.Equal(20, quads[0].P1.X - quads[0].P0.X, 3);   // half as wide as tall, 40 high
        // The sprites stand edge to edge, so three of 20 make the preferred width of 60.
        Assert.Equal(quads[0].P1.X, quads[1].P0.X, 3);
        Assert.Equal(60f, label.PreferredWidth);
    }
}
