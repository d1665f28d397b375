using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Angler.Engine.UI;

namespace Angler.Engine.World;

/// <summary>Receives the trigger contacts of the colliders on its own node.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider2D other);
    void OnTriggerExit(Collider2D other);
}

/// <summary>
/// A trigger area on a node, in the node's local units (moved, rotated and scaled with it). Contacts are found
/// once a frame, after LateUpdate: a pair that starts touching calls <see cref="ITriggerHandler.OnTriggerEnter"/> on
/// both nodes' handlers, a pair that stops (or whose collider is switched off) calls the exit. A destroyed collider
/// simply leaves: nothing more is raised for it.
/// </summary>
public abstract class Collider2D : Component
{
    internal long _id;
    // The trigger pass's bookkeeping: the place in the list of enabled colliders, the pass whose world shape
    // _shape holds, whether the collider is in the list, and the group of the pass's x orders it is kept in.
    internal int _slot, _stamp;
    internal bool _listed;
    internal Physics2D.SweepGroup? _group;
    // The ids of the colliders this one touches: the sweep asks the set of the collider it holds still while it walks
    // the others, so the questions about one collider stay in one small table.
    internal Physics2D.IdSet? _partners;
    internal WorldShape _shape;

    /// <summary>Centre of the shape in the node's local units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>
    /// What this collider is, as bits: two colliders are in contact only when each one's <see cref="Mask"/> holds a
    /// bit of the other's category. By default everything meets everything.
    /// </summary>
    public uint Category { get; set; } = 1;

    /// <summary>The categories this collider has contacts with.</summary>
    public uint Mask { get; set; } = uint.MaxValue;

    protected override void OnEnable() => Physics2D.Add(this);

    // A copy of a collider that was ever switched on would carry its identity and its places in the pass's lists:
    // copies sharing one identity share their contacts' keys, and those contacts pile up without end.
    internal override void ResetForClone()
    {
        base.ResetForClone();
        _id = 0;
        _slot = _stamp = 0;
        _listed = false;
        _group = null;
        _partners = null;
        _shape = default;
    }
    protected override void OnDisable() => Physics2D.Remove(this);

    /// <summary>Whether the world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 world);

    /// <summary>Works the shape out in world units from the node's transform as it stands.</summary>
    internal abstract void ComputeShape(ref WorldShape shape);
}

/// <summary>Four corners of a quad, in order round it.</summary>
[InlineArray(4)]
internal struct Quad
{
    Vector2 _corner;
}

/// <summary>A collider's shape in world units: a circle (centre, radius) or a convex quad, and the box around it.</summary>
internal struct WorldShape
{
    public Vector2 Centre;
    public float Radius;
    public Quad Corners;
    public bool IsBox;
    // A box that is not turned: its corners are its exact edges, and the tests against it are simple.
    public bool AxisAligned;
    public float Left, Right, Bottom, Top;
    public float MinX, MaxX, MinY, MaxY;

    // The surrounding box is padded a hair, so rounding never keeps a pair that touches at an edge from the exact test.
    const float Pad = 1e-4f;

    public void SetBounds(float minX, float maxX, float minY, float maxY)
    {
        MinX = minX - Pad;
        MaxX = maxX + Pad;
        MinY = minY - Pad;
        MaxY = maxY + Pad;
    }
}

public sealed class CircleCollider : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public Vector2 WorldCentre => Node.TransformPoint(Offset);

    /// <summary>The radius in world units: the node's largest world scale applies.</summary>
    public float WorldRadius => WorldRadiusFor(Node.LocalToWorld);

    float WorldRadiusFor(in Matrix3x2 m)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return Radius * MathF.Max(sx, sy);
    }

    public override bool OverlapPoint(Vector2 world)
    {
        float r = WorldRadius;
        return Vector2.DistanceSquared(world, WorldCentre) <= r * r;
    }

    internal override void ComputeShape(ref WorldShape shape)
    {
        var m = Node.LocalToWorld;
        var centre = Vector2.Transform(Offset, m);
        float radius = WorldRadiusFor(m);
        shape.Centre = centre;
        shape.Radius = radius;
        shape.IsBox = false;
        shape.SetBounds(centre.X - radius, centre.X + radius, centre.Y - radius, centre.Y + radius);
    }
}

public sealed class BoxCollider : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 world)
    {
        var local = Node.InverseTransformPoint(world) - Offset;
        return MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2;
    }

    internal override void ComputeShape(ref WorldShape shape)
    {
        var m = Node.LocalToWorld;
        float hx = Size.X / 2, hy = Size.Y / 2;
        var c0 = Vector2.Transform(Offset + new Vector2(-hx, -hy), m);
        var c1 = Vector2.Transform(Offset + new Vector2(hx, -hy), m);
        var c2 = Vector2.Transform(Offset + new Vector2(hx, hy), m);
        var c3 = Vector2.Transform(Offset + new Vector2(-hx, hy), m);
        shape.Corners[0] = c0;
        shape.Corners[1] = c1;
        shape.Corners[2] = c2;
        shape.Corners[3] = c3;
        shape.Centre = Vector2.Transform(Offset, m);
        shape.Radius = 0;
        shape.IsBox = true;
        shape.AxisAligned = m.M12 == 0 && m.M21 == 0;
        shape.Left = MathF.Min(MathF.Min(c0.X, c1.X), MathF.Min(c2.X, c3.X));
        shape.Right = MathF.Max(MathF.Max(c0.X, c1.X), MathF.Max(c2.X, c3.X));
        shape.Bottom = MathF.Min(MathF.Min(c0.Y, c1.Y), MathF.Min(c2.Y, c3.Y));
        shape.Top = MathF.Max(MathF.Max(c0.Y, c1.Y), MathF.Max(c2.Y, c3.Y));
        shape.SetBounds(shape.Left, shape.Right, shape.Bottom, shape.Top);
    }
}

/// <summary>
/// The once-a-frame trigger pass and the world hit test for pointer clicks. The pass works each collider's world
/// shape out once, keeps the colliders in order of their left edges (the lake is a long strip, so the order barely
/// changes from frame to frame) and tests only the pairs whose surrounding boxes meet.
/// </summary>
public static class Physics2D
{
    // The enabled colliders, in the order they were enabled: contacts begin in the order of their places here.
    static readonly List<Collider2D> Colliders = new();
    // The same colliders by the left edges of their shapes, apart by what they are and meet: only groups that meet
    // are swept against each other, so a crowd of one kind costs nothing to colliders that never meet it.
    static readonly List<SweepGroup> Groups = new();
    // Room for a small scene's contacts from the start, so that its first crowd grows no list in a later frame.
    const int FirstContacts = 64;
    static readonly List<Contact> Touching = new(FirstContacts);
    static readonly List<Contact> Ended = new(FirstContacts);
    static readonly List<long> BeganSlots = new(FirstContacts);
    static readonly List<Contact> Began = new(FirstContacts);
    static long _nextId;
    // Made once: a hook is switched on at every cast, and a method group turned into a delegate is a new object each time.
    static readonly Func<Vector2, Node?> RaycastCall = Raycast;
    static int _stamp;

    readonly record struct Contact(Collider2D A, Collider2D B);

    internal static void Add(Collider2D c)
    {
        if (c._id == 0) c._id = ++_nextId;
        // Made with the collider's first switch on, not its first contact, which may come in a steady frame.
        c._partners ??= new IdSet();
        Colliders.Add(c);
        c._listed = true;
        // Clicks on world colliders come after the UI (the event system asks the UI first).
        EventSystem.WorldRaycaster = RaycastCall;
    }

    internal static void Remove(Collider2D c)
    {
        Colliders.Remove(c);
        c._listed = false;
    }

    static ref WorldShape ShapeOf(Collider2D c)
    {
        if (c._stamp != _stamp)
        {
            c.ComputeShape(ref c._shape);
            c._stamp = _stamp;
        }
        return ref c._shape;
    }

    static void AddPartners(Collider2D a, Collider2D b)
    {
        a._partners!.Add((ulong)b._id);
        b._partners!.Add((ulong)a._id);
    }

    static void RemovePartners(Collider2D a, Collider2D b)
    {
        a._partners?.Remove((ulong)b._id);
        b._partners?.Remove((ulong)a._id);
    }

    static bool Meet(uint categoryA, uint maskA, uint categoryB, uint maskB) => (categoryA & maskB) != 0 && (categoryB & maskA) != 0;

    /// <summary>Finds contacts that began or ended since the last frame and tells the handlers, in a fixed order.</summary>
    internal static void Step()
    {
        if (Colliders.Count == 0 && Touching.Count == 0) return;
        NextStamp();
        Ended.Clear();
        Began.Clear();
        BeganSlots.Clear();

        // Pairs that stopped: apart now, or one side switched off. A destroyed side leaves silently.
        int kept = 0;
        for (int i = 0; i < Touching.Count; i++)
        {
            var contact = Touching[i];
            var (a, b) = (contact.A, contact.B);
            if (a.IsActiveAndEnabled && b.IsActiveAndEnabled && Meet(a.Category, a.Mask, b.Category, b.Mask) && Overlap(ShapeOf(a), ShapeOf(b)))
                Touching[kept++] = contact;
            else
            {
                Ended.Add(contact);
                RemovePartners(a, b);
            }
        }
        Touching.RemoveRange(kept, Touching.Count - kept);
        bool handled = false;
        for (int i = 0; i < Ended.Count; i++)
        {
            var (a, b) = (Ended[i].A, Ended[i].B);
            if (a.IsAlive && b.IsAlive)
            {
                handled |= Notify(a, b, enter: false);
                handled |= Notify(b, a, enter: false);
            }
        }
        // An exit handler may have moved, switched or added colliders: the shapes are worked out again then.
        if (handled) NextStamp();

        FindBegun();
        // The begun pairs in the order of their places in the list, as a test of every pair in turn would find them.
        var slots = CollectionsMarshal.AsSpan(BeganSlots);
        slots.Sort();
        foreach (var packed in slots)
        {
            var a = Colliders[(int)(packed >> 32)];
            var b = Colliders[(int)(packed & 0xFFFFFFFF)];
            var contact = new Contact(a, b);
            Touching.Add(contact);
            AddPartners(a, b);
            Began.Add(contact);
        }
        int firstBegun = Touching.Count - Began.Count;
        bool dropped = false;
        for (int i = 0; i < Began.Count; i++)
        {
            var (a, b) = (Began[i].A, Began[i].B);
            // A handler may have destroyed or switched off either side meanwhile.
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled || !a.IsAlive || !b.IsAlive)
            {
                RemovePartners(a, b);
                Touching[firstBegun + i] = default;
                dropped = true;
                continue;
            }
            Notify(a, b, enter: true);
            if (a.IsAlive && b.IsAlive) Notify(b, a, enter: true);
        }
        if (dropped) Touching.RemoveAll(static c => c.A is null);
    }

    static void NextStamp()
    {
        // Zero is the stamp of a shape never worked out.
        if (++_stamp == 0) _stamp = 1;
    }

    // Brings the x orders up to date and collects the new contacts as pairs of list places, the lower place first.
    static void FindBegun()
    {
        // A collider switched off, or whose category or mask changed, leaves its group. An empty group is kept for
        // the next of its kind: a scene has a few kinds, and a group made anew would allocate.
        foreach (var group in Groups) group.DropLeavers();
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            c._slot = i;
            ShapeOf(c);
            if (c._group is null) GroupOf(c.Category, c.Mask).Append(c);
        }
        foreach (var group in Groups) group.Refresh();

        for (int g = 0; g < Groups.Count; g++)
        {
            var group = Groups[g];
            if (group.Count == 0) continue;
            if (Meet(group.Category, group.Mask, group.Category, group.Mask)) SweepWithin(group.Entries);
            for (int h = g + 1; h < Groups.Count; h++)
                if (Meet(group.Category, group.Mask, Groups[h].Category, Groups[h].Mask)) SweepAcross(group.Entries, Groups[h].Entries);
        }
    }

    static SweepGroup GroupOf(uint category, uint mask)
    {
        foreach (var group in Groups)
            if (group.Category == category && group.Mask == mask) return group;
        var added = new SweepGroup(category, mask);
        Groups.Add(added);
        return added;
    }

    // Every pair of one group whose boxes meet, each once.
    static void SweepWithin(ReadOnlySpan<SweepEntry> sweep)
    {
        for (int i = 0; i < sweep.Length; i++)
        {
            ref readonly var ea = ref sweep[i];
            for (int j = i + 1; j < sweep.Length; j++)
            {
                ref readonly var eb = ref sweep[j];
                if (eb.MinX > ea.MaxX) break;
                TestPair(ea, eb);
            }
        }
    }

    // Every pair of one from each group whose boxes meet, each once: both orders are walked together, and the entry
    // with the lower left edge is paired with the other group's entries that start within its width.
    static void SweepAcross(ReadOnlySpan<SweepEntry> first, ReadOnlySpan<SweepEntry> second)
    {
        int i = 0, j = 0;
        while (i < first.Length && j < second.Length)
        {
            if (first[i].MinX <= second[j].MinX)
            {
                ref readonly var ea = ref first[i++];
                for (int k = j; k < second.Length && second[k].MinX <= ea.MaxX; k++) TestPair(ea, second[k]);
            }
            else
            {
                ref readonly var eb = ref second[j++];
                for (int k = i; k < first.Length && first[k].MinX <= eb.MaxX; k++) TestPair(eb, first[k]);
            }
        }
    }

    static void TestPair(in SweepEntry ea, in SweepEntry eb)
    {
        if (eb.MinY > ea.MaxY || ea.MinY > eb.MaxY || ea.Node == eb.Node) return;
        if ((ea.Collider._partners?.Contains((ulong)eb.Id) ?? false) || !Overlap(ea.Collider._shape, eb.Collider._shape)) return;
        int lo = Math.Min(ea.Slot, eb.Slot), hi = Math.Max(ea.Slot, eb.Slot);
        BeganSlots.Add(((long)lo << 32) | (uint)hi);
    }

    // A collider's place in the x order, with what the sweep reads of it.
    internal struct SweepEntry
    {
        public float MinX, MaxX, MinY, MaxY;
        public int Slot;
        public long Id;
        public Node Node;
        public Collider2D Collider;

        public void Refresh()
        {
            ref readonly var s = ref Collider._shape;
            (MinX, MaxX, MinY, MaxY) = (s.MinX, s.MaxX, s.MinY, s.MaxY);
            (Slot, Id, Node) = (Collider._slot, Collider._id, Collider.Node);
        }
    }

    /// <summary>The colliders of one category and mask, by the left edges of their shapes.</summary>
    internal sealed class SweepGroup(uint category, uint mask)
    {
        public readonly uint Category = category, Mask = mask;
        SweepEntry[] _items = new SweepEntry[64];

        public int Count { get; private set; }

        public ReadOnlySpan<SweepEntry> Entries => _items.AsSpan(0, Count);

        public void Append(Collider2D c)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[Count++].Collider = c;
            c._group = this;
        }

        public void DropLeavers()
        {
            int kept = 0;
            for (int i = 0; i < Count; i++)
            {
                var c = _items[i].Collider;
                if (c._listed && c._group == this && c.Category == Category && c.Mask == Mask) _items[kept++] = _items[i];
                else if (c._group == this) c._group = null;
            }
            Array.Clear(_items, kept, Count - kept);
            Count = kept;
        }

        // The boxes are copied side by side, so the sweep reads memory in order.
        public void Refresh()
        {
            var items = _items.AsSpan(0, Count);
            for (int i = 0; i < items.Length; i++) items[i].Refresh();
            SortByLeftEdge(items);
        }

        public void Clear()
        {
            for (int i = 0; i < Count; i++) _items[i].Collider._group = null;
            Array.Clear(_items);
            Count = 0;
        }
    }

    // Insertion sort: from one frame to the next the order hardly changes, so this is close to one pass. When too
    // much has moved (the first frame, a scene of teleports) a general sort takes over.
    static void SortByLeftEdge(Span<SweepEntry> items)
    {
        long budget = 8L * items.Length + 64;
        for (int i = 1; i < items.Length; i++)
        {
            if (items[i - 1].MinX <= items[i].MinX) continue;
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].MinX > item.MinX)
            {
                items[j + 1] = items[j];
                j--;
                if (--budget < 0)
                {
                    items[j + 1] = item;
                    items.Sort(static (x, y) => x.MinX.CompareTo(y.MinX));
                    return;
                }
            }
            items[j + 1] = item;
        }
    }

    // Whether any handler was called.
    static bool Notify(Collider2D self, Collider2D other, bool enter)
    {
        var components = self.Node.Components;
        bool called = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler h || !components[i].IsActiveAndEnabled) continue;
            called = true;
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception ex) { Runtime.Report($"{components[i].GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on \"{self.Name}\"", ex); }
        }
        return called;
    }

    /// <summary>Whether two colliders overlap now (touching edges count).</summary>
    public static bool Overlap(Collider2D a, Collider2D b)
    {
        WorldShape sa = default, sb = default;
        a.ComputeShape(ref sa);
        b.ComputeShape(ref sb);
        return Overlap(sa, sb);
    }

    static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!a.IsBox && !b.IsBox) return Vector2.DistanceSquared(a.Centre, b.Centre) <= (a.Radius + b.Radius) * (a.Radius + b.Radius);
        if (a.IsBox && b.IsBox)
        {
            if (a.AxisAligned && b.AxisAligned)
                return a.Left <= b.Right && b.Left <= a.Right && a.Bottom <= b.Top && b.Bottom <= a.Top;
            return !Separated(a.Corners, b.Corners) && !Separated(b.Corners, a.Corners);
        }
        return a.IsBox ? CircleTouchesBox(b, a) : CircleTouchesBox(a, b);
    }

    static bool CircleTouchesBox(in WorldShape circle, in WorldShape box)
    {
        if (!box.AxisAligned) return CircleTouchesQuad(circle.Centre, circle.Radius, box.Corners);
        var nearest = Vector2.Clamp(circle.Centre, new Vector2(box.Left, box.Bottom), new Vector2(box.Right, box.Top));
        return Vector2.DistanceSquared(circle.Centre, nearest) <= circle.Radius * circle.Radius;
    }

    // Separating axis test over the edge normals of p. A quad here is a turned, scaled and sheared rectangle,
    // whose opposite edges are parallel: two axes of each side decide it.
    static bool Separated(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
    {
        for (int i = 0; i < 2; i++)
        {
            var edge = p[i + 1] - p[i];
            var axis = new Vector2(-edge.Y, edge.X);
            Project(p, axis, out var minP, out var maxP);
            Project(q, axis, out var minQ, out var maxQ);
            if (maxP < minQ || maxQ < minP) return true;
        }
        return false;
    }

    static void Project(ReadOnlySpan<Vector2> points, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(points[0], axis);
        for (int i = 1; i < points.Length; i++)
        {
            float d = Vector2.Dot(points[i], axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }

    static bool CircleTouchesQuad(Vector2 centre, float radius, ReadOnlySpan<Vector2> quad)
    {
        if (Inside(quad, centre)) return true;
        for (int i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(centre - a, ab) / len2, 0, 1) : 0;
            if (Vector2.DistanceSquared(centre, a + ab * t) <= radius * radius) return true;
        }
        return false;
    }

    static bool Inside(ReadOnlySpan<Vector2> quad, Vector2 p)
    {
        bool? sign = null;
        for (int i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross == 0) continue;
            bool s = cross > 0;
            if (sign is null) sign = s;
            else if (sign != s) return false;
        }
        return true;
    }

    /// <summary>
    /// The world node under a design-screen point: through each camera from the front, the collider under the point
    /// whose node is drawn last (highest sorting), else the one enabled last.
    /// </summary>
    public static Node? Raycast(Vector2 screen)
    {
        var cameras = Camera2D.All;
        Camera2D? front = null;
        Span<bool> used = stackalloc bool[cameras.Count];
        for (int pass = 0; pass < cameras.Count; pass++)
        {
            int pick = -1;
            for (int i = 0; i < cameras.Count; i++)
                if (!used[i] && (pick < 0 || cameras[i].Depth >= cameras[pick].Depth)) pick = i;
            used[pick] = true;
            front = cameras[pick];
            var world = front.ScreenToWorld(screen);
            Collider2D? best = null;
            WorldRenderer? bestRenderer = null;
            for (int i = Colliders.Count - 1; i >= 0; i--)
            {
                var c = Colliders[i];
                if (!front.Sees(c.Node.Layer) || !c.OverlapPoint(world)) continue;
                var r = c.Node.GetComponent<WorldRenderer>();
                if (best is null || (r is not null && (bestRenderer is null || WorldRenderer.CompareDrawOrder(r, bestRenderer) > 0)))
                {
                    best = c;
                    bestRenderer = r;
                }
            }
            if (best is not null) return best.Node;
        }
        return null;
    }

    internal static void Reset()
    {
        foreach (var c in Colliders) c._listed = false;
        foreach (var group in Groups) group.Clear();
        Groups.Clear();
        Colliders.Clear();
        foreach (var contact in Touching) RemovePartners(contact.A, contact.B);
        Touching.Clear();
        Ended.Clear();
        Began.Clear();
        BeganSlots.Clear();
        _nextId = 0;
    }

    /// <summary>
    /// A set of collider ids, in open addressing with linear probing. The pass asks
    /// about every nearby pair each frame; on a crowded lake, where every boat overlaps dozens of others, a general
    /// set of tuples was most of the pass, and one table of every pair was slower than a small one a collider.
    /// </summary>
    internal sealed class IdSet
    {
        // Zero is an empty slot: ids start at 1, so no key is zero.
        ulong[] _slots = new ulong[8];
        int _count, _shift = 64 - 3;

        int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> _shift);

        public bool Contains(ulong key)
        {
            int mask = _slots.Length - 1;
            for (int i = Home(key); ; i = (i + 1) & mask)
            {
                var slot = _slots[i];
                if (slot == key) return true;
                if (slot == 0) return false;
            }
        }

        public void Add(ulong key)
        {
            if ((_count + 1) * 2 > _slots.Length) Grow();
            if (Insert(_slots, key)) _count++;
        }

        bool Insert(ulong[] slots, ulong key)
        {
            int mask = slots.Length - 1;
            for (int i = Home(key); ; i = (i + 1) & mask)
            {
                if (slots[i] == key) return false;
                if (slots[i] != 0) continue;
                slots[i] = key;
                return true;
            }
        }

        void Grow()
        {
            var old = _slots;
            _slots = new ulong[old.Length * 2];
            _shift--;
            foreach (var key in old)
                if (key != 0) Insert(_slots, key);
        }

        public void Remove(ulong key)
        {
            int mask = _slots.Length - 1;
            int i = Home(key);
            while (_slots[i] != key)
            {
                if (_slots[i] == 0) return;
                i = (i + 1) & mask;
            }
            // Later keys of the same run move back into the hole unless their home lies after it.
            for (int j = (i + 1) & mask; _slots[j] != 0; j = (j + 1) & mask)
            {
                int home = Home(_slots[j]);
                bool stays = i <= j ? home > i && home <= j : home > i || home <= j;
                if (stays) continue;
                _slots[i] = _slots[j];
                i = j;
            }
            _slots[i] = 0;
            _count--;
        }

        public void Clear()
        {
            Array.Clear(_slots);
            _count = 0;
        }
    }
}
