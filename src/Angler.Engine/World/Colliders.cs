using System.Numerics;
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

    /// <summary>Centre of the shape in the node's local units.</summary>
    public Vector2 Offset { get; set; }

    protected override void OnEnable() => Physics2D.Add(this);
    protected override void OnDisable() => Physics2D.Remove(this);

    /// <summary>Whether the world point lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 world);

    internal abstract bool Overlaps(Collider2D other);

    // Both shapes in world units: a circle (centre, radius) or a convex quad (corners in order).
    internal abstract void WorldShape(out Vector2 centre, out float radius, Span<Vector2> corners, out bool isBox);
}

public sealed class CircleCollider : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public Vector2 WorldCentre => Node.TransformPoint(Offset);

    /// <summary>The radius in world units: the node's largest world scale applies.</summary>
    public float WorldRadius
    {
        get
        {
            var m = Node.LocalToWorld;
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            return Radius * MathF.Max(sx, sy);
        }
    }

    public override bool OverlapPoint(Vector2 world)
    {
        float r = WorldRadius;
        return Vector2.DistanceSquared(world, WorldCentre) <= r * r;
    }

    internal override bool Overlaps(Collider2D other) => Physics2D.Overlap(this, other);

    internal override void WorldShape(out Vector2 centre, out float radius, Span<Vector2> corners, out bool isBox)
    {
        centre = WorldCentre;
        radius = WorldRadius;
        isBox = false;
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

    internal override bool Overlaps(Collider2D other) => Physics2D.Overlap(this, other);

    internal override void WorldShape(out Vector2 centre, out float radius, Span<Vector2> corners, out bool isBox)
    {
        var m = Node.LocalToWorld;
        float hx = Size.X / 2, hy = Size.Y / 2;
        corners[0] = Vector2.Transform(Offset + new Vector2(-hx, -hy), m);
        corners[1] = Vector2.Transform(Offset + new Vector2(hx, -hy), m);
        corners[2] = Vector2.Transform(Offset + new Vector2(hx, hy), m);
        corners[3] = Vector2.Transform(Offset + new Vector2(-hx, hy), m);
        centre = Vector2.Transform(Offset, m);
        radius = 0;
        isBox = true;
    }
}

/// <summary>The once-a-frame trigger pass and the world hit test for pointer clicks.</summary>
public static class Physics2D
{
    static readonly List<Collider2D> Colliders = new();
    static readonly HashSet<(long, long)> Touching = new();
    static readonly Dictionary<(long, long), (Collider2D a, Collider2D b)> Pairs = new();
    static readonly List<(long, long)> Ended = new();
    static readonly List<(Collider2D a, Collider2D b)> Began = new();
    static long _nextId;

    internal static void Add(Collider2D c)
    {
        if (c._id == 0) c._id = ++_nextId;
        Colliders.Add(c);
        // Clicks on world colliders come after the UI (the event system asks the UI first).
        EventSystem.WorldRaycaster = Raycast;
    }

    internal static void Remove(Collider2D c) => Colliders.Remove(c);

    /// <summary>Finds contacts that began or ended since the last frame and tells the handlers, in a fixed order.</summary>
    internal static void Step()
    {
        if (Colliders.Count == 0 && Touching.Count == 0) return;
        Began.Clear();
        Ended.Clear();

        // Pairs that stopped: apart now, or one side switched off. A destroyed side leaves silently.
        foreach (var key in Touching)
        {
            var (a, b) = Pairs[key];
            bool bothOn = a.IsActiveAndEnabled && b.IsActiveAndEnabled;
            if (bothOn && Overlap(a, b)) continue;
            Ended.Add(key);
        }
        foreach (var key in Ended)
        {
            var (a, b) = Pairs[key];
            Touching.Remove(key);
            Pairs.Remove(key);
            if (a.IsAlive && b.IsAlive)
            {
                Notify(a, b, enter: false);
                Notify(b, a, enter: false);
            }
        }

        for (int i = 0; i < Colliders.Count; i++)
            for (int j = i + 1; j < Colliders.Count; j++)
            {
                var a = Colliders[i];
                var b = Colliders[j];
                if (a.Node == b.Node) continue;
                var key = a._id < b._id ? (a._id, b._id) : (b._id, a._id);
                if (Touching.Contains(key) || !Overlap(a, b)) continue;
                Touching.Add(key);
                Pairs[key] = (a, b);
                Began.Add((a, b));
            }
        foreach (var (a, b) in Began)
        {
            // A handler may have destroyed or switched off either side meanwhile.
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled || !a.IsAlive || !b.IsAlive)
            {
                var key = a._id < b._id ? (a._id, b._id) : (b._id, a._id);
                Touching.Remove(key);
                Pairs.Remove(key);
                continue;
            }
            Notify(a, b, enter: true);
            if (a.IsAlive && b.IsAlive) Notify(b, a, enter: true);
        }
    }

    static void Notify(Collider2D self, Collider2D other, bool enter)
    {
        var components = self.Node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler h || !components[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception ex) { Runtime.Report($"{components[i].GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on \"{self.Name}\"", ex); }
        }
    }

    /// <summary>Whether two colliders overlap now (touching edges count).</summary>
    public static bool Overlap(Collider2D a, Collider2D b)
    {
        Span<Vector2> ca = stackalloc Vector2[4], cb = stackalloc Vector2[4];
        a.WorldShape(out var pa, out var ra, ca, out var boxA);
        b.WorldShape(out var pb, out var rb, cb, out var boxB);
        if (!boxA && !boxB) return Vector2.DistanceSquared(pa, pb) <= (ra + rb) * (ra + rb);
        if (boxA && boxB) return !Separated(ca, cb) && !Separated(cb, ca);
        return boxA ? CircleTouchesQuad(pb, rb, ca) : CircleTouchesQuad(pa, ra, cb);
    }

    // Separating axis test over the edge normals of p.
    static bool Separated(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
    {
        for (int i = 0; i < 4; i++)
        {
            var edge = p[(i + 1) % 4] - p[i];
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
        Colliders.Clear();
        Touching.Clear();
        Pairs.Clear();
        _nextId = 0;
    }
}
