using System.Text.Json.Nodes;
using Angler.Server.Players;
using Angler.Server.Protocol;
using Angler.Server.Storage;

namespace Angler.Server.Endpoints;

/// <summary>
/// The asynchronous arena: points, the board, opponents, stored builds and the attack log.
/// One arena per region for now (<see cref="ArenaId"/>).
/// </summary>
public sealed class ArenaApi(IGameStore store, TimeProvider time, ServerRandom random, ArenaSettlement settlement)
{
    public const int ArenaId = 1;
    const int BoardLength = 50;
    const int Opponents = 5;
    /// <summary>Opponents are drawn from this many players nearest in points.</summary>
    const int OpponentPool = 15;
    const int MaxListedIds = 20;
    const int MaxLogEntries = 50;
    /// <summary>No single fight moves points further than this; the point table stays well inside it.</summary>
    const int MaxPointChange = 1000;

    public Reply GetArenaRankSelf(RequestForm form)
    {
        settlement.SettleIfDue();
        if (store.Known(form.Long("id")) is not { } self) return Reply.Code201();
        return Reply.Ok(ArenaInfo(self, store.PlaceOf(Ranking.ArenaPoints, self)));
    }

    public Reply GetArenaRank(RequestForm form)
    {
        settlement.SettleIfDue();
        var region = (int)(form.Long("region") ?? 1);
        var list = new JsonArray();
        var place = 0;
        foreach (var a in store.Top(Ranking.ArenaPoints, region, BoardLength))
            list.Add(ArenaInfo(a, ++place));
        return Reply.Ok(list);
    }

    public Reply RandomArenaList(RequestForm form)
    {
        settlement.SettleIfDue();
        if (store.Known(form.Long("id")) is not { } self) return Reply.Code201();
        var region = (int)(form.Long("region") ?? self.Region);
        var nearest = store.NearestInPoints(region, self.ArenaPoints, self.Id, OpponentPool);
        var list = new JsonArray();
        foreach (var a in random.Pick(nearest, Opponents)) list.Add(OpponentInfo(a));
        return Reply.Ok(list);
    }

    public Reply GetArenaList(RequestForm form)
    {
        settlement.SettleIfDue();
        var ids = ProfileJson.ParseArray(form.Text("ids") ?? "");
        if (ids == null) return new Reply(400, null, "bad id list");
        var list = new JsonArray();
        foreach (var node in ids.Take(MaxListedIds))
            if (node is JsonValue v && v.TryGetValue<long>(out var id) && store.Known(id) is { Forbidden: false } a)
                list.Add(OpponentInfo(a));
        return Reply.Ok(list);
    }

    /// <summary>An opponent's stored build for a fight; the reply's message is shown when there is none.</summary>
    public Reply GetArenaPlayerData(RequestForm form)
    {
        settlement.SettleIfDue();
        if (store.Known(form.Long("id")) is not { Forbidden: false } a) return new Reply(201, null, "该仙友不存在");
        var docs = store.GetDocuments(a.Id);
        return Reply.Ok(new JsonObject
        {
            ["playerProfile"] = ProfileJson.Profile(a),
            ["points"] = a.ArenaPoints,
            ["playerLevel"] = a.PlayerLevel,
            ["rodLevel"] = a.RodLevel,
            ["shipLevel"] = a.ShipLevel,
            ["attr_module_data"] = NonEmpty(docs.GetValueOrDefault("attr_module_data"), "{}"),
            ["book_data"] = NonEmpty(docs.GetValueOrDefault("book_data"), "{}"),
        });
    }

    /// <summary>
    /// Records a fight: both sides' point changes, an entry in the defender's log, and on a revenge
    /// the avenged entry is marked so it cannot be avenged twice.
    /// </summary>
    public Reply UpdateArenaBattle(RequestForm form)
    {
        settlement.SettleIfDue();
        var result = form.Long("attackResult");
        var selfChange = form.Long("selfPoints") ?? 0;
        var targetChange = form.Long("targetPoints") ?? 0;
        var logTime = form.Long("logTime") ?? 0;
        if (result is not (0 or 1) || Math.Abs(selfChange) > MaxPointChange || Math.Abs(targetChange) > MaxPointChange)
            return new Reply(400, null, "bad fight");
        return store.Atomically(() =>
        {
            if (store.Writable(form.Long("srcId")) is not { } src) return Reply.Code201();
            if (store.Known(form.Long("targetId")) is not { } target || target.Id == src.Id) return Reply.Code201();

            if (logTime != 0)
            {
                var ownLog = Log(src.Id);
                var avenged = ownLog.OfType<JsonObject>().FirstOrDefault(e =>
                    e["time"]?.GetValue<long>() == logTime && e["playerProfile"]?["id"]?.GetValue<long>() == target.Id);
                if (avenged == null || avenged["revengeResult"]?.GetValue<int>() == 1) return new Reply(202);
                avenged["revengeResult"] = 1;
                SaveLog(src.Id, ownLog);
            }

            store.Update(src with { ArenaPoints = Math.Max(0, src.ArenaPoints + selfChange) });
            store.Update(target with { ArenaPoints = Math.Max(0, target.ArenaPoints + targetChange) });
            var log = Log(target.Id);
            log.Insert(0, new JsonObject
            {
                ["playerProfile"] = ProfileJson.Profile(src),
                ["xiu_wei"] = src.XiuWei,
                ["attackResult"] = (int)result,
                ["points"] = targetChange,
                ["time"] = time.GetUtcNow().ToUnixTimeMilliseconds(),
                ["revengeResult"] = 0,
            });
            while (log.Count > MaxLogEntries) log.RemoveAt(log.Count - 1);
            SaveLog(target.Id, log);
            return Reply.Ok();
        });
    }

    public Reply GetArenaLog(RequestForm form)
    {
        settlement.SettleIfDue();
        if (store.Writable(form.Long("id")) is not { } self) return Reply.Code201();
        return Reply.Ok(store.GetDocument(self.Id, Documents.ArenaLog) ?? "[]");
    }

    JsonArray Log(long id) => ProfileJson.ParseArray(store.GetDocument(id, Documents.ArenaLog) ?? "") ?? [];

    void SaveLog(long id, JsonArray log) =>
        store.PutDocuments(id, new Dictionary<string, string> { [Documents.ArenaLog] = log.ToJsonString(Json.Options) });

    static JsonObject ArenaInfo(Account a, int rank) => new()
    {
        ["playerProfile"] = ProfileJson.Profile(a),
        ["points"] = a.ArenaPoints,
        ["rank"] = rank,
        ["arena_id"] = ArenaId,
    };

    static JsonObject OpponentInfo(Account a) => new()
    {
        ["playerProfile"] = ProfileJson.Profile(a),
        ["xiu_wei"] = a.XiuWei,
        ["points"] = a.ArenaPoints,
    };

    static string NonEmpty(string? s, string fallback) => string.IsNullOrEmpty(s) ? fallback : s;
}
