/*
 * Drives the relic appraisal screen from the draw of candidates through the mask pieces to the
 * result, where the relic is enshrined, sold or improved by a video. Start opens the screen on an
 * unappraised relic, AtMasks goes on to a picked candidate, and AtResult breaks the pieces and
 * waits for the result. Time moves only when a test steps the host, so each step length must
 * outlast the animation before the next tap. Config rows are edited before the stage that reads
 * them.
 */
using System.Numerics;
using Angler.Game.Relic;
using Angler.Tests.Data;
using Angler.Tests.KitUI;

namespace Angler.Tests.Relic;

public sealed class AppraisalTests : RelicUiTest
{
    const string AppraiseTask = "weekly_appraise";

    /// <summary>
    /// The weekly task is added before a screen opens, so that opening one has a row to count
    /// against.
    /// </summary>
    public AppraisalTests() =>
        Save.Config.task_weekly.Add(new task_weekly { id = AppraiseTask, task_type = PopupAppraisal.AppraiseTask, task_value = 5 });

    PopupAppraisal Start(bool senior = false)
    {
        // The screen works on this bag cell, and the appraised relic is later written into it,
        // which is why tests read it back through Slot.
        var cell = PropData.Instance.CreateProp(Item(Unappraised), 1, 100)!;
        var screen = PopupAppraisal.Create(cell, senior);
        Host.RunFrames(1);
        return screen;
    }

    /// <summary>Draws, lets the candidates land and picks one, standing at the masks.</summary>
    PopupAppraisal AtMasks(int pick = 0)
    {
        var screen = Start();
        // Touch stays blocked while the candidates fly, so a tap before this step would not pick
        // one. The second step lets the picked candidate reach the middle and the masks open.
        Host.Step(0.3f);
        TapOn(screen.Candidates[pick].ShapeNode);
        Host.Step(0.3f);
        return screen;
    }

    void BreakAll(PopupAppraisal screen)
    {
        // Pieces are copied to a list first, so breaking one cannot disturb the loop.
        foreach (var piece in screen.Picked!.MaskPieces.ToList()) TapOn(piece);
    }

    PopupAppraisal AtResult(int pick = 0)
    {
        var screen = AtMasks(pick);
        BreakAll(screen);
        // The result comes 0.8 s later and takes 0.4 s to stand.
        Host.Step(1.3f);
        return screen;
    }

    [Fact]
    public void Three_candidates_fly_from_the_middle_to_the_top_the_left_and_the_right_with_touch_blocked_until_they_land()
    {
        var screen = Start();
        Assert.True(Manager.IsTouchBlocked);
        Assert.Equal(["relic_a", "relic_b", "relic_c"], screen.Candidates.Select(c => c.Relic.id));

        Host.Step(0.3f);
        Assert.False(Manager.IsTouchBlocked);
        for (int i = 0; i < 3; i++)
        {
            var node = screen.Candidates[i].Node;
            Assert.Equal(PopupAppraisal.RelicPositions[i], node.LocalPosition);
            Assert.Equal(new Vector2(PopupAppraisal.DrawScale), node.LocalScale);
            Assert.Equal(1f, node.GetComponent<CanvasGroup>()!.Alpha);
            Assert.Equal(i, screen.Candidates[i].Relic.shape);
            Assert.True(screen.Candidates[i].ShapeNode.ActiveSelf);
        }
        // The literal positions pin the layout itself; the loop above only compares nodes with the
        // same constants. Y grows upwards, so 350 is the top.
        Assert.Equal([new Vector2(0, 350), new Vector2(-183, 16), new Vector2(183, 16)], PopupAppraisal.RelicPositions);
        // Counted when the screen stands, finished or not.
        Assert.Equal(1, TaskData.Instance.GetCount(AppraiseTask));
        Assert.Equal(1, PlayerData.Instance.AuthRelicCount);
    }

    [Fact]
    public void A_picked_left_candidate_moves_to_the_middle_and_the_others_leave_upwards_and_to_the_right()
    {
        var screen = Start();
        Host.Step(0.3f);
        var (top, left, right) = (screen.Candidates[0], screen.Candidates[1], screen.Candidates[2]);
        TapOn(left.ShapeNode);
        Assert.True(Manager.IsTouchBlocked);
        // The leaving candidates are measured part of the way, because once the move ends they are
        // destroyed and have no position to check.
        Host.Step(0.1f);
        Assert.True(top.Node.LocalPosition.Y > PopupAppraisal.RelicPositions[0].Y);
        Assert.True(right.Node.LocalPosition.X > PopupAppraisal.RelicPositions[2].X);

        Host.Step(0.2f);
        Assert.Equal(PopupAppraisal.PickedPosition, left.Node.LocalPosition);
        Assert.Equal(Vector2.One, left.Node.LocalScale);
        Assert.False(top.IsAlive);
        Assert.False(right.IsAlive);
        Assert.False(Manager.IsTouchBlocked);
        Assert.False(screen.choosePanel.ActiveSelf);
        Assert.True(screen.appraisalPanel.ActiveSelf);
        // relic_b at 0.5: 100 × 0.5 × 2 + 200 × 0.5 × 1.
        Assert.Equal(("初始修为:200", "当前修为:200"), (screen.textInitXiuWei.Text, screen.textCurrXiuWei.Text));
    }

    [Theory]
    // earlier appraisals of the relic, the bounds of a normal piece
    [InlineData(0, 0.05f, 0.12f)]
    [InlineData(2, 0.07f, 0.13f)]
    [InlineData(10, 0.1f, 0.13f)]
    public void A_normal_pieces_bounds_grow_with_earlier_appraisals_up_to_their_caps(long k, float low, float high)
    {
        // The count of earlier appraisals is passed in, so no saved data is needed. The low bound
        // rises from 0.05 to 0.07 after two, and by ten it has stopped at 0.1; the high bound is
        // already at its 0.13 cap after two.
        var (lo, hi) = PopupAppraisal.RiseBounds(Relic("relic_a"), k);
        Assert.Equal(low, lo, 5);
        Assert.Equal(high, hi, 5);
    }

    [Fact]
    public void Each_piece_breaks_once_moving_the_quality_and_the_crack_piece_lowers_it()
    {
        PlayerData.Instance.AddRelicCount("relic_a");
        PlayerData.Instance.AddRelicCount("relic_a");
        // A roll of 1 takes the top of each range, which makes the expected values exact. The two
        // counts added above make k equal 2.
        Random.Double = 1;
        var screen = AtMasks();
        var pieces = screen.Picked!.MaskPieces.ToDictionary(p => p.Name);
        Assert.Equal(["1", "2", "3", "4", "5"], pieces.Keys.Order());

        // k = 2: the top of [0.07, 0.13].
        TapOn(pieces["1"]);
        // The ratio starts at 0.5, so a rise of 0.13 gives 1.13 × 0.5 = 0.565. The second tap on
        // the same piece must leave MaskCount at 1.
        Assert.Equal((1 + 0.13f) * 0.5f, screen.Ratio, 5);
        TapOn(pieces["1"]);
        Assert.Equal(1, screen.MaskCount);
        Assert.Contains("好东西！", screen.textDialog.Text);

        // The crack's piece: the top of [-0.15, -0.05].
        TapOn(pieces["3"]);
        // Changes are summed before they multiply the starting ratio: 1.08 × 0.5 = 0.54.
        // Compounding them would give about 0.537 and fail here.
        Assert.Equal((1 + 0.13f - 0.05f) * 0.5f, screen.Ratio, 5);
        Assert.Equal("可惜了，品相受损。", screen.textDialog.Text);
        // The ratio changes at the tap, but the shown worth and the removal of the broken piece
        // are checked only after their animations have had time to end.
        Host.Step(0.6f);
        Assert.Equal("当前修为:" + screen.XiuWei, screen.textCurrXiuWei.Text);
        Assert.Equal(RelicData.GetRelicXiuWei(Relic("relic_a"), screen.Ratio), screen.XiuWei);
        Assert.False(pieces["1"].IsAlive);
    }

    [Fact]
    public void The_quality_stays_between_nothing_and_full()
    {
        var row = Relic("relic_a");
        // Equal bounds leave the roll no room. Four rises of 0.9 take the sum far above what a
        // ratio of 1 needs, even after the crack's fall, so the upper limit must hold.
        row.up_para = row.interval_max = "0.9,0.9";
        var screen = AtMasks();
        BreakAll(screen);
        Assert.Equal(1f, screen.Ratio);

        // A change of -3 gives (1 - 3) × 0.5 = -1, which must stop at 0. The crack's range is set
        // as well, so it does not matter which piece is tapped first.
        row.broken_para = row.up_para = row.interval_max = "-3,-3";
        // The finished screen is removed first, so that the taps below reach only the new one.
        Node.DestroyImmediate(screen.Node);
        screen = AtMasks();
        TapOn(screen.Picked!.MaskPieces.First());
        Assert.Equal(0f, screen.Ratio);
        Assert.Equal(0, screen.XiuWei);
    }

    [Fact]
    public void The_result_comes_08_s_after_the_fifth_piece_and_writes_the_relic_into_the_saved_cell()
    {
        var screen = AtMasks();
        BreakAll(screen);
        Assert.Equal(5, screen.MaskCount);
        // All five pieces are disabled during the wait, so a late tap cannot change the quality
        // before the result is written.
        Assert.DoesNotContain(screen.Picked!.MaskPieces, p => p.GetComponent<Button>()!.Interactable);
        // The two steps bracket the 0.8 s delay: nothing at 0.7 s, the result panel at 0.85 s.
        Host.Step(0.7f);
        Assert.False(screen.artificePanel.ActiveSelf);
        Host.Step(0.15f);
        Assert.True(screen.artificePanel.ActiveSelf);
        Assert.False(screen.appraisalPanel.ActiveSelf);

        // Four rises of 0.085 and the crack's fall of 0.1.
        var cell = screen.Slot;
        Assert.Equal((KindA, PropType.Relic, "relic_a", "ra_1"), (cell.propId, cell.type, cell.subId, cell.attrId));
        // Each roll lands in the middle of its range: 0.05 to 0.12 gives 0.085 and -0.15 to -0.05
        // gives -0.1. The result is 1.24 × 0.5 = 0.62.
        Assert.Equal((1 + 4 * 0.085f - 0.1f) * 0.5f, cell.ratio, 5);
        float ratio = cell.ratio;
        // The price is the ratio's share of 100, cut to a whole number. It is worked out from the
        // cell's own float because truncation could turn a tiny rounding difference into a whole
        // unit.
        Assert.Equal((long)(ratio * 100), cell.cost);
        Assert.Equal(5, cell.priority);
        Assert.Contains("relic_a", SaveFixture.Stored(nameof(PropData)));
        Assert.Equal((1, 1), (PlayerData.Instance.GetRelicTypeCount("renjie"), PlayerData.Instance.GetRelicCount("relic_a")));

        // The first appraisal reaches level 2: its bonus already counts in the final power.
        Assert.Contains("[人界]鉴定等级升至<color=#C85151>2</color>级！", Toasts());
        // The level bonus multiplies both attributes by 1.1. At 0.62 that is 68.2 attack and 136.4
        // life, and attack counts double, so the worth is 272.8, floored to 272 only after the
        // sum.
        float shownAttack = 1.1f * (100 * ratio), shownLife = 1.1f * (200 * ratio);
        Assert.Equal("最终修为:" + (int)MathF.Floor(shownAttack * 2 + shownLife), screen.textXiuWei.Text);
        Assert.Equal("攻击+" + AttrData.FormatAttrValue(shownAttack, 0), Text(screen.baseAttr.Children[0]));
        // The special attribute grows by 2 × 0.62 = 1.24 per hundred fish and stops after fifty
        // steps, at 62.
        Assert.Equal("每钓100条鱼攻击+" + AttrData.FormatAttrValue(2 * ratio, 0) + "（最大" + AttrData.FormatAttrValue(2 * ratio * 50, 0) + "）",
            Text(screen.specialAttr.Children[0]));
    }

    [Fact]
    public void The_first_specimen_of_a_kind_is_new_can_only_be_enshrined_and_shows_its_whole_power_as_the_rise()
    {
        var screen = AtResult(1);
        Assert.Equal(PopupAppraisal.NewTag, screen.textTips.Text);
        // The tip's bubble is moved under the button it recommends, so the text's grandparent
        // tells which button that is.
        Assert.Same(screen.btnArtifice.Node, screen.textTips.Node.Parent!.Parent);
        Assert.False(screen.goSell.ActiveSelf);
        // Alone, the enshrining stands in the middle.
        Host.RunFrames(1);
        Assert.Equal(screen.bottomUI.WorldBox().CentreX, screen.btnArtifice.Node.WorldBox().CentreX, 1);
        Assert.Equal(0, screen.switchTips.Index);
        // With nothing enshrined to compare against, the difference equals the full worth, so the
        // label is cut off and the two numbers are compared.
        Assert.Equal(screen.textXiuWei.Text["最终修为:".Length..], screen.textXiuWeiDelta.Text);
        // relic_b has no special attribute.
        Assert.Equal("无", Text(screen.specialAttr.Children[0]));
        Assert.Equal("", screen.Slot.attrId);

        // Enshrining closes the screen and moves the relic out of the bag, leaving the cell the
        // screen held empty.
        TapOn(screen.btnArtifice.Node);
        Assert.False(screen.IsAlive);
        var enshrined = RelicData.Instance.GetRelic("renjie", KindB)!;
        Assert.Equal("relic_b", enshrined.subId);
        Assert.True(screen.Slot.IsEmpty());
    }

    [Theory]
    // the enshrined specimen's ratio against the result's 0.62: the arrow, where the bubble goes, the delta's colour
    [InlineData(0.62f, -1, "goSell", false)]
    [InlineData(0.5f, 0, "btnArtifice", true)]
    [InlineData(0.8f, 1, "goSell", false)]
    public void Beside_an_enshrined_specimen_the_result_recommends_the_better_one(float enshrinedRatio, int arrow, string bubbleOn, bool green)
    {
        // The result opens with nothing enshrined. The specimen is added afterwards, so
        // ShowBaseAttr has to run again to redraw the comparison.
        var screen = AtResult();
        RelicData.Instance.AddRelic("renjie", new PropStruct { propId = KindA, subId = "relic_a", ratio = enshrinedRatio, count = new EncodeNumber(1) });
        screen.ShowBaseAttr();

        Assert.Equal(bubbleOn, screen.textTips.Node.Parent!.Parent!.Name);
        Assert.Equal(PopupAppraisal.RecommendTag, screen.textTips.Text);
        // An expected arrow of -1 stands for equal worth: the arrow is hidden, its index is not
        // checked and the difference is blank. A tie recommends selling.
        Assert.Equal(arrow >= 0, screen.switchTips.Node.ActiveSelf);
        if (arrow >= 0) Assert.Equal(arrow, screen.switchTips.Index);
        Assert.True(screen.goSell.ActiveSelf);
        Assert.Equal(screen.Slot.cost.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.sellPrice.textPrice.Text);
        long final = long.Parse(screen.textXiuWei.Text["最终修为:".Length..], System.Globalization.CultureInfo.InvariantCulture);
        long specimen = RelicData.GetRelicXiuWei(Relic("relic_a"), enshrinedRatio);
        // The difference is shown without a sign, the larger worth minus the smaller; only the
        // arrow and the colour tell which side is better.
        if (arrow < 0) Assert.Equal("", screen.textXiuWeiDelta.Text);
        else Assert.Equal((green ? final - specimen : specimen - final).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.textXiuWeiDelta.Text);
        if (arrow >= 0)
        {
            Assert.Equal(green ? GameUtility.GreenColor : GameUtility.RedColor, screen.textXiuWeiDelta.Color);
            // The worth, its arrow, then the difference, left to right, none over another; sell and enshrine apart.
            Host.RunFrames(1);
            var (worth, tips, delta) = (screen.textXiuWei.Node.WorldBox(), screen.switchTips.Node.WorldBox(), screen.textXiuWeiDelta.Node.WorldBox());
            Assert.True(worth.Right < tips.Left && tips.Right < delta.Left, "the worth line overlaps");
            Assert.True(screen.goSell.WorldBox().Right < screen.btnArtifice.Node.WorldBox().Left, "sell overlaps enshrine");
        }
    }

    /// <summary>
    /// The video multiplies the quality by 1.3 and does not add 0.13: 0.5 becomes 0.65, while 0.8
    /// would become 1.04 and stops at 1. The price follows the new ratio, giving 65 and 100.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 1f, 100)]
    [InlineData(0.5f, 0.65f, 65)]
    public void The_video_raises_the_quality_once_by_13_never_past_full_and_saves_the_bag(float ratio, float raised, long cost)
    {
        // The flat quality is set before the masks are broken, so the result arrives at exactly
        // this ratio whatever the rolls are.
        FlatQuality("relic_a", ratio);
        var screen = AtResult();
        Assert.Equal(ratio, screen.Slot.ratio, 5);

        TapOn(screen.goAppreciate.Children[0], 3);
        Assert.Equal(raised, screen.Slot.ratio, 5);
        Assert.Equal(cost, screen.Slot.cost);
        // The offer disappears after one use, which is what keeps the raise from being repeated.
        Assert.False(screen.goAppreciate.ActiveSelf);
        var stored = SaveFixture.Stored(nameof(PropData));
        Assert.Contains("\"cost\":" + cost, stored);
    }

    [Fact]
    public void Selling_the_result_pays_its_share_of_the_sale_value_and_empties_the_cell()
    {
        FlatQuality("relic_a", 0.55f);
        var screen = AtResult();
        // Selling is offered only beside an enshrined specimen of the same kind, as the first one
        // can only be enshrined. This better specimen brings the sell button up.
        RelicData.Instance.AddRelic("renjie", new PropStruct { propId = KindA, subId = "relic_a", ratio = 0.9f, count = new EncodeNumber(1) });
        screen.ShowBaseAttr();

        TapOn(screen.goSell);
        Assert.Equal(55, Stones);
        Assert.False(screen.IsAlive);
        Assert.True(screen.Slot.IsEmpty());
        Assert.Equal(0, PropData.Instance.GetPropCount());
    }

    [Fact]
    public void With_fewer_than_three_candidates_the_draw_still_ends_and_with_none_the_relic_stays_unappraised()
    {
        // One row fewer leaves two candidates. Touch must still be released when they land, or the
        // screen would stay blocked.
        Save.Config.relic_appraise.RemoveAt(2);
        var screen = Start();
        Assert.Equal(2, screen.Candidates.Count);
        Host.Step(0.3f);
        Assert.False(Manager.IsTouchBlocked);
        Assert.Contains(Save.Log, l => l.Contains("relic_appraise offers 2 candidates"));
        Node.DestroyImmediate(screen.Node);

        // An empty table leaves nothing to pick, so the screen closes itself within a few frames
        // and must also release touch.
        Save.Config.relic_appraise.Clear();
        screen = Start();
        Host.RunFrames(1);
        Assert.False(screen.IsAlive);
        Assert.False(Manager.IsTouchBlocked);
        // The relic is written into its cell only at the result, so neither the screen closed
        // before a pick nor the one without candidates changes the bag.
        Assert.All(PropData.Instance.GetProps(), c => Assert.Equal((Unappraised, PropType.UnRelic), (c.propId, c.type)));
    }

    [Fact]
    public void Without_a_crack_row_or_a_dialogue_line_the_masks_still_lead_to_the_result()
    {
        // Both tables are emptied before the screen opens. The picked candidate then has no crack,
        // yet its pieces must still count up to the result, and the speech bubble stays hidden for
        // lack of a line.
        Save.Config.relic_broken.Clear();
        Save.Config.dialogue.Clear();
        var screen = AtMasks();
        Assert.Null(screen.Picked!.Broken);
        BreakAll(screen);
        Host.Step(1);
        Assert.True(screen.artificePanel.ActiveSelf);
        Assert.False(screen.textDialog.Node.Parent!.Parent!.ActiveSelf);
        Assert.Contains(Save.Log, l => l.Contains("relic_broken has no row of group rb"));
    }

    [Fact]
    public void A_long_line_wraps_in_a_bubble_320_wide()
    {
        // The text is repeated four times to exceed the bubble's width. The row is the line spoken
        // when a piece raises the quality, so the first piece tapped has to be a normal one.
        Save.Config.dialogue.Find(d => d.id == "d_up")!.text = string.Concat(Enumerable.Repeat("宝光隐现，好东西！", 4));
        var screen = AtMasks();
        TapOn(screen.Picked!.MaskPieces.First());
        var text = screen.textDialog;
        Assert.Equal(PopupAppraisal.BubbleMaxWidth, text.Rect.Size.X);
        Assert.True(text.Wrap);
        // The bubble follows the wrapped text with a fixed margin of 27 across and 66 down, so a
        // taller text makes a taller bubble.
        Assert.Equal(text.Rect.Size + new Vector2(27, 66), text.Node.Parent!.Rect.Size);
    }

    [Fact]
    public void The_peek_video_lets_every_candidate_show_through_until_one_is_picked()
    {
        var screen = Start();
        Host.Step(0.3f);
        TapOn(screen.btnVideoAdLook.Node, 3);
        // Half a second lets the shapes finish fading to the peek transparency.
        Host.Step(0.5f);
        Assert.False(screen.goLook.ActiveSelf);
        Assert.All(screen.Candidates, c => Assert.Equal(RelicMask.LookAlpha, c.ShapeNode.GetComponent<CanvasGroup>()!.Alpha, 3));
        var picked = screen.Candidates[2];
        TapOn(picked.ShapeNode);
        // Picking restores full opacity at once, so no time is stepped between the tap and this
        // check.
        Assert.Equal(1f, picked.ShapeNode.GetComponent<CanvasGroup>()!.Alpha);
    }
}
