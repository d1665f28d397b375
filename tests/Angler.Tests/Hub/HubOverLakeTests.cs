using Angler.Game;
using Angler.Game.Hub;
using Angler.Tests.Fishing;

namespace Angler.Tests.Hub;

/// <summary>The hub over the real lake, on the shipped tables and pictures.</summary>
[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class HubOverLakeTests
{
    [Fact]
    public void Every_control_of_the_lake_and_every_entry_of_the_hub_has_its_own_room_on_the_screen()
    {
        using var lake = new LakeFixture();
        GameTemplates.RegisterAll();
        // Everything the hub can show at once: both reward entries with their countdowns, every feature open.
        PlayerData.Instance.IsNextDayReward = false;
        PlayerData.Instance.FishCount = new EncodeNumber(5);
        UserData.Instance.RegisterTime = SaveClock.Timestamp();
        var scene = lake.LoadLake();
        var hub = MainUI.Instance ?? throw new InvalidOperationException("The lake carries no hub.");
        lake.Host.RunFrames(2);
        var canvas = hub.Node.Parent!.Rect;
        scene.goChallenge!.SetActive(true);
        scene.portal.monsterTips!.Node.Parent!.SetActive(true);
        scene.Node.FindDeep("FishEvent")!.SetActive(true);

        var lakeControls = new[] { "titleBar", "buttonMap", "buttonCast", "buttonAuto", "FishEvent", "monsterHint", "PrefabJoystick" }
            .Select(n => (n, scene.Node.FindDeep(n) ?? throw new InvalidOperationException("No " + n))).ToList();
        var resources = Angler.Game.Widgets.ResUI.Instance!;
        lakeControls.Add(("resource bar", resources.Node));
        // The bar spans the top edge behind the map button; its head is what the button must keep clear of.
        lakeControls.Add(("player head", resources.playerHead.Node));
        var hubEntries = hub.Node.GetComponentsInChildren<TipsButton>().Where(b => b.Node.ActiveInHierarchy && !IsUnder(b.Node, hub.goWorldMenu))
            .Select(b => (b.Node.Name, b.Node)).ToList();
        hubEntries.Add(("goNextDayReward", hub.goNextDayReward));
        hubEntries.Add(("MainTask", hub.mainTask.Node));
        hubEntries.Add(("bottomBar", hub.Node.FindDeep("bottomBar")!));
        Assert.True(hub.textNextDayCountDown.Node.ActiveInHierarchy && hub.textSevenRewardCountDown.Node.ActiveInHierarchy);

        var screen = new RectF(-Canvas.DesignWidth / 2, -Canvas.DesignHeight / 2, Canvas.DesignWidth, Canvas.DesignHeight);
        // A drawn button's caption may hang under its disc: it needs its room too.
        RectF Room(Node n)
        {
            var b = n.Rect.GetBoundsIn(canvas);
            if (n.Find(Ui.CaptionName) is not { } caption) return b;
            var c = caption.Rect.GetBoundsIn(canvas);
            return RectF.FromMinMax(System.Numerics.Vector2.Min(b.Min, c.Min), System.Numerics.Vector2.Max(b.Max, c.Max));
        }
        var all = lakeControls.Concat(hubEntries).Select(c => (c.Item1, Bounds: Room(c.Item2))).ToList();
        foreach (var (name, bounds) in all)
            Assert.True(screen.Contains(bounds.Min) && screen.Contains(bounds.Max), name + " leaves the screen");
        foreach (var (name, bounds) in lakeControls.Select(c => (c.Item1, Room(c.Item2))))
            foreach (var (other, otherBounds) in all)
            {
                if (other == name || (other == "resource bar" && name is "buttonMap" or "player head") || (name == "resource bar" && other == "player head")) continue;
                Assert.True(bounds.Intersect(otherBounds).IsEmpty, $"{name} {bounds} lies under {other} {otherBounds}");
            }
    }

    static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }
}
