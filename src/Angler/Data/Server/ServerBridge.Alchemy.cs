using Angler.Kit.Config;
using Angler.Kit.Net;

namespace Angler.Data.Server;

// The alchemy calls only the alchemy screens make: finishes, prizes, the furnace log and the rob list.
public static partial class ServerBridge
{
    /// <summary>The plain store key of the last prize taken: the account id and the prize's number, "id:seq".</summary>
    public const string FurnacePropAckKey = "FurnacePropAck";

    /// <summary>Reports a finished furnace, item and workers still in; any reply runs <paramref name="onReply"/>, a failure nothing.</summary>
    public static void FurnaceDone(bool isSelf, long time, long selfId, long otherId, FurnaceStruct furnace, Action? onReply)
    {
        Post(null, Routes.FurnaceDone, request =>
        {
            request.AddField(FormMembers.IsSelf, isSelf);
            request.AddField(FormMembers.Time, time);
            request.AddField(FormMembers.SelfId, selfId);
            request.AddField(FormMembers.OtherId, otherId);
            request.AddField(FormMembers.Furnace, JsonMapper.Serialize(furnace));
        }, ServerEnvelope.Reader((_, _) => onReply?.Invoke(), null), null);
    }

    /// <summary>
    /// Fetches the prizes waiting for the player and hands <paramref name="take"/> those not taken yet. The
    /// fetch acknowledges what was taken before; what is handed over counts as taken once
    /// <paramref name="take"/> returns, so a lost reply loses nothing and two fetches in flight pay once.
    /// </summary>
    public static void GetFurnaceProp(Component? owner, Action<List<FurnaceProp>> take)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        FetchRecord<List<FurnaceProp>>(owner, Routes.GetFurnaceProp, request =>
        {
            request.AddField(FormMembers.Id, id);
            request.AddField(FormMembers.Ack, TakenPrize(id));
        }, list =>
        {
            if (UserData.Instance.Id != id)
                return;
            var taken = TakenPrize(id);
            var fresh = list.FindAll(p => p.seq > taken);
            if (fresh.Count == 0)
                return;
            take(fresh);
            var last = fresh.Max(p => p.seq);
            SaveStore.Current.SetString(FurnacePropAckKey, id.ToString(CultureInfo.InvariantCulture) + ":" + last.ToString(CultureInfo.InvariantCulture));
        });
    }

    /// <summary>The number of the last prize this account has taken; 0 when none (or the key belongs to another account).</summary>
    public static long TakenPrize(long id)
    {
        var text = SaveStore.Current.GetString(FurnacePropAckKey, "");
        var colon = text.IndexOf(':');
        if (colon <= 0 || text[..colon] != id.ToString(CultureInfo.InvariantCulture))
            return 0;
        return long.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var seq) ? seq : 0;
    }

    /// <summary>The player's furnace log as the server keeps it; a failure leaves it unanswered.</summary>
    public static void GetFurnaceLog(Component? owner, Action<List<FurnaceLog>> onLog)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        FetchRecord(owner, Routes.GetFurnaceLog, id, onLog);
    }

    /// <summary>A new set of players to rob, chosen by the server.</summary>
    public static void RandomAlchemyList(Component? owner, Action<List<PlayerAlchemy>> onList)
    {
        var id = UserData.Instance.Id;
        if (id == 0)
            return;
        FetchRecord(owner, Routes.RandomAlchemyList, id, onList);
    }

    /// <summary>Fresh furnace documents of the players the game keeps from its last draw.</summary>
    public static void GetAlchemyList(Component? owner, List<RobPlayer> players, Action<List<PlayerAlchemy>> onList) =>
        FetchRecord(owner, Routes.GetAlchemyList, request => request.AddField(FormMembers.Ids, JsonMapper.Serialize(players)), onList);
}
