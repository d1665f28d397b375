using Angler.Game.Farm;

namespace Angler.Tests.Farm;

/// <summary>The field's rules on plain records, with no board on screen.</summary>
public sealed class FarmRulesTests
{
    static field_item Item(string id, long type, long level, long interval = 60, long initial = 0, string drops = "") =>
        new() { id = id, type = type, level = level, output_interval = interval, output_initial = initial, output_times = 3, drop_grop = drops };

    static readonly field_item[] Chain = [Item("a_1", 1, 1), Item("a_2", 1, 2), Item("a_3", 1, 3), Item("b_1", 2, 1), Item("box", 3, 1, -1, 2, "d")];

    [Theory]
    [InlineData("a_1", 0, "a_1", 0, "a_2")]
    [InlineData("a_2", 0, "a_2", 0, "a_3")]
    [InlineData("a_3", 0, "a_3", 0, null)]     // the last level of its kind
    [InlineData("a_1", 0, "b_1", 0, null)]     // two kinds
    [InlineData("a_1", 0, "a_2", 0, null)]     // one kind, two levels
    [InlineData("box", 2, "box", 2, null)]     // untouched one-shot producers, but no next level
    [InlineData("box", 1, "box", 2, null)]     // a one-shot producer already tapped merges no more
    public void Two_elements_merge_into_the_next_level_of_their_kind_only_when_both_may(string onto, int ontoCount, string dragged,
        int draggedCount, string? result)
    {
        var a = Chain.First(r => r.id == onto);
        var b = Chain.First(r => r.id == dragged);
        var merged = FarmRules.MergeResult(a, new FarmStruct { propId = onto, count = ontoCount }, b, new FarmStruct { propId = dragged, count = draggedCount }, Chain);
        Assert.Equal(result, merged?.id);
    }

    [Theory]
    [InlineData(0, new[] { 1, 7, 0 })]              // top-left corner
    [InlineData(6, new[] { 5, 13, 6 })]             // top-right: nothing across the row's end
    [InlineData(7, new[] { 8, 0, 14, 7 })]          // a row's first cell has no left neighbour on the row above
    [InlineData(31, new[] { 30, 32, 24, 38, 31 })]
    [InlineData(62, new[] { 61, 55, 62 })]          // bottom-right corner
    public void A_merge_reveals_itself_and_the_cells_beside_above_and_below_it(int index, int[] revealed)
    {
        Span<int> cells = stackalloc int[5];
        int n = FarmRules.Neighbours(index, cells);
        Assert.Equal(revealed, cells[..n].ToArray());
    }

    [Fact]
    public void A_stone_holding_an_element_becomes_soil_and_an_empty_stone_stays()
    {
        var held = new FarmStruct { propId = "a_1", state = FarmTile.Stone };
        var empty = new FarmStruct { state = FarmTile.Stone };
        Assert.Equal((true, FarmTile.Soil), (FarmRules.Reveal(held), held.state));
        Assert.Equal((false, FarmTile.Stone), (FarmRules.Reveal(empty), empty.state));
    }

    [Theory]
    [InlineData(31, new[] { 38, 32, 30, 24 }, 24)]   // four at one step: the first in board order
    [InlineData(31, new[] { 0, 62 }, 0)]
    [InlineData(31, new int[0], -1)]
    public void A_drop_lands_on_the_nearest_empty_cell(int from, int[] empty, int landing) =>
        Assert.Equal(landing, FarmRules.NearestEmpty(from, i => empty.Contains(i)));

    [Theory]
    // count, start of the cycle (s before now), expected count, start of the next cycle (s before now)
    [InlineData(0, 59, 0, 59)]
    [InlineData(0, 60, 1, 0)]
    [InlineData(0, 150, 2, 30)]
    [InlineData(1, 600, 3, 0)]      // held at the most the producer holds
    [InlineData(0, -500, 0, 0)]      // a cycle starting in the future starts now
    public void A_producer_refills_one_unit_each_whole_interval_up_to_its_most(int count, long startedAgo, int expected, long nextAgo)
    {
        const long Now = 1_000_000_000;
        var record = new FarmStruct { propId = "a_1", count = count, time = Now - startedAgo * 1000 };
        FarmRules.Refill(Chain[0], record, Now);
        Assert.Equal((expected, Now - nextAgo * 1000), (record.count, record.time));
        Assert.InRange(FarmRules.Remaining(Chain[0], record, Now), 0, 60);
    }

    [Theory]
    [InlineData(1, 600, 1)]
    [InlineData(600, 600, 1)]
    [InlineData(601, 600, 2)]
    [InlineData(601, 0, 0)]          // no price set: no speed-up
    public void A_speed_up_costs_one_xianyu_per_started_stretch(int seconds, long perXianYu, long price) =>
        Assert.Equal(price, FarmRules.SpeedPrice(seconds, perXianYu));
}
