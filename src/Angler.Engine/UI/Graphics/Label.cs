using System.Runtime.InteropServices;
using Angler.Engine.Rendering;

namespace Angler.Engine.UI;

/// <summary>
/// Text in the node's rectangle: rich-text tags (or plain text for names typed by players), line
/// breaks, alignment, wrapping, auto-size between a minimum and maximum, outline, inline sprites and a
/// typewriter reveal. Layout is cached and redone only when something it depends on changes.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    string _text = "";
    // The string SetText writes into (never handed out: Text gives a copy of it), and that copy once made.
    string? _owned, _ownedCopy;
    float _fontSize = 28;
    bool _richText = true, _wrap = true, _autoSize;
    float _minSize = 10, _maxSize = 72, _lineSpacing = 1;
    HorizontalAlign _alignment = HorizontalAlign.Left;
    VerticalAlign _verticalAlignment = VerticalAlign.Middle;
    int _maxVisible = -1;
    IReadOnlyList<Sprite>? _spriteSet;

    // The layout is kept and laid out again in place, so a text that changes (a countdown) makes no garbage.
    TextLayoutResult? _layout, _measured;
    List<TextRun>? _runs;
    bool _laidOut;
    int _layoutStamp, _preferredStamp = -1;
    Vector2 _laidOutFor;
    int _metricsVersion = -1;
    Color _laidOutColor;
    float _preferredWidth;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => ReferenceEquals(_text, _owned) ? _ownedCopy ??= new string(_owned) : _text;
        set { if (_text != value) { _text = value ?? ""; Invalidate(); } }
    }

    /// <summary>
    /// Sets the text from characters formatted into a buffer: the same characters change nothing, and a text of the
    /// same length as the one this set last is written into the label's own string, so a countdown that changes every
    /// second makes no new string. <see cref="Text"/> reads a copy of it.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(_text)) return;
        if (text.IsEmpty) _text = "";
        else if (_owned is not null && ReferenceEquals(_text, _owned) && _owned.Length == text.Length)
            text.CopyTo(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(_owned.AsSpan()), _owned.Length));
        else
            _text = _owned = new string(text);
        _ownedCopy = null;
        Invalidate();
    }
    public float FontSize { get => _fontSize; set { _fontSize = value; Invalidate(); } }
    /// <summary>When false, tags are shown as written (names from other players).</summary>
    public bool RichText { get => _richText; set { _richText = value; Invalidate(); } }
    public bool Wrap { get => _wrap; set { _wrap = value; Invalidate(); } }
    public HorizontalAlign Alignment { get => _alignment; set { _alignment = value; Invalidate(); } }
    public VerticalAlign VerticalAlignment { get => _verticalAlignment; set { _verticalAlignment = value; Invalidate(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Invalidate(); } }

    /// <summary>Picks the largest whole size between <see cref="MinSize"/> and <see cref="MaxSize"/> that fits the box.</summary>
    public bool AutoSize { get => _autoSize; set { _autoSize = value; Invalidate(); } }
    public float MinSize { get => _minSize; set { _minSize = value; Invalidate(); } }
    public float MaxSize { get => _maxSize; set { _maxSize = value; Invalidate(); } }

    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness as a fraction of the font size (0 for none).</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Sprites for &lt;sprite=n&gt; tags.</summary>
    public IReadOnlyList<Sprite>? SpriteSet { get => _spriteSet; set { _spriteSet = value; Invalidate(); } }

    /// <summary>How many characters show (negative for all); the typewriter reveal drives it.</summary>
    public int MaxVisibleCharacters { get => _maxVisible; set { if (_maxVisible != value) { _maxVisible = value; Invalidate(); } } }

    /// <summary>The size the text is drawn at (the fitted one under auto-size).</summary>
    public float ResolvedFontSize => Layout.FontSize;

    /// <summary>Characters and sprites in the text, tags excluded.</summary>
    public int CharacterCount => Layout.CharacterCount;

    /// <summary>Width of the text on one line per line break, without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var layout = Layout;
            if (_preferredStamp == _layoutStamp) return _preferredWidth;
            var s = Settings(new Vector2(float.MaxValue / 4, Rect.Height)) with { Wrap = false, MaxVisibleCharacters = -1, Horizontal = HorizontalAlign.Left };
            _preferredWidth = TextLayout.Layout(Runs(layout.FontSize), s, FontMetrics.Current, layout.FontSize, _measured ??= new TextLayoutResult()).Width;
            _preferredStamp = _layoutStamp;
            return _preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight => Layout.Height;

    /// <summary>The text as a player reads it, without tags.</summary>
    public string PlainText => _richText ? UI.RichText.StripTags(_text) : Text;

    /// <summary>The text laid out in the node's rectangle; the same object is laid out again when something changes.</summary>
    public TextLayoutResult Layout
    {
        get
        {
            var size = Rect.Size;
            var baseColor = Color.WithAlpha(1);
            if (_laidOut && _layout is not null && size == _laidOutFor && _metricsVersion == FontMetrics.Version && baseColor == _laidOutColor)
                return _layout;
            var settings = Settings(size);
            var into = _layout ??= new TextLayoutResult();
            _layout = _autoSize
                ? TextLayout.FitSize(_text, baseColor, _richText, _minSize, _maxSize, settings, FontMetrics.Current, into, _runs ??= new List<TextRun>())
                : TextLayout.Layout(Runs(_fontSize), settings, FontMetrics.Current, _fontSize, into);
            _laidOut = true;
            _layoutStamp++;
            _laidOutFor = size;
            _laidOutColor = baseColor;
            _metricsVersion = FontMetrics.Version;
            return _layout;
        }
    }

    /// <summary>Lays the text out now, so sizes can be read in the same frame.</summary>
    public void ForceLayout() => _ = Layout;

    void Invalidate()
    {
        _laidOut = false;
        LayoutDirt.Mark(NodeIfAttached);
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        // The copy lays out into objects of its own, and does not share the string the original writes into.
        if (_owned is not null && ReferenceEquals(_text, _owned)) _text = new string(_text);
        _owned = _ownedCopy = null;
        _layout = _measured = null;
        _runs = null;
        _laidOut = false;
        _preferredStamp = -1;
    }

    List<TextRun> Runs(float size)
    {
        var runs = _runs ??= new List<TextRun>();
        UI.RichText.Parse(_text, Color.WithAlpha(1), size, _richText, runs);
        return runs;
    }

    TextLayoutSettings Settings(Vector2 size) => new()
    {
        Width = size.X,
        Height = size.Y,
        Wrap = _wrap,
        Horizontal = _alignment,
        Vertical = _verticalAlignment,
        LineSpacing = _lineSpacing,
        MaxVisibleCharacters = _maxVisible,
        SpriteAspect = _spriteSet is null ? null : SpriteAspect,
    };

    float SpriteAspect(int index) =>
        _spriteSet is not null && index < _spriteSet.Count && _spriteSet[index].Height > 0 ? _spriteSet[index].Width / _spriteSet[index].Height : 1f;

    protected override void OnDraw(DrawList list, in Matrix3x2 toScreen, float groupAlpha)
    {
        var layout = Layout;
        var rect = Rect.LocalRect;
        float scale = MathF.Sqrt(toScreen.M21 * toScreen.M21 + toScreen.M22 * toScreen.M22);
        // The node's turn as seen on the screen (y down); 0 for upright text.
        float rotation = MathF.Atan2(toScreen.M12, toScreen.M11);
        if (MathF.Abs(rotation) < 1e-4f) rotation = 0;
        float alpha = Color.A * groupAlpha;
        var outline = OutlineColor.WithAlpha(OutlineColor.A * alpha);
        foreach (var seg in layout.Segments)
        {
            var topLeft = new Vector2(rect.X + seg.X, rect.YMax - seg.Y);
            var color = seg.Color.WithAlpha(seg.Color.A * alpha);
            if (seg.Sprite >= 0)
            {
                if (_spriteSet is null || seg.Sprite >= _spriteSet.Count) continue;
                var sprite = _spriteSet[seg.Sprite];
                var bottomRight = new Vector2(topLeft.X + seg.Width, topLeft.Y - seg.Height);
                list.AddQuad(sprite.Texture, Vector2.Transform(topLeft, toScreen), Vector2.Transform(new Vector2(bottomRight.X, topLeft.Y), toScreen),
                    Vector2.Transform(bottomRight, toScreen), Vector2.Transform(new Vector2(topLeft.X, bottomRight.Y), toScreen),
                    sprite.Uv, Color.WithAlpha(alpha), Grey, Node);
                continue;
            }
            list.AddText(seg.Text, Vector2.Transform(topLeft, toScreen), seg.Size * scale, color, outline, OutlineWidth, rotation, Node);
        }
    }
}
