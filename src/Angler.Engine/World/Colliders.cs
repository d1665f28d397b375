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
    // _shape holds, whether the collider is in the list, and the group of colliders of its kind it is kept in.
    internal int _slot, _stamp;
    internal bool _listed;
    internal Physics2D.SweepGroup? _group;
    // The pairs this collider is near (their x spans meet) or touches, by the other's id.
    internal Physics2D.IdMap? _pairs;
    // The x span the sweep orders it by, and what the pairs' last tests read of its shape besides: an unturned box's
    // contacts only change when x spans cross or its bottom or top moves; any other shape is tested again each frame.
    internal float _lo, _hi, _bottom, _top;
    internal bool _exact;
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

    // Made as the collider is built: one switched on only later (a hook, at its first cast) would make it then.
    protected override void Awake() => _pairs ??= new Physics2D.IdMap();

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
        _pairs = null;
        _lo = _hi = _bottom = _top = 0;
        _exact = false;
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
/// shape out once and keeps the colliders of each kind in order of the ends of their x spans, from one frame to the
/// next (the lake is a long strip, so the order barely changes). Putting the order right tells which spans began or
/// stopped meeting, so only those pairs, and the pairs of a collider whose shape changed otherwise, are tested: a
/// crowd of boats that overlap each other costs what changes in a frame, not what overlaps.
/// </summary>
public static class Physics2D
{
    // The enabled colliders, in the order they were enabled: contacts begin in the order of their places here.
    static readonly List<Collider2D> Colliders = new();
    // The colliders apart by what they are and meet, and an x order for each two groups that meet (or one that
    // meets itself): a crowd of one kind costs nothing to colliders that never meet it.
    static readonly List<SweepGroup> Groups = new();
    static readonly List<SweepSpace> Spaces = new();
    // Room for a small scene's contacts from the start, so that its first crowd grows no list in a later frame.
    const int FirstContacts = 64;
    static readonly List<Contact> Ended = new(FirstContacts);
    static readonly List<long> BeganSlots = new(FirstContacts);
    static readonly List<Contact> Began = new(FirstContacts);
    // Pairs to test this pass: touching ones that may have come apart, near ones that may have begun to touch; and
    // the ones an exit handler's moves or a dropped begin leave for the next pass.
    static readonly List<long> Recheck = new(FirstContacts), LateRecheck = new(FirstContacts);
    static readonly List<long> Tries = new(FirstContacts), LateTries = new(FirstContacts);
    static readonly List<int> EndedPairs = new(FirstContacts), Scratch = new(FirstContacts);
    static readonly List<Collider2D> Leavers = new();
    static readonly List<(Collider2D, Collider2D)> Crossings = new(FirstContacts);
    // Every near or touching pair, reused through a free list; a pair's generation tells a stale handle from it.
    static Pair[] _pairs = new Pair[FirstContacts];
    static int _pairCount, _freeCount, _touchingCount;
    static int[] _free = new int[FirstContacts];
    static long _nextId, _nextSeq;
    // Made once: a hook is switched on at every cast, and a method group turned into a delegate is a new object each time.
    static readonly Func<Vector2, Node?> RaycastCall = Raycast;
    static readonly Comparison<int> BySeq = static (x, y) => _pairs[x].Seq.CompareTo(_pairs[y].Seq);
    static int _stamp, _pass;

    readonly record struct Contact(Collider2D A, Collider2D B);

    // Two colliders whose spans meet or that touch. A touching pair's A is the one listed first when it began; Seq
    // orders the touching pairs as they began.
    struct Pair
    {
        public Collider2D? A, B;
        public long Seq;
        public int Generation, CheckedAt, TriedAt;
        public bool Near, Touching;
    }

    internal static void Add(Collider2D c)
    {
        if (c._id == 0) c._id = ++_nextId;
        // Made with the collider (or its first switch on, not its first contact, which may come in a steady frame).
        c._pairs ??= new IdMap();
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

    static bool Meet(uint categoryA, uint maskA, uint categoryB, uint maskB) => (categoryA & maskB) != 0 && (categoryB & maskA) != 0;

    static long Handle(int pair) => ((long)_pairs[pair].Generation << 32) | (uint)pair;

    static bool Live(long handle, out int pair)
    {
        pair = (int)(handle & 0xFFFFFFFF);
        return _pairs[pair].Generation == (int)(handle >> 32) && _pairs[pair].A is not null;
    }

    static int NewPair(Collider2D a, Collider2D b)
    {
        int pair;
        if (_freeCount > 0) pair = _free[--_freeCount];
        else
        {
            if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
            pair = _pairCount++;
        }
        ref var p = ref _pairs[pair];
        (p.A, p.B, p.Near, p.Touching, p.CheckedAt, p.TriedAt) = (a, b, false, false, _pass - 1, _pass - 1);
        a._pairs!.Add((ulong)b._id, pair);
        b._pairs!.Add((ulong)a._id, pair);
        return pair;
    }

    static void FreePair(int pair)
    {
        ref var p = ref _pairs[pair];
        var (a, b) = (p.A!, p.B!);
        a._pairs?.Remove((ulong)b._id);
        b._pairs?.Remove((ulong)a._id);
        p.A = p.B = null;
        p.Generation++;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = pair;
    }

    /// <summary>Finds contacts that began or ended since the last frame and tells the handlers, in a fixed order.</summary>
    internal static void Step()
    {
        if (Colliders.Count == 0 && _touchingCount == 0) return;
        NextStamp();
        if (++_pass == int.MinValue) _pass = 0;
        Ended.Clear();
        Began.Clear();
        BeganSlots.Clear();
        Recheck.AddRange(LateRecheck);
        LateRecheck.Clear();
        Tries.AddRange(LateTries);
        LateTries.Clear();
        Update(Recheck);

        // Pairs that stopped: apart now, or one side switched off, in the order they began. A destroyed side leaves
        // silently.
        EndedPairs.Clear();
        foreach (var handle in Recheck)
        {
            if (!Live(handle, out int pair)) continue;
            ref var p = ref _pairs[pair];
            if (!p.Touching || p.CheckedAt == _pass) continue;
            p.CheckedAt = _pass;
            var (a, b) = (p.A!, p.B!);
            if (a.IsActiveAndEnabled && b.IsActiveAndEnabled && Meet(a.Category, a.Mask, b.Category, b.Mask) && Overlap(ShapeOf(a), ShapeOf(b))) continue;
            EndedPairs.Add(pair);
        }
        Recheck.Clear();
        var ended = CollectionsMarshal.AsSpan(EndedPairs);
        ended.Sort(BySeq);
        foreach (int pair in ended)
        {
            ref var p = ref _pairs[pair];
            Ended.Add(new Contact(p.A!, p.B!));
            p.Touching = false;
            _touchingCount--;
            if (!p.Near) FreePair(pair);
        }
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
        // An exit handler may have moved, switched or added colliders: the shapes are worked out again then, and a
        // contact that this ends is found in the next pass, as one ending then would be.
        if (handled)
        {
            NextStamp();
            Update(LateRecheck);
        }

        // The pairs that may have begun, tested on the shapes as they stand now.
        foreach (var handle in Tries)
        {
            if (!Live(handle, out int pair)) continue;
            ref var p = ref _pairs[pair];
            if (p.Touching || !p.Near || p.TriedAt == _pass) continue;
            p.TriedAt = _pass;
            var (a, b) = (p.A!, p.B!);
            ref readonly var sa = ref a._shape;
            ref readonly var sb = ref b._shape;
            if (sb.MinY > sa.MaxY || sa.MinY > sb.MaxY || !Overlap(sa, sb)) continue;
            int lo = Math.Min(a._slot, b._slot), hi = Math.Max(a._slot, b._slot);
            BeganSlots.Add(((long)lo << 32) | (uint)hi);
        }
        Tries.Clear();
        // The begun pairs in the order of their places in the list, as a test of every pair in turn would find them.
        var slots = CollectionsMarshal.AsSpan(BeganSlots);
        slots.Sort();
        foreach (var packed in slots)
        {
            var a = Colliders[(int)(packed >> 32)];
            var b = Colliders[(int)(packed & 0xFFFFFFFF)];
            ref var p = ref _pairs[a._pairs!.Find((ulong)b._id)];
            (p.A, p.B, p.Touching, p.Seq) = (a, b, true, ++_nextSeq);
            _touchingCount++;
            Began.Add(new Contact(a, b));
        }
        for (int i = 0; i < Began.Count; i++)
        {
            var (a, b) = (Began[i].A, Began[i].B);
            // A handler may have destroyed or switched off either side meanwhile: the pair is tried again next pass.
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled || !a.IsAlive || !b.IsAlive)
            {
                int pair = a._pairs!.Find((ulong)b._id);
                _pairs[pair].Touching = false;
                _touchingCount--;
                if (_pairs[pair].Near) LateTries.Add(Handle(pair));
                else FreePair(pair);
                continue;
            }
            Notify(a, b, enter: true);
            if (a.IsAlive && b.IsAlive) Notify(b, a, enter: true);
        }
    }

    static void NextStamp()
    {
        // Zero is the stamp of a shape never worked out.
        if (++_stamp == 0) _stamp = 1;
    }

    // Brings the groups and x orders up to date with the colliders as they stand, and lists the pairs that may have
    // changed: touching ones in recheck, near ones in Tries.
    static void Update(List<long> recheck)
    {
        // A collider switched off, or whose category or mask changed, leaves its group and is near nothing. An empty
        // group is kept for the next of its kind: a scene has a few kinds, and a group made anew would allocate.
        foreach (var group in Groups) group.DropLeavers(Leavers);
        if (Leavers.Count > 0)
        {
            foreach (var space in Spaces) space.DropLeavers();
            foreach (var c in Leavers) Unpair(c, recheck);
            Leavers.Clear();
        }
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            c._slot = i;
            ref readonly var s = ref ShapeOf(c);
            bool exact = s.IsBox && s.AxisAligned;
            bool changed = !exact || !c._exact || s.Bottom != c._bottom || s.Top != c._top;
            (c._lo, c._hi) = exact ? (s.Left, s.Right) : (s.MinX, s.MaxX);
            if (float.IsNaN(c._lo) || float.IsNaN(c._hi)) c._lo = c._hi = float.PositiveInfinity;
            (c._exact, c._bottom, c._top) = (exact, s.Bottom, s.Top);
            if (c._group is null) GroupOf(c.Category, c.Mask).Append(c);
            else if (changed && c._pairs!.Count > 0)
            {
                Scratch.Clear();
                c._pairs.CopyValuesTo(Scratch);
                foreach (int pair in Scratch)
                {
                    if (_pairs[pair].Touching) recheck.Add(Handle(pair));
                    else Tries.Add(Handle(pair));
                }
            }
        }
        foreach (var space in Spaces) space.Sort(Crossings, recheck);
        foreach (var (a, b) in Crossings) Cross(a, b, recheck);
        Crossings.Clear();
    }

    // Two colliders' spans may have begun or stopped meeting: the spans as they stand decide.
    static void Cross(Collider2D a, Collider2D b, List<long> recheck)
    {
        bool near = a._lo <= b._hi && b._lo <= a._hi;
        int pair = a._pairs!.Find((ulong)b._id);
        if (near)
        {
            if (pair < 0) pair = NewPair(a, b);
            _pairs[pair].Near = true;
            if (!_pairs[pair].Touching) Tries.Add(Handle(pair));
        }
        else if (pair >= 0 && _pairs[pair].Near)
        {
            _pairs[pair].Near = false;
            if (_pairs[pair].Touching) recheck.Add(Handle(pair));
            else FreePair(pair);
        }
    }

    // A collider leaves its x orders: none of its pairs is near any more; the touching ones are tested again.
    static void Unpair(Collider2D c, List<long> recheck, SweepSpace? only = null)
    {
        if (c._pairs is not { Count: > 0 } map) return;
        Scratch.Clear();
        map.CopyValuesTo(Scratch);
        foreach (int pair in Scratch)
        {
            ref var p = ref _pairs[pair];
            var other = p.A == c ? p.B! : p.A!;
            if (only is not null && !only.Holds(c, other)) continue;
            p.Near = false;
            if (p.Touching) recheck.Add(Handle(pair));
            else FreePair(pair);
        }
    }

    static SweepGroup GroupOf(uint category, uint mask)
    {
        foreach (var group in Groups)
            if (group.Category == category && group.Mask == mask) return group;
        var added = new SweepGroup(category, mask);
        Groups.Add(added);
        foreach (var group in Groups)
        {
            if (!Meet(category, mask, group.Category, group.Mask)) continue;
            var space = new SweepSpace(added, group);
            Spaces.Add(space);
            added.Spaces.Add(space);
            if (group != added) group.Spaces.Add(space);
            foreach (var c in group.Members) space.Append(c);
            space.SortAll();
        }
        return added;
    }

    /// <summary>The colliders of one category and mask, and the x orders they are in.</summary>
    internal sealed class SweepGroup(uint category, uint mask)
    {
        public readonly uint Category = category, Mask = mask;
        public readonly List<SweepSpace> Spaces = new();
        Collider2D[] _members = new Collider2D[64];
        int _count;

        public ReadOnlySpan<Collider2D> Members => _members.AsSpan(0, _count);

        public void Append(Collider2D c)
        {
            if (_count == _members.Length) Array.Resize(ref _members, _members.Length * 2);
            _members[_count++] = c;
            c._group = this;
            foreach (var space in Spaces) space.Append(c);
        }

        public void DropLeavers(List<Collider2D> leavers)
        {
            int kept = 0;
            for (int i = 0; i < _count; i++)
            {
                var c = _members[i];
                if (c._listed && c._group == this && c.Category == Category && c.Mask == Mask) _members[kept++] = c;
                else
                {
                    if (c._group == this) c._group = null;
                    leavers.Add(c);
                }
            }
            Array.Clear(_members, kept, _count - kept);
            _count = kept;
        }

        public void Clear()
        {
            for (int i = 0; i < _count; i++) _members[i]._group = null;
            Array.Clear(_members);
            _count = 0;
            Spaces.Clear();
        }
    }

    // One end of a collider's x span in an x order; at one x the left ends come first, so spans that touch meet.
    internal struct End
    {
        public float X;
        public bool Right;
        public Collider2D Collider;

        public readonly bool Before(in End other) => X < other.X || (X == other.X && !Right && other.Right);
    }

    /// <summary>
    /// The ends of the spans of two groups' colliders (or one group's, for a group that meets itself) in x order, kept
    /// from frame to frame. Putting the order right by insertion swaps exactly the ends that passed each other, and a
    /// left end passing a right end of a collider of the other side is a pair whose spans may have begun or stopped
    /// meeting.
    /// </summary>
    internal sealed class SweepSpace(SweepGroup first, SweepGroup second)
    {
        readonly SweepGroup _first = first, _second = second;
        End[] _ends = new End[64];
        int _count;

        public bool Holds(Collider2D a, Collider2D b) =>
            a.Node != b.Node && ((a._group == _first && b._group == _second) || (a._group == _second && b._group == _first));

        public void Append(Collider2D c)
        {
            if (_count + 2 > _ends.Length) Array.Resize(ref _ends, _ends.Length * 2);
            // A newcomer comes in from beyond the right: sorting it into place crosses it with every span it meets.
            _ends[_count++] = new End { X = float.PositiveInfinity, Collider = c };
            _ends[_count++] = new End { X = float.PositiveInfinity, Right = true, Collider = c };
        }

        public void DropLeavers()
        {
            int kept = 0;
            for (int i = 0; i < _count; i++)
            {
                var g = _ends[i].Collider._group;
                if (g == _first || g == _second) _ends[kept++] = _ends[i];
            }
            Array.Clear(_ends, kept, _count - kept);
            _count = kept;
        }

        // Reads the spans as they stand and puts the order right, listing the pairs whose ends passed each other.
        // When too much has moved (the first frame of a crowd, a scene of teleports) a general sort takes over and
        // every near pair of the order is found afresh.
        public void Sort(List<(Collider2D, Collider2D)> crossings, List<long> recheck)
        {
            var ends = _ends.AsSpan(0, _count);
            for (int i = 0; i < ends.Length; i++) ends[i].X = ends[i].Right ? ends[i].Collider._hi : ends[i].Collider._lo;
            long budget = 8L * ends.Length + 64;
            for (int i = 1; i < ends.Length; i++)
            {
                if (!ends[i].Before(ends[i - 1])) continue;
                var end = ends[i];
                int j = i - 1;
                while (j >= 0 && end.Before(ends[j]))
                {
                    if (end.Right != ends[j].Right && Holds(end.Collider, ends[j].Collider)) crossings.Add((end.Collider, ends[j].Collider));
                    ends[j + 1] = ends[j];
                    j--;
                    if (--budget < 0)
                    {
                        ends[j + 1] = end;
                        Rebuild(crossings, recheck);
                        return;
                    }
                }
                ends[j + 1] = end;
            }
        }

        public void SortAll() => _ends.AsSpan(0, _count).Sort(static (x, y) => x.Before(y) ? -1 : y.Before(x) ? 1 : 0);

        void Rebuild(List<(Collider2D, Collider2D)> crossings, List<long> recheck)
        {
            SortAll();
            var ends = _ends.AsSpan(0, _count);
            foreach (ref readonly var end in ends)
                if (!end.Right) Unpair(end.Collider, recheck, this);
            for (int i = 0; i < ends.Length; i++)
            {
                if (ends[i].Right) continue;
                var c = ends[i].Collider;
                for (int k = i + 1; k < ends.Length && ends[k].Collider != c; k++)
                    if (!ends[k].Right && Holds(c, ends[k].Collider)) crossings.Add((c, ends[k].Collider));
            }
        }

        public void Clear()
        {
            Array.Clear(_ends);
            _count = 0;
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
            AllocationProbe.Mark("physics");
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception ex) { Runtime.Report($"{components[i].GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on \"{self.Name}\"", ex); }
            AllocationProbe.Mark(enter ? "OnTriggerEnter" : "OnTriggerExit", components[i]);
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
        foreach (var space in Spaces) space.Clear();
        Spaces.Clear();
        Colliders.Clear();
        for (int i = 0; i < _pairCount; i++)
        {
            ref var p = ref _pairs[i];
            p.A?._pairs?.Clear();
            p.B?._pairs?.Clear();
            p = default;
        }
        _pairCount = _freeCount = _touchingCount = 0;
        Ended.Clear();
        Began.Clear();
        BeganSlots.Clear();
        Recheck.Clear();
        LateRecheck.Clear();
        Tries.Clear();
        LateTries.Clear();
        Crossings.Clear();
        Leavers.Clear();
        _nextId = 0;
    }

    /// <summary>
    /// Pairs by the other collider's id, in open addressing with linear probing: a collider's own small table, asked
    /// only about the pairs whose spans crossed.
    /// </summary>
    internal sealed class IdMap
    {
        // Zero is an empty slot: ids start at 1, so no key is zero.
        ulong[] _keys = new ulong[16];
        int[] _values = new int[16];
        int _shift = 64 - 4;

        public int Count { get; private set; }

        int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> _shift);

        /// <summary>The value of <paramref name="key"/>, or -1.</summary>
        public int Find(ulong key)
        {
            int mask = _keys.Length - 1;
            for (int i = Home(key); ; i = (i + 1) & mask)
            {
                var slot = _keys[i];
                if (slot == key) return _values[i];
                if (slot == 0) return -1;
            }
        }

        public void Add(ulong key, int value)
        {
            if ((Count + 1) * 2 > _keys.Length) Grow();
            if (Insert(_keys, _values, key, value)) Count++;
        }

        bool Insert(ulong[] keys, int[] values, ulong key, int value)
        {
            int mask = keys.Length - 1;
            for (int i = Home(key); ; i = (i + 1) & mask)
            {
                if (keys[i] == key)
                {
                    values[i] = value;
                    return false;
                }
                if (keys[i] != 0) continue;
                keys[i] = key;
                values[i] = value;
                return true;
            }
        }

        void Grow()
        {
            var (oldKeys, oldValues) = (_keys, _values);
            _keys = new ulong[oldKeys.Length * 2];
            _values = new int[oldKeys.Length * 2];
            _shift--;
            for (int i = 0; i < oldKeys.Length; i++)
                if (oldKeys[i] != 0) Insert(_keys, _values, oldKeys[i], oldValues[i]);
        }

        public void Remove(ulong key)
        {
            int mask = _keys.Length - 1;
            int i = Home(key);
            while (_keys[i] != key)
            {
                if (_keys[i] == 0) return;
                i = (i + 1) & mask;
            }
            // Later keys of the same run move back into the hole unless their home lies after it.
            for (int j = (i + 1) & mask; _keys[j] != 0; j = (j + 1) & mask)
            {
                int home = Home(_keys[j]);
                bool stays = i <= j ? home > i && home <= j : home > i || home <= j;
                if (stays) continue;
                _keys[i] = _keys[j];
                _values[i] = _values[j];
                i = j;
            }
            _keys[i] = 0;
            Count--;
        }

        public void CopyValuesTo(List<int> values)
        {
            for (int i = 0; i < _keys.Length; i++)
                if (_keys[i] != 0) values.Add(_values[i]);
        }

        public void Clear()
        {
            Array.Clear(_keys);
            Count = 0;
        }
    }
}
