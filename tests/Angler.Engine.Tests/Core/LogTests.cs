/*
 * Checks that the static log limits repeated lines and escapes or cuts unprintable and oversized
 * text. Each test collects the written lines through the Written event and sets the time through a
 * replaced clock. As the log is shared by the whole process, the constructor clears the repeat
 * memory and Dispose puts everything back.
 */
using System.Diagnostics;

namespace Angler.Engine.Tests.Core;

public class LogTests : IDisposable
{
    readonly List<string> _lines = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real clock for Dispose
    /// to restore.
    /// </summary>
    readonly Func<long> _clock = Log.Repeats.Clock;
    /// <summary>
    /// Counted in Stopwatch ticks; the installed clock reads the field at every call, so raising it
    /// moves time on.
    /// </summary>
    long _now = 1_000_000;

    public LogTests()
    {
        Log.Repeats.Forget();
        Log.Repeats.Clock = () => _now;
        Log.Written += Collect;
    }

    public void Dispose()
    {
        Log.Written -= Collect;
        Log.Repeats.Clock = _clock;
        Log.Repeats.Forget();
    }

    void Collect(LogLevel level, string line) => _lines.Add(line);

    [Fact]
    public void A_flood_of_one_line_writes_a_burst_then_one_line_telling_how_many_were_held_back()
    {
        for (var i = 0; i < 500; i++)
        {
            Log.Warn("Refused an unreadable request");
            if (i % 50 == 0) Log.Info("other line " + i);
        }
        // 500 warnings less the 490 reported below leave a burst of 10. The differing lines in
        // between neither reset that count nor get held back.
        Assert.Equal(Log.RepeatBurst, _lines.Count(l => l == "Refused an unreadable request"));
        Assert.Equal(10, _lines.Count(l => l.StartsWith("other line", StringComparison.Ordinal)));

        _now += (long)(Log.RepeatWindowSeconds * Stopwatch.Frequency);
        Log.Warn("Refused an unreadable request");
        Assert.Equal("(the next line was held back 490 times in the last 60 s)", _lines[^2]);
        Assert.Equal("Refused an unreadable request", _lines[^1]);
    }

    [Fact]
    public void Lines_are_printable_and_bounded_and_a_digest_is_short()
    {
        Log.Info("body: \0\u0007\u001b[31m red \u202e evil \ud800 ok 渔夫 🎣\nsecond line");
        // Control characters, the direction override and the lone surrogate are escaped, while the
        // line break, Chinese text and paired emoji pass unchanged.
        Assert.Equal("body: \\x00\\x07\\x1b[31m red \\u202e evil \\ud800 ok 渔夫 🎣\nsecond line", _lines.Single());

        Log.Info(new string('x', Log.MaxMessageLength * 3));
        Assert.InRange(_lines[^1].Length, Log.MaxMessageLength, Log.MaxMessageLength + 40);

        var digest = Log.Digest(new string('\0', 1_000_000));
        Assert.StartsWith("\\x00\\x00", digest, StringComparison.Ordinal);
        Assert.EndsWith("... (1000000 chars)", digest, StringComparison.Ordinal);
        Assert.InRange(digest.Length, 1, 160);
        // Unlike a logged message, a digest escapes the line break too, so it stays on one line.
        Assert.Equal(("(none)", "(empty)", "a\\x0ab"), (Log.Digest(null), Log.Digest(""), Log.Digest("a\nb")));
    }
}
