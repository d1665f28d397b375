/*
 * Checks the bulk sale popup and the selector of fish to keep, using the bag that SaleStock
 * prepares in the constructor. The toggles on the popup decide what is sold, and the preview
 * labels and btnSell must agree on it. A sale changes the bag, the stones, the insight and the
 * pond together, while the selector rewrites DataSource.NotSellList, which the preview reads again
 * after a confirmed choice.
 */
using Angler.Game.Bag;
using Angler.Kit.Config;
using Angler.Tests.Data;
using Angler.Tests.Widgets;

namespace Angler.Tests.Bag;

public sealed class BagSellTests : GameUiTest
{
    readonly SaleStock _stock;

    /// <summary>
    /// Stock is laid down before any popup opens; the expected figures in these tests all come from
    /// it.
    /// </summary>
    public BagSellTests() => _stock = new SaleStock(Save);

    BagSell Open()
    {
        Manager.OpenPopup("PrefabBagSell");
        Host.RunFrames(2);
        return UiTesting.Require("toggleFishAll").GetComponentInParent<BagSell>()!;
    }

    /// <summary>
    /// Each case sets all five toggles, so it does not depend on how the popup starts out.
    /// </summary>
    [Theory]
    [MemberData(nameof(SaleStock.Cases), MemberType = typeof(SaleStock))]
    public void The_preview_counts_what_the_toggles_would_sell(bool all, bool keep, bool elixirs, bool books, bool relics,
        long units, long stones, long insight)
    {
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
        var bag = PropData.Instance;
        var heard = new List<(int Cells, long Insight)>();
        // Records the state of the bag at the moment of the event, not after it, so an event sent
        // halfway through the sale would show other numbers.
        EventManager.AddListener(SaveFixture.NewOwner(), PropData.ChangedEvent, _ => heard.Add((bag.GetPropCount(), bag.GetPropUnitsById(BagSell.Insight))));
        Tap("btnSell");
        Host.RunFrames(1);

        // The bag hears of the sale once, when it is whole.
        Assert.Equal([(6, 10L)], heard);
        Assert.Equal(141, Stones);
        Assert.Equal(10, bag.GetPropUnitsById(BagSell.Insight));
        Assert.Equal([_stock.Kept.id, BagSell.Insight, _stock.Unlimited.id, _stock.Unspent.id, _stock.Unlearned.id, _stock.Better.id],
            bag.GetProps().Where(c => !c.IsEmpty()).Select(c => c.propId));
        // The sold fish gives the pond 3 exp, while the kept fish must leave no pond entry at all.
        Assert.Equal(3, PondData.Instance.GetPondItem(_stock.Sold.id)!.exp);
        Assert.Null(PondData.Instance.GetPondItem(_stock.Kept.id));
        Assert.Null(Manager.FindPopup("PrefabBagSell"));
        // Written to the store, not only changed in memory.
        SaveFixture.ForgetSaves();
        Assert.Equal(0, PropData.Instance.GetPropUnitsById(_stock.Sold.id));
    }

    [Fact]
    public void Nothing_to_sell_says_so_and_changes_nothing()
    {
        var sale = Open();
        // With every toggle off the sale is empty, so the popup stays open, shows a toast and
        // raises no change event.
        foreach (var toggle in new[] { sale.toggleFishAll, sale.toggleFishKeep, sale.toggleDanYao, sale.toggleGongFa, sale.toggleFaBao })
            toggle.IsOn = false;
        int heard = 0;
        EventManager.AddListener(SaveFixture.NewOwner(), PropData.ChangedEvent, _ => heard++);
        Tap("btnSell");
        Host.RunFrames(1);
        Assert.Contains(BagSell.NothingToast, Toasts());
        Assert.True(sale.IsAlive);
        Assert.Equal((0, 0L), (heard, Stones));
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
        var kept = UiTesting.Require("sell_" + _stock.Kept.id).GetComponent<SellItem>()!;
        Assert.False(kept.goSelected.ActiveSelf);

        kept.OnClickSelf();
        Assert.True(kept.goSelected.ActiveSelf);
        Tap("btnCancel");
        Host.RunFrames(1);
        // The mark set on screen was only a draft: cancelling leaves the list, and so the preview
        // of 141, as it was.
        Assert.Equal([_stock.Kept.id], DataSource.NotSellList);
        Assert.Equal("获得灵石: 141", sale.txtLingShi.Text);

        Tap("btnSelect");
        Host.RunFrames(2);
        // Two taps swap the roles: the fish kept so far is released and the one sold so far is
        // kept.
        UiTesting.Require("sell_" + _stock.Kept.id).GetComponent<SellItem>()!.OnClickSelf();
        UiTesting.Require("sell_" + _stock.Sold.id).GetComponent<SellItem>()!.OnClickSelf();
        Tap("btnConfirm");
        Host.RunFrames(1);
        Assert.Equal([_stock.Sold.id], DataSource.NotSellList);
        // The choice is also stored as a JSON array of ids, so it outlives the screen.
        Assert.Equal("[\"" + _stock.Sold.id + "\"]", SaveStore.Current.GetString(DataSource.NotSellListKey, ""));
        // The sale now takes the other fish, which brings 10 stones more than the 141 before.
        Assert.Equal("获得灵石: 151", sale.txtLingShi.Text);
    }
}
