/*
 * Checks farm orders from counting their demands to paying them out, along with the daily draw and
 * the card that holds queued rewards. Each test lays a board, loads the farm and takes an order's
 * card by id, then drags, taps or clicks and reads the cells, the card and the stored data. Most
 * of the expected numbers rest on the main order asking for two a_3. Cards count again on certain
 * events only, so some tests depend on a card that is briefly out of date.
 */
using System.Text.Json;
using Angler.Game.Farm;
using Angler.Tests.Data;

namespace Angler.Tests.Farm;

public sealed class FarmOrderTests : FarmTest
{
    /// <summary>
    /// Returns the "have/need" text of one demand, such as "1/2"; the first demand is meant when no
    /// index is given.
    /// </summary>
    static string CountOf(FarmTaskItem card, int demand = 0) => card.Cells[demand].textCount.Text;

    [Fact]
    public void An_order_counts_free_elements_only_and_offers_completion_once_every_demand_is_met()
    {
        // The a_3 in soil on cell 30 must not count, so the order starts at one of two. Merging
        // the pair of a_2 supplies the second.
        Board(Free(10, "a_3"), Free(20, "a_2"), Free(21, "a_2"), Soil(30, "a_3"));
        LoadFarm();
        var card = Card(MainOrder);
        Assert.Equal("1/2", CountOf(card));
        Assert.False(card.goBtn.Node.ActiveSelf);
        // Cell 10 already counts toward the order, but its mark waits until the whole order is
        // met.
        Assert.True(Tile(10).IsActiveDone() is false);

        DragCell(20, 21);

        Assert.Equal("2/2", CountOf(card));
        Assert.True(card.Cells[0].goDone.ActiveSelf);
        Assert.True(card.goBtn.Node.ActiveSelf);
        Assert.Equal((true, true, false), (Tile(10).IsActiveDone(), Tile(21).IsActiveDone(), Tile(30).IsActiveDone()));
    }

    [Fact]
    public void Completing_takes_the_first_free_element_pays_at_the_click_and_shows_the_next_order()
    {
        Board(Free(10, "a_3"), Free(21, "a_3"));
        LoadFarm();
        var card = Card(MainOrder);
        var done = card.goBtn;

        // A second click in the same moment finds the order already done.
        done.OnClick.Invoke();
        done.OnClick.Invoke();
        Host.RunFrames(1);

        // Of the two a_3 that met the order, the click takes the one on the lower cell and leaves
        // the other. A second payout would show in the coin and experience totals below.
        Assert.Equal(("", "a_3"), (At(10), At(21)));
        Assert.False(Tile(21).IsActiveDone());
        Assert.Equal(TaskData.Claimed, TaskData.Instance.GetCount(MainOrder));
        // The experience reward is added to the player's farm experience and must not also lie in
        // the bag as an item, hence the zero.
        Assert.Equal((5L, 50L, 0L), (Bag(FarmScene.FarmCoin), PlayerData.Instance.FarmExp, Bag(FarmTaskItem.FarmExpItem)));
        Assert.Equal("lingtian_renwu", Sounds[^1]);
        Assert.False(card.IsAlive);
        Assert.NotNull(UiTesting.FindActive(NextOrder));
        Assert.Equal("5", Board0.textFarmCoin.Text);
        Assert.Equal("50/100", Board0.textExp.Text);
        Assert.True(Board0.goLevelTips.ActiveSelf is false);

        // Leaving at once loses nothing: all of it was stored at the click.
        SaveFixture.ForgetSaves();
        Assert.Equal(TaskData.Claimed, TaskData.Instance.GetCount(MainOrder));
        Assert.Equal(50L, PlayerData.Instance.FarmExp);
        Assert.Equal("", FarmData.Instance.FarmList[10].propId);
    }

    [Fact]
    public void A_met_order_shows_its_done_button_beside_its_rewards_and_a_daily_orders_time_clear_of_its_demands()
    {
        // The two a_3 meet the main order and b_3 meets the daily one, so both cards show their
        // done button and the loop can measure the two alike.
        Board(Free(10, "a_3"), Free(11, "a_3"), Free(12, "b_3"));
        LoadFarm();
        var daily = Board0.Orders.First(o => o.type == FarmScene.DailyOrder).id;
        foreach (var card in new[] { Card(MainOrder), Card(daily) })
        {
            var inCard = card.Node.Rect;
            var own = inCard.LocalRect;
            // Both rectangles are taken in the card's own coordinates; otherwise neither the
            // overlap nor the containment test would mean anything.
            var done = card.goBtn.Node.Rect.GetBoundsIn(inCard);
            var rewards = card.rewardTransform.Rect.GetBoundsIn(inCard);
            Assert.True(card.goBtn.Node.ActiveSelf && card.rewardTransform.ActiveInHierarchy);
            // The width is checked first because an empty rectangle overlaps nothing and would let
            // a missing reward row pass.
            Assert.True(rewards.Width > 0 && done.Intersect(rewards).IsEmpty, $"{card.Data.id}: the done button covers the rewards");
            foreach (var part in new[] { done, rewards })
                Assert.True(part.X >= own.X && part.XMax <= own.XMax && part.Y >= own.Y && part.YMax <= own.YMax, $"{card.Data.id}: {part} leaves the card");
            var time = card.textTime.Rect.GetBoundsIn(inCard);
            foreach (var cell in card.Cells)
                Assert.True(time.Intersect(cell.Node.Rect.GetBoundsIn(inCard)).IsEmpty, $"{card.Data.id}: the time covers a demand");
        }
    }

    [Fact]
    public void A_demand_gone_from_the_board_before_the_click_takes_nothing_and_the_card_recounts()
    {
        Board(Free(10, "a_3"), Free(11, "a_3"));
        PlayerData.Instance.FarmLevel = 2;
        LoadFarm();
        var card = Card(MainOrder);
        // A sale does not make the cards recount, so the done button still shows.
        PlayerData.Instance.FarmLevel = 3;
        // Selecting the cell, choosing the sale and confirming it removes one of the two a_3 while
        // the card still believes it has both.
        TapCell(10);
        Tap("goGold");
        Tap("btnConfirm");
        Host.RunFrames(1);
        Assert.True(card.goBtn.Node.ActiveSelf);

        // The click has to count the board afresh. It finds one of two, takes nothing, leaves the
        // order open, and corrects the card's text and button.
        Tap("goBtn");

        Assert.Equal("a_3", At(11));
        Assert.NotEqual(TaskData.Claimed, TaskData.Instance.GetCount(MainOrder));
        Assert.Equal("1/2", CountOf(card));
        Assert.False(card.goBtn.Node.ActiveSelf);
        Assert.True(card.IsAlive);
    }

    [Fact]
    public void Daily_orders_are_drawn_once_a_day_from_the_levels_pool_and_a_completed_one_stays_hidden()
    {
        Board();
        LoadFarm();
        // The day's draw is stored as a JSON list of order ids, so a later load on the same day
        // can show the same orders.
        var drawn = JsonSerializer.Deserialize<List<string>>(PlayerData.Instance.FarmTaskList)!;
        Assert.Equal(2, drawn.Count);
        Assert.Equal([MainOrder, .. drawn], Board0.Orders.Select(o => o.id));
        // Twelve hours are left in the day, which is why moving the clock on by twelve hours below
        // brings a new draw.
        Assert.Equal("12:00:00", Card(drawn[0]).textTime.Text);

        TaskData.Instance.SetCount(drawn[0], TaskData.Claimed, false);
        LoadFarm();
        // The completed order is hidden and no other is drawn in its place, so the day's list
        // shrinks to one.
        Assert.Equal([MainOrder, drawn[1]], Board0.Orders.Select(o => o.id));

        // The next day, at level 1, asks for five of a pool of two: it gets the two.
        Advance(TimeSpan.FromHours(12));
        PlayerData.Instance.FarmLevel = 1;
        LoadFarm();
        // Sorted before comparing, so the test does not depend on the sequence in which the orders
        // were drawn.
        Assert.Equal(["o_daily_1", "o_daily_2"], JsonSerializer.Deserialize<List<string>>(PlayerData.Instance.FarmTaskList)!.Order());
    }

    [Fact]
    public void The_reward_card_shows_the_queue_and_places_its_first_element_on_the_top_left_empty_cell()
    {
        // Cells 0 and 1 are taken, which makes cell 2 the first empty one in board order.
        Board(Free(0, "a_1"), Free(1, "a_2"));
        FarmRewardData.Instance.AddReward("box_1", 3);
        LoadFarm();
        var card = Board0.RewardCard!;
        Assert.Same(card.Node, Board0.layoutTask.Children[0]);
        Assert.Equal("3", card.textCount.Text);
        // The backs follow the queue: three waiting show both, and the two left after the tap show
        // only the second card.
        Assert.Equal((true, true), (card.goSecondCard.ActiveSelf, card.goThirdCard.ActiveSelf));

        Host.Tap(card.Node.Name);
        Host.Step(0.3f);

        // The 2 here is the count held by the placed box itself. The queue also falls from 3 to 2,
        // and that is checked separately below.
        Assert.Equal(("box_1", 2), (At(2), Tile(2).GetCount()));
        Assert.Equal("2", card.textCount.Text);
        Assert.Equal((true, false), (card.goSecondCard.ActiveSelf, card.goThirdCard.ActiveSelf));
        Assert.Equal(2, FarmRewardData.Instance.GetCount());
    }

    [Fact]
    public void The_reward_cards_backs_stand_out_from_under_its_front()
    {
        Board();
        FarmRewardData.Instance.AddReward("box_1", 3);
        LoadFarm();
        var card = Board0.RewardCard!;
        // Measured relative to the card with y growing upward, so a back that sticks out at the
        // bottom has a smaller Y than the one above it.
        var front = card.Node.FindDeep("imgFront")!.Rect.GetBoundsIn(card.Node.Rect);
        var second = card.goSecondCard.Rect.GetBoundsIn(card.Node.Rect);
        var third = card.goThirdCard.Rect.GetBoundsIn(card.Node.Rect);
        // Each back shows a strip of at least four units along the right and the bottom of the one above it.
        Assert.True(second.XMax >= front.XMax + 4 && second.Y <= front.Y - 4, $"{second} hides under {front}");
        Assert.True(third.XMax >= second.XMax + 4 && third.Y <= second.Y - 4, $"{third} hides under {second}");
    }

    [Fact]
    public void A_full_board_keeps_the_reward_queued_and_a_reward_won_on_the_field_brings_the_card()
    {
        Board(FullBut(40));
        LoadFarm();
        Assert.Null(Board0.RewardCard);

        // Won while the farm is open, the boxes must bring up the card without another load; there
        // was none before this call.
        PropData.Instance.AddProp("box_1", 2, 0, true);
        var card = Board0.RewardCard!;
        Assert.Equal("2", card.textCount.Text);
        Host.Tap(card.Node.Name);
        // The first tap fills cell 40, the only gap. The second finds no room, so one box must
        // stay queued and the card must stay alive.
        Host.Tap(card.Node.Name);
        Host.RunFrames(1);
        Assert.Equal("box_1", At(40));
        Assert.Equal(1, FarmRewardData.Instance.GetCount());
        Assert.True(card.IsAlive);

        // With cells 40 and 41 open again the last queued box fits, and the emptied queue must
        // take the card away.
        Board(FullBut(40, 41));
        LoadFarm();
        Host.Tap(Board0.RewardCard!.Node.Name);
        Host.RunFrames(1);
        Assert.Equal(0, FarmRewardData.Instance.GetCount());
        Assert.Null(Board0.RewardCard);
    }
}
