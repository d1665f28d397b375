/*
 * Checks the tween engine by running it on a headless host and reading node positions, counters
 * and logs at chosen times. Tests that need time start a `GameHost` first, build nodes and tweens,
 * then move time on with `RunFrames` or `Step` before asserting; the easing test calls its
 * functions directly. Values in mid-flight are compared with a tolerance, finished ones mostly
 * exactly, because a tween has to land on its target. `Time.TimeScale` is static state, so the
 * test that sets it to 0 also puts it back to 1.
 */
using Angler.Engine.Tweening;

namespace Angler.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Measures straight-line distance, so `tol` bounds both axes together rather than each one.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tol = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Moves_start_next_frame_ease_and_land_exactly()
    {
        using var host = GameHost.StartHeadless();
        var n = new Node("n") { LocalPosition = new(0, 0) };
        int completed = 0;
        var t = n.TweenMove(new(100, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.RunFrames(1);                // the frame it was made in does not count
        Assert.Equal(Vector2.Zero, n.Position);
        host.Step(0.5f);
        // At 100 units a second, a tolerance of 2 allows 0.02 s between the time asked for and the
        // time the tween has counted.
        Near(new(50, 0), n.Position, 2f);
        // The steps add up to 1.1 s, past the 1 s duration, so from here the position is exact and
        // the callback has run once.
        host.Step(0.6f);
        Assert.Equal(new Vector2(100, 0), n.Position);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Relative_moves_compose_with_each_other_and_with_direct_moves()
    {
        using var host = GameHost.StartHeadless();
        var n = new Node("n") { LocalPosition = new(10, 10) };
        n.TweenMoveBy(new(0, -128), 0.5f);
        n.TweenMoveBy(new(100, 0), 1f).SetEase(Ease.InOutSine);
        host.Step(0.3f);
        // A tween that wrote its start plus its progress would wipe this out. Adding only the
        // progress since the last frame keeps it: x ends at 10 + 100 = 110, y at 10 - 128 + 1000 =
        // 882.
        n.Position += new Vector2(0, 1000); // the game moves it meanwhile
        host.Step(1f);
        Near(new(110, 10 - 128 + 1000), n.Position);
    }

    [Fact]
    public void Time_scale_zero_freezes_tweens_and_sequences_but_not_unscaled_ones()
    {
        using var host = GameHost.StartHeadless();
        var a = new Node("a");
        var b = new Node("b");
        var c = new Node("c");
        int seqDone = 0;
        a.TweenLocalMove(new(100, 0), 0.5f);
        b.TweenLocalMove(new(100, 0), 0.5f).SetUpdate(unscaled: true);
        Sequence.Create(c).AppendInterval(0.2f).AppendCallback(() => seqDone++);
        // The next step is twice the 0.5 s duration, so only a tween on unscaled time can finish
        // in it.
        Time.TimeScale = 0;
        host.Step(1f);
        Assert.Equal(Vector2.Zero, a.LocalPosition);
        Assert.Equal(new Vector2(100, 0), b.LocalPosition);
        Assert.Equal(0, seqDone);
        Time.TimeScale = 1;
        host.Step(1f);
        Assert.Equal(new Vector2(100, 0), a.LocalPosition);
        Assert.Equal(1, seqDone);
    }

    [Fact]
    public void Tweens_and_sequences_die_with_their_node_without_completing()
    {
        using var host = GameHost.StartHeadless();
        var n = new Node("n");
        int done = 0, updates = 0;
        var t = n.TweenScale(2f, 1f).OnComplete(() => done++).OnUpdate(() => updates++);
        var s = Sequence.Create(n).AppendInterval(0.5f).AppendCallback(() => done++);
        host.Step(0.2f);
        int before = updates;
        Node.Destroy(n);
        // Long enough for the tween (1 s) and the sequence (0.5 s) to have finished had the node
        // lived, so a zero count shows they were dropped.
        host.Step(1f);
        Assert.Equal(0, done);
        Assert.Equal(before, updates);
        Assert.False(t.IsActive);
        Assert.False(s.IsActive);
    }

    /// <summary>
    /// One loop takes 1 s and covers 100 units. Yoyo at 1.5 s has gone out to 100 and half way
    /// back, giving 50; at 10.5 s ten whole loops have returned it to 0 and the eleventh has
    /// reached 50.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 0.5f, 50f)]     // mid second loop, from the start again
    [InlineData(LoopType.Restart, 2, 5f, 100f)]      // done: at the end
    [InlineData(LoopType.Yoyo, 2, 1.5f, 50f)]        // coming back
    [InlineData(LoopType.Yoyo, 2, 5f, 0f)]           // back at the start
    [InlineData(LoopType.Incremental, 3, 5f, 300f)]  // each loop adds the change
    [InlineData(LoopType.Yoyo, -1, 10.5f, 50f)]      // endless
    public void Loops(LoopType type, int loops, float seconds, float expectedX)
    {
        using var host = GameHost.StartHeadless();
        var n = new Node("n");
        int steps = 0;
        n.TweenLocalMove(new(100, 0), 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnStepComplete(() => steps++);
        host.RunFrames(1);
        host.Step(seconds);
        Assert.Equal(expectedX, n.LocalPosition.X, 0.5f);
        // Steps are counted only once all loops are over: a loop lasts 1 s, so `seconds > loops`
        // means finished. The endless row has no total to compare.
        if (loops > 0 && seconds > loops) Assert.Equal(loops, steps);
    }

    [Fact]
    public void Kill_by_target_by_id_and_with_completion()
    {
        using var host = GameHost.StartHeadless();
        var a = new Node("a");
        var b = new Node("b");
        var c = new Node("c");
        int completed = 0;
        a.TweenLocalMove(new(100, 0), 1f);
        a.TweenRotate(90, 1f);
        b.TweenLocalMove(new(100, 0), 1f).SetId("fish");
        c.TweenLocalMove(new(100, 0), 1f).OnComplete(() => completed++);
        host.Step(0.1f);

        Assert.Equal(2, a.KillTweens());
        Assert.Equal(1, Tween.KillById("fish"));
        // Completing jumps to the end value and fires the callback, though only 0.1 s of the 1 s
        // has passed.
        Assert.Equal(1, Tween.Kill(c, complete: true));
        Assert.Equal(new Vector2(100, 0), c.LocalPosition);
        Assert.Equal(1, completed);
        var frozen = (a.LocalPosition, b.LocalPosition);
        host.Step(1f);
        Assert.Equal(frozen, (a.LocalPosition, b.LocalPosition));
        Assert.Equal(0, Tween.CountOf(a));
    }

    [Fact]
    public void Sequences_append_join_wait_call_and_loop()
    {
        using var host = GameHost.StartHeadless();
        var n = new Node("n");
        var log = new List<string>();
        var s = Sequence.Create(n)
            .AppendCallback(() => log.Add($"begin@{Time.GameTime:0.0}"))
            .Append(n.TweenLocalMove(new(100, 0), 0.5f).SetEase(Ease.Linear))
            .Join(n.TweenScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"end@{Time.GameTime:0.0}"))
            .SetLoops(2)
            .OnComplete(() => log.Add("complete"));
        // The joined scale runs beside the move and callbacks take no time, so one loop is 0.5 +
        // 0.5 = 1 s. The two loops are not multiplied in.
        Assert.Equal(1f, s.Duration);

        host.RunFrames(1);
        host.Step(0.25f);
        Near(new(50, 0), n.LocalPosition, 2f);
        Near(new(1.5f, 1.5f), n.LocalScale, 0.05f);
        host.Step(0.5f);
        Assert.Equal(new Vector2(100, 0), n.LocalPosition); // held during the interval
        // The clock is now at 0.25 + 0.5 + 0.5 = 1.25 s, a quarter second into the second loop,
        // where a move of 200 units a second is at 50.
        host.Step(0.5f);
        Near(new(50, 0), n.LocalPosition, 4f);               // second loop restarted the move
        host.Step(1f);
        // The first loop's last callback comes before the second loop's first one, though both
        // print the same time, and completion is logged once after both loops.
        Assert.Equal(new[] { "begin@0.0", "end@1.0", "begin@1.0", "end@2.0", "complete" }, log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_sequence_built_inside_a_running_tween_callback_runs()
    {
        using var host = GameHost.StartHeadless();
        var n = new Node("n");
        Sequence? inner = null;
        for (int i = 0; i < 3; i++) Tween.To(() => 0, _ => { }, 1, 0.1f, n); // tweens after the one that builds
        // The callback adds tweens while the running ones are being stepped, with the three
        // fillers still alive. The chain needs 0.05 + 0.1 + 0.1 = 0.25 s, well inside the 0.5 s
        // step.
        n.TweenLocalMove(new(10, 0), 0.05f).OnComplete(() =>
            inner = Sequence.Create(n).Append(n.TweenLocalMove(new(20, 0), 0.1f)).Append(n.TweenLocalMove(new(30, 0), 0.1f)));
        host.Step(0.5f);
        Assert.NotNull(inner);
        Assert.True(inner!.IsComplete);
        Assert.Equal(new Vector2(30, 0), n.LocalPosition);
    }

    [Fact]
    public void Values_64_bit_path_and_float_helpers()
    {
        using var host = GameHost.StartHeadless();
        var owner = new Node("o");
        long seen = 0;
        // A double near this value moves in steps of 1024 and cannot hold the final 1, so the
        // exact end value shows that it does not pass through floating point.
        Tween.To64(0, 9_000_000_000_000_000_001, 1f, v => seen = v, owner);
        float f = 1;
        Tween.To(() => f, v => f = v, 3, 1f, owner).SetDelay(0.5f);
        var walker = new Node("w");
        // The path starts at the node's own position: 100 units along and 100 up make 200, so half
        // the time ends at the corner.
        walker.TweenPath(new Vector2[] { new(100, 0), new(100, 100) }, 1f).SetEase(Ease.Linear);
        host.RunFrames(1);
        host.Step(0.5f);
        Assert.Equal(1f, f);                 // still in its delay
        Near(new(100, 0), walker.Position, 3.5f); // halfway along the length
        // The total of 1.6 s covers the delayed tween, which needs 0.5 s of delay and 1 s of run.
        host.Step(1.1f);
        Assert.Equal(9_000_000_000_000_000_001, seen);
        Assert.Equal(3f, f);
        Assert.Equal(new Vector2(100, 100), walker.Position);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_back_overshoots()
    {
        // Going through the enum's values means a newly added ease is checked without touching
        // this test.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
        }
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutQuad, 0.5f) > 0.5f);
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
    }
}
