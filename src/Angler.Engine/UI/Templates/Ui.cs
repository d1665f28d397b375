namespace Angler.Engine.UI;

/// <summary>A point of a parent's rectangle that a child is pinned to (<see cref="Ui.Pin{T}(T, Edge, float, float)"/>).</summary>
public enum Edge { TopLeft, Top, TopRight, Left, Centre, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A child in a builder call: a node, or a component standing for its node.</summary>
public readonly struct UiChild
{
    public Node? Node { get; }
    UiChild(Node? node) => Node = node;
    public static implicit operator UiChild(Node? node) => new(node);
    public static implicit operator UiChild(Component? component) => new(component?.Node);
}

/// <summary>
/// The builder a screen's tree is written with, as one nested expression that reads like the picture:
/// <code>
/// Panel("rectBackground", (620, 460), Palette.Paper, radius: 28).Children(
///     txtTitle = Text("txtTitle", "提示", 36).At(0, 170),
///     Row(40, btnCancel, btnConfirm).At(0, -170))
/// </code>
/// Elements come from the static methods (<c>using static Angler.Engine.UI.Ui;</c>); each returns its main
/// component, so an assignment inside the tree keeps a field. The extension methods shape any element, node or
/// component alike, and return it: placement (<see cref="At"/>, <see cref="Anchor"/>, <see cref="Fill"/>),
/// children, components with their settings (<c>Add(new TComponent { ... })</c>, <c>Add(out field)</c>, <see cref="With"/>) and handlers (<see cref="OnClick"/>). Sizes are design pixels; every node is centred in its
/// parent unless placed otherwise; row and column groups size themselves to their children.
/// </summary>
public static class Ui
{
    static readonly Stack<Node> Staging = new();

    internal static Node PushStaging()
    {
        var n = new Node("(building)");
        n.SetActive(false);
        Staging.Push(n);
        return n;
    }

    internal static void PopStaging(Node staging)
    {
        if (Staging.Count > 0 && Staging.Peek() == staging) Staging.Pop();
    }

    // ---- elements ----

    /// <summary>A plain node holding others; inside a template build it waits out of sight until the tree is whole.</summary>
    public static Node Group(string name, params UiChild[] children)
    {
        var n = new Node(name);
        if (Staging.Count > 0) n.SetParent(Staging.Peek());
        return n.Children(children);
    }

    public static Node Group(string name, (float W, float H) size, params UiChild[] children) =>
        Group(name).Size(size.W, size.H).Children(children);

    static TComponent Element<TComponent>(string name, (float W, float H)? size) where TComponent : Component, new()
    {
        var n = Group(name);
        if (size is { } s) n.Rect.Size = new Vector2(s.W, s.H);
        return n.AddComponent<TComponent>();
    }

    /// <summary>A picture or a plain colour; without a size it takes the sprite's own.</summary>
    public static Image Image(string name, (float W, float H)? size = null, Sprite? sprite = null, Color? color = null)
    {
        var image = Element<Image>(name, size);
        image.Sprite = sprite;
        if (color is { } c) image.Color = c;
        if (size is null && sprite is not null) image.SetNativeSize();
        return image;
    }

    /// <summary>A plain-colour panel, rounded when <paramref name="radius"/> is above 0.</summary>
    public static Image Panel(string name, (float W, float H) size, Color? color = null, float radius = 0, params UiChild[] children)
    {
        var image = Image(name, size, color: color ?? Color.White);
        image.CornerRadius = radius;
        return image.Children(children);
    }

    /// <summary>A label. Without a box it is as large as its text on one line; with one it wraps inside it.</summary>
    public static Label Text(string name, string text = "", float size = 28, Color? color = null, (float W, float H)? box = null,
        HorizontalAlign align = HorizontalAlign.Center, bool rich = true)
    {
        var label = Element<Label>(name, box);
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.RichText = rich;
        if (color is { } c) label.Color = c;
        if (box is null)
        {
            var fitter = label.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
            label.Wrap = false;
            fitter.Fit();
        }
        return label;
    }

    /// <summary>The name of a button's caption label.</summary>
    public const string CaptionName = "Text";

    /// <summary>A button: a (rounded) image that takes clicks, with a centred caption <see cref="CaptionName"/> when text is given.</summary>
    public static T Button<T>(string name, string text = "", (float W, float H)? size = null, Color? color = null, float radius = 0,
        float fontSize = 30, Color? textColor = null) where T : Button, new()
    {
        var image = Image(name, size ?? (200, 80), color: color ?? Color.White);
        image.CornerRadius = radius;
        var button = image.AddComponent<T>();
        button.TargetGraphic = image;
        if (text.Length > 0)
            Text(CaptionName, text, fontSize, textColor ?? Color.Black, (image.Rect.Width, image.Rect.Height))
                .With(l => l.VerticalAlignment = VerticalAlign.Middle).Fill().Under(image);
        return button;
    }

    /// <summary>Children stacked top to bottom, <paramref name="spacing"/> apart; the column is as large as they are.</summary>
    public static VerticalLayoutGroup Column(float spacing, params UiChild[] children) =>
        Linear<VerticalLayoutGroup>("column", spacing, Alignment.UpperCenter, children);

    public static VerticalLayoutGroup Column(params UiChild[] children) => Column(0, children);

    /// <summary>Children side by side, left to right, <paramref name="spacing"/> apart; the row is as large as they are.</summary>
    public static HorizontalLayoutGroup Row(float spacing, params UiChild[] children) =>
        Linear<HorizontalLayoutGroup>("row", spacing, Alignment.MiddleCenter, children);

    public static HorizontalLayoutGroup Row(params UiChild[] children) => Row(0, children);

    static T Linear<T>(string name, float spacing, Alignment align, UiChild[] children) where T : LinearLayoutGroup, new()
    {
        var group = Element<T>(name, null);
        group.Spacing = spacing;
        group.ChildAlignment = align;
        var fitter = group.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        group.Children(children);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.Node.Rect);
        return group;
    }

    /// <summary>Cells of one size in rows; with <paramref name="columns"/> above 0 that many to a row, else as many as fit.</summary>
    public static GridLayoutGroup Grid(string name, (float W, float H) cell, (float X, float Y) spacing = default, int columns = 0,
        (float W, float H)? size = null)
    {
        var grid = Element<GridLayoutGroup>(name, size);
        grid.CellSize = new Vector2(cell.W, cell.H);
        grid.Spacing = new Vector2(spacing.X, spacing.Y);
        grid.ConstraintCount = columns;
        return grid;
    }

    /// <summary>
    /// A scroll view clipping to its size, with a "Content" node anchored to its top-left. With
    /// <paramref name="layout"/> the content stacks its children (a column when vertical, a row when horizontal)
    /// and grows with them; without, the children are placed freely (the recycling lists place their cells).
    /// <see cref="Children(ScrollView, UiChild[])"/> puts children into the content.
    /// </summary>
    public static ScrollView Scroll(string name, (float W, float H) size, bool vertical = true, bool layout = true, float spacing = 0,
        Padding padding = default)
    {
        var view = Element<ScrollView>(name, size);
        view.AddComponent<Image>().Color = Color.Clear;   // catches drags between the cells
        view.AddComponent<Mask>();
        Node contentNode;
        if (layout)
        {
            LinearLayoutGroup group = vertical
                ? Linear<VerticalLayoutGroup>("Content", spacing, Alignment.UpperCenter, [])
                : Linear<HorizontalLayoutGroup>("Content", spacing, Alignment.MiddleLeft, []);
            group.Padding = padding;
            var fitter = group.GetComponent<ContentSizeFitter>()!;
            if (vertical) fitter.HorizontalFit = FitMode.Unconstrained;
            else fitter.VerticalFit = FitMode.Unconstrained;
            contentNode = group.Node;
        }
        else contentNode = Group("Content");
        var content = contentNode.Rect;
        contentNode.SetParent(view.Node);
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        content.SizeDelta = new Vector2(size.W, size.H);
        content.AnchoredPosition = Vector2.Zero;
        view.Content = content;
        view.Vertical = vertical;
        view.Horizontal = !vertical;
        return view;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField Input(string name, (float W, float H) size, string placeholder = "", int maxLength = 0, bool digitsOnly = false,
        float fontSize = 28, Color? background = null, Color? textColor = null)
    {
        var bg = Image(name, size, color: background ?? Color.White);
        var field = bg.AddComponent<InputField>();
        var inner = (size.W - 20, size.H);
        var hint = Text("placeholder", placeholder, fontSize, new Color(0.6f, 0.6f, 0.6f), inner, HorizontalAlign.Left).Under(bg);
        var text = Text("text", "", fontSize, textColor ?? Color.Black, inner, HorizontalAlign.Left, rich: false).Under(bg);
        text.Wrap = hint.Wrap = false;
        field.TextComponent = text;
        field.Placeholder = hint.Node;
        field.CharacterLimit = maxLength;
        field.ContentType = digitsOnly ? InputContentType.Digits : InputContentType.Standard;
        return field;
    }

    /// <summary>A toggle: a box image with a check mark child "checkmark".</summary>
    public static Toggle Toggle(string name, (float W, float H) size, bool isOn = false, ToggleGroup? group = null,
        Color? box = null, Color? mark = null)
    {
        var bg = Image(name, size, color: box ?? Color.White);
        var check = Image("checkmark", (size.W * 0.6f, size.H * 0.6f), color: mark ?? new Color(0.2f, 0.6f, 0.2f)).NoRaycast().Under(bg);
        var toggle = bg.AddComponent<Toggle>();
        toggle.Checkmark = check.Node;
        toggle.Group = group;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    // ---- children ----

    /// <summary>Puts <paramref name="children"/> under this element, in order (null entries are skipped).</summary>
    public static T Children<T>(this T self, params UiChild[] children) where T : class
    {
        var node = NodeOf(self);
        // The rectangle exists before the children arrive, so that they anchor to it rather than to nothing.
        _ = node.Rect;
        foreach (var child in children)
            child.Node?.SetParent(node);
        if (node.GetComponent<LayoutGroup>() is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(node.Rect);
        return self;
    }

    /// <summary>Puts <paramref name="children"/> into the scroll view's content.</summary>
    public static ScrollView Children(this ScrollView self, params UiChild[] children)
    {
        var content = self.Content?.Node ?? self.Node;
        content.Children(children);
        return self;
    }

    /// <summary>Puts this element under <paramref name="parent"/> as its last child.</summary>
    public static T Under<T>(this T self, UiChild parent) where T : class
    {
        NodeOf(self).SetParent(parent.Node);
        return self;
    }

    // ---- placement ----

    /// <summary>Sets the anchored position (from the anchor point, y up).</summary>
    public static T At<T>(this T self, float x, float y) where T : class
    {
        NodeOf(self).Rect.AnchoredPosition = new Vector2(x, y);
        return self;
    }

    public static T Size<T>(this T self, float width, float height) where T : class
    {
        NodeOf(self).Rect.Size = new Vector2(width, height);
        return self;
    }

    /// <summary>Anchors (and pivots) to a point of the parent, e.g. (0.5, 1) for the top centre, at an offset.</summary>
    public static T Anchor<T>(this T self, float ax, float ay, float x = 0, float y = 0) where T : class
    {
        var rect = NodeOf(self).Rect;
        var size = rect.Size;
        rect.SetAnchors(new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(ax, ay));
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(x, y);
        return self;
    }

    /// <summary>
    /// Anchors (and pivots) to an edge, a corner or the centre of the parent, <paramref name="x"/> and
    /// <paramref name="y"/> in from it: <c>Pin(Edge.TopRight, 12, 22)</c> keeps a corner button inside the panel's
    /// corner whatever the panel's size. On the centre line of an axis the margin moves right or up.
    /// </summary>
    public static T Pin<T>(this T self, Edge edge, float x = 0, float y = 0) where T : class
    {
        var (ax, ay) = EdgePoint(edge);
        return self.Anchor(ax, ay, Inward(ax, x), Inward(ay, y));
    }

    /// <summary>
    /// The margin in from each edge the point lies on: both axes at a corner, one at an edge's middle
    /// (<c>Pin(Edge.Left, 20)</c> stays on the parent's middle line), none at the centre.
    /// </summary>
    public static T Pin<T>(this T self, Edge edge, float margin) where T : class
    {
        var (ax, ay) = EdgePoint(edge);
        return self.Pin(edge, ax == 0.5f ? 0 : margin, ay == 0.5f ? 0 : margin);
    }

    static float Inward(float anchor, float margin) => anchor == 1 ? -margin : margin;

    static (float X, float Y) EdgePoint(Edge edge) => edge switch
    {
        Edge.TopLeft => (0, 1),
        Edge.Top => (0.5f, 1),
        Edge.TopRight => (1, 1),
        Edge.Left => (0, 0.5f),
        Edge.Centre => (0.5f, 0.5f),
        Edge.Right => (1, 0.5f),
        Edge.BottomLeft => (0, 0),
        Edge.Bottom => (0.5f, 0),
        Edge.BottomRight => (1, 0),
        _ => throw new ArgumentOutOfRangeException(nameof(edge)),
    };

    /// <summary>Stretches between two anchor points of the parent with a pivot; the size delta is what it adds to the span.</summary>
    public static T Anchors<T>(this T self, (float X, float Y) min, (float X, float Y) max, (float X, float Y) pivot,
        (float W, float H) sizeDelta = default, float x = 0, float y = 0) where T : class
    {
        var rect = NodeOf(self).Rect;
        rect.SetAnchors(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y), new Vector2(pivot.X, pivot.Y));
        rect.SizeDelta = new Vector2(sizeDelta.W, sizeDelta.H);
        rect.AnchoredPosition = new Vector2(x, y);
        return self;
    }

    /// <summary>Fills the parent, less the given insets.</summary>
    public static T Fill<T>(this T self, float left = 0, float bottom = 0, float right = 0, float top = 0) where T : class
    {
        NodeOf(self).Rect.Stretch(left, bottom, right, top);
        return self;
    }

    public static T Pivot<T>(this T self, float x, float y) where T : class
    {
        NodeOf(self).Rect.Pivot = new Vector2(x, y);
        return self;
    }

    public static T Scale<T>(this T self, float scale) where T : class
    {
        NodeOf(self).LocalScale = new Vector2(scale, scale);
        return self;
    }

    /// <summary>Turns by <paramref name="degrees"/>, counter-clockwise.</summary>
    public static T Rotate<T>(this T self, float degrees) where T : class
    {
        NodeOf(self).LocalRotation = degrees;
        return self;
    }

    // ---- the node and its components ----

    public static T Named<T>(this T self, string name) where T : class
    {
        NodeOf(self).Name = name;
        return self;
    }

    public static T Active<T>(this T self, bool active) where T : class
    {
        NodeOf(self).SetActive(active);
        return self;
    }

    /// <summary>Runs <paramref name="configure"/> on this element, inside the tree.</summary>
    public static T With<T>(this T self, Action<T> configure) where T : class
    {
        configure(self);
        return self;
    }

    /// <summary>Sets the size a layout group gives this element (0 leaves an axis to the element itself).</summary>
    public static T Layout<T>(this T self, float width = 0, float height = 0) where T : class
    {
        var node = NodeOf(self);
        var element = node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>();
        if (width > 0) element.PreferredWidth = width;
        if (height > 0) element.PreferredHeight = height;
        return self;
    }

    /// <summary>Keeps this element out of its parent's layout group, placed by hand.</summary>
    public static T IgnoreLayout<T>(this T self) where T : class
    {
        var node = NodeOf(self);
        (node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>()).IgnoreLayout = true;
        return self;
    }

    /// <summary>Keeps this element's room in its row or column while it is hidden (see <see cref="LayoutElement.KeepRoom"/>).</summary>
    public static T KeepRoom<T>(this T self) where T : class
    {
        var node = NodeOf(self);
        (node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>()).KeepRoom = true;
        return self;
    }

    /// <summary>
    /// Sizes this element to its content on <paramref name="axes"/> (and leaves the others as set): a label to its
    /// text (no wider than <paramref name="maxWidth"/> when above 0, where a wrapping label wraps), a row or column
    /// to its children, and any other element (a panel, a group) to hold its children where they are pinned, with
    /// <paramref name="padding"/> beyond them; never smaller than <paramref name="minWidth"/> and
    /// <paramref name="minHeight"/>. It sizes again whenever its content changes.
    /// </summary>
    public static T AutoSize<T>(this T self, Axes axes, Padding padding = default, float maxWidth = 0, float minWidth = 0, float minHeight = 0)
        where T : class
    {
        var node = NodeOf(self);
        var group = node.GetComponent<LayoutGroup>();
        if (group is not null || node.GetComponent<Label>() is not null)
        {
            var fitter = node.GetComponent<ContentSizeFitter>() ?? node.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = (axes & Axes.X) != 0 ? FitMode.PreferredSize : FitMode.Unconstrained;
            fitter.VerticalFit = (axes & Axes.Y) != 0 ? FitMode.PreferredSize : FitMode.Unconstrained;
            fitter.MaxWidth = maxWidth;
            fitter.MinSize = new Vector2(minWidth, minHeight);
            if (group is not null && padding != default) group.Padding = padding;
        }
        else
        {
            var auto = node.GetComponent<AutoSize>() ?? node.AddComponent<AutoSize>();
            auto.Axes = axes;
            auto.Padding = padding;
            auto.MinSize = new Vector2(minWidth, minHeight);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(node.Rect);
        return self;
    }

    /// <summary>
    /// Makes a narrow label as tall as its text is long on one line: its characters wrap one under another at its
    /// width, and the column grows with the text as the line would. A plate round it sizes with <see cref="AutoSize"/>.
    /// </summary>
    public static Label Stacked(this Label label)
    {
        var fitter = label.Node.GetComponent<ContentSizeFitter>() ?? label.Node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.Unconstrained;
        fitter.VerticalFit = FitMode.LineLength;
        LayoutRebuilder.ForceRebuildLayoutImmediate(label.Rect);
        return label;
    }

    /// <summary>A row (column) <paramref name="length"/> long whose children start a new line when the next does not fit; it grows across.</summary>
    public static T WrapAt<T>(this T self, float length, float lineSpacing = -1) where T : LinearLayoutGroup
    {
        self.LineSpacing = lineSpacing;
        return self.Bounded(Overflow.Wrap, length);
    }

    /// <summary>A row (column) <paramref name="length"/> long whose children shrink along it, in proportion, when they would not fit.</summary>
    public static T FitTo<T>(this T self, float length) where T : LinearLayoutGroup => self.Bounded(Overflow.Fit, length);

    static T Bounded<T>(this T self, Overflow overflow, float length) where T : LinearLayoutGroup
    {
        bool vertical = self is VerticalLayoutGroup;
        var fitter = self.Node.GetComponent<ContentSizeFitter>();
        // The length is the group's own from now on; only the other axis follows the children.
        if (fitter is not null)
        {
            if (vertical) fitter.VerticalFit = FitMode.Unconstrained;
            else fitter.HorizontalFit = FitMode.Unconstrained;
        }
        var size = self.Node.Rect.Size;
        self.Node.Rect.Size = vertical ? new Vector2(size.X, length) : new Vector2(length, size.Y);
        self.Overflow = overflow;
        LayoutRebuilder.ForceRebuildLayoutImmediate(self.Node.Rect);
        return self;
    }

    // ---- kinds ----

    /// <summary>Lets touches through this picture or label.</summary>
    public static T NoRaycast<T>(this T self) where T : Graphic
    {
        self.RaycastTarget = false;
        return self;
    }

    public static T Tint<T>(this T self, Color color) where T : Graphic
    {
        self.Color = color;
        return self;
    }

    public static Label Outline(this Label self, float width, Color? color = null)
    {
        self.OutlineWidth = width;
        if (color is { } c) self.OutlineColor = c;
        return self;
    }

    public static T OnClick<T>(this T self, Action onClick) where T : Button
    {
        self.OnClick.AddListener(onClick);
        return self;
    }

    // Both arrange at once, as the group did when it was made: what reads a child's place before the frame ends
    // (a guide pointing at it) finds it where it will stand.
    public static T Padding<T>(this T self, float left = 0, float right = 0, float top = 0, float bottom = 0) where T : LayoutGroup
    {
        self.Padding = new Padding(left, right, top, bottom);
        LayoutRebuilder.ForceRebuildLayoutImmediate(self.Node.Rect);
        return self;
    }

    public static T Align<T>(this T self, Alignment alignment) where T : LayoutGroup
    {
        self.ChildAlignment = alignment;
        LayoutRebuilder.ForceRebuildLayoutImmediate(self.Node.Rect);
        return self;
    }

    static Node NodeOf(object o) => o switch
    {
        Node n => n,
        Component c => c.Node,
        _ => throw new ArgumentException("Shape nodes or components.", nameof(o)),
    };
}

/// <summary>Components added inside a tree: <c>Image(...).Add(new ButtonExt { audioEffect = true })</c>, or <c>.Add(out field)</c>.</summary>
public static class UiComponents
{
    /// <summary>Attaches <paramref name="component"/>, made and configured by the caller, to this element's node.</summary>
    public static T Add<T, TComponent>(this T self, TComponent component) where T : class where TComponent : Component
    {
        NodeOf(self).AddComponent(component);
        return self;
    }

    /// <summary>Adds a component to this element's node, configured by a lambda that names its type: <c>.Add((Canvas c) =&gt; ...)</c>.</summary>
    public static T Add<T, TComponent>(this T self, Action<TComponent> configure) where T : class where TComponent : Component, new()
    {
        configure(NodeOf(self).AddComponent<TComponent>());
        return self;
    }

    /// <summary>Adds a component to this element's node and hands it out, configured by <paramref name="configure"/>.</summary>
    public static T Add<T, TComponent>(this T self, out TComponent component, Action<TComponent>? configure = null)
        where T : class where TComponent : Component, new()
    {
        component = NodeOf(self).AddComponent<TComponent>();
        configure?.Invoke(component);
        return self;
    }

    static Node NodeOf(object o) => o switch
    {
        Node n => n,
        Component c => c.Node,
        _ => throw new ArgumentException("Shape nodes or components.", nameof(o)),
    };
}
