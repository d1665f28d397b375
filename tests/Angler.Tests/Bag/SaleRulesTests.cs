using Angler.Game.Bag;
using Angler.Tests.Data;

namespace Angler.Tests.Bag;

/// <summary>
/// A bag holding one of each kind the bulk sale decides on: a kept and a sold fish, spent, unlimited and unspent
/// elixirs, a learned and an unlearned book, and a relic no better and one better than its enshrined kind.
/// </summary>
public sealed class SaleStock
{
    public readonly item_list Kept, Sold, Spent, Unlimited, Unspent, Learned, Unlearned, Worse, Better;

    /// <summary>All fish, keep, elixirs, books, relics, then the units, stones and insight they sell for.</summary>
    public static TheoryData<bool, bool, bool, bool, bool, long, long, long> Cases => new()
    {
        { true, true, true, true, true, 7, 141, 10 },      // the kept fish stays; one of each kind that may go
        { true, false, true, true, true, 8, 171, 10 },     // every fish goes
        { false, false, true, true, true, 6, 121, 10 },    // no fish goes
        { false, true, false, false, false, 1, 20, 0 },    // keeping sells the fish not kept, whatever "all" says
        { false, false, false, true, false, 2, 0, 10 },    // a learned book gives insight and no stones
        { false, false, false, false, true, 1, 100, 0 },   // the relic no better than its enshrined kind, once
    };

    public SaleStock(SaveFixture save)
    {
        var config = save.Config;
        Kept = save.Item("item_yu_kept", type: 1, stacked: 0, sellValue: 99);
        Sold = save.Item("item_yu_sold", type: 1, stacked: 0, sellValue: 99);
        config.item_sell.Add(new item_sell { id = Kept.id, map_group = "1", default_sell = "0" });
        config.item_sell.Add(new item_sell { id = Sold.id, map_group = "1", default_sell = "1" });
        Spent = Elixir(save, "item_dan_spent", 2);
        Unlimited = Elixir(save, "item_dan_free", -1);
        Unspent = Elixir(save, "item_dan_fresh", 5);
        Learned = save.Item("item_book_a", type: 4, sellValue: 5);
        Unlearned = save.Item("item_book_b", type: 4, sellValue: 5);
        config.book.Add(new book { id = "book_a", item_id = Learned.id, type = 1 });
        config.book.Add(new book { id = "book_b", item_id = Unlearned.id, type = 1 });
        save.Item(BagSell.Insight);
        Worse = save.Item("item_relic_worse", type: 7, stacked: 0);
        Better = save.Item("item_relic_better", type: 7, stacked: 0);
        config.relic_tab.Add(new relic_tab { id = "renjie" });
        config.relic_tab.Add(new relic_tab { id = "lingjie" });

        var bag = PropData.Instance;
        bag.AddProp(Kept, 1, 30, false);
        bag.AddProp(Sold, 1, 20, false);   // its price when caught, not today's
        bag.AddProp(Spent, 3, 7, false);
        bag.AddProp(Unlimited, 2, 7, false);
        bag.AddProp(Unspent, 1, 7, false);
        bag.AddProp(Learned, 2, 0, false);
        bag.AddProp(Unlearned, 1, 0, false);
        bag.CreateProp(Worse, 1, 100, ratio: 0.5f);
        bag.CreateProp(Better, 1, 200, ratio: 0.9f);
        RecordData.Instance.AddUesRecord(Spent.id, 2);
        BookData.Instance.SetLevel("book_a", 1);
        var relics = RelicData.Instance;
        relics.AddRelic("renjie", new PropStruct { propId = Worse.id, ratio = 0.8f });
        relics.AddRelic("lingjie", new PropStruct { propId = Worse.id, ratio = 0.8f });
        relics.AddRelic("renjie", new PropStruct { propId = Better.id, ratio = 0.8f });
        config.pond_list.Add(new pond_list { id = Sold.id, type = 1, get_exp = "3,3" });
        config.pond_list.Add(new pond_list { id = Kept.id, type = 1, get_exp = "3,3" });
    }

    static item_list Elixir(SaveFixture save, string id, long useLimit)
    {
        var row = save.Item(id, type: 3, useType: 1);
        row.use_limit = useLimit;
        return row;
    }
}

/// <summary>The bulk sale's plan, its apply and the payment, on the save alone: no host, no screen.</summary>
public sealed class SaleRulesTests : IDisposable
{
    const string SaleTask = "weekly_sale";
    readonly SaveFixture _save = new(host: false);
    readonly SaleStock _stock;

    public SaleRulesTests()
    {
        _stock = new SaleStock(_save);
        _save.Config.resource.Add(new resource { id = ResData.LingShiId, name = ResData.LingShiId });
        _save.Config.task_weekly.Add(new task_weekly { id = SaleTask, task_type = SaleRules.SoldStonesTask, task_value = 100 });
        DataSource.InitNotSellList();
    }

    public void Dispose() => _save.Dispose();

    static List<(string, long)> Cells() => PropData.Instance.GetProps().Select(c => (c.propId, c.count.Decode())).ToList();

    static long Stones => ResData.Instance.LingShi.Decode();

    [Theory]
    [MemberData(nameof(SaleStock.Cases), MemberType = typeof(SaleStock))]
    public void The_plan_counts_what_the_toggles_would_sell_and_changes_nothing(bool all, bool keep, bool elixirs, bool books, bool relics,
        long units, long stones, long insight)
    {
        var before = Cells();
        var plan = SaleRules.Plan(PropData.Instance, new SaleChoice(all, keep, elixirs, books, relics), DataSource.NotSellList!);
        Assert.Equal((units, stones, insight), (plan.Units, plan.Stones, plan.Insight));
        Assert.Equal(before, Cells());
        Assert.Equal(0, Stones);
    }

    [Fact]
    public void Applying_a_plan_empties_its_cells_and_feeds_the_pond_and_paying_credits_the_stones_and_counts_the_task()
    {
        var bag = PropData.Instance;
        var plan = SaleRules.Plan(bag, new SaleChoice(true, true, false, false, false), DataSource.NotSellList!);
        Assert.Equal((1L, 20L), (plan.Units, plan.Stones));

        Assert.True(SaleRules.Apply(plan, bag));
        Assert.Equal(0, bag.GetPropUnitsById(_stock.Sold.id));
        Assert.Equal(1, bag.GetPropUnitsById(_stock.Kept.id));
        Assert.Equal(3, PondData.Instance.GetPondItem(_stock.Sold.id)!.exp);
        Assert.Equal(0, Stones);

        SaleRules.PayStones(plan.Stones);
        Assert.Equal(20, Stones);
        Assert.Equal(20, TaskData.Instance.GetCount(SaleTask));
        // A plan of no fish feeds no pond.
        Assert.False(SaleRules.Apply(SaleRules.Plan(bag, new SaleChoice(false, false, false, true, false), DataSource.NotSellList!), bag));
    }
}
