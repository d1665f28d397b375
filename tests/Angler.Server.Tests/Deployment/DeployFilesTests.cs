/*
 * Checks the shipped deployment files against the code by reading them straight from the
 * repository. The example settings go through ServerSettings.Apply and ServerApp.Prepare, while
 * the nginx site is matched as text against ServerOptions defaults and the block in
 * docs/deploy.md. Changing a limit or directive on one side alone can therefore fail a test here.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Angler.Server.Content;

namespace Angler.Server.Tests.Deployment;

/// <summary>The files an operator copies (deploy/) agree with the server they run and front, and with the page that shows them.</summary>
public sealed class DeployFilesTests
{
    static readonly string Root = Path.GetFullPath(Path.Combine(TestServer.RepositoryContent(), "..", ".."));
    static readonly string Site = File.ReadAllText(Path.Combine(Root, "deploy", "angler.nginx.conf"));

    /// <summary>
    /// The lookup answers null for every name, so nothing from the machine running the tests is
    /// supplied through it.
    /// </summary>
    static ServerOptions Example() =>
        ServerSettings.Apply(new ServerOptions(), Path.Combine(Root, "deploy", "angler.settings.example.json"), _ => null);

    static ServerApp.Setup Prepare(ServerOptions options) =>
        ServerApp.Prepare(options, development: false, (TestServer.RepositoryContent(), GameContent.Load(TestServer.RepositoryContent())));

    [Fact]
    public void The_example_settings_refuse_to_start_until_the_pair_is_filled_in_and_then_trust_the_local_proxy_on_sqlite()
    {
        var example = Example();
        Assert.Throws<ServerApp.MissingCipherException>(() => Prepare(example));

        // The copy differs from the refused settings only in the pair, which ties the exception
        // above to those two values.
        var filled = example with { CipherKey = "0123456789abcdef", CipherIv = "fedcba9876543210" };
        Prepare(filled);
        Assert.Equal(["127.0.0.1"], filled.TrustedProxies);
        Assert.Equal("", filled.Database);
    }

    [Fact]
    public void The_nginx_site_passes_every_body_the_server_takes_and_waits_longer_than_the_server_may_hold_one()
    {
        var server = new ServerOptions();
        // Only whole megabytes with the suffix m match; 8m would count as 8 * 1024 * 1024 =
        // 8388608 bytes, and equalling MaxBodyBytes fails.
        var size = Regex.Match(Site, @"\bclient_max_body_size (\d+)m;");
        Assert.True(size.Success && long.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture) * 1024 * 1024 > server.MaxBodyBytes,
            "client_max_body_size must be above the server's upload bound, so the server answers a body too large itself");
        foreach (var timeout in new[] { "client_body_timeout", "proxy_send_timeout", "proxy_read_timeout" })
        {
            // A value in another unit, such as 2m, does not match and fails the test.
            var seconds = Regex.Match(Site, @"\b" + timeout + @" (\d+)s;");
            Assert.True(seconds.Success && TimeSpan.FromSeconds(int.Parse(seconds.Groups[1].Value, CultureInfo.InvariantCulture)) > server.LargeBodyWait,
                timeout + " must be above the time a large body may wait for a place at the server");
        }
    }

    [Fact]
    public void The_deployment_page_shows_the_nginx_site_as_the_file_has_it_without_its_comments()
    {
        var page = File.ReadAllText(Path.Combine(Root, "docs", "deploy.md")).ReplaceLineEndings("\n");
        var shown = Regex.Match(page, "```nginx\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;
        // Only whole-line comments are dropped; one trailing a directive stays and must appear on
        // the page.
        var lines = Site.ReplaceLineEndings("\n").Split('\n').Where(l => !l.TrimStart().StartsWith('#'));
        // Removing a comment between blank lines leaves a wider gap: "a\n\n\nb" becomes "a\n\nb".
        // The single final newline matches the one before the closing fence.
        var file = Regex.Replace(string.Join("\n", lines), @"\n{3,}", "\n\n").Trim('\n') + "\n";
        Assert.Equal(file, shown);
    }
}
