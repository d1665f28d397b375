using Angler.Server.Content;
using Angler.Server.Players;
using Angler.Server.Protocol;

namespace Angler.Server.Endpoints;

/// <summary>
/// The asynchronous arena: points, the board, opponents, stored builds and the attack log.
/// One arena per region for now (<see cref="ArenaId"/>).
/// </summary>
public sealed class ArenaApi(IGameStore store, TimeProvider time, ServerRandom random, ArenaSettlement settlement, GameContent content,
    TimeSpan utcOffset)
{
    public const int ArenaId = 1;
    const int BoardLength = 50;
    const int Opponents = 5;
    /// <summary>Opponents are drawn from this many players nearest in points.</summary>
    const int OpponentPool = 15;
    const int MaxListedIds = 20;
    const int MaxLogEntries = 50;

    // Every fight, revenges included, costs the attacker one token, so an attacker's fights in a day are bounded by
    // the tokens a day can bring: a full purse carried in (fishing drops stop once five are held, the purse the
    // token display counts to), two video exchanges of three, all that a week's rewards and tasks pay, spent on one
    // day, and the fishing drops. The drop chance steps down over the day's first 31 drops (6 at 10 %, 10 at 5 %, 15 at
    // 1 %) and stays at 5 % after them; at one roll a second (the fish board's ceiling), a day of 86,400 rolls drops on
    // average 4,320 more tokens with a deviation of 64, so 5,000 is more than ten deviations above what fishing all day
    // brings. Within the day the fights are counted against the tokens honest play could hold by then (FightTokens).
    const int LateDrops = 5_000;
    long DailyFights => FightTokens.PurseTokens + FightTokens.VideoTokens + FightTokens.SteppedDrops + LateDrops + content.WeeklyRewardTokens;

    readonly FightTokens _tokens = new(content.WeeklyRewardTokens);

    /// <summary>
    /// Wins of one attacker over one defender in a day, revenges aside (each avenges an entry the defender's own win
    /// wrote, once): what a lie of "won" can take from one player.
    /// </summary>
    public const int PairWins = 5;

    /// <summary>
    /// Losses of one attacker to one defender in a day that move points: what a lie of "lost" can give one player. A
    /// defeat leaves the opponent in the list to be fought again, so further losses are honest play and are recorded as
    /// fought, but move nothing.
    /// </summary>
    public const int PairLosses = 5;

    /// <summary>The game opens the arena past this stage; the server takes the stage from the believable climb the boards keep.</summary>
    public const int UnlockStage = 60;

    /// <summary>The words the game refuses the arena with below its stage (ten stages a chapter).</summary>
    public const string LockedMessage = "通关人界-第6章后解锁";

    public const string DailyBoundMessage = "今日斗法次数已达上限";
    public const string PairBoundMessage = "今日已多次战胜该仙友，请另选对手";
    public const string AvengedMessage = "此仇已报";

    public Reply GetArenaRankSelf(RequestForm form)
    {
        settlement.SettleIfDue();
        if (store.Known(form.Long(FormMembers.Id)) is not { } self) return Reply.Code201();
        self = settlement.InWeek(self);
        return Reply.Ok(ArenaInfo(self, store.PlaceOf(Ranking.ArenaPoints, self, self.ArenaWeek)));
    }

    public Reply GetArenaRank(RequestForm form)
    {
        settlement.SettleIfDue();
        var region = (int)(form.Long(FormMembers.Region) ?? 1);
        var list = new JsonArray();
        var place = 0;
        foreach (var a in store.Top(Ranking.ArenaPoints, region, BoardLength, settlement.CurrentWeek))
            list.Add(ArenaInfo(a, ++place));
        return Reply.Ok(list);
    }

    public Reply RandomArenaList(RequestForm form)
    {
        settlement.SettleIfDue();
        if (store.Known(form.Long(FormMembers.Id)) is not { } found) return Reply.Code201();
        var self = settlement.InWeek(found);
        var region = (int)(form.Long(FormMembers.Region) ?? self.Region);
        // A defender the attacker has beaten nearly as often as a day allows is drawn no more today, so a listed
        // opponent can always be fought: a victory empties the client's list, and the one win early leaves room for
        // a draw that overtakes the recording of the win before it.
        var beaten = Fights(self.Id).Beaten(PairWins - 1);
        var nearest = store.NearestInPoints(region, self.ArenaPoints, self.Id, OpponentPool + beaten.Count, self.ArenaWeek)
            .Where(a => !beaten.Contains(a.Id)).Take(OpponentPool).ToList();
        var list = new JsonArray();
        foreach (var a in random.Pick(nearest, Opponents)) list.Add(OpponentInfo(a));
        return Reply.Ok(list);
    }

    public Reply GetArenaList(RequestForm form)
    {
        settlement.SettleIfDue();
        var ids = ProfileJson.ParseArray(form.Text(FormMembers.Ids) ?? "");
        if (ids == null) return new Reply(400, null, "bad id list");
        var list = new JsonArray();
        foreach (var node in ids.Take(MaxListedIds))
            if (node is JsonValue v && v.TryGetValue<long>(out var id) && store.Known(id) is { Forbidden: false } a)
                list.Add(OpponentInfo(settlement.InWeek(a)));
        return Reply.Ok(list);
    }

    /// <summary>An opponent's stored build for a fight; the reply's message is shown when there is none.</summary>
    public Reply GetArenaPlayerData(RequestForm form)
    {
        settlement.SettleIfDue();
        if (store.Known(form.Long(FormMembers.Id)) is not { Forbidden: false } found) return new Reply(201, null, "该仙友不存在");
        var a = settlement.InWeek(found);
        var docs = store.GetDocuments(a.Id);
        return Reply.Ok(new JsonObject
        {
            [nameof(PlayerBattleInfo.playerProfile)] = ProfileJson.Profile(a),
            [nameof(PlayerBattleInfo.points)] = a.ArenaPoints,
            [nameof(PlayerBattleInfo.playerLevel)] = a.PlayerLevel,
            [nameof(PlayerBattleInfo.rodLevel)] = a.RodLevel,
            [nameof(PlayerBattleInfo.shipLevel)] = a.ShipLevel,
            [nameof(PlayerBattleInfo.attr_module_data)] = NonEmpty(docs.GetValueOrDefault(SaveMembers.AttrModuleData), "{}"),
            [nameof(PlayerBattleInfo.book_data)] = NonEmpty(docs.GetValueOrDefault(SaveMembers.BookData), "{}"),
        });
    }

    /// <summary>
    /// Records a fight: both sides' point changes, worked out here from the point table and both players' stored
    /// points (the changes the client sends are not trusted), an entry in the defender's log, and on a revenge the
    /// avenged entry is marked so it cannot be avenged twice. The reply holds what was stored: each side's change
    /// (points never go below 0, so a change can be smaller than the table's) and points after it. A fight of an
    /// attacker below the arena's stage, past the tokens it could hold, past a day's fights or wins over the defender
    /// is refused with 203 and the words the game says for it, and changes nothing; losses to the defender past a
    /// day's few are recorded and move nothing.
    /// </summary>
    public Reply UpdateArenaBattle(RequestForm form)
    {
        settlement.SettleIfDue();
        var result = form.Long(FormMembers.AttackResult);
        var logTime = form.Long(FormMembers.LogTime) ?? 0;
        var key = form.Text(FormMembers.FightKey);
        if (result is not (0 or 1) || key?.Length > MaxFightKeyLength) return new Reply(400, null, "bad fight");
        return store.Atomically(() =>
        {
            if (store.Writable(form.Long(FormMembers.SrcId)) is not { } src) return Reply.Code201();
            // A report sent again (its answer was lost on the way) is answered with what its first sending stored.
            var reports = string.IsNullOrEmpty(key) ? null : Reports(src.Id);
            if (reports?[key!] is JsonObject stored) return Reply.Ok(stored.ToJsonString(Json.Options));
            if (store.Known(form.Long(FormMembers.TargetId)) is not { } target || target.Id == src.Id) return Reply.Code201();
            // Either may still hold last week's points: the fight counts from the new week's start.
            (src, target) = (settlement.InWeek(src), settlement.InWeek(target));
            // The game shows no arena below its stage; an account the server does not believe there fights nothing.
            if (src.BattleLevel <= UnlockStage) return new Reply(203, null, LockedMessage);
            var fights = Fights(src.Id);
            var won = result == 1;
            var now = time.GetUtcNow().ToUnixTimeMilliseconds();
            if (fights.Total >= DailyFights) return new Reply(203, null, DailyBoundMessage);
            if (_tokens.Spend(_tokens.Read(store.GetDocument(src.Id, Documents.ArenaTokens), now), now) is not { } tokens)
                return new Reply(203, null, DailyBoundMessage);
            if (won && logTime == 0 && fights.Wins(target.Id) >= PairWins) return new Reply(203, null, PairBoundMessage);

            if (logTime != 0)
            {
                var ownLog = Log(src.Id);
                var avenged = ownLog.OfType<JsonObject>().FirstOrDefault(e => e[nameof(ArenaLog.time)]?.GetValue<long>() == logTime
                    && e[nameof(ArenaLog.playerProfile)]?[nameof(PlayerProfile.id)]?.GetValue<long>() == target.Id);
                if (avenged == null || avenged[nameof(ArenaLog.revengeResult)]?.GetValue<int>() == 1) return new Reply(202, null, AvengedMessage);
                avenged[nameof(ArenaLog.revengeResult)] = 1;
                SaveLog(src.Id, ownLog);
            }

            // No row (an empty point table), or a loss to a defender past the day's few: the fight is recorded and moves nothing.
            var row = won || fights.Losses(target.Id) < PairLosses ? content.PointRow(src.ArenaPoints, target.ArenaPoints) : null;
            var (selfChange, targetChange) = row == null ? (0L, 0L) : won ? (row.WinSelf, row.WinTarget) : (row.LoseSelf, row.LoseTarget);
            var selfAfter = ArenaPointRule.After(src.ArenaPoints, selfChange);
            var targetAfter = ArenaPointRule.After(target.ArenaPoints, targetChange);
            store.Update(src with { ArenaPoints = selfAfter });
            store.Update(target with { ArenaPoints = targetAfter });
            fights.Add(target.Id, won, logTime != 0);
            store.PutDocuments(src.Id, new Dictionary<string, string>
            {
                [Documents.ArenaFights] = fights.ToJson(),
                [Documents.ArenaTokens] = FightTokens.ToJson(tokens),
            });
            var log = Log(target.Id);
            log.Insert(0, new JsonObject
            {
                [nameof(ArenaLog.playerProfile)] = ProfileJson.Profile(src),
                [nameof(ArenaLog.xiu_wei)] = src.XiuWei,
                [nameof(ArenaLog.attackResult)] = (int)result,
                [nameof(ArenaLog.points)] = targetAfter - target.ArenaPoints,
                [nameof(ArenaLog.time)] = time.GetUtcNow().ToUnixTimeMilliseconds(),
                [nameof(ArenaLog.revengeResult)] = 0,
            });
            while (log.Count > MaxLogEntries) log.RemoveAt(log.Count - 1);
            SaveLog(target.Id, log);
            var record = new JsonObject
            {
                [nameof(ArenaBattleRecord.selfPoints)] = selfAfter - src.ArenaPoints,
                [nameof(ArenaBattleRecord.targetPoints)] = targetAfter - target.ArenaPoints,
                [nameof(ArenaBattleRecord.selfTotal)] = selfAfter,
                [nameof(ArenaBattleRecord.targetTotal)] = targetAfter,
            };
            if (reports != null) SaveReport(src.Id, reports, key!, record);
            return Reply.Ok(record);
        });
    }

    /// <summary>Fights whose keys an attacker keeps: far more than a result screen sends again before it gives up.</summary>
    const int KeptReports = 20;
    const int MaxFightKeyLength = 64;

    JsonObject Reports(long id) => ProfileJson.ParseObject(store.GetDocument(id, Documents.ArenaReports) ?? "") ?? [];

    void SaveReport(long id, JsonObject reports, string key, JsonObject record)
    {
        reports[key] = record.DeepClone();
        // Members keep their order: the oldest go first.
        while (reports.Count > KeptReports) reports.Remove(reports.First().Key);
        store.PutDocuments(id, new Dictionary<string, string> { [Documents.ArenaReports] = reports.ToJsonString(Json.Options) });
    }

    /// <summary>The attacker's fights of today (the players' day), started afresh when the stored ones are of another day.</summary>
    FightCount Fights(long id)
    {
        var today = time.GetUtcNow().ToOffset(utcOffset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var stored = ProfileJson.ParseObject(store.GetDocument(id, Documents.ArenaFights) ?? "");
        if (stored?["day"] is not JsonValue day || !day.TryGetValue<string>(out var d) || d != today) return new FightCount(today, [], [], []);
        return new FightCount(today, stored["targets"] as JsonObject ?? [], stored["wins"] as JsonObject ?? [], stored["losses"] as JsonObject ?? []);
    }

    /// <summary>One attacker's fights of a day, per defender: the wins among them that a revenge did not bring, and the losses.</summary>
    sealed class FightCount(string day, JsonObject targets, JsonObject wins, JsonObject losses)
    {
        static long Count(JsonNode? n) => n is JsonValue v && v.TryGetValue<long>(out var c) ? c : 0;

        static string Key(long id) => id.ToString(CultureInfo.InvariantCulture);

        public long Total => targets.Sum(p => Count(p.Value));

        public long Wins(long targetId) => Count(wins[Key(targetId)]);

        public long Losses(long targetId) => Count(losses[Key(targetId)]);

        /// <summary>The defenders beaten at least <paramref name="times"/> times.</summary>
        public HashSet<long> Beaten(long times)
        {
            var beaten = new HashSet<long>();
            foreach (var (key, count) in wins)
                if (Count(count) >= times && long.TryParse(key, CultureInfo.InvariantCulture, out var id)) beaten.Add(id);
            return beaten;
        }

        public void Add(long targetId, bool won, bool revenge)
        {
            targets[Key(targetId)] = Count(targets[Key(targetId)]) + 1;
            if (won && !revenge) wins[Key(targetId)] = Wins(targetId) + 1;
            if (!won) losses[Key(targetId)] = Losses(targetId) + 1;
        }

        public string ToJson() => new JsonObject
        {
            ["day"] = day, ["targets"] = targets.DeepClone(), ["wins"] = wins.DeepClone(), ["losses"] = losses.DeepClone(),
        }.ToJsonString(Json.Options);
    }

    public Reply GetArenaLog(RequestForm form)
    {
        settlement.SettleIfDue();
        if (store.Writable(form.Long(FormMembers.Id)) is not { } self) return Reply.Code201();
        return Reply.Ok(store.GetDocument(self.Id, Documents.ArenaLog) ?? "[]");
    }

    JsonArray Log(long id) => ProfileJson.ParseArray(store.GetDocument(id, Documents.ArenaLog) ?? "") ?? [];

    void SaveLog(long id, JsonArray log) =>
        store.PutDocuments(id, new Dictionary<string, string> { [Documents.ArenaLog] = log.ToJsonString(Json.Options) });

    static JsonObject ArenaInfo(Account a, int rank) => new()
    {
        [nameof(PlayerArenaInfo.playerProfile)] = ProfileJson.Profile(a),
        [nameof(PlayerArenaInfo.points)] = a.ArenaPoints,
        [nameof(PlayerArenaInfo.rank)] = rank,
        [nameof(PlayerArenaInfo.arena_id)] = ArenaId,
    };

    static JsonObject OpponentInfo(Account a) => new()
    {
        [nameof(ArenaPlayerInfo.playerProfile)] = ProfileJson.Profile(a),
        [nameof(ArenaPlayerInfo.xiu_wei)] = a.XiuWei,
        [nameof(ArenaPlayerInfo.points)] = a.ArenaPoints,
    };

    static string NonEmpty(string? s, string fallback) => string.IsNullOrEmpty(s) ? fallback : s;
}
