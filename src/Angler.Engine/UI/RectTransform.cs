namespace Angler.Engine.UI;

/// <summary>
/// The UI rectangle of a node: anchors in the parent's rectangle, a pivot, and a size. The node's local
/// position stays the one source of truth; the anchored position is read from it, so node tweens and
/// rectangle setters compose.
/// </summary>
public sealed class RectTransform
{
    static readonly Vector2 Half = new(0.5f, 0.5f);

    readonly Node _node;
    Vector2 _anchorMin = Half, _anchorMax = Half, _pivot = Half, _sizeDelta = new(100, 100);

    internal RectTransform(Node node) => _node = node;

    public Node Node => _node;

    /// <summary>The parent's rectangle, or null for a root node or a parent that never took part in layout.</summary>
    RectTransform? ParentRect => _node.Parent?.RectIfAny;

    RectF ParentLocalRect => ParentRect?.LocalRect ?? default;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Reshape(() => _anchorMin = value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Reshape(() => _anchorMax = value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Reshape(() => _pivot = value);
    }

    /// <summary>Size minus what the anchors stretch over; equals the size when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Reshape(() => _sizeDelta = value);
    }

    /// <summary>Position of the pivot relative to the anchor point in the parent.</summary>
    public Vector2 AnchoredPosition
    {
        get => _node.LocalPosition - AnchorReference(ParentLocalRect);
        set => _node.LocalPosition = AnchorReference(ParentLocalRect) + value;
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get => SizeFor(ParentLocalRect.Size);
        set => SizeDelta = value - ParentLocalRect.Size * (_anchorMax - _anchorMin);
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in the node's local space (the pivot at the origin).</summary>
    public RectF LocalRect => LocalRectFor(ParentLocalRect.Size);

    /// <summary>Sets anchors and pivot at once, keeping the anchored position and size delta.</summary>
    public void SetAnchors(Vector2 min, Vector2 max, Vector2? pivot = null) => Reshape(() =>
    {
        _anchorMin = min;
        _anchorMax = max;
        if (pivot is { } p) _pivot = p;
    });

    /// <summary>Fills the parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        SetAnchors(Vector2.Zero, Vector2.One);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left * (1 - _pivot.X) - right * _pivot.X, bottom * (1 - _pivot.Y) - top * _pivot.Y);
    }

    // ---- spaces ----

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = LocalRect;
        var m = _node.LocalToWorld;
        corners[0] = Vector2.Transform(r.Min, m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(r.Max, m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>Bounds of this rectangle in the local space of <paramref name="other"/>.</summary>
    public RectF GetBoundsIn(RectTransform other)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        GetWorldCorners(corners);
        var toOther = other._node.WorldToLocal;
        for (int i = 0; i < 4; i++) corners[i] = Vector2.Transform(corners[i], toOther);
        return RectF.Bounds(corners);
    }

    /// <summary>Whether a world point lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world) =>
        LocalRect.Contains(Vector2.Transform(world, _node.WorldToLocal));

    /// <summary>Whether a design-screen point (pixels, y down) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => LocalRect.Contains(ScreenToLocal(screen));

    /// <summary>A design-screen point (pixels, y down, origin top-left) in this node's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) =>
        Vector2.Transform(Canvas.ScreenToWorld(screen), _node.WorldToLocal);

    /// <summary>A local point of this node on the design screen (pixels, y down).</summary>
    public Vector2 LocalToScreen(Vector2 local) =>
        Canvas.WorldToScreen(Vector2.Transform(local, _node.LocalToWorld));

    // ---- internals ----

    Vector2 SizeFor(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    RectF LocalRectFor(Vector2 parentSize)
    {
        var size = SizeFor(parentSize);
        return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    Vector2 AnchorReference(RectF parent) =>
        parent.Min + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    // Changing anchors, pivot or size keeps the anchored position, as the phone engine does; children keep theirs.
    void Reshape(Action change)
    {
        var parent = ParentLocalRect;
        var anchored = AnchoredPosition;
        var oldRect = LocalRectFor(parent.Size);
        change();
        _node.LocalPosition = AnchorReference(parent) + anchored;
        var newRect = LocalRectFor(parent.Size);
        if (oldRect != newRect)
        {
            ChildrenFollow(oldRect, newRect);
            LayoutDirt.Mark(_node);
        }
    }

    /// <summary>After a change that reshaped this rectangle from outside (a new parent): its children follow it.</summary>
    internal void Resized(RectF before)
    {
        var after = LocalRect;
        if (before == after) return;
        ChildrenFollow(before, after);
        LayoutDirt.Mark(_node);
    }

    void ChildrenFollow(RectF oldRect, RectF newRect)
    {
        var children = _node.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].RectIfAny?.FollowParent(oldRect, newRect);
    }

    void FollowParent(RectF oldParent, RectF newParent)
    {
        var oldOwn = LocalRectFor(oldParent.Size);
        var anchored = _node.LocalPosition - AnchorReference(oldParent);
        _node.LocalPosition = AnchorReference(newParent) + anchored;
        var newOwn = LocalRectFor(newParent.Size);
        if (oldOwn != newOwn)
        {
            ChildrenFollow(oldOwn, newOwn);
            LayoutDirt.Mark(_node);
        }
    }

    internal void CopyFrom(RectTransform other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _sizeDelta = other._sizeDelta;
    }
}
