using System.Text.Json.Nodes;
using Angler.Kit.Config;
using Angler.Kit.Net;

namespace Angler.Data.Server;

/// <summary>One player's place in a leaderboard.</summary>
public sealed class PlayerRankInfo
{
    public PlayerProfile? playerProfile;
    public long xiu_wei;
    public long fish_count;
    public long battle_level;
    /// <summary>1-based place.</summary>
    public int rank;
}

/// <summary>The three weekly leaderboards, each in ranking order.</summary>
public sealed class RankList
{
    public List<PlayerRankInfo>? fish_count;
    public List<PlayerRankInfo>? xiu_wei;
    public List<PlayerRankInfo>? battle_level;
}

/// <summary>The player's own entry in each of the three leaderboards.</summary>
public sealed class RankSelf
{
    public PlayerRankInfo? fish_count;
    public PlayerRankInfo? xiu_wei;
    public PlayerRankInfo? battle_level;
}

/// <summary>A player this account invited, with the progress the invitation tasks count.</summary>
public sealed class InvitePlayer
{
    public PlayerProfile? playerProfile;
    public int player_level;
    public int battle_level;
    public int ad_count;
}

/// <summary>What a name lookup found.</summary>
public enum NameLookup
{
    /// <summary>Some player holds the name.</summary>
    Taken,
    /// <summary>Nobody holds it.</summary>
    Free,
    /// <summary>The server answered with another code; its message comes with it.</summary>
    Refused,
    /// <summary>No answer: the network or the reply failed.</summary>
    Failed,
}

/// <summary>How a rename ended.</summary>
public enum RenameResult
{
    /// <summary>The account has the name now.</summary>
    Done,
    /// <summary>Another player holds the name, or the server cannot use it (201).</summary>
    Taken,
    /// <summary>The server answered with another code; its message comes with it.</summary>
    Refused,
    /// <summary>The server was not reached: no account yet, the network or the reply failed.</summary>
    Failed,
}

// Leaderboards, invitations, gift codes and the rename's name lookup.
public static partial class ServerBridge
{
    /// <summary>The three leaderboards of this week in the player's region; a reply without a readable list draws nothing.</summary>
    public static void GetRank(Component? owner, Action<RankList> onList)
    {
        var user = UserData.Instance;
        if (user.Id == 0)
            return;
        Post(owner, Routes.GetRank, request =>
        {
            request.AddField(FormMembers.Id, user.Id);
            request.AddField(FormMembers.Region, user.Region);
            request.AddField(FormMembers.Week, SaveClock.Week);
        }, DataReader<RankList>("getRank", onList), null);
    }

    /// <summary>The player's own entries of this week's leaderboards.</summary>
    public static void GetRankSelf(Component? owner, Action<RankSelf> onSelf)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        Post(owner, Routes.GetRankSelf, request =>
        {
            request.AddField(FormMembers.Id, id);
            request.AddField(FormMembers.Week, SaveClock.Week);
        }, DataReader<RankSelf>("getRankSelf", onSelf), null);
    }

    /// <summary>The players this account invited.</summary>
    public static void GetInviter(Component? owner, Action<List<InvitePlayer>> onList)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        Post(owner, Routes.GetInviter, request => request.AddField(FormMembers.Id, id),
            DataReader<List<InvitePlayer>>("getInviter", list => onList(list.Where(p => p is not null).ToList())), null);
    }

    /// <summary>
    /// Binds the player typed in <paramref name="targetId"/> as this account's inviter. The reply is read as a
    /// plain code and message (200 binds); <paramref name="onFailed"/> hears a network failure or an unreadable reply.
    /// </summary>
    public static void AddInviter(Component? owner, string targetId, Action<int, string> onReply, Action<string>? onFailed = null)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
        {
            onFailed?.Invoke("no account");
            return;
        }
        Post(owner, Routes.AddInviter, request =>
        {
            request.AddField(FormMembers.SrcId, id);
            request.AddField(FormMembers.TargetId, targetId);
        }, res =>
        {
            if (TryReadReply(res, out var code, out _, out var message))
                onReply(code, message);
            else
                onFailed?.Invoke(ServerEnvelope.UnreadableReply);
        }, onFailed);
    }

    /// <summary>
    /// Redeems a gift code: <paramref name="onReply"/> hears the code and, for 200, the item list to pay (empty
    /// when the reply carries none). A network failure or an unreadable reply is only logged.
    /// </summary>
    public static void ExchangeKey(Component? owner, string key, Action<int, string> onReply)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        Post(owner, Routes.ExchangeKey, request =>
        {
            request.AddField(FormMembers.Id, id);
            request.AddField(FormMembers.Key, key);
        }, res =>
        {
            if (TryReadReply(res, out var code, out var data, out _))
                onReply(code, data ?? "");
        }, null);
    }

    /// <summary>Asks whether a name is held. Every end reaches <paramref name="onResult"/>, with the reply's or the error's text.</summary>
    public static void LookUpName(string name, Action<NameLookup, string> onResult) =>
        PostForCode(null, Routes.FindName, request => request.AddField(FormMembers.Name, name), (code, message) =>
            onResult(code switch { null => NameLookup.Failed, 200 => NameLookup.Taken, 201 => NameLookup.Free, _ => NameLookup.Refused }, message));

    /// <summary>Renames the account to a name nobody else holds, telling how it ended.</summary>
    public static void Rename(string name, Action<RenameResult, string> onResult)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
        {
            onResult(RenameResult.Failed, "");
            return;
        }
        PostForCode(null, Routes.UpdateName, request =>
        {
            request.AddField(FormMembers.Id, id);
            request.AddField(FormMembers.Name, name);
            request.AddField(FormMembers.Force, false);
        }, (code, message) =>
            onResult(code switch { null => RenameResult.Failed, 200 => RenameResult.Done, 201 => RenameResult.Taken, _ => RenameResult.Refused }, message));
    }

    // A call answered by its code and message alone; no code when the network or the reply failed (the text says why).
    static void PostForCode(Component? owner, string path, Action<HttpRequest> form, Action<int?, string> onAnswer) =>
        Post(owner, path, form, res =>
        {
            if (TryReadReply(res, out var code, out _, out var message))
                onAnswer(code, message);
            else
                onAnswer(null, ServerEnvelope.UnreadableReply);
        }, error => onAnswer(null, error));

    // A reply whose code is not examined: only its data counts, so a refusal's message is never read as a record.
    static Action<string> DataReader<T>(string path, Action<T> onRecord) where T : class => res =>
    {
        if (TryReadReply(res, out _, out var data, out _) && !string.IsNullOrEmpty(data) && ReadRecord<T>(data, path) is { } record)
            onRecord(record);
    };

    /// <summary>Reads a reply's code, its decrypted data (null when there is none) and its message; false when it is not our reply.</summary>
    static bool TryReadReply(string res, out int code, out string? data, out string message)
    {
        code = 0;
        data = null;
        message = "";
        try
        {
            var reply = JsonMapper.ParseObject(res);
            if (reply["code"] is not JsonValue codeValue || !codeValue.TryGetValue(out code))
                throw new System.Text.Json.JsonException("The reply has no code.");
            if (reply["data"] is JsonValue dataValue && dataValue.TryGetValue<string>(out var cipher) && cipher.Length > 0)
                data = Crypto.AesDecrypt(cipher);
            if (reply["message"] is JsonValue messageValue && messageValue.TryGetValue<string>(out var text))
                message = text;
            return true;
        }
        catch (Exception e) when (ServerEnvelope.IsUnreadable(e))
        {
            Log.Warn("A reply could not be read (" + Log.Digest(e.Message) + "): " + Log.Digest(res));
            return false;
        }
    }
}
