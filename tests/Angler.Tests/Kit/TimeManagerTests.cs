/*
 * Checks the game clock that takes its time from the server. A real TimeManager runs in a headless
 * host and asks a loopback server for /getTimestamp; the game stays paused, with TimeScale 0,
 * until a reply decrypts to a time in milliseconds. Step moves the host's time, but replies arrive
 * in real time, so tests step past a retry and then wait with RunUntil. The device clock, the
 * server address and the host are shared state, set up before TimeManager exists and put back in
 * Dispose.
 */
using System.Globalization;
using Angler.Data.Server;
using Angler.Kit.Net;
using Angler.Kit.Util;

namespace Angler.Tests.Kit;

public class TimeManagerTests : IDisposable
{
    // 31 December 2025, 12:00 in UTC+8 (a Wednesday), and the next day.
    static readonly long NewYearsEve = new DateTimeOffset(2025, 12, 31, 12, 0, 0, TimeSpan.FromHours(8)).ToUnixTimeMilliseconds();
    /// <summary>
    /// 86400000 ms is one day, enough to cross into 2026 and restart the week count.
    /// </summary>
    static readonly long NewYear = NewYearsEve + 86_400_000;
    /// <summary>
    /// Set in another year than the server times, so a test can tell which source the clock is
    /// using.
    /// </summary>
    static readonly FixedClock Device = FixedClock.AtLocal(2024, 3, 5, 9);

    // The server first: a host left running by a failed constructor would break every later test.
    readonly LoopbackServer _server = new();
    readonly GameHost _host = GameHost.StartHeadless();
    readonly string _domain = ServerBridge.Domain;
    /// <summary>
    /// While this is null the server answers 503, which stands for a server that cannot give the
    /// time.
    /// </summary>
    long? _serverTime;

    public TimeManagerTests()
    {
        // Both have to be in place before TimeManager is created, since it reads the device time
        // on creation and then asks the server.
        TimeUtility.Clock = Device;
        ServerBridge.Domain = _server.BaseUrl;
        _server.Reply = r =>
        {
            if (r.Path != "/getTimestamp")
                return (404, "");
            // Copied once because this runs on a server thread while the test may change the
            // field; the null check and the use must see the same value.
            var time = _serverTime;
            return time == null ? (503, "") : (200, Envelope(time.Value.ToString(CultureInfo.InvariantCulture)));
        };
    }

    /// <summary>
    /// The host stops first, so the game no longer sends requests when the server goes down.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
        ServerBridge.Domain = _domain;
        TimeUtility.Clock = TimeProvider.System;
    }

    static string Envelope(string text) => $"{{\"code\":200,\"data\":\"{Crypto.AesEncrypt(text)}\",\"message\":\"\"}}";

    /// <summary>
    /// The queue is a concurrent one, so it can be counted while the server is adding to it.
    /// </summary>
    int TimeRequests => _server.Requests.Count(r => r.Path == "/getTimestamp");

    void StartClock()
    {
        // Reading Instance is what creates the clock; the frame after it lets the clock start
        // running.
        _ = SingletonDontDestroy<TimeManager>.Instance;
        _host.RunFrames(1);
    }

    [Fact]
    public void The_game_waits_for_the_server_time_then_the_clock_advances_500_ms_per_half_second()
    {
        _serverTime = NewYearsEve;
        StartClock();
        Assert.Equal(0, Time.TimeScale);
        // The device time, plus the one tick that runs at once.
        Assert.InRange(TimeManager.GetCurrTimestamp(), Device.Now.ToUnixTimeMilliseconds(), Device.Now.ToUnixTimeMilliseconds() + 500);

        _host.RunUntil(() => Time.TimeScale == 1);
        Assert.Equal(NewYearsEve, TimeManager.GetCurrTimestamp());
        Assert.Equal("GET", _server.Requests.Single().Method);

        // The extra 0.01 s carries the step just past the half-second tick. It also remains for
        // the next step, so 1.01 s in all gives two ticks, or 1000 ms.
        _host.Step(0.51f);
        Assert.Equal(NewYearsEve + 500, TimeManager.GetCurrTimestamp());
        _host.Step(0.5f);
        Assert.Equal(NewYearsEve + 1000, TimeManager.GetCurrTimestamp());
        // Week 1 begins on 1 January here. ISO 8601 would already put this Wednesday in week 1 of
        // 2026.
        Assert.Equal(("2025-12-31", 53), (TimeManager.GetToday(), TimeManager.GetWeek()));
        Assert.Empty(KitFixture.ToastTexts());
    }

    [Fact]
    public void The_clock_reads_the_device_time_and_holds_the_game_from_its_creation_before_its_first_frame()
    {
        // The start-up's first answer can come before the clock's first frame: a new account is stamped with this time.
        _ = SingletonDontDestroy<TimeManager>.Instance;
        Assert.Equal((Device.Now.ToUnixTimeMilliseconds(), 0f), (TimeManager.GetCurrTimestamp(), Time.TimeScale));
    }

    [Fact]
    public void Losing_focus_pauses_and_regaining_it_asks_again_with_the_later_answer_winning()
    {
        _serverTime = NewYearsEve;
        StartClock();
        _host.RunUntil(() => Time.TimeScale == 1);

        _host.SetApplicationFocus(false);
        Assert.Equal(0, Time.TimeScale);
        var frozen = TimeManager.GetCurrTimestamp();
        _host.Step(2f);
        Assert.Equal(frozen, TimeManager.GetCurrTimestamp());

        _serverTime = NewYear;
        _host.SetApplicationFocus(true);
        _host.SetApplicationFocus(true);
        // One request from the start and one for each return of focus make three. Waiting for the
        // count matters because an earlier reply alone may already have restarted the game.
        _host.RunUntil(() => Time.TimeScale == 1 && TimeRequests == 3);
        _host.RunUntil(() => TimeManager.GetCurrTimestamp() >= NewYear);
        Assert.Equal(("2026-1-1", 1), (TimeManager.GetToday(), TimeManager.GetWeek()));
    }

    [Fact]
    public void An_unreachable_server_keeps_the_game_paused_and_retries_every_ten_seconds_of_real_time()
    {
        // The server time is still null, so the first attempt gets a 503.
        StartClock();
        _host.RunUntil(() => KitFixture.ToastTexts().Count == 1);
        Assert.Equal(["正在连接中"], KitFixture.ToastTexts());
        Assert.Equal(0, Time.TimeScale);

        // The paused toast is still up, so the next failed attempt adds none.
        _host.Step(RetrySecondsAndABit);
        _host.RunUntil(() => TimeRequests == 2);
        // The server counts a request before the game has handled its reply, so the game gets a
        // little real time in which a second toast could appear.
        RunForRealTime(0.2);
        Assert.Single(KitFixture.ToastTexts());

        // An answer that is not a time counts as a failed attempt.
        KitFixture.ClearToasts();
        // This decrypts correctly but is not a number, so the failure comes from reading the time,
        // not from unpacking the envelope.
        _server.Reply = _ => (200, Envelope("soon"));
        _host.Step(RetrySecondsAndABit);
        _host.RunUntil(() => KitFixture.ToastTexts().Count == 1);
        Assert.Equal(0, Time.TimeScale);

        _serverTime = NewYear;
        _server.Reply = _ => (200, Envelope(NewYear.ToString(CultureInfo.InvariantCulture)));
        _host.Step(RetrySecondsAndABit);
        _host.RunUntil(() => Time.TimeScale == 1);
        Assert.Equal(NewYear, TimeManager.GetCurrTimestamp());
    }

    /// <summary>
    /// The first two codes exceed the int limit of 2147483647. The others are binary noise with
    /// 200000 zero characters, a decrypted text holding control characters, and a message with half
    /// of a surrogate pair.
    /// </summary>
    [Fact]
    public void Replies_that_do_not_unpack_are_failed_attempts_and_the_log_keeps_a_short_printable_digest()
    {
        string[] answers =
        [
            "{\"code\":\"99999999999\",\"data\":\"\"}",
            "{\"code\":99999999999}",
            "\0\0\u0007binary" + new string('\0', 200_000),
            Envelope("soon\0\u001b[2J"),
            "{\"code\":200,\"data\":\"\",\"message\":\"\\ud800\"}",
        ];
        var lines = new List<string>();
        // Keeps only the lines that name the request, so the count of lines matches the count of
        // failed attempts.
        Action<LogLevel, string> collect = (_, line) => { if (line.Contains("getTimestamp", StringComparison.Ordinal)) lines.Add(line); };
        Log.Written += collect;
        try
        {
            _server.Reply = _ => (200, answers[0]);
            StartClock();
            _host.RunUntil(() => lines.Count == 1);
            for (var i = 1; i < answers.Length; i++)
            {
                // The reply runs later on a server thread. Capturing i itself would read whatever
                // value the loop had reached by then, so each reply gets its own copy.
                var next = answers[i];
                _server.Reply = _ => (200, next);
                _host.Step(RetrySecondsAndABit);
                // Waiting for the log line before changing the reply makes each answer meet one
                // attempt.
                _host.RunUntil(() => lines.Count == i + 1);
            }
            Assert.Equal(0, Time.TimeScale);
            Assert.All(lines, line =>
            {
                // The limit holds even for the reply of more than 200000 characters, so the log
                // must shorten what it quotes.
                Assert.InRange(line.Length, 1, 600);
                Assert.DoesNotContain(line, c => char.IsControl(c));
            });

            _server.Reply = _ => (200, Envelope(NewYear.ToString(CultureInfo.InvariantCulture)));
            _host.Step(RetrySecondsAndABit);
            _host.RunUntil(() => Time.TimeScale == 1);
        }
        finally
        {
            Log.Written -= collect;
        }
    }

    /// <summary>
    /// Slightly more than the retry interval, so that a single step surely passes the moment of the
    /// next attempt.
    /// </summary>
    const float RetrySecondsAndABit = TimeManager.RetrySeconds + 0.1f;

    /// <summary>
    /// Runs frames of zero length, so replies are handled while timers that count frame time, such
    /// as the retry, do not advance.
    /// </summary>
    void RunForRealTime(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
            _host.RunFrames(1, 0f);
    }
}
