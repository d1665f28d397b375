/*
 * Covers the services the rest of the game leans on: events, the two kinds of singleton component,
 * work posted to the main thread, and the resident object that turns focus changes into events.
 * Each test class starts a headless host and disposes of it afterwards. Destruction, scene loads
 * and posted work are observed by running frames on that host, so the order of calls and frames is
 * part of what the tests check.
 */
namespace Angler.Tests.Kit;

/// <summary>
/// Carries no behaviour; it gives listeners an owner whose node can be destroyed.
/// </summary>
public sealed class Owner : Component;

public class EventManagerTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();
    public void Dispose() => _host.Dispose();

    static Owner NewOwner(string name = "owner") => new Node(name).AddComponent<Owner>();

    /// <summary>
    /// The event manager is static and its listeners may outlast a test, so each test uses a name
    /// no other one shares.
    /// </summary>
    static string UniqueName() => "Event" + Guid.NewGuid().ToString("N");

    [Fact]
    public void Listeners_run_latest_first_with_the_payload_and_repeated_registrations_each_run()
    {
        var name = UniqueName();
        var owner = NewOwner();
        var calls = new List<string>();
        // Held in a variable so that the very same delegate can be registered twice; both
        // registrations must run.
        Action<object?> c = p => calls.Add("C" + p);
        EventManager.AddListener(owner, name, p => calls.Add("A" + p));
        EventManager.AddListener(owner, name, p => calls.Add("B" + p));
        EventManager.AddListener(owner, name, c);
        EventManager.AddListener(owner, name, c);

        EventManager.TriggerEvent(name, 7);

        Assert.Equal(["C7", "C7", "B7", "A7"], calls);
        EventManager.TriggerEvent(UniqueName()); // nobody registered: nothing happens
    }

    [Fact]
    public void Listeners_of_destroyed_or_missing_owners_are_dropped_uncalled()
    {
        var name = UniqueName();
        var gone = NewOwner("gone");
        var kept = NewOwner("kept");
        var calls = new List<string>();
        EventManager.AddListener(gone, name, _ => calls.Add("gone"));
        EventManager.AddListener(kept, name, _ => calls.Add("kept"));
        EventManager.AddListener(null, name, _ => calls.Add("none"));
        // No frame runs before the event is raised, so the drop has to follow from the owner's
        // state at that moment.
        Node.Destroy(gone.Node);

        EventManager.TriggerEvent(name);
        Assert.Equal(["kept"], calls);
        // The walk itself removed the destroyed owner's listener and the one without an owner,
        // leaving one of three.
        Assert.Equal(1, EventManager.ListenerCount(name));

        Node.Destroy(kept.Node);
        EventManager.TriggerEvent(name);
        Assert.Equal(0, EventManager.ListenerCount(name));
    }

    [Fact]
    public void Listeners_added_or_raised_again_during_a_walk_neither_skip_nor_repeat_others()
    {
        var name = UniqueName();
        var owner = NewOwner();
        var calls = new List<string>();
        // Lets B raise the event again only once; otherwise each nested walk would start another
        // without end.
        var nested = false;
        EventManager.AddListener(owner, name, _ => calls.Add("A"));
        EventManager.AddListener(owner, name, _ =>
        {
            calls.Add("B");
            EventManager.AddListener(owner, name, _ => calls.Add("late"));
            if (!nested)
            {
                nested = true;
                EventManager.TriggerEvent(name);
            }
        });
        EventManager.AddListener(owner, name, _ => calls.Add("C"));

        // The outer walk runs C, then B, which adds a "late" and raises the event again. The
        // nested walk runs that "late", C, B and A, and its B adds a second "late" that neither
        // walk sees. The outer walk then finishes with A.
        EventManager.TriggerEvent(name);

        // The nested walk sees the first "late"; the outer one sees neither.
        Assert.Equal(["C", "B", "late", "C", "B", "A", "A"], calls);
    }
}

public class SingletonComponentTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();
    public void Dispose() => _host.Dispose();

    public sealed class Resident : SingletonDontDestroy<Resident>;

    public sealed class SceneManagerStub : SingletonReadOnly<SceneManagerStub>;

    [Fact]
    public void DontDestroy_instance_is_created_on_use_survives_scene_loads_and_a_second_copy_removes_itself()
    {
        SceneManager.Register("Other", _ => { });
        // First use creates the component on a node named after its type.
        var first = SingletonDontDestroy<Resident>.Instance;
        Assert.Equal("Resident", first.Node.Name);
        Assert.Same(first, Resident.Instance);

        // The instance is already registered, so this copy must give way to it and not replace it.
        var intruder = new Node("intruder").AddComponent<Resident>();
        SceneManager.LoadScene("Other");
        _host.RunFrames(1);

        Assert.True(intruder.Node.IsDestroyed);
        Assert.True(first.IsAlive);
        Assert.Same(first, Resident.Instance);

        // Destroying the instance also clears the registration, so the next use builds a new one
        // instead of returning a dead component.
        Node.Destroy(first.Node);
        _host.RunFrames(1);
        var second = Resident.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void ReadOnly_instance_is_never_created_and_a_second_copy_stays_unregistered()
    {
        Assert.Null(SceneManagerStub.Instance);

        var first = new Node("a").AddComponent<SceneManagerStub>();
        var second = new Node("b").AddComponent<SceneManagerStub>();
        Assert.Same(first, SceneManagerStub.Instance);

        // Destroying the unregistered copy must not clear the registration that belongs to the
        // first.
        Node.Destroy(second.Node);
        _host.RunFrames(1);
        Assert.Same(first, SceneManagerStub.Instance);
        Assert.True(second.Node.IsDestroyed);

        // Once the registered one is gone the property is null again: unlike the other kind,
        // reading it creates nothing.
        Node.Destroy(first.Node);
        _host.RunFrames(1);
        Assert.Null(SceneManagerStub.Instance);
    }
}

public class MainThreadTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Posts_from_the_main_thread_run_at_once_and_from_workers_in_the_next_frame_in_order()
    {
        var ran = new List<int>();
        // Fetched on the test's own thread, so the component exists before the worker posts to it.
        var main = SingletonDontDestroy<MainThread>.Instance;

        main.Post(() => ran.Add(0));
        Assert.Equal([0], ran);

        var worker = new Thread(() =>
        {
            main.Post(() => ran.Add(1));
            main.Post(() => throw new InvalidOperationException("a broken reward"));
            main.Post(() => ran.Add(2));
        });
        worker.Start();
        // Waiting for the worker makes sure that all three posts are queued, so the unchanged list
        // shows that they wait for a frame.
        worker.Join();
        Assert.Equal([0], ran);

        // The second post throws, and the host would otherwise pass the error on to the test. The
        // third must run all the same.
        _host.ThrowOnErrors = false;
        _host.RunFrames(1);
        Assert.Equal([0, 1, 2], ran);
    }
}

public class ResidentObjectTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Focus_changes_become_show_and_hide_events()
    {
        var resident = SingletonDontDestroy<ResidentObject>.Instance;
        var seen = new List<string>();
        EventManager.AddListener(resident, ApplicationKey.Show, _ => seen.Add("show"));
        EventManager.AddListener(resident, ApplicationKey.Hide, _ => seen.Add("hide"));
        // One frame lets the resident object start before the focus changes.
        _host.RunFrames(1);

        _host.SetApplicationFocus(false);
        _host.SetApplicationFocus(true);

        Assert.Equal(["hide", "show"], seen);
        Assert.False(MiniGameBridge.isSideBarEnter);
    }
}
