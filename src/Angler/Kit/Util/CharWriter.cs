namespace Angler.Kit.Util;

/// <summary>
/// Writes texts and whole numbers into a character buffer. A per-second countdown uses it instead of an interpolated
/// write, which boxes each number until the runtime has optimised its caller: the first minute of a session would
/// make garbage every second.
/// </summary>
public ref struct CharWriter(Span<char> into)
{
    readonly Span<char> _into = into;
    int _at;
    bool _full;

    /// <summary>The characters written, or 0 once anything did not fit.</summary>
    public readonly int Written => _full ? 0 : _at;

    public void Text(ReadOnlySpan<char> text)
    {
        if (_full || !text.TryCopyTo(_into[_at..])) { _full = true; return; }
        _at += text.Length;
    }

    /// <summary>A whole number in invariant digits, zero-padded to <paramref name="minDigits"/> as the "D" format pads.</summary>
    public void Number(long value, int minDigits = 1)
    {
        if (_full) return;
        ulong magnitude = value < 0 ? (ulong)(-(value + 1)) + 1 : (ulong)value;
        int digits = 1;
        for (ulong rest = magnitude / 10; rest > 0; rest /= 10) digits++;
        digits = Math.Max(digits, minDigits);
        int length = digits + (value < 0 ? 1 : 0);
        if (_into.Length - _at < length) { _full = true; return; }
        if (value < 0) _into[_at] = '-';
        for (int i = _at + length - 1; i >= _at + length - digits; i--)
        {
            _into[i] = (char)('0' + (int)(magnitude % 10));
            magnitude /= 10;
        }
        _at += length;
    }
}
