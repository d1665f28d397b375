/*
 * Checks the pond scene: the income it gathers while idle, the screen that pays it out, the stones
 * on the ground, the walking visitors and the swimming fish. A test first sets the idle period,
 * bag or config rows and then calls LoadPond, since the scene works out its first income and
 * visitors while loading. The test clock stands still unless a test moves it, whereas Host.Step
 * and RunFrames advance the scene's own animations and timers. The stamp in PlayerData.PondTime
 * ties the parts together: idle time is counted from it up to a cap of two hours, and collecting
 * sets it to now. Several tests also measure the bytes allocated on the current thread around
 * single frames or calls.
 */
using System.Numerics;
using Angler.Data.Server;
using Angler.Game;
using Angler.Game.Fishing;
using Angler.Game.Pond;
using Angler.Game.Widgets;

using Angler.Kit.Util;

namespace Angler.Tests.Pond;

/// <summary>
/// The amounts below share one set of numbers: 100 stones an hour times a level factor of 1.5 at
/// pond level 1, half a unit of the material an hour, and a cap of two hours.
/// </summary>
public sealed class PondIncomeTests : PondUiTest
{
    /// <summary>
    /// Goes through the earnings button's handler rather than building the screen itself, so the
    /// detail is tied to this scene's income. One frame passes before it is looked up.
    /// </summary>
    PondDetail OpenDetail(PondScene scene)
    {
        scene.OnClickEarnings();
        Host.RunFrames(1);
        return Screen<PondDetail>();
    }

    [Fact]
    public void Forty_idle_minutes_at_100_an_hour_and_a_level_factor_of_1_5_earn_100_and_the_video_pays_200()
    {
        IdleFor(TimeSpan.FromMinutes(40));
        var scene = LoadPond();
        // 100 an hour times 1.5 is 150 an hour, and 40 of 60 minutes of that make 100.
        Assert.Equal(100, scene._earnings);
        Assert.Equal("00:40:00", scene.txtElapsed.Text);

        var detail = OpenDetail(scene);
        Assert.Equal(("鱼塘等级1", "150/h", "00:40:00", "02:00:00"), (Text("txtName"), Text("txtEfficiency"), Text("txtElapsed"), Text("txtLimit")));
        Assert.False(detail.txtTips.Node.Parent!.ActiveSelf);
        // The explanation stays hidden until it is asked for. Its percentage is the gain over the
        // base rate, so a factor of 1.5 reads as 50%.
        Tap("rtTips");
        Assert.Equal("灵石获取效率提升50%", Text("txtTips"));
        Assert.True(detail.txtTips.Node.Parent!.ActiveSelf);

        Tap("btnVideoAd");
        // The reward comes only when the video has ended, some frames after the tap, so the test
        // waits for the stones and then gives the screen two frames to close.
        Host.RunUntil(() => Stones > 0, 1);
        Host.RunFrames(2);
        Assert.Equal(200, Stones);
        Assert.Equal(Now, PlayerData.Instance.PondTime);
        Assert.True(detail.IsClosed);
        Assert.Equal("00:00:00", scene.txtElapsed.Text);
        Assert.Contains(Toasts(), t => t.EndsWith("x200", StringComparison.Ordinal));
    }

    [Fact]
    public void Idle_time_beyond_the_cap_counts_as_the_cap_and_lights_the_earnings_button()
    {
        IdleFor(TimeSpan.FromHours(3));
        var scene = LoadPond();
        Assert.Equal("02:00:00", scene.txtElapsed.Text);
        // Three hours count as two: 2 x 150 = 300 stones, and 2 x 0.5 = 1 unit of the material.
        Assert.Equal(300, scene._earnings);
        Assert.Equal(1, scene.ListPropEfficiency.Single().count);
        Assert.False(scene.IsCounting);
        Assert.True(scene.btnEarnings.IsTips());
        // The bridge reports the time left until the cap, not the time gone by, so a full pond
        // gives 0.
        Assert.Equal(0, ServerBridge.PondTime());

        // A period under the cap leaves the button dark (no next level is open at stage 1).
        scene.GetEarnings(1);
        Assert.True(scene.IsCounting);
        Assert.False(scene.btnEarnings.IsTips());
    }

    [Fact]
    public void Collecting_again_at_once_pays_one_stone_and_no_items()
    {
        IdleFor(TimeSpan.FromHours(2));
        var scene = LoadPond();
        var detail = OpenDetail(scene);
        Tap("btnGet");
        Host.RunFrames(1);
        Assert.True(detail.IsClosed);
        Assert.Equal((300L, 1L), (Stones, Units(Material)));
        Assert.Empty(scene._listLingShi);
        Assert.Empty(Manager.canvasNormal.GetComponentsInChildren<PondDetail>());

        // No time has passed since the first collection. The payment is then a single stone, even
        // with a multiplier of 2, and the material stays at 1.
        scene.GetEarnings(2);
        Assert.Equal((301L, 1L), (Stones, Units(Material)));
    }

    [Fact]
    public void An_item_at_half_a_unit_an_hour_counts_only_after_two_hours_and_an_open_screen_shows_it_once_opened_again()
    {
        IdleFor(TimeSpan.FromMinutes(119));
        var scene = LoadPond();
        var detail = OpenDetail(scene);
        // 119 minutes at half a unit an hour come to just under 1, and parts of a unit are
        // dropped, so the count is still 0.
        Assert.Equal(0, scene.ListPropEfficiency.Single().count);
        Assert.Single(detail.transformReward.Children);   // the template alone

        // Moving the clock alone changes nothing on the scene. The step of IncomeSeconds after it
        // lets the scene work out its income again.
        Advance(TimeSpan.FromMinutes(1));
        Host.Step(PondScene.IncomeSeconds);
        Assert.Equal(1, scene.ListPropEfficiency.Single().count);
        Assert.Single(detail.transformReward.Children);

        detail.Close();
        Host.RunFrames(1);
        var again = OpenDetail(scene);
        // The first child is the template the reward cells are copied from, so it is skipped. The
        // screen fills its rewards when it opens, which is why a new one shows the unit.
        var cell = Assert.Single(again.transformReward.Children.Skip(1));
        Assert.Equal(Material, cell.GetComponent<PropItem>()!.propData!.id);
        Assert.Equal("1", cell.GetComponent<PropItem>()!.CountText!.Text);
    }

    [Fact]
    public void With_fewer_than_three_free_bag_cells_nothing_is_collected_and_no_video_starts()
    {
        IdleFor(TimeSpan.FromHours(1));
        // Two free cells are one short of the three that collecting asks for.
        FillBag(2);
        var scene = LoadPond();
        long stamp = PlayerData.Instance.PondTime;
        var detail = OpenDetail(scene);

        Tap("btnVideoAd");
        Host.RunFrames(5);
        // The bag is checked before the video starts. The player gets one toast, no ad is counted,
        // and the screen stays open.
        Assert.Equal(PondScene.BagToast, Assert.Single(Toasts()));
        Assert.False(detail.IsClosed);
        Assert.Null(UiTesting.FindActive("RewardVideoScreen"));
        Assert.Equal(0, PlayerData.Instance.AdCount);

        Tap("btnGet");
        Host.RunFrames(1);
        Assert.True(detail.IsClosed);
        // The plain collect button does close the screen, but the stamp stays where it was. The
        // hour already gathered is kept and can be collected later.
        Assert.Equal((0L, stamp, 0L), (Stones, PlayerData.Instance.PondTime, Units(Material)));
        Assert.Equal("01:00:00", scene.txtElapsed.Text);
    }

    [Fact]
    public void A_clock_that_ran_back_behind_the_stamp_counts_no_idle_time()
    {
        // The stamp lies an hour in the future, so now minus the stamp is negative and must be
        // taken as 0.
        PlayerData.Instance.PondTime = Now + 3_600_000;
        var scene = LoadPond();
        Assert.Equal(("00:00:00", 0), (scene.txtElapsed.Text, scene._earnings));
        scene.GetEarnings(2);
        Assert.Equal(1, Stones);

        // The upload's idle time left never grows past the cap either.
        PlayerData.Instance.PondTime = Now + 3_600_000;
        // Without a limit the time left would be 7200 + 3600 = 10800 seconds. The stamp is put
        // ahead again first, because collecting had moved it.
        Assert.Equal(7200, PondScene.GetPondTime());
    }

    [Fact]
    public void The_upgrade_waits_for_the_stage_progress_and_then_raises_the_rate_of_the_whole_period()
    {
        IdleFor(TimeSpan.FromMinutes(30));
        var scene = LoadPond();
        var detail = OpenDetail(scene);
        Assert.Equal("通关第3章", detail.txtUnlock.Text);   // level 2 needs stage 20 passed
        Assert.False(detail.btnUpgrade.IsInteractable());
        Assert.False(detail.goTips.ActiveSelf);
        Tap("btnUpgrade");
        Assert.Contains(PondDetail.UpgradeRefusedToast, Toasts());
        Assert.Equal(1, PondData.Instance.GetPond().level);

        // Battle level 21 means that stage 20 is passed, which is what pond level 2 asks for.
        PlayerData.Instance.BattleLevel = 21;
        // Neither the scene nor the open screen has looked at the battle level since it was
        // changed. UpdateTime brings the scene's button up to date, and UpdateUI does the same for
        // the screen.
        scene.UpdateTime();
        Assert.True(scene.btnEarnings.IsTips());
        detail.UpdateUI();
        Assert.True(detail.btnUpgrade.IsInteractable());
        Assert.True(detail.goTips.ActiveSelf);
        Assert.Equal(PondDetail.UnlockGreen, detail.txtUnlock.Color);

        Tap("btnUpgrade");
        Assert.Equal(2, PondData.Instance.GetPond().level);
        Assert.Equal(("鱼塘等级2", "200/h"), (Text("txtName"), Text("txtEfficiency")));
        // The new rate applies to time already gathered: the half hour was worth 75 at 150 an hour
        // and is worth 100 at 200.
        Assert.Equal(100, scene._earnings);   // half an hour at 200
        Tap("rtTips");
        Assert.Equal("灵石获取效率提升100%", Text("txtTips"));
        // The last level: no upgrade, the collect buttons take its place.
        Assert.False(detail.btnUpgrade.Node.Parent!.ActiveSelf);
        // The frame lets the layout settle after the upgrade row is hidden. The collect buttons
        // must then sit 16 above the panel's lower edge.
        Host.RunFrames(1);
        var panel = detail.Node.FindDeep("rectBackground")!.Rect;
        Assert.Equal(panel.LocalRect.Y + 16, detail.transformGet.GetBoundsIn(panel).Y, 1);
        Assert.False(scene.btnEarnings.IsTips());
    }

    /// <summary>
    /// The three cases are a period above the limit, where 25 minutes still lay 20 stones, one
    /// below it, and an empty one.
    /// </summary>
    [Theory]
    [InlineData(25, 20)]
    [InlineData(7, 7)]
    [InlineData(0, 0)]
    public void Idle_minutes_lay_one_stone_each_on_the_ground_twenty_at_most(int minutes, int stones)
    {
        IdleFor(TimeSpan.FromMinutes(minutes));
        var scene = LoadPond();
        Assert.Equal(stones, scene._listLingShi.Count);
        Assert.All(scene._listLingShi, s =>
        {
            Assert.Equal(PondScene.GroundY, s.LocalPosition.Y);
            Assert.InRange(s.LocalPosition.X, PondScene.GroundMinX, PondScene.GroundMaxX);
        });
    }

    [Fact]
    public void A_stone_on_the_ground_opens_the_income_screen()
    {
        IdleFor(TimeSpan.FromMinutes(3));
        var scene = LoadPond();
        scene._listLingShi[0].GetComponent<SpriteButton>()!.OnClick.Invoke();
        Host.RunFrames(1);
        // The scene keeps the screen it opened, and the one on show must be that very object
        // rather than a second copy.
        Assert.Same(scene._pondDetail, Screen<PondDetail>());
    }

    [Fact]
    public void A_dropped_stone_bounces_twice_away_from_the_walk_s_end()
    {
        var scene = LoadPond();
        var stone = scene.AddLingShi(1.0f, 1.15f, true);
        Host.Step(0.5f);
        // The hops cover 0.5 and then 0.3 towards the middle, so 1.0 ends at 0.2, and on the other
        // side -2.0 ends at -1.2. Half a second is long enough for both.
        Assert.Equal((0.2f, PondScene.GroundY), (MathF.Round(stone.LocalPosition.X, 4), stone.LocalPosition.Y));
        stone = scene.AddLingShi(-2.0f, 1.15f, true);
        Host.Step(0.5f);
        Assert.Equal(-1.2f, stone.LocalPosition.X, 4);

        // Frame by frame along the two arcs, each from the frame after the one it begins in, making nothing (with
        // the visitors all come and staying, so nothing else comes or goes meanwhile).
        Host.RunUntil(() => scene._currNpc.Count == 3, 20);
        foreach (var npc in scene.transformGround.GetComponentsInChildren<PondNpc>()) npc._duration = 1000;
        // These frames let first-time allocations happen before the measuring starts.
        Host.RunFrames(120);
        var from = new Vector2(1.0f, 1.15f);
        stone = scene.AddLingShi(from.X, from.Y, true);
        var (first, last) = (new Vector2(0.5f, PondScene.GroundY), new Vector2(0.2f, PondScene.GroundY));
        Host.RunFrames(1);
        // The frame in which the stone is dropped does not move it yet, so the loop starts
        // counting from the next one.
        Assert.Equal(from, stone.LocalPosition);
        double elapsed = 0;
        for (int hop = 0, frame = 0; hop < 2; frame++)
        {
            // The counter is read right around the frame. What the test itself allocates for its
            // message and expected values falls outside the measured span.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.RunFrames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes == 0, $"frame {frame} of the hops allocated {bytes} B");
            elapsed += GameHost.DefaultFrameSeconds;
            float seconds = hop == 0 ? StoneHops.FirstSeconds : StoneHops.SecondSeconds;
            // The share of the arc is held at 1, so the last frame of a hop lands exactly on its
            // end point instead of running past it.
            var expected = hop == 0
                ? MathUtility.Parabola(from, first, StoneHops.Height, (float)Math.Min(1, elapsed / seconds))
                : MathUtility.Parabola(first, last, StoneHops.Height, (float)Math.Min(1, elapsed / seconds));
            Assert.Equal(expected.X, stone.LocalPosition.X, 5);
            Assert.Equal(expected.Y, stone.LocalPosition.Y, 5);
            // The second hop starts from zero: the time by which the last frame overran the first
            // hop is not carried over.
            if (elapsed >= seconds) (hop, elapsed) = (hop + 1, 0);
        }
        Assert.Equal(last.X, stone.LocalPosition.X, 5);
        Assert.Equal(last.Y, stone.LocalPosition.Y, 5);
    }

    [Fact]
    public void Visitors_walk_at_most_as_many_as_the_prosperity_allows_and_a_leaving_one_drops_a_stone()
    {
        var scene = LoadPond();
        Assert.Single(scene._currNpc);
        // One comes every 5 seconds; none stays less than 15.
        Host.Step(11);
        // Visitors come at 0, 5 and 10 seconds. Just the starting visitor is let in, so the same
        // id is picked three times.
        Assert.Equal([Starter, Starter, Starter], scene._currNpc);
        // By 15.5 seconds a fourth one would have been due, but the prosperity allows three.
        Host.Step(4.5f);
        Assert.Equal(3, Visitors().Count);

        var leaving = Visitors()[0];
        // The others get a very long stay so that one visitor leaves. Setting its elapsed time to
        // its duration makes it turn back on the next frame.
        foreach (var staying in Visitors().Skip(1)) staying._duration = 1000;
        leaving._elapsed = leaving._duration;
        Host.RunFrames(1);
        Assert.True(leaving._isBack);
        Assert.True(leaving.srIcon.Node.ActiveSelf);
        Assert.Single(scene._listLingShi);

        // A visitor is taken out of the ground node once it has walked off, so a changed parent
        // marks the end of its visit. This frees a place for the next one.
        Host.RunUntil(() => leaving.Node.Parent != scene.transformGround, 20);
        Assert.Equal(2, scene._currNpc.Count);
        Assert.Equal(2, Visitors().Count);
        Host.Step(5);
        Assert.Equal(3, scene._currNpc.Count);

        // The list is built anew on each call, because visitors come and go between the checks.
        // OfType drops the children that carry no PondNpc.
        List<PondNpc> Visitors() => scene.transformGround.Children.Select(c => c.GetComponent<PondNpc>()).OfType<PondNpc>().ToList();
    }

    [Fact]
    public void A_leaving_visitor_s_stone_icon_fades_in_shows_and_fades_out_making_nothing_but_the_stone()
    {
        var scene = LoadPond();
        Host.Step(11);
        var visitors = scene.transformGround.Children.Select(c => c.GetComponent<PondNpc>()).OfType<PondNpc>().ToList();
        foreach (var staying in visitors) staying._duration = 1000;
        var leaving = visitors[0];
        // What a dropped stone makes (its node, its bounce, its place on the shore), measured on stones taken away
        // again, so the drop below finds room in every list (a second stone stands for the icon drawn then).
        long before, stone = 0;
        // Three rounds are run and the last figure is kept, by which time lists have grown and
        // anything loaded on first use is there.
        for (int i = 0; i < 3; i++)
        {
            var icon = scene.AddLingShi(0, PondScene.GroundY, false);
            before = GC.GetAllocatedBytesForCurrentThread();
            var made = scene.AddLingShi(0, PondScene.GroundY, true);
            stone = GC.GetAllocatedBytesForCurrentThread() - before;
            // The bounce has to finish before its node is destroyed. The stones are also taken out
            // of the scene's list, which would otherwise keep dead nodes.
            Host.Step(1);
            foreach (var n in new[] { icon, made })
            {
                scene._listLingShi.Remove(n);
                Node.Destroy(n);
            }
            Host.RunFrames(1);
        }

        leaving._elapsed = leaving._duration;
        before = GC.GetAllocatedBytesForCurrentThread();
        Host.RunFrames(1);
        long dropped = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(leaving._isBack && leaving.srIcon.Node.ActiveSelf);
        // Exact equality is asked for: turning back and starting the icon's fade may add nothing
        // to the cost of the stone itself.
        Assert.True(dropped == stone, $"the drop made {dropped} B, a stone {stone} B");

        // From the next frame: up over half a second, held, and down over half a second, within 3.5 to 5 s.
        double elapsed = 0, fadeOutAt = -1;
        // The loop runs to 5.5 seconds, past the latest possible end of the fade, so the last
        // check finds the icon fully transparent.
        for (int frame = 0; elapsed < 5.5; frame++)
        {
            Host.RunFrames(1);
            elapsed += GameHost.DefaultFrameSeconds;
            float alpha = leaving.srIcon.Color.A;
            if (elapsed <= PondNpc.IconFadeSeconds) Assert.Equal(elapsed / PondNpc.IconFadeSeconds, alpha, 4);
            else if (alpha < 1 && fadeOutAt < 0) fadeOutAt = elapsed - (1 - alpha) * PondNpc.IconFadeSeconds;
            else if (fadeOutAt >= 0) Assert.Equal(Math.Clamp(1 - (elapsed - fadeOutAt) / PondNpc.IconFadeSeconds, 0, 1), alpha, 4);
        }
        // The time the icon is held varies, so a range is checked, with 0.02 s to spare for the
        // length of a frame. If no fade-out was seen the value is still -1 and this fails.
        Assert.InRange(fadeOutAt, PondNpc.IconFadeSeconds + PondNpc.IconShowFrom - 0.02, PondNpc.IconFadeSeconds + PondNpc.IconShowTo + 0.02);
        Assert.Equal(0, leaving.srIcon.Color.A);
    }

    [Fact]
    public void A_visitor_that_walked_off_comes_again_as_a_new_copy_would_and_allocates_nothing_as_it_comes()
    {
        var scene = LoadPond();
        Host.Step(11);
        var visitors = scene.transformGround.Children.Select(c => c.GetComponent<PondNpc>()).OfType<PondNpc>().ToList();
        Assert.Equal(3, visitors.Count);
        foreach (var staying in visitors.Skip(1)) staying._duration = 1000;
        var leaving = visitors[0];
        leaving._elapsed = leaving._duration;
        // It drops its stone, walks off (stopping now and then), and waits out of sight.
        Host.RunUntil(() => leaving.Node.Parent != scene.transformGround, 40);
        // The node is hidden and kept rather than destroyed, which lets the next visit use it
        // again without allocating.
        Assert.False(leaving.Node.ActiveInHierarchy);
        Assert.Equal(2, scene._currNpc.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.CreateNpc();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"the visit allocated {bytes} B");
        Assert.Equal(3, scene._currNpc.Count);
        Assert.Same(scene.transformGround, leaving.Node.Parent);
        // A fresh copy would be added as the last child, so the returning visitor must be moved to
        // that place too.
        Assert.Same(leaving.Node, scene.transformGround.Children[^1]);
        Assert.True(leaving.Node.ActiveInHierarchy);
        // Leftovers of the last visit would make it turn back or stand still at once, so the stay,
        // the direction and the pause must all be cleared.
        Assert.Equal((0f, false, false), (leaving._elapsed, leaving._isBack, leaving._isIdle));
        Assert.InRange(leaving._duration, PondNpc.StayFrom, PondNpc.StayTo);
        Assert.False(leaving.srIcon.Node.ActiveSelf);
        Assert.True(leaving.animator.Enabled);
        Assert.Equal(0, leaving.animator.FrameIndex);
        Assert.Equal(new Vector2(PondNpc.EnterX, PondNpc.WalkY), leaving.Node.LocalPosition);
        Assert.Same(leaving.animator.spriteClips[0], leaving.srBody.Sprite);
        // And walks in again: its stay runs from the start.
        leaving._speed = 1;
        Host.Step(0.5f);
        Assert.NotEqual(PondNpc.EnterX, leaving.Node.LocalPosition.X);
        Assert.False(leaving._isBack);
    }

    [Fact]
    public void A_visitor_that_comes_again_as_another_visitor_takes_that_one_s_frames_and_allocates_nothing()
    {
        var entries = new[] { Starter, Later }.Select(id => PondData.Instance.AddNpc(id)).ToArray();
        foreach (var e in entries) e.isActive = true;
        var scene = LoadPond();
        Host.Step(11);
        var visitors = scene.transformGround.Children.Select(c => c.GetComponent<PondNpc>()).OfType<PondNpc>().ToList();
        foreach (var staying in visitors) staying._duration = 1000;
        var visitor = visitors[0];
        // It walks off and comes again as the one visitor the pond lets in: the later one, the starter, the later one.
        long bytes = 0;
        foreach (var next in new[] { Later, Starter, Later })
        {
            // A stay of 0 is over at once, so the visitor turns back on the next frame.
            visitor._duration = 0;
            Host.RunUntil(() => visitor.Node.Parent != scene.transformGround, 40);
            // With a single entry active, CreateNpc has one visitor to choose from, so the outcome
            // does not depend on chance.
            foreach (var e in entries) e.isActive = e.propId == next;
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.CreateNpc();
            // Each round overwrites the figure and the last one is checked. By then both visitors
            // have been shown by this node, so their frames are loaded.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(next, visitor._id);
            Assert.Same(scene.transformGround, visitor.Node.Parent);
        }
        Assert.True(bytes == 0, $"coming again as the later visitor allocated {bytes} B");
        string pic = PondData.GetNpcItemData(Later)!.pic;
        Assert.Equal(new[] { pic + PondNpc.FirstFrame, pic + PondNpc.SecondFrame }.Select(Angler.Kit.Res.ResourceLoader.Load<Sprite>), visitor.animator.spriteClips);
        Assert.Same(visitor.animator.spriteClips[0], visitor.srBody.Sprite);
    }

    [Fact]
    public void The_pond_allocates_nothing_per_frame_once_its_visitors_walk_while_the_idle_time_ticks_every_second()
    {
        // The player's current level, ship and rod rows, as the shipped tables have them (each total the tick reads
        // would log a missing one otherwise).
        var player = PlayerData.Instance;
        Save.Config.player_level.Add(new player_level { id = "player_1", level = player.PlayerLevel });
        Save.Config.ship_level.Add(new ship_level { id = "ship_1", real_level = player.ShipLevel });
        Save.Config.rod_level.Add(new rod_level { id = "rod_1", real_level = player.RodLevel });
        // The rows were added after the player's data was set up, so the player has to look up its
        // current rows again.
        player.SetCurrentRows();
        IdleFor(TimeSpan.FromMinutes(10));
        var scene = LoadPond();
        // The clock runs with the frames, so the idle time shown moves on every second.
        void Tick() => Save.Now += TimeSpan.FromSeconds(GameHost.DefaultFrameSeconds);
        // The handler runs after each frame and moves the save clock by one frame's length. It is
        // taken off again in the finally block, even when a check fails.
        Host.FrameEnded += Tick;
        try
        {
            // As many visitors as the prosperity allows, staying: none comes or leaves in the frames measured.
            Host.RunUntil(() => scene._currNpc.Count == 3, 20);
            foreach (var npc in scene.transformGround.GetComponentsInChildren<PondNpc>()) npc._duration = 1000;
            Host.RunFrames(120);

            string shown = scene.txtElapsed.Text;
            int moves = 0;
            for (int frame = 0; frame < 600; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Host.RunFrames(1);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(bytes == 0, $"frame {frame} allocated {bytes} B");
                if (scene.txtElapsed.Text != shown) (shown, moves) = (scene.txtElapsed.Text, moves + 1);
            }
            // The 600 frames last about ten seconds, so the text changes about ten times. One more
            // or less depends on where in a second the measuring began.
            Assert.InRange(moves, 9, 11);
            // The warm-up and the measured frames together stay under a minute, so the minutes
            // shown are still 10.
            Assert.StartsWith("00:10:", shown, StringComparison.Ordinal);
            Assert.Equal(3, scene._currNpc.Count);
        }
        finally { Host.FrameEnded -= Tick; }
    }

    [Fact]
    public void The_frames_of_the_visitors_that_can_come_are_decoded_ahead_so_a_first_walk_reads_no_picture()
    {
        foreach (var id in new[] { Starter, Later }) PondData.Instance.AddNpc(id).isActive = true;
        var scene = LoadPond();
        var starters = scene._currNpc.ToList();
        Assert.Equal(
            ["Textures/Pond/npc_yufu_1", "Textures/Pond/npc_yufu_2", "Textures/Pond/npc_xianzi_1", "Textures/Pond/npc_xianzi_2"],
            PondScene.VisitorFrames());
        // The first visitor's frames are loaded with it; the other's are decoded on the pool (unless an earlier load in
        // this process has them already). No frame runs meanwhile, so no other visitor comes.
        string other = starters.Single() == Starter ? "Textures/Pond/npc_xianzi" : "Textures/Pond/npc_yufu";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Decoding runs on other threads, so the test polls for it. Running out of the ten seconds
        // does not fail here, but the byte limit below would then be broken.
        while (!(Angler.Engine.Platform.Resources.IsDecodedAhead(other + PondNpc.FirstFrame) && Angler.Engine.Platform.Resources.IsDecodedAhead(other + PondNpc.SecondFrame))
            && clock.Elapsed.TotalSeconds < 10)
            Thread.Sleep(2);

        // Two pictures of some 200 KB each would be read and decoded in this one frame.
        var node = Node.Instantiate(scene.prefabPondNpc.Node, scene.transformGround);
        node.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        node.GetComponent<PondNpc>()!.Init(starters.Single() == Starter ? Later : Starter);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes < 16 * 1024, $"the first walk allocated {bytes} B");
    }

    [Fact]
    public void The_pond_s_fish_swim_with_their_picture_at_their_book_size_and_a_fish_let_in_now_joins_them()
    {
        // The fish must be active before the scene loads, because the pond is stocked from the
        // active entries at that point.
        Entry(Fish).isActive = true;
        Save.Item("item_yu_1_2", type: 1).pic = "icon/item_yu_1_2";
        Save.Config.item_list.Find(i => i.id == Fish)!.pic = "icon/item_yu_1_1";
        var scene = LoadPond();
        Host.RunFrames(2);
        var fish = Assert.Single(FishPond.fishes);
        Assert.Equal(new Vector2(0.6f, 0.6f), fish.Node.LocalScale);
        Assert.Same(Angler.Kit.Res.ResourceLoader.Load<Sprite>("icon/item_yu_1_1"), fish.spriteRenderer.Sprite);
        // The water is the screen's width, from the bottom of the screen to 3 units above its middle.
        Assert.Equal((-3.75f, 3.75f), (FishPond.minX, FishPond.maxX));
        // The water is 7.5 units wide around the middle. The bounds are rounded, since they come
        // from float arithmetic on the screen's size.
        Assert.Equal((-8.12f, 3f), (MathF.Round(FishPond.minY, 3), MathF.Round(FishPond.maxY, 3)));
        Assert.InRange(fish.Node.Position.Y, FishPond.minY, FishPond.maxY);

        // The event carries the item's data and adds a fish to the running pond, without loading
        // the scene again.
        Angler.Kit.Core.EventManager.TriggerEvent(PondKey.ActiveFish, PropData.GetPropData("item_yu_1_2"));
        Host.RunFrames(2);
        Assert.Equal(2, FishPond.fishes.Count);
        Assert.InRange(FishPond.fishes[1].Node.LocalScale.X, FishPond.MinScale, FishPond.MaxScale);
    }

    [Fact]
    public void Missing_rows_skip_their_part_and_log_instead_of_stopping_the_pond()
    {
        Save.Config.pond_level.Clear();
        Save.Config.pond_prosperity.Clear();
        IdleFor(TimeSpan.FromHours(1));
        var scene = LoadPond();
        // Six seconds take in the visitor due at the start and the one due after five, so both
        // attempts meet the empty tables.
        Host.Step(6);
        Assert.Equal((0, 0), (scene._earnings, scene._currNpc.Count));
        Assert.Contains(Save.Log, l => l.Contains("pond_level", StringComparison.Ordinal));
        Assert.Contains(Save.Log, l => l.Contains("pond_prosperity", StringComparison.Ordinal));
        scene.GetEarnings(1);
        // The least payment of one stone does not depend on the level row, so collecting still
        // works without it.
        Assert.Equal(1, Stones);
    }

    [Fact]
    public void Without_a_starting_visitor_none_comes_and_a_line_is_logged()
    {
        // This condition is given to all the visitors, the starting one included, so nobody is let
        // in when the pond loads.
        Save.Config.pond_npc.ForEach(n => n.unlock = "1,9");
        var scene = LoadPond();
        Host.Step(6);
        Assert.Empty(scene._currNpc);
        Assert.Contains(Save.Log, l => l.Contains("no visitor", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screen_manager_reaches_the_pond_by_name_and_the_back_button_returns_to_the_lake()
    {
        // An empty builder stands in for the lake, so going back tests the change of scene without
        // building the real one. The registration is shared, so the finally block puts the real
        // builder back.
        SceneManager.Register(SceneNames.Fish, _ => { });
        try
        {
            Manager.LoadScene(SceneNames.Pond);
            // The change of scene plays over time, so 2.5 seconds pass before the active scene is
            // checked.
            Host.Step(2.5f);
            Assert.Equal(SceneNames.Pond, SceneManager.ActiveScene.Name);
            Assert.Same(Host.Find("btnBook")!.GetComponent<TipsButton>(), GameHooks.Hub.PondBookButton());

            Tap("btnBack");
            Host.Step(2.5f);
            Assert.Equal(SceneNames.Fish, SceneManager.ActiveScene.Name);
            // The hook must give nothing once the pond is gone, or the hub would hold a button of
            // a destroyed scene.
            Assert.Null(GameHooks.Hub.PondBookButton());
        }
        finally
        {
            SceneManager.Register(SceneNames.Fish, FishSceneBuilder.Build);
        }
    }

    [Fact]
    public void The_first_visit_starts_the_idle_period_and_the_guide_points_at_the_book()
    {
        NewbieGuideData.ResetInstance();
        // An empty save makes no guide step count as finished. The instance is dropped again
        // afterwards, so the next access reads this text.
        Angler.Kit.Config.SaveStore.Current.SetString(nameof(NewbieGuideData), "{}");
        NewbieGuideData.ResetInstance();
        // A stamp of 0 marks a pond that was never visited. Loading replaces it with the current
        // time, so the first visit has no idle time to pay for.
        PlayerData.Instance.PondTime = 0;
        var scene = LoadPond();
        Assert.Equal(Now, PlayerData.Instance.PondTime);
        var guide = Screen<NewbieGuide>();
        Assert.Same(scene.btnBook.Node.Rect, guide.Target);

        Tap("btnBook");
        Host.RunFrames(3);
        // The first guide belongs to the book button and must be gone before the next is looked
        // up, so that Screen finds the one inside the book.
        Assert.False(guide.IsAlive);
        // In the book the guide goes on to letting the first fish in; doing so ends it.
        var next = Screen<NewbieGuide>();
        Assert.Equal("btnUpgrade", next.Target!.Node.Name);
        Host.Headless!.Tap(next.Target.Node);
        Host.RunFrames(1);
        // The step counts as finished only after the fish is let in, not when the book opens.
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(PondScene.GuideStep));
        Assert.Empty(Manager.canvasNormal.GetComponentsInChildren<NewbieGuide>());
    }
}
