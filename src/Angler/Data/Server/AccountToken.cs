using System.Text.Json.Nodes;
using Angler.Kit.Config;
using Angler.Kit.Net;

namespace Angler.Data.Server;

/// <summary>
/// The token the server handed this run for the account, which every call that acts for it carries. Held in memory
/// only, never in the save or the log: each start is handed a new one by its handshake, a start that could not reach
/// the server asks for one before its first call that needs it, and a token the server refuses is renewed by one more
/// handshake. Handshakes asked for while one is on its way wait for it.
/// </summary>
public static class AccountToken
{
    static string? _token;
    static List<(Action<string?> Ready, Action<string> Failed)>? _waiting;

    /// <summary>Whether the run holds a token.</summary>
    public static bool IsHeld => _token != null;

    /// <summary>Keeps the token a handshake's or the account creation's reply text carries; a text without one changes nothing.</summary>
    public static void Take(string? replyText)
    {
        if (Read(replyText) is { } token)
            _token = token;
    }

    static string? Read(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return JsonMapper.ParseObject(text)[AccountReply.Token] is JsonValue value && value.TryGetValue<string>(out var token) && token.Length > 0
                ? token
                : null;
        }
        catch (Exception e) when (ServerEnvelope.IsUnreadable(e))
        {
            return null;
        }
    }

    /// <summary>
    /// A token to send: the one held, unless it is the one the server just <paramref name="refused"/> (or none is held),
    /// in which case a handshake is made first. <paramref name="onReady"/> hears the token, or null when the server
    /// answered the handshake without one; <paramref name="onFailed"/> the error of a handshake that failed.
    /// </summary>
    internal static void Get(string? refused, Action<string?> onReady, Action<string> onFailed)
    {
        if (_token != null && _token != refused)
        {
            onReady(_token);
            return;
        }
        if (_waiting != null)
        {
            _waiting.Add((onReady, onFailed));
            return;
        }
        _waiting = [(onReady, onFailed)];
        var user = UserData.Instance;
        var request = new HttpRequest(null, ServerAddress.Domain + Routes.FindUid);
        request.AddField(FormMembers.Uid, user.Uid);
        request.AddField(FormMembers.Version, user.Version);
        // Only the token is taken: the game already plays on its save, and an upload settles which copy is newer.
        request.PostPlain(ServerEnvelope.Reader((code, text) =>
        {
            if (code is 200 or 202 or 203 && Read(text) is { } token)
                _token = token;
            else
                Log.Warn("the handshake for a new token was answered " + code.ToString(CultureInfo.InvariantCulture) + " without one");
            Finish(waiter => waiter.Ready(_token != refused ? _token : null));
        }, Failed), Failed);

        static void Failed(string error) => Finish(waiter => waiter.Failed(error));
    }

    static void Finish(Action<(Action<string?> Ready, Action<string> Failed)> tell)
    {
        var waiting = _waiting ?? [];
        _waiting = null;
        foreach (var waiter in waiting)
            tell(waiter);
    }

    /// <summary>Forgets the token (tests, a reset save).</summary>
    internal static void Reset()
    {
        _token = null;
        _waiting = null;
    }
}
