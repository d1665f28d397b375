/*
 * Checks what the server logs and how its console lines look. LogLines is a logger provider that a
 * test registers to collect messages in memory, and the flood test moves the clock to see repeated
 * lines held back and then summed up. The layout test needs no server: it writes to
 * PlainConsoleLoggerProvider directly and compares the whole output.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Angler.Server.Tests.Protocol;

/// <summary>Keeps every line the server writes under its own category.</summary>
sealed class LogLines : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// Other categories get a logger without a queue, which reports itself disabled and drops what
    /// it is given.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Listener(categoryName == "Angler.Server" ? Lines : null);

    public void Dispose() { }

    sealed class Listener(ConcurrentQueue<string>? lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => lines != null;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines?.Enqueue(formatter(state, exception));
    }
}

public class ServerLogTests
{
    [Fact]
    public async Task A_flood_of_unreadable_requests_writes_a_few_lines_a_minute_and_then_how_many_were_held_back()
    {
        var log = new LogLines();
        await using var t = await TestServer.StartAsync(services: (services, _) =>
        {
            services.AddSingleton<ILoggerProvider>(log);
            services.Configure<LoggerFilterOptions>(o => o.MinLevel = LogLevel.Information);
        });

        // Holding lines back must not change the answers: all 200 requests still get a 400.
        for (var i = 0; i < 200; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await t.PostRaw("user/findUid", "garbage " + i)).Status);
        // The clock stands still during the loop, so the 200 refusals fall in one window and 10
        // are written.
        Assert.Equal(10, log.Lines.Count(l => l == "Refused an unreadable request to /user/findUid"));

        t.Clock.Now = TestServer.Start.AddMinutes(2);
        await t.PostRaw("user/findUid", "garbage");
        // 200 refusals less the 10 written leaves 190, reported when the next such line is let
        // through.
        Assert.Contains("(the next line was held back 190 times in the last minute)", log.Lines);
        Assert.Equal(11, log.Lines.Count(l => l == "Refused an unreadable request to /user/findUid"));
    }
}

public class PlainConsoleLoggerTests
{
    [Fact]
    public void Lines_take_the_console_loggers_plain_layout()
    {
        var output = new StringWriter();
        using var provider = new PlainConsoleLoggerProvider(output);
        var log = provider.CreateLogger("Angler.Server");
        log.LogWarning("Refused a large request to {Path}", "/user/updateData");
        // The formatter ignores the exception, so its text in the output must come from the
        // provider. It was never thrown and so has no stack trace, which keeps it to one line.
        log.Log(LogLevel.Error, new EventId(7), "two\nlines", new InvalidOperationException("broken"), (s, _) => s);
        // An empty message without an exception must write nothing, not even the heading line.
        log.Log(LogLevel.Information, default, "", null, (s, _) => s);

        var n = Environment.NewLine;
        Assert.Equal(
            "warn: Angler.Server[0]" + n + "      Refused a large request to /user/updateData" + n
            + "fail: Angler.Server[7]" + n + "      two" + n + "      lines" + n + "      System.InvalidOperationException: broken" + n,
            output.ToString());
    }
}
