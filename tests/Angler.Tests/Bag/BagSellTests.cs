using Angler.Game.Bag;
using Angler.Kit.Config;
using Angler.Tests.Data;
using Angler.Tests.Widgets;

namespace Angler.Tests.Bag;

public sealed class BagSellTests : GameUiTest
{
    readonly item_list _kept, _sold, _spent, _unlimited, _unspent, _learned, _unlearned, _worse, _better;

    public BagSellTests()
    {
        var config = Save.Config;
        _kept = Save.Item("item_yu_kept", type: 1, stacked: 0, sellValue: 99);
        _sold = Save.Item("item_yu_sold", type: 1, stacked: 0, sellValue: 99);
        config.item_sell.Add(new item_sell { id = _kept.id, map_group = "1", default_sell = "0" });
        config.item_sell.Add(new item_sell { id = _sold.id, map_group = "1", default_sell = "1" });
        _spent = Elixir("item_dan_spent", 2);
        _unlimited = Elixir("item_dan_free", -1);
        _unspent = Elixir("item_dan_fresh", 5);
        _learned = Save.Item("item_book_a", type: 4, sellValue: 5);
        _unlearned = Save.Item("item_book_b", type: 4, sellValue: 5);
        config.book.Add(new book { id = "book_a", item_id = _learned.id, type = 1 });
        config.book.Add(new book { id = "book_b", item_id = _unlearned.id, type = 1 });
        Save.Item(BagSell.Insight);
        _worse = Save.Item("item_relic_worse", type: 7, stacked: 0);
        _better = Save.Item("item_relic_better", type: 7, stacked: 0);
        config.relic_tab.Add(new relic_tab { id = "renjie" });
        config.relic_tab.Add(new relic_tab { id = "lingjie" });

        var bag = PropData.Instance;
        bag.AddProp(_kept, 1, 30, false);
        bag.AddProp(_sold, 1, 20, false);   // its price when caught, not today's
        bag.AddProp(_spent, 3, 7, false);
        bag.AddProp(_unlimited, 2, 7, false);
        bag.AddProp(_unspent, 1, 7, false);
        bag.AddProp(_learned, 2, 0, false);
        bag.AddProp(_unlearned, 1, 0, false);
        bag.CreateProp(_worse, 1, 100, ratio: 0.5f);
        bag.CreateProp(_better, 1, 200, ratio: 0.9f);
        RecordData.Instance.AddUesRecord(_spent.id, 2);
        BookData.Instance.SetLevel("book_a", 1);
        var relics = RelicData.Instance;
        relics.AddRelic("renjie", new PropStruct { propId = _worse.id, ratio = 0.8f });
        relics.AddRelic("lingjie", new PropStruct { propId = _worse.id, ratio = 0.8f });
        relics.AddRelic("renjie", new PropStruct { propId = _better.id, ratio = 0.8f });
        Save.Config.pond_list.Add(new pond_list { id = _sold.id, type = 1, get_exp = "3,3" });
        Save.Config.pond_list.Add(new pond_list { id = _kept.id, type = 1, get_exp = "3,3" });
    }

    item_list Elixir(string id, long useLimit)
    {
        var row = Save.Item(id, type: 3, useType: 1);
        row.use_limit = useLimit;
        return row;
    }

    BagSell Open()
    {
        Manager.OpenPopup("PrefabBagSell");
        Host.RunFrames(2);
        return UiTesting.Require("toggleFishAll").GetComponentInParent<BagSell>()!;
    }

    [Theory]
    // all fish, keep, elixirs, books, relics -> units, stones, insight
    [InlineData(true, true, true, true, true, 7, 141, 10)]      // the kept fish stays; one of each kind that may go
    [InlineData(true, false, true, true, true, 8, 171, 10)]     // every fish goes
    [InlineData(false, false, true, true, true, 6, 121, 10)]    // no fish goes
    [InlineData(false, true, false, false, false, 1, 20, 0)]    // keeping sells the fish not kept, whatever "all" says
    [InlineData(false, false, false, true, false, 2, 0, 10)]    // a learned book gives insight and no stones
    [InlineData(false, false, false, false, true, 1, 100, 0)]   // the relic no better than its enshrined kind, once
    public void The_preview_counts_what_the_toggles_would_sell(bool all, bool keep, bool elixirs, bool books, bool relics,
        long units, long stones, long insight)
    {
        // The plan alone, without the screen, and it changes nothing.
        DataSource.InitNotSellList();
        var before = PropData.Instance.GetProps().Select(c => (c.propId, c.count.Decode())).ToList();
        var plan = SaleRules.Plan(PropData.Instance, new SaleChoice(all, keep, elixirs, books, relics), DataSource.NotSellList!);
        Assert.Equal((units, stones, insight), (plan.Units, plan.Stones, plan.Insight));
        Assert.Equal(before, PropData.Instance.GetProps().Select(c => (c.propId, c.count.Decode())));

        var sale = Open();
        sale.toggleFishAll.IsOn = all;
        sale.toggleFishKeep.IsOn = keep;
        sale.toggleDanYao.IsOn = elixirs;
        sale.toggleGongFa.IsOn = books;
        sale.toggleFaBao.IsOn = relics;
        Assert.Equal(
            ("出售数量: " + units, "获得心得: " + insight, "获得灵石: " + stones),
            (sale.txtCount.Text, sale.txtXinDe.Text, sale.txtLingShi.Text));
    }

    [Fact]
    public void Selling_empties_the_sold_cells_credits_stones_and_insight_and_feeds_the_pond_once_per_fish()
    {
        Open();
        Tap("btnSell");
        Host.RunFrames(1);

        var bag = PropData.Instance;
        Assert.Equal(141, Stones);
        Assert.Equal(10, bag.GetPropUnitsById(BagSell.Insight));
        Assert.Equal([_kept.id, BagSell.Insight, _unlimited.id, _unspent.id, _unlearned.id, _better.id],
            bag.GetProps().Where(c => !c.IsEmpty()).Select(c => c.propId));
        Assert.Equal(3, PondData.Instance.GetPondItem(_sold.id)!.exp);
        Assert.Null(PondData.Instance.GetPondItem(_kept.id));
        Assert.Null(Manager.FindPopup("PrefabBagSell"));
        // Written to the store, not only changed in memory.
        SaveFixture.ForgetSaves();
        Assert.Equal(0, PropData.Instance.GetPropUnitsById(_sold.id));
    }

    [Fact]
    public void Applying_a_plan_empties_its_cells_and_feeds_the_pond_and_paying_credits_the_stones_and_counts_the_task()
    {
        DataSource.InitNotSellList();
        var bag = PropData.Instance;
        var plan = SaleRules.Plan(bag, new SaleChoice(true, true, false, false, false), DataSource.NotSellList!);
        Assert.Equal((1L, 20L), (plan.Units, plan.Stones));

        Assert.True(SaleRules.Apply(plan, bag));
        Assert.Equal(0, bag.GetPropUnitsById(_sold.id));
        Assert.Equal(1, bag.GetPropUnitsById(_kept.id));
        Assert.Equal(3, PondData.Instance.GetPondItem(_sold.id)!.exp);
        Assert.Equal(0, Stones);

        SaleRules.PayStones(plan.Stones);
        Assert.Equal(20, Stones);
        Assert.Equal(20, TaskData.Instance.GetCount(SaleTask));
        // A plan of no fish feeds no pond.
        Assert.False(SaleRules.Apply(SaleRules.Plan(bag, new SaleChoice(false, false, false, true, false), DataSource.NotSellList!), bag));
    }

    [Fact]
    public void Nothing_to_sell_says_so_and_changes_nothing()
    {
        var sale = Open();
        foreach (var toggle in new[] { sale.toggleFishAll, sale.toggleFishKeep, sale.toggleDanYao, sale.toggleGongFa, sale.toggleFaBao })
            toggle.IsOn = false;
        Tap("btnSell");
        Host.RunFrames(1);
        Assert.Contains(BagSell.NothingToast, Toasts());
        Assert.True(sale.IsAlive);
        Assert.Equal(0, Stones);
    }

    [Fact]
    public void The_keep_selector_changes_the_kept_fish_only_when_confirmed_and_refreshes_the_sale()
    {
        Save.Config.map_group.Add(new map_group { id = "1", name = "人界" });
        Save.Config.map_group.Add(new map_group { id = "2", name = "灵界", show_pass = 90 });
        var sale = Open();
        Tap("btnSelect");
        Host.RunFrames(2);
        // The lake's plane is not listed (no map row), so the selector starts on the first one; the hidden plane is not listed.
        var selector = UiTesting.Require("layout").GetComponentInParent<SellSelector>()!;
        Assert.Equal((0, "人界", 1), (selector._currIndex, selector.textName.Text, selector._mapList.Count));
        Assert.False(selector.goLeft.Node.ActiveSelf || selector.goRight.Node.ActiveSelf);
        var kept = UiTesting.Require("sell_" + _kept.id).GetComponent<SellItem>()!;
        Assert.False(kept.goSelected.ActiveSelf);

        kept.OnClickSelf();
        Assert.True(kept.goSelected.ActiveSelf);
        Tap("btnCancel");
        Host.RunFrames(1);
        Assert.Equal([_kept.id], DataSource.NotSellList);
        Assert.Equal("获得灵石: 141", sale.txtLingShi.Text);

        Tap("btnSelect");
        Host.RunFrames(2);
        UiTesting.Require("sell_" + _kept.id).GetComponent<SellItem>()!.OnClickSelf();
        UiTesting.Require("sell_" + _sold.id).GetComponent<SellItem>()!.OnClickSelf();
        Tap("btnConfirm");
        Host.RunFrames(1);
        Assert.Equal([_sold.id], DataSource.NotSellList);
        Assert.Equal("[\"" + _sold.id + "\"]", SaveStore.Current.GetString(DataSource.NotSellListKey, ""));
        Assert.Equal("获得灵石: 151", sale.txtLingShi.Text);
    }
}
