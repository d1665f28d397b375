using System.Globalization;
using Angler.Data.Server;
using Angler.Game.Social;

namespace Angler.Tests.Social;

/// <summary>Two players of one server, taking turns on this machine: an invitation from the bind to the inviter's reward, and a gift code.</summary>
public sealed class SocialRoadTests : SocialTest
{
    const string Code = "XINNIAN", Token = "item_xianyouling";

    public SocialRoadTests() : base(new Dictionary<string, string> { [Code] = Jade + ",30" })
    {
    }

    void Redeem(string code)
    {
        var screen = Open<PopupCdKey>();
        screen.inputField.Text = code;
        Tap("btnExchange");
    }

    [Fact]
    public void One_player_invites_another_who_binds_and_grows_and_the_inviters_task_moves_and_a_gift_code_pays_once()
    {
        const string InviterUid = "device-social-1";
        long inviter = Id;

        // The second player, new to the game, binds the first as the inviter.
        long invitee = SignIn("device-social-2", "小师妹");
        var bindScreen = Open<PopupInvitee>();
        bindScreen.inputField.Text = inviter.ToString(CultureInfo.InvariantCulture);
        Tap("btnBind");
        RunUntil(() => bindScreen.IsClosed);
        Assert.Equal(inviter, Game.Store.Find(invitee)!.InviterId);
        Assert.Equal(100, Held(Jade));

        // It reaches the second realm level and uploads; then redeems a gift code, twice.
        PlayerData.Instance.PlayerLevel = 2;
        bool? stored = null;
        ServerBridge.UpdateData(ok => stored = ok);
        RunUntil(() => stored != null);
        Assert.True(stored);
        Redeem(Code);
        RunUntil(() => Held(Jade) == 130);
        Redeem(Code);
        RunUntil(() => Toasts().Contains(PopupCdKey.UsedToast));
        Assert.Equal(130, Held(Jade));

        // The first player again: the invited player has grown, so its first invitation task is done.
        Become(InviterUid, inviter, 1, "我");
        var screen = Open<PopupInvite>();
        RunUntil(() => screen.Tasks.Count > 0);
        Host.RunFrames(1);
        var first = screen.gridView.Items.Select(r => r.Node.GetComponent<InviteItem>()!).First(c => c.Data!.id == "task_yaoqing_1");
        Assert.Equal("邀请1位好友达到练气二层（1/1）", first.textTitle.Text);
        Assert.Equal(["小师妹"], PopupInvite.InvitePlayers.Select(p => p.playerProfile!.name));
        Host.Headless!.Tap(first.goGet.Node);
        Host.RunFrames(1);
        Assert.Equal(10, Held(Token));
        Assert.DoesNotContain(screen.Tasks, t => t.id == "task_yaoqing_1");

        // A gift code is once per account: the first player may still redeem it.
        Redeem(Code);
        RunUntil(() => Held(Jade) == 30);
    }
}
