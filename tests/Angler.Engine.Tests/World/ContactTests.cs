/*
 * Tests how colliders find each other and how enter and exit events are told to the handlers on
 * their nodes. Small scenes place a few named colliders, run frames and compare the recorded
 * names. The larger scenes move a seeded crowd or a strip of boxes, and check each frame's events,
 * order included, against a plain test of every pair. Contacts are looked for when the host runs a
 * frame, so moves, switches and mask changes show up in the events only after RunFrames.
 * Physics2D.Overlap answers at once and needs no frame.
 */
using Angler.Engine.World;

namespace Angler.Engine.Tests.World;

public sealed class ContactTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps events as text in the order they came, so one comparison checks the names, the order
    /// and that nothing was told twice.
    /// </summary>
    sealed class Recorder : Component, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider2D other) => Events.Add("enter " + other.Name);
        public void OnTriggerExit(Collider2D other) => Events.Add("exit " + other.Name);
    }

    /// <summary>
    /// The name matters: it is what the recorder on the other side writes down.
    /// </summary>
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

        // Moves from x = -3 to 3 in steps of 0.1, a frame at each. The turned box covers about
        // 0.71 of the x axis (0.5 / sin 45), so the hook cannot step over it.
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
        // The circle's distance from the box's long axis decides the last two rows. At (0, 0.4) it
        // is 0.4 x 0.707 = 0.283, which is 0.033 beyond the half thickness of 0.25 and within the
        // radius of 0.1. At (0, 0.38) it is 0.269, so the gap of 0.019 is more than the radius of
        // 0.01.
        Assert.Equal(touching, Physics2D.Overlap(circle, box));
    }

    [Theory]
    // Against an unturned 2 x 1 box at the origin (corner at 1, 0.5).
    [InlineData("box", 2f, 0f, 0.5f, true)]        // a 2 x 1 box edge to edge
    [InlineData("box", 2.01f, 0f, 0.5f, false)]
    [InlineData("box", 0f, 1f, 0.5f, true)]        // stacked on top
    [InlineData("circle", 1.3f, 0.8f, 0.5f, true)] // 0.42 from the corner
    [InlineData("circle", 1.3f, 0.8f, 0.4f, false)] // inside the corner of the surrounding box only
    [InlineData("circle", 0.2f, 0.1f, 0.05f, true)] // wholly inside
    [InlineData("circle", 0f, 0.9f, 0.4f, true)]   // resting on the top edge
    public void Unturned_boxes_touch_at_their_edges_and_circles_only_round_their_corners(string kind, float x, float y, float radius, bool touching)
    {
        var (box, _) = Box("box", Vector2.Zero, new Vector2(2, 1));
        // The radius is unused in the box rows, where both boxes are 2 x 1: centres 2 apart share
        // an edge, and sharing an edge counts as touching.
        Collider2D other = kind == "box" ? Box("other", new Vector2(x, y), new Vector2(2, 1)).Item1 : Circle("other", new Vector2(x, y), radius).Item1;
        Assert.Equal(touching, Physics2D.Overlap(box, other));
        // The answer must not depend on which collider is passed first.
        Assert.Equal(touching, Physics2D.Overlap(other, box));
    }

    [Fact]
    public void Contacts_are_found_once_a_frame_and_a_destroyed_collider_raises_nothing_more()
    {
        var (_, fishEvents) = Circle("fish", Vector2.Zero, 0.5f);
        var (_, a) = Circle("hookA", new Vector2(-0.6f, 0), 0.5f);
        // The hooks are 1.2 apart with radii adding up to 1, so each touches the fish but not the
        // other.
        var (b, _) = Circle("hookB", new Vector2(0.6f, 0), 0.5f);
        Assert.Empty(fishEvents.Events); // nothing before a frame runs

        // Three frames, so that an enter repeated while the contact lasts would show.
        _host.RunFrames(3);
        Assert.Equal(new[] { "enter hookA", "enter hookB" }, fishEvents.Events);

        Node.Destroy(b.Node);
        var (_, late) = Circle("late", new Vector2(1.2f, 0), 0.2f); // touches only the dying hookB
        _host.RunFrames(3);
        // There is no "exit hookB": a contact lost by destruction ends silently, unlike one lost
        // by moving away or switching off.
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

        // Nothing moves in this test, so the exit and the second enter come from the switch alone.
        // The two frames after each change would show an event told twice.
        hook.Enabled = false;
        _host.RunFrames(2);
        hook.Enabled = true;
        _host.RunFrames(2);

        Assert.Equal(new[] { "enter fish", "exit fish", "enter fish" }, hookEvents.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Copies_of_a_template_whose_collider_was_on_keep_contacts_of_their_own(bool templateStillOn)
    {
        var (_, buoy) = Box("buoy", Vector2.Zero, Vector2.One);
        var (_, template) = Box("boat", new Vector2(50, 0), Vector2.One);
        // Runs a frame with the template's collider on, so that it is already known to the contact
        // search when it is copied. A copy that shared that state would lose or double events
        // below.
        _host.RunFrames(1);
        if (!templateStillOn)
        {
            template.Node.SetActive(false);
            _host.RunFrames(1);
        }
        var first = Node.Instantiate(template.Node);
        first.Name = "first";
        // Unit boxes 0.6 from the buoy overlap it by 0.4, while the two copies are 1.2 apart and
        // do not touch. They are moved before any frame runs, so they raise nothing at the
        // template's place.
        first.Position = new Vector2(0.6f, 0);
        first.SetActive(true);
        var second = Node.Instantiate(template.Node);
        second.Name = "second";
        second.Position = new Vector2(-0.6f, 0);
        second.SetActive(true);
        _host.RunFrames(2);

        // One copy leaves; the other's contact goes on, and nothing begins twice.
        first.Position = new Vector2(20, 0);
        _host.RunFrames(3);

        Assert.Equal(new[] { "enter first", "enter second", "exit first" }, buoy.Events);
        Assert.Equal(new[] { "enter buoy", "exit buoy" }, first.GetComponent<Recorder>()!.Events);
        Assert.Equal(new[] { "enter buoy" }, second.GetComponent<Recorder>()!.Events);
    }

    /// <summary>
    /// Both tests must pass: A's category in B's mask, and B's in A's. In the third row the fish's
    /// 4 is in the hook's mask 4, but the hook's 2 is not in mask 1, so there is no contact. In the
    /// last row 6 &amp; 4 = 4 and 1 &amp; 1 = 1, so there is one.
    /// </summary>
    [Theory]
    [InlineData(1u, uint.MaxValue, 1u, uint.MaxValue, true)] // everything meets everything by default
    [InlineData(2u, 4u, 4u, 2u, true)]                       // a hook and a fish
    [InlineData(2u, 4u, 4u, 1u, false)]                      // the fish does not take hooks
    [InlineData(8u, 8u, 2u, 4u, false)]                      // a boat and a hook
    [InlineData(6u, 1u, 1u, 4u, true)]                       // a bit in common either way is enough
    public void A_contact_needs_each_mask_to_take_the_others_category(uint categoryA, uint maskA, uint categoryB, uint maskB, bool touching)
    {
        var (a, aEvents) = Circle("a", Vector2.Zero, 0.5f);
        var (b, _) = Box("b", Vector2.Zero, Vector2.One);
        (a.Category, a.Mask, b.Category, b.Mask) = (categoryA, maskA, categoryB, maskB);
        _host.RunFrames(2);
        Assert.Equal(touching ? new[] { "enter b" } : [], aEvents.Events);

        // Filtering a touching pair out ends its contact.
        b.Mask = 0;
        // A mask of 0 takes no category, so the pair parts although neither collider has moved.
        _host.RunFrames(1);
        Assert.Equal(touching ? new[] { "enter b", "exit b" } : [], aEvents.Events);
    }

    [Fact]
    public void A_handler_that_destroys_the_other_side_stops_that_sides_enter()
    {
        var (_, hook) = Circle("hook", Vector2.Zero, 0.5f);
        var (fish, fishEvents) = Circle("fish", Vector2.Zero, 0.5f);
        // Added after the recorder, which therefore notes "enter fish" before the fish is
        // destroyed.
        hook.Node.AddComponent<DestroyOnEnter>();

        _host.RunFrames(3);

        Assert.Equal(new[] { "enter fish" }, hook.Events);
        // The hook was made first and is told first. By the time the fish's turn comes its node is
        // gone, so its enter must be dropped.
        Assert.Empty(fishEvents.Events);
        Assert.True(fish.Node.IsDestroyed);
    }

    /// <summary>
    /// Destroys at once and not at a later point, so that the other node disappears while the
    /// contact is still being reported.
    /// </summary>
    sealed class DestroyOnEnter : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider2D other) => Node.DestroyImmediate(other.Node);
        public void OnTriggerExit(Collider2D other) { }
    }

    /// <summary>
    /// All nodes of a scene write to one shared list, which gives the order of events across the
    /// whole scene. Events has to be assigned before a frame runs, as it starts out null.
    /// </summary>
    sealed class Log : Component, ITriggerHandler
    {
        public List<(Node self, Collider2D other, bool enter)> Events = null!;
        public void OnTriggerEnter(Collider2D other) => Events.Add((Node, other, true));
        public void OnTriggerExit(Collider2D other) => Events.Add((Node, other, false));
    }

    // Categories and masks: hooks and fish meet each other, boats only boats, and everything meets the last.
    static readonly (uint Category, uint Mask)[] Kinds = [(2, 4), (4, 2), (8, 8), (1, uint.MaxValue)];

    // A crowd along a strip: boxes (turned or not, some under a scaled and turned parent), circles, two colliders
    // sharing a node, all moving, some switched off and on again; of one kind, or of several that a few change.
    static List<Collider2D> Crowd(Random random, List<(Node, Collider2D, bool)> events, bool kinds = false)
    {
        var colliders = new List<Collider2D>();
        // A turned parent with unequal scales gives every tenth node a shape that position and
        // rotation alone do not describe.
        var parent = new Node("parent") { Position = new Vector2(10, 0), LocalRotation = 30, LocalScale = new Vector2(1.5f, 0.7f) };
        for (int i = 0; i < 80; i++)
        {
            // Every fourth node stays unturned, so that turned and unturned boxes are both in the
            // crowd.
            var node = new Node("n" + i) { Position = new Vector2(random.NextSingle() * 30, random.NextSingle() * 4 - 2), LocalRotation = i % 4 == 1 ? 0 : random.Next(360) };
            if (i % 10 == 0) node.SetParent(parent);
            node.AddComponent<Log>().Events = events;
            if (i % 3 == 0) node.AddComponent<CircleCollider>().Radius = 0.2f + random.NextSingle() * 0.5f;
            else node.AddComponent<BoxCollider>().Size = new Vector2(0.3f + random.NextSingle() * 2, 0.2f + random.NextSingle());
            // Nodes 0, 17, 34, 51 and 68 get a second collider, which makes 85 in all. Two
            // colliders on one node must not meet each other.
            if (i % 17 == 0) node.AddComponent<CircleCollider>().Offset = new Vector2(0.3f, 0);
            colliders.AddRange(node.GetComponents<Collider2D>());
        }
        if (kinds)
            foreach (var c in colliders) (c.Category, c.Mask) = Kinds[random.Next(Kinds.Length)];
        return colliders;
    }

    static void Stir(Random random, List<Collider2D> colliders, bool kinds = false)
    {
        foreach (var c in colliders)
        {
            var node = c.Node;
            // A step is at most 0.15 along each axis, so contacts last for some frames and the
            // crowd changes gradually.
            node.LocalPosition += new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.3f;
            // Unturned nodes are left at exactly 0, otherwise the crowd would soon have no
            // unturned boxes.
            if (node.LocalRotation != 0) node.LocalRotation += random.NextSingle() * 10;
        }
        var pick = colliders[random.Next(colliders.Count)];
        pick.Enabled = !pick.Enabled;
        // Without kinds the first test fails and no random number is drawn here.
        if (kinds && random.Next(4) == 0) (pick.Category, pick.Mask) = Kinds[random.Next(Kinds.Length)];
    }

    // Boats on a strip: unturned boxes on two rows, walking along it and turning round (a flipped scale), now and
    // then one jumping far or stepping onto the other row, one switched off or on each frame.
    static List<Collider2D> Strip(Random random, List<(Node, Collider2D, bool)> events)
    {
        var colliders = new List<Collider2D>();
        var parent = new Node("lake") { Position = new Vector2(-3, 1), LocalScale = new Vector2(1.5f, 1) };
        for (int i = 0; i < 120; i++)
        {
            // The rows are 0.9 apart and the boxes 1 high, so boxes on different rows overlap by
            // 0.1 and can touch.
            var node = new Node("b" + i) { Position = new Vector2(random.NextSingle() * 30, i % 3 == 0 ? 0.9f : 0) };
            if (i % 10 == 0) node.SetParent(parent);
            node.AddComponent<Log>().Events = events;
            var box = node.AddComponent<BoxCollider>();
            box.Size = new Vector2(1.8f, 1);
            (box.Category, box.Mask) = (8, 8);
            colliders.Add(box);
        }
        return colliders;
    }

    static void Walk(Random random, List<Collider2D> colliders)
    {
        foreach (var c in colliders)
        {
            var node = c.Node;
            float dx = (random.NextSingle() - 0.5f) * 0.3f;
            node.LocalPosition += new Vector2(dx, 0);
            // A negative x scale mirrors the box about its centre. The area it covers stays the
            // same, so turning round must neither begin nor end a contact.
            node.LocalScale = new Vector2(dx < 0 ? -1 : 1, 1);
            // With 120 boxes and one chance in 200, a far jump comes a little more often than
            // every other frame.
            if (random.Next(200) == 0) node.LocalPosition = new Vector2(random.NextSingle() * 30, node.LocalPosition.Y);
            // The step above adds 0 to Y, so a box on the lower row stays at exactly 0 and the
            // comparison holds.
            if (random.Next(300) == 0) node.LocalPosition = new Vector2(node.LocalPosition.X, node.LocalPosition.Y == 0 ? 0.9f : 0);
        }
        var pick = colliders[random.Next(colliders.Count)];
        pick.Enabled = !pick.Enabled;
    }

    // Every event of every frame, in order, against a test of every pair: contacts that end leave in the order they
    // began, each side told; then the new ones begin in the order the colliders were switched on.
    [Theory]
    [InlineData("crowd")]
    [InlineData("kinds")]
    [InlineData("strip")]
    public void A_moving_crowd_raises_the_events_a_test_of_every_pair_finds_in_the_order_contacts_began_and_colliders_were_switched_on(string scene)
    {
        // The fixed seed makes a failing frame come back at the same place in each run.
        var random = new Random(5);
        var events = new List<(Node self, Collider2D other, bool enter)>();
        bool kinds = scene == "kinds";
        var colliders = scene == "strip" ? Strip(random, events) : Crowd(random, events, kinds);
        // Starts as the order of creation, which is the order in which the colliders were first
        // switched on.
        var enabledOrder = new List<Collider2D>(colliders);
        var touching = new List<(Collider2D A, Collider2D B)>();
        int enters = 0, exits = 0;

        for (int frame = 0; frame < 200; frame++)
        {
            // Walk and Stir do not say which collider they switched, so the states before and
            // after are compared. One switched on again goes to the end of the order, behind those
            // that stayed on.
            bool[] before = colliders.Select(c => c.Enabled).ToArray();
            if (scene == "strip") Walk(random, colliders);
            else Stir(random, colliders, kinds);
            for (int k = 0; k < colliders.Count; k++)
            {
                if (before[k] && !colliders[k].Enabled) enabledOrder.Remove(colliders[k]);
                if (!before[k] && colliders[k].Enabled) enabledOrder.Add(colliders[k]);
            }
            events.Clear();
            _host.RunFrames(1);

            // The same rule for categories and masks as in the test above: both directions must
            // have a bit in common.
            static bool Meet(Collider2D a, Collider2D b) => (a.Category & b.Mask) != 0 && (b.Category & a.Mask) != 0;
            var expected = new List<(Node, Collider2D, bool)>();
            // Works through a copy because pairs are removed from the list on the way. The list is
            // in the order contacts began, which is also the order their exits are expected in.
            foreach (var (a, b) in touching.ToList())
            {
                if (a.IsActiveAndEnabled && b.IsActiveAndEnabled && Meet(a, b) && Physics2D.Overlap(a, b)) continue;
                touching.Remove((a, b));
                expected.AddRange([(a.Node, b, false), (b.Node, a, false)]);
            }
            // The outer collider was switched on before the inner one, so the earlier side is
            // stored first and told first. This runs after the exits, as new contacts are reported
            // last.
            for (int i = 0; i < enabledOrder.Count; i++)
                for (int j = i + 1; j < enabledOrder.Count; j++)
                {
                    var (a, b) = (enabledOrder[i], enabledOrder[j]);
                    if (a.Node == b.Node || !Meet(a, b) || !Physics2D.Overlap(a, b) || touching.Contains((a, b)) || touching.Contains((b, a))) continue;
                    touching.Add((a, b));
                    expected.AddRange([(a.Node, b, true), (b.Node, a, true)]);
                }
            // Compares the whole frame at once: a missing, extra or misplaced event fails, and so
            // does telling the two sides in the wrong order.
            Assert.Equal(expected, events);
            enters += events.Count(e => e.enter);
            exits += events.Count(e => !e.enter);
        }
        // Guards against a scene so quiet that the comparison proves little. A contact raises two
        // events, so 200 enters are 100 contacts.
        Assert.True(enters > 200 && exits > 200, $"{enters} enters, {exits} exits");
    }

    /// <summary>
    /// Stands in for Log where memory is measured, since a counter needs no growing list. Each side
    /// counts, so the number serves to notice change and is not a count of pairs.
    /// </summary>
    sealed class Count : Component, ITriggerHandler
    {
        public static int Contacts;
        public void OnTriggerEnter(Collider2D other) => Contacts++;
        public void OnTriggerExit(Collider2D other) => Contacts--;
    }

    [Fact]
    public void Contacts_beginning_and_ending_every_frame_allocate_nothing_once_warm()
    {
        var random = new Random(9);
        var colliders = Crowd(random, new List<(Node, Collider2D, bool)>());
        foreach (var c in colliders)
        {
            // The shared list would grow with each event and spoil the measurement, so the logs
            // are switched off.
            c.Node.GetComponent<Log>()!.Enabled = false;
            c.Node.AddComponent<Count>();
        }
        // Lets the buffers of the contact search grow to the size this crowd needs before the
        // measuring starts.
        for (int i = 0; i < 300; i++) { Stir(random, colliders); _host.RunFrames(1); }

        // The counter is static and the warm-up has already moved it, so the comparison starts
        // from its present value.
        int changes = 0, last = Count.Contacts;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Stir runs inside the measured stretch, so it must not allocate either.
            Stir(random, colliders);
            _host.RunFrames(1);
            if (Count.Contacts != last) changes++;
            last = Count.Contacts;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this the test would pass on a crowd that stands still. A frame in which as many
        // contacts begin as end is not counted.
        Assert.True(changes > 50, $"contacts changed in {changes} frames");
    }

    sealed class MoveOnExit : Component, ITriggerHandler
    {
        public Node? Target;
        public Vector2 To;
        public void OnTriggerEnter(Collider2D other) { }
        /// <summary>
        /// Does nothing until Target is set, so the mover can be added before the first frame and
        /// armed later.
        /// </summary>
        public void OnTriggerExit(Collider2D other) { if (Target is not null) Target.Position = To; }
    }

    [Fact]
    public void A_contact_that_an_exit_handler_makes_begins_in_the_same_frame()
    {
        var (hook, _) = Circle("hook", Vector2.Zero, 0.5f);
        Box("boat", Vector2.Zero, Vector2.One);
        var (fish, fishEvents) = Circle("fish", new Vector2(10, 0), 0.5f);
        Box("weed", new Vector2(10, 0), Vector2.One); // keeps the fish in a contact that is checked before the exit
        var mover = hook.Node.AddComponent<MoveOnExit>();
        _host.RunFrames(1);

        mover.Target = fish.Node;
        mover.To = new Vector2(5, 0);
        // Leaving the boat raises the hook's exit, whose handler puts the fish at x = 5, right on
        // the hook. The search for new contacts has to come after the exits are told, or this one
        // would wait a frame.
        hook.Node.Position = new Vector2(5, 0);
        _host.RunFrames(1);

        // "exit weed" is absent although the fish has left: that contact was checked while the
        // fish was still there, so its end is not part of this frame.
        Assert.Equal(new[] { "enter weed", "enter hook" }, fishEvents.Events);
    }
}
