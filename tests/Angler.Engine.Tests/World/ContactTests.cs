using System.Numerics;
using Angler.Engine.World;

namespace Angler.Engine.Tests.World;

public sealed class ContactTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();

    public void Dispose() => _host.Dispose();

    sealed class Recorder : Component, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider2D other) => Events.Add("enter " + other.Name);
        public void OnTriggerExit(Collider2D other) => Events.Add("exit " + other.Name);
    }

    static (CircleCollider, Recorder) Circle(string name, Vector2 at, float radius)
    {
        var node = new Node(name) { Position = at };
        var c = node.AddComponent<CircleCollider>();
        c.Radius = radius;
        return (c, node.AddComponent<Recorder>());
    }

    static (BoxCollider, Recorder) Box(string name, Vector2 at, Vector2 size, float rotation = 0)
    {
        var node = new Node(name) { Position = at, LocalRotation = rotation };
        var b = node.AddComponent<BoxCollider>();
        b.Size = size;
        return (b, node.AddComponent<Recorder>());
    }

    [Fact]
    public void A_circle_crossing_a_rotated_box_enters_once_and_exits_once_on_both_sides()
    {
        var (_, box) = Box("fish", Vector2.Zero, new Vector2(2, 0.5f), rotation: 45);
        var (hook, hookEvents) = Circle("hook", new Vector2(-3, 0), 0.1f);

        for (int i = 0; i <= 60; i++)
        {
            hook.Node.Position = new Vector2(-3 + i * 0.1f, 0);
            _host.RunFrames(1);
        }

        Assert.Equal(new[] { "enter fish", "exit fish" }, hookEvents.Events);
        Assert.Equal(new[] { "enter hook", "exit hook" }, box.Events);
    }

    [Theory]
    // A 2 x 0.5 box turned 45 degrees: the corner region of its unrotated bounds is empty.
    [InlineData(0.6f, 0.6f, 0.1f, true)]
    [InlineData(0.6f, -0.6f, 0.1f, false)]
    [InlineData(0f, 0.4f, 0.1f, true)]
    [InlineData(0f, 0.38f, 0.01f, false)]
    public void Overlap_follows_the_rotation_of_the_box(float x, float y, float radius, bool touching)
    {
        var (box, _) = Box("box", Vector2.Zero, new Vector2(2, 0.5f), rotation: 45);
        var (circle, _) = Circle("c", new Vector2(x, y), radius);
        Assert.Equal(touching, Physics2D.Overlap(circle, box));
    }

    [Fact]
    public void Contacts_are_found_once_a_frame_and_a_destroyed_collider_raises_nothing_more()
    {
        var (_, fishEvents) = Circle("fish", Vector2.Zero, 0.5f);
        var (_, a) = Circle("hookA", new Vector2(-0.6f, 0), 0.5f);
        var (b, _) = Circle("hookB", new Vector2(0.6f, 0), 0.5f);
        Assert.Empty(fishEvents.Events); // nothing before a frame runs

        _host.RunFrames(3);
        Assert.Equal(new[] { "enter hookA", "enter hookB" }, fishEvents.Events);

        Node.Destroy(b.Node);
        var (_, late) = Circle("late", new Vector2(1.2f, 0), 0.2f); // touches only the dying hookB
        _host.RunFrames(3);
        Assert.Equal(new[] { "enter hookA", "enter hookB" }, fishEvents.Events);
        Assert.Equal(new[] { "enter fish" }, a.Events);
        Assert.Empty(late.Events);
    }

    [Fact]
    public void Switching_a_collider_off_ends_its_contacts_and_switching_it_on_again_begins_them_again()
    {
        var (hook, hookEvents) = Circle("hook", Vector2.Zero, 0.5f);
        Box("fish", Vector2.Zero, Vector2.One);
        _host.RunFrames(1);

        hook.Enabled = false;
        _host.RunFrames(2);
        hook.Enabled = true;
        _host.RunFrames(2);

        Assert.Equal(new[] { "enter fish", "exit fish", "enter fish" }, hookEvents.Events);
    }

    [Fact]
    public void A_handler_that_destroys_the_other_side_stops_that_sides_enter()
    {
        var (_, hook) = Circle("hook", Vector2.Zero, 0.5f);
        var (fish, fishEvents) = Circle("fish", Vector2.Zero, 0.5f);
        hook.Node.AddComponent<DestroyOnEnter>();

        _host.RunFrames(3);

        Assert.Equal(new[] { "enter fish" }, hook.Events);
        Assert.Empty(fishEvents.Events);
        Assert.True(fish.Node.IsDestroyed);
    }

    sealed class DestroyOnEnter : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider2D other) => Node.DestroyImmediate(other.Node);
        public void OnTriggerExit(Collider2D other) { }
    }
}
