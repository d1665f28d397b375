/*
 * Checks the arena popups that can be filled without an answer from a server. The tests set the
 * save, the reward table or the board's list directly, open the popup or create a single row, and
 * read back its labels, visibility and layout. Rows and labels that depend on the token count
 * follow the ArenaKey.UpdateDouFaLing event, so a test that changes the count itself must trigger
 * that event too. Video rewards and the daily limit run through the real buttons and the game
 * clock.
 */
using Angler.Data.Server;
using Angler.Game.Arena;
using Angler.Tests.KitUI;

namespace Angler.Tests.Battles;

/// <summary>The arena's screens that need no server: the token exchange, the reward table, the podium and the opponent rows.</summary>
public sealed class ArenaScreenTests : BattleTest
{
    ExchangeToken OpenExchange()
    {
        var dialog = Manager.Open<ExchangeToken>();
        Host.RunFrames(1);
        return dialog;
    }

    [Fact]
    public void Two_exchanges_a_day_give_three_tokens_each_the_third_is_refused_and_a_new_day_starts_again_at_zero()
    {
        int changes = 0;
        // Counts the announcements as well as the tokens: each exchange must tell its listeners
        // exactly once, however many tokens it gives.
        EventManager.AddListener(Angler.Tests.Data.SaveFixture.NewOwner(), ArenaKey.UpdateDouFaLing, _ => changes++);
        for (int i = 0; i < 2; i++)
        {
            var dialog = OpenExchange();
            Assert.Equal("每日次数: " + i + "/2", dialog.textCount.Text);
            Tap("btnVideoAd");
            // A granted exchange closes its own dialog, which marks the end of the video.
            Host.RunUntil(() => !dialog.IsAlive, 2);
            Host.RunFrames(2);
        }
        // Two exchanges of three tokens make 6, with two events and two uses counted.
        Assert.Equal((6L, 2, 2), (PropData.Instance.GetDouFaLing(), changes, PlayerData.Instance.ArenaAdCount));
        var third = OpenExchange();
        Assert.Equal("每日次数: 2/2", third.textCount.Text);
        Tap("btnVideoAd");
        Host.RunFrames(5);
        Assert.Equal([ExchangeToken.LimitToast], Toasts());
        Assert.Equal(6, PropData.Instance.GetDouFaLing());
        // A refused exchange leaves its dialog open, so it is closed by hand before the next one
        // opens.
        third.Close();

        // Opening the dialog on the next day sets the stored count to zero, not only the text.
        Advance(TimeSpan.FromDays(1));
        Assert.Equal("每日次数: 0/2", OpenExchange().textCount.Text);
        Assert.Equal(0, PlayerData.Instance.ArenaAdCount);
    }

    [Fact]
    public void The_reward_table_shows_each_type_on_its_tab_with_badges_for_the_single_top_ranks()
    {
        // Equal bounds mean a single rank, which gets a badge; bounds 4 and 10 are a range and are
        // written as text. The first row names two items, hence the two children expected in its
        // layout.
        Save.Config.pk_reward.Add(new pk_reward { reward_type = 1, rand_up = 1, rand_down = 1, reward_item = "item_a,5|item_b,1" });
        Save.Config.pk_reward.Add(new pk_reward { reward_type = 1, rand_up = 4, rand_down = 10, reward_item = "item_a,2" });
        Save.Config.pk_reward.Add(new pk_reward { reward_type = 2, rand_up = 2, rand_down = 2, reward_item = "item_a,1" });
        var table = Manager.Open<PopupArenaReward>();
        Host.RunFrames(1);
        var tabs = table.tabView.tabPanel;
        // Type 1 is the whole server's ranking and type 2 the region's, as the weekly settlement pays them.
        Assert.Equal(["全服排名", "赛区排名"], table.tabView.tabController.Select(t => t.GetComponentInChildren<Label>()!.Text));
        Assert.True(tabs[0].ActiveSelf);
        Assert.False(tabs[1].ActiveSelf);
        var first = tabs[0].GetComponentsInChildren<ArenaRewardItem>();
        Assert.Equal([true, false], first.Select(r => r.switchRank.Node.ActiveSelf));
        Assert.Equal("4-10", first[1].textRank.Text);
        Assert.Equal(2, first[0].layout.Node.Children.Count);
        Tap("tab2");
        Host.RunFrames(1);
        Assert.True(tabs[1].ActiveSelf);
        var second = Assert.Single(tabs[1].GetComponentsInChildren<ArenaRewardItem>());
        Assert.True(second.switchRank.Node.ActiveSelf);
        // The badge sprites are indexed from zero, so rank 2 uses index 1.
        Assert.Same(second.switchRank.GetComponent<SwitchSprite>()!.sprites[1], second.switchRank.Sprite);
    }

    [Fact]
    public void A_board_of_two_fills_two_podium_places_and_leaves_the_grid_empty()
    {
        var lobby = Manager.Open<PopupArena>();
        Host.RunFrames(1);
        var board = new List<PlayerArenaInfo>
        {
            new() { playerProfile = new PlayerProfile { id = 1, name = "甲" }, points = 1300, rank = 1 },
            new() { playerProfile = new PlayerProfile { id = 2, name = "乙" }, points = 1200, rank = 2 },
        };
        // The private list is set by reflection in place of a server answer, and InitList then
        // fills the podium and the grid from it.
        typeof(PopupArena).GetField("_list", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(lobby, board);
        lobby.InitList();
        Assert.Equal([true, true, false], lobby.topList.Select(t => t.Node.ActiveSelf));
        Assert.Equal(("甲", "积分:1300"), (lobby.topList[0].textName.Text, lobby.topList[0].textValue.Text));
        // The first three entries belong to the podium, so a board of two leaves nothing for the
        // grid.
        Assert.DoesNotContain(lobby.gridView.Items, c => c.Node.ActiveSelf);
    }

    [Fact]
    public void The_board_shows_whole_rows_only_at_its_top_and_at_its_end_and_none_reaches_the_own_row()
    {
        var lobby = Manager.Open<PopupArena>();
        Host.RunFrames(1);
        // Fifteen players leave twelve for the grid after the podium, more than it can show at
        // once, so its two ends differ.
        var board = Enumerable.Range(1, 15)
            .Select(i => new PlayerArenaInfo { playerProfile = new PlayerProfile { id = i, name = "仙友" + i }, points = 2000 - i, rank = i }).ToList();
        typeof(PopupArena).GetField("_list", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(lobby, board);
        lobby.InitList();
        Host.RunFrames(1);
        var scroll = lobby.gridView.GetComponent<Angler.Engine.UI.ScrollView>()!;
        var view = lobby.gridView.Node.WorldBox();
        // World boxes grow upwards: the view's lower edge must lie at or above the upper edge of
        // the player's own row.
        Assert.True(view.Bottom >= lobby.self.Node.WorldBox().Top, "the board reaches the own row");

        foreach (var end in new[] { 0f, 1f })
        {
            // The furthest offset is the content's height less the view's height, so 0 is the top
            // of the board and 1 its end. The grid is then told of the scroll by hand so that it
            // places its recycled cells for the new offset.
            scroll.ContentOffset = new System.Numerics.Vector2(0, end * (scroll.Content!.Size.Y - lobby.gridView.Node.Rect.Size.Y));
            lobby.gridView.OnValueChanged(default);
            Host.RunFrames(1);
            var shown = lobby.gridView.Items.Where(c => c.Node.ActiveSelf).Select(c => c.Node.WorldBox())
                .Where(b => b.Bottom < view.Top && b.Top > view.Bottom).ToList();
            Assert.All(shown, row => Assert.True(row.Inside(view), $"a row {row} is cut at the board's edge {view}"));
            Assert.Equal(5, shown.Count);
        }
    }

    [Fact]
    public void Without_an_account_the_lobby_shows_the_user_id_error_and_an_attack_needs_a_token()
    {
        // With no user id the lobby cannot ask for a board and says so in a toast.
        UserData.Instance.Id = 0;
        Manager.Open<PopupArena>();
        Host.RunFrames(1);
        Assert.Equal([ServerBridge.UserIdErrorToast], Toasts());

        var row = ArenaBattleItem.Create("row", (600, 150)).Under(Manager.canvasNormal);
        Host.RunFrames(1);
        row.SetData(new ArenaPlayerInfo { playerProfile = new PlayerProfile { id = 5, name = "丙" }, xiu_wei = 1234, points = 990 });
        // With no token held the attack button is off from the start.
        Assert.Equal(("丙", "修为:1234", "积分:990", false), (row.textName.Text, row.textXiuWei.Text, row.textPoints.Text, row.btnGo.Enabled));
        PropData.Instance.AddProp(ArenaRules.TokenId, 1, 0, false);
        // The row looks at the token count again when this event comes.
        EventManager.TriggerEvent(ArenaKey.UpdateDouFaLing);
        Assert.True(row.btnGo.Enabled);
    }

    [Theory]
    [InlineData(0, 0)]   // the attack failed: nothing to avenge
    [InlineData(1, 1)]   // avenged already
    [InlineData(1, 0)]   // the revenge is offered
    public void A_log_row_keeps_its_result_in_place_whether_or_not_the_revenge_shows_and_nothing_overlaps(int attackResult, int revenged)
    {
        var row = ArenaLogItem.Create("log", PopupArenaLog.CellSize).Under(Manager.canvasNormal);
        Host.RunFrames(1);
        // Bounds are taken relative to the row, so they can be compared with each other wherever
        // the row lies on the canvas.
        RectF In(Component c) => c.Node.Rect.GetBoundsIn(row.Node.Rect);
        // Measured before any data is set, so the check below shows that neither the data nor a
        // hidden button shifts the result text.
        var resultAt = In(row.textResult);

        row.SetData(new ArenaLog { playerProfile = new PlayerProfile { id = 3, name = "丁" }, attackResult = attackResult, revengeResult = revenged, points = 12 });
        Host.RunFrames(1);

        Assert.Equal(attackResult == 1 && revenged == 0, row.btnGo.Node.ActiveSelf);
        Assert.Equal(resultAt, In(row.textResult));
        Assert.True(In(row.playerHead).XMax <= In(row.textName).X && In(row.textResult).XMax <= In(row.btnGo).X);
        // Positions are counted from the row's centre, so half the cell's width is its right edge.
        Assert.True(In(row.btnGo).XMax <= PopupArenaLog.CellSize.W / 2);
    }
}

