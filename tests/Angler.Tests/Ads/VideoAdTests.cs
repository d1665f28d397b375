using Angler.Game.Ads;
using Angler.Game.Fishing;
using Angler.Kit.Config;
using Angler.Tests.Widgets;
using static Angler.Engine.UI.Ui;

namespace Angler.Tests.Ads;

/// <summary>An ad network whose every answer the test writes.</summary>
sealed class ScriptedAdNetwork : IRewardAdLoader, IRewardAd
{
    /// <summary>
    /// Null until `Load` runs, and replaced by each later one; `PlayListener` likewise waits for
    /// `Show`. A test must press before it can answer.
    /// </summary>
    public IRewardAdLoadListener? LoadListener;
    public IRewardAdInteractionListener? PlayListener;
    /// <summary>
    /// `Loads` tells a press that asked for a video from one that was refused.
    /// </summary>
    public int Loads, Disposed;

    public void Load(RewardAdSlot slot, IRewardAdLoadListener listener)
    {
        Loads++;
        LoadListener = listener;
    }

    /// <summary>
    /// Hands itself over as the ad. The button calls `Show` within this call, so `PlayListener` is
    /// set when it returns.
    /// </summary>
    public void Loaded() => LoadListener!.OnRewardVideoAdLoad(this);

    public void Show(IRewardAdInteractionListener listener) => PlayListener = listener;

    public void Dispose() => Disposed++;
}

public sealed class VideoAdTests : GameUiTest
{
    readonly VideoAd _button;
    int _rewards;

    public VideoAdTests()
    {
        _button = KitUi.Button("btnVideo", "看视频", (200, 80)).Under(Manager.canvasNormal).Node.AddComponent<VideoAd>();
    }

    /// <summary>
    /// The callback only counts, so `_rewards` is the number of times the button paid.
    /// </summary>
    void Press() => _button.ShowAd(() => _rewards++);

    void GiveTickets(long count) => PropData.Instance.AddProp(VideoAd.TicketId, count, 0, false);

    long Tickets => PropData.Instance.GetGuangGaoQuan();
    /// <summary>
    /// Rises for a ticket as well as for a video, since both count as a view for the task.
    /// </summary>
    long AdViews => TaskData.Instance.GetCount(AdTask);
    /// <summary>
    /// Looked up afresh through its active confirm button, so null means no ticket offer is on
    /// screen.
    /// </summary>
    AdDialog? Dialog => UiTesting.FindActive("btnConfirm")?.GetComponentInParent<AdDialog>();

    [Fact]
    public void Without_tickets_a_video_plays_and_its_reward_counts_once()
    {
        Press();
        Assert.Null(Dialog);
        Host.RunUntil(() => _rewards > 0, 1);
        // Extra frames give a second payment the chance to show up before the counts are compared.
        Host.RunFrames(3);
        Assert.Equal((1, 1L, 1L), (_rewards, AdViews, PlayerData.Instance.AdCount));
        Assert.False(Manager.IsTouchBlocked);
        Assert.Null(UiTesting.FindActive("btnClose"));
    }

    [Fact]
    public void A_ticket_pays_at_once_on_a_day_the_player_chose_not_to_be_asked_and_the_next_day_asks_again()
    {
        GiveTickets(3);
        // The choice not to be asked is stored as a date and holds only while that date is today.
        SaveStore.Current.SetString(VideoAd.CouponKey, SaveClock.Today);
        Press();
        Assert.Equal((1, 2L, 1L), (_rewards, Tickets, AdViews));
        Assert.Null(Dialog);

        // The stored date is now yesterday's, so the dialog returns and nothing is paid until it
        // is answered.
        Advance(TimeSpan.FromDays(1));
        Press();
        Assert.NotNull(Dialog);
        Assert.Equal(1, _rewards);
    }

    [Fact]
    public void Confirming_without_the_toggle_spends_one_and_asks_again_and_cancelling_plays_a_video()
    {
        GiveTickets(2);
        Press();
        Host.RunFrames(1);
        Assert.Equal("2", Dialog!.propCost.textPrice.Text);
        Tap("btnConfirm");
        Host.RunFrames(2);
        Assert.Equal((1, 1L), (_rewards, Tickets));
        Assert.Equal("", SaveStore.Current.GetString(VideoAd.CouponKey, ""));

        // Cancelling declines the ticket, not the video: one ticket stays, and the two views are
        // one by ticket and one by video.
        Press();
        Host.RunFrames(1);
        Tap("btnCancel");
        Host.RunUntil(() => _rewards == 2, 1);
        Assert.Equal(1L, Tickets);
        Assert.Equal("", SaveStore.Current.GetString(VideoAd.CouponKey, ""));
        Assert.Equal(2L, AdViews);
    }

    [Fact]
    public void Confirming_with_the_toggle_stops_the_questions_for_the_day()
    {
        GiveTickets(2);
        Press();
        Host.RunFrames(1);
        Dialog!.toggle.IsOn = true;
        Tap("btnConfirm");
        Host.RunFrames(2);
        Assert.Equal(SaveClock.Today, SaveStore.Current.GetString(VideoAd.CouponKey, ""));
        Press();
        Assert.Null(Dialog);
        Assert.Equal((2, 0L), (_rewards, Tickets));
    }

    [Fact]
    public void Dismissing_the_ticket_offer_by_a_tap_outside_does_nothing_at_all()
    {
        GiveTickets(1);
        Press();
        Host.RunFrames(1);
        // Lands outside the dialog. Unlike the cancel button, this must not start a video.
        Host.Headless!.Tap(new System.Numerics.Vector2(375, 60));
        Host.RunFrames(2);
        Assert.Null(Dialog);
        Assert.Equal((0, 1L, 0L), (_rewards, Tickets, AdViews));
        Assert.False(Manager.IsTouchBlocked);
        Assert.Null(UiTesting.FindActive("txtCountdown"));
    }

    public enum Exit { Rewarded, NotVerified, Invalid, LoadError, VideoError, ClosedEarly }

    [Theory]
    [InlineData(Exit.Rewarded, false)]
    [InlineData(Exit.NotVerified, false)]
    [InlineData(Exit.Invalid, true)]
    [InlineData(Exit.LoadError, true)]
    [InlineData(Exit.VideoError, true)]
    [InlineData(Exit.ClosedEarly, true)]
    [InlineData(Exit.Rewarded, true)]
    public void Every_way_out_of_a_video_frees_touch_and_time_and_only_a_verified_reward_pays_once(Exit exit, bool treasureMap)
    {
        var network = new ScriptedAdNetwork();
        RewardVideo.Loader = network;
        DataManager.SetTreasureMap(treasureMap);
        Press();
        // Touch is blocked from the press on, before the network has answered, so a failed load
        // has to release it too.
        Assert.True(Manager.IsTouchBlocked);
        Assert.Equal(treasureMap ? 0 : 1, Time.TimeScale);

        // No ad was shown, so there is no play listener and no close to report.
        if (exit == Exit.LoadError) network.LoadListener!.OnError(40001, "no fill");
        else
        {
            network.Loaded();
            var play = network.PlayListener!;
            // `ClosedEarly` has no case: the close below is all it reports.
            switch (exit)
            {
                case Exit.Rewarded:
                    play.OnRewardArrived(true, 0, true);
                    play.OnRewardArrived(true, 0, true);   // a network that reports twice
                    break;
                case Exit.NotVerified: play.OnRewardArrived(true, 0, false); break;
                case Exit.Invalid: play.OnRewardArrived(false, 0, true); break;
                case Exit.VideoError: play.OnVideoError(); break;
            }
            // Follows a video error too, so the button must bear both endings of one video.
            play.OnAdClose();
        }
        Host.RunFrames(2);

        bool paid = exit == Exit.Rewarded;
        Assert.Equal(paid ? 1 : 0, _rewards);
        Assert.Equal(paid ? 1L : 0L, AdViews);
        Assert.Equal(paid ? 1L : 0L, PlayerData.Instance.AdCount);
        Assert.False(Manager.IsTouchBlocked);
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void The_stand_in_video_pays_after_its_countdown_and_pays_nothing_when_closed_early()
    {
        DeploymentSettings.Current = new DeploymentSettings { RewardedVideoSeconds = 3 };
        Press();
        Host.RunFrames(1);
        Assert.Equal("3秒后可领取奖励", Host.TextOf("txtCountdown"));
        Host.Step(1.5f);
        Tap("btnClose");
        Host.RunFrames(2);
        Assert.Equal(0, _rewards);
        Assert.False(Manager.IsTouchBlocked);
        Assert.Null(UiTesting.FindActive("txtCountdown"));

        Press();
        // Passes the 3 second countdown, and the reward comes then; closing afterwards adds none.
        Host.Step(3.2f);
        Assert.Equal(1, _rewards);
        Assert.Equal("奖励已发放", Host.TextOf("txtCountdown"));
        Tap("btnClose");
        Host.RunFrames(2);
        Assert.Equal(1, _rewards);
        Assert.Null(UiTesting.FindActive("txtCountdown"));
    }

    [Fact]
    public void The_stand_in_counts_in_real_time_while_a_treasure_map_pauses_the_game()
    {
        DeploymentSettings.Current = new DeploymentSettings { RewardedVideoSeconds = 2 };
        DataManager.SetTreasureMap(true);
        Press();
        // The map sets the time scale to 0, so a countdown on game time would never reach its 2
        // seconds.
        Host.Step(2.5f);
        Assert.Equal(1, _rewards);
        Tap("btnClose");
        Host.RunFrames(1);
        Assert.Equal(1, Time.TimeScale);
    }

    /// <summary>
    /// The rows imply no wait after 10 videos, 10 seconds after 11, 20 after 51 and 30 after 101.
    /// The remainder is rounded up: 30 - 29.5 leaves 0.5, shown as 1.
    /// </summary>
    [Theory]
    [InlineData(10, 0, true, "")]
    [InlineData(11, 7, false, "请等待3秒后再次操作")]
    [InlineData(11, 10, true, "")]
    [InlineData(51, 5, false, "请等待15秒后再次操作")]
    [InlineData(101, 29.5, false, "请等待1秒后再次操作")]
    public void A_host_that_reports_finished_videos_gets_the_daily_cooldown(int watched, double secondsLater, bool plays, string toast)
    {
        var network = new ScriptedAdNetwork();
        RewardVideo.Loader = network;
        SaveStore.Current.SetString(VideoAd.DateKey, SaveClock.Today);
        // One short of `watched`, because the `OnClose(true)` below adds the last one.
        SaveStore.Current.SetInt(VideoAd.CountKey, watched - 1);
        // Makes the first load, which the network never answers; a second load therefore means the
        // later press was let through.
        _button.ShowAd(() => { });
        _button.OnClose(true);   // the host's end of one more video
        Assert.Equal(watched, SaveStore.Current.GetInt(VideoAd.CountKey, 0));
        Advance(TimeSpan.FromSeconds(secondsLater));
        Press();
        Assert.Equal(plays ? 2 : 1, network.Loads);
        Assert.Equal(plays ? [] : new List<string> { toast }, Toasts());
        Assert.Equal(plays, Manager.IsTouchBlocked);
    }

    [Fact]
    public void A_host_error_shows_its_code_and_frees_touch()
    {
        // Blocked by hand, as no video is running, so the final check shows that `OnError` itself
        // releases touch.
        Manager.BlockTouch(0);
        _button.OnError(5, "timeout");
        Assert.Equal(["广告加载错误 code:5 msg:timeout"], Toasts());
        Assert.False(Manager.IsTouchBlocked);
    }
}

public sealed class BannerAdTests : GameUiTest
{
    [Fact]
    public void A_banner_stands_empty_and_creating_it_shows_and_loads_nothing()
    {
        // Installed only to count loads, so that a banner asking for an ad would be noticed.
        var network = new ScriptedAdNetwork();
        RewardVideo.Loader = network;
        var node = Group("banner", (750, 120)).Under(Manager.canvasNormal);
        var banner = node.AddComponent<BannerAd>();
        Host.RunFrames(1);
        banner.CreateBannerAd();
        Host.RunFrames(1);
        Assert.Empty(node.Children);
        Assert.Equal(0, network.Loads);
        Assert.False(Manager.IsTouchBlocked);
    }
}
