/*
 * Drives the catch popup, the caught bag and the opened bag's screen, mostly by taps on named
 * buttons, then reads the outcome from the save's singletons, the toasts and the widgets. The
 * constructor adds four item rows and a pond row to the test save and finishes the sale guide;
 * tests about the guide remove its key again before they open the popup. Catch and OpenBag open a
 * screen and run the frames it needs, and BagDrop has to fill the drop table before OpenBag opens
 * the bag. Prices and spirit stones from a bag are scaled by a stage factor of 1.5 here.
 */
using System.Numerics;
using Angler.Game;
using Angler.Game.Fishing;
using Angler.Game.Widgets;
using Angler.Tests.Widgets;

namespace Angler.Tests.Fishing.Popups;

public sealed class CatchPopupTests : GameUiTest
{
    readonly item_list _fish, _relic, _bag, _herb;

    public CatchPopupTests()
    {
        // The fish's price is sell_value x weight / weight_para x 1.5, rounded down: a weight of 2
        // gives 10 x 2 / 2 x 1.5 = 15. With stacked at 0 every copy takes a cell of its own.
        _fish = Save.Item("item_yu_1_2", type: 1, stacked: 0, sellValue: 10);
        _fish.weight_para = 2;
        _fish.quality = 2;
        _relic = Save.Item("item_fabao_wjd_renjie", type: 6, stacked: 0, sellValue: 50);
        _relic.use_para = "200";
        _bag = Save.Item("item_bag_1", type: 2, stacked: 0);
        // Must match the group_id that BagDrop writes, or the opened bag finds none of the test's
        // drops.
        _bag.drop_group = "bag_1";
        _herb = Save.Item("item_cailiao_1", sellValue: 7);
        Save.Config.pond_list.Add(new pond_list { id = _fish.id, type = 1, get_exp = "4,4" });
        // The sale guide is done, so no overlay stands over the buttons.
        NewbieGuideData.Instance.FinishGuide(PopupCatch.SellGuide);
    }

    /// <summary>
    /// Looks the popup up through its menuRes node, so a test that catches twice destroys the first
    /// popup before the second catch; otherwise the lookup could return the old one.
    /// </summary>
    PopupCatch Catch(item_list item, float weight = 1)
    {
        PopupCatch.Create(item, weight);
        Host.RunFrames(1);
        return UiTesting.Require("menuRes").GetComponentInParent<PopupCatch>()!;
    }

    [Theory]
    [InlineData(1.234f, "重量: 1.23斤")]
    [InlineData(2f, "重量: 2斤")]
    [InlineData(0.5f, "重量: 0.5斤")]
    public void A_fish_shows_its_weight_with_at_most_two_decimals(float weight, string text)
    {
        var popup = Catch(_fish, weight);
        Assert.Equal(text, popup.txtFishWight.Text);
        Assert.True(popup.menuFish.ActiveSelf);
        Assert.False(popup.menuRelic.ActiveSelf);
    }

    [Fact]
    public void The_first_catch_a_heavier_fish_and_a_lighter_one_show_their_record_labels()
    {
        var first = Catch(_fish, 3);
        Assert.Equal(("首次获得", true), (first.txtRecord.Text, first.txtRecord.Node.Parent!.ActiveSelf));
        // The record colour marks the weight of a first catch too, not just that of a beaten
        // record.
        Assert.Equal(PopupCatch.RecordColor, first.txtFishWight.Color);
        Assert.Equal(3f, RecordData.Instance.GetCatchRecord(_fish.id));
        Node.DestroyImmediate(first.Node);

        var heavier = Catch(_fish, 4.5f);
        Assert.Equal(("新纪录", true), (heavier.txtRecord.Text, heavier.txtRecord.Node.Parent!.ActiveSelf));
        Assert.Equal(4.5f, RecordData.Instance.GetCatchRecord(_fish.id));
        Node.DestroyImmediate(heavier.Node);

        var lighter = Catch(_fish, 1);
        // The label is hidden through its parent, so the text alone would not tell whether it
        // shows.
        Assert.False(lighter.txtRecord.Node.Parent!.ActiveSelf);
        Assert.Equal(4.5f, RecordData.Instance.GetCatchRecord(_fish.id));
        Node.DestroyImmediate(lighter.Node);

        // Items without a weight keep a record as well: Catch passes its default of 1, and that is
        // what gets stored.
        var herb = Catch(_herb);
        Assert.Equal("首次获得", herb.txtRecord.Text);
        Assert.Equal(1f, RecordData.Instance.GetCatchRecord(_herb.id));
    }

    [Fact]
    public void A_fish_as_heavy_as_its_record_is_no_new_record()
    {
        Node.DestroyImmediate(Catch(_fish, 2.35f).Node);   // the first catch stores the record
        // Only a strictly heavier fish beats the record. 2.35 has no exact binary form, so a
        // record that lost precision on its way through the save could compare lower than the same
        // weight and earn the label again.
        var same = Catch(_fish, 2.35f);
        Assert.False(same.txtRecord.Node.Parent!.ActiveSelf);
        Assert.NotEqual(PopupCatch.RecordColor, same.txtFishWight.Color);
        Assert.Equal(2.35f, RecordData.Instance.GetCatchRecord(_fish.id));
    }

    [Fact]
    public void A_fish_is_priced_in_single_precision_at_the_stage_factor_and_rounded_down()
    {
        // 10 x 2.7 / 2 x 1.5 = 20.25 -> 20
        var popup = Catch(_fish, 2.7f);
        Assert.Equal(20, popup.RealPrice);
        Assert.Equal("20", popup.normalSell.textPrice.Text);
        Assert.Equal("60", popup.trebleSell.textPrice.Text);
        Node.DestroyImmediate(popup.Node);
        // The herb stays at its sell_value of 7: neither weight nor stage factor touches it.
        Assert.Equal(_herb.sell_value, Catch(_herb).RealPrice);   // others keep their table price
    }

    [Fact]
    public void Keeping_by_video_puts_two_at_the_catch_price_and_registers_the_fish_in_the_pond()
    {
        var popup = Catch(_fish, 2.7f);
        Tap("btnVideoAdGet");
        Host.RunFrames(3);
        // One video yields two fish in two cells, as the item does not stack. Each cell carries
        // the catch price of 20 as its cost, not the table's 10.
        var cells = PropData.Instance.GetPropsById(_fish.id);
        Assert.Equal(2, cells.Count);
        Assert.All(cells, c => Assert.Equal(20, c.cost));
        Assert.NotNull(PondData.Instance.GetPondItem(_fish.id));
        Assert.False(popup.IsAlive);
    }

    [Fact]
    public void Selling_three_fold_pays_three_times_the_price_and_the_pond_experience()
    {
        Catch(_fish, 2.7f);
        Tap("btnVideoAdSell");
        Host.RunFrames(3);
        Assert.Equal(60, Stones);
        // Three-fold applies to the pond's experience as well: 3 x 4 = 12, with the 4 taken from
        // get_exp in the pond row.
        Assert.Equal(12, PondData.Instance.GetPondItem(_fish.id)!.exp);
        // The sale task counts stones earned, not sales made.
        Assert.Equal(60, TaskData.Instance.GetCount(SaleTask));
        Assert.False(PopupCatch.IsOpen());
    }

    [Fact]
    public void The_first_sale_finishes_the_sale_guide_and_a_normal_sale_pays_once()
    {
        // The constructor finished the guide; without its key the next catch brings it up again.
        NewbieGuideData.Instance.RemoveKey(PopupCatch.SellGuide);
        var popup = Catch(_fish, 2);
        Host.RunFrames(1);
        // Single throws when no guide or more than one stands on the canvas, so it checks the
        // count as well as finding the guide.
        var guide = Manager.canvasNormal.Children.Select(c => c.GetComponent<NewbieGuide>()).Single(g => g is not null)!;
        Assert.Same(popup.rtSell, guide.Target);
        Tap("btnSellNormal");
        Host.RunFrames(2);
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(PopupCatch.SellGuide));
        // Weight 2 prices at 10 x 2 / 2 x 1.5 = 15, paid once.
        Assert.Equal(15, Stones);
    }

    [Fact]
    public void The_sale_guide_frames_the_sell_button_where_the_card_has_put_it()
    {
        NewbieGuideData.Instance.RemoveKey(PopupCatch.SellGuide);
        var popup = Catch(_fish, 2);
        Host.RunFrames(1);
        var guide = Manager.canvasNormal.Children.Select(c => c.GetComponent<NewbieGuide>()).Single(g => g is not null)!;
        // Both rectangles are expressed in the guide's own space. The match would break if the
        // guide took its bounds before the card had moved the button to its final place.
        var button = popup.rtSell.GetBoundsIn(guide.Node.Rect);
        Assert.Equal((button.Min, button.Max), guide.TargetBounds);
    }

    [Fact]
    public void An_appraisal_checks_for_a_free_cell_before_it_charges_or_plays_a_video()
    {
        ResData.Instance.LingShi = new EncodeNumber(1000);
        var started = new List<(string, bool)>();
        // The hook is static and outlives the test, so the finally block puts an empty handler
        // back even when an assertion fails.
        GameHooks.CatchPopup.StartAppraisal = (cell, senior) => started.Add((cell.propId, senior));
        try
        {
            var filler = Save.Item("item_filler", stacked: 0);
            // Twenty copies of an unstackable item fill all 20 cells, which leaves no room for the
            // relic.
            PropData.Instance.AddProp(filler, 20, 0, false);   // 20 cells: full
            var popup = Catch(_relic);
            Assert.Equal("200", popup.normalAppraisal.textPrice.Text);
            Tap("btnAppraisalNormal");
            Tap("btnVideoAdAuth");
            Host.RunFrames(3);
            // Neither route may cost anything while the bag is full: no stones are taken, no video
            // is counted and no appraisal starts. Each of the two taps leaves a toast instead.
            Assert.Equal(1000, Stones);
            Assert.Empty(started);
            Assert.Equal(0, PlayerData.Instance.AdCount);
            Assert.Equal([PropData.BagFullToast, PropData.BagFullToast], Save.Toasts);
            Assert.True(popup.IsAlive);

            // Frees one cell. The same popup must then go through without being reopened, charging
            // 1000 - 200 = 800.
            PropData.Instance.RemoveProp(0);
            Tap("btnAppraisalNormal");
            Host.RunFrames(1);
            Assert.Equal(800, Stones);
            Assert.Equal([(_relic.id, false)], started);
            Assert.False(popup.IsAlive);
        }
        finally
        {
            GameHooks.CatchPopup.StartAppraisal = static (_, _) => { };
        }
    }

    [Fact]
    public void An_appraisal_without_enough_stones_changes_nothing()
    {
        // One stone short of the price of 200 in the relic's use_para.
        ResData.Instance.LingShi = new EncodeNumber(199);
        var popup = Catch(_relic);
        Tap("btnAppraisalNormal");
        Host.RunFrames(1);
        Assert.Equal(["灵石不足"], Toasts());
        Assert.Equal(199, Stones);
        Assert.Equal(0, PropData.Instance.GetPropCount());
        Assert.True(popup.IsAlive);
    }

    void BagDrop(params (string Item, int Count)[] lines)
    {
        // Equal minimum and maximum fix the count, so the tests can compare exact numbers. The
        // opened bag lists the drops in the order they are given here.
        foreach (var (item, count) in lines)
            Save.Config.drop.Add(new drop { group_id = "bag_1", type = 2, item_id = item, chance = 10000, min_value = count, max_value = count });
    }

    PopupSmallBagOpen OpenBag()
    {
        PopupSmallBag.Create(_bag);
        Host.RunFrames(1);
        // The bag is opened by way of the video, so each call also adds to OpenBagCount.
        Tap("btnVideoAd");
        Host.RunFrames(3);
        return UiTesting.Require("gridViewDrop").GetComponentInParent<PopupSmallBagOpen>()!;
    }

    [Fact]
    public void A_caught_bag_opens_by_video_and_its_spirit_stones_follow_the_stage_factor()
    {
        BagDrop((PopupSmallBagOpen.SpiritStones, 100), (_herb.id, 3));
        var screen = OpenBag();
        Assert.Equal(1, PlayerData.Instance.OpenBagCount);
        Assert.Null(UiTesting.FindActive("btnDiscard"));
        // Just the stones are scaled: 100 x 1.5 = 150, while the herbs stay at 3.
        Assert.Equal([150L, 3L], screen._list.Select(c => c.count.Decode()));
        Assert.Equal("背包容量：0/20", screen.count.Text);

        Tap("btnTransferAll");
        Host.RunFrames(1);
        Assert.Equal(150, Stones);
        Assert.Equal(3, PropData.Instance.GetPropCountById(_herb.id));
        // Moved cells are emptied but stay in the list, so the indexes of the others do not shift.
        Assert.All(screen._list, c => Assert.True(c.IsEmpty()));
        Assert.Equal("背包容量：1/20", screen.count.Text);
    }

    [Fact]
    public void Moving_everything_stops_at_the_first_cell_that_no_longer_fits()
    {
        var relicRow = Save.Item("item_relic_a", stacked: 0);
        var other = Save.Item("item_relic_b", stacked: 0);
        BagDrop((relicRow.id, 1), (other.id, 1));
        // The index is appended to the id as text, giving 19 new unstackable items. They take 19
        // of the 20 cells, so the first relic fits and the second does not.
        for (int i = 0; i < 19; i++) Save.Item(_herb.id + i, stacked: 0);
        for (int i = 0; i < 19; i++) PropData.Instance.AddProp(_herb.id + i, 1, 0, false);
        var screen = OpenBag();
        Tap("btnTransferAll");
        Host.RunFrames(1);
        Assert.Equal(1, PropData.Instance.GetPropCountById(relicRow.id));
        Assert.Equal(0, PropData.Instance.GetPropCountById(other.id));
        Assert.False(screen._list[1].IsEmpty());
        Assert.Equal(PropData.BagFullToast, Save.Toasts[^1]);
    }

    // What the player's grid shows, cell by cell from the top: item ids, "" for an empty cell.
    static List<string> MineShown(PopupSmallBagOpen screen) =>
        screen.gridViewMine.Items.Where(c => c.Node.ActiveSelf).OrderByDescending(c => c.AnchoredPosition.Y).ThenBy(c => c.AnchoredPosition.X)
            .Select(c => c.Node.GetComponent<PropItem>()!).Take(3).Select(i => i.propData?.id ?? "").ToList();

    [Fact]
    public void The_players_grid_shows_what_lies_after_a_cell_emptied_in_place()
    {
        var jade = Save.Item("item_xianyu");
        BagDrop((_herb.id, 1));
        PropData.Instance.AddProp(_fish, 1, 0, false);
        PropData.Instance.AddProp(jade, 5, 0, false);
        // Leaves the fish's cell empty in place instead of closing the gap, so jade remains in the
        // second cell. A grid that stopped at the first empty cell would not show it.
        PropData.Instance.RemoveProp(_fish.id, 1);
        var screen = OpenBag();
        Assert.Equal(["", jade.id, ""], MineShown(screen));
    }

    [Fact]
    public void Moving_everything_into_a_full_bag_stacks_what_the_bag_already_holds_and_stops_at_what_needs_a_cell()
    {
        var wood = Save.Item("item_cailiao_2");
        var relicRow = Save.Item("item_relic_a", stacked: 0);
        BagDrop((wood.id, 3), (PopupSmallBagOpen.SpiritStones, 10), (relicRow.id, 1));
        // One cell of wood and the 19 items below make the bag full. Wood still goes in by
        // stacking, 2 + 3 = 5, and spirit stones need no cell, 10 x 1.5 = 15; the relic needs a
        // cell and stays behind.
        PropData.Instance.AddProp(wood, 2, 0, false);
        for (int i = 0; i < 19; i++) Save.Item(_herb.id + i, stacked: 0);
        for (int i = 0; i < 19; i++) PropData.Instance.AddProp(_herb.id + i, 1, 0, false);
        var screen = OpenBag();
        Tap("btnTransferAll");
        Host.RunFrames(1);
        Assert.Equal(5, PropData.Instance.GetPropCountById(wood.id));
        Assert.Equal(15, Stones);
        Assert.Equal(0, PropData.Instance.GetPropCountById(relicRow.id));
        Assert.Equal([true, true, false], screen._list.Select(c => c.IsEmpty()));
        Assert.Equal(PropData.BagFullToast, Save.Toasts[^1]);
    }

    [Fact]
    public void The_capacity_video_at_498_reaches_500_and_hides_its_button_at_once()
    {
        BagDrop((_herb.id, 1));
        // 478 unlocked cells on top of the basic 20 make 498, just under the 500 the video
        // reaches.
        PlayerData.Instance.BagUnlockCount = new EncodeNumber(478);
        var screen = OpenBag();
        Assert.True(screen.btnVideoAd.Node.ActiveSelf);
        screen.OnClickExpand();
        Host.RunFrames(2);
        Assert.Equal(500, PlayerData.Instance.BagCapacity());
        Assert.False(screen.btnVideoAd.Node.ActiveSelf);
        Assert.Equal("背包容量：0/500", screen.count.Text);
    }

    [Fact]
    public void The_catch_popup_and_the_opened_bag_stay_when_the_dim_is_tapped()
    {
        var popup = Catch(_fish, 2);
        Host.Headless!.Tap(new Vector2(30, 1600));
        Host.RunFrames(2);
        Assert.True(popup.IsAlive);
        Node.DestroyImmediate(popup.Node);

        BagDrop((_herb.id, 1));
        var screen = OpenBag();
        Host.Headless!.Tap(new Vector2(30, 1600));
        Host.RunFrames(2);
        Assert.True(screen.IsAlive);
        // The catch popup is already destroyed here, so IsOpen must answer true for the opened
        // bag's screen as well.
        Assert.True(PopupCatch.IsOpen());
    }

    [Fact]
    public void A_discarded_bag_is_lost()
    {
        BagDrop((_herb.id, 1));
        PopupSmallBag.Create(_bag);
        Host.RunFrames(1);
        Tap("btnDiscard");
        Host.RunFrames(2);
        Assert.False(PopupCatch.IsOpen());
        Assert.Equal(0, PropData.Instance.GetPropCount());
        // Discarding closes the popup without counting the bag as opened.
        Assert.Equal(0, PlayerData.Instance.OpenBagCount);
    }
}
