using Angler.Kit.Config;
using Angler.Kit.Net;

namespace Angler.Data.Server;

// The arena's own calls: ranks, opponents, recording a fight and the attack log. Only recording a fight hears a
// refusal (a fight the server did not record pays nothing); on the others a failure, another code or a reply
// without data changes nothing.
public static partial class ServerBridge
{
    public const string ArenaUnrecordedToast = "斗法结果未能记录";
    public const string ArenaNetworkToast = "网络错误，" + ArenaUnrecordedToast;

    public static void GetArenaRankSelf(Component? owner, Action<PlayerArenaInfo> onData)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        PostForData(owner, Routes.GetArenaRankSelf, request => request.AddField(FormMembers.Id, id), onData);
    }

    /// <summary>The leaderboard of one arena of a region, best first.</summary>
    public static void GetArenaRank(Component? owner, int region, int arenaId, Action<List<PlayerArenaInfo>> onData)
    {
        PostForData(owner, Routes.GetArenaRank, request =>
        {
            request.AddField(FormMembers.Region, region);
            request.AddField(FormMembers.ArenaId, arenaId);
        }, onData);
    }

    /// <summary>A fresh draw of opponents near the player's points.</summary>
    public static void RandomArenaList(Component? owner, int region, int arenaId, Action<List<ArenaPlayerInfo>> onData)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        PostForData(owner, Routes.RandomArenaList, request =>
        {
            request.AddField(FormMembers.Id, id);
            request.AddField(FormMembers.Region, region);
            request.AddField(FormMembers.ArenaId, arenaId);
        }, onData);
    }

    /// <summary>The opponents already drawn, with their points and power as they stand now.</summary>
    public static void GetArenaList(Component? owner, IReadOnlyList<long> ids, Action<List<ArenaPlayerInfo>> onData)
    {
        PostForData(owner, Routes.GetArenaList, request => request.AddField(FormMembers.Ids, JsonMapper.Serialize(ids)), onData);
    }

    /// <summary>Seconds of real time before a fight's report is sent again when no answer came, one after another.</summary>
    public static readonly float[] ArenaResendPauses = [1, 2, 4];

    /// <summary>
    /// Records a fight against <paramref name="targetId"/>: its result, both point changes as the table gives them
    /// (the server works out its own) and, for a revenge, the <c>time</c> of the avenged entry (else 0).
    /// <paramref name="onRecorded"/> hears what the server stored; <paramref name="onRefused"/> a refusal with its
    /// words (the server's, or the network's when no answer came), in which case the fight counts for nothing. The
    /// report carries a key of its own: when no answer comes it is sent again after each of
    /// <see cref="ArenaResendPauses"/>, and the server answers a repeat with what the first sending stored, so a
    /// fight whose answer was lost is recorded once and shown as recorded.
    /// </summary>
    public static void UpdateArenaBattle(long targetId, bool isVictory, int selfPoints, int targetPoints, long logTime,
        Action<ArenaBattleRecord> onRecorded, Action<string> onRefused)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
        {
            onRefused(UserIdErrorToast);
            return;
        }
        var key = Guid.NewGuid().ToString("N");
        Send(0);

        void Send(int resent) => Post(null, Routes.UpdateArenaBattle, request =>
        {
            request.AddField(FormMembers.SrcId, id);
            request.AddField(FormMembers.TargetId, targetId);
            request.AddField(FormMembers.AttackResult, isVictory ? 1 : 0);
            request.AddField(FormMembers.SelfPoints, selfPoints);
            request.AddField(FormMembers.TargetPoints, targetPoints);
            request.AddField(FormMembers.LogTime, logTime);
            request.AddField(FormMembers.FightKey, key);
        }, ServerEnvelope.Reader((code, text) =>
        {
            if (code != 200)
                onRefused(string.IsNullOrEmpty(text) ? ArenaUnrecordedToast : text);
            else if (!string.IsNullOrEmpty(text) && ReadRecord<ArenaBattleRecord>(text, Routes.UpdateArenaBattle) is { } record)
                onRecorded(record);
            else
                Unanswered(resent);
        }, _ => Unanswered(resent)), _ => Unanswered(resent));

        void Unanswered(int resent)
        {
            if (resent == ArenaResendPauses.Length)
            {
                onRefused(ArenaNetworkToast);
                return;
            }
            SingletonDontDestroy<ResidentObject>.Instance.Invoke(() => Send(resent + 1), ArenaResendPauses[resent], unscaled: true);
        }
    }

    /// <summary>The attacks made on the player, as the server lists them.</summary>
    public static void GetArenaLog(Component? owner, Action<List<ArenaLog>> onData)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        PostForData(owner, Routes.GetArenaLog, request => request.AddField(FormMembers.Id, id), onData);
    }

    static void PostForData<T>(Component? owner, string path, Action<HttpRequest> form, Action<T> onData) where T : class =>
        Post(owner, path, form, res =>
        {
            if (!TryParse(res, out var code, out var text) || code != 200 || string.IsNullOrEmpty(text))
                return;
            if (ReadRecord<T>(text, path) is { } data)
                onData(data);
        }, null);
}
