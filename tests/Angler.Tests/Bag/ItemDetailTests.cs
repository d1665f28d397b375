/*
 * Drives the item detail popup and the exchange popup through their buttons and checks what the
 * player's data holds afterwards. Most tests build an item row, let Detail put units in the bag
 * and open the popup on that cell, then tap btnLeft to sell or decompose and btnRight to use. The
 * popup keeps its own chosen amount, starting at one unit or one set, which the plus and minus
 * buttons change within limits. Popup, bag and records are shared state, so a check needs a frame
 * after the tap.
 */
using Angler.Game;
using Angler.Game.Bag;
using Angler.Game.Book;
using Angler.Game.Fishing;
using Angler.Kit.Util;
using Angler.Tests.Widgets;

namespace Angler.Tests.Bag;

public sealed class ItemDetailTests : GameUiTest
{
    /// <summary>
    /// Taken before the constructor body replaces the shared random source, so Dispose can put back
    /// the one that was there.
    /// </summary>
    readonly Random _previousRandom = QuillUtility.Random;

    /// <summary>
    /// Decomposing a book pays out Insight, so its row must exist before a test does so.
    /// </summary>
    public ItemDetailTests()
    {
        Save.Item(ItemUse.Insight);
        Save.Item(ItemUse.MapPieces);
        QuillUtility.Random = new Random(5);
    }

    public override void Dispose()
    {
        QuillUtility.Random = _previousRandom;
        base.Dispose();
    }

    /// <summary>
    /// Adds to what the bag already holds, so a count of 0 reopens the popup on existing units. The
    /// bag must then hold the item, or there is no cell to show.
    /// </summary>
    PropDetail Detail(item_list row, long count, long cost = 0)
    {
        var bag = PropData.Instance;
        bag.AddProp(row, count, cost, false);
        var cell = bag.GetPropById(row.id)!;
        var detail = PropDetail.Create(cell, row);
        Host.RunFrames(1);
        return detail;
    }

    static long Units(string id) => PropData.Instance.GetPropUnitsById(id);

    [Fact]
    public void A_synthesis_takes_whole_sets_and_refuses_an_amount_below_one_set()
    {
        var output = Save.Item("item_map", stacked: 0);
        // use_para is the size of a set and add_item what one set yields: 10 shards make 1 map.
        var shard = Save.Item("item_shard", useType: 3);
        (shard.use_para, shard.add_item) = ("10", output.id + ",1");

        var detail = Detail(shard, 25);
        // The amount starts at one full set, so of 25 shards one tap uses 10 and leaves 15, though
        // a second set would fit.
        Assert.Equal(10, detail._useCount.Decode());
        Assert.False(detail.count.ActiveSelf);
        Assert.Equal(("合成", "25/10"), (detail.txtBtnRight.Text, detail.txtSynthesis.Text));
        Tap("btnRight");
        Host.RunFrames(1);
        Assert.Equal((15L, 1L), (Units(shard.id), Units(output.id)));
        Assert.False(detail.IsAlive);

        // 15 - 8 leaves 7, less than a set. The amount then starts at 1, and the tap is refused
        // with the popup left open.
        PropData.Instance.RemoveProp(shard.id, 8);
        var few = PropDetail.Create(PropData.Instance.GetPropById(shard.id)!, shard);
        Host.RunFrames(1);
        Assert.Equal(1, few._useCount.Decode());
        Tap("btnRight");
        Host.RunFrames(1);
        Assert.Contains(ItemUse.SynthesisToast, Toasts());
        Assert.Equal(7, Units(shard.id));
        Assert.True(few.IsAlive);
    }

    [Fact]
    public void A_fish_sold_three_fold_pays_three_times_its_cost_and_its_pond_experience()
    {
        // The price shown is the cost stored with the caught fish, 40, and not the row's sell
        // value of 10.
        var fish = Save.Item("item_yu", type: 1, stacked: 0, sellValue: 10);
        fish.sell_type = 1;
        Save.Config.pond_list.Add(new pond_list { id = fish.id, type = 1, get_exp = "4,4" });
        var detail = Detail(fish, 1, cost: 40);
        Assert.Equal(("40", "120"), (detail.normalSell.textPrice.Text, detail.trebleSell.textPrice.Text));

        // This button makes the threefold sale: 40 x 3 = 120 stones and 4 x 3 = 12 experience.
        Tap("btnVideoAd");
        Host.RunFrames(3);

        Assert.Equal(120, Stones);
        Assert.Equal(12, PondData.Instance.GetPondItem(fish.id)!.exp);
        Assert.Equal(0, Units(fish.id));
    }

    /// <summary>
    /// Cancelling leaves stones and item untouched, and the next tap asks again; the sale happens
    /// on the confirm.
    /// </summary>
    [Fact]
    public void A_precious_item_asks_before_it_is_sold()
    {
        var relic = Save.Item("item_gem", stacked: 0);
        (relic.sell_type, relic.precious) = (1, 1);
        Detail(relic, 1, cost: 600);

        Tap("btnLeft");
        Host.RunFrames(1);
        Assert.Equal(PropDetail.PreciousContent, Host.TextOf("textContent"));
        Tap("btnCancel");
        Host.RunFrames(1);
        Assert.Equal((0L, 1L), (Stones, Units(relic.id)));

        Tap("btnLeft");
        Host.RunFrames(1);
        Tap("btnConfirm");
        Host.RunFrames(1);
        Assert.Equal((600L, 0L), (Stones, Units(relic.id)));
    }

    [Fact]
    public void An_amount_of_zero_makes_sale_and_use_do_nothing_and_reads_red()
    {
        var pill = Save.Item("item_pill", type: 3, useType: 1);
        (pill.sell_type, pill.add_res, pill.use_limit) = (1, "tili,5", -1);
        var detail = Detail(pill, 1);
        // The amount starts at 1, so the second tap checks that it stops at 0.
        Tap("btnReduce");
        Tap("btnReduce");
        Assert.Equal("0/1", detail.txtProgress.Text);
        Tap("btnLeft");
        Tap("btnRight");
        Host.RunFrames(1);
        Assert.Equal((1L, 0L), (Units(pill.id), Stones));
        Assert.True(detail.IsAlive);

        // With one unit held, the second tap checks that the amount stops at the total.
        Tap("btnAdd");
        Tap("btnAdd");
        Assert.Equal("1/1", detail.txtProgress.Text);
        PropData.Instance.RemoveProp(pill.id, 1);
        // The popup keeps its own counts apart from the bag, so they are set by hand to draw the
        // bar at 0 of 0.
        detail._totalCount = new EncodeNumber(0);
        detail._useCount = new EncodeNumber(0);
        detail.UpdateProgressBar();
        Assert.Equal(PropDetail.EmptyColor, detail.txtProgress.Color);
    }

    [Fact]
    public void A_treasure_map_travels_once_whatever_the_amount_and_uses_one_unit()
    {
        var map = new map { id = "map_baotu", group_id = "1" };
        Save.Config.map.Add(map);
        var chart = Save.Item("item_baotu", type: 5, stacked: 1, useType: 4);
        (chart.use_para, chart.use_limit) = (map.id, -1);
        // The bag is opened first so that the test can see travel close it.
        Manager.OpenBag();
        Host.RunFrames(2);
        var detail = Detail(chart, 5);
        // Four taps raise the amount from 1 to 5, yet one unit goes and 4 stay.
        for (int i = 0; i < 4; i++) Tap("btnAdd");
        Assert.Equal(5, detail._useCount.Decode());

        Tap("btnRight");
        Host.RunFrames(1);

        Assert.Equal(4, Units(chart.id));
        Assert.Null(Manager.FindPopup("PrefabBag"));
        // The journey is seen as a transition node among the persistent roots, carrying the lake
        // as its argument.
        var transition = Assert.Single(SceneManager.Persistent.Roots, r => r.Name == SceneTransition.TemplateName);
        Assert.Equal(FishingPlace.Treasure(map), transition.GetComponent<SceneTransition>()!.Argument);
    }

    /// <summary>
    /// drop_times "1,3" gives one to three rolls for each use, so two uses give 2 to 6. A roll
    /// yields exactly one gem, as min and max are both 1, so the gain in gems counts the rolls.
    /// </summary>
    [Fact]
    public void A_gift_used_twice_rolls_its_drop_group_two_to_six_times()
    {
        var gem = Save.Item("item_gem");
        Save.Config.drop.Add(new drop { group_id = "gift", type = 2, item_id = gem.id, chance = 10000, min_value = 1, max_value = 1 });
        var gift = Save.Item("item_gift", useType: 1);
        (gift.drop_group, gift.drop_times, gift.use_limit) = ("gift", "1,3", -1);
        var seen = new HashSet<long>();
        for (int trial = 0; trial < 30; trial++)
        {
            long before = Units(gem.id);
            Detail(gift, 2);
            Tap("btnAdd");
            Tap("btnRight");
            Host.RunFrames(1);
            long rolls = Units(gem.id) - before;
            Assert.InRange(rolls, 2, 6);
            seen.Add(rolls);
            Assert.Equal(0, Units(gift.id));
        }
        // Thirty trials must show at least three different totals, which a fixed number of rolls
        // could not do. The seed set in the constructor keeps the outcome repeatable.
        Assert.True(seen.Count >= 3, "the rolls do not vary: " + string.Join(",", seen));
    }

    [Fact]
    public void A_use_above_the_players_realm_shows_its_condition_in_red_and_still_works()
    {
        Save.Config.player_level.Add(new player_level { level = 3, name_main = "筑基", name_minor = "初期" });
        // The level need of 3 is above the player's and is only shown in red. The use limit of 2
        // is what holds: it stops the amount at 2 of the 3 pills held.
        var pill = Save.Item("item_pill", type: 3, useType: 1);
        (pill.use_level, pill.use_limit, pill.add_res) = (3, 2, "tili,5");
        ResData.Instance.Vitality = new EncodeNumber(10);
        var detail = Detail(pill, 3);
        Assert.Equal("使用条件：<color=red>筑基·初期</color>", detail.condition.Text);
        Assert.Equal("累计使用: 0", detail.txtUsed.Text);

        Tap("btnAdd");
        Tap("btnAdd");
        Assert.Contains(ItemUse.LimitToast, Toasts());
        Assert.Equal(2, detail._useCount.Decode());
        Tap("btnRight");
        Host.RunFrames(1);
        // Two pills at 5 each lift vitality from 10 to 20.
        Assert.Equal(20, ResData.Instance.Vitality.Decode());
        Assert.Equal((1L, 2L), (Units(pill.id), RecordData.Instance.GetUesRecord(pill.id)));
        Assert.Equal(2, PlayerData.Instance.UseElixirCount);

        // One pill is left but the recorded uses have reached the limit, so the tap uses nothing
        // and the popup stays.
        var again = Detail(pill, 0);
        Tap("btnRight");
        Host.RunFrames(1);
        Assert.True(again.IsAlive);
        Assert.Equal(1, Units(pill.id));
    }

    /// <summary>
    /// Left decomposes and right learns. Before learning, decomposing is refused; learning opens
    /// the book screen without using up the item, so the same unit can be decomposed later for its
    /// sell value of 20 in Insight.
    /// </summary>
    [Fact]
    public void A_book_is_decomposed_only_once_learned_and_learning_opens_the_book_screen()
    {
        var bookItem = Save.Item("item_book", type: 4, useType: 7, sellValue: 20);
        bookItem.sell_type = 2;
        Save.Config.book.Add(new book { id = "book_x", item_id = bookItem.id, type = 2 });
        // The book screen is opened from its registered template, so this must come before the
        // learn button is tapped.
        Templates.Register<PopupBook>(PopupBook.TemplateName);

        var detail = Detail(bookItem, 1);
        Assert.Equal(("分解", "学习", "20"), (detail.txtBtnLeft.Text, detail.txtBtnRight.Text, detail.normalSell.textPrice.Text));
        Tap("btnLeft");
        Host.RunFrames(1);
        Assert.Contains(PropDetail.UnlearnedToast, Toasts());
        Assert.Equal(1, Units(bookItem.id));
        Tap("btnRight");
        Host.RunFrames(3);
        // The book screen opens on the book's own tab, listing it.
        var books = Manager.FindPopup<PopupBook>()!;
        Assert.True(books.Grid(1).Node.ActiveSelf);
        Assert.Equal(["book_x"], books.Listed(1).Select(b => b.id));
        Assert.Equal(1, Units(bookItem.id));
        books.Close();
        Host.RunFrames(1);

        // Level 1 counts as learned. The popup is created anew so that its buttons are set up from
        // that state.
        BookData.Instance.SetLevel("book_x", 1);
        var learned = PropDetail.Create(PropData.Instance.GetPropById(bookItem.id)!, bookItem);
        Host.RunFrames(1);
        Assert.Equal("已学习", learned.txtBtnRight.Text);
        Assert.False(learned.btnUse.Enabled);
        Tap("btnLeft");
        Host.RunFrames(1);
        Assert.Equal((0L, 20L), (Units(bookItem.id), Units(ItemUse.Insight)));
    }

    [Fact]
    public void The_alchemy_worker_rests_only_while_tired()
    {
        var tea = Save.Item("item_tea", useType: 9);
        tea.use_limit = -1;
        PlayerData.Instance.AlchemyFatigue = 25;
        Detail(tea, 3);
        Tap("btnAdd");
        Tap("btnRight");
        Host.RunFrames(1);
        // Two teas take 20 off the fatigue, from 25 to 5, and leave one of three.
        Assert.Equal((5, 1L), (PlayerData.Instance.AlchemyFatigue, Units(tea.id)));

        PlayerData.Instance.AlchemyFatigue = 0;
        var rested = Detail(tea, 0);
        Tap("btnRight");
        Host.RunFrames(1);
        Assert.Contains(ItemUse.RestedToast, Toasts());
        Assert.True(rested.IsAlive);
        Assert.Equal(1, Units(tea.id));
    }

    /// <summary>
    /// The callback does the crediting, and adding the stones item raises the stone resource. A
    /// total of 150 with one call shows that the exchange popup adds nothing on its own.
    /// </summary>
    [Fact]
    public void Moving_a_bundle_of_spirit_stones_out_of_an_opened_bag_credits_them_once()
    {
        var stones = PropData.GetPropData(PopupSmallBagOpen.SpiritStones)!;
        var cell = new PropStruct { propId = stones.id, count = new EncodeNumber(150) };
        int moved = 0;
        GameHooks.CatchPopup.OpenExchange(cell, stones, () =>
        {
            moved++;
            PropData.Instance.AddProp(stones.id, 150, 0, false);
        });
        Host.RunFrames(1);
        Assert.Equal("移入背包", Manager.FindPopup("PrefabPropExchange")!.GetComponent<PropExchange>()!.exchange.Text);
        Tap("btnExchange");
        Host.RunFrames(1);
        Assert.Equal((1, 150L), (moved, Stones));
    }

    [Fact]
    public void A_full_bag_refuses_the_move_and_closes()
    {
        var herb = Save.Item("item_herb", stacked: 0);
        // Unstacked herbs take a cell each, so 20 fill the bag and one more has no room.
        PropData.Instance.AddProp(herb, 20, 0, false);
        int moved = 0;
        var exchange = PropExchange.Create(new PropStruct { propId = herb.id, count = new EncodeNumber(1) }, herb, false, () => moved++);
        Host.RunFrames(1);
        Tap("btnExchange");
        Host.RunFrames(1);
        // The callback must not run on a refusal, or the caller would treat the item as moved; the
        // popup closes all the same.
        Assert.Equal(0, moved);
        Assert.Contains(PropData.BagFullToast, Save.Toasts);
        Assert.False(exchange.IsAlive);
    }
}
