/*
 * Checks the player's saved state: default values, setters that clamp and move the current table
 * rows, counters tied to a day or week, and derived values such as bag capacity and power. A test
 * first makes a SaveFixture, which empties the store, forgets the loaded instances and fixes the
 * clock, then adds to f.Config the table rows it needs. Instances belong to that fixture, so they
 * are fetched after it exists. SaveFixture.ForgetSaves imitates a new run: the instances go and
 * the store stays, so later reads show what was persisted. A second class checks day counting
 * since registration and puts back the shared clock it replaces.
 */
namespace Angler.Tests.Data;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters because the fixture swaps
/// static state such as DataSource.dataConfig, SaveClock.Now and the save store, which tests
/// running in parallel would overwrite for each other.
/// </summary>
[Collection(DataCollection.Name)]
public class PlayerDataTests
{
    [Fact]
    public void A_fresh_save_starts_at_level_one_with_an_empty_order_list_and_zero_counters()
    {
        using var f = new SaveFixture();
        var p = PlayerData.Instance;
        // Read after Instance is fetched, so loading a fresh save must not write one by itself.
        Assert.Equal("", SaveFixture.Stored("PlayerData"));

        Assert.Equal((1L, 1L, 1, 1), (p.PlayerLevel, p.BattleLevel, p.RodLevel, p.ShipLevel));
        Assert.Equal((1, 1), (p.AlchemyWorker, p.AlchemyBattleLevel));
        Assert.Equal("[]", p.FarmTaskList);
        Assert.Equal(0, p.FishCount.Decode());
        Assert.Equal(0, p.BagUnlockCount.Decode());
        Assert.Equal((0L, 0, 0, 0L), (p.WeeklyFishCount, p.AlchemyFatigue, p.SignType, p.FarmExp));
        // No level was ever set for this area, so 1 is what an unknown id answers.
        Assert.Equal(1, p.GetAreaLevel("jindan"));
        Assert.False(p.IsInviteBind);
    }

    [Fact]
    public void Setting_battle_level_zero_stores_one_and_moves_the_current_stage_and_map()
    {
        using var f = new SaveFixture();
        f.Config.map.Add(new map { id = "lake_1" });
        f.Config.map.Add(new map { id = "lake_2" });
        f.Config.main_level.Add(new main_level { id = "s1", order = 1, map_id = "lake_1" });
        f.Config.main_level.Add(new main_level { id = "s2", order = 2, map_id = "lake_2" });

        // Level 2 selects the stage with order 2, and that stage's map_id then selects the map.
        // Starting here gives the zero below something to move back from.
        PlayerData.Instance.BattleLevel = 2;
        Assert.Equal("lake_2", PlayerData.CurrMapData!.id);

        PlayerData.Instance.BattleLevel = 0;
        Assert.Equal(1, DataSource.currBattleLevel);
        Assert.Equal("s1", PlayerData.CurrBattleData!.id);
        // Same and not Equal: the current map must be the table's own row.
        Assert.Same(f.Config.map[0], PlayerData.CurrMapData);
        Assert.Contains("\"BattleLevel\":\"1\"", SaveFixture.Stored("PlayerData"));
    }

    [Fact]
    public void Level_setters_follow_their_rows_and_start_up_sets_every_current_row()
    {
        using var f = new SaveFixture();
        f.Config.player_level.Add(new player_level { id = "lv2", level = 2 });
        f.Config.rod_level.Add(new rod_level { id = "rod1", real_level = 1 });
        // The second row answers level 3, so rows are matched by real_level and not by their
        // position. No row exists for level 2.
        f.Config.rod_level.Add(new rod_level { id = "rod3", real_level = 3 });
        f.Config.ship_level.Add(new ship_level { id = "ship1", real_level = 1 });
        f.Config.main_level.Add(new main_level { id = "s1", order = 1, map_id = "lake_1" });
        f.Config.map.Add(new map { id = "lake_1" });

        var p = PlayerData.Instance;
        p.PlayerLevel = 2;
        p.RodLevel = 3;
        // A level below 1 is raised to 1, which is why ship1 becomes the current row.
        p.ShipLevel = -4;
        Assert.Equal(("lv2", "rod3", "ship1"), (PlayerData.CurrPlayerData!.id, PlayerData.CurrRodData!.id, PlayerData.CurrShipData!.id));
        Assert.Equal(1, p.ShipLevel);

        // The current rows are static, so ForgetSaves leaves them alone. Without clearing them,
        // the final check would pass on the old values even if start-up set nothing.
        PlayerData.CurrPlayerData = null;
        PlayerData.CurrRodData = null;
        SaveFixture.ForgetSaves();
        ConfigLoader.ParseConfig();
        // Player and rod rows come back from the stored levels 2 and 3. No stage was chosen in
        // this test, so s1 and lake_1 follow from the default battle level 1.
        Assert.Equal(("lv2", "rod3", "s1", "lake_1"),
            (PlayerData.CurrPlayerData!.id, PlayerData.CurrRodData!.id, PlayerData.CurrBattleData!.id, PlayerData.CurrMapData!.id));
    }

    /// <summary>
    /// Each unlock adds one cell to a base of 20, as 3 gives 23. With 480 the sum is exactly 500,
    /// and 620 reads back as 500 with the capacity held there too.
    /// </summary>
    [Theory]
    [InlineData(620, 500, 500)]
    [InlineData(480, 480, 500)]
    [InlineData(3, 3, 23)]
    public void Bag_unlocks_stop_at_500_and_so_does_the_capacity(long bought, long stored, long capacity)
    {
        using var f = new SaveFixture();
        PlayerData.Instance.BagUnlockCount = new Angler.Kit.Core.EncodeNumber(bought);

        // Drops the instance so that the count below is read from the store and not from the
        // object just set.
        SaveFixture.ForgetSaves();
        Assert.Equal(stored, PlayerData.Instance.BagUnlockCount.Decode());
        Assert.Equal(capacity, PlayerData.Instance.BagCapacity());
    }

    [Fact]
    public void Daily_and_weekly_counters_reset_on_the_first_call_of_a_new_period_only()
    {
        using var f = new SaveFixture();
        f.Config.transfer_group.Add(new transfer_group { id = "g1", free_times = 3 });
        var p = PlayerData.Instance;
        // The first reset on a fresh save opens the current period. The counters are set only
        // afterwards, so the repeated calls have values they must leave alone.
        p.ResetWeeklyFishCount();
        p.WeeklyFishCount = 7;
        p.ResetAlchemyFatigue();
        p.AlchemyFatigue = 40;
        p.ResetAreaCount();
        p.SetAreaAdCount("g1", 1);
        p.AddAreaCount("g1");
        p.AddAreaCount("g1");
        // The fixture's fixed day, in the same unpadded form that the date checks at the end
        // expect.
        p.SignInDate = "2025-4-10";
        p.SignType = 1;

        // Same day, same week: nothing moves.
        p.ResetWeeklyFishCount();
        p.ResetAlchemyFatigue();
        p.ResetAreaCount();
        // Area plays left are 3 free + 1 from the ad - 2 played = 2.
        Assert.Equal((7L, 40, 2, 1), (p.WeeklyFishCount, p.AlchemyFatigue, p.GetAreaBattleCount("g1"), p.SignType));

        // Seven days on is both a new day and a new week, so the daily and the weekly resets
        // become due together.
        f.Now = f.Now.AddDays(7);
        p.ResetWeeklyFishCount();
        p.ResetAlchemyFatigue();
        p.ResetAreaCount();
        // The area is back to its 3 free plays, so the extra one from the ad has expired along
        // with the plays used.
        Assert.Equal((0L, 0, 3, 0), (p.WeeklyFishCount, p.AlchemyFatigue, p.GetAreaBattleCount("g1"), p.SignType));
        Assert.Equal(("2025-4-17", "2025-4-17"), (p.AlchemyFatigueDate, p.AreaDate));
    }

    [Fact]
    public void Relic_appraisal_level_is_the_last_row_of_the_type_whose_count_is_reached()
    {
        using var f = new SaveFixture();
        // Each row's lv equals its threshold, so the level returned shows which row was picked.
        // The mirror row sits between the sword rows to catch a search that ignores the type.
        foreach (var (id, times) in new[] { ("sword", 0L), ("sword", 10L), ("mirror", 20L), ("sword", 50L) })
            f.Config.relic_appraise_level.Add(new relic_appraise_level { id = id, appraise_times = times, lv = times });
        var p = PlayerData.Instance;

        // 49 is one short of the last sword row at 50, so the row at 10 is the highest reached.
        // The mirror row at 20 would also be reached by this number but is of another type.
        for (var i = 0; i < 49; i++)
            p.AddRelicTypeCount("sword");

        Assert.Equal(10, p.GetRelicTypeLevel("sword")!.lv);
        // The mirror count is 0 and its only row starts at 20, so there is no level and the result
        // is null.
        Assert.Null(p.GetRelicTypeLevel("mirror"));
    }

    [Fact]
    public void Power_truncates_each_weighted_total_before_adding()
    {
        using var f = new SaveFixture();
        Assert.Equal(0, PlayerData.Instance.GetXiuWei());

        f.Config.attribute.Add(new attribute { id = "battle_gongji", base_value = 3.3f, power = 2.5f });
        f.Config.attribute.Add(new attribute { id = "battle_fangyu", base_value = 1.5f, power = 1 });
        f.Config.attribute.Add(new attribute { id = "battle_sudu", base_value = 1.5f, power = 1 });
        f.Config.attribute.Add(new attribute { id = "other_tilishangxian", base_value = 100, power = 0 });

        // 3.3 x 2.5 = 8.25 gives 8, and 1.5 gives 1 twice, so the sum is 10. Truncating only the
        // final 11.25 would give 11. The fourth row has power 0 and adds nothing.
        Assert.Equal(8 + 1 + 1, PlayerData.Instance.GetXiuWei());
    }

    [Fact]
    public void An_elixir_count_set_without_saving_reaches_the_store_with_the_next_write()
    {
        using var f = new SaveFixture();
        var p = PlayerData.Instance;

        p.SetUseElixirCount(4, save: false);
        Assert.DoesNotContain("UseElixirCount", SaveFixture.Stored("PlayerData"));
        Assert.Equal(4, p.UseElixirCount);

        // Any saving setter writes the whole object, so the elixir count held only in memory until
        // now goes out with it.
        p.AdCount = 1;
        Assert.Contains("\"UseElixirCount\":\"4\"", SaveFixture.Stored("PlayerData"));
    }

    [Fact]
    public void The_profile_carries_the_account_and_appearance()
    {
        using var f = new SaveFixture();
        UserData.Instance.Id = 42;
        UserData.Instance.Name = "渔夫";
        PlayerProfileData.Instance.Gender = 1;
        PlayerProfileData.Instance.Head = "head_102";

        var profile = PlayerProfileData.Instance.GetProfile();

        // Id and name come from UserData, the rest from PlayerProfileData. Frame and ship were not
        // set here, so they show the defaults.
        Assert.Equal((42L, "渔夫", 1, "head_102", "frame_1", "ship_1"),
            (profile.id, profile.name, profile.gender, profile.head, profile.frame, profile.ship));
        Assert.Equal(1, UserData.Instance.Region);
    }

    [Fact]
    public void Content_ids_that_would_share_a_player_key_are_reported()
    {
        var config = new DataConfig();
        config.map_drop.Add(new map_drop { id = "PondTime", get_max = 1 });
        config.map_drop.Add(new map_drop { id = "free_fish", get_max = 0 });
        config.relic.Add(new relic { id = "sword", included_type = "weapon" });
        config.relic_tab.Add(new relic_tab { id = "weapon" });
        config.transfer_group.Add(new transfer_group { id = "sword" });
        config.transfer_pass.Add(new transfer_pass { type = "weapon" });
        config.map_drop.Add(new map_drop { id = "weapon", get_max = 2 });

        var collisions = PlayerDataKeys.FindCollisions(config);

        // Exactly two reports are expected. The id "sword" on a relic and a transfer group, and
        // "weapon" on a tab and a pass, bring no report of their own; the capped drops do. The
        // joined text makes a failure list what was found.
        Assert.True(collisions.Count == 2, string.Join("\n", collisions));
        Assert.Contains(collisions, c => c.Contains("\"PondTime\" is a fixed player key", StringComparison.Ordinal));
        Assert.Contains(collisions, c => c.Contains("\"weapon\" is also a capped catch key", StringComparison.Ordinal));
    }
}

[Collection(DataCollection.Name)]
public sealed class RegisterDaysTests : IDisposable
{
    /// <summary>
    /// SaveFixture does not restore this clock. xUnit disposes the class after each data row, so no
    /// replaced clock reaches another test.
    /// </summary>
    public void Dispose() => Angler.Kit.Util.TimeUtility.Clock = TimeProvider.System;

    // The device zone decides the registration's date; the clock's local time gives today's.
    [Theory]
    [InlineData(2025, 4, 9, 23, 59, 2025, 4, 10, 0, 1, 1)]
    [InlineData(2025, 4, 10, 0, 1, 2025, 4, 10, 23, 59, 0)]
    [InlineData(2025, 4, 3, 12, 0, 2025, 4, 10, 11, 0, 7)]
    [InlineData(2025, 4, 11, 8, 0, 2025, 4, 10, 8, 0, -1)]
    public void Registration_days_count_dates_only(int y, int mo, int d, int h, int mi, int ny, int nmo, int nd, int nh, int nmi, int days)
    {
        using var f = new SaveFixture();
        // The clock's zone and the offset used to build RegisterTime must both be +8 hours;
        // otherwise the registration could fall on a neighbouring date.
        Angler.Kit.Util.TimeUtility.Clock = new Angler.Tests.Kit.FixedClock(DateTimeOffset.UnixEpoch, TimeSpan.FromHours(8));
        UserData.Instance.RegisterTime = new DateTimeOffset(y, mo, d, h, mi, 0, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds();
        // Two minutes across midnight count as 1, while 00:01 to 23:59 of one day counts as 0. A
        // week less one hour is still 7, and a registration dated tomorrow gives -1, not 0.
        Assert.Equal(days, UserData.Instance.RegisterDays(new DateTime(ny, nmo, nd, nh, nmi, 0)));
    }
}
