using System.Security.Cryptography;
using Angler.Server.Protocol;

namespace Angler.Server.Endpoints;

/// <summary>
/// The proofs that a call comes from the device of the account it acts for. Only the handshake and the account's
/// creation, which the device's uid proves, issue one: 256 random bits, handed out once. The store keeps only their
/// hashes, so any server on the database checks a token any other issued. Every handshake issues a new token and
/// the account keeps its newest <see cref="Live"/>, so a second window on the same device keeps working with its own;
/// a window whose token has been pushed out hand-shakes again when it is refused.
/// </summary>
public sealed class AccountTokens(IGameStore store)
{
    /// <summary>Live tokens an account keeps: a handshake pushes the oldest out.</summary>
    public const int Live = 8;

    const int TokenBytes = 32;
    // Base64 of a SHA-256 hash.
    const int HashLength = 44;

    public static readonly Reply Refusal = new(AccountProof.RefusedCode, null, AccountProof.RefusedMessage);

    /// <summary>A new token for the account; its hash is stored before it is handed out.</summary>
    public string Issue(long accountId)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(TokenBytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        store.AddTokenHash(accountId, Hash(token), Live * (HashLength + 1));
        return token;
    }

    /// <summary>
    /// The route's handler behind the check: a form naming, under <paramref name="accountMember"/>, an account whose
    /// live tokens do not hold the form's token is refused before the handler sees it. A form that names no account
    /// a client may act as (none, a forbidden or a computer-made one) goes on to the handler, which refuses it in its
    /// own words, as it always has.
    /// </summary>
    public Func<RequestForm, Reply> Guard(Func<RequestForm, Reply> handler, string accountMember) =>
        form => form.Long(accountMember) is { } id and > 0 && store.TokenHashes(id) is { } hashes && !Holds(hashes, form.Text(FormMembers.Token))
            ? Refusal
            : handler(form);

    /// <summary>Whether <paramref name="token"/> is one of the live tokens whose <paramref name="hashes"/> the store keeps; each compared in constant time.</summary>
    public static bool Holds(string hashes, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4 * TokenBytes) return false;
        Span<byte> sent = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token), sent);
        Span<byte> kept = stackalloc byte[SHA256.HashSizeInBytes];
        var holds = false;
        foreach (var hash in hashes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            holds |= Convert.TryFromBase64String(hash, kept, out var written) && written == kept.Length && CryptographicOperations.FixedTimeEquals(kept, sent);
        return holds;
    }

    static string Hash(string token) => Convert.ToBase64String(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));
}
