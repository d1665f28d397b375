using System.Numerics;
using Angler.Game.Hub;
using Angler.Kit.Util;
using Angler.Tests.Kit;
using Angler.Tests.Widgets;
using static Angler.Engine.UI.Ui;

namespace Angler.Tests.Hub;

/// <summary>
/// The game's screens over a fresh save, with the device clock standing on the save clock's instant (in UTC, as the
/// save clock's timestamps are), no alchemy server to ask, and every screen the game asks to open recorded, whether
/// or not its template exists yet.
/// </summary>
public class HubTest : GameUiTest
{
    readonly FixedClock _device;
    readonly List<string> _engineLog = new();

    protected HubTest()
    {
        // A load left pending by an earlier host would never complete under this one.
        Angler.Kit.Res.ResourceLoader.Clear();
        _device = new FixedClock(new DateTimeOffset(Save.Now, TimeSpan.Zero), TimeSpan.Zero);
        TimeUtility.Clock = _device;
        Hooks.Config.AskIdleWorkers = static (_, _) => { };
        Angler.Engine.Log.Written += OnLog;
    }

    /// <summary>Moves both clocks to a local time of the test day (or another day).</summary>
    protected void SetNow(DateTime now)
    {
        Save.Now = now;
        _device.Now = new DateTimeOffset(now, TimeSpan.Zero);
    }

    protected void AdvanceBoth(TimeSpan span) => SetNow(Save.Now + span);

    /// <summary>The account was made this long before now.</summary>
    protected static void RegisteredAgo(DateTime now, TimeSpan ago) =>
        UserData.Instance.RegisterTime = new DateTimeOffset(now - ago, TimeSpan.Zero).ToUnixTimeMilliseconds();

    protected void RegisteredDaysAgo(int days) => RegisteredAgo(Save.Now, TimeSpan.FromDays(days));

    /// <summary>Stands the hub on a canvas of its own, as the lake would, and runs its first frame.</summary>
    protected MainUI OpenHub()
    {
        var canvas = Group("HubCanvas").Add((Canvas _) => { });
        Templates.Instantiate(MainUI.TemplateName, canvas);
        Host.RunFrames(2);
        return MainUI.Instance!;
    }

    void OnLog(LogLevel level, string line) => _engineLog.Add(line);

    /// <summary>Whether a screen was asked for by name: it stands, or its template is still missing.</summary>
    protected bool Opened(string name)
    {
        Host.RunFrames(2);
        return Manager.FindPopup(name) is not null || _engineLog.Exists(l => l.Contains("\"" + name + "\"", StringComparison.Ordinal));
    }

    protected T Screen<T>() where T : Component =>
        Manager.canvasNormal.Children.Select(c => c.GetComponent<T>()).LastOrDefault(s => s is { IsAlive: true })
        ?? throw new InvalidOperationException("No " + typeof(T).Name + " open.");

    protected T Open<T>(string url) where T : Component
    {
        Manager.OpenPopup(url);
        Host.RunFrames(3);
        return Screen<T>();
    }

    /// <summary>Taps the middle of a node's rectangle, whatever its pivot.</summary>
    protected void TapNode(Node node)
    {
        if (!node.ActiveInHierarchy) throw new InvalidOperationException(node.Name + " is not shown.");
        Host.Headless!.Tap(UiTesting.ScreenCentre(node));
    }

    protected static Node Under(Component screen, string name) =>
        screen.Node.FindDeep(name) ?? throw new InvalidOperationException("No " + name + " under " + screen.Node.Name);

    protected static Vector2 At(Node node) => UiTesting.ScreenCentre(node);

    public override void Dispose()
    {
        Angler.Engine.Log.Written -= OnLog;
        TimeUtility.Clock = TimeProvider.System;
        base.Dispose();
    }
}
