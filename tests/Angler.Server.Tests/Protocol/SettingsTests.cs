/*
 * Exercises the server's cipher, the reading of its settings and the start-up checks that refuse a
 * bad set of them. ServerSettings.Apply is called with a temporary file and a lookup function in
 * place of the environment, so the machine's own variables play no part. Start-up is tried through
 * ServerApp.Build, which returns an app or throws an exception whose type tells the kind of
 * setting at fault; one test runs the server as a child process instead, to see its exit code.
 * Data directories are named by a fresh GUID, so that runs do not meet in each other's files.
 */
using Angler.Server.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Angler.Server.Tests.Protocol;

public class SettingsTests
{
    [Fact]
    public void The_cipher_is_the_fixed_key_and_iv_form_the_client_speaks()
    {
        var cipher = new AesCipher(ServerOptions.DevelopmentCipherKey, ServerOptions.DevelopmentCipherIv);
        var a = cipher.Encrypt("{\"uid\":\"u\",\"version\":1}");
        // Equal output for equal input holds only while nothing random, such as an IV drawn per
        // message, enters a call.
        Assert.Equal(a, cipher.Encrypt("{\"uid\":\"u\",\"version\":1}"));
        Assert.Equal("{\"uid\":\"u\",\"version\":1}", cipher.Decrypt(a));
        // Fifteen ASCII bytes pad to 16, which Base64 writes as 24 characters. An IV sent in front
        // would make 32 bytes and 44 characters.
        Assert.Equal(24, cipher.Encrypt("123456789012345").Length); // one block
        Assert.Equal("修仙者", cipher.Decrypt(cipher.Encrypt("修仙者")));
        // Valid Base64, but for three bytes, which is no whole block. ThrowsAny also takes derived
        // types, so the exact exception is left open.
        Assert.ThrowsAny<Exception>(() => cipher.Decrypt("AAAA"));
        // The key's length is checked on construction, before there is a message to encrypt.
        Assert.Throws<ArgumentException>(() => new AesCipher("short", ServerOptions.DevelopmentCipherIv));
    }

    [Theory]
    [InlineData("Production")]
    [InlineData("Staging")]
    [InlineData("Development")]
    public async Task Without_a_configured_pair_only_a_development_run_starts_and_it_uses_the_development_pair(string environment)
    {
        var dir = Path.Combine(Path.GetTempPath(), "angler-server-tests", Guid.NewGuid().ToString("N"));
        // The environment name is passed in, so the machine's own variables do not decide which
        // case runs.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], EnvironmentName = environment, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        var options = new ServerOptions { DataDirectory = dir, SeedPlayers = 0 };
        try
        {
            if (environment != "Development")
            {
                // Build itself refuses, so no half-configured app is handed back, and the message
                // has to name the setting to fill in.
                var refused = Assert.Throws<ServerApp.MissingCipherException>(() => ServerApp.Build(options, builder));
                Assert.Contains("CipherKey", refused.Message, StringComparison.Ordinal);
                return;
            }
            // Declared inside the try, so the app is disposed before the finally deletes the
            // directory its store may hold open.
            await using var app = ServerApp.Build(options, builder);
            Assert.NotNull(app.Services.GetRequiredService<Angler.Server.Storage.IGameStore>());
        }
        finally
        {
            // A refused start may have created no directory, and a file may still be held. Either
            // error, thrown from here, would replace the test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Theory]
    [InlineData("alchemy_refresh.csv")]
    [InlineData("game_config.csv")]
    [InlineData("*.csv")]
    public void Without_the_games_tables_no_run_starts_and_it_says_what_to_pass(string removed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "angler-server-tests", Guid.NewGuid().ToString("N"));
        var content = TestServer.ContentWithFurnaceItems(Path.Combine(dir, "content"), ["item_dan_1;1;1,1000;5"]);
        // The argument is a search pattern: a plain name removes one table, "*.csv" removes them
        // all.
        foreach (var file in Directory.GetFiles(content, removed)) File.Delete(file);
        // Development, because elsewhere the missing cipher pair could be what refuses the start.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], EnvironmentName = "Development", ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        try
        {
            var options = new ServerOptions { DataDirectory = dir, SeedPlayers = 0, ContentDirectory = content };
            var refused = Assert.Throws<ServerApp.MissingContentException>(() => ServerApp.Build(options, builder));
            Assert.Contains("--content", refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task The_standalone_server_given_a_folder_without_the_tables_exits_with_2_and_says_so()
    {
        var dir = Path.Combine(Path.GetTempPath(), "angler-server-tests", Guid.NewGuid().ToString("N"));
        // The folder exists and is empty, so what is missing is the tables and not the path.
        Directory.CreateDirectory(Path.Combine(dir, "empty"));
        var info = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose a free port, so a server that starts by mistake cannot
        // clash with another.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Angler.Server.dll"), "--urls", "http://127.0.0.1:0",
                     "--data", Path.Combine(dir, "data"), "--content", Path.Combine(dir, "empty") })
            info.ArgumentList.Add(arg);
        // The child is given a cipher pair, so a missing one cannot be the reason it stops.
        info.Environment["ANGLER_CIPHER_KEY"] = ServerOptions.DevelopmentCipherKey;
        info.Environment["ANGLER_CIPHER_IV"] = ServerOptions.DevelopmentCipherIv;
        using var process = System.Diagnostics.Process.Start(info)!;
        try
        {
            // Both streams are drained while the child runs; a full pipe would block its writes
            // and it would never exit.
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            // If the server starts instead of refusing, the wait is cancelled after two minutes
            // and the finally kills the process.
            using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await process.WaitForExitAsync(patience.Token);
            Assert.Equal(2, process.ExitCode);
            Assert.Contains("--content", await error, StringComparison.Ordinal);
        }
        finally
        {
            // Killing comes before deleting, since a running server could still hold files in the
            // directory.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void Settings_come_from_the_file_and_the_environment_wins()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "{\"CipherKey\":\"FileKey000000001\",\"CipherIv\":\"FileIv0000000001\",\"Database\":\"Host=file\"}");
            var fromFile = ServerSettings.Apply(new ServerOptions(), file, _ => null);
            Assert.Equal(("FileKey000000001", "FileIv0000000001", "Host=file"), (fromFile.CipherKey, fromFile.CipherIv, fromFile.Database));

            var env = new Dictionary<string, string> { ["ANGLER_CIPHER_KEY"] = "EnvKey0000000001", ["ANGLER_DATABASE"] = "Host=env" };
            // The lookup has no IV, so that value still comes from the file: the environment wins
            // setting by setting, not as a whole.
            var overridden = ServerSettings.Apply(new ServerOptions(), file, n => env.GetValueOrDefault(n));
            Assert.Equal(("EnvKey0000000001", "FileIv0000000001", "Host=env"), (overridden.CipherKey, overridden.CipherIv, overridden.Database));

            // No database named: the SQLite file.
            var none = ServerSettings.Apply(new ServerOptions(), null, _ => null);
            Assert.Equal(("", "", ""), (none.CipherKey, none.CipherIv, none.Database));
            // No path means defaults, but a path that is named and absent is an error, so a
            // mistyped name does not start a server on defaults.
            Assert.Throws<FileNotFoundException>(() => ServerSettings.Apply(new ServerOptions(), file + ".missing", _ => null));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Trusted_proxies_come_from_the_file_or_the_environment_and_one_that_does_not_read_stops_the_start()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "{\"TrustedProxies\":[\"10.0.0.2\",\"10.1.0.0/16\"]}");
            Assert.Equal(["10.0.0.2", "10.1.0.0/16"], ServerSettings.Apply(new ServerOptions(), file, _ => null).TrustedProxies);
            // One variable carries the whole list, split at commas with the blanks trimmed. It
            // replaces the file's list and is not added to it.
            var env = new Dictionary<string, string> { ["ANGLER_TRUSTED_PROXIES"] = "192.0.2.1, 2001:db8::/48" };
            Assert.Equal(["192.0.2.1", "2001:db8::/48"], ServerSettings.Apply(new ServerOptions(), file, n => env.GetValueOrDefault(n)).TrustedProxies);

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], EnvironmentName = "Development", ContentRootPath = AppContext.BaseDirectory });
            var dir = Path.Combine(Path.GetTempPath(), "angler-server-tests", Guid.NewGuid().ToString("N"));
            // An octet of 300 is past 255, so the entry reads as no address, and the refusal has
            // to quote it.
            var options = new ServerOptions { DataDirectory = dir, SeedPlayers = 0, TrustedProxies = ["10.0.0.300"] };
            var refused = Assert.Throws<ServerApp.BadSettingException>(() => ServerApp.Build(options, builder));
            Assert.Contains("10.0.0.300", refused.Message, StringComparison.Ordinal);
        }
        finally { File.Delete(file); }
    }
}
