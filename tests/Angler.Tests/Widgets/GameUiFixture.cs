/*
 * Sets up and tears down the headless game that the widget tests inherit. The constructor works in
 * a fixed order: deployment settings, then table rows, then the player's current rows, and only
 * then the screen manager, hooks and toasts, which work on top of that data. Tests drive the
 * result through two separate clocks, host frames for screens and timers and Save.Now for the
 * game's date and time.
 */
using Angler.Game;
using Angler.Game.Ads;
using Angler.Game.Fishing;
using Angler.Kit.Config;
using Angler.Tests.Data;
using Angler.Tests.Kit;

namespace Angler.Tests.Widgets;

/// <summary>
/// A headless game with the screen manager standing over a fresh save and a small table set: vitality
/// 100 at most and 300 s a unit, a first stage with a price factor, and the items the screens use.
/// </summary>
public class GameUiTest : IDisposable
{
    public const string AdTask = "weekly_ads", SaleTask = "weekly_sale", PowerTask = "weekly_power";

    protected readonly SaveFixture Save = new();
    protected GameHost Host => Save.Host;
    protected GUIManager Manager { get; }
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the settings as they were
    /// before the test replaced them.
    /// </summary>
    readonly DeploymentSettings _previousSettings = DeploymentSettings.Current;

    protected GameUiTest()
    {
        // A rewarded video of zero seconds ends within a few frames, so tests need not wait for
        // it.
        DeploymentSettings.Current = new DeploymentSettings { AdAppId = "test", RewardedVideoSeconds = 0 };
        var config = Save.Config;
        Attribute("other_tilishangxian", 100);
        Attribute("other_tilihuifu_base", 300);
        Attribute("other_tilihuifu", 0);
        Attribute("yangguangshangxian", 50);
        Attribute("yangguanghuifu_base", 60);
        Attribute("yangguanghuifu", 0);
        Attribute("other_shoumaijiqiao", 0);
        Attribute("guajishijian", 0);
        foreach (var id in new[] { ResData.LingShiId, ResData.VitalityId, ResData.LifeId, ResData.AgeId })
            config.resource.Add(new resource { id = id, name = id, base_value = id == ResData.VitalityId ? 100 : 0 });
        config.main_level.Add(new main_level { id = "stage_1", order = 1, map_id = "map_1", price_para = 1.5f });
        config.task_weekly.Add(new task_weekly { id = AdTask, task_type = "guanggao_cishu", task_value = 100 });
        config.task_weekly.Add(new task_weekly { id = SaleTask, task_type = "lingshi_chushouyu", task_value = 100 });
        config.task_weekly.Add(new task_weekly { id = PowerTask, task_type = "power", task_value = 100 });
        Save.Item(VideoAd.TicketId, type: 8);
        var pill = Save.Item(VitalityTips.PillId, type: 3, useType: 1);
        pill.add_res = "tili,30";
        Save.Item(PopupSmallBagOpen.SpiritStones, useType: 2).add_res = "lingshi,1";
        // Has to follow the main_level row above, since the current rows are looked up in the
        // tables.
        PlayerData.Instance.SetCurrentRows();
        Manager = GUIManager.Instance;
        GameHooks.Connect();
        Save.ListenToToasts();
        Host.RunFrames(1);
    }

    protected void Attribute(string id, float baseValue) =>
        Save.Config.attribute.Add(new attribute { id = id, name = id, base_value = baseValue });

    public virtual void Dispose()
    {
        // Time scale and settings are static and would carry over into the next test.
        Time.TimeScale = 1;
        DeploymentSettings.Current = _previousSettings;
        Save.Dispose();
    }

    protected void Tap(string name) => Host.Tap(name);

    protected Node Find(string name) => UiTesting.Require(name);

    protected static List<string> Toasts() => KitFixture.ToastTexts();

    protected long Stones => ResData.Instance.LingShi.Decode();

    /// <summary>
    /// Moves the save clock alone. No frame runs, so a timer notices the new time only once the
    /// host is stepped.
    /// </summary>
    protected void Advance(TimeSpan span)
    {
        Save.Now += span;
    }
}
