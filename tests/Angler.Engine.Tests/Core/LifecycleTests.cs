/*
 * Pins down when component hooks run as nodes are created, toggled, destroyed and hit by
 * exceptions. Probe components write each hook into a journal, and the tests compare that journal
 * with an exact sequence after running frames on a headless host. Awake and OnEnable run inside
 * the call that adds or activates a component, Start waits for a frame, and the destruction hooks
 * wait for a frame's end. Only one host may run at a time, so each test disposes its own.
 */
namespace Angler.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var host = GameHost.StartHeadless();
        var node = new Node("a");
        var p = node.AddComponent<Probe>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, p.Journal);

        host.RunFrames(2);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, p.Journal);

        p.Journal.Clear();
        // The callback runs after the probe has noted Update, which is why "a.Update" still heads
        // the journal of the frame that destroys the node.
        p.OnUpdate = self => Node.Destroy(self.Node);
        host.RunFrames(1);
        // Destroyed from Update: no LateUpdate, OnDisable+OnDestroy at the end of that frame.
        Assert.Equal(new[] { "a.Update", "a.OnDisable", "a.OnDestroy" }, p.Journal);
        Assert.True(node.IsDestroyed);
        Assert.False(p.IsAlive);
        Assert.DoesNotContain(node, SceneManager.ActiveScene.Roots);
    }

    [Fact]
    public void Destroy_is_flagged_at_once_idempotent_and_covers_the_subtree()
    {
        using var host = GameHost.StartHeadless();
        var root = new Node("root");
        var child = new Node("child");
        child.SetParent(root);
        var p = child.AddComponent<Probe>();

        Node.Destroy(root);
        Node.Destroy(root);
        // The child was already flagged through its parent, so the repeated calls must not queue
        // its hooks a second time.
        Node.Destroy(child);
        Assert.True(child.IsDestroyed);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, p.Journal); // nothing yet

        // The nodes were flagged before this frame began, so the probe gets no Start or Update,
        // just one OnDisable and one OnDestroy.
        host.RunFrames(1);
        Assert.Equal(new[] { "child.Awake", "child.OnEnable", "child.OnDisable", "child.OnDestroy" }, p.Journal);
    }

    [Fact]
    public void Inactive_nodes_defer_awake_and_toggle_enable_hooks()
    {
        using var host = GameHost.StartHeadless();
        var parent = new Node("p");
        parent.SetActive(false);
        var child = new Node("c");
        child.SetParent(parent);
        // The child itself is active, but its parent is not. That is enough to hold back even
        // Awake, so the journal stays empty after a full frame.
        var probe = child.AddComponent<Probe>();
        host.RunFrames(1);
        Assert.Empty(probe.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.RunFrames(1);
        parent.SetActive(false);
        host.RunFrames(1);
        probe.Enabled = false; // disabling while inactive changes nothing visible
        // The parent is active again but the probe is disabled, so OnEnable waits for the next
        // line. It needs both conditions, and Awake and Start do not run a second time.
        parent.SetActive(true);
        probe.Enabled = true;
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate", "c.OnDisable", "c.OnEnable" }, probe.Journal);
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame_before_its_first_update()
    {
        using var host = GameHost.StartHeadless();
        var journal = new List<string>();
        Probe? late = null;
        var first = new Node("first").AddComponent<Probe>();
        // The journal is swapped after AddComponent, so Awake and OnEnable went to the probe's own
        // list and the shared one begins with Start. The same holds for the late probe.
        first.Journal = journal;
        first.OnUpdate = self =>
        {
            if (late is not null) return;
            late = new Node("late").AddComponent<Probe>();
            late.Journal = journal;
        };
        host.RunFrames(2);
        // The first row is frame one, where the late probe is created but gets neither Start nor
        // LateUpdate. In the second frame its Start comes before the Update of every component,
        // including the older one.
        Assert.Equal(new[]
        {
            "first.Start", "first.Update", "first.LateUpdate",
            "late.Start", "first.Update", "late.Update", "first.LateUpdate", "late.LateUpdate",
        }, journal);
    }

    [Fact]
    public void Destroying_itself_in_awake_keeps_the_first_singleton()
    {
        using var host = GameHost.StartHeadless();
        Probe? keeper = null;
        Action<Probe> onAwake = self =>
        {
            // A null keeper fails this pattern as well as a destroyed one, so the first probe to
            // wake takes the place and the second destroys its own node.
            if (keeper is { IsAlive: true }) Node.Destroy(self.Node);
            else keeper = self;
        };
        var a = new Node("a"); var pa = a.AddComponentWith(onAwake);
        var b = new Node("b"); var pb = b.AddComponentWith(onAwake);
        host.RunFrames(1);
        Assert.Same(pa, keeper);
        Assert.True(a.IsAlive);
        Assert.True(b.IsDestroyed);
        // The node was destroyed inside Awake, before a frame ran, so Start must be skipped. The
        // probe object itself stays readable, which lets the test inspect its journal.
        Assert.DoesNotContain("b.Start", pb.Journal);
    }

    [Fact]
    public void Focus_reaches_live_components_only()
    {
        using var host = GameHost.StartHeadless();
        var on = new Node("on").AddComponent<Probe>();
        var off = new Node("off").AddComponent<Probe>();
        off.Enabled = false;
        host.Headless!.SetFocus(false);
        host.Headless.SetFocus(true);
        Assert.Equal(new[] { "on.Blur", "on.Focus" }, on.Journal.Where(j => j.EndsWith("Focus") || j.EndsWith("Blur")));
        Assert.DoesNotContain(off.Journal, j => j.EndsWith("Focus") || j.EndsWith("Blur"));
    }

    [Fact]
    public void A_throwing_hook_does_not_stop_the_frame_and_surfaces_in_headless()
    {
        using var host = GameHost.StartHeadless();
        var bad = new Node("bad").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new Node("good").AddComponent<Probe>();
        // The exception leaves RunFrames after the frame has been finished: the good probe, added
        // after the bad one, still reaches LateUpdate.
        var ex = Assert.Throws<InvalidOperationException>(() => host.RunFrames(1));
        Assert.Contains("boom", ex.Message);
        Assert.Contains("good.LateUpdate", good.Journal);
    }

    [Fact]
    public void Hosts_can_be_started_and_stopped_repeatedly_with_a_clean_slate()
    {
        for (int i = 0; i < 3; i++)
        {
            using var host = GameHost.StartHeadless();
            Assert.Equal(0, Time.FrameCount);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Empty(SceneManager.ActiveScene.Roots);
            var dir = DataFolder.Path;
            Assert.True(Directory.Exists(dir));
            new Node("n").AddComponent<Probe>();
            // Left changed on purpose: the next pass expects 1 again, which proves that a new host
            // resets the scale.
            Time.TimeScale = 0.5f;
            host.Step(0.5f);
            // Step counts unscaled seconds at 60 frames each: 0.5 * 60 = 30, although the time
            // scale is one half.
            Assert.Equal(30, Time.FrameCount);
            // A second host is refused while the first is running; after the using block disposes
            // that one, the next pass can start its own.
            Assert.Throws<InvalidOperationException>(() => GameHost.StartHeadless());
        }
        Assert.Null(GameHost.Current);
    }
}

static class ProbeExtensions
{
    /// <summary>
    /// Awake runs inside the second SetActive call, so the callback has finished by the time the
    /// probe is returned, even if it destroyed the node. The node ends up active whatever its state
    /// was before, and other components already on it would see the toggle.
    /// </summary>
    public static Probe AddComponentWith(this Node node, Action<Probe> onAwake)
    {
        // The hook must be in place before Awake runs, so build the component inactive.
        node.SetActive(false);
        var p = node.AddComponent<Probe>();
        p.OnAwake = onAwake;
        node.SetActive(true);
        return p;
    }
}
