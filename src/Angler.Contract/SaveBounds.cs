namespace Angler.Contract;

/// <summary>
/// How much the server stores for one account, and the longest reply that can bring it back. The game and the server
/// both take it from here, so the two bounds cannot drift apart.
/// </summary>
public static class SaveBounds
{
    /// <summary>Largest total of one account's stored texts, in UTF-8 bytes.</summary>
    public const long MaxAccountBytes = 1024 * 1024;

    // The restore's own members (id, version, name, the member names) and the envelope around the cipher text.
    const long Overhead = 8 * 1024;

    /// <summary>
    /// The longest reply that carries <paramref name="accountBytes"/> of stored texts: the server's writer escapes
    /// only the quote, the backslash and line breaks (each one byte to two), then the cipher text grows by its
    /// padding and Base64's four characters for three bytes.
    /// </summary>
    public static long ReplyBytesFor(long accountBytes) => ((2 * accountBytes + Overhead + 16 + 2) / 3 * 4) + Overhead;

    /// <summary>The reply bound of the client: the largest account the server keeps always comes back.</summary>
    public static long MaxReplyBytes => ReplyBytesFor(MaxAccountBytes);
}
