/*
 * Loads the real lake with the hub on top and checks by geometry that what they draw does not
 * collide. The first test shows as many controls and entries as it can, then compares their
 * rectangles in the hub canvas's space. The second moves twelve boats along the view and compares
 * their names with the hub's icons and captions in screen space, since boats live in the world and
 * entries on a canvas. Save data has to be set before LoadLake, which brings the hub up with the
 * scene.
 */
using Angler.Game;
using Angler.Game.Fishing;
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
        // More than one fish caught unlocks the bag, the realm and the books.
        PlayerData.Instance.FishCount = new EncodeNumber(5);
        // Registering at this moment makes it the registration day, when both the next-day gift
        // and the seven-day reward count down. The assertion on the two countdown texts guards
        // this setup.
        UserData.Instance.RegisterTime = SaveClock.Timestamp();
        var scene = lake.LoadLake();
        var hub = MainUI.Instance ?? throw new InvalidOperationException("The lake carries no hub.");
        lake.Host.RunFrames(2);
        var canvas = hub.Node.Parent!.Rect;
        // These three are switched on by hand, so that their places are checked whatever state the
        // lake starts in.
        scene.goChallenge!.SetActive(true);
        scene.portal.monsterTips!.Node.Parent!.SetActive(true);
        scene.Node.FindDeep("FishEvent")!.SetActive(true);

        // A name that is not found throws, so a renamed node cannot quietly drop out of the check.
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

        // The canvas has its origin in the middle, hence the rectangle from minus half to plus
        // half of the design size.
        var screen = new RectF(-Canvas.DesignWidth / 2, -Canvas.DesignHeight / 2, Canvas.DesignWidth, Canvas.DesignHeight);
        // A drawn button's caption may hang under its disc: it needs its room too.
        RectF Room(Node n)
        {
            var b = n.Rect.GetBoundsIn(canvas);
            if (n.Find(Ui.CaptionName) is not { } caption) return b;
            var c = caption.Rect.GetBoundsIn(canvas);
            // Joins the two rectangles by taking the lowest and highest corner of both.
            return RectF.FromMinMax(System.Numerics.Vector2.Min(b.Min, c.Min), System.Numerics.Vector2.Max(b.Max, c.Max));
        }
        var all = lakeControls.Concat(hubEntries).Select(c => (c.Item1, Bounds: Room(c.Item2))).ToList();
        foreach (var (name, bounds) in all)
            Assert.True(screen.Contains(bounds.Min) && screen.Contains(bounds.Max), name + " leaves the screen");
        // Lake controls take the outer turn, each held against the other lake controls and against
        // the hub's entries.
        foreach (var (name, bounds) in lakeControls.Select(c => (c.Item1, Room(c.Item2))))
            foreach (var (other, otherBounds) in all)
            {
                // A control would overlap itself, and the player head is part of the resource bar.
                // The map button is still compared with the head.
                if (other == name || (other == "resource bar" && name is "buttonMap" or "player head") || (name == "resource bar" && other == "player head")) continue;
                Assert.True(bounds.Intersect(otherBounds).IsEmpty, $"{name} {bounds} lies under {other} {otherBounds}");
            }
    }

    // Twelve other boats standing all along the view, with the camera at either end of its run: wherever a boat
    // stands, the name over it is never drawn over an entry's icon or caption.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_boats_name_is_drawn_over_an_entry_of_the_hubs_side_columns(bool cameraAtLeft)
    {
        using var lake = new LakeFixture();
        GameTemplates.RegisterAll();
        var scene = lake.LoadLake();
        var hub = MainUI.Instance ?? throw new InvalidOperationException("The lake carries no hub.");
        var camera = scene.playerCamera!;
        if (cameraAtLeft)
        {
            // Fisher and camera are moved together to the left end; in the other case both stay
            // where loading the lake put them.
            scene.fisherPlayer.Node.Position = new System.Numerics.Vector2(DataManager.minPlayerX, scene.fisherPlayer.Node.Position.Y);
            camera.Node.Position = new System.Numerics.Vector2(0, camera.Node.Position.Y);
        }
        float middle = camera.Node.Position.X;
        var boats = new List<FisherNpc>();
        for (int i = 0; i < 12; i++)
        {
            // Names of three and four characters alternate, so that two text widths are tried.
            var npc = scene.SpawnNpc(new OtherBoat(i % 2 == 0 ? "郭渔樵" : "黄凌霄周", 0, "clothes_1", "rod_1", "ship_1", 1, 1))!;
            npc._duration = 1000;
            npc._currState = 2;
            boats.Add(npc);
        }
        var entries = hub.Node.GetComponentsInChildren<TipsButton>()
            .Where(b => b.Node.ActiveInHierarchy && !IsUnder(b.Node, hub.goWorldMenu) && !IsUnder(b.Node, hub.Node.FindDeep("bottomBar")!))
            .SelectMany(b => new[] { (b.Node.Name, Part: b.imgIcon.Node), (b.Node.Name, Part: b.Node.Find("txtName")!) }).ToList();
        // Each entry adds two parts, its icon and its caption, so 16 parts mean at least eight
        // entries. Without this floor an empty list would pass the test unnoticed.
        Assert.True(entries.Count >= 16);

        // The boats step along the lake a little at a time, so that every place along the view is tried.
        for (float start = -LakeLayout.ViewHalfWidth - 1; start < -LakeLayout.ViewHalfWidth + 0.1f; start += 0.1f)
        {
            for (int i = 0; i < boats.Count; i++)
            {
                // A place beyond the lake's ends is pulled back to the end, where several boats
                // may then stand together.
                float x = Math.Clamp(middle + start + i * 0.75f, DataManager.minPlayerX, DataManager.maxPlayerX);
                boats[i].Node.Position = new System.Numerics.Vector2(x, boats[i].Node.Position.Y);
            }
            lake.Host.Step(0.7f);
            foreach (var boat in boats)
            {
                var name = boat.playerName!;
                // A name that is hidden or fully transparent covers nothing.
                if (!name.IsActiveAndEnabled || name.Color.A <= 0) continue;
                // Half the measured text to either side of the node: the name is taken as centred
                // on its position.
                var half = name.Measure() / 2;
                var a = camera.WorldToScreen(name.Node.Position - half);
                var b = camera.WorldToScreen(name.Node.Position + half);
                // Projection may swap which corner is the lower one, so minimum and maximum are
                // taken again on the screen.
                var drawn = RectF.FromMinMax(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
                foreach (var (entry, part) in entries)
                {
                    var c0 = part.Rect.LocalToScreen(part.Rect.LocalRect.Min);
                    var c1 = part.Rect.LocalToScreen(part.Rect.LocalRect.Max);
                    var room = RectF.FromMinMax(System.Numerics.Vector2.Min(c0, c1), System.Numerics.Vector2.Max(c0, c1));
                    Assert.True(drawn.Intersect(room).IsEmpty, $"{name.Text} {drawn} is drawn over {entry}'s {part.Name} {room}");
                }
            }
        }
    }

    static bool IsUnder(Node node, Node ancestor)
    {
        // The walk starts at the node itself, so a node counts as lying under itself. Running out
        // of parents ends it with false.
        for (var n = node; n is not null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }
}
