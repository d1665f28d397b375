namespace Angler.Engine.UI;

public enum FitMode
{
    Unconstrained,
    PreferredSize,
    /// <summary>
    /// The length of the node's text on one line (a label's unwrapped width). On the vertical axis it makes a
    /// narrow label, whose characters wrap one under another, as tall as their line would be long: a vertical plate.
    /// </summary>
    LineLength,
}

/// <summary>Sizes its node to the node's preferred size, per axis (a label's text, a layout group's children).</summary>
public sealed class ContentSizeFitter : Component
{
    FitMode _horizontalFit, _verticalFit;
    float _maxWidth;
    Vector2 _minSize;
    bool _dirty = true;
    int _fittedForMetrics = -1;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; LayoutDirt.Mark(NodeIfAttached); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; LayoutDirt.Mark(NodeIfAttached); } }

    /// <summary>The widest a fitted width grows (0: no bound); a wrapping label beyond it wraps there.</summary>
    public float MaxWidth { get => _maxWidth; set { _maxWidth = value; LayoutDirt.Mark(NodeIfAttached); } }

    /// <summary>The least size on the fitted axes, however little the content needs.</summary>
    public Vector2 MinSize { get => _minSize; set { _minSize = value; LayoutDirt.Mark(NodeIfAttached); } }

    /// <summary>Whether the next frame's end fits the node again.</summary>
    public bool IsDirty => _dirty || _fittedForMetrics != FontMetrics.Version;

    /// <summary>Fits again at the end of this frame.</summary>
    public void SetDirty() => _dirty = true;

    protected override void OnEnable() => LayoutDirt.Mark(NodeIfAttached);

    /// <summary>Applies the fit now.</summary>
    public void Fit()
    {
        var rect = Node.Rect;
        if (HorizontalFit != FitMode.Unconstrained)
        {
            float w = HorizontalFit == FitMode.LineLength ? LineLength() : LayoutGroup.PreferredSizeOf(Node).X;
            if (_maxWidth > 0 && w > _maxWidth) w = _maxWidth;
            w = MathF.Max(w, _minSize.X);
            if (rect.Width != w) rect.Size = new(w, rect.Height);
        }
        // Height after width: wrapped text is as tall as its width makes it.
        if (VerticalFit != FitMode.Unconstrained)
        {
            float h = MathF.Max(VerticalFit == FitMode.LineLength ? LineLength() : LayoutGroup.PreferredSizeOf(Node).Y, _minSize.Y);
            if (rect.Height != h) rect.Size = new(rect.Width, h);
        }
    }

    float LineLength() => Node.GetComponent<Label>() is { } label ? label.PreferredWidth : LayoutGroup.PreferredSizeOf(Node).X;

    protected internal override void LateUpdate() => Settle();

    internal void Settle()
    {
        // A group on the same node fits and arranges in one go.
        if (Node.GetComponent<LayoutGroup>() is { Enabled: true }) return;
        if (!IsDirty) return;
        LayoutDirt.SettleChildren(Node);
        Fit();
        _dirty = false;
        _fittedForMetrics = FontMetrics.Version;
    }
}

public static class LayoutRebuilder
{
    /// <summary>
    /// Fits and arranges the subtree at once, innermost first, so its sizes can be read in the same frame.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => Rebuild(rect.Node);

    static void Rebuild(Node node)
    {
        if (!node.ActiveSelf) return;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Rebuild(children[i]);
        var fitter = node.GetComponent<ContentSizeFitter>();
        if (fitter is not null && fitter.Enabled) fitter.Fit();
        var auto = node.GetComponent<AutoSize>();
        if (auto is not null && auto.Enabled) auto.Fit();
        var group = node.GetComponent<LayoutGroup>();
        if (group is not null && group.Enabled) group.Arrange();
    }
}
