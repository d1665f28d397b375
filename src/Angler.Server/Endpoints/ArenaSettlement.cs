using Angler.Server.Content;

namespace Angler.Server.Endpoints;

/// <summary>
/// The arena's week ends on Sunday at 22:00 (players' local time, <see cref="ServerOptions.ArenaUtcOffset"/>),
/// when the clients close the arena. The first arena request after that pays the week's ranks by mail
/// from the weekly reward table, one tab for each ranking the reward screen names, and starts the new
/// week from the starting points.
/// </summary>
public sealed class ArenaSettlement(IGameStore store, TimeProvider time, ServerRandom random, GameContent content, TimeSpan utcOffset)
{
    const string SettledKey = "arena_settled_until";
    /// <summary>The reward table's tabs, as the reward screen labels them: 1 the whole server's ranking, 2 the region's.</summary>
    const int ServerRewardType = 1, RegionRewardType = 2;
    const long MailLifetimeMs = 7 * 86_400_000L;

    /// <summary>The latest week end at or before <paramref name="now"/>, in Unix milliseconds.</summary>
    public long LastWeekEnd(DateTimeOffset now)
    {
        var local = now.ToOffset(utcOffset);
        var sunday = local.Date.AddDays(-(int)local.DayOfWeek);
        var end = new DateTimeOffset(sunday.AddHours(22), utcOffset);
        if (end > local) end = end.AddDays(-7);
        return end.ToUnixTimeMilliseconds();
    }

    public void SettleIfDue() => store.Atomically(() =>
    {
        var now = time.GetUtcNow();
        var weekEnd = LastWeekEnd(now);
        var stored = store.GetSetting(SettledKey);
        if (stored != null && long.Parse(stored, CultureInfo.InvariantCulture) >= weekEnd) return 0;
        // A fresh server has no finished week to pay; it starts counting from the last week end.
        if (stored != null) Settle(now.ToUnixTimeMilliseconds());
        store.SetSetting(SettledKey, weekEnd.ToString(CultureInfo.InvariantCulture));
        return 0;
    });

    void Settle(long nowMs)
    {
        var accounts = store.AccountIds().Select(store.Find).OfType<Account>().ToList();
        Pay(ServerRewardType, null, "全服", nowMs);
        foreach (var region in accounts.Select(a => a.Region).Distinct())
            Pay(RegionRewardType, region, "赛区", nowMs);
        foreach (var a in accounts)
            store.Update(a with
            {
                ArenaPoints = a.IsComputer ? random.Use(r => 800 + r.Next(0, 800)) : Account.StartingArenaPoints,
            });
    }

    /// <summary>Mails one reward tab's rows to the ranks of one region, or of the whole server (null).</summary>
    void Pay(int type, int? region, string ranking, long nowMs)
    {
        var rewards = content.ArenaRewards.Where(r => r.Type == type).ToList();
        if (rewards.Count == 0) return;
        var rank = 0;
        foreach (var a in store.Top(Ranking.ArenaPoints, region, rewards.Max(r => r.RankTo)))
        {
            rank++;
            var reward = rewards.FirstOrDefault(r => r.RankFrom <= rank && rank <= r.RankTo);
            if (reward != null && !a.IsComputer) Mail(a, ranking, rank, reward.Items, nowMs);
        }
    }

    void Mail(Account a, string ranking, int rank, string items, long nowMs)
    {
        var list = new JsonArray();
        foreach (var (itemId, count) in GameContent.ItemPairs(items))
            list.Add(new JsonObject { ["propId"] = itemId, ["worth"] = 0, ["count"] = count });
        ServerMail.Send(store, a.Id, new JsonObject
        {
            ["title"] = $"仙武台{ranking}排名奖励",
            ["sendTime"] = nowMs,
            ["deadTime"] = nowMs + MailLifetimeMs,
            ["isRead"] = false,
            ["content"] = $"恭喜你在本周仙武台{ranking}排名中位列第{rank.ToString(CultureInfo.InvariantCulture)}名，请领取排名奖励。",
            ["isGet"] = false,
            ["list"] = list,
        });
    }
}
