using Angler.Server.Content;
using Angler.Server.Endpoints;

namespace Angler.Server.Tests.Social;

public class FightTokensTests
{
    static readonly long Weekly = GameContent.Load(TestServer.RepositoryContent()).WeeklyRewardTokens;
    static readonly FightTokens Tokens = new(Weekly);
    const long Day = 86_400;

    /// <summary>The token roll's chance for the day's n-th drop (counting from 0), as the fishing scene rolls it.</summary>
    static int Chance(int n) => n < 6 ? 10 : n <= 15 ? 5 : n <= 30 ? 1 : 5;

    /// <summary>
    /// An honest player second by second: one roll a second while it holds at most 4 tokens, both video exchanges at
    /// random moments of each day, the week's rank rewards (5 and 3) claimed the moment they come, the weekly task's 3
    /// at its fifth fight and the main task's 2 at the first. From <paramref name="fightFrom"/> on it fights whenever it
    /// holds a token, a fight every <paramref name="fightSeconds"/>. Returns the fights refused and fought, and the bucket after.
    /// </summary>
    static (int Refused, int Fought, FightTokens.Bucket Bucket) Play(int seed, int days, long fightFrom = 0, int fightSeconds = 2)
    {
        var random = new Random(seed);
        var bucket = Tokens.Full(0);
        long held = 0, lastFight = long.MinValue / 2;
        int refused = 0, fought = 0, weekFights = 0, dropsToday = 0;
        long[] exchanges = [];
        for (long s = 0; s < days * Day; s++)
        {
            if (s % Day == 0)
            {
                dropsToday = 0;
                exchanges = [s + random.NextInt64(Day), s + random.NextInt64(Day)];
                if (s % (7 * Day) == 0) { held += 5 + 3; weekFights = 0; }
            }
            held += 3 * exchanges.Count(e => e == s);
            if (held <= 4 && random.Next(100) < Chance(dropsToday)) { held++; dropsToday++; }
            if (s < fightFrom || held == 0 || s - lastFight < fightSeconds) continue;
            held--;
            lastFight = s;
            if (Tokens.Spend(bucket, s * 1000) is { } after) bucket = after;
            else refused++;
            if (++fought == 1) held += 2;
            if (++weekFights == 5) held += 3;
        }
        return (refused, fought, Tokens.At(bucket, days * Day * 1000));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_player_who_fights_every_token_the_moment_it_comes_is_never_refused(int seed)
    {
        var (refused, fought, bucket) = Play(seed, days: 8);
        Assert.Equal(0, refused);
        // Fishing all day at the chances brings some 4,300 a day.
        Assert.InRange(fought, 8 * 4_000, 8 * 4_700);
        // Exchanges and rewards were fought as they came: nothing stands put by for a burst later.
        Assert.True(bucket.Saved < 1, $"{bucket.Saved} put by");
    }

    [Theory]
    [InlineData(4, 3)]
    [InlineData(5, 20)]
    public void A_player_who_kept_its_exchanges_and_rewards_for_days_fights_them_all_at_once(int seed, int daysKept)
    {
        var (refused, fought, _) = Play(seed, days: daysKept + 1, fightFrom: daysKept * Day);
        Assert.Equal(0, refused);
        Assert.True(fought > 6 * daysKept + 4_000, $"{fought} fights");
    }

    [Fact]
    public void The_luckiest_start_of_a_day_fits_in_the_bucket_the_day_begins_with()
    {
        // A full purse, both exchanges and the week's rewards at midnight, and the day's 31 stepped drops in its
        // first 31 seconds, fought a second apart as they come.
        var bucket = Tokens.Full(0);
        var held = FightTokens.PurseTokens + FightTokens.VideoTokens + Weekly;
        var refused = 0;
        for (long s = 0; s < 600; s++)
        {
            if (s < FightTokens.SteppedDrops) held++;
            if (held < 1) continue;
            held--;
            if (Tokens.Spend(bucket, s * 1000) is { } after) bucket = after;
            else refused++;
        }
        Assert.Equal(0, refused);
    }

    [Fact]
    public void A_burst_of_claimed_fights_gets_the_bucket_and_then_one_fight_in_ten_seconds()
    {
        var bucket = Tokens.Full(0);
        var allowed = new List<long>();
        // Ten fights a second for ten minutes.
        for (long ms = 0; ms < 600_000; ms += 100)
            if (Tokens.Spend(bucket, ms) is { } after)
            {
                bucket = after;
                allowed.Add(ms);
            }
        Assert.Equal(55, Tokens.Capacity);
        Assert.InRange(allowed.Count, 55 + 59, 55 + 61);
        var late = allowed.Where(ms => ms >= 60_000).ToList();
        Assert.All(late.Zip(late.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 9_900, 10_100));

        // A day later it is full again, with the day's savings beside it, and no more.
        bucket = Tokens.At(bucket, 600_000 + Day * 1000);
        Assert.Equal(Tokens.Capacity + Tokens.SavedPerDay, bucket.Level + bucket.Saved, 2);
    }
}
