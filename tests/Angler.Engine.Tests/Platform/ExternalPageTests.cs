/*
 * Checks which addresses ExternalPage.Open passes on and what it returns when the opener is absent
 * or throws. The opener is shared static state, so each test sets its own delegate, while a
 * headless host lives for the length of the test.
 */
using Angler.Engine.Platform;

namespace Angler.Engine.Tests.Platform;

public sealed class ExternalPageTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("https://example.com/game?id=1&x=2", true)]
    [InlineData("  http://example.com  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("https://user:pw@example.com", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_addresses_reach_the_opener_and_then_as_one_whole_address(string? address, bool opened)
    {
        // The list stands in for a browser, so a refused address shows as a count of 0.
        var seen = new List<Uri>();
        ExternalPage.Opener = seen.Add;

        Assert.Equal(opened, ExternalPage.Open(address));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        if (opened) Assert.Equal(new Uri(address!.Trim()).AbsoluteUri, seen[0].AbsoluteUri);
    }

    [Fact]
    public void Without_an_opener_the_address_is_logged_and_a_failing_opener_is_a_refusal()
    {
        var lines = new List<string>();
        void Collect(LogLevel _, string line) => lines.Add(line);
        Log.Written += Collect;
        try
        {
            // With no opener set, logging the address still counts as success.
            Assert.True(ExternalPage.Open("https://example.com/a"));
            ExternalPage.Opener = _ => throw new System.ComponentModel.Win32Exception("no browser");
            Assert.False(ExternalPage.Open("https://example.com/b"));
        }
        finally { Log.Written -= Collect; }
        Assert.Contains(lines, l => l.Contains("https://example.com/a"));
        Assert.Contains(lines, l => l.Contains("no browser"));
    }
}
