/*
 * Checks the lookups that DataSource makes over the loaded tables: thresholds, levels, costs,
 * arena points, plain keys and the not-for-sale list. Tests put small tables into the fixture's
 * Config, set the player state or hook that the lookup reads, and compare the answer. Table rows
 * are added in ascending order.
 */
using Angler.Kit.Config;
using Angler.Kit.Util;

namespace Angler.Tests.Data;

[Collection(DataCollection.Name)]
public class DataSourceTests
{
    /// <summary>
    /// A table is threshold,speed pairs. Fatigue 45 has passed 30 but not 60, giving 0.5; a
    /// threshold counts once it is equalled; below the first one the speed is 0.01.
    /// </summary>
    [Theory]
    [InlineData("0,1|30,0.5|60,0.2", 45, 0.5f)]
    [InlineData("0,1|30,0.5|60,0.2", 60, 0.2f)]
    [InlineData("0,1|30,0.5|60,0.2", 0, 1f)]
    [InlineData("10,1|30,0.5", 5, 0.01f)]
    public void Fatigue_speed_is_that_of_the_last_threshold_reached(string table, int fatigue, float speed)
    {
        using var f = new SaveFixture();
        f.Config.game_config.Add(new game_config { id = "alchemy_vitality", config = table });
        PlayerData.Instance.AlchemyFatigue = fatigue;

        Assert.Equal(speed, DataSource.GetCurrFatigue());
        // The argument does not stand in for fatigue: with the table starting at 10, a fatigue of
        // 0 would give 0.01, yet the answer is 1.
        Assert.Equal(1f, DataSource.GetCurrFatigue(0));
    }

    [Theory]
    [InlineData(29, 1)]
    [InlineData(30, 2)]
    [InlineData(0, 0)]
    public void Alchemy_level_follows_the_refining_count(int count, int level)
    {
        using var f = new SaveFixture();
        f.Config.alchemy_level.Add(new alchemy_level { level = 0, demand_times = 0 });
        f.Config.alchemy_level.Add(new alchemy_level { level = 1, demand_times = 10 });
        f.Config.alchemy_level.Add(new alchemy_level { level = 2, demand_times = 30 });
        PlayerData.Instance.AlchemyCount = count;

        // Called for its side effect: it stores the level in PlayerData. A count of 29 meets the
        // demand of 10 but not 30, so the level is 1.
        DataSource.GetAlchemyLevel();

        Assert.Equal(level, PlayerData.Instance.AlchemyLevel);
    }

    [Theory]
    [InlineData(1, 19, false)]
    [InlineData(1, 20, true)]
    [InlineData(2, 50, true)]
    [InlineData(3, 1000, false)]
    public void The_next_worker_costs_the_row_after_those_held(int held, long fragments, bool canBuy)
    {
        using var f = new SaveFixture();
        // The number held is the zero-based index of the next cost: 1 held reads 20, 2 held reads
        // 50. With 3 held there is no row, so no amount of fragments is enough.
        foreach (var cost in new long[] { 0, 20, 50 })
            f.Config.alchemy_worker.Add(new alchemy_worker { cost = cost });
        f.Item("item_danyao_danpo");
        PropData.Instance.AddProp("item_danyao_danpo", fragments);
        PlayerData.Instance.AlchemyWorker = held;

        Assert.Equal(canBuy, DataSource.CanBuyWorker());
    }

    /// <summary>
    /// The gap is own points minus the enemy's: 50 selects row 100, the first id not below it, and
    /// -200 selects row -100.
    /// </summary>
    [Theory]
    [InlineData(1050, 1000, 100)]
    [InlineData(1000, 1000, 0)]
    [InlineData(800, 1000, -100)]
    [InlineData(500, 1000, -100)]
    [InlineData(1500, 1000, 100)] // above every bound the last row answers
    public void Arena_points_come_from_the_first_row_at_or_above_the_gap(int self, int enemy, int rowId)
    {
        using var f = new SaveFixture();
        foreach (var id in new[] { -100, 0, 100 })
            f.Config.pk_point.Add(new pk_point { id = id, win_point1 = id });
        Hooks.Config.ArenaSelfPoints = () => self;

        Assert.Equal(rowId, DataSource.GetArenaResult(enemy)!.id);
    }

    [Fact]
    public void Lookups_by_key_and_level_answer_none_or_empty_when_nothing_matches()
    {
        using var f = new SaveFixture();
        f.Config.game_config.Add(new game_config { id = "fight_attack_interval", config = "0.8" });
        f.Config.rod_level.Add(new rod_level { id = "rod_2", real_level = 2 });

        Assert.Equal("0.8", DataSource.GetConfig("fight_attack_interval"));
        Assert.Equal("", DataSource.GetConfig("missing_key"));
        // A missing key answers an empty text and leaves a log line naming it, while the row
        // lookups below answer null.
        Assert.Contains(f.Log, l => l.Contains("missing_key", StringComparison.Ordinal));
        Assert.Equal("rod_2", DataSource.GetRod(2)!.id);
        Assert.Null(DataSource.GetRod(3));
        Assert.Null(DataSource.GetShip(1));
        Assert.Null(DataSource.GetArenaResult(0, 0));
    }

    /// <summary>
    /// An unset key or unreadable JSON falls back to the items whose default_sell is "0". A saved
    /// empty list is respected and stays empty.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "item_yu_1", "item_yu_3" })]
    [InlineData("[]", new string[0])]
    [InlineData("[\"item_yu_2\"]", new[] { "item_yu_2" })]
    [InlineData("[\"item_yu_2\"", new[] { "item_yu_1", "item_yu_3" })]
    public void The_kept_out_of_sale_list_is_the_saved_one_or_else_the_defaults(string? saved, string[] expected)
    {
        using var f = new SaveFixture();
        foreach (var (id, keep) in new[] { ("item_yu_1", "0"), ("item_yu_2", "1"), ("item_yu_3", "0") })
            f.Config.item_sell.Add(new item_sell { id = id, default_sell = keep });
        if (saved != null)
            SaveStore.Current.SetString(DataSource.NotSellListKey, saved);

        DataSource.InitNotSellList();
        var first = DataSource.NotSellList;
        // A second call must keep the list already built, not replace it with a new one.
        DataSource.InitNotSellList();

        Assert.Equal(expected, first);
        Assert.Same(first, DataSource.NotSellList);
    }

    [Fact]
    public void Every_share_text_can_be_drawn()
    {
        var previous = QuillUtility.Random;
        try
        {
            QuillUtility.Random = new Random(7);
            // The fixed seed makes the 200 draws repeatable; comparing sets ignores order and
            // repeats, so one text that is never drawn fails the test.
            var drawn = Enumerable.Range(0, 200).Select(_ => DataSource.GetShareMsg()).ToHashSet();
            Assert.Equal(DataSource.shareMsg.ToHashSet(), drawn);
        }
        finally
        {
            QuillUtility.Random = previous;
        }
    }
}
