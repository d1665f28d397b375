/*
 * Tests how work reaches the engine's main thread and how the host waits for it.
 * MainThreadDispatcher.Post runs an action at once on the main thread and queues it from other
 * threads until the next frame, so the tests post from workers, join them and then step the host.
 * Other tests cover RunUntil, the log file and which thread counts as main.
 */
using Angler.Engine.Tests.Platform;

namespace Angler.Engine.Tests.Core;

public class DispatcherTests
{
    [Fact]
    public void Posts_from_the_main_thread_run_at_once_and_from_workers_in_the_next_frame_in_order()
    {
        using var host = GameHost.StartHeadless();
        var log = new List<string>();
        MainThreadDispatcher.Post(() => log.Add("main"));
        Assert.Equal(new[] { "main" }, log);

        var worker = new Thread(() =>
        {
            // The loop variable is shared by all the closures, so each action needs its own copy;
            // otherwise they would log the final value 3.
            for (int i = 0; i < 3; i++) { var n = i; MainThreadDispatcher.Post(() => log.Add($"w{n}")); }
        });
        worker.Start();
        worker.Join();
        // The worker has ended, yet its posts are still queued: only a frame runs them.
        Assert.Single(log);
        host.RunFrames(1);
        Assert.Equal(new[] { "main", "w0", "w1", "w2" }, log);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_still_run()
    {
        using var host = GameHost.StartHeadless();
        host.ThrowOnErrors = false;
        var errors = new List<string>();
        // Log.Written outlives this test, so the handler is removed in the finally block.
        void Collect(LogLevel level, string msg) { if (level == LogLevel.Error) errors.Add(msg); }
        Log.Written += Collect;
        try
        {
            int ran = 0;
            var t = new Thread(() =>
            {
                MainThreadDispatcher.Post(() => throw new InvalidOperationException("first fails"));
                MainThreadDispatcher.Post(() => ran++);
            });
            t.Start();
            t.Join();
            host.RunFrames(1);
            Assert.Equal(1, ran);
            Assert.Contains(errors, e => e.Contains("first fails"));
        }
        finally { Log.Written -= Collect; }
    }

    [Fact]
    public void Run_until_waits_in_real_time_for_work_from_another_thread_and_times_out_otherwise()
    {
        using var host = GameHost.StartHeadless();
        bool replied = false;
        var worker = new Thread(() =>
        {
            Thread.Sleep(300); // longer than the simulated timeout takes to run through
            MainThreadDispatcher.Post(() => replied = true);
        });
        worker.Start();
        // The simulated frames of the timeout run through at once; the rest is a real-time wait with room for a slow machine.
        host.RunUntil(() => replied, timeoutSeconds: 5f);
        Assert.True(replied);
        worker.Join();

        // A condition that never holds must end in an exception naming its timeout, not in an
        // endless wait.
        var ex = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, timeoutSeconds: 0.1f));
        Assert.Contains("0.1", ex.Message);
    }

    [Fact]
    public void Log_lines_go_to_the_file_in_the_data_folder()
    {
        using var host = GameHost.StartHeadless();
        using var names = new NamesScope(NamesScope.Test);
        Log.Warn("鱼竿 line 1");
        var file = Path.Combine(DataFolder.Path, Log.FileName!);
        Assert.Contains("WARN 鱼竿 line 1", File.ReadAllText(file));
    }

    [Fact]
    public void The_main_thread_is_the_one_that_started_the_host()
    {
        // Stays null if the action never runs, and Assert.True fails on null. No frame is needed,
        // because the post comes from the thread that started the host.
        bool? onMain = null;
        var t = new Thread(() =>
        {
            using var host = GameHost.StartHeadless();
            MainThreadDispatcher.Post(() => onMain = MainThreadDispatcher.IsMainThread);
        });
        t.Start();
        t.Join();
        Assert.True(onMain);
        Assert.False(MainThreadDispatcher.IsMainThread);
    }
}
