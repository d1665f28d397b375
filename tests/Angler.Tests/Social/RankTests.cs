/*
 * Tests the leaderboard popup and its three panels: weekly fish, XiuWei and battle level. Other
 * players are written straight into the server's store, then the popup is opened and fetches the
 * ranking and the player's own entry in two requests. Accounts and scripted replies must therefore
 * be in place before the popup opens. The checks read the podium, the list rows below it and the
 * player's own row.
 */
using Angler.Data.Server;
using Angler.Game.Social;
using Angler.Game.Widgets;

namespace Angler.Tests.Social;

public sealed class RankTests : SocialTest
{
    PopupRank OpenRank()
    {
        var screen = Open<PopupRank>();
        // The list and the own row come from separate requests, so both are awaited. Callers read
        // all three panels after waiting on the last one only; the extra frame lets the grid lay
        // out its rows.
        RunUntil(() => screen.panels[2].RankList.Count > 0 && screen.panels[2].self.Node.ActiveSelf);
        Host.RunFrames(1);
        return screen;
    }

    /// <summary>
    /// The grid may keep inactive items, so only active ones count as rows.
    /// </summary>
    static List<RankItem> Rows(RankPanel panel) =>
        panel.gridView.Items.Where(r => r.Node.ActiveSelf).Select(r => r.Node.GetComponent<RankItem>()!).ToList();

    [Fact]
    public void Each_ranking_stands_on_a_podium_of_three_and_goes_on_in_a_list_from_the_fourth()
    {
        for (int i = 1; i <= 9; i++)
        {
            int n = i;
            Other(n == 9 ? "" : "仙人" + n, a => a with { XiuWei = 1000 * n, BattleLevel = 10 + n, WeeklyFishCount = 100 + n, WeeklyFishDate = SaveClock.Week });
        }
        // 5500 lies between the 6000 of player 6 and the 5000 of player 5, which makes fifth
        // place. The other two numbers are below everyone's, so fish puts this player tenth.
        Game.Store.Update(Game.Store.Find(Id)! with { XiuWei = 5500, BattleLevel = 3, WeeklyFishCount = 7, WeeklyFishDate = SaveClock.Week });

        var screen = OpenRank();

        // Ten players: three on the podium, seven in the list, the first of them the fourth with its own place.
        var fish = screen.panels[0];
        Assert.All(fish.topList, top => Assert.True(top.Node.ActiveSelf));
        Assert.Equal(("修仙者" + Other9(fish), "109次"), (fish.topList[0].textName.Text, fish.topList[0].textValue.Text));
        Assert.Equal(7, fish.RankList.Count - 3);
        // Players 9, 8 and 7 hold the podium with 109, 108 and 107, so the first row is player 6
        // with 106.
        var rows = Rows(fish);
        Assert.Equal(("4", "仙人6", "106次"), (rows[0].textRank.Text, rows[0].textName.Text, rows[0].textValue.Text));
        Assert.Equal(("10", "我", "7次"), (fish.self.textRank.Text, fish.self.textName.Text, fish.self.textValue.Text));

        var realm = screen.panels[1];
        Assert.Equal("9000", realm.topList[0].textValue.Text);
        Assert.Equal(("5", "5500"), (realm.self.textRank.Text, realm.self.textValue.Text));
        var stage = screen.panels[2];
        Assert.Equal(("19关", "3关"), (stage.topList[0].textValue.Text, stage.self.textValue.Text));
        // The tabs show one ranking at a time.
        Assert.Equal([true, false, false], screen.panels.Select(p => p.Node.ActiveSelf));
        screen.tabView.SelectTab(2);
        Assert.Equal([false, false, true], screen.panels.Select(p => p.Node.ActiveSelf));
    }

    // The nameless player shows as "修仙者" and its id.
    string Other9(RankPanel panel) => panel.RankList[0].playerProfile!.id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_ranking_of_two_shows_two_on_the_podium_and_an_empty_list()
    {
        // The signed-in player has battle level 1, so 50 leads and the third podium place has
        // nobody to show.
        Other("仙人", a => a with { BattleLevel = 50 });

        var screen = OpenRank();

        var stage = screen.panels[2];
        Assert.Equal([true, true, false], stage.topList.Select(t => t.Node.ActiveSelf));
        Assert.Empty(Rows(stage));
        Assert.Equal(("仙人", "50关"), (stage.topList[0].textName.Text, stage.topList[0].textValue.Text));
    }

    [Fact]
    public void Without_an_account_the_leaderboard_asks_nothing()
    {
        UserData.Instance.Id = 0;
        var screen = Open<PopupRank>();
        Assert.Contains(ServerBridge.UserIdErrorToast, Toasts());
        // Gives a late request time to appear before its absence is checked.
        Game.RunFor(0.3);

        Assert.DoesNotContain("user/getRank", Game.Requests.Paths);
        Assert.All(screen.panels, p => Assert.False(p.self.Node.ActiveSelf));
    }

    [Fact]
    public void A_reply_without_data_draws_nothing_and_a_missing_own_entry_hides_the_row()
    {
        // A null from the script leaves the path to the real server. The own-entry reply gives
        // fish_count as null and holds no other key, so both a null and an absent entry must hide
        // the row.
        Game.Requests.Script = path => path switch
        {
            "user/getRank" => "{\"code\":201,\"data\":\"\",\"message\":\"[{}]\"}",
            "user/getRankSelf" => "{\"code\":200,\"data\":\"" + Angler.Kit.Core.Crypto.AesEncrypt("{\"fish_count\":null}") + "\",\"message\":\"\"}",
            _ => null,
        };
        var screen = Open<PopupRank>();
        RunUntil(() => Game.Requests.WasAnswered("user/getRank") && Game.Requests.WasAnswered("user/getRankSelf"));
        Game.RunFor(0.3);

        Assert.All(screen.panels, p => Assert.Empty(p.RankList));
        Assert.All(screen.panels, p => Assert.False(p.self.Node.ActiveSelf));
    }
}
