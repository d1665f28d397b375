/*
 * Tests gift codes, the reward popups, the sidebar button, the follow page and the chat group
 * through the screens themselves. SocialTest builds the server with the two code lists given here
 * and signs a player in; a test then opens a popup, taps nodes by name and reads the bag, the
 * toasts or the request log. A code is answered some frames after the tap, so the tests poll with
 * RunUntil before they check what was paid.
 */
using Angler.Engine.Platform;
using Angler.Game.Social;
using Angler.Kit.Config;

namespace Angler.Tests.Social;

public sealed class OutreachTests : SocialTest
{
    const string Code = "XINNIAN", Odd = "ODD";

    /// <summary>
    /// Entries are split by | and hold an id, a comma and a count. Odd puts an unknown id, a count
    /// that is no number and a negative count before one jade, so the jade arrives only if bad
    /// entries are skipped and do not end the list.
    /// </summary>
    public OutreachTests() : base(new Dictionary<string, string>
    {
        [Code] = Jade + ",30|" + Pill + ",2",
        [Odd] = "item_unknown,5|" + Pill + ",x|" + Pill + ",-3|" + Jade + ",1",
    }) => Hooks.Save.PropToast = (row, count) => _itemToasts.Add(row.id + " x" + count);

    readonly List<string> _itemToasts = new();

    public override void Dispose()
    {
        // The flag is static and outlives the test; left true, the next sidebar popup would open
        // with ClaimText.
        MiniGameBridge.isSideBarEnter = false;
        base.Dispose();
    }

    /// <summary>
    /// Needs room in the bag, since a full one keeps the text and fails the check below. It returns
    /// before the reply, so callers wait for the outcome themselves.
    /// </summary>
    void Exchange(PopupCdKey screen, string code)
    {
        screen.inputField.Text = code;
        Tap("btnExchange");
        // The field is cleared as the request goes.
        Assert.Equal("", screen.inputField.Text);
    }

    [Fact]
    public void A_gift_code_pays_its_items_once_and_a_wrong_one_says_so()
    {
        var screen = Open<PopupCdKey>();

        Exchange(screen, Code);
        RunUntil(() => Held(Jade) == 30);
        Assert.Equal(2, Held(Pill));
        Assert.Equal([Jade + " x30", Pill + " x2"], _itemToasts);

        Exchange(screen, Code);
        RunUntil(() => Toasts().Contains(PopupCdKey.UsedToast));
        Exchange(screen, "NOPE");
        RunUntil(() => Toasts().Contains(PopupCdKey.WrongToast));
        Assert.Equal((30L, 2L), (Held(Jade), Held(Pill)));
    }

    [Fact]
    public void A_paid_list_skips_what_it_cannot_pay_and_an_empty_field_or_a_full_bag_sends_nothing()
    {
        var screen = Open<PopupCdKey>();
        Tap("btnExchange");
        FillBag(0);
        screen.inputField.Text = Odd;
        Tap("btnExchange");
        Assert.Equal(Odd, screen.inputField.Text);
        Assert.DoesNotContain("cdkey/exchangeKey", Game.Requests.Paths);

        // Room has to be made first, or the full bag would hold this request back too.
        PropData.Instance.Sort();
        PropData.Instance.RemoveProp(Fish, 1);
        PropData.Instance.Sort();
        Exchange(screen, Odd);
        RunUntil(() => Held(Jade) == 1);
        Assert.Equal(0, Held(Pill));
        Assert.Null(PropData.Instance.GetPropById("item_unknown"));
    }

    [Fact]
    public void The_reward_popups_show_their_rewards_and_the_sidebar_button_reads_as_the_entry_allows()
    {
        var favorite = Open<PopupFavorite>();
        Assert.Equal(2, favorite.layoutReward.Node.Children.Count);
        var follow = Open<PopupTapSign>();
        Assert.Equal(4, follow.layoutReward.Node.Children.Count);
        Assert.Equal(2, Open<PopupSubscribe>().layoutReward.Node.Children.Count);

        Assert.Equal(PopupSideBar.EnterText, Open<PopupSideBar>().textBtn.Text);
        MiniGameBridge.isSideBarEnter = true;
        Assert.Equal(PopupSideBar.ClaimText, Open<PopupSideBar>().textBtn.Text);
        long jade = Held(Jade);
        Tap("btnReward");
        Assert.Equal(jade, Held(Jade));
    }

    [Theory]
    [InlineData("https://www.example.com/game/123", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void The_follow_page_opens_only_an_http_address(string address, bool opened)
    {
        // Current is static, so the finally block puts it back even when opening or tapping
        // throws.
        var previous = DeploymentSettings.Current;
        DeploymentSettings.Current = new DeploymentSettings { CipherKey = previous.CipherKey, CipherIv = previous.CipherIv, FollowPageUrl = address };
        var seen = new List<Uri>();
        ExternalPage.Opener = seen.Add;
        try
        {
            Open<PopupTapSign>();
            Tap("btnGo");
        }
        finally { DeploymentSettings.Current = previous; }

        Assert.Equal(opened ? [address] : [], seen.Select(u => u.OriginalString));
    }

    [Fact]
    public void The_chat_group_shows_the_configured_number()
    {
        var screen = Open<PopupQQ>();
        Assert.Equal("官方Q群: " + Angler.Tests.Startup.StartupFixture.SupportGroup, screen.text.Text);
    }
}
