/*
 * Holds an editable line of text with a caret, and mirrors it to a label and a placeholder. Typed
 * and pasted text goes through Insert, which filters it and fits it to the limit; Insert, the Text
 * setter and the deleting keys then all end in SetText, which stores, refreshes and notifies.
 * Focus lives in EventSystem, and its loss comes back through OnFocusLost to end the edit. Limits
 * count whole Unicode characters (runes), while the caret and string indexes count UTF-16 units,
 * so the two must not be mixed.
 */
using System.Globalization;
using System.Text;
using Angler.Engine.Rendering;

namespace Angler.Engine.UI;

public enum InputContentType { Standard, Digits }

/// <summary>
/// A one-line text field: tap to focus, type (CJK arrives whole from the window's text input), paste,
/// backspace and delete at the caret, arrows and home/end, enter submits. Shows its placeholder while empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IKeyboardHandler
{
    string _text = "";
    /// <summary>
    /// Index into _text, from 0 to its length. Draw slices the text with it, so any code that
    /// shortens _text must also bring the caret back in range.
    /// </summary>
    int _caret;

    /// <summary>The label that shows the text; its rich text is switched off.</summary>
    public Label? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Node? Placeholder { get; set; }
    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>
    /// Applied only as text enters; changing it leaves the text already held as it is.
    /// </summary>
    public InputContentType ContentType { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    /// <summary>Enter was pressed.</summary>
    public UiEvent<string> OnSubmit { get; private set; } = new();
    /// <summary>The field lost focus or was submitted.</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        // Fresh events keep listeners added to the copy apart from those of the original.
        OnValueChanged = new UiEvent<string>();
        OnSubmit = new UiEvent<string>();
        OnEndEdit = new UiEvent<string>();
    }

    public bool IsFocused => ReferenceEquals(EventSystem.Focused, this);

    /// <summary>Caret position in characters (UTF-16 units, never inside a surrogate pair).</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string Text
    {
        get => _text;
        set
        {
            // Filtering comes before the limit, so dropped characters use up none of it. Null
            // becomes empty text.
            var clean = Filter(value ?? "", int.MaxValue);
            if (CharacterLimit > 0 && Runes(clean) > CharacterLimit) clean = TakeRunes(clean, CharacterLimit);
            SetText(clean, clean.Length);
        }
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = Filter(value ?? "", int.MaxValue);
        _caret = _text.Length;
        Refresh();
    }

    protected override void Awake()
    {
        base.Awake();
        // With rich text off, typed markup shows as plain characters, which the caret measurement
        // in Draw relies on.
        if (TextComponent is not null) TextComponent.RichText = false;
        Refresh();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        EventSystem.SetFocus(this);
        _caret = _text.Length;
    }

    public void DeactivateInputField()
    {
        if (IsFocused) EventSystem.SetFocus(null);
    }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    /// <summary>Inserts text at the caret, as a paste does (line breaks dropped, limits kept).</summary>
    public void Paste(string text) => Insert(text);

    void IKeyboardHandler.OnTextInput(string text) => Insert(text);

    void IKeyboardHandler.OnKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                // Steps back over a whole surrogate pair. In "a😀" with the caret at 3, units 1 and
                // 2 form a pair, so from is 1 and both units go.
                int from = _caret - (_caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1);
                SetText(_text.Remove(from, _caret - from), from);
                break;
            case Key.Delete when _caret < _text.Length:
                // The bounds check comes first so that the last character is not paired with a
                // unit past the end.
                int len = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
                SetText(_text.Remove(_caret, len), _caret);
                break;
            case Key.Left when _caret > 0:
                _caret -= _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                break;
            case Key.Right when _caret < _text.Length:
                _caret += _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
                break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
            case Key.Enter:
                // Submit listeners run while the field still has focus. If one of them moves the
                // focus, the call below does nothing.
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                break;
            case Key.Escape: DeactivateInputField(); break;
        }
    }

    void IKeyboardHandler.OnFocusLost() => OnEndEdit.Invoke(_text);

    void Insert(string input)
    {
        if (!IsInteractable()) return;
        // With a limit of 5 and "abc" held, room is 2, so pasting "1234" adds "12". Room falls to
        // zero or below when the text already fills or exceeds the limit, and Filter then returns
        // nothing.
        int room = CharacterLimit > 0 ? CharacterLimit - Runes(_text) : int.MaxValue;
        var add = Filter(input, room);
        if (add.Length == 0) return;
        // The caret moves by add.Length, in UTF-16 units, not by the number of runes added.
        SetText(_text.Insert(_caret, add), _caret + add.Length);
    }

    /// <summary>
    /// Keeps at most room accepted runes; rejected ones do not count. Enumerating runes turns an
    /// unpaired surrogate into U+FFFD, so the result is well-formed.
    /// </summary>
    string Filter(string input, int room)
    {
        var sb = new StringBuilder();
        int taken = 0;
        foreach (var rune in input.EnumerateRunes())
        {
            if (taken >= room) break;
            // Control and format characters (direction overrides, zero-width marks) would make a text look like another.
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format) continue;
            // Only ASCII digits pass; full-width digits and those of other scripts are dropped.
            if (ContentType == InputContentType.Digits && !(rune.Value is >= '0' and <= '9')) continue;
            sb.Append(rune.ToString());
            taken++;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Counts an emoji stored as a surrogate pair once, where Length would give 2.
    /// </summary>
    static int Runes(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    /// <summary>
    /// Cuts between runes, so a pair is not split as Substring could do.
    /// </summary>
    static string TakeRunes(string s, int count)
    {
        var sb = new StringBuilder();
        foreach (var r in s.EnumerateRunes())
        {
            if (count-- <= 0) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    /// <summary>
    /// Text, caret and label are all updated before the event, so a listener reads the new state
    /// and may set Text again. Assigning equal text still moves the caret but raises nothing.
    /// </summary>
    void SetText(string value, int caret)
    {
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(caret, 0, _text.Length);
        Refresh();
        if (changed) OnValueChanged.Invoke(_text);
    }

    void Refresh()
    {
        if (TextComponent is not null) TextComponent.Text = _text;
        Placeholder?.SetActive(_text.Length == 0);
    }

    // The caret: a thin bar after the character before it, blinking on real time while focused.
    protected internal override void Draw(DrawContext ctx)
    {
        if (!IsFocused || TextComponent is null || !TextComponent.IsActiveAndEnabled) return;
        // Half a second on, half off: at 1.3 s the value is 2 and the caret shows, at 1.6 s it is
        // 3 and it is hidden.
        if ((int)(Time.UnscaledTime * 2) % 2 == 1) return;
        var label = TextComponent;
        var rect = label.Rect.LocalRect;
        float size = label.ResolvedFontSize;
        float x = 0;
        var metrics = FontMetrics.Current;
        // Sums the advances of the characters before the caret, at the label's resolved font size;
        // a caret at 0 leaves x at 0.
        foreach (var rune in _text.AsSpan(0, _caret).EnumerateRunes()) x += metrics.Advance(rune.Value, size);
        float width = label.PreferredWidth;
        // Where the line begins within the label: in a rectangle 200 wide, text 80 wide starts at
        // 60 when centred and at 120 when right-aligned.
        float start = label.Alignment switch
        {
            HorizontalAlign.Center => (rect.Width - width) / 2,
            HorizontalAlign.Right => rect.Width - width,
            _ => 0,
        };
        float h = metrics.LineHeight(size);
        float cy = rect.Center.Y;
        var toScreen = Canvas.LocalToScreen(label.Node);
        float left = rect.X + start + x;
        // Local y runs up and screen y runs down, so the top corner adds half the line height.
        // Both corners are transformed, so the caret scales with the canvas.
        var tl = Vector2.Transform(new Vector2(left, cy + h / 2), toScreen);
        var br = Vector2.Transform(new Vector2(left + 2, cy - h / 2), toScreen);
        ctx.List.AddRect(new System.Drawing.RectangleF(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y), CaretColor, Node);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name}: \"{_text}\"");
}
