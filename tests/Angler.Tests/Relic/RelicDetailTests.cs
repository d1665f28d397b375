/*
 * Checks the relic detail panel as opened from the bag and from the collection: its prices,
 * attribute lines, comparison marks and the outcome of its buttons. Open goes through the
 * GameHooks.Bag hook, while the slot mode test builds the panel with RelicDetail.Create and then
 * calls ShowArtifice. Buttons are tapped on screen, and results are read from the bag cell, the
 * stones and the popup that follows. Tests that tap an unappraised relic finish the GuideShown
 * guide beforehand, so that the newbie frame is not part of the scene.
 */
using System.Numerics;
using Angler.Game;
using Angler.Game.Relic;
using Angler.Tests.Data;
using Angler.Tests.KitUI;

namespace Angler.Tests.Relic;

public sealed class RelicDetailTests : RelicUiTest
{
    /// <summary>
    /// Takes the last detail on the canvas, because some tests open a second panel while an earlier
    /// one still stands there.
    /// </summary>
    RelicDetail Open(PropStruct cell, bool isTips = true)
    {
        GameHooks.Bag.OpenRelicDetail(cell, Item(cell.propId), isTips);
        Host.RunFrames(1);
        return Manager.canvasNormal.Children.Select(c => c.GetComponent<RelicDetail>()).Last(d => d is not null)!;
    }

    /// <summary>
    /// One unit with a value of 100, which is the amount a sale pays out.
    /// </summary>
    PropStruct UnappraisedCell() => PropData.Instance.CreateProp(Item(Unappraised), 1, 100)!;

    /// <summary>
    /// Gives null when no appraisal is open. Popups that are no longer alive are skipped, so one
    /// that was closed earlier is not mistaken for a new one.
    /// </summary>
    PopupAppraisal? Appraisal() => Manager.canvasNormal.Children.Select(c => c.GetComponent<PopupAppraisal>()).LastOrDefault(a => a is not null && a.IsAlive);

    /// <summary>
    /// Reads the shown rows from top to bottom. Each active child must carry a Label itself, or
    /// Text fails.
    /// </summary>
    static List<string> Lines(Node list) => list.Children.Where(c => c.ActiveSelf).Select(Text).ToList();

    [Fact]
    public void An_unappraised_relic_shows_its_prices_on_a_short_panel_and_frames_the_appraisal_button_once()
    {
        // One stone short of the price of 500, so the cost must show as not affordable.
        ResData.Instance.LingShi = new EncodeNumber(499);
        var detail = Open(UnappraisedCell());
        Assert.Equal(("100", "500"), (detail.sellPropCost.textPrice.Text, detail.appraisalPropCost.textPrice.Text));
        Assert.False(detail.appraisalPropCost.IsEnable());
        Assert.Equal((new Vector2(RelicDetail.Width, 598), new Vector2(0, 100)), (detail.rectBackground.Size, detail.rectBackground.AnchoredPosition));
        Assert.Equal(0, detail.btnLayout.Spacing);
        Assert.True(detail.btnAppraisal.Node.ActiveSelf && detail.btnVideoAd.Node.ActiveSelf);
        // The three conditions are joined by "or" under Assert.False, so all of them must be
        // hidden: the enshrine button, the base attributes and the worth line.
        Assert.False(detail.btnArtifice.Node.ActiveSelf || detail.baseAttr.Parent!.ActiveSelf || detail.textXiuWei.Node.Parent!.ActiveSelf);
        var guide = Manager.canvasNormal.Children.Select(c => c.GetComponent<NewbieGuide>()).Single(g => g is not null)!;
        Assert.Same(detail.btnAppraisal.Node.Rect, guide.Target);
        // The frame stands where the appraisal button is drawn, not where the button row held it before laying out.
        Host.RunFrames(2);
        // The button's box is converted into the guide's own space, because the two nodes have
        // different parents and their raw positions cannot be compared.
        var drawn = detail.btnAppraisal.Node.Rect.GetBoundsIn(guide.Node.Rect);
        Assert.Equal(drawn.Min, guide.TargetBounds.Min);
        Assert.Equal(drawn.Max, guide.TargetBounds.Max);
        // Finishing this guide on first show is what keeps the frame from coming back with the
        // next relic.
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(RelicDetail.GuideShown));
    }

    [Fact]
    public void The_normal_appraisal_takes_exactly_its_price_and_the_senior_one_a_video_instead()
    {
        NewbieGuideData.Instance.FinishGuide(RelicDetail.GuideShown);
        ResData.Instance.LingShi = new EncodeNumber(499);
        var cell = UnappraisedCell();
        var detail = Open(cell);
        // At 499 stones the tap must change nothing but the toast: the panel stays open and no
        // appraisal begins.
        TapOn(detail.btnAppraisal.Node);
        Assert.Contains(RelicDetail.ShortToast, Toasts());
        Assert.True(detail.IsAlive);
        Assert.Null(Appraisal());

        ResData.Instance.LingShi = new EncodeNumber(600);
        TapOn(detail.btnAppraisal.Node);
        // 600 less the price of 500 leaves 100. A cell holding a single relic is appraised in
        // place, so the popup works on the very same cell object.
        Assert.Equal(100, Stones);
        Assert.False(detail.IsAlive);
        Assert.Same(cell, Appraisal()!.Slot);
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(RelicDetail.GuideDone));
        // The popup is torn down without its normal closing, so the touch block has to be lifted
        // by hand before the next tap.
        Node.DestroyImmediate(Appraisal()!.Node);
        Manager.UnblockTouch();

        detail = Open(cell);
        TapOn(detail.btnVideoAd.Node, 4);
        // The stones are still the 100 from before, and the advert counter has gone up by one
        // instead.
        Assert.Equal(100, Stones);
        Assert.Same(cell, Appraisal()!.Slot);
        Assert.Equal(1, PlayerData.Instance.AdCount);
    }

    [Fact]
    public void A_cell_of_several_unappraised_relics_appraises_one_in_a_cell_of_its_own_and_needs_room_for_it()
    {
        NewbieGuideData.Instance.FinishGuide(RelicDetail.GuideShown);
        ResData.Instance.LingShi = new EncodeNumber(1000);
        // Two units in one cell: the one to be appraised must be split off, since an appraised
        // relic has its own record and cannot share a cell.
        var cell = PropData.Instance.CreateProp(Item(Unappraised), 2, 100)!;
        var filler = Save.Item("item_filler", stacked: 0);
        PropData.Instance.AddProp(filler, 19, 0, false);   // 20 cells: full
        var detail = Open(cell);
        TapOn(detail.btnAppraisal.Node);
        // Room is checked before payment: with a full bag all 1000 stones are still there and no
        // popup opens.
        Assert.Equal(1000, Stones);
        Assert.Contains(PropData.BagFullToast, Save.Toasts);
        Assert.Null(Appraisal());

        // Frees one cell, which is just enough for the split-off relic.
        PropData.Instance.RemoveProp(1);
        TapOn(detail.btnAppraisal.Node);
        Assert.Equal(500, Stones);
        var appraised = Appraisal()!.Slot;
        Assert.NotSame(cell, appraised);
        // The old cell keeps one unit and the new one holds the other, so the total of two is
        // unchanged.
        Assert.Equal((1L, 1L), (cell.count.Decode(), appraised.count.Decode()));
        Assert.Equal(Unappraised, appraised.propId);
    }

    [Fact]
    public void An_appraised_record_without_a_sale_value_gets_its_share_of_the_items_the_first_time()
    {
        var cell = AppraisedCell(KindB, "relic_b", 0.4f);
        // Wipes the value that AppraisedCell has set, so that opening the panel has to fill it in:
        // 0.4 of the item's 200 is 80.
        cell.cost = 0;
        var detail = Open(cell);
        Assert.Equal(80, cell.cost);
        Assert.Equal("80", detail.sellPropCost.textPrice.Text);
        Node.DestroyImmediate(detail.Node);

        var older = AppraisedCell(KindB, "relic_b", 0.4f);
        older.cost = 0;
        // A record that carries a price gets its cost from that price, 123, and not the share of
        // 80.
        older.price = new EncodeNumber(123);
        Open(older);
        Assert.Equal(123, older.cost);
    }

    /// <summary>
    /// Ten appraisals reach level 3, so at ratio 1 the full values 100 and 200 become 120 and 240.
    /// With none the bonus is 0, and ratio 0.5 gives 50 of 100 and 100 of 200.
    /// </summary>
    [Theory]
    // ratio, the appraisal count of the category (level 3 adds 20 %), the lines
    [InlineData(1f, 10, "攻击+120（满值）", "气血+240（满值）")]
    [InlineData(0.5f, 0, "攻击+50（最大值100）", "气血+100（最大值200）")]
    public void Base_attributes_show_their_value_and_their_full_value_or_that_they_are_full(float ratio, int appraisals, string first, string second)
    {
        for (int i = 0; i < appraisals; i++) PlayerData.Instance.AddRelicTypeCount("renjie");
        var detail = Open(AppraisedCell(KindB, "relic_b", ratio));
        Assert.Equal([first, second], Lines(detail.baseAttr));
        Assert.Equal("修为:" + RelicData.GetRelicXiuWei(Relic("relic_b"), ratio), detail.textXiuWei.Text);
        Assert.Equal(RelicDetail.AppraisedSpacing, detail.btnLayout.Spacing);
        Assert.False(detail.btnAppraisal.Node.ActiveSelf || detail.btnVideoAd.Node.ActiveSelf);
        // relic_b is set up without a special attribute, and the list then holds a single "none"
        // line instead of staying empty.
        Assert.Equal(["无"], Lines(detail.specialAttr));
    }

    [Fact]
    public void A_percentage_is_full_only_when_it_shows_as_its_full_value()
    {
        Save.Config.attribute.Add(new Angler.Data.Config.attribute { id = "battle_baoji", name = "暴击", value_type = 1 });
        // Edits the live config row, so it must come before the panel is opened. At ratio 0.66 the
        // value is 0.02 × 0.66 = 0.0132, shown as 1.32%, and at ratio 1 it is 0.02, shown as 2%
        // and full.
        Relic("relic_b").base_attr = "battle_baoji,0.02";
        Assert.Equal(["暴击+1.32%（最大值2%）"], Lines(Open(AppraisedCell(KindB, "relic_b", 0.66f)).baseAttr));
        Assert.Equal(["暴击+2%（满值）"], Lines(Open(AppraisedCell(KindB, "relic_b", 1f)).baseAttr));
    }

    [Fact]
    public void A_special_attribute_counts_its_steps_of_the_counter_up_to_its_cap()
    {
        // 250 fish hold two whole steps of 100, and the remaining 50 count for nothing. Two steps
        // at +1 each make the total of +2, far below the cap of 50 steps.
        PlayerData.Instance.FishCount = new EncodeNumber(250);
        var detail = Open(AppraisedCell(KindA, "relic_a", 0.5f, "ra_1"));
        Assert.Equal(["每钓100条鱼攻击+1", "生效数量:2/50", "累积加成:攻击+2"], Lines(detail.specialAttr));
    }

    /// <summary>
    /// The bag relic has ratio 0.6. Against nothing or 0.4 it is the better one, against 0.8 the
    /// worse, and against an equal 0.6 there is no arrow at all.
    /// </summary>
    [Theory]
    // the enshrined ratio (none: -1), the arrow's look (none: -1), whether the mark moves onto the enshrine button
    [InlineData(-1f, 0, true)]
    [InlineData(0.4f, 0, true)]
    [InlineData(0.8f, 1, false)]
    [InlineData(0.6f, -1, false)]
    public void Opened_from_the_bag_the_arrow_and_the_mark_tell_the_relic_against_the_enshrined_one(float enshrined, int look, bool onEnshrine)
    {
        if (enshrined >= 0) RelicData.Instance.AddRelic("renjie", new PropStruct { propId = KindB, subId = "relic_b", ratio = enshrined, count = new EncodeNumber(1) });
        var detail = Open(AppraisedCell(KindB, "relic_b", 0.6f));
        Assert.True(detail.goRecommend.ActiveSelf);
        Assert.Equal(look >= 0, detail.switchTips.Node.ActiveSelf);
        if (look >= 0)
        {
            Assert.Equal(look, detail.switchTips.Index);
            // Beside the worth, after its last character, never over it, and inside the line.
            Host.RunFrames(1);
            var (arrow, worth) = (detail.switchTips.Node.WorldBox(), detail.textXiuWei.Node.WorldBox());
            Assert.InRange(arrow.Left - worth.Right, 1, RelicDetail.ArrowGap);
            Assert.True(arrow.Inside(detail.textXiuWei.Node.Parent!.WorldBox()));
        }
        // The mark is shown in all four cases; what changes is its parent, which is the enshrine
        // button only when enshrining would be a gain.
        Assert.Equal(onEnshrine, detail.goRecommend.Parent == detail.btnArtifice.Node);
        if (onEnshrine)
        {
            // The mark sits on the enshrine button's top-right corner.
            var (mark, button) = (detail.goRecommend.WorldBox(), detail.btnArtifice.Node.WorldBox());
            // The mark straddles the button's right edge and overlaps its top. Its upper end may
            // lie up to 4 units below the button's.
            Assert.True(mark.Left < button.Right && mark.Right > button.Right && mark.Bottom < button.Top && mark.Top > button.Top - 4);
        }
    }

    [Fact]
    public void Selling_takes_one_unit_from_the_cell_and_pays_its_value()
    {
        NewbieGuideData.Instance.FinishGuide(RelicDetail.GuideShown);
        var cell = PropData.Instance.CreateProp(Item(Unappraised), 3, 100)!;
        TapOn(Open(cell).btnSell.Node);
        // One unit leaves the stack of three and pays 100.
        Assert.Equal((2L, 100L), (cell.count.Decode(), Stones));

        var relic = AppraisedCell(KindB, "relic_b", 0.55f);
        TapOn(Open(relic).btnSell.Node);
        Assert.True(relic.IsEmpty());
        // The appraised relic is worth 0.55 × 200 = 110, which comes on top of the 100 from the
        // first sale. As it was the last unit, its cell is left empty.
        Assert.Equal(210, Stones);
    }

    [Fact]
    public void Enshrining_from_the_bag_empties_the_cell_and_tells_the_bag()
    {
        var cell = AppraisedCell(KindB, "relic_b", 0.6f);
        var heard = new List<string>();
        var owner = SaveFixture.NewOwner();
        EventManager.AddListener(owner, "EventUpdateProp", _ => heard.Add("prop"));
        EventManager.AddListener(owner, RelicData.UpdateRelicEvent, _ => heard.Add("relic"));
        var detail = Open(cell);
        TapOn(detail.btnArtifice.Node);
        Assert.False(detail.IsAlive);
        Assert.True(cell.IsEmpty());
        Assert.Equal(0.6f, RelicData.Instance.GetRelic("renjie", KindB)!.ratio);
        // The order matters here: the collection is announced first and the bag second, once each.
        Assert.Equal(["relic", "prop"], heard);
    }

    [Fact]
    public void In_the_collections_slot_mode_the_relic_can_only_be_replaced_by_a_specimen_of_the_bag()
    {
        RelicData.Instance.AddRelic("renjie", new PropStruct { propId = KindB, subId = "relic_b", ratio = 0.5f, count = new EncodeNumber(1) });
        var better = AppraisedCell(KindB, "relic_b", 0.7f);
        // A specimen of another kind with a higher ratio. It must not appear among the
        // replacements, which are limited to the same kind.
        AppraisedCell(KindA, "relic_a", 0.9f);
        var detail = RelicDetail.Create(RelicData.Instance.GetRelic("renjie", KindB)!, Item(KindB), false);
        detail.ShowArtifice();
        Host.RunFrames(1);
        Assert.False(detail.goRecommend.ActiveSelf);
        Assert.True(detail.btnReplace.Node.ActiveSelf);
        // The sale price is tested through the hierarchy, because hiding its parent is enough to
        // hide it.
        Assert.False(detail.btnSell.Node.ActiveSelf || detail.btnArtifice.Node.ActiveSelf || detail.sellPropCost.Node.ActiveInHierarchy);

        TapOn(detail.btnReplace.Node);
        Assert.False(detail.IsAlive);
        var choose = Manager.canvasNormal.Children.Select(c => c.GetComponent<ArtificeChoose>()).Single(c => c is not null)!;
        Assert.Equal([better], choose.Records);
        var item = choose.gridView.Items.Select(c => c.Node.GetComponent<ArtificeChooseItem>()!).Single(c => c.Node.ActiveSelf);
        Assert.Equal("替换", item.txtBtn.Text);
        TapOn(item.btnReplace.Node);
        Assert.Equal(0.7f, RelicData.Instance.GetRelic("renjie", KindB)!.ratio);
        // The former specimen takes the chosen one's place in the bag.
        Assert.Equal(0.5f, better.ratio);
        Assert.False(choose.IsAlive);
    }
}
