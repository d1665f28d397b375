/*
 * Tests the invitation screen, with its invited players and tasks, and the screen where a player
 * enters an inviter's id. Accounts are placed on the test server with or without this player's id
 * as their inviter. Since replies arrive over later frames, helpers wait for a visible result,
 * such as a filled task list, before a test goes on. Claims and binds are then checked in the bag,
 * in the task counts and, for a bind, in the server's store.
 */
using Angler.Data.Server;
using Angler.Game.Rewards;
using Angler.Game.Social;

namespace Angler.Tests.Social;

public sealed class InviteTests : SocialTest
{
    const string Token = "item_xianyouling";

    static InvitePlayer Invited(int level = 1, int stage = 1, int ads = 0) => new() { player_level = level, battle_level = stage, ad_count = ads };

    /// <summary>
    /// The stage must be past the condition, while the realm level and the videos need only reach
    /// it: condition 3 counts levels 3 and 4. A task type that is not about invitations counts
    /// nobody.
    /// </summary>
    [Theory]
    [InlineData("yaoqing_pass", "10", 1)]   // stage levels 5, 10, 11: only 11 is past 10
    [InlineData("yaoqing_num", "3", 2)]     // realm levels 2, 3, 4
    [InlineData("yaoqing_ad", "5", 2)]      // videos 0, 5, 9
    [InlineData("diaoyu_id", "1", 0)]
    [InlineData("yaoqing_num", "", 3)]
    public void An_invitation_task_counts_the_invited_players_that_meet_its_condition(string type, string condition, int counted)
    {
        var players = new[] { Invited(2, 5, 0), Invited(3, 10, 5), Invited(4, 11, 9) };
        var row = new task_main { id = "t", tab = 2, task_type = type, task_condition = condition, task_value = 1 };

        Assert.Equal(counted, PopupInvite.Progress(row, players));
    }

    PopupInvite OpenInvite()
    {
        var screen = Open<PopupInvite>();
        // The task list is made on the reply.
        RunUntil(() => screen.Tasks.Count > 0);
        Host.RunFrames(1);
        return screen;
    }

    /// <summary>
    /// Rows of the grid that are not in use stay inactive, so they are left out before cells are
    /// read by index.
    /// </summary>
    List<InviteItem> Cells(PopupInvite screen) =>
        screen.gridView.Items.Where(r => r.Node.ActiveSelf).Select(r => r.Node.GetComponent<InviteItem>()!).ToList();

    [Fact]
    public void The_invitation_screen_lists_the_invited_players_and_tasks_and_a_claim_moves_the_list_on()
    {
        foreach (var stage in new long[] { 5, 10, 11 })
            Other("仙友" + stage, a => a with { InviterId = Id, BattleLevel = stage });
        // This account names no inviter. It must stay off the strip and out of the counts, though
        // its stage of 30 would pass.
        Other("别人的仙友", a => a with { BattleLevel = 30 });
        // A task that waits for the first one's claim.
        DataSource.dataConfig.task_main.Add(new task_main
        {
            id = "task_yaoqing_after", tab = 2, desc = "之后", pre_task = "task_yaoqing_1", priority = 200, task_type = "yaoqing_pass",
            task_condition = "1", task_value = 1, reward_item = Token + ",1",
        });

        var screen = OpenInvite();

        Assert.Equal(3, screen.layoutProp.Node.Children.Count);
        Assert.Equal(["仙友5", "仙友10", "仙友11"], screen.layoutPlayer.Node.Children.Where(c => c.ActiveSelf).Select(c => TextOf(c, "textName")));
        // The added task is missing because the task named as its forerunner is not yet claimed.
        Assert.Equal(["task_yaoqing_1", "task_yaoqing_2", "task_yaoqing_3", "task_yaoqing_4"], screen.Tasks.Select(t => t.id));
        var cells = Cells(screen);
        // None of the invited players has the realm level asked for, so the progress is red and
        // the claim node is hidden.
        Assert.Equal("邀请1位好友达到练气二层（<color=#ff0000>0</color>/1）", cells[0].textTitle.Text);
        Assert.Equal((false, true), (cells[0].goGet.Node.ActiveSelf, cells[0].goUndone.ActiveSelf));
        // Of the stages 5, 10 and 11 only 11 counts as having cleared this one, which is just
        // enough.
        Assert.Equal("邀请1位好友通关1-10（1/1）", cells[2].textTitle.Text);
        Assert.Equal(("x30", true), (cells[2].propCost.textPrice.Text, cells[2].goGet.Node.ActiveSelf));

        Host.Headless!.Tap(cells[2].goGet.Node);
        Host.RunFrames(1);

        Assert.Equal(30, Held(Token));
        Assert.Equal(TaskData.Claimed, TaskData.Instance.GetCount("task_yaoqing_3"));
        // A claimed task leaves the list at once, and the others keep their order.
        Assert.Equal(["task_yaoqing_1", "task_yaoqing_2", "task_yaoqing_4"], screen.Tasks.Select(t => t.id));

        // Claiming the first task (made done here) brings the one that waited for it.
        TaskData.Instance.SetCount("task_yaoqing_1", TaskData.Claimed, false);
        // The count was set without going through the screen, so the event is what makes it build
        // its list again.
        EventManager.TriggerEvent(InviteKey.UpdateInvite);
        Assert.Equal(["task_yaoqing_2", "task_yaoqing_4", "task_yaoqing_after"], screen.Tasks.Select(t => t.id));
    }

    [Fact]
    public void More_invited_players_than_the_strip_shows_can_be_scrolled_to()
    {
        for (int i = 0; i < 8; i++) Other("仙友" + i, a => a with { InviterId = Id });
        var screen = OpenInvite();

        var strip = UiTesting.Require("scrollPlayer").GetComponent<ScrollView>()!;
        var content = strip.Content!;
        // Counts active heads only, as inactive children may be left in the layout.
        var heads = screen.layoutPlayer.Node.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(8, heads.Count);
        // The strip's content holds every head, the last one too, and is wider than the strip, so it scrolls.
        Assert.True(heads[^1].Rect.GetBoundsIn(content).XMax <= content.LocalRect.XMax);
        Assert.True(content.Width > strip.Node.Rect.Width);
    }

    [Fact]
    public void A_task_claim_that_would_lose_items_is_refused()
    {
        Other("仙友", a => a with { InviterId = Id, BattleLevel = 11 });
        var screen = OpenInvite();
        // The bag is filled after the screen opens, so the task is still claimable and only the
        // room for its reward is lacking.
        FillBag(0);

        Host.Headless!.Tap(Cells(screen)[2].goGet.Node);
        Host.RunFrames(1);

        Assert.Contains(PropData.BagFullToast, Toasts());
        // The count stays 0, so the task can be claimed later when there is room.
        Assert.Equal(0, TaskData.Instance.GetCount("task_yaoqing_3"));
    }

    [Fact]
    public void The_shop_button_opens_the_exchange_shop_as_the_invitation_shop()
    {
        OpenInvite();

        Tap("btnShop");
        Host.RunFrames(2);

        var mall = Manager.canvasNormal.Find("PrefabMall")!.GetComponent<PopupMall>()!;
        Assert.Equal(PopupMall.Shops[PopupInvite.ShopType].title, mall.textTitle.Text);
        Assert.NotEmpty(mall._data);
        // The mall serves several shops; every row here must belong to the invitation shop.
        Assert.All(mall._data, row => Assert.Equal(PopupInvite.ShopType, row.type));
        Assert.False(Manager.IsTouchBlocked);
    }

    PopupInvitee OpenInvitee() => Open<PopupInvitee>();

    /// <summary>
    /// Types the id and taps the button, so the checks run as they would for a player.
    /// </summary>
    void Bind(PopupInvitee screen, string typed)
    {
        screen.inputField.Text = typed;
        Tap("btnBind");
    }

    /// <summary>
    /// The last case is all digits, but twenty nines are more than a 64-bit integer can hold, so it
    /// counts as no number.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("99999999999999999999")]
    public void An_inviter_id_that_is_not_a_number_is_asked_for_again_and_nothing_is_sent(string typed)
    {
        var screen = OpenInvitee();
        Bind(screen, typed);

        Assert.Contains(PopupInvitee.EnterToast, Toasts());
        Assert.DoesNotContain("invite/addInviter", Game.Requests.Paths);
    }

    [Fact]
    public void The_own_id_is_refused_before_anything_is_sent()
    {
        var screen = OpenInvitee();
        // The spaces show that the id is trimmed before it is compared with the player's own.
        Bind(screen, " " + Id + " ");

        Assert.Contains(PopupInvitee.SelfToast, Toasts());
        Assert.DoesNotContain("invite/addInviter", Game.Requests.Paths);
    }

    [Fact]
    public void A_bind_pays_the_welcome_reward_once_and_a_refusal_shows_the_servers_message()
    {
        var inviter = Other("师兄");
        var screen = OpenInvitee();
        Assert.Equal(2, screen.layout.Node.Children.Count);

        Bind(screen, inviter.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // One request at a time.
        Assert.False(screen.btnBind.Enabled);
        // The screen closes itself only on success, so this waits for the server's acceptance.
        RunUntil(() => screen.IsClosed);

        Assert.Equal((100L, 2L), (Held(Jade), Held(Pill)));
        Assert.True(PlayerData.Instance.IsInviteBind);
        Assert.Equal(inviter.Id, Game.Store.Find(Id)!.InviterId);
        // The reward must also reach the server, through an upload of the player's data after the
        // bind.
        RunUntil(() => Game.Requests.WasAnswered("user/updatePlayerData"));
        // Single also proves that the bind was sent exactly once.
        Assert.Equal("addInviter", Game.Requests.Single("invite/addInviter").Path.Split('/')[1]);

        // The server binds an account once.
        var again = OpenInvitee();
        Bind(again, inviter.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The button is enabled again when the refusal arrives, which makes it the sign that the
        // reply is in.
        RunUntil(() => again.btnBind.Enabled);
        Assert.Contains("已绑定过仙友", Toasts());
        Assert.False(again.IsClosed);
        // The refused second bind leaves the reward as the first one paid it.
        Assert.Equal((100L, 2L), (Held(Jade), Held(Pill)));
    }
}
