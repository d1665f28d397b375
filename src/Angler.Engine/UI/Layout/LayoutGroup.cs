namespace Angler.Engine.UI;

/// <summary>Where children sit inside a layout group's rectangle when they do not fill it.</summary>
public enum Alignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public readonly record struct Padding(float Left = 0, float Right = 0, float Top = 0, float Bottom = 0)
{
    public static Padding All(float p) => new(p, p, p, p);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>A node that reports the size it would like (labels, layout groups, explicit elements).</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

/// <summary>Overrides the preferred size of its node, or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    float _preferredWidth = -1, _preferredHeight = -1;
    bool _ignoreLayout;

    /// <summary>Negative means: use the node's own size.</summary>
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; LayoutDirt.Mark(NodeIfAttached); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; LayoutDirt.Mark(NodeIfAttached); } }
    /// <summary>A layout group above leaves this node where it is.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; LayoutDirt.Mark(NodeIfAttached); } }

    protected override void OnEnable() => LayoutDirt.Mark(NodeIfAttached);
    protected override void OnDisable() => LayoutDirt.Mark(NodeIfAttached);
}

/// <summary>
/// Marks layouts for a rebuild when something they read changes: a child added, removed, moved, activated or
/// resized, a preferred size, a setting. Layouts rebuild only when marked, so a still screen costs nothing.
/// </summary>
public static class LayoutDirt
{
    /// <summary>
    /// The node's own layout and those of its ancestors up to the first one without a layout group or
    /// size fitter (above it, nothing reads this node's size).
    /// </summary>
    public static void Mark(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            bool any = false;
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is LayoutGroup g) { g.SetDirty(); any = true; }
                else if (comps[i] is ContentSizeFitter f) { f.SetDirty(); any = true; }
            }
            if (!any && n != node) return;
        }
    }
}

/// <summary>
/// Places its active children in a row, a column or a grid, with padding, spacing and child alignment.
/// Arranges itself after a frame's updates when something it reads changed (see <see cref="LayoutDirt"/>);
/// <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/> does it at once so sizes can be read in the same frame.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    Padding _padding;
    Alignment _childAlignment = Alignment.UpperLeft;
    bool _dirty = true;
    int _arrangedForMetrics = -1;

    public Padding Padding { get => _padding; set { _padding = value; LayoutDirt.Mark(NodeIfAttached); } }
    public Alignment ChildAlignment { get => _childAlignment; set { _childAlignment = value; LayoutDirt.Mark(NodeIfAttached); } }

    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }

    /// <summary>Whether the next frame's end re-arranges the children.</summary>
    public bool IsDirty => _dirty || _arrangedForMetrics != FontMetrics.Version;

    /// <summary>Re-arranges at the end of this frame.</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>Places the children in this node's current rectangle.</summary>
    public abstract void Arrange();

    protected override void OnEnable() => LayoutDirt.Mark(NodeIfAttached);
    protected override void OnDisable() => LayoutDirt.Mark(NodeIfAttached);

    protected internal override void LateUpdate()
    {
        // Text sizes change with the fonts, so new fonts re-arrange too.
        if (!IsDirty) return;
        Node.GetComponent<ContentSizeFitter>()?.Fit();
        Arrange();
        // Cleared after: the sizes this arrangement set are its own doing.
        _dirty = false;
        _arrangedForMetrics = FontMetrics.Version;
    }

    /// <summary>The children a layout places: active, and not marked to be ignored.</summary>
    protected void CollectChildren(List<RectTransform> into)
    {
        into.Clear();
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            var le = c.GetComponent<LayoutElement>();
            if (le is not null && le.IgnoreLayout) continue;
            into.Add(c.Rect);
        }
    }

    /// <summary>A node's preferred size: its layout element's, or else its rectangle's.</summary>
    public static Vector2 PreferredSizeOf(Node node)
    {
        var size = node.Rect.Size;
        var le = node.GetComponent<LayoutElement>();
        if (le is not null)
            return new Vector2(le.PreferredWidth >= 0 ? le.PreferredWidth : size.X, le.PreferredHeight >= 0 ? le.PreferredHeight : size.Y);
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && comps[i] is not LayoutElement && comps[i].Enabled)
                return new Vector2(e.PreferredWidth, e.PreferredHeight);
        return size;
    }

    protected float AlignFactorX => (int)ChildAlignment % 3 * 0.5f;
    protected float AlignFactorY => (int)ChildAlignment / 3 * 0.5f; // 0 top, 0.5 middle, 1 bottom

    /// <summary>Puts a child's rectangle with its top-left corner at (x, y) from this rectangle's top-left (y down).</summary>
    protected void Place(RectTransform child, float x, float y)
    {
        var own = Node.Rect.LocalRect;
        var size = child.Size;
        var pivot = child.Pivot;
        // Children are placed by position alone, so their anchors do not matter.
        var local = new Vector2(own.X + x + size.X * pivot.X, own.YMax - y - size.Y * (1 - pivot.Y));
        var current = child.Node.LocalPosition;
        if (current != local) child.Node.LocalPosition = local;
    }

    // Per group, so a nested group arranging itself does not disturb its parent's list.
    protected readonly List<RectTransform> Scratch = new();
    protected readonly List<RectTransform> MeasureScratch = new();
}

/// <summary>A row (horizontal) or a column (vertical) of children.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    readonly bool _vertical;
    protected LinearLayoutGroup(bool vertical) => _vertical = vertical;

    float _spacing;
    bool _controlChildWidth, _controlChildHeight;

    public float Spacing { get => _spacing; set { _spacing = value; LayoutDirt.Mark(NodeIfAttached); } }
    /// <summary>Sets each child's width (height) to its preferred width (height).</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set { _controlChildWidth = value; LayoutDirt.Mark(NodeIfAttached); } }
    public bool ControlChildHeight { get => _controlChildHeight; set { _controlChildHeight = value; LayoutDirt.Mark(NodeIfAttached); } }

    public override float PreferredWidth => Measure().X;
    public override float PreferredHeight => Measure().Y;

    Vector2 Measure()
    {
        var children = MeasureScratch;
        CollectChildren(children);
        float along = 0, across = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var s = ChildSize(children[i]);
            along += _vertical ? s.Y : s.X;
            across = MathF.Max(across, _vertical ? s.X : s.Y);
        }
        if (children.Count > 1) along += Spacing * (children.Count - 1);
        return _vertical
            ? new Vector2(across + Padding.Horizontal, along + Padding.Vertical)
            : new Vector2(along + Padding.Horizontal, across + Padding.Vertical);
    }

    Vector2 ChildSize(RectTransform child)
    {
        var size = child.Size;
        if (!ControlChildWidth && !ControlChildHeight) return size;
        var pref = PreferredSizeOf(child.Node);
        return new Vector2(ControlChildWidth ? pref.X : size.X, ControlChildHeight ? pref.Y : size.Y);
    }

    public override void Arrange()
    {
        var children = Scratch;
        CollectChildren(children);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var want = ChildSize(c);
            if (want != c.Size)
            {
                c.Size = want;
                c.Node.GetComponent<LayoutGroup>()?.Arrange();
            }
        }
        var own = Node.Rect.Size;
        var total = Measure();
        float x = Padding.Left, y = Padding.Top;
        float innerW = own.X - Padding.Horizontal, innerH = own.Y - Padding.Vertical;
        if (_vertical) y += (own.Y - total.Y) * AlignFactorY;
        else x += (own.X - total.X) * AlignFactorX;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var s = c.Size;
            if (_vertical)
            {
                Place(c, Padding.Left + (innerW - s.X) * AlignFactorX, y);
                y += s.Y + Spacing;
            }
            else
            {
                Place(c, x, Padding.Top + (innerH - s.Y) * AlignFactorY);
                x += s.X + Spacing;
            }
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup() : base(vertical: false) { }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup() : base(vertical: true) { }
}

/// <summary>Equal cells left to right, top to bottom; a fixed column count or as many as fit.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 _cellSize = new(100, 100), _spacing;
    int _constraintCount;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; LayoutDirt.Mark(NodeIfAttached); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; LayoutDirt.Mark(NodeIfAttached); } }
    /// <summary>Columns per row; 0 fits as many as the width allows (at least one).</summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = value; LayoutDirt.Mark(NodeIfAttached); } }

    int Columns(int count)
    {
        if (ConstraintCount > 0) return ConstraintCount;
        float inner = Node.Rect.Width - Padding.Horizontal;
        int fit = (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X));
        return Math.Max(1, Math.Min(fit, Math.Max(1, count)));
    }

    Vector2 Measure(int count)
    {
        int cols = Columns(count);
        int rows = count == 0 ? 0 : (count + cols - 1) / cols;
        int usedCols = Math.Min(cols, count);
        float w = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X + Padding.Horizontal;
        float h = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y + Padding.Vertical;
        return new Vector2(w, h);
    }

    int ChildCount()
    {
        var list = MeasureScratch;
        CollectChildren(list);
        return list.Count;
    }

    public override float PreferredWidth => Measure(ChildCount()).X;
    public override float PreferredHeight => Measure(ChildCount()).Y;

    public override void Arrange()
    {
        var children = Scratch;
        CollectChildren(children);
        int cols = Columns(children.Count);
        var total = Measure(children.Count);
        var own = Node.Rect.Size;
        float startX = Padding.Left + (own.X - total.X) * AlignFactorX;
        float startY = Padding.Top + (own.Y - total.Y) * AlignFactorY;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Size != CellSize) c.Size = CellSize;
            int col = i % cols, row = i / cols;
            Place(c, startX + col * (CellSize.X + Spacing.X), startY + row * (CellSize.Y + Spacing.Y));
        }
    }
}
