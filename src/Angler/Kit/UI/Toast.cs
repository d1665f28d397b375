using Angler.Engine.Tweening;
using static Angler.Engine.UI.Ui;

namespace Angler.Kit.UI;

/// <summary>A short message on the top canvas that rises, fades and goes; several stack 72 units apart.</summary>
public sealed class Toast : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabToast";
    public const float StackStep = 72, Rise = 55, RiseSeconds = 1.28f, FadeSeconds = 0.64f;
    const float MaxTextWidth = 560, Height = 64, IconSize = 52, IconGap = 12, PaddingX = 36;
    /// <summary>The room a toast keeps from an open screen's content, above it or below it.</summary>
    public const float ScreenGap = 16;

    public Image image = null!;
    public Label text = null!;
    CanvasGroup _group = null!;

    // The background is a row that fits the icon and the text, centred on the toast.
    public Node Build() => Node.Size(MaxTextWidth + 2 * PaddingX, Height)
        .Add(out _group, group => group.BlocksRaycasts = false)
        .Children(
            Panel("background", (MaxTextWidth, Height), Palette.ToastBack, Height / 2)
                .Add((HorizontalLayoutGroup row) =>
                {
                    row.Spacing = IconGap;
                    row.ChildAlignment = Alignment.MiddleCenter;
                    row.Padding = new Padding(PaddingX, PaddingX);
                })
                .Add((ContentSizeFitter fit) => fit.HorizontalFit = FitMode.PreferredSize)
                .Children(
                    image = Image("image", (IconSize, IconSize)).Active(false),
                    text = Text("text", "", Palette.SmallSize + 4, Palette.ToastText, (MaxTextWidth - 2 * PaddingX, Height))
                        .With(t => t.Wrap = false).AutoSize(Axes.X, maxWidth: MaxTextWidth)));

    /// <summary>Whether a toast is on screen now.</summary>
    public static bool IsShowing
    {
        get
        {
            if (!GUIManager.HasInstance) return false;
            foreach (var child in GUIManager.Instance.canvasTop.Children)
                if (child.IsAlive && child.GetComponent<Toast>() is not null) return true;
            return false;
        }
    }

    /// <summary>A toast with nothing in it yet, stacked over the others; it rises and goes like every toast.</summary>
    public static Toast ShowToast() => GUIManager.Instance.OpenTop<Toast>(toast => toast.Stack());

    /// <summary>
    /// A toast of a rich text, with the icon of <paramref name="iconPath"/> before it when one is given. While a text
    /// toast with the same text is on screen, that one stands for it (no second copy is stacked).
    /// </summary>
    public static Toast ShowToast(string content, string? iconPath = null)
    {
        if (iconPath is null && Showing(content) is { } shown) return shown;
        var toast = ShowToast();
        toast.Show(content, iconPath);
        return toast;
    }

    // Paused toasts stand still, so a message repeated while the game waits would otherwise pile up.
    static Toast? Showing(string content)
    {
        if (!GUIManager.HasInstance) return null;
        foreach (var child in GUIManager.Instance.canvasTop.Children)
            if (!child.IsDestroyed && child.GetComponent<Toast>() is { } toast && !toast.image.Node.ActiveSelf && toast.text.Text == content)
                return toast;
        return null;
    }

    void Stack()
    {
        Node.LocalScale = Vector2.One;
        Node.LocalPosition = Vector2.Zero;
        // In child order, oldest first: 0, 72, 144, ... from the base; a rising toast keeps rising from its new height.
        var children = Node.Parent!.Children;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed && children[i].GetComponent<Toast>() is not null) count++;
        float height = StackBase(count);
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].IsDestroyed || children[i].GetComponent<Toast>() is null) continue;
            children[i].LocalPosition = new Vector2(children[i].LocalPosition.X, height);
            height += StackStep;
        }
        // Every toast lives its 1.92 s, also one a caller fills in itself.
        StartTimeline();
    }

    // The middle of the screen, unless a screen is open there: then just above its content, or just below it
    // when the stack's whole rise would not fit above, so that a toast never lands on what the screen shows.
    float StackBase(int count)
    {
        if (!GUIManager.HasInstance) return 0;
        var top = Node.Parent!.Rect;
        if (OpenScreenContent(GUIManager.Instance.canvasNormal, top) is not { } content) return 0;
        float stack = (count - 1) * StackStep + Rise + Height / 2, half = top.Height / 2;
        float above = content.YMax + ScreenGap + Height / 2;
        if (above + stack <= half) return above;
        float below = content.Y - ScreenGap - stack;
        return below - Height / 2 >= -half ? below : 0;
    }

    // The bounds of what the topmost open screen shows over its dim, in the top canvas's space.
    static RectF? OpenScreenContent(Node canvas, RectTransform top)
    {
        var screens = canvas.Children;
        for (int i = screens.Count - 1; i >= 0; i--)
        {
            var node = screens[i];
            if (!node.ActiveSelf || node.IsDestroyed || node.GetComponent<Screen>() is not { IsClosed: false }) continue;
            RectF? bounds = null;
            foreach (var child in node.Children)
            {
                if (!child.ActiveSelf) continue;
                var b = child.Rect.GetBoundsIn(top);
                bounds = bounds is { } u ? RectF.FromMinMax(Vector2.Min(u.Min, b.Min), Vector2.Max(u.Max, b.Max)) : b;
            }
            return bounds;
        }
        return null;
    }

    void Show(string content, string? icon)
    {
        text.Text = content;
        image.Node.SetActive(icon is not null);
        if (icon is not null) GameUtility.LoadProp(image, icon);
    }

    void StartTimeline()
    {
        Node.TweenMoveBy(new Vector2(0, Rise), RiseSeconds);
        Tween.To(() => _group.Alpha, a => _group.Alpha = a, 0, FadeSeconds, Node)
            .SetDelay(RiseSeconds).SetEase(Ease.Linear)
            .OnComplete(() => Node.Destroy(Node));
    }
}
