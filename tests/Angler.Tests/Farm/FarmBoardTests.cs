/*
 * Plays the farm board through real taps and drags on the loaded scene and checks tiles, records,
 * sounds, toasts and the info panel. A test lays out FarmData with Board or by hand, then calls
 * LoadFarm, which builds the tiles from those records, so changes to the layout belong before that
 * call. The board is seven cells wide: the neighbours of cell 11 are 4, 10, 12 and 18. A first tap
 * selects a cell and a second one uses it, which explains the paired taps. Refill times follow the
 * save clock, moved by Advance, while Host.Step and Host.RunFrames let the scene react.
 */
using System.Numerics;
using Angler.Game.Farm;
using Angler.Kit.Config;
using Angler.Tests.Data;

namespace Angler.Tests.Farm;

public sealed class FarmBoardTests : FarmTest
{
    /// <summary>
    /// Milliseconds, the unit of FarmStruct.time, whereas element intervals are given in seconds.
    /// </summary>
    long Now => SaveClock.Timestamp();

    [Fact]
    public void Dragging_one_element_onto_its_twin_with_the_pointer_merges_them_and_selects_the_result()
    {
        Board(Free(30, "a_1"), Free(31, "a_1"));
        LoadFarm();

        DragCell(30, 31);

        Assert.Equal(("", "a_2"), (At(30), At(31)));
        Assert.Equal("lingtian_2", Sounds[^1]);
        Assert.Same(Board0.Grids[31], Board0.CurrentGrid);
        Assert.True(Tile(31).imgBorder.Node.ActiveSelf);
        // The dragged tile must return to its own cell after the merge, since it stays the tile of
        // cell 30 and will show whatever lands there next.
        Assert.Equal(Board0.Grids[30].GetPosition(), Tile(30).Node.Position);
        Assert.Contains("\"a_2\"", SaveFixture.Stored("FarmData"));
        Assert.Equal("<color=#05A602>名a_2</color>", Host.TextOf("textName"));
    }

    /// <summary>
    /// The sound number is the new level, held at 7: merging two of level 6 makes level 7 and plays
    /// lingtian_7, and merging two of level 8 makes level 9 with the same sound.
    /// </summary>
    [Theory]
    [InlineData(1, "lingtian_2")]
    [InlineData(3, "lingtian_4")]
    [InlineData(6, "lingtian_7")]
    [InlineData(7, "lingtian_7")]
    [InlineData(8, "lingtian_7")]
    public void A_merge_sounds_the_level_it_makes_up_to_seven(int level, string sound)
    {
        Board(Free(10, "a_" + level), Free(11, "a_" + level));
        LoadFarm();
        DragCell(10, 11);
        Assert.Equal("a_" + (level + 1), At(11));
        Assert.Equal(sound, Sounds[^1]);
    }

    [Fact]
    public void The_top_of_a_chain_does_not_merge()
    {
        // The tables end chain "a" at level 9, so there is no next element to make and both cells
        // keep theirs.
        Board(Free(10, "a_9"), Free(11, "a_9"));
        LoadFarm();
        DragCell(10, 11);
        Assert.Equal(("a_9", "a_9"), (At(10), At(11)));
        Assert.DoesNotContain(Sounds, s => s.StartsWith("lingtian_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_merged_refilling_producer_is_full_and_its_first_tap_starts_a_cycle_that_refills_after_the_interval()
    {
        Board(Free(10, "p_1", 2), Free(11, "p_1", 2));
        LoadFarm();
        DragCell(10, 11);
        var producer = Tile(11);
        // Full means output_times, 4 for p_2, and not its output_initial of 1.
        Assert.Equal(("p_2", 4), (At(11), producer.GetCount()));

        TapCell(11);   // already selected by the merge: this tap produces
        // Cells 4, 10, 12 and 18 are equally near; the lowest index takes the drop.
        Assert.Equal("a_1", At(4));
        // One tap takes one unit and the producer's output_expend of 2 from a Sunshine of 100.
        Assert.Equal((3, 98L), (producer.GetCount(), Sunshine));
        Assert.Equal(Now, producer.GetFarmStruct().time);
        Assert.Equal("lingtian_shengchan", Sounds[^1]);

        // At 59 of 60 seconds nothing is added. Two more make 61, which adds one unit and moves
        // the start on by 60 seconds, leaving it 1000 ms behind the clock.
        Advance(TimeSpan.FromSeconds(59));
        Host.Step(1.1f);
        Assert.Equal(3, producer.GetCount());
        Advance(TimeSpan.FromSeconds(2));
        Host.Step(1.1f);
        Assert.Equal(4, producer.GetCount());
        // The second beyond the interval carries over into the next cycle.
        Assert.Equal(Now - 1000, producer.GetFarmStruct().time);
    }

    [Fact]
    public void A_producer_needs_sunshine_and_an_empty_cell_and_spends_nothing_without_them()
    {
        Board(Free(11, "p_1", 2));
        // One less than the 2 that p_1 costs per tap.
        Sunshine = 1;
        LoadFarm();
        TapCell(11);
        TapCell(11);
        Assert.Contains(FarmTile.NoSunshine, Toasts());
        Assert.Equal((4, 1L), (Tile(11).GetCount(), Sunshine));   // filled by the catch-up at load, untouched by the tap

        // FullBut leaves cell 11 out because the producer itself goes there, so no cell is empty
        // and the drop has nowhere to land.
        Board([.. FullBut(11), Free(11, "p_1", 2)]);
        Sunshine = 100;
        LoadFarm();
        TapCell(11);
        TapCell(11);
        Assert.Contains(FarmTile.NoRoom, Toasts());
        Assert.Equal((4, 100L), (Tile(11).GetCount(), Sunshine));
    }

    [Fact]
    public void A_one_shot_producer_spends_no_sunshine_it_lacks_stops_merging_once_used_and_vanishes_when_empty()
    {
        // The last number is the units left. An interval of -1 means no refill, so the chest at
        // cell 5 with 0 units is removed at load.
        Board(Free(5, "box_1", 0), Free(11, "box_1", 2), Free(20, "box_1", 2), Free(40, "box_1", 2), Free(41, "box_1", 2));
        Sunshine = 0;
        LoadFarm();
        Assert.Equal("", At(5));   // found spent at load
        DragCell(40, 41);   // two untouched chests make the next with its own units
        // The new chest starts with the 3 units of box_2, not with the 2 and 2 of its parents
        // added up.
        Assert.Equal(("box_2", 3), (At(41), Tile(41).GetCount()));

        TapCell(11);
        TapCell(11);
        Assert.Equal("b_1", At(4));
        // The output_expend of box_1 is 3, yet with a Sunshine of 0 the tap still gives its drop
        // and leaves the balance at 0, not below.
        Assert.Equal((1, 0L), (Tile(11).GetCount(), Sunshine));
        Assert.EndsWith(FarmScene.UsedTag, Host.TextOf("textName"));

        DragCell(20, 11);   // no merge with a used twin: the two swap
        Assert.Equal(("box_1", 2, "box_1", 1), (At(11), Tile(11).GetCount(), At(20), Tile(20).GetCount()));

        // The used chest now lies at cell 20 with one unit. The second tap spends it, the chest
        // disappears and the drop goes to 13, the lowest of the free neighbours.
        TapCell(20);
        TapCell(20);
        Assert.Equal("", At(20));
        Assert.Equal("b_1", At(13));
    }

    [Fact]
    public void Soil_holds_producers_but_not_dew()
    {
        Board(Soil(11, "dew_1"), Soil(12, "p_1"));
        var list = FarmData.Instance.FarmList;
        // Soil gives a count of 0, so the units are set by hand. The time is set to now so that
        // the catch-up at load has nothing to add.
        list[12].count = 2;
        list[12].time = Now;
        LoadFarm();

        TapCell(11);
        TapCell(11);
        Assert.Equal(("", 105L), (At(11), Sunshine));

        TapCell(12);
        TapCell(12);
        // The producer keeps both units, and it is the one element left on the board, so nothing
        // was dropped.
        Assert.Equal(2, Tile(12).GetCount());
        Assert.Equal(1, FarmData.Instance.FarmList.Count(c => c.propId.Length > 0));
    }

    /// <summary>
    /// From cell 0 in the corner, 1 and 7 are equally near and 1 wins. Cells 8, 2 and 14 are each
    /// two steps away, but 8 goes first because a diagonal is shorter than two cells in a line; 2
    /// and 14 then tie and go by index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 7 }, new[] { 1 })]
    [InlineData(new[] { 8, 2, 14 }, new[] { 8, 2, 14 })]
    public void A_drop_lands_on_the_nearest_empty_cell_and_ties_go_to_the_lowest_index(int[] empty, int[] order)
    {
        Board([.. FullBut([0, .. empty]), Free(0, "p_1", 4)]);
        LoadFarm();
        TapCell(0);
        foreach (var cell in order)
        {
            TapCell(0);
            Assert.Equal("a_1", At(cell));
        }
    }

    [Fact]
    public void A_merge_turns_stone_beside_it_to_soil_but_never_across_a_rows_end_or_a_corner()
    {
        // Cell 6 ends the first row and 7 starts the second, so they are neighbours by index
        // alone. Cell 12 touches 6 at a corner, and 13 lies straight below it, so 13 is the one
        // that turns to soil.
        Board(Free(5, "a_1"), Free(6, "a_1"), Stone(7, "b_1"), Stone(12, "b_1"), Stone(13, "b_1"));
        LoadFarm();
        DragCell(5, 6);
        Assert.Equal((FarmTile.Stone, FarmTile.Stone, FarmTile.Soil), (Tile(7).GetState(), Tile(12).GetState(), Tile(13).GetState()));
        Assert.True(Tile(13).goSoil.ActiveSelf);
        Assert.False(Tile(13).goStone.ActiveSelf);
        Assert.Contains("\"state\":2", SaveFixture.Stored("FarmData"));
    }

    [Fact]
    public void A_drag_swaps_free_elements_moves_onto_empty_cells_merges_onto_soil_and_otherwise_puts_the_element_back()
    {
        Board(Free(10, "a_1"), Free(11, "b_1"), Soil(12, "b_2"), Stone(13, "b_1"), Free(24, "b_2"));
        LoadFarm();
        var list = FarmData.Instance.FarmList;

        DragCell(10, 11);
        Assert.Equal(("b_1", "a_1"), (At(10), At(11)));
        // The records have to swap along with the tiles, or the next save would store the old
        // layout.
        Assert.Equal(("b_1", "a_1"), (list[10].propId, list[11].propId));

        // a_1 matches neither the b_2 in soil nor the b_1 in stone, and neither of those can be
        // swapped, so it goes back to cell 11.
        foreach (var target in new[] { 12, 13 })
        {
            DragCell(11, target);
            Assert.Equal(("a_1", "b_2", "b_1"), (At(11), At(12), At(13)));
        }
        DragTo(11, new Vector2(375, 40));   // off the board
        Assert.Equal("a_1", At(11));
        Assert.Equal(Board0.Grids[11].GetPosition(), Tile(11).Node.Position);

        DragCell(11, 18);
        Assert.Equal(("", "a_1"), (At(11), At(18)));
        // The selection follows the element to its new cell.
        Assert.Same(Board0.Grids[18], Board0.CurrentGrid);

        DragCell(12, 19);   // soil does not move
        Assert.Equal(("b_2", ""), (At(12), At(19)));

        DragCell(24, 12);   // but takes a merge
        // The merge also frees the ground: cell 12 was soil and is now Free.
        Assert.Equal(("", "b_3", FarmTile.Free), (At(24), At(12), Tile(12).GetState()));
    }

    [Fact]
    public void Three_seconds_after_a_touch_the_first_free_plain_element_with_a_twin_pulses_with_it()
    {
        // The pair of producers comes first by index but is passed over. Cell 5 is in soil and
        // cannot be dragged, so the free cell 20 leads and 5 is named as its twin.
        Board(Free(2, "p_1", 4), Free(9, "p_1", 4), Soil(5, "a_1"), Free(20, "a_1"));
        LoadFarm();
        Host.Step(3.1f);
        Assert.Equal((20, 5), Board0.FusionTips);

        // Even a tap on an empty cell clears the hint and starts the wait again.
        TapCell(30);
        Assert.Equal((-1, -1), Board0.FusionTips);
        Host.Step(3.1f);
        Assert.Equal((20, 5), Board0.FusionTips);
    }

    [Fact]
    public void The_speed_up_prices_the_wait_that_remains_and_buys_one_unit_with_xianyu()
    {
        Element("q_1", 5, 1, drop: "g_p", expend: 1, initial: 2, interval: 200, times: 2);
        Board(Free(11, "q_1", 0));
        // 75 of the 200 seconds have passed, so 125 remain, shown as 2m5s. At one xianyu per 60
        // seconds that is a little over 2, rounded up to 3, so the 2 in the bag are not enough.
        FarmData.Instance.FarmList[11].time = Now - 75_000;
        PropData.Instance.AddProp(FarmScene.XianYu, 2, 0, false);
        LoadFarm();
        TapCell(11);

        Assert.True(Board0.goSpeed.ActiveSelf);
        Assert.Equal(("2m5s", "3"), (Board0.textTime.Text, Board0.textXianYuCost.Text));
        Tap("btnSpeed");
        Assert.Contains(FarmScene.NotEnoughXianYu, Toasts());
        Assert.Equal((0, 2L), (Tile(11).GetCount(), Bag(FarmScene.XianYu)));

        PropData.Instance.AddProp(FarmScene.XianYu, 1, 0, false);
        Tap("btnSpeed");
        // The payment buys one unit, not a full refill to 2, and the offer closes because the
        // producer is no longer empty.
        Assert.Equal((1, 0L), (Tile(11).GetCount(), Bag(FarmScene.XianYu)));
        Assert.False(Board0.goSpeed.ActiveSelf);
        Assert.Equal("0", Board0.textXianYu.Text);
    }

    [Theory]
    [InlineData(5, true)]    // a producer that sells: the speed-up stands beside the sale
    [InlineData(0, false)]   // one that does not: the speed-up closes up to the panel's edge
    public void The_info_panel_keeps_the_description_the_speed_up_and_the_sale_apart(long sell, bool sale)
    {
        Element("q_1", 5, 1, drop: "g_p", expend: 1, initial: 2, interval: 200, times: 2);
        // Changed on the row before the scene loads, so the same producer can be tried with and
        // without a sale price.
        DataSource.dataConfig.field_item.Find(r => r.id == "q_1")!.sell = sell;
        Board(Free(11, "q_1", 0));
        FarmData.Instance.FarmList[11].time = Now - 75_000;
        LoadFarm();
        TapCell(11);
        Host.RunFrames(1);

        var panel = Board0.Node.FindDeep("infoPanel")!.Rect;
        // Brings the three rectangles into the panel's own coordinates, since edges measured in
        // different parents could not be compared.
        RectF In(Node n) => n.Rect.GetBoundsIn(panel);
        var (desc, speed, gold) = (In(Board0.textDesc.Node), In(Board0.goSpeed), In(Board0.goGold));
        Assert.Equal(sale, Board0.goGold.ActiveSelf);
        Assert.True(desc.XMax < speed.X, $"description {desc} runs under the speed-up {speed}");
        if (sale) Assert.True(speed.XMax <= gold.X && gold.XMax <= panel.LocalRect.XMax);
        else Assert.Equal(panel.LocalRect.XMax - 15, speed.XMax, 1);
    }

    [Fact]
    public void An_empty_producers_countdown_never_shows_more_than_its_interval_when_the_clock_went_back_and_then_refills()
    {
        Element("q_1", 5, 1, drop: "g_p", expend: 1, initial: 2, interval: 200, times: 2);
        Board(Free(11, "q_1", 0));
        // The start lies an hour ahead, as after a clock set back. Taken literally the wait would
        // be 3800 seconds; it is held to the interval of 200.
        FarmData.Instance.FarmList[11].time = Now + 3_600_000;
        LoadFarm();
        Assert.Equal(200, Tile(11).GetCountDown());

        Advance(TimeSpan.FromSeconds(201));
        Host.Step(200.5f);
        // 201 seconds later the stored start would still lie ahead of the clock, so a unit appears
        // only if the wait was counted from the load. With a unit in hand the countdown reads -1.
        Assert.Equal(1, Tile(11).GetCount());
        Assert.Equal(-1, Tile(11).GetCountDown());
    }

    [Fact]
    public void Selling_waits_for_farm_level_three_and_asks_once_a_day()
    {
        Board(Free(10, "a_3"), Free(11, "a_2"));
        LoadFarm();
        TapCell(10);
        Tap("goGold");
        Assert.Contains(FarmScene.SellLocked, Toasts());
        Assert.Equal("a_3", At(10));

        PlayerData.Instance.FarmLevel = 3;
        Tap("goGold");
        var dialog = UiTesting.Require("PrefabModalDialog").GetComponent<ModalDialog>()!;
        Assert.Equal(FarmScene.SellQuestion, dialog.textContent.Text);
        // Setting the toggle before confirming leaves a mark under SellTipsKey, and the next sale
        // on the same day goes through without the question.
        Tap("toggle");
        Tap("btnConfirm");
        Host.RunFrames(1);
        Assert.Equal(("", 3L), (At(10), Bag(FarmScene.FarmCoin)));
        Assert.NotEqual("", SaveStore.Current.GetString(FarmScene.SellTipsKey, ""));

        TapCell(11);
        Tap("goGold");
        Host.RunFrames(1);
        Assert.Null(UiTesting.FindActive("PrefabModalDialog"));
        // a_3 sold for 3 and a_2 for 2, which makes 5 coins.
        Assert.Equal(("", 5L), (At(11), Bag(FarmScene.FarmCoin)));
        Assert.True(Find("goTileTips").ActiveSelf);
    }

    [Fact]
    public void A_restored_farm_of_another_length_keeps_every_record_and_an_unknown_element_stays_where_it_was()
    {
        // Filled by hand because Board would make exactly CellCount records. Load has to pad these
        // 40 up to CellCount, and gone_1 has no row in the element table.
        var list = FarmData.Instance.FarmList;
        list.Clear();
        for (int i = 0; i < 40; i++) list.Add(new FarmStruct { state = FarmTile.Free });
        list[3] = new FarmStruct { propId = "gone_1", state = FarmTile.Free };
        list[10] = new FarmStruct { propId = "a_1", state = FarmTile.Free };
        list[11] = new FarmStruct { propId = "a_1", state = FarmTile.Free };
        LoadFarm();
        Assert.Equal(FarmScene.CellCount, list.Count);
        Assert.Equal(0, Tile(3).imgIcon.Alpha);

        // The merge makes the farm save again, so finding gone_1 in the stored text shows that a
        // write does not drop it. Its cell shows no icon and cannot be selected.
        DragCell(10, 11);
        TapCell(3);
        Assert.NotSame(Board0.Grids[3], Board0.CurrentGrid);
        Assert.Contains("\"gone_1\"", SaveFixture.Stored("FarmData"));
        Assert.Contains(Save.Log, line => line.Contains("gone_1"));

        // Records beyond the board are kept in the list and not cut off, even though no cell shows
        // them.
        for (int i = 0; i < 10; i++) list.Add(new FarmStruct { propId = "a_1", state = FarmTile.Free });
        LoadFarm();
        Assert.Equal(FarmScene.CellCount + 10, list.Count);
    }
}
