/*
 * Checks frame clips and figures by running a headless host for a known time, then reading sprite
 * names, callback counts, recorded plays or draw commands. The nodes are built first and the host
 * is stepped afterwards, since the animation advances with the host's frames. xunit makes a new
 * instance of the class for each test, so a test has a host of its own, which Dispose ends. The
 * second class does the same on a canvas, using the host inside its UI fixture.
 */
using Angler.Engine.World;

namespace Angler.Engine.Tests.World;

public sealed class AnimationTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();

    public void Dispose() => _host.Dispose();

    static Sprite[] Frames(int n) => Enumerable.Range(0, n).Select(i => new Sprite(Texture.Solid(1, 1, Color.White), name: "f" + i)).ToArray();

    /// <summary>
    /// Leaves Samples at its default, and the times in the tests rest on that: three frames take
    /// 1.5 s, so a frame lasts half a second.
    /// </summary>
    static (FrameAnimator, SpriteRenderer) Animated(int frames, bool loop)
    {
        var node = new Node("anim");
        var renderer = node.AddComponent<SpriteRenderer>();
        var animator = node.AddComponent<FrameAnimator>();
        animator.Frames = Frames(frames);
        animator.Loop = loop;
        return (animator, renderer);
    }

    [Fact]
    public void A_clip_that_does_not_loop_completes_once_after_its_frames_and_rests_on_the_first()
    {
        var (animator, renderer) = Animated(3, loop: false);
        int completions = 0;
        animator.Completed += () => completions++;

        // 1.45 s falls in the third frame, which runs from 1.0 to 1.5 s; the next 0.1 s crosses
        // the end and must bring the one completion.
        _host.Step(1.45f);
        Assert.Equal((0, "f2"), (completions, renderer.Sprite!.Name));
        _host.Step(0.1f);
        Assert.Equal((1, "f0"), (completions, renderer.Sprite!.Name));
        _host.Step(3f);
        Assert.Equal((1, "f0", true), (completions, renderer.Sprite!.Name, animator.IsComplete));
    }

    [Fact]
    public void A_looping_clip_tells_each_pass_on_its_first_frame_and_never_completes()
    {
        var (animator, renderer) = Animated(3, loop: true);
        var seen = new List<string>();
        // Reads the sprite while the event is being raised, so f0 shows that the animator has gone
        // back to the first frame before it tells of the pass.
        animator.ClipEnded += () => seen.Add(renderer.Sprite!.Name);
        animator.Completed += () => seen.Add("completed");

        _host.Step(3.1f); // passes end at 1.5 s and 3 s

        Assert.Equal(new[] { "f0", "f0" }, seen);
        Assert.False(animator.IsComplete);
    }

    [Fact]
    public void A_looping_clip_steps_at_most_one_frame_per_engine_frame_and_a_new_rate_applies_at_once()
    {
        var (animator, renderer) = Animated(4, loop: true);
        _host.RunFrames(1); // starts, shows f0
        // At half a second a frame, 5 s is ten frames, which from f0 in a clip of four would land
        // on f2; f1 proves a single step.
        _host.Frame(5f);    // a long frame still moves one step
        Assert.Equal("f1", renderer.Sprite!.Name);

        // 0.2 s is too short to leave f1 at the default rate. At 10 samples a frame lasts 0.1 s,
        // so 0.11 s is enough for f2.
        _host.Step(0.2f);
        animator.Samples = 10;
        _host.Step(0.11f);
        Assert.Equal("f2", renderer.Sprite!.Name);
    }

    [Fact]
    public void The_figure_plays_once_with_its_callback_at_its_time_scale_and_keeps_what_it_played()
    {
        var figure = new Node("avatar").AddComponent<Figure>();
        figure.SetSkins("boy_yuan", "", "yugan", "heiyu");
        figure.SetAnimationLength("nanzhudiaoyu", 2f);
        int done = 0;

        figure.Play("daiji", loop: true);
        figure.TimeScale = 0.5f;
        figure.Play("nanzhudiaoyu", loop: false, () => done++);
        // The 2 s clip at half speed takes 4 s: 3.9 s is just short of it and 4.1 s just past. The
        // further 5 s would expose a second callback.
        _host.Step(3.9f);
        Assert.Equal(0, done);
        _host.Step(0.2f);
        _host.Step(5f);

        Assert.Equal(1, done);
        Assert.Equal(new[] { "boy_yuan", "yugan", "heiyu" }, figure.Skins);
        Assert.Equal(new[] { ("daiji", true), ("nanzhudiaoyu", false) }, figure.Played);

        // A figure that plays for hours keeps only the latest it was asked for.
        for (int i = 0; i < Figure.PlayedKept; i++) figure.Play("step" + i, loop: false);
        // Two plays were on record before the loop, so PlayedKept more must push both out and
        // leave step0 as the oldest, at index 0.
        Assert.Equal(Figure.PlayedKept, figure.Played.Count);
        Assert.Equal(("step0", false), figure.Played[0]);
        Assert.Equal(("step" + (Figure.PlayedKept - 1), false), figure.Played[^1]);
    }

    [Fact]
    public void A_copy_of_a_figure_keeps_a_full_record_of_its_plays_without_growing_it()
    {
        // Every other boat on the lake is a copy of one template, and its figure plays two animations a catch.
        var template = new Node("avatar").AddComponent<Figure>();
        var copy = Node.Instantiate(template.Node).GetComponent<Figure>()!;
        // Built before the measuring starts, so that making strings does not count against Play.
        string[] names = ["daiji", "nanzhudiaoyu"];
        copy.Play(names[0], loop: true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Twice the limit fills the record and then replaces all of it, so both the filling and
        // the dropping of old plays are measured.
        for (int i = 0; i < 2 * Figure.PlayedKept; i++) copy.Play(names[i % 2], loop: false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Figure.PlayedKept, copy.Played.Count);
        Assert.Empty(template.Played);
    }

    [Fact]
    public void A_looping_figure_notices_each_cycle_and_draws_shapes_where_art_is_missing()
    {
        new Node("camera").AddComponent<Camera2D>();
        var figure = new Node("avatar") { Position = new Vector2(1, 0) }.AddComponent<Figure>();
        figure.SetSkins("no_such_skin");
        figure.Color = new Color(1, 1, 1, 0.5f);
        int cycles = 0;

        figure.Play("daiji", loop: true, () => cycles++);
        // No length was set for this animation; three cycles in 3.05 s means it falls back to one
        // second.
        _host.Step(3.05f);

        Assert.Equal(3, cycles);
        var quads = _host.DrawList.Commands.ToArray().Where(c => c.Source == figure.Node).ToArray();
        Assert.NotEmpty(quads);
        Assert.All(quads, q => Assert.Equal(0.5f, q.Color.A, 3));
        // 375 is the screen's middle column and 100 the pixels from there to x = 1; the quads may
        // start up to 80 pixels either side.
        Assert.All(quads, q => Assert.InRange(q.P0.X, 375 + 100 - 80, 375 + 100 + 80));
    }
}

public sealed class AnimationOnUiTests : IDisposable
{
    readonly Angler.Engine.Tests.UI.UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void On_a_ui_node_the_animator_drives_the_image_and_the_figure_is_drawn_once_by_the_canvas_in_pixels()
    {
        // The camera is here to tempt a second drawing: if it drew the figure too, the count below
        // would be four and not two.
        new Node("camera").AddComponent<Camera2D>();
        var image = Angler.Engine.UI.Ui.Image("imgVisitor", (100, 100));
        image.Node.SetParent(_ui.Canvas.Node);
        var animator = image.Node.AddComponent<FrameAnimator>();
        animator.Frames = new[] { "_1", "_2" }.Select(n => new Sprite(Texture.Solid(2, 2, Color.White), name: n)).ToArray();
        // A frame lasts 0.25 s at this rate, so the 0.3 s step ends on the second one.
        animator.Samples = 4;
        var figure = Angler.Engine.UI.Ui.Group("playerAvatar", (160, 240)).AddComponent<Figure>();
        figure.Node.SetParent(_ui.Canvas.Node);

        _ui.Host.Step(0.3f);

        Assert.Equal("_2", image.Sprite!.Name);
        var quads = _ui.Host.DrawList.Commands.ToArray().Where(c => c.Source == figure.Node).ToArray();
        Assert.Equal(2, quads.Length); // body and head of the stand-in, not drawn again by the camera
        Assert.Equal(80f, quads[0].P1.X - quads[0].P0.X, 1);
    }
}
