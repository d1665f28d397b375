/*
 * Covers the node tree: order and lookup of children, transforms, component searches, cloning and
 * ids. Each test builds a small tree under a headless host and checks it directly, without running
 * frames, since these operations take effect at once. RefHolder, at the end, carries the kinds of
 * field that cloning must treat differently.
 */
namespace Angler.Engine.Tests.Core;

public class NodeTests
{
    /// <summary>
    /// Rotation goes through floating-point maths, so positions are compared by distance, with a
    /// tolerance of a thousandth of a unit, and not for equality.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Tree_order_find_and_reparenting()
    {
        using var host = GameHost.StartHeadless();
        var root = new Node("root");
        var a = new Node("a"); a.SetParent(root);
        var b = new Node("b"); root.AddChild(b);
        var c = new Node("c"); c.SetParent(a);
        var deep = new Node("x"); deep.SetParent(c);

        Assert.Equal(new[] { a, b }, root.Children);
        Assert.Same(deep, root.Find("a/c/x"));
        // A path must name every level from the node's own children down, so skipping "c" finds
        // nothing, whereas FindDeep searches all levels by name.
        Assert.Null(root.Find("a/x"));
        Assert.Same(deep, root.FindDeep("x"));

        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, root.Children);
        b.SiblingIndex = 5; // clamps
        Assert.Equal(1, b.SiblingIndex);

        c.SetParent(root);   // moves to the end
        Assert.Equal(new[] { a, b, c }, root.Children);
        // The deep node is still a descendant of root through c, so this move would close a loop
        // in the tree and is refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));

        Assert.Contains(root, SceneManager.ActiveScene.Roots);
        Assert.DoesNotContain(a, SceneManager.ActiveScene.Roots);
        // A null parent turns the node into a root of the active scene.
        c.SetParent(null);
        Assert.Contains(c, SceneManager.ActiveScene.Roots);
    }

    [Fact]
    public void World_transform_composes_translate_rotate_scale()
    {
        using var host = GameHost.StartHeadless();
        var parent = new Node("p") { LocalPosition = new(100, 50), LocalRotation = 90, LocalScale = new(2, 2) };
        var child = new Node("c") { LocalPosition = new(10, 0) };
        child.SetParent(parent);
        // (10,0) scaled ×2 → (20,0), rotated 90° ccw → (0,20), moved → (100,70)
        AssertNear(new(100, 70), child.Position);

        // Setting the world position solves for the local one; this is the parent's own position,
        // so the local result is zero.
        child.Position = new(100, 50);
        AssertNear(Vector2.Zero, child.LocalPosition);
        // (20,0) doubles to (40,0), turns to (0,40) and moves to (100,90); the inverse call walks
        // the same steps back.
        AssertNear(new(100, 90), parent.TransformPoint(new(20, 0)));
        AssertNear(new(20, 0), parent.InverseTransformPoint(new(100, 90)));
    }

    [Fact]
    public void Reparenting_can_keep_the_world_placement()
    {
        using var host = GameHost.StartHeadless();
        var a = new Node("a") { LocalPosition = new(100, 0), LocalRotation = 30, LocalScale = new(2, 2) };
        var b = new Node("b") { LocalPosition = new(-50, 40), LocalRotation = 90, LocalScale = new(0.5f, 0.5f) };
        var n = new Node("n") { LocalPosition = new(10, 10) };
        // To stay where it is, the node must take on local values that cancel those of its new
        // parent.
        n.SetParent(a, worldPositionStays: true);
        AssertNear(new(10, 10), n.Position);
        n.SetParent(b, worldPositionStays: true);
        AssertNear(new(10, 10), n.Position);
        // The node has no world rotation, so under a parent turned by 90 it needs -90; likewise
        // its world scale of 1 under a parent scaled 0.5 needs 1 / 0.5 = 2.
        Assert.Equal(-90f, n.LocalRotation, 3);
        AssertNear(new(2, 2), n.LocalScale);
        n.SetParent(null, worldPositionStays: true);
        // Without a parent, local and world values are the same, so any drift from the two earlier
        // moves would show here.
        AssertNear(new(10, 10), n.LocalPosition);

        n.SetParent(a);           // the plain form keeps the local values
        AssertNear(new(10, 10), n.LocalPosition);
    }

    [Fact]
    public void Component_lookups_respect_activity()
    {
        using var host = GameHost.StartHeadless();
        var root = new Node("root");
        var hidden = new Node("hidden"); hidden.SetParent(root); hidden.SetActive(false);
        var probe = hidden.AddComponent<Probe>();

        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Probe>());
        Assert.Single(root.GetComponentsInChildren<Probe>(true));
        // The upward search begins at the node itself and finds the probe although that node is
        // inactive, unlike the default search downwards.
        Assert.Same(probe, hidden.GetComponentInParent<Probe>());
        // A lookup by base type matches derived components too.
        Assert.Same(probe, hidden.GetComponent<Component>());
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copy()
    {
        using var host = GameHost.StartHeadless();
        var root = new Node("panel") { LocalPosition = new(5, 6) };
        var label = new Node("label"); label.SetParent(root); label.SetActive(false);
        var holder = root.AddComponent<RefHolder>();
        holder.Target = label;
        holder.Items.Add(label);
        // This node is outside the cloned tree, so the copy must go on pointing at the same
        // object.
        holder.Outside = new Node("elsewhere");
        holder.Count = 7;

        var copy = Node.Instantiate(root);
        var copyHolder = copy.GetComponent<RefHolder>()!;
        var copyLabel = copy.Find("label")!;

        Assert.NotSame(root, copy);
        Assert.Equal(new Vector2(5, 6), copy.LocalPosition);
        Assert.False(copyLabel.ActiveSelf);
        Assert.Same(copyLabel, copyHolder.Target);
        Assert.Same(copyLabel, copyHolder.Items[0]);
        // The list is a new object with its entries redirected. Sharing it would let a change to
        // the copy alter the source.
        Assert.NotSame(holder.Items, copyHolder.Items);
        Assert.Same(holder.Outside, copyHolder.Outside);
        Assert.Equal(7, copyHolder.Count);
        Assert.Same(copy, copyHolder.Node);
        // The source woke once, so its count is 1; the copy takes over that 1 and its own Awake
        // makes it 2. Waking before the fields were copied would leave 1.
        Assert.Equal(holder.Awakes + 1, copyHolder.Awakes); // fields are copied, then the copy wakes once
        Assert.Same(holder, copyHolder.ClonedFrom);

        var parent = new Node("parent");
        var second = Node.Instantiate(root, parent);
        Assert.Same(parent, second.Parent);
    }

    [Fact]
    public void Every_node_gets_its_own_id_that_clones_and_later_hosts_never_repeat()
    {
        int last;
        var seen = new HashSet<int>();
        using (var host = GameHost.StartHeadless())
        {
            var root = new Node("root");
            var child = new Node("child");
            child.SetParent(root);
            var copy = Node.Instantiate(root);
            // Add returns false for a number already in the set, so this fails on any repeated id,
            // in the source tree or the clone.
            foreach (var n in new[] { root, child, copy, copy.Find("child")! }) Assert.True(seen.Add(n.Id));
            Assert.All(seen, id => Assert.True(id > 0));
            Assert.True(child.Id > root.Id);
            last = copy.Find("child")!.Id;
        }
        // The first host is disposed by now, so a counter restarting with each host would fail
        // here.
        using (var host = GameHost.StartHeadless())
            Assert.True(new Node("later").Id > last);
    }

    public sealed class RefHolder : Component
    {
        /// <summary>
        /// Points inside the tree in the test, directly here and through the list below, so both
        /// must be redirected to the copy.
        /// </summary>
        public Node? Target;
        public List<Node> Items = new();
        public Node? Outside;
        public int Count;
        public int Awakes;
        public Component? ClonedFrom;
        protected override void Awake() => Awakes++;
        /// <summary>
        /// Runs on the copy and receives the source component; it leaves the copied fields alone
        /// and stores just where the copy came from.
        /// </summary>
        protected internal override void OnCloned(Component original, CloneMap map) => ClonedFrom = original;
    }
}
