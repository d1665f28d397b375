/*
 * Tests how vitality and sunshine refill over time and how the refill popup gives vitality through
 * videos and pills. A recovery component compares a start time stored in PlayerData with the save
 * clock each time its timer ticks, adds the units that have passed and stores a new start, or 0
 * once the value is full. Tests therefore move the save clock first and then step the host,
 * because neither has an effect on the refill alone.
 */
using Angler.Game.Ads;
using Angler.Game.Fishing;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;

namespace Angler.Tests.Widgets;

public sealed class RegenerationTests : GameUiTest
{
    /// <summary>
    /// The label is attached before the first frame runs, so the component has it when it starts
    /// and writes its text.
    /// </summary>
    VitalityRecovery Display()
    {
        var recovery = Group("vitality", (200, 60)).Under(Manager.canvasNormal).AddComponent<VitalityRecovery>();
        recovery.txtVitality = Text("txtVitality", "", 30, Color.White, (200, 60)).Under(recovery);
        Host.RunFrames(1);
        return recovery;
    }

    static long Vitality
    {
        get => ResData.Instance.Vitality.Decode();
        set => ResData.Instance.Vitality = new EncodeNumber(value);
    }

    long Now => SaveClock.Timestamp();

    // Advances the save clock and lets the 5-second timer tick once.
    void Tick(double seconds)
    {
        Advance(TimeSpan.FromSeconds(seconds));
        Host.Step(RecoveryBase.TickSeconds);
    }

    [Fact]
    public void A_unit_comes_only_once_its_whole_time_has_passed_and_the_next_counts_from_that_tick()
    {
        Vitality = 50;
        var display = Display();
        long start = Now;
        Assert.Equal(start, PlayerData.Instance.VitalityTime);
        // One second short of the 300 a unit takes, so nothing is added.
        Tick(299);
        Assert.Equal(50, Vitality);
        Tick(5);   // 304 s after the start
        Assert.Equal(51, Vitality);
        Assert.Equal("51/100", display.txtVitality.Text);
        Assert.Equal(Now, PlayerData.Instance.VitalityTime);   // the 4 s beyond the unit are dropped
        // Had the 4 dropped seconds been kept, 4 + 296 would make a full unit here. The next one
        // comes only at 296 + 4 seconds after the last tick.
        Tick(296);
        Assert.Equal(51, Vitality);
        Tick(4);
        Assert.Equal(52, Vitality);
    }

    [Fact]
    public void Coming_back_after_ten_hours_fills_up_at_once_and_stops_the_refill()
    {
        Vitality = 0;
        var first = Display();
        Node.Destroy(first.Node);   // the scene ends; the stored start time stays
        Host.RunFrames(1);
        Assert.NotEqual(0, PlayerData.Instance.VitalityTime);

        // Ten hours are 36,000 s or 120 units, more than the 100 that fit, so the value stops at
        // the maximum. A start time of 0 then marks that no refill is running.
        Advance(TimeSpan.FromHours(10));
        var again = Display();
        Assert.Equal(100, Vitality);
        Assert.Equal("100/100", again.txtVitality.Text);
        Assert.False(again.IsRecovering);
        Assert.Equal(0, PlayerData.Instance.VitalityTime);
        Assert.Equal(0, VitalityRecovery.GetRecoveryTime());
    }

    [Fact]
    public void Vitality_above_the_maximum_shows_as_it_is_and_refills_only_once_it_drops_below()
    {
        Vitality = 130;
        var display = Display();
        Assert.Equal("130/100", display.txtVitality.Text);
        Assert.False(display.IsRecovering);
        // Dropping below the maximum starts the refill at once, without a tick. The answer is the
        // missing units times 300 s: 1 gives 300, and 5 below give 1500.
        Vitality = 99;
        Assert.True(display.IsRecovering);
        Assert.Equal(300, VitalityRecovery.GetRecoveryTime());
        Vitality = 95;
        Tick(100);   // part of a unit waited changes nothing in the answer
        Assert.Equal(1500, VitalityRecovery.GetRecoveryTime());
    }

    [Fact]
    public void A_stored_start_in_the_future_is_taken_as_now()
    {
        Vitality = 10;
        PlayerData.Instance.VitalityTime = Now + 3_600_000;
        // The start has to be reset when the display appears. Otherwise no unit would come until
        // the clock had caught up with the stored time.
        Display();
        Assert.Equal(Now, PlayerData.Instance.VitalityTime);
        Tick(300);
        Assert.Equal(11, Vitality);
    }

    [Fact]
    public void A_refill_time_of_zero_refills_nothing_and_keeps_the_game_running()
    {
        // The number of units comes from dividing by this time, so zero needs a case of its own:
        // nothing is added, and the log mentions it.
        Save.Config.attribute.Find(a => a.id == "other_tilihuifu_base")!.base_value = 0;
        Vitality = 10;
        Display();
        Tick(3600);
        Assert.Equal(10, Vitality);
        Assert.Contains(Save.Log, line => line.Contains("refill time"));
    }

    [Fact]
    public void Sunshine_refills_the_same_way_with_its_own_values()
    {
        ResData.Instance.Sunshine = 10;
        var recovery = Group("sunshine", (200, 60)).Under(Manager.canvasNormal).AddComponent<SunshineRecovery>();
        recovery.textValue = Text("textValue", "", 30, Color.White, (200, 60)).Under(recovery);
        Host.RunFrames(1);
        Assert.Equal("10", recovery.textValue.Text);
        // 125 s hold two whole units of 60 s, and both are added in a single tick. The hour after
        // that is worth 60 more, which the maximum of 50 cuts short.
        Tick(125);   // 60 s a unit
        Assert.Equal(12, ResData.Instance.Sunshine);
        Tick(3600);
        Assert.Equal(50, ResData.Instance.Sunshine);
        Assert.Equal(0, PlayerData.Instance.SunshineTime);
    }
}

public sealed class VitalityTipsTests : GameUiTest
{
    /// <summary>
    /// The popup arrives through a callback, so the host runs until it is there. One more frame
    /// lets it fill its texts.
    /// </summary>
    VitalityTips Open()
    {
        Node? screen = null;
        Manager.OpenPopup(VitalityRecovery.RefillPopup, n => screen = n);
        Host.RunUntil(() => screen is not null, 1);
        Host.RunFrames(1);
        return screen!.GetComponent<VitalityTips>()!;
    }

    [Fact]
    public void The_resource_bars_plus_opens_the_refill()
    {
        Templates.TryInstantiate(ResUI.TemplateName, Manager.canvasNormal);
        Host.RunFrames(1);
        Tap("btnAddVitality");
        Host.RunFrames(1);
        Assert.NotNull(Manager.canvasNormal.GetComponentInChildren<VitalityTips>());
    }

    [Fact]
    public void A_video_gives_thirty_vitality_even_when_full_and_counts_toward_twenty_a_day()
    {
        var tips = Open();
        Assert.Equal("每日次数: 0/20", tips.textCount.Text);
        // The 30 are added on top of a full 100, so this reward is not held to the maximum as the
        // timed refill is.
        Tap("btnVideoAd");
        Host.RunFrames(3);
        Assert.Equal(130, ResData.Instance.Vitality.Decode());
        Assert.Equal("每日次数: 1/20", tips.textCount.Text);

        // With the count already at 20 the tap ends in a toast, and vitality stays at 130.
        PlayerData.Instance.VitalityCount = 20;
        Tap("btnVideoAd");
        Host.RunFrames(3);
        Assert.Equal(130, ResData.Instance.Vitality.Decode());
        Assert.Equal(["今日兑换次数已达上限"], Toasts());
    }

    [Fact]
    public void A_new_day_resets_the_count_only_when_the_popup_opens()
    {
        var player = PlayerData.Instance;
        // The date is stored along with the count, and the popup compares it with today when it
        // opens. Passing midnight alone therefore leaves the count at 20.
        player.VitalityDate = SaveClock.Today;
        player.VitalityCount = 20;
        Advance(TimeSpan.FromDays(1));
        Assert.Equal(20, player.VitalityCount);
        var tips = Open();
        Assert.Equal((0, SaveClock.Today), (player.VitalityCount, player.VitalityDate));
        Assert.Equal("每日次数: 0/20", tips.textCount.Text);
    }

    [Fact]
    public void A_pill_is_used_through_the_bag_and_none_held_is_refused()
    {
        ResData.Instance.Vitality = new EncodeNumber(5);
        var tips = Open();
        Tap("btnProp");
        Host.RunFrames(1);
        Assert.Equal(["道具数量不足"], Toasts());

        PropData.Instance.AddProp(VitalityTips.PillId, 2, 0, false);
        // The pills were added behind the open popup, so Init has to read the bag again before the
        // button can use one. The pill's row gives 30, which makes 5 + 30 = 35.
        tips.Init();
        Tap("btnProp");
        Host.RunFrames(1);
        Assert.Equal(35, ResData.Instance.Vitality.Decode());
        Assert.Equal(1, PropData.Instance.GetPropCountById(VitalityTips.PillId));
        Assert.Equal("1", tips.propItem.CountText!.Text);
    }

    [Fact]
    public void A_video_that_grants_nothing_leaves_count_and_vitality()
    {
        var network = new Ads.ScriptedAdNetwork();
        // The scripted network has to be in place before the tap, so that the test itself decides
        // how the load ends.
        RewardVideo.Loader = network;
        Open();
        Tap("btnVideoAd");
        network.LoadListener!.OnError(1, "no fill");
        Host.RunFrames(2);
        // The failed load must not use up one of the day's videos, and the screen has to accept
        // taps again afterwards.
        Assert.Equal((0, 100L), (PlayerData.Instance.VitalityCount, ResData.Instance.Vitality.Decode()));
        Assert.False(Manager.IsTouchBlocked);
    }
}
