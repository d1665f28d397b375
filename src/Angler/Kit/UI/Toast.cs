using System.Numerics;
using Angler.Data.Config;
using Angler.Engine;
using Angler.Engine.Tweening;
using Angler.Engine.UI;

namespace Angler.Kit.UI;

/// <summary>A short message on the top canvas that rises, fades and goes; several stack 72 units apart.</summary>
public sealed class Toast : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabToast";
    public const float StackStep = 72, Rise = 55, RiseSeconds = 1.28f, FadeSeconds = 0.64f;
    const float MaxTextWidth = 560, Height = 64, IconSize = 52, PaddingX = 36;

    public Image image = null!;
    public Label text = null!;
    Image _background = null!;
    CanvasGroup _group = null!;

    public Node Build()
    {
        _group = Node.AddComponent<CanvasGroup>();
        _group.BlocksRaycasts = false;
        Node.Rect.SizeDelta = new Vector2(MaxTextWidth + 2 * PaddingX, Height);
        _background = KitBuild.Panel(Node, "background", new Vector2(MaxTextWidth, Height), Palette.ToastBack, Height / 2);
        image = KitBuild.Child(_background.Node, "image", new Vector2(IconSize, IconSize)).AddComponent<Image>();
        text = KitBuild.Text(_background.Node, "text", "", Palette.SmallSize + 4, Palette.ToastText, new Vector2(MaxTextWidth, Height));
        text.Wrap = false;
        return Node;
    }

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

    public static Toast ShowToast()
    {
        var top = GUIManager.Instance.canvasTop;
        var node = Templates.TryInstantiate(TemplateName, top)!;
        node.LocalScale = Vector2.One;
        node.LocalPosition = Vector2.Zero;
        // In child order, oldest first: 0, 72, 144, ...; a rising toast keeps rising from its new height.
        float height = 0;
        var children = top.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].IsDestroyed || children[i].GetComponent<Toast>() is null) continue;
            children[i].LocalPosition = new Vector2(children[i].LocalPosition.X, height);
            height += StackStep;
        }
        var toast = node.GetComponent<Toast>()!;
        // Every toast lives its 1.92 s, also one a caller fills in itself.
        toast.StartTimeline();
        return toast;
    }

    /// <summary>A text toast; while one with the same text is on screen, that one stands for it (no second copy is stacked).</summary>
    public static Toast ShowToast(string content)
    {
        if (Showing(content) is { } shown) return shown;
        var toast = ShowToast();
        toast.Show(content, null);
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

    public static void ShowAttr(string name, double value, int valueType)
    {
        if (value == 0) return;
        ShowToast().Show(ToastText.Attr(name, value, valueType), null);
    }

    public static void ShowProp(item_list propData, long value)
    {
        if (value == 0) return;
        ShowToast().Show(ToastText.Prop(propData, value), propData.pic);
    }

    public static void ShowPropDesc(item_list propData, string desc) =>
        ShowToast().Show(ToastText.PropDesc(propData, desc), null);

    void Show(string content, string? icon)
    {
        text.Text = content;
        image.Node.SetActive(icon is not null);
        if (icon is not null) GameUtility.LoadProp(image, icon);
        Relayout(icon is not null);
    }

    void StartTimeline()
    {
        Node.TweenMoveBy(new Vector2(0, Rise), RiseSeconds);
        Tween.To(() => _group.Alpha, a => _group.Alpha = a, 0, FadeSeconds, Node)
            .SetDelay(RiseSeconds).SetEase(Ease.Linear)
            .OnComplete(() => Node.Destroy(Node));
    }

    // The background fits the text (and the icon before it).
    void Relayout(bool withIcon)
    {
        float textWidth = MathF.Min(MaxTextWidth, text.PreferredWidth);
        float iconWidth = withIcon ? IconSize + 12 : 0;
        float width = textWidth + iconWidth + 2 * PaddingX;
        _background.Rect.SizeDelta = new Vector2(width, Height);
        text.Rect.SizeDelta = new Vector2(textWidth, Height);
        text.Rect.AnchoredPosition = new Vector2(iconWidth / 2, 0);
        image.Rect.AnchoredPosition = new Vector2(-width / 2 + PaddingX + IconSize / 2, 0);
    }
}
