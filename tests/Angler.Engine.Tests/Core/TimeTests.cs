/*
 * Covers the clock, the timers on components and coroutines, all advanced by hand on a headless
 * host. Timers and coroutines belong to a component and end with it. RunFrames takes a number of
 * frames and Step a span of seconds, so due times can be checked exactly. A coroutine's first step
 * runs inside StartCoroutine and the later ones during frames, which explains many of the expected
 * counts.
 */
using System.Collections;

namespace Angler.Engine.Tests.Core;

public class TimeTests
{
    sealed class Owner : Component { }

    [Fact]
    public void Timers_fire_on_game_time_repeat_and_cancel()
    {
        using var host = GameHost.StartHeadless();
        var owner = new Node("o").AddComponent<Owner>();
        var log = new List<string>();
        void Tick() => log.Add($"tick@{Time.GameTime:0.0}");
        owner.Invoke(() => log.Add("once"), 0.5f);
        owner.InvokeRepeating(Tick, 1f, 0.5f);
        // Timers are matched by delegate. Each use of Tick yields a delegate with the same target
        // and method, and these compare equal, so this and CancelInvoke find the timer.
        Assert.True(owner.IsInvoking(Tick));

        // The extra hundredth makes sure the tick due at exactly 2.0 falls inside the stepped
        // time.
        host.Step(2.01f);
        Assert.Equal(new[] { "once", "tick@1.0", "tick@1.5", "tick@2.0" }, log);

        owner.CancelInvoke(Tick);
        Assert.False(owner.IsInvoking(Tick));
        Assert.False(owner.IsInvoking());
        host.Step(1f);
        Assert.Equal(4, log.Count);
        // A period of zero could never move on to a later due time, so it is rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => owner.InvokeRepeating(Tick, 0, 0));
    }

    [Fact]
    public void A_frame_longer_than_a_period_runs_every_call_that_fell_due_in_it_in_order()
    {
        using var host = GameHost.StartHeadless();
        var owner = new Node("o").AddComponent<Owner>();
        var seen = new List<string>();
        int ticks = 0;
        owner.InvokeRepeating(() => ticks++, 0.25f, 0.25f);
        owner.Invoke(() => seen.Add($"once after {ticks}"), 0.6f);

        // One stalled frame of 1.1 s: the repeats due at 0.25, 0.5, 0.75 and 1.0 all run within it.
        host.RunFrames(1, 1.1f);
        Assert.Equal(4, ticks);
        // The one-off is due at 0.6, yet it sees four ticks and not two: the earlier timer catches
        // up completely before this one runs.
        Assert.Equal(["once after 4"], seen);
        // Brings game time to 1.3, past the fifth due time of 1.25, so the long frame has not
        // shifted the rhythm.
        host.RunFrames(1, 0.2f);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void A_delayed_call_hands_out_a_handle_that_cancels_only_that_call()
    {
        using var host = GameHost.StartHeadless();
        var owner = new Node("o").AddComponent<Owner>();
        var log = new List<string>();
        void Say() => log.Add("say");
        var first = owner.Invoke(Say, 0.5f);
        // Same delegate and same delay as the first call, so the handle is all that tells the two
        // apart.
        var second = owner.Invoke(Say, 0.5f);
        var repeat = owner.InvokeRepeating(() => log.Add("tick"), 0.2f, 0.2f);
        Assert.True(first.IsPending);

        first.Cancel();
        first.Cancel();
        // Cancelling twice, or through a handle that was never issued, does nothing.
        default(TimerHandle).Cancel();
        Assert.False(first.IsPending);
        Assert.True(second.IsPending);
        // Covers the ticks at 0.2 and 0.4 but stops short of 0.5. The repeat is then cancelled
        // before its tick at 0.6, which leaves the second call to come last.
        host.Step(0.45f);
        repeat.Cancel();
        host.Step(1f);

        Assert.Equal(["tick", "tick", "say"], log);
        Assert.False(second.IsPending);
        Assert.False(repeat.IsPending);
        Assert.False(owner.IsInvoking());
    }

    [Fact]
    public void A_spent_calls_handle_speaks_for_no_later_call_and_later_calls_make_no_garbage()
    {
        using var host = GameHost.StartHeadless();
        var owner = new Node("o").AddComponent<Owner>();
        int said = 0;
        // Kept in a variable so that the measured loop below passes the same delegate and creates
        // none of its own.
        Action say = () => said++;
        var spent = owner.Invoke(say, 0.1f);
        host.Step(0.2f);

        // A call set after the first was spent must not answer to the first one's handle.
        var next = owner.Invoke(say, 0.1f);
        Assert.False(spent.IsPending);
        // Cancelling through the spent handle must leave the new call pending, although both use
        // the same delegate.
        spent.Cancel();
        Assert.True(next.IsPending);
        host.Step(0.2f);
        Assert.Equal(2, said);

        // The two calls above have already warmed up this path, so any bytes counted from here
        // come from the calls and steps themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            owner.Invoke(say, 0.05f);
            host.Step(0.1f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two calls before the loop and ten within it, each run once.
        Assert.Equal(12, said);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_while_unscaled_timers_and_waits_run()
    {
        using var host = GameHost.StartHeadless();
        var owner = new Node("o").AddComponent<Owner>();
        int game = 0, real = 0, gameWait = 0, realWait = 0;
        owner.Invoke(() => game++, 0.5f);
        owner.Invoke(() => real++, 0.5f, unscaled: true);
        owner.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => gameWait++));
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => realWait++));

        Time.TimeScale = 0;
        host.Step(1f);
        // With the scale at zero, a second passes for the unscaled timer and the realtime wait,
        // while the two on game time have not moved at all.
        Assert.Equal((0, 1, 0, 1), (game, real, gameWait, realWait));
        Assert.Equal(0, Time.GameTime);
        Assert.Equal(1, Time.UnscaledTime, 3);

        Time.TimeScale = 2;
        // At double speed, 0.25 s of real time makes 0.5 s of game time, just enough for both
        // delays of 0.5.
        host.Step(0.25f);
        Assert.Equal((1, 1, 1, 1), (game, real, gameWait, realWait));
        Assert.Equal(0.5, Time.GameTime, 3);
    }

    /// <summary>
    /// Hands any wait object to the scheduler and runs the callback after it has ended, so one
    /// helper serves both kinds of wait.
    /// </summary>
    static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void A_destroyed_owner_drops_its_timers_and_coroutines()
    {
        using var host = GameHost.StartHeadless();
        var owner = new Node("o").AddComponent<Owner>();
        int calls = 0;
        owner.InvokeRepeating(() => calls++, 0.1f, 0.1f);
        var co = owner.StartCoroutine(Forever(() => calls++));
        // Already 1, because the coroutine took its first step inside StartCoroutine; the test
        // compares with this value and not with zero.
        int before = calls;
        Node.Destroy(owner.Node);
        host.Step(1f);
        Assert.Equal(before, calls);
        Assert.False(co.IsRunning);
        Assert.False(owner.IsInvoking());
    }

    /// <summary>
    /// Counts one call per step and never ends by itself, so a count that stands still means the
    /// coroutine was stopped from outside.
    /// </summary>
    static IEnumerator Forever(Action each)
    {
        while (true) { each(); yield return null; }
    }

    [Fact]
    public void Coroutines_run_steps_nest_and_wait_on_frames_conditions_and_each_other()
    {
        using var host = GameHost.StartHeadless();
        var owner = new Node("o").AddComponent<Owner>();
        var log = new List<string>();
        bool go = false;

        IEnumerator Inner()
        {
            log.Add($"inner@{Time.FrameCount}");
            yield return new WaitForFrames(2);
            log.Add($"inner-done@{Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            log.Add($"start@{Time.FrameCount}");   // runs inside StartCoroutine
            yield return null;
            log.Add($"next@{Time.FrameCount}");
            // The nested routine starts in the same frame, at count 1, and its two-frame wait ends
            // at 3. The outer one goes on in that same frame, hence "after-inner@3".
            yield return Inner();
            log.Add($"after-inner@{Time.FrameCount}");
            yield return new WaitUntil(() => go);
            log.Add("go");
        }
        var outer = owner.StartCoroutine(Outer());
        // Waits on the coroutine object, so its entry must come after "go", the last thing the
        // outer routine logs.
        var waiter = owner.StartCoroutine(WaitFor(outer, () => log.Add("waiter")));
        host.RunFrames(5);
        // Set between frames: the condition stayed false through the first five, so neither "go"
        // nor "waiter" can have been logged yet.
        go = true;
        host.RunFrames(2);

        Assert.Equal(new[] { "start@0", "next@1", "inner@1", "inner-done@3", "after-inner@3", "go", "waiter" }, log);
        Assert.False(outer.IsRunning);
        Assert.False(waiter.IsRunning);
    }

    static IEnumerator WaitFor(Coroutine other, Action then)
    {
        yield return other;
        then();
    }

    [Fact]
    public void Coroutines_stop_on_request_on_deactivation_and_on_exceptions()
    {
        using var host = GameHost.StartHeadless();
        // Without this, the exception thrown further down would leave RunFrames and end the test;
        // now it goes to the log, where the test looks for it.
        host.ThrowOnErrors = false;
        var owner = new Node("o").AddComponent<Owner>();
        int a = 0, b = 0;
        var ca = owner.StartCoroutine(Forever(() => a++));
        host.RunFrames(2);
        owner.StopCoroutine(ca);
        host.RunFrames(2);
        // One step at the start and one in the two frames after it. A coroutine started between
        // frames is not resumed in the first frame that follows; the two frames after the stop add
        // nothing.
        Assert.Equal(2, a); // the first step ran inside StartCoroutine

        owner.StartCoroutine(Forever(() => b++));
        owner.Node.SetActive(false);
        host.RunFrames(2);
        owner.Node.SetActive(true);
        host.RunFrames(2);
        // The single step is the one inside StartCoroutine. Deactivating the node ended the
        // coroutine, so activating it again brings no further steps.
        Assert.Equal(1, b); // stopped, not resumed

        var errors = new List<string>();
        Log.Written += Collect;
        try
        {
            var bad = owner.StartCoroutine(Throws());
            host.RunFrames(2);
            Assert.False(bad.IsRunning);
            Assert.Contains(errors, e => e.Contains("kaput"));
        }
        finally { Log.Written -= Collect; }
        void Collect(LogLevel level, string msg) { if (level == LogLevel.Error) errors.Add(msg); }
    }

    /// <summary>
    /// Yields once before throwing, so the exception comes up while a frame resumes the coroutine
    /// and not inside the StartCoroutine call.
    /// </summary>
    static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("kaput");
    }
}
