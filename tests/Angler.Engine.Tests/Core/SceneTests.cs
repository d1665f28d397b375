/*
 * Exercises scene loading by registered name, both spread over frames and immediate. A scene is
 * registered with a builder that fills it, then loaded, and the tests watch progress, activation,
 * the argument passed along and which nodes outlive the change. Asynchronous loads advance while
 * the host runs frames, so the frame counts in these tests matter.
 */
namespace Angler.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Async_load_reports_progress_holds_activation_keeps_survivors_and_destroys_the_rest()
    {
        using var host = GameHost.StartHeadless();
        SceneManager.Register("Next", scene => new Node("built"));
        var survivor = new Node("resident");
        survivor.DontDestroyOnLoad();
        var doomed = new Node("old");
        var doomedProbe = doomed.AddComponent<Probe>();

        var op = SceneManager.LoadSceneAsync("Next");
        // Holds the load at 0.9 however many frames run; until it is released, the old scene and
        // its nodes stay alive.
        op.AllowSceneActivation = false;
        int completed = 0;
        op.Completed += () => completed++;
        Assert.Equal(0f, op.Progress);

        host.RunFrames(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.True(doomed.IsAlive);

        op.AllowSceneActivation = true;
        // One frame is enough once activation is allowed: it builds the new scene, destroys the
        // old nodes and raises Completed.
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
        Assert.True(doomed.IsDestroyed);
        Assert.Contains("old.OnDestroy", doomedProbe.Journal);
        Assert.True(survivor.IsAlive);
        Assert.NotNull(host.Find("built"));
        Assert.Same(survivor, host.Find("resident"));

        int late = 0;
        // Subscribing after the load is done calls the handler straight away, so late listeners
        // need no separate check of IsDone.
        op.Completed += () => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void Load_never_completes_in_the_frame_that_asked_and_unknown_names_fail()
    {
        using var host = GameHost.StartHeadless();
        SceneManager.Register("A", _ => { });
        var op = SceneManager.LoadSceneAsync("A");
        // The first entry is taken before any frame and the second after one; both are zero, as
        // the load does not advance in the first frame.
        var seen = new List<(float, bool)> { (op.Progress, op.IsDone) };
        for (int i = 0; i < 4; i++)
        {
            host.RunFrames(1);
            seen.Add((MathF.Round(op.Progress, 3), op.IsDone));
        }
        // Progress rises in steps a bar can show, then the scene activates once it reaches 0.9.
        Assert.Equal(new[] { (0f, false), (0f, false), (0.3f, false), (0.6f, false), (1f, true) }, seen);
        // An unknown name throws from the call itself, so there is no operation left to watch for
        // the failure.
        Assert.Throws<KeyNotFoundException>(() => SceneManager.LoadSceneAsync("Nope"));
        Assert.Throws<KeyNotFoundException>(() => SceneManager.LoadScene("Nope"));
    }

    [Fact]
    public void A_scene_is_built_with_what_its_load_carried_and_a_bare_load_with_nothing()
    {
        using var host = GameHost.StartHeadless();
        var seen = new List<object?>();
        SceneManager.Register("Lake", scene => seen.Add(scene.Argument));
        var place = new object();

        SceneManager.LoadSceneAsync("Lake", place);
        // Four frames are what an unhindered asynchronous load takes, as the progress test shows;
        // with fewer, the calls below would start before the first scene was built.
        host.RunFrames(4);
        // The immediate form runs the builder before it returns, so no frame is needed between
        // these two calls. The missing argument arrives as null and not as the one from the
        // previous load.
        SceneManager.LoadScene("Lake");
        SceneManager.LoadScene("Lake", "now");

        Assert.Equal([place, null, "now"], seen);
        Assert.Equal("now", SceneManager.ActiveScene.Argument);
    }

    [Fact]
    public void Marking_a_child_to_survive_keeps_its_whole_tree()
    {
        using var host = GameHost.StartHeadless();
        SceneManager.Register("B", _ => { });
        var root = new Node("root");
        var child = new Node("child"); child.SetParent(root);
        child.DontDestroyOnLoad();
        SceneManager.LoadScene("B");
        // Gives any destruction queued by the load a frame to take effect before the tree is
        // checked.
        host.RunFrames(1);
        Assert.True(root.IsAlive);
        // Marking the child moves its root and so the whole tree into the persistent scene.
        Assert.Same(SceneManager.Persistent, child.Scene);
    }
}
