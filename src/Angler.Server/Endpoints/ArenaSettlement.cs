using Angler.Server.Content;
using Angler.Server.Players;
using Angler.Server.Protocol;

namespace Angler.Server.Endpoints;

/// <summary>
/// The arena's week ends on Sunday at 22:00 (players' local time, <see cref="ServerOptions.ArenaUtcOffset"/>),
/// when the clients close the arena. Soon after, the week's ranks are paid by mail from the weekly reward table,
/// one tab for each ranking the reward screen names, and the new week starts from the starting points.
/// <para>
/// A new week writes no row: an account whose points are of an earlier week stands at the starting points
/// (<see cref="Account.InArenaWeek"/>) for every read and write, and is brought forward when next written, keeping
/// the points it ended the week with aside, so the ended week's ranks can be read at any time after its end,
/// whatever the new week's fights do. The week's end writes only the payments (and the few computer players' new
/// points).
/// </para>
/// <para>
/// One server settles a week at a time: it claims the week with a lease row (renewed while it works, taken over
/// when it lapses), reads the ranks outside any unit, stores who is paid what with the settled mark in one short
/// unit, then mails one account at a time, each step safe to run again (an account is paid once a week), so any
/// server can finish a settlement that another left half done. Requests only start it beside them, and none waits
/// for it: each server looks every second whether a week has ended.
/// </para>
/// </summary>
public sealed class ArenaSettlement(IGameStore store, TimeProvider time, ServerRandom random, GameContent content, TimeSpan utcOffset, ILogger log)
    : IDisposable
{
    /// <summary>The last week end whose ranks were taken (and whose payments were stored).</summary>
    const string SettledKey = "arena_settled_until";
    /// <summary>The last week end whose mails are done; a database settled in one step before lacks it.</summary>
    const string DoneKey = "arena_done_until";
    const string PayoutsKey = "arena_payouts";
    /// <summary>The server settling now and until when its claim holds: "owner:ms".</summary>
    const string ClaimKey = "arena_claim";
    /// <summary>The reward table's tabs, as the reward screen labels them: 1 the whole server's ranking, 2 the region's.</summary>
    const int ServerRewardType = 1, RegionRewardType = 2;
    const long MailLifetimeMs = 7 * 86_400_000L;
    /// <summary>How long a claim holds without being renewed: a server that stopped half way is taken over after it.</summary>
    const long ClaimMs = 30_000;
    /// <summary>
    /// The ranks are read this long after the week's end at the earliest, so that a fight begun before the end
    /// has been written (a unit reads the clock when it starts, and is over in milliseconds).
    /// </summary>
    const long GraceMs = 1_000;

    readonly string _owner = Guid.NewGuid().ToString("N");
    readonly CancellationTokenSource _stop = new();
    // The last week end this process knows to be settled whole: until the next one, the store is asked only every
    // few seconds (a database put back from a copy may have its marks moved back).
    long _done, _doneCheckedAt = long.MinValue / 2, _nextTry, _preparedWeek;
    const long RecheckMs = 10_000;
    int _working, _again, _claims;
    Task _worker = Task.CompletedTask, _poll = Task.CompletedTask;

    /// <summary>The settlement's steps that run beside the requests, when some do (tests wait for them).</summary>
    public Task Finishing => Volatile.Read(ref _worker);

    /// <summary>How many weeks this server claimed and settled itself.</summary>
    public int Claims => Volatile.Read(ref _claims);

    /// <summary>The latest week end at or before <paramref name="now"/>, in Unix milliseconds: the start of the week then.</summary>
    public long LastWeekEnd(DateTimeOffset now) => WeekStart(now, utcOffset);

    /// <summary>The start of the arena week holding <paramref name="now"/> (the last Sunday 22:00 in the players' zone), in Unix milliseconds.</summary>
    public static long WeekStart(DateTimeOffset now, TimeSpan utcOffset)
    {
        var local = now.ToOffset(utcOffset);
        var sunday = local.Date.AddDays(-(int)local.DayOfWeek);
        var end = new DateTimeOffset(sunday.AddHours(22), utcOffset);
        if (end > local) end = end.AddDays(-7);
        return end.ToUnixTimeMilliseconds();
    }

    /// <summary>The start of the current arena week.</summary>
    public long CurrentWeek => LastWeekEnd(time.GetUtcNow());

    /// <summary>The account as it stands in the current week (see <see cref="Account.InArenaWeek"/>); reads nothing.</summary>
    public Account InWeek(Account a) => a.InArenaWeek(CurrentWeek);

    /// <summary>
    /// Starts the settlement beside the request when a week has ended that this server does not know settled; costs
    /// nothing once it is known settled, and never waits.
    /// </summary>
    public void SettleIfDue()
    {
        var weekEnd = CurrentWeek;
        var now = Environment.TickCount64;
        if (weekEnd <= Volatile.Read(ref _done) && now - Volatile.Read(ref _doneCheckedAt) < RecheckMs) return;
        if (now < Volatile.Read(ref _nextTry)) return;
        // A worker already running looks once more when it is done, so that what this request saw is looked at.
        Volatile.Write(ref _again, 1);
        if (Interlocked.Exchange(ref _working, 1) == 1) return;
        Volatile.Write(ref _worker, Task.Run(Work));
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

    /// <summary>Looks at once, and then every second, whether a week has ended; a failure is logged and looked at again.</summary>
    public void StartBeside()
    {
        SettleIfDue();
        Volatile.Write(ref _poll, Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                PrepareWeek();
                SettleIfDue();
                try { await Task.Delay(1000, _stop.Token); }
                catch (OperationCanceledException) { return; }
            }
        }));
    }

    // A new week's board starts the scans its far places are counted from.
    void PrepareWeek()
    {
        var week = CurrentWeek;
        if (Interlocked.Exchange(ref _preparedWeek, week) == week) return;
        try
        {
            foreach (var region in store.Regions()) store.PreparePlaces(Ranking.ArenaPoints, region, week);
        }
        catch (Exception e) when (StoreFailure.Of(e) != StoreFailureKind.None) { Volatile.Write(ref _preparedWeek, 0); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _poll.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        try { _worker.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }

    long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    long? Stored(string key) => store.GetSetting(key) is { } v ? long.Parse(v, CultureInfo.InvariantCulture) : null;

    // A database settled before the steps kept only the settled mark, and settled whole.
    (long Settled, long Done) Marks()
    {
        var settled = Stored(SettledKey) ?? 0;
        return (settled, Stored(DoneKey) ?? settled);
    }

    void Mark(string key, long weekEnd) => store.SetSetting(key, weekEnd.ToString(CultureInfo.InvariantCulture));

    void Work()
    {
        var known = false;
        try
        {
            // Conflicts with the players' writes pass: the steps go on after a pause, for a while.
            var until = DateTime.UtcNow + WorkerPatience;
            for (var pause = 50; Interlocked.Exchange(ref _again, 0) == 1;)
            {
                try { known = Settle(); }
                catch (Exception e) when (StoreFailure.Of(e) != StoreFailureKind.None && DateTime.UtcNow < until && !_stop.IsCancellationRequested)
                {
                    Thread.Sleep(Random.Shared.Next(pause / 2, pause + 1));
                    pause = Math.Min(2000, pause * 2);
                    Volatile.Write(ref _again, 1);
                }
            }
        }
        catch (ClaimLostException)
        {
            // The server that took the claim over finishes the week.
        }
        catch (Exception e)
        {
            log.LogWarning("The arena's settlement stopped half way ({Failure}); it is taken up again in a moment", StoreFailure.Describe(e));
        }
        finally
        {
            // Another server's claim, too soon after the end, or a failure: looked at again in a second, not at every request.
            if (!known) Volatile.Write(ref _nextTry, Environment.TickCount64 + 1000);
            Volatile.Write(ref _working, 0);
        }
    }

    static readonly TimeSpan WorkerPatience = TimeSpan.FromMinutes(5);

    /// <summary>Settles what is due; true when the current week is known settled.</summary>
    bool Settle()
    {
        var (settled, done) = Marks();
        if (settled == done && done >= CurrentWeek)
        {
            Known(done);
            return true;
        }
        if (!Claim()) return false;
        try
        {
            // Another week may have ended while a settlement left half done was finished.
            while (true)
            {
                (settled, done) = Marks();
                if (settled > done)
                {
                    Finish(settled);
                    continue;
                }
                var weekEnd = CurrentWeek;
                if (settled >= weekEnd)
                {
                    Known(done);
                    return true;
                }
                // Too soon after the end: the poll comes back in a second.
                if (NowMs - weekEnd < GraceMs) return false;
                Take(weekEnd);
            }
        }
        finally { Release(); }
    }

    void Known(long done)
    {
        Volatile.Write(ref _done, done);
        Volatile.Write(ref _doneCheckedAt, Environment.TickCount64);
    }

    /// <summary>Takes or renews the claim: false while another server's holds.</summary>
    bool Claim() => store.Atomically(() =>
    {
        var now = NowMs;
        if (store.GetSetting(ClaimKey) is { } held && held.Split(':') is [var owner, var until]
            && owner != _owner && long.Parse(until, CultureInfo.InvariantCulture) > now)
            return false;
        store.SetSetting(ClaimKey, _owner + ":" + (now + ClaimMs).ToString(CultureInfo.InvariantCulture));
        return true;
    });

    void Release() => store.Atomically(() =>
    {
        if (store.GetSetting(ClaimKey) is { } held && held.StartsWith(_owner + ":", StringComparison.Ordinal)) store.SetSetting(ClaimKey, _owner + ":0");
        return 0;
    });

    /// <summary>Reads the ended week's ranks outside any unit, then stores who is paid what with the settled mark.</summary>
    void Take(long weekEnd)
    {
        var started = time.GetTimestamp();
        var payouts = Payouts(weekEnd, NowMs).ToJsonString(Json.Options);
        var taken = store.Atomically(() =>
        {
            if (store.GetSetting(SettledKey) == null)
            {
                // A fresh server has no finished week to pay; it starts counting from the last week end.
                Mark(SettledKey, weekEnd);
                Mark(DoneKey, weekEnd);
                return false;
            }
            var (settled, done) = Marks();
            if (settled >= weekEnd || done < settled) return false;
            store.SetSetting(PayoutsKey, payouts);
            Mark(SettledKey, weekEnd);
            return true;
        });
        if (!taken) return;
        Interlocked.Increment(ref _claims);
        log.LogInformation("Arena week's ranks taken in {Ms} ms", (long)time.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>Mails the claimed week's ranks and gives the computer players their new week's points; each step may run again.</summary>
    void Finish(long weekEnd)
    {
        var started = time.GetTimestamp();
        var payouts = ProfileJson.ParseObject(store.GetSetting(PayoutsKey) ?? "");
        var paid = 0;
        if (payouts?["week"]?.GetValue<long>() == weekEnd && payouts["list"] is JsonArray list)
        {
            var sent = payouts["sent"]!.GetValue<long>();
            var renewAt = Environment.TickCount64 + ClaimMs / 3;
            foreach (var group in list.OfType<JsonObject>().GroupBy(p => p["id"]!.GetValue<long>()))
            {
                paid += store.Atomically(() => Pay(group.Key, weekEnd, sent, group.ToList()));
                GiveWay();
                if (Environment.TickCount64 < renewAt) continue;
                // A claim lost while paying (this server stood still past it) leaves the rest to the new claimer.
                if (!Claim()) throw new ClaimLostException();
                renewAt = Environment.TickCount64 + ClaimMs / 3;
            }
        }

        // The computer players draw new points for the week; they are few, however many players there are.
        var week = CurrentWeek;
        for (var from = 0L; store.AccountsFrom(from, 100, computersOnly: true) is { Count: > 0 } computers; from = computers[^1].Id + 1)
            foreach (var c in computers.Where(c => c.ArenaWeek != week))
            {
                GiveWay();
                store.Atomically(() =>
                {
                    if (store.Find(c.Id) is { } now && now.ArenaWeek != week)
                        store.Update(now.InArenaWeek(week) with { ArenaPoints = ComputerPoints() });
                    return 0;
                });
            }

        store.Atomically(() =>
        {
            if (Marks().Done < weekEnd) Mark(DoneKey, weekEnd);
            return 0;
        });
        Known(weekEnd);
        log.LogInformation("Arena week settled: {Paid} players paid in {Ms} ms", paid, (long)time.GetElapsedTime(started).TotalMilliseconds);
    }

    // Between its units the settlement lets the players' writes in: on one machine they wait for the same writer, and
    // a thread that takes the writer again at once would keep it for the whole payout.
    static void GiveWay() => Thread.Sleep(1);

    sealed class ClaimLostException() : InvalidOperationException("another server took over the week's settlement");

    long ComputerPoints() => random.Use(r => 800 + r.Next(0, 800));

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
        Ranks(list, ServerRewardType, null, weekEnd, "全服");
        foreach (var region in store.Regions())
            Ranks(list, RegionRewardType, region, weekEnd, "赛区");
        return new JsonObject { ["week"] = weekEnd, ["sent"] = nowMs, ["list"] = list };
    }

    /// <summary>One reward tab's rows against the ranks of one region, or of the whole server (null).</summary>
    void Ranks(JsonArray list, int type, int? region, long weekEnd, string ranking)
    {
        var rewards = content.ArenaRewards.Where(r => r.Type == type).ToList();
        if (rewards.Count == 0) return;
        var rank = 0;
        foreach (var a in store.EndedWeekTop(region, weekEnd - Account.ArenaWeekMs, rewards.Max(r => r.RankTo)))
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
