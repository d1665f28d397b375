/*
 * Runs the server in child processes, lets eight writers upload numbered saves, kills the first
 * child while uploads are under way and then reads the database directly. `Child` starts a process
 * and holds its address, and `Post` sends an encrypted form and decrypts the answer. The writers
 * share `acked`, which holds the last version each of them saw accepted, and that is the lower
 * bound the stored rows are checked against. The order matters: accounts exist before the writers
 * start, and the writers are joined before the store is opened.
 */
using System.Diagnostics;
using System.Text;
using Angler.Server.Protocol;

namespace Angler.Server.Tests.Storage;

/// <summary>Servers in processes of their own, one killed in the middle of uploads.</summary>
public sealed class KilledServerTests
{
    const int Writers = 8;
    /// <summary>
    /// The child has to run with this same development key and IV, or neither side could read the
    /// other's bodies.
    /// </summary>
    static readonly AesCipher Cipher = new(ServerOptions.DevelopmentCipherKey, ServerOptions.DevelopmentCipherIv);

    /// <summary>
    /// Derived from the version alone, so the expected text can be rebuilt from a stored row:
    /// version 7 gives {"Written":"7"}.
    /// </summary>
    static string SaveText(long version) => "{\"Written\":\"" + version + "\"}";

    sealed class Child : IDisposable
    {
        public required Process Process { get; init; }
        public required string BaseUrl { get; init; }
        /// <summary>
        /// Set by the test's thread and read by the writer tasks, hence volatile.
        /// </summary>
        public volatile bool Killed;

        /// <summary>
        /// Returns only after the child has printed its address, so a caller may send requests at
        /// once.
        /// </summary>
        public static Child Start(string data, string database)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            // The child is this test assembly itself, run through `dotnet exec` with "server" as
            // its first argument.
            foreach (var a in new[] { "exec", typeof(TestProgram).Assembly.Location, "server", data, database }) info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            // The address, after whatever the server logs first; the rest of its output is dropped.
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("http://", StringComparison.Ordinal)) { }
            if (line == null) throw new InvalidOperationException("the server process ended before it listened");
            // Keeps emptying the pipe: once its buffer filled, the child would block on its next
            // line of output.
            _ = process.StandardOutput.ReadToEndAsync();
            return new Child { Process = process, BaseUrl = line };
        }

        public void Kill()
        {
            // Set before the process dies, because requests in flight fail at once and the writers
            // forgive a failure only from a server already marked as killed.
            Killed = true;
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                // A child still running gets its input closed and 20 seconds to leave by itself
                // before it is killed.
                Process.StandardInput.Close();
                if (!Process.WaitForExit(20_000)) Process.Kill(entireProcessTree: true);
            }
            Process.Dispose();
        }
    }

    /// <summary>
    /// The envelope around the reply is plain JSON and only its `data` is encrypted; missing or
    /// empty data comes back as null.
    /// </summary>
    static async Task<(int Code, string? Data)> Post(HttpClient http, Child server, string path, JsonObject form)
    {
        using var content = new StringContent(Cipher.Encrypt(form.ToJsonString()), Encoding.UTF8, "text/plain");
        using var reply = await http.PostAsync(server.BaseUrl + path, content);
        var envelope = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        var data = envelope["data"]?.GetValue<string>();
        return (envelope["code"]!.GetValue<int>(), string.IsNullOrEmpty(data) ? null : Cipher.Decrypt(data));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task A_server_killed_while_saves_upload_loses_none_that_a_server_acknowledged(StoreKind kind)
    {
        using var database = new TestDatabase(kind);
        // SQLite: the one server, its file read afterwards. PostgreSQL: one of two, whose writers go on through the other.
        var servers = Enumerable.Range(0, kind == StoreKind.Postgres ? 2 : 1)
            .Select(i => Child.Start(kind == StoreKind.Postgres ? Path.Combine(database.Folder, "s" + i) : database.Folder, database.ConnectionString)).ToList();
        try
        {
            using var http = new HttpClient();
            var ids = new long[Writers];
            var tokens = new string[Writers];
            var acked = new long[Writers];
            for (var i = 0; i < Writers; i++)
            {
                var (code, data) = await Post(http, servers[i % servers.Count], "user/createData", new JsonObject { ["uid"] = "killed-" + i, ["version"] = 1 });
                Assert.Equal(200, code);
                var created = JsonNode.Parse(data!)!;
                ids[i] = created["id"]!.GetValue<long>();
                tokens[i] = created["token"]!.GetValue<string>();
                // The creation counts as acknowledged, so a writer with no accepted upload still
                // has a version to check.
                acked[i] = 1;
            }
            long total = 0, afterKill = 0;
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, Writers).Select(i => Task.Run(async () =>
            {
                // The version rises after a refused or failed upload too, so a writer never sends
                // the same number twice.
                for (var version = 2L; !stop.IsCancellationRequested; version++)
                {
                    // A writer stays on its own server until that one is killed, then moves to the
                    // first one left; with a single server there is none and the writer ends.
                    var server = servers[i % servers.Count] is { Killed: false } own ? own : servers.FirstOrDefault(s => !s.Killed);
                    if (server == null) return;
                    try
                    {
                        var form = new JsonObject { ["id"] = ids[i], ["version"] = version, ["player_data"] = SaveText(version), ["token"] = tokens[i] };
                        if ((await Post(http, server, "user/updateData", form)).Code != 200) continue;
                        // Recorded only after the 200 has arrived. A kill between commit and reply
                        // therefore leaves the database ahead of `acked`, never behind it.
                        acked[i] = version;
                        Interlocked.Increment(ref total);
                        if (servers[0].Killed && server != servers[0]) Interlocked.Increment(ref afterKill);
                    }
                    catch (HttpRequestException) when (server.Killed) { }
                }
            })).ToList();

            while (Interlocked.Read(ref total) < 200) await Task.Delay(10);
            servers[0].Kill();
            while (servers.Count > 1 && Interlocked.Read(ref afterKill) < 100) await Task.Delay(10);
            stop.Cancel();
            // Brings out any unexpected failure of a writer and makes `acked` final before it is
            // read.
            await Task.WhenAll(writers);

            using var store = database.Open();
            for (var i = 0; i < Writers; i++)
            {
                var account = store.Find(ids[i])!;
                // If 40 was acknowledged and the kill fell after 41 was committed, the database
                // may hold 41; holding 39 would be a lost save.
                Assert.True(account.Version >= acked[i], $"writer {i}: version {acked[i]} was acknowledged, the database holds {account.Version}");
                // The version and the save text went in together.
                Assert.Equal(SaveText(account.Version), store.GetDocument(account.Id, SaveMembers.PlayerData));
            }
        }
        finally { servers.ForEach(s => s.Dispose()); }
    }
}
