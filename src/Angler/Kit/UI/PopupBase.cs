namespace Angler.Kit.UI;

/// <summary>
/// The base of most screens: only the newest screen's dim shows, and with <see cref="isTouchClose"/> a tap
/// that starts and ends outside its panel closes it. The panel is <see cref="rectBackground"/>: the node
/// named "rectBackground" in the built tree unless the screen sets another.
/// </summary>
public abstract class PopupBase : Screen, IPointerDownHandler, IPointerUpHandler
{
    public bool isTouchClose;
    public RectTransform rectBackground = null!;
    bool _isTouchOutside;

    protected override void Awake()
    {
        rectBackground ??= Node.FindDeep("rectBackground")?.Rect ?? Node.Rect;
        var popups = GetPopupList();
        for (int i = 0; i < popups.Count - 1; i++) popups[i].SwitchMask(false);
    }

    protected override void OnDestroy()
    {
        var popups = GetPopupList();
        popups.Remove(this);
        if (popups.Count > 0) popups[^1].SwitchMask(true);
    }

    /// <summary>The open screens: on every canvas, each direct child with an enabled screen component, in child order.</summary>
    public static List<PopupBase> GetPopupList()
    {
        var list = new List<PopupBase>();
        foreach (var canvas in Canvas.All)
            foreach (var child in canvas.Node.Children)
                if (!child.IsDestroyed && child.GetComponent<PopupBase>() is { Enabled: true } popup) list.Add(popup);
        return list;
    }

    /// <summary>The dim shows black at 0.8 when active and nothing otherwise; it catches touches either way.</summary>
    public void SwitchMask(bool active) => dim.Color = active ? new Color(0, 0, 0, 0.8f) : new Color(0, 0, 0, 0);

    public bool IsMaskShown => dim.Color.A > 0;

    public void OnPointerDown(PointerEventData e)
    {
        // Set afresh on every press, so a drag that starts on the panel never closes the screen.
        if (isTouchClose) _isTouchOutside = !rectBackground.ContainsScreenPoint(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (isTouchClose && _isTouchOutside && !rectBackground.ContainsScreenPoint(e.Position)) Close();
    }
}
