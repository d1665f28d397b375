/*
 * Checks how the lake scene lays out its drawing: the paired hill panels of two scenery layers,
 * the rows of name labels over the boats, and the picture and count shown for another boat's
 * catch. Each test loads a lake through its own LakeFixture, moves panels or boats by hand, steps
 * the host's frames and then reads node positions back. The two name tests differ in strictness:
 * one asks only that no names overlap, the other recomputes every label's row and glide beside
 * BoatNames and compares exact heights.
 */
using System.Numerics;
using Angler.Engine.World;
using Angler.Game.Fishing;

namespace Angler.Tests.Fishing;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because the lake keeps
/// state in static classes such as DataManager.
/// </summary>
[Collection(Angler.Tests.Data.DataCollection.Name)]
public sealed class LakeLookTests
{
    /// <summary>
    /// The second panel is flipped, so wherever the two meet, their touching edges are mirror
    /// images and the join matches whichever panel leads.
    /// </summary>
    [Fact]
    public void The_hill_panels_stay_edge_to_edge_over_the_whole_view_however_the_walk_goes_and_meet_mirrored()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        foreach (var layer in new[] { scene.sceneryNear!, scene.sceneryFar! })
        {
            var panels = layer.Node.Children;
            Assert.All(panels[0].GetComponentsInChildren<Angler.Engine.World.SpriteRenderer>(), s => Assert.False(s.FlipX));
            Assert.All(panels[1].GetComponentsInChildren<Angler.Engine.World.SpriteRenderer>(), s => Assert.True(s.FlipX));
            // The panels' centres must stay width / 2 apart, so each panel reaches width / 4
            // either side of its own centre.
            float width = layer._maxX - layer._minX;
            // Steps of uneven sizes, many wraps one way, then back, as walks give them.
            for (int i = 0; i < 4000; i++)
            {
                // The first 2500 steps add up to -43.25 and the last 1500 to +43.65, so rounding
                // errors from wraps both ways would show up as a gap or an overlap.
                layer.UpdatePosition(i < 2500 ? -0.0173f : 0.0291f, 0);
                float a = panels[0].LocalPosition.X, b = panels[1].LocalPosition.X;
                // The distance is taken without its sign because a wrap swaps which panel stands
                // on the left.
                Assert.Equal(width / 2, MathF.Abs(a - b), 3);
                // The view, half a panel either side of the camera, is covered by the pair.
                Assert.True(MathF.Min(a, b) - width / 4 <= -LakeLayout.ViewHalfWidth + 1e-3f);
                Assert.True(MathF.Max(a, b) + width / 4 >= LakeLayout.ViewHalfWidth - 1e-3f);
            }
        }
    }

    [Fact]
    public void Names_of_boats_that_cluster_stand_in_rows_without_overlapping_and_come_down_once_the_boats_part()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var player = scene.fisherPlayer;
        player.playerName!.Text = "修仙者10041";
        var npcs = new List<FisherNpc>();
        foreach (var name in new[] { "郭渔樵", "黄凌霄", "周若水" })
        {
            var npc = scene.SpawnNpc(new OtherBoat(name, 0, "clothes_1", "rod_1", "ship_1", 1, 1))!;
            // Standing still: a walk segment that does not end, going nowhere.
            npc._duration = 1000;
            npc._currState = 2;
            npcs.Add(npc);
        }
        var labels = new List<WorldLabel> { player.playerName };
        labels.AddRange(npcs.Select(n => n.playerName!));
        // Read before any boat is placed in the cluster; the later checks for the lowest row
        // compare with this height.
        float baseY = player.playerName.Node.LocalPosition.Y;

        void StandAt(params float[] offsets)
        {
            // Takes one offset from the player for each boat, in spawning order; fewer offsets
            // than boats would throw.
            for (int i = 0; i < npcs.Count; i++)
                npcs[i].Node.Position = player.Node.Position + new Vector2(offsets[i], 0);
            // Labels glide to their rows over several frames, so a full second passes before
            // heights are checked.
            lake.Host.Step(1);
        }

        StandAt(0, 0.5f, 1);
        // The player's own name keeps the lowest row even inside a cluster; the others make way
        // for it.
        Assert.Equal(baseY, player.playerName.Node.LocalPosition.Y);
        Assert.True(labels.Select(l => l.Node.LocalPosition.Y).Distinct().Count() > 1);
        AssertApart();
        // The boats pass each other: their names change order along the lake and still keep apart.
        StandAt(1, 0.5f, 0);
        AssertApart();
        StandAt(0.5f, 1, -0.5f);
        AssertApart();
        StandAt(0.2f, -5, 0.5f);
        AssertApart();

        // With the player at 0, neighbours are now 2, 3 and 3 apart. Heights are compared exactly,
        // so a label must land on the base height, not merely come near it.
        StandAt(-5, -3, 3);
        Assert.All(labels, l => Assert.Equal(baseY, l.Node.LocalPosition.Y));

        void AssertApart()
        {
            for (int i = 0; i < labels.Count; i++)
                for (int j = i + 1; j < labels.Count; j++)
                {
                    var (a, b) = (labels[i], labels[j]);
                    // The 0.01 allowance keeps labels exactly one row apart from counting as the
                    // same row through rounding.
                    bool sameRow = MathF.Abs(a.Node.Position.Y - b.Node.Position.Y) < BoatNames.RowHeight - 0.01f;
                    // Positions are label centres, so widths of 2 and 1 need centres at least 1.5
                    // apart.
                    bool apart = MathF.Abs(a.Node.Position.X - b.Node.Position.X) >= (a.Measure().X + b.Measure().X) / 2;
                    Assert.True(!sameRow || apart, $"{a.Text} and {b.Text} overlap");
                }
        }
    }

    // A lake too crowded for the rows: each name takes the lowest row that none placed before it crowds, else the
    // least crowded, counted over every name placed before it (the player's first, then the others by left edge).
    [Fact]
    public void Names_on_a_lake_too_crowded_for_the_rows_take_the_rows_counting_every_name_placed_before_gives()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var player = scene.fisherPlayer;
        // The fixed seed repeats the same crowd and the same moves on each run.
        var random = new Random(3);
        var npcs = new List<FisherNpc>();
        for (int i = 0; i < 60; i++)
        {
            var npc = scene.SpawnNpc(new OtherBoat(i % 3 == 0 ? "郭渔樵" : i % 3 == 1 ? "黄凌霄周" : "林", 0, "clothes_1", "rod_1", "ship_1", 1, 1))!;
            npc._duration = 1000;
            npc._currState = 2;
            npc.Node.LocalPosition = new Vector2(Within(random.NextSingle() * 8), npc.Node.LocalPosition.Y);
            npcs.Add(npc);
        }
        var names = player.Node.Parent!.GetComponent<BoatNames>()!;
        // The rows alone: the names that the hub's side columns push in or hide are another test's (HubOverLakeTests).
        names.view = null;
        // Inside the lake's bounds, where a boat standing still stays put.
        static float Within(float x) => Math.Clamp(DataManager.minPlayerX + x, DataManager.minPlayerX + 0.1f, DataManager.maxPlayerX - 0.1f);
        lake.Host.Step(0.5f);

        int crowded = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            // About a quarter of the boats shift by up to 0.3 either way. The lake's left bound is
            // subtracted first because Within adds it again.
            foreach (var npc in npcs.Where(_ => random.Next(4) == 0))
                npc.Node.LocalPosition = new Vector2(Within(npc.Node.LocalPosition.X - DataManager.minPlayerX + (random.NextSingle() - 0.5f) * 0.6f), npc.Node.LocalPosition.Y);
            // Edges and heights are taken after the boats move but before the frame runs, since
            // the frame changes the heights that the expected glide starts from.
            var boats = player.Node.Parent!.Children;
            // The child index breaks ties between equal left edges, so the expected order stays
            // definite.
            var order = boats.Select((b, child) => (b, child))
                .Where(x => x.b.ActiveSelf && x.b.GetComponent<FisherBase>() is { playerName: { } l } && l.Text.Length > 0 && l.Node.ActiveSelf)
                .Select(x => (fisher: x.b.GetComponent<FisherBase>()!, x.child))
                .Select(x => (label: x.fisher.playerName!, x.child, player: x.fisher is FisherPlayer,
                    left: x.fisher.playerName!.Node.Position.X - x.fisher.playerName.Measure().X / 2,
                    right: x.fisher.playerName.Node.Position.X + x.fisher.playerName.Measure().X / 2))
                .OrderBy(x => x.player ? 0 : 1).ThenBy(x => x.player ? 0 : x.left).ThenBy(x => x.child).ToList();
            var before = order.Select(x => x.label.Node.LocalPosition.Y).ToList();
            lake.Host.Frame(GameHost.DefaultFrameSeconds);

            var rows = new int[order.Count];
            for (int i = 0; i < order.Count; i++)
            {
                // The player sorts first and keeps row 0, the array's default, yet still counts
                // against the names placed after it.
                if (order[i].player) continue;
                // A label caught in mid-glide counts as being in the nearest row: 1.4 rows above
                // the base gives row 1.
                int current = (int)MathF.Round((before[i] - names.baseY) / BoatNames.RowHeight);
                var overlaps = new int[BoatNames.Rows];
                for (int j = 0; j < i; j++)
                {
                    // Moving to a lower row needs Settle more room than staying or rising, so a
                    // name near the limit does not flicker between two rows.
                    float gap = rows[j] < current ? BoatNames.Gap + BoatNames.Settle : BoatNames.Gap;
                    if (order[i].left < order[j].right + gap && order[j].left < order[i].right + gap) overlaps[rows[j]]++;
                }
                // Both searches return the first match, so ties go to the lowest row: counts of 2,
                // 1, 1 give row 1, and so do 1, 0, 0.
                rows[i] = Array.IndexOf(overlaps, 0) is >= 0 and var free ? free : Array.IndexOf(overlaps, overlaps.Min());
                if (overlaps.All(o => o > 0)) crowded++;
            }
            // Read after the frame, so it is the time step that frame glided by.
            float step = BoatNames.GlideSpeed * Angler.Engine.Time.DeltaTime;
            for (int i = 0; i < order.Count; i++)
            {
                float target = names.baseY + rows[i] * BoatNames.RowHeight, y = before[i];
                // The glide stops on its target instead of passing it: with a step of 0.1, a label
                // 0.25 away moves 0.1, 0.1, then 0.05.
                float expected = MathF.Abs(target - y) <= step ? target : y + MathF.Sign(target - y) * step;
                Assert.True(expected == order[i].label.Node.LocalPosition.Y, $"frame {frame}: {order[i].label.Text} at {order[i].left} stands at {order[i].label.Node.LocalPosition.Y}, not {expected} (from {y}, row {rows[i]}, step {step})");
            }
        }
        // Guards the test itself: without enough names that found every row taken, the
        // least-crowded rule would go untested.
        Assert.True(crowded > 100, $"every row taken {crowded} times");
    }

    [Fact]
    public void Another_boats_catch_shows_its_picture_large_enough_to_read_beside_its_count_then_rises_away()
    {
        using var lake = new LakeFixture();
        var scene = lake.LoadLake();
        var npc = scene.SpawnNpc(new OtherBoat("郭渔樵", 0, "clothes_1", "rod_1", "ship_1", 1, 1))!;
        npc._duration = 1000;
        npc._currState = 2;
        npc.Drop.Set("item_yu_1_1", "", 1, 2);
        npc.CatchSucceed();
        lake.Host.RunFrames(2);

        // Searched for under the boats' shared parent, because the catch is not a child of the
        // boat that made it.
        var harvest = npc.Node.Parent!.GetComponentInChildren<PlayerHarvest>()!;
        var size = harvest.icon.WorldSize;
        // Only the longer side is held to IconSide, so the check works for pictures of any
        // proportions.
        Assert.Equal(PlayerHarvest.IconSide, MathF.Max(size.X, size.Y), 3);
        // Side by side, centred over the boat's name.
        float iconRight = harvest.icon.Node.Position.X + size.X / 2;
        float countLeft = harvest.count.Node.Position.X - harvest.count.Measure().X / 2;
        Assert.Equal(iconRight + PlayerHarvest.CountGap, countLeft, 3);
        // The midpoint of the whole pair, from the icon's left edge to the count's right edge: an
        // icon from 0 to 1 and a count from 1.2 to 2 give 1.
        float middle = (harvest.icon.Node.Position.X - size.X / 2 + harvest.count.Node.Position.X + harvest.count.Measure().X / 2) / 2;
        Assert.Equal(npc.playerName!.Node.Position.X, middle, 3);

        lake.Host.Step(PlayerHarvest.WaitSeconds + PlayerHarvest.RiseSeconds + 0.1f);
        // Risen away: no longer shown, kept to show the boat's next catch.
        Assert.False(harvest.Node.ActiveInHierarchy);
    }
}
