using Angler.Server.Content;
using Angler.Server.Players;
using Angler.Server.Protocol;

namespace Angler.Server.Endpoints;

/// <summary>
/// The arena's week ends on Sunday at 22:00 (players' local time, <see cref="ServerOptions.ArenaUtcOffset"/>),
/// when the clients close the arena. The first arena request after that pays the week's ranks by mail
/// from the weekly reward table, one tab for each ranking the reward screen names, and starts the new
/// week from the starting points.
/// <para>
/// The settlement goes in steps, so that it never holds what players write while they play. One short unit claims
/// the week: it takes the ranks and stores who is paid what, once across every server on the database. The mails
/// then go out one account at a time and the points go back in batches of ids, each step on its own and safe to
/// run again (an account is paid once a week and reset once a week), so any server can finish a settlement that
/// another one left half done. That runs beside the requests; none waits for it.
/// </para>
/// </summary>
public sealed class ArenaSettlement(IGameStore store, TimeProvider time, ServerRandom random, GameContent content, TimeSpan utcOffset, ILogger log)
{
    /// <summary>The last week end whose ranks were taken (and whose payments were stored).</summary>
    const string SettledKey = "arena_settled_until";
    /// <summary>The last week end whose mails and reset are done; a database settled in one step before lacks it.</summary>
    const string DoneKey = "arena_done_until";
    const string PayoutsKey = "arena_payouts";
    /// <summary>The reward table's tabs, as the reward screen labels them: 1 the whole server's ranking, 2 the region's.</summary>
    const int ServerRewardType = 1, RegionRewardType = 2;
    const long MailLifetimeMs = 7 * 86_400_000L;
    /// <summary>Ids a reset statement covers: a short write, however many accounts there are.</summary>
    const int ResetBatch = 1000;

    // The last week end this process knows to be settled whole: until the next one, requests ask the store only
    // every few seconds (a database put back from a copy may have its marks moved back).
    long _done, _doneCheckedAt;
    const long RecheckMs = 10_000;
    int _finishing;
    Task _startUp = Task.CompletedTask, _worker = Task.CompletedTask;

    /// <summary>The settlement's steps that run beside the requests, when some do (tests wait for them).</summary>
    public Task Finishing => Task.WhenAll(Volatile.Read(ref _startUp), Volatile.Read(ref _worker));

    /// <summary>The latest week end at or before <paramref name="now"/>, in Unix milliseconds.</summary>
    public long LastWeekEnd(DateTimeOffset now)
    {
        var local = now.ToOffset(utcOffset);
        var sunday = local.Date.AddDays(-(int)local.DayOfWeek);
        var end = new DateTimeOffset(sunday.AddHours(22), utcOffset);
        if (end > local) end = end.AddDays(-7);
        return end.ToUnixTimeMilliseconds();
    }

    /// <summary>
    /// Claims the week when it has ended and no server has yet (a short unit), then leaves the mails and the reset
    /// to run beside the requests. Costs nothing once the week is known settled.
    /// </summary>
    public void SettleIfDue()
    {
        var weekEnd = LastWeekEnd(time.GetUtcNow());
        if (weekEnd <= Volatile.Read(ref _done) && Environment.TickCount64 - Volatile.Read(ref _doneCheckedAt) < RecheckMs) return;
        var (settled, done) = Claim(weekEnd);
        Volatile.Write(ref _done, done);
        Volatile.Write(ref _doneCheckedAt, Environment.TickCount64);
        if (settled > done) FinishBeside();
    }

    /// <summary>
    /// At start-up, before any request: a fresh database has no finished week to pay, and starts counting from the
    /// last week end. Done here rather than beside the requests, so that a slow start cannot count a week that ends
    /// meanwhile as already settled.
    /// </summary>
    public void MarkFreshStore() => store.Atomically(() =>
    {
        if (store.GetSetting(SettledKey) == null)
        {
            var weekEnd = LastWeekEnd(time.GetUtcNow());
            Mark(SettledKey, weekEnd);
            Mark(DoneKey, weekEnd);
        }
        return 0;
    });

    /// <summary>Starts the settlement at start-up without waiting for any of it; a failure is logged and left to the next arena request.</summary>
    public void StartBeside() => Volatile.Write(ref _startUp, Task.Run(async () =>
    {
        try { SettleIfDue(); }
        catch (Exception e) when (StoreFailure.Of(e) != StoreFailureKind.None)
        {
            log.LogWarning("The arena's week was not checked at start-up ({Failure}); the next arena request checks it", StoreFailure.Describe(e));
        }
        await Volatile.Read(ref _worker);
    }));

    /// <summary>
    /// The account as it stands in the current week: while a settlement is under way and its reset has not reached
    /// the account yet, the account is reset first, so that a fight counts in the new week and the reset does not
    /// undo it. Call inside the unit that reads the account.
    /// </summary>
    public Account InWeek(Account a)
    {
        var weekEnd = LastWeekEnd(time.GetUtcNow());
        if (weekEnd <= Volatile.Read(ref _done)) return a;
        var (week, done) = Marks();
        // Before the claim the ranks are not taken yet, and after the reset there is nothing left to do.
        if (done >= week || week < weekEnd) return a;
        // Read again either way: the reset may have reached the account since it was read.
        store.StartArenaWeek(week, a.Id, a.Id + 1, a.IsComputer, NewWeekPoints(a.IsComputer));
        return store.Find(a.Id) ?? a;
    }

    long? Stored(string key) => store.GetSetting(key) is { } v ? long.Parse(v, CultureInfo.InvariantCulture) : null;

    // A database settled before the steps kept only the settled mark, and settled whole.
    (long Settled, long Done) Marks()
    {
        var settled = Stored(SettledKey) ?? 0;
        return (settled, Stored(DoneKey) ?? settled);
    }

    /// <summary>The marks after claiming <paramref name="weekEnd"/> if it was due and the settlement before it is done.</summary>
    (long Settled, long Done) Claim(long weekEnd) => store.Atomically(() =>
    {
        var nowMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (store.GetSetting(SettledKey) == null)
        {
            // A fresh server has no finished week to pay; it starts counting from the last week end.
            Mark(SettledKey, weekEnd);
            Mark(DoneKey, weekEnd);
            return (weekEnd, weekEnd);
        }
        var (settled, done) = Marks();
        // A settlement left half done is finished before the next week is claimed: its payments are still stored.
        if (settled >= weekEnd || done < settled) return (settled, done);
        store.SetSetting(PayoutsKey, Payouts(weekEnd, nowMs).ToJsonString(Json.Options));
        Mark(SettledKey, weekEnd);
        return (weekEnd, done);
    });

    void Mark(string key, long weekEnd) => store.SetSetting(key, weekEnd.ToString(CultureInfo.InvariantCulture));

    void FinishBeside()
    {
        if (Interlocked.Exchange(ref _finishing, 1) == 1) return;
        Volatile.Write(ref _worker, Task.Run(async () =>
        {
            // Conflicts with the players' writes pass: the steps go on after a pause, for a while.
            var until = DateTime.UtcNow + WorkerPatience;
            try
            {
                for (var pause = 50; ; pause = Math.Min(2000, pause * 2))
                {
                    try
                    {
                        FinishAll();
                        return;
                    }
                    catch (Exception e) when (StoreFailure.Of(e) != StoreFailureKind.None && DateTime.UtcNow < until)
                    {
                        await Task.Delay(Random.Shared.Next(pause / 2, pause + 1));
                    }
                }
            }
            catch (Exception e)
            {
                log.LogWarning("The arena's settlement stopped half way ({Failure}); the next arena request goes on with it", StoreFailure.Describe(e));
            }
            finally { Volatile.Write(ref _finishing, 0); }
        }));
    }

    static readonly TimeSpan WorkerPatience = TimeSpan.FromMinutes(5);

    void FinishAll()
    {
        // Another week may have ended while a settlement left half done was finished.
        while (true)
        {
            var (settled, done) = Marks();
            if (settled > done) Finish(settled);
            var weekEnd = LastWeekEnd(time.GetUtcNow());
            if (settled >= weekEnd) return;
            Claim(weekEnd);
        }
    }

    /// <summary>Mails the claimed week's ranks and puts everyone back to the starting points; each step may run again.</summary>
    void Finish(long weekEnd)
    {
        var started = time.GetTimestamp();
        var payouts = ProfileJson.ParseObject(store.GetSetting(PayoutsKey) ?? "");
        var paid = 0;
        if (payouts?["week"]?.GetValue<long>() == weekEnd && payouts["list"] is JsonArray list)
        {
            var sent = payouts["sent"]!.GetValue<long>();
            foreach (var group in list.OfType<JsonObject>().GroupBy(p => p["id"]!.GetValue<long>()))
                paid += store.Atomically(() => Pay(group.Key, weekEnd, sent, group.ToList()));
        }

        var reset = 0;
        for (var from = 0L; store.AccountsFrom(from, 100, computersOnly: true) is { Count: > 0 } computers; from = computers[^1].Id + 1)
            foreach (var c in computers)
                reset += store.StartArenaWeek(weekEnd, c.Id, c.Id + 1, computers: true, NewWeekPoints(true));
        if (store.IdRange() is var (first, last))
            for (var from = first; from <= last; from += ResetBatch)
                reset += store.StartArenaWeek(weekEnd, from, from + ResetBatch, computers: false, Account.StartingArenaPoints);

        store.Atomically(() =>
        {
            if (Marks().Done < weekEnd) Mark(DoneKey, weekEnd);
            return 0;
        });
        Volatile.Write(ref _done, Math.Max(Volatile.Read(ref _done), weekEnd));
        log.LogInformation("Arena week settled: {Paid} players paid, {Reset} accounts reset, in {Ms} ms",
            paid, reset, (long)time.GetElapsedTime(started).TotalMilliseconds);
    }

    long NewWeekPoints(bool computer) => computer ? random.Use(r => 800 + r.Next(0, 800)) : Account.StartingArenaPoints;

    /// <summary>One account's mails of the week, unless an earlier run sent them; 1 when they went out now.</summary>
    int Pay(long id, long weekEnd, long sentMs, List<JsonObject> rows)
    {
        if (store.GetDocument(id, Documents.ArenaPaid) is { } p && long.Parse(p, CultureInfo.InvariantCulture) >= weekEnd) return 0;
        foreach (var row in rows)
            Mail(id, row["ranking"]!.GetValue<string>(), row["rank"]!.GetValue<int>(), row["items"]!.GetValue<string>(), sentMs);
        store.PutDocuments(id, new Dictionary<string, string> { [Documents.ArenaPaid] = weekEnd.ToString(CultureInfo.InvariantCulture) });
        return 1;
    }

    /// <summary>Who is paid what for the week: each reward tab's rows against the ranks of the whole server and of each region.</summary>
    JsonObject Payouts(long weekEnd, long nowMs)
    {
        var list = new JsonArray();
        Ranks(list, ServerRewardType, null, "全服");
        foreach (var region in store.Regions())
            Ranks(list, RegionRewardType, region, "赛区");
        return new JsonObject { ["week"] = weekEnd, ["sent"] = nowMs, ["list"] = list };
    }

    /// <summary>One reward tab's rows against the ranks of one region, or of the whole server (null).</summary>
    void Ranks(JsonArray list, int type, int? region, string ranking)
    {
        var rewards = content.ArenaRewards.Where(r => r.Type == type).ToList();
        if (rewards.Count == 0) return;
        var rank = 0;
        foreach (var a in store.Top(Ranking.ArenaPoints, region, rewards.Max(r => r.RankTo)))
        {
            rank++;
            var reward = rewards.FirstOrDefault(r => r.RankFrom <= rank && rank <= r.RankTo);
            if (reward != null && !a.IsComputer)
                list.Add(new JsonObject { ["id"] = a.Id, ["ranking"] = ranking, ["rank"] = rank, ["items"] = reward.Items });
        }
    }

    void Mail(long id, string ranking, int rank, string items, long nowMs)
    {
        var list = new JsonArray();
        foreach (var (itemId, count) in GameContent.ItemPairs(items))
            list.Add(new JsonObject { [nameof(EmailProp.propId)] = itemId, [nameof(EmailProp.worth)] = 0, [nameof(EmailProp.count)] = count });
        ServerMail.Send(store, id, new JsonObject
        {
            [nameof(EmailStruct.title)] = $"仙武台{ranking}排名奖励",
            [nameof(EmailStruct.sendTime)] = nowMs,
            [nameof(EmailStruct.deadTime)] = nowMs + MailLifetimeMs,
            [nameof(EmailStruct.isRead)] = false,
            [nameof(EmailStruct.content)] = $"恭喜你在本周仙武台{ranking}排名中位列第{rank.ToString(CultureInfo.InvariantCulture)}名，请领取排名奖励。",
            [nameof(EmailStruct.isGet)] = false,
            [nameof(EmailStruct.list)] = list,
        });
    }
}
