using System.Numerics;

namespace Angler.Engine.UI;

/// <summary>A child in a builder call: a node, or a component standing for its node.</summary>
public readonly struct UiChild
{
    public Node Node { get; }
    UiChild(Node node) => Node = node;
    public static implicit operator UiChild(Node node) => new(node);
    public static implicit operator UiChild(Component component) => new(component.Node);
}

/// <summary>
/// A compact builder so a screen's code reads like its layout:
/// <c>Ui.Panel("rectBackground", (620, 760), radius: 28, Ui.Column(20, children: ...))</c>.
/// Sizes are design pixels; every node is centred in its parent unless placed otherwise.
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

    /// <summary>A plain node; inside a template build it waits out of sight until the tree is whole.</summary>
    public static Node Node(string name, params UiChild[] children)
    {
        var n = new Node(name);
        if (Staging.Count > 0) n.SetParent(Staging.Peek());
        foreach (var c in children) c.Node.SetParent(n);
        return n;
    }

    public static Node Node(string name, (float W, float H) size, params UiChild[] children)
    {
        var n = Node(name, children);
        n.Rect.Size = new Vector2(size.W, size.H);
        return n;
    }

    static T With<T>(string name, (float W, float H)? size, UiChild[] children) where T : Component, new()
    {
        var n = Node(name);
        if (size is { } s) n.Rect.Size = new Vector2(s.W, s.H);
        var c = n.AddComponent<T>();
        foreach (var child in children) child.Node.SetParent(n);
        return c;
    }

    public static Image Image(string name = "img", (float W, float H)? size = null, Sprite? sprite = null, Color? color = null, params UiChild[] children)
    {
        var img = With<Image>(name, size, children);
        img.Sprite = sprite;
        if (color is { } c) img.Color = c;
        if (size is null && sprite is not null) img.SetNativeSize();
        return img;
    }

    /// <summary>A plain-colour panel, rounded when <paramref name="radius"/> is above 0.</summary>
    public static Image Panel(string name, (float W, float H) size, Color? color = null, float radius = 0, params UiChild[] children)
    {
        var img = Image(name, size, null, color ?? Color.White, children);
        img.CornerRadius = radius;
        return img;
    }

    public static Label Text(string name = "txt", string text = "", float size = 28, Color? color = null, (float W, float H)? box = null,
        HorizontalAlign align = HorizontalAlign.Center, bool rich = true)
    {
        var label = With<Label>(name, box, []);
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.RichText = rich;
        if (color is { } c) label.Color = c;
        if (box is null)
        {
            // Without a box the label is as large as its text.
            var fitter = label.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
            label.Wrap = false;
            fitter.Fit();
        }
        return label;
    }

    /// <summary>A button: a (rounded) image that takes clicks, with a centred label "txt" when text is given.</summary>
    public static T Button<T>(string name, string text = "", (float W, float H)? size = null, Color? color = null, float radius = 0,
        Action? onClick = null, float fontSize = 30, Color? textColor = null) where T : Button, new()
    {
        var img = Image(name, size ?? (200, 80), null, color ?? Color.White);
        img.CornerRadius = radius;
        var button = img.AddComponent<T>();
        button.TargetGraphic = img;
        if (text.Length > 0)
        {
            var label = Text("txt", text, fontSize, textColor ?? Color.Black, (img.Rect.Width, img.Rect.Height));
            label.VerticalAlignment = VerticalAlign.Middle;
            label.Node.SetParent(img.Node);
            label.Rect.Stretch();
        }
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    public static Button Button(string name, string text = "", (float W, float H)? size = null, Color? color = null, float radius = 0,
        Action? onClick = null, float fontSize = 30, Color? textColor = null) =>
        Button<Button>(name, text, size, color, radius, onClick, fontSize, textColor);

    /// <summary>Children stacked top to bottom; the column is as large as they are.</summary>
    public static VerticalLayoutGroup Column(float spacing = 0, Padding padding = default, Alignment align = Alignment.UpperCenter,
        string name = "column", params UiChild[] children) => Linear<VerticalLayoutGroup>(name, spacing, padding, align, children);

    /// <summary>Children side by side, left to right; the row is as large as they are.</summary>
    public static HorizontalLayoutGroup Row(float spacing = 0, Padding padding = default, Alignment align = Alignment.MiddleLeft,
        string name = "row", params UiChild[] children) => Linear<HorizontalLayoutGroup>(name, spacing, padding, align, children);

    static T Linear<T>(string name, float spacing, Padding padding, Alignment align, UiChild[] children) where T : LinearLayoutGroup, new()
    {
        var group = With<T>(name, null, children);
        group.Spacing = spacing;
        group.Padding = padding;
        group.ChildAlignment = align;
        var fitter = group.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.Node.Rect);
        return group;
    }

    public static GridLayoutGroup Grid((float W, float H) cell, (float X, float Y) spacing = default, int columns = 0,
        string name = "grid", (float W, float H)? size = null, params UiChild[] children)
    {
        var grid = With<GridLayoutGroup>(name, size, children);
        grid.CellSize = new Vector2(cell.W, cell.H);
        grid.Spacing = new Vector2(spacing.X, spacing.Y);
        grid.ConstraintCount = columns;
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.Node.Rect);
        return grid;
    }

    /// <summary>
    /// A scroll view clipping to its size, with a "Content" node anchored to its top-left that grows
    /// with its children (a column when vertical, a row when horizontal).
    /// </summary>
    public static ScrollView Scroll(string name, (float W, float H) size, bool vertical = true, float spacing = 0,
        Padding padding = default, params UiChild[] children)
    {
        var view = With<ScrollView>(name, size, []);
        var hit = view.AddComponent<Image>();
        hit.Color = Color.Clear; // catches drags between the cells
        view.AddComponent<Mask>();
        LinearLayoutGroup group = vertical
            ? Linear<VerticalLayoutGroup>("Content", spacing, padding, Alignment.UpperCenter, children)
            : Linear<HorizontalLayoutGroup>("Content", spacing, padding, Alignment.MiddleLeft, children);
        var content = group.Node.Rect;
        group.Node.SetParent(view.Node);
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var fitter = group.GetComponent<ContentSizeFitter>()!;
        if (vertical) { fitter.HorizontalFit = FitMode.Unconstrained; content.Size = new Vector2(size.W, content.Height); }
        else { fitter.VerticalFit = FitMode.Unconstrained; content.Size = new Vector2(content.Width, size.H); }
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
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
        var bg = Image(name, size, null, background ?? Color.White);
        var field = bg.AddComponent<InputField>();
        var inner = (size.W - 20, size.H);
        var hint = Text("placeholder", placeholder, fontSize, new Color(0.6f, 0.6f, 0.6f), inner, HorizontalAlign.Left);
        var text = Text("text", "", fontSize, textColor ?? Color.Black, inner, HorizontalAlign.Left, rich: false);
        hint.Node.SetParent(bg.Node);
        text.Node.SetParent(bg.Node);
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
        var bg = Image(name, size, null, box ?? Color.White);
        var check = Image("checkmark", (size.W * 0.6f, size.H * 0.6f), null, mark ?? new Color(0.2f, 0.6f, 0.2f));
        check.RaycastTarget = false;
        check.Node.SetParent(bg.Node);
        var toggle = bg.AddComponent<Toggle>();
        toggle.Checkmark = check.Node;
        toggle.Group = group;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    // ---- placement, for nodes and components alike ----

    /// <summary>Sets the anchored position (from the anchor point, y up).</summary>
    public static T At<T>(this T self, float x, float y) where T : class
    {
        NodeOf(self).Rect.AnchoredPosition = new Vector2(x, y);
        return self;
    }

    public static T Sized<T>(this T self, float width, float height) where T : class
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

    /// <summary>Fills the parent, less the given insets.</summary>
    public static T Fill<T>(this T self, float left = 0, float bottom = 0, float right = 0, float top = 0) where T : class
    {
        NodeOf(self).Rect.Stretch(left, bottom, right, top);
        return self;
    }

    static Engine.Node NodeOf(object o) => o switch
    {
        Engine.Node n => n,
        Component c => c.Node,
        _ => throw new ArgumentException("Place nodes or components.", nameof(o)),
    };
}
