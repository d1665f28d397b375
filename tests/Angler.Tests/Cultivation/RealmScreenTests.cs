/*
 * Tests the realm screen: paying for a level, ageing, attribute toasts, age events, the next-day
 * gift, the rod and ship entries and the realm list. Most tests set the wallet, open the screen,
 * tap btnPractice and compare level, stones, lifespan and age. The player starts at level 1 and
 * age 16 on the base class's tables, so each level-up follows the prices there: 2 years and 100
 * stones, then 3 years and 200 stones, then nothing. Encounters land in Opened, while the gift is
 * a real popup found through Gift().
 */
using Angler.Game;
using Angler.Game.Cultivation;
using Angler.Kit.Config;

namespace Angler.Tests.Cultivation;

public sealed class RealmScreenTests : CultivationTest
{
    PopupUpgrade Open()
    {
        var screen = Manager.Open<PopupUpgrade>();
        Host.RunFrames(1);
        return screen;
    }

    static long Life => ResData.Instance.Life.Decode();

    /// <summary>
    /// Level 1 costs 2 years and 100 stones. The first case has the stones but exactly 2 years, the
    /// second has the years but is one stone short. The data lists lifespan first, while SetWallet
    /// takes stones first.
    /// </summary>
    [Theory]
    [InlineData(2, 100, PopupUpgrade.LifeToast)]     // lifespan equal to the years spent is not enough
    [InlineData(3, 99, PopupUpgrade.StonesToast)]
    public void A_level_up_the_wallet_cannot_pay_changes_nothing(long life, long stones, string toast)
    {
        SetWallet(stones, life);
        var screen = Open();
        Tap("btnPractice");
        Host.RunFrames(1);

        Assert.Equal([toast], Toasts());
        Assert.Equal((1L, stones, life, 16L), (PlayerData.Instance.PlayerLevel, Stones, Life, ResData.Instance.Age));
        Assert.False(screen.btnPractice.IsInteractable());
        // A refused attempt must not count towards the practice task either.
        Assert.Equal(0, TaskData.Instance.GetCount("xiulian_cishu"));
    }

    [Fact]
    public void A_level_up_pays_ages_the_player_and_toasts_only_the_attributes_that_change()
    {
        // Gives the main task a row to count on; its progress is kept under the row's id,
        // task_main_1.
        Save.Config.task_main.Add(new Angler.Data.Config.task_main { id = "task_main_1", task_type = "xiulian_cishu", task_value = 5 });
        SetWallet(100, 3);
        // Subscribed before the tap, since it hears only what is raised later.
        var mainTasks = Listen("UpdateTask");
        var screen = Open();
        Assert.Equal(("练气", "一层", "闭关2年"), (screen.bigLevel.Text, screen.smallLevel.Text, screen.txtBtnUpgrade.Text));
        // Realm, rod and ship added up: attack 10 + 5, health 100 + 20 + 15, defence 5 + 2. The
        // lines follow the attributes' priority.
        Assert.Equal(["攻击   15", "气血   135", "防御   7", "暴击   0%"], Lines(screen.battleAttr));   // with the rod and ship rows
        long before = PlayerData.Instance.GetXiuWei();
        // Drops what was shown while opening, so the list compared below holds the level-up alone.
        Save.Toasts.Clear();

        Tap("btnPractice");
        Host.RunFrames(1);

        // Stones equal to the price are enough; they fall to 0.
        Assert.Equal((2L, 0L, 1L, 18L), (PlayerData.Instance.PlayerLevel, Stones, Life, ResData.Instance.Age));
        // Attack is 10 in both rows and gets no toast; health goes from 100 to 150 and defence
        // from 5 to 8.
        Assert.Equal(["气血 +50", "防御 +3"], Save.Toasts);
        Assert.Equal(1, TaskData.Instance.GetCount("task_main_1"));
        Assert.Contains(TaskType.Mainly, mainTasks.OfType<TaskType>());
        Assert.Equal(("二层", "闭关3年"), (screen.smallLevel.Text, screen.txtBtnUpgrade.Text));
        Assert.Equal(["攻击   15", "气血   185", "防御   10", "暴击   0%"], Lines(screen.battleAttr));
        long after = PlayerData.Instance.GetXiuWei();
        Assert.Equal("修为:" + after, screen.txtXiuWei.Text);
        // The tip counts from the power just before paying.
        Assert.Equal("+" + (after - before), Assert.Single(RiseTipsShown()).textDelta.Text);
    }

    [Fact]
    public void Age_events_open_once_for_each_age_reached_and_the_second_realm_opens_the_next_day_gift()
    {
        // The only event is at 21. The player goes 16, 18, 21, 21, so one step misses the age, one
        // reaches it and one stays on it.
        Save.Config.age_event.Add(new Angler.Data.Config.age_event { id = "age_b", age = 21, event_id = "event_b" });
        SetWallet(10_000, 100);
        Open();

        Tap("btnPractice");   // to level 2 at age 18: no event for that age
        var gift = Gift();
        Assert.NotNull(gift);
        Assert.Empty(Opened);
        Assert.Equal(0, SaveStore.Current.GetInt(PopupUpgrade.AgeEventKey, 0));
        // Closed here, so that the last assertion can show that later realms do not open it again.
        gift.Close();
        Host.RunFrames(1);

        Tap("btnPractice");   // to level 3 at age 21
        Host.RunFrames(1);
        Assert.Equal(["event event_b"], Opened);
        // The age reached is saved, and this is what keeps the event from opening twice at 21.
        Assert.Equal(21, SaveStore.Current.GetInt(PopupUpgrade.AgeEventKey, 0));

        Tap("btnPractice");   // to level 4, which costs no years: still 21, shown already
        Host.RunFrames(1);
        Assert.Equal(4, PlayerData.Instance.PlayerLevel);
        Assert.Equal(["event event_b"], Opened);
        Assert.Null(Gift());
    }

    [Fact]
    public void The_name_plate_shows_a_name_with_tags_as_written_and_follows_a_rename()
    {
        // The name comes back from the server's copy of the save, so it may hold anything a player typed.
        UserData.Instance.Name = "<b>钓翁</b>";
        // PlainText has to return the tags as typed. If the label took them as markup, they would
        // be missing from it.
        var screen = Open();
        Assert.Equal("<b>钓翁</b>", screen.nickName.PlainText);

        UserData.Instance.Name = "<color=#ff0000>渔</color>";
        // The screen is open already, so the new name can only come in through this event.
        EventManager.TriggerEvent("EventRename");
        Assert.Equal("<color=#ff0000>渔</color>", screen.nickName.PlainText);
    }

    [Fact]
    public void The_next_day_gift_the_second_realm_opens_on_the_day_of_registration_can_be_left()
    {
        // Registered at this very moment, so the next day has not come and the gift is shown in
        // its waiting state.
        UserData.Instance.RegisterTime = new DateTimeOffset(Save.Now, TimeSpan.Zero).ToUnixTimeMilliseconds();
        SetWallet(100, 3);
        Open();
        Tap("btnPractice");
        Host.RunFrames(1);

        var gift = Gift();
        Assert.NotNull(gift);
        // Not claimable yet: a tap outside closes it, as its hint says.
        Assert.Equal((true, false, true), (gift.isTouchClose, gift.goGetBtn.ActiveSelf, gift.goCloseTips.ActiveSelf));
    }

    [Fact]
    public void When_the_second_realm_also_reaches_an_age_event_the_event_is_asked_for_first()
    {
        Save.Config.age_event.Add(new Angler.Data.Config.age_event { id = "age_a", age = 18, event_id = "event_a" });
        SetWallet(100, 3);
        // Starts as null, so "the event never opened" stays distinct from "the gift was not open
        // yet".
        bool? giftOpenAtEvent = null;
        // Replaces the base class's recorder with one that also looks for the gift at the moment
        // of the call.
        GameHooks.Fishing.OpenEncounter = id =>
        {
            Opened.Add("event " + id);
            giftOpenAtEvent = Gift() is not null;
        };
        Open();
        Tap("btnPractice");
        Assert.Equal(["event event_a"], Opened);
        Assert.Equal(false, giftOpenAtEvent);
        Assert.NotNull(Gift());
    }

    [Fact]
    public void At_the_last_realm_the_button_reads_full_has_no_price_and_takes_no_taps()
    {
        // Level 4 is the last row of the table. The wallet is full, so a missing charge cannot be
        // put down to a lack of funds.
        PlayerData.Instance.PlayerLevel = 4;
        SetWallet(10_000, 100);
        var screen = Open();
        Assert.Equal(PopupUpgrade.MaxLevel, screen.txtBtnUpgrade.Text);
        Assert.False(screen.propCost.Node.ActiveSelf);
        Tap("btnPractice");
        Host.RunFrames(1);
        Assert.Equal((4L, 10_000L, 100L), (PlayerData.Instance.PlayerLevel, Stones, Life));
        Assert.Empty(Toasts());
    }

    /// <summary>
    /// Each entry is tried on both sides of its limit: the rod is locked at stage 40 and open at
    /// 41, the ship locked at 60 and open at 61. A null toast marks the open case.
    /// </summary>
    [Theory]
    [InlineData("btnRod", 40, PopupUpgrade.RodLockToast, null)]
    [InlineData("btnRod", 41, null, UpgradeType.Rod)]
    [InlineData("btnShip", 60, PopupUpgrade.ShipLockToast, null)]
    [InlineData("btnShip", 61, null, UpgradeType.Ship)]
    public void The_rod_and_the_ship_open_after_their_stages(string button, long stage, string? toast, UpgradeType? opened)
    {
        PlayerData.Instance.BattleLevel = stage;
        Open();
        // Locked, the entry is drawn at half opacity before any tap.
        Assert.Equal(toast is null ? 1f : PopupUpgrade.LockedAlpha, Angler.Engine.UI.CanvasGroup.AlphaOf(UiTesting.Require(button)), 3);
        Tap(button);
        Host.RunFrames(3);
        Assert.Equal(toast is null ? [] : [toast], Toasts());
        var screen = Manager.FindPopup("PrefabUpgradeProp")?.GetComponent<UpgradeProp>();
        // With no popup the left side is null as well, which is what the locked cases expect.
        Assert.Equal(opened, screen?.Type);
    }

    [Fact]
    public void The_guide_frames_the_level_up_button_until_it_is_tapped()
    {
        // The base constructor finished this step, so both the instance in memory and its saved
        // copy have to go before the guide shows again.
        NewbieGuideData.ResetInstance();
        SaveStore.Current.DeleteKey("NewbieGuideData");
        Open();
        Assert.NotNull(UiTesting.FindActive("arrow"));

        Tap("btnPractice");
        Host.RunFrames(1);
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(PopupUpgrade.GuideStep));
        Assert.Null(UiTesting.FindActive("arrow"));
    }

    [Fact]
    public void The_realm_list_marks_the_current_realm_and_a_tap_on_it_hides_it()
    {
        // Level 3 is the first level of the second realm, so the second entry must be marked. The
        // list has one entry per realm, not per level.
        PlayerData.Instance.PlayerLevel = 3;
        var screen = Open();
        Tap("btnLevel");
        Host.RunFrames(1);
        Assert.True(screen.goLevelList.ActiveSelf);
        var entries = screen.transformLevelList.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(["练气", "筑基"], entries.Select(e => e.Find("txtRealm")!.GetComponent<Label>()!.Text));
        Assert.Equal([false, true], entries.Select(e => e.Find("imgSelect")!.ActiveSelf));
        Assert.Equal(PopupUpgrade.CurrentRealmColor, entries[1].Find("txtRealm")!.GetComponent<Label>()!.Color);

        Tap("goLevelList");
        Host.RunFrames(1);
        Assert.False(screen.goLevelList.ActiveSelf);
    }

    [Fact]
    public void The_hint_that_says_to_tap_for_the_realms_opens_the_list_itself()
    {
        var screen = Open();
        // The hint text is a tap target of its own, besides btnLevel.
        Tap("txtLevelHint");
        Host.RunFrames(1);
        Assert.True(screen.goLevelList.ActiveSelf);
    }
}
