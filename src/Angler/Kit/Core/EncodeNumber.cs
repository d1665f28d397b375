namespace Angler.Kit.Core;

/// <summary>
/// A 64-bit count kept as its cipher text, so a save never holds a readable number. Held by reference:
/// only <see cref="SetNumber"/> changes an object; every operator returns a new one. Nothing is cached in clear.
/// Two objects are never compared by value; callers decode first.
/// </summary>
public class EncodeNumber
{
    public string value;

    public EncodeNumber() => value = "";

    public EncodeNumber(string encoded) => value = encoded;

    public EncodeNumber(long number) => value = Encode(number);

    public static string Encode(long n) => Crypto.EncodeLong(n);

    public static long Decode(string text) => Crypto.DecodeLong(text);

    public void SetNumber(long n) => value = Encode(n);

    public string Encode() => value;

    public long Decode() => Decode(value);

    public static EncodeNumber operator +(EncodeNumber a, long n) => new(unchecked(a.Decode() + n));

    public static EncodeNumber operator -(EncodeNumber a, long n) => new(unchecked(a.Decode() - n));

    public static EncodeNumber operator --(EncodeNumber a) => new(unchecked(a.Decode() - 1));

    public static long operator *(EncodeNumber a, long n) => unchecked(a.Decode() * n);

    public static bool operator >=(EncodeNumber a, long n) => a.Decode() >= n;

    public static bool operator <=(EncodeNumber a, long n) => a.Decode() <= n;

    public static bool operator <(EncodeNumber a, long n) => a.Decode() < n;

    // C# pairs every comparison operator with its opposite.
    public static bool operator >(EncodeNumber a, long n) => a.Decode() > n;

    public static bool operator ==(EncodeNumber a, long n) => a.Decode() == n;

    public static bool operator !=(EncodeNumber a, long n) => a.Decode() != n;

    // Identity, as for any object held by reference: equal numbers in two objects are not one object.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => value;
}
