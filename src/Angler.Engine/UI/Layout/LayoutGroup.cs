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
    bool _ignoreLayout, _keepRoom;

    /// <summary>Negative means: use the node's own size.</summary>
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; LayoutDirt.Mark(NodeIfAttached); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; LayoutDirt.Mark(NodeIfAttached); } }
    /// <summary>A layout group above leaves this node where it is.</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; LayoutDirt.Mark(NodeIfAttached); } }
    /// <summary>
    /// While hidden, this child still counts in the length of the row or column (that grows) it stands in, so the
    /// group does not grow when it shows; the shown children are aligned within that length.
    /// </summary>
    public bool KeepRoom { get => _keepRoom; set { _keepRoom = value; LayoutDirt.Mark(NodeIfAttached); } }

    protected override void OnEnable() => LayoutDirt.Mark(NodeIfAttached);
    protected override void OnDisable() => LayoutDirt.Mark(NodeIfAttached);
}

/// <summary>
/// Marks layouts for a rebuild when something they read changes: a child added, removed, moved, activated or
/// resized, a preferred size, a setting. Layouts rebuild only when marked, so a still screen costs nothing.
/// </summary>
public static class LayoutDirt
{
    // What was marked since the last pass: the frame settles it after LateUpdate, so a layout made or filled
    // after this frame's starts (a screen opened from a timer) is in place before it is first drawn.
    static readonly HashSet<Component> Pending = new();
    static readonly List<Component> Settling = new();

    /// <summary>
    /// The node's own layout and those of its ancestors up to the first one without a layout group, size
    /// fitter or auto-size (above it, nothing reads this node's size).
    /// </summary>
    public static void Mark(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            bool any = false;
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is LayoutGroup g) g.SetDirty();
                else if (comps[i] is ContentSizeFitter f) f.SetDirty();
                else if (comps[i] is AutoSize a) a.SetDirty();
                else continue;
                any = true;
                Pending.Add(comps[i]);
            }
            if (!any && n != node) return;
        }
    }

    /// <summary>Settles every layout marked since the last call (the frame calls it after LateUpdate).</summary>
    internal static void SettlePending()
    {
        if (Pending.Count == 0) return;
        Settling.AddRange(Pending);
        Pending.Clear();
        for (int i = 0; i < Settling.Count; i++)
            if (Settling[i].IsAlive && Settling[i].IsActiveAndEnabled) Settle(Settling[i]);
        Settling.Clear();
    }

    internal static void Reset()
    {
        Pending.Clear();
        Settling.Clear();
    }

    static void Settle(Component c)
    {
        if (c is LayoutGroup g) g.Settle();
        else if (c is ContentSizeFitter f) f.Settle();
        else if (c is AutoSize a) a.Settle();
    }

    /// <summary>
    /// Brings the marked layouts of <paramref name="node"/>'s children up to date, innermost first, so that a layout
    /// reads its children's sizes of this frame whatever order the frame visits them in. A marked layout's
    /// ancestors are marked up to here, so the walk goes down only through marked children.
    /// </summary>
    internal static void SettleChildren(Node node)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            var comps = c.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k].Enabled) Settle(comps[k]);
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

    protected internal override void LateUpdate() => Settle();

    internal void Settle()
    {
        // Text sizes change with the fonts, so new fonts re-arrange too.
        if (!IsDirty) return;
        LayoutDirt.SettleChildren(Node);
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

/// <summary>What a row or a column does with children longer than itself along its axis.</summary>
public enum Overflow
{
    /// <summary>It grows to hold them on one line (its fitter sizes it).</summary>
    Grow,
    /// <summary>Those that do not fit start a new line (rows under, columns to the right), <see cref="LinearLayoutGroup.LineSpacing"/> apart.</summary>
    Wrap,
    /// <summary>They shrink along the axis in proportion until the line fits, and take their own length back when there is room.</summary>
    Fit,
}

/// <summary>A row (horizontal) or a column (vertical) of children.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    readonly bool _vertical;
    protected LinearLayoutGroup(bool vertical) => _vertical = vertical;

    float _spacing, _lineSpacing = -1;
    bool _controlChildWidth, _controlChildHeight;
    Overflow _overflow;
    // Under Fit, the length a shrunk child had before, to give back when room comes.
    readonly Dictionary<Node, float> _natural = new();
    readonly List<Node> _gone = new();

    public float Spacing { get => _spacing; set { _spacing = value; LayoutDirt.Mark(NodeIfAttached); } }
    /// <summary>Sets each child's width (height) to its preferred width (height).</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set { _controlChildWidth = value; LayoutDirt.Mark(NodeIfAttached); } }
    public bool ControlChildHeight { get => _controlChildHeight; set { _controlChildHeight = value; LayoutDirt.Mark(NodeIfAttached); } }
    /// <summary>Under <see cref="Overflow.Wrap"/> and <see cref="Overflow.Fit"/> the group's own length along its axis is the bound.</summary>
    public Overflow Overflow { get => _overflow; set { _overflow = value; LayoutDirt.Mark(NodeIfAttached); } }
    /// <summary>The gap between wrapped lines; negative means <see cref="Spacing"/>.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; LayoutDirt.Mark(NodeIfAttached); } }

    float GapBetweenLines => _lineSpacing >= 0 ? _lineSpacing : _spacing;

    public override float PreferredWidth => Measure().X;
    public override float PreferredHeight => Measure().Y;

    static float Along(Vector2 v, bool vertical) => vertical ? v.Y : v.X;
    static float Across(Vector2 v, bool vertical) => vertical ? v.X : v.Y;
    Vector2 FromAxes(float along, float across) => _vertical ? new Vector2(across, along) : new Vector2(along, across);
    float AlignAlong => _vertical ? AlignFactorY : AlignFactorX;
    float AlignAcross => _vertical ? AlignFactorX : AlignFactorY;
    float PadAlong => _vertical ? Padding.Vertical : Padding.Horizontal;
    float PadAcross => _vertical ? Padding.Horizontal : Padding.Vertical;
    float PadAlongStart => _vertical ? Padding.Top : Padding.Left;
    float PadAcrossStart => _vertical ? Padding.Left : Padding.Top;

    // The group's size; with the kept room of hidden children along its axis when asked (across it, a hidden
    // child shows nothing, so it does not count).
    Vector2 Measure(bool keptRoom = true)
    {
        var children = MeasureScratch;
        CollectChildren(children);
        if (_overflow == Overflow.Wrap) return MeasureWrapped(children);
        float along = 0, across = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var s = ChildSize(children[i]);
            along += _vertical ? s.Y : s.X;
            across = MathF.Max(across, _vertical ? s.X : s.Y);
        }
        int count = children.Count;
        if (keptRoom && _overflow == Overflow.Grow)
        {
            var all = Node.Children;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.ActiveSelf || c.IsDestroyed || c.GetComponent<LayoutElement>() is not { KeepRoom: true, IgnoreLayout: false }) continue;
                along += Along(ChildSize(c.Rect), _vertical);
                count++;
            }
        }
        if (count > 1) along += Spacing * (count - 1);
        if (_overflow == Overflow.Fit) along = MathF.Min(along, Along(Node.Rect.Size, _vertical) - PadAlong);
        return _vertical
            ? new Vector2(across + Padding.Horizontal, along + Padding.Vertical)
            : new Vector2(along + Padding.Horizontal, across + Padding.Vertical);
    }

    // The group's own length along the axis, and across it the lines stacked.
    Vector2 MeasureWrapped(List<RectTransform> children)
    {
        float limit = Along(Node.Rect.Size, _vertical) - PadAlong;
        float lineAlong = 0, lineAcross = 0, across = 0;
        int lines = 0, inLine = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var s = ChildSize(children[i]);
            float a = Along(s, _vertical);
            if (inLine > 0 && lineAlong + Spacing + a > limit + 0.01f)
            {
                across += lineAcross;
                lines++;
                lineAlong = lineAcross = 0;
                inLine = 0;
            }
            lineAlong += (inLine > 0 ? Spacing : 0) + a;
            lineAcross = MathF.Max(lineAcross, Across(s, _vertical));
            inLine++;
        }
        if (inLine > 0)
        {
            across += lineAcross;
            lines++;
        }
        if (lines > 1) across += GapBetweenLines * (lines - 1);
        return FromAxes(Along(Node.Rect.Size, _vertical), across + PadAcross);
    }

    Vector2 ChildSize(RectTransform child)
    {
        var size = child.Size;
        if (_overflow == Overflow.Fit && _natural.TryGetValue(child.Node, out var natural))
            size = FromAxes(natural, Across(size, _vertical));
        if (!ControlChildWidth && !ControlChildHeight) return size;
        var pref = PreferredSizeOf(child.Node);
        return new Vector2(ControlChildWidth ? pref.X : size.X, ControlChildHeight ? pref.Y : size.Y);
    }

    public override void Arrange()
    {
        var children = Scratch;
        CollectChildren(children);
        if (_overflow == Overflow.Fit) ShrinkToFit(children);
        else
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
        if (_overflow == Overflow.Wrap)
        {
            ArrangeWrapped(children);
            return;
        }
        var own = Node.Rect.Size;
        var total = Measure(keptRoom: false);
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

    void ShrinkToFit(List<RectTransform> children)
    {
        float sum = 0;
        for (int i = 0; i < children.Count; i++) sum += Along(ChildSize(children[i]), _vertical);
        float room = Along(Node.Rect.Size, _vertical) - PadAlong - Spacing * Math.Max(0, children.Count - 1);
        float scale = sum > room && sum > 0 ? MathF.Max(0, room) / sum : 1;
        _gone.Clear();
        foreach (var n in _natural.Keys)
            if (n.Parent != Node || !n.ActiveSelf) _gone.Add(n);
        for (int i = 0; i < _gone.Count; i++) _natural.Remove(_gone[i]);
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var natural = ChildSize(c);
            float along = Along(natural, _vertical);
            if (scale < 1) _natural[c.Node] = along;
            else _natural.Remove(c.Node);
            var want = FromAxes(along * scale, Across(natural, _vertical));
            if (want != c.Size)
            {
                c.Size = want;
                c.Node.GetComponent<LayoutGroup>()?.Arrange();
            }
        }
    }

    void ArrangeWrapped(List<RectTransform> children)
    {
        var own = Node.Rect.Size;
        float limit = Along(own, _vertical) - PadAlong;
        float acrossStart = PadAcrossStart + (Across(own, _vertical) - Across(Measure(), _vertical)) * AlignAcross;
        int start = 0;
        while (start < children.Count)
        {
            // One line: as many as fit, at least one.
            int end = start;
            float lineAlong = 0, lineAcross = 0;
            while (end < children.Count)
            {
                var s = children[end].Size;
                float a = Along(s, _vertical);
                if (end > start && lineAlong + Spacing + a > limit + 0.01f) break;
                lineAlong += (end > start ? Spacing : 0) + a;
                lineAcross = MathF.Max(lineAcross, Across(s, _vertical));
                end++;
            }
            float along = PadAlongStart + (limit - lineAlong) * AlignAlong;
            for (int i = start; i < end; i++)
            {
                var c = children[i];
                var s = c.Size;
                float across = acrossStart + (lineAcross - Across(s, _vertical)) * AlignAcross;
                if (_vertical) Place(c, across, along);
                else Place(c, along, across);
                along += Along(s, _vertical) + Spacing;
            }
            acrossStart += lineAcross + GapBetweenLines;
            start = end;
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
