namespace Angler.Engine.UI;

/// <summary>The axes a node sizes itself on.</summary>
[Flags]
public enum Axes { None = 0, X = 1, Y = 2, Both = X | Y }

/// <summary>
/// Sizes its node, on the chosen axes, to hold its active children where they are pinned, with padding beyond
/// them: a child pinned to an edge keeps its margin from that edge, a centred one stays centred with its offset.
/// A child stretched along an axis follows the node there and does not count on it. It fits again when a child
/// is added, removed, shown, hidden or resized (see <see cref="LayoutDirt"/>).
/// </summary>
public sealed class AutoSize : Component, ILayoutElement
{
    Axes _axes = Axes.Both;
    Padding _padding;
    Vector2 _minSize;
    bool _dirty = true;

    public Axes Axes { get => _axes; set { _axes = value; LayoutDirt.Mark(NodeIfAttached); } }
    public Padding Padding { get => _padding; set { _padding = value; LayoutDirt.Mark(NodeIfAttached); } }
    /// <summary>The least size on the auto-sized axes, however little the children need.</summary>
    public Vector2 MinSize { get => _minSize; set { _minSize = value; LayoutDirt.Mark(NodeIfAttached); } }

    public float PreferredWidth => Measure().X;
    public float PreferredHeight => Measure().Y;

    public bool IsDirty => _dirty;
    public void SetDirty() => _dirty = true;

    protected override void OnEnable() => LayoutDirt.Mark(NodeIfAttached);

    /// <summary>Applies the size now.</summary>
    public void Fit()
    {
        var rect = Node.Rect;
        var want = Measure();
        if (want != rect.Size) rect.Size = want;
    }

    protected internal override void LateUpdate() => Settle();

    internal void Settle()
    {
        if (!_dirty) return;
        LayoutDirt.SettleChildren(Node);
        Fit();
        _dirty = false;
    }

    /// <summary>The node's size with the auto-sized axes set to what its children need.</summary>
    Vector2 Measure()
    {
        var size = Node.Rect.Size;
        bool x = (_axes & Axes.X) != 0, y = (_axes & Axes.Y) != 0;
        if (!x && !y) return size;
        float w = 0, h = 0;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            if (c.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            var r = c.Rect;
            var at = r.AnchoredPosition;
            var s = r.Size;
            if (x && r.AnchorMin.X == r.AnchorMax.X)
                w = MathF.Max(w, Needed(r.AnchorMin.X, r.Pivot.X, at.X, s.X, _padding.Left, _padding.Right));
            if (y && r.AnchorMin.Y == r.AnchorMax.Y)
                h = MathF.Max(h, Needed(r.AnchorMin.Y, r.Pivot.Y, at.Y, s.Y, _padding.Bottom, _padding.Top));
        }
        return new Vector2(x ? MathF.Max(w, _minSize.X) : size.X, y ? MathF.Max(h, _minSize.Y) : size.Y);
    }

    // The least extent that keeps a child anchored at a (0 near edge, 1 far edge) and offset by `at` inside the
    // padding on both sides: its near side at a·L + at − p·s ≥ near, its far side at a·L + at + (1 − p)·s ≤ L − far.
    static float Needed(float a, float pivot, float at, float size, float near, float far)
    {
        float need = 0;
        if (a < 1) need = MathF.Max(need, (at + (1 - pivot) * size + far) / (1 - a));
        if (a > 0) need = MathF.Max(need, (near - at + pivot * size) / a);
        return need;
    }
}
