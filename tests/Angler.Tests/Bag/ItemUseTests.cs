/*
 * Calls ItemUse.Use directly and checks both the outcome it returns and the data it changes. A
 * refusal leaves the bag alone and may carry a toast; a done use reports what the screen should do
 * next, such as a lake to travel to or a book to learn. Cell puts the units in the bag first,
 * since a use needs a bag cell. The last test covers the shared treasure countdown that
 * FishingPlace.Stand resets.
 */
using Angler.Game.Bag;
using Angler.Game.Fishing;
using Angler.Tests.Widgets;

namespace Angler.Tests.Bag;

/// <summary>Item use on the player's data, with no detail screen open.</summary>
public sealed class ItemUseTests : GameUiTest
{
    /// <summary>
    /// Needs a count of at least 1, since the bag has no cell to return for an item it does not
    /// hold.
    /// </summary>
    PropStruct Cell(item_list row, long count)
    {
        PropData.Instance.AddProp(row, count, 0, false);
        return PropData.Instance.GetPropById(row.id)!;
    }

    static long Units(string id) => PropData.Instance.GetPropUnitsById(id);

    // A treasure map item and the lake it leads to.
    (item_list Chart, map Lake) TreasureChart()
    {
        var lake = new map { id = "map_baotu", group_id = "1" };
        Save.Config.map.Add(lake);
        var chart = Save.Item("item_baotu", type: 5, useType: 4);
        // The item points to its lake by id; a value that matches no map row makes the use refuse.
        chart.use_para = lake.id;
        return (chart, lake);
    }

    /// <summary>
    /// A null toast means the use is refused without a message, as for zero units or a missing
    /// target row.
    /// </summary>
    [Theory]
    [InlineData("synthesis below one set", 9, ItemUse.SynthesisToast)]
    [InlineData("a rested worker", 3, ItemUse.RestedToast)]
    [InlineData("a use at its limit", 3, ItemUse.LimitToast)]
    [InlineData("a book with no row", 1, null)]
    [InlineData("a map to no lake", 2, null)]
    [InlineData("no units", 0, null)]
    public void A_refused_use_says_why_and_leaves_the_bag_as_it_was(string kind, long units, string? toast)
    {
        var row = Save.Item("item_x", useType: kind switch
        {
            "synthesis below one set" => 3,
            "a rested worker" => 9,
            "a book with no row" => 7,
            "a map to no lake" => 4,
            _ => 1,
        });
        (row.use_para, row.add_item, row.use_limit) = ("10", "item_x,1", kind == "a use at its limit" ? 2 : -1);
        // Records two uses against a limit of 2, so the next one is over it.
        if (kind == "a use at its limit") RecordData.Instance.AddUesRecord(row.id, 2);
        PlayerData.Instance.AlchemyFatigue = 0;
        // The zero units case still needs a cell, so one unit is held and the amount passed to Use
        // stays 0.
        var cell = Cell(row, Math.Max(units, 1));
        long before = Units(row.id);

        var outcome = ItemUse.Use(cell, row, units);

        Assert.Equal((false, toast), (outcome.Done, outcome.Refusal));
        Assert.Equal(before, Units(row.id));
        Assert.Null(PlayerData.CurrMapData);
    }

    [Fact]
    public void A_done_use_tells_the_screen_what_follows()
    {
        var (chart, lake) = TreasureChart();
        var travel = ItemUse.Use(Cell(chart, 3), chart, 3);
        Assert.Equal((true, lake), (travel.Done, travel.Travel));
        // Three were asked for but one journey takes one chart, so 2 remain. Use hands back the
        // lake without setting the treasure state; that is left to the caller.
        Assert.Equal(2, Units(chart.id));
        Assert.False(DataManager.IsTreasureMap);

        var bookItem = Save.Item("item_book", type: 4, useType: 7);
        var book = new book { id = "book_x", item_id = bookItem.id, type = 2 };
        Save.Config.book.Add(book);
        var learn = ItemUse.Use(Cell(bookItem, 1), bookItem, 1);
        Assert.Equal((true, book), (learn.Done, learn.Learn));
        Assert.Equal(1, Units(bookItem.id));

        var pill = Save.Item("item_pill", type: 3, useType: 1);
        (pill.add_res, pill.use_limit) = ("tili,5", -1);
        var plain = ItemUse.Use(Cell(pill, 2), pill, 2);
        // The pill adds vitality and no cultivation, so the value read after the use still equals
        // the one taken before it.
        Assert.Equal((true, PlayerData.Instance.GetXiuWei()), (plain.Done, plain.CultivationBefore));
        Assert.Equal((0L, 2L), (Units(pill.id), RecordData.Instance.GetUesRecord(pill.id)));
    }

    [Fact]
    public void A_treasure_lake_opened_while_another_runs_has_its_whole_time()
    {
        var (_, lake) = TreasureChart();
        FishingPlace.Treasure(lake).Stand();
        var running = new Node("countdown").AddComponent<TreasureCountdown>();
        running.Begin(90);
        // Slightly over three seconds, so that three whole ticks have passed: 90 - 3 = 87.
        Host.Step(3.05f);
        Assert.Equal(87, running._countDown);

        // Standing at the lake again clears the running time, so the next countdown starts from
        // the full 90 and not from 87.
        FishingPlace.Treasure(lake).Stand();

        var next = new Node("next").AddComponent<TreasureCountdown>();
        next.Begin(90);
        Assert.Equal(90, next._countDown);
        Assert.True(DataManager.IsTreasureMap);
    }
}
