using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Angler.Contract;
using Angler.Server;
using Angler.Server.Protocol;
using Angler.Server.Storage;
using Npgsql;

namespace Angler.Benchmarks;

/// <summary>
/// The server on each store, under the same writing load: every client has its own account and uploads its save
/// (<c>user/updateData</c>, a version further each time) then asks for it (<c>user/findUid</c>), over and over.
/// <c>--stores</c> runs it against one server on SQLite, one on PostgreSQL and two on one PostgreSQL database (the
/// clients split between them), in turns, round after round, each turn on a fresh database:
/// <code>dotnet run -c Release --project bench/Angler.Benchmarks -- load --stores --postgres CONNECTION [--clients 32] [--seconds 8] [--rounds 3]</code>
/// <c>--kill</c> kills one server with SIGKILL in the middle of the load and checks that every upload it or any other
/// server acknowledged is in the database: on SQLite the one server (the database file is read afterwards), on
/// PostgreSQL one of two, whose clients move on to the other:
/// <code>dotnet run -c Release --project bench/Angler.Benchmarks -- load --kill --postgres CONNECTION [--clients 32] [--seconds 6]</code>
/// CONNECTION names a PostgreSQL server on which the benchmark may create databases (<c>bench/server/stores.sh</c>
/// starts a throw-away one). Servers run as child processes; each ends when its input closes or it is killed.
/// </summary>
public static class StoreLoad
{
    static readonly AesCipher Cipher = new(ServerOptions.DevelopmentCipherKey, ServerOptions.DevelopmentCipherIv);

    public static int Run(string[] args)
    {
        var postgres = Text(args, "--postgres") ?? Environment.GetEnvironmentVariable("ANGLER_TEST_POSTGRES");
        if (string.IsNullOrEmpty(postgres))
        {
            Console.Error.WriteLine("load --stores / --kill need --postgres CONNECTION (a PostgreSQL server the benchmark may create databases on)");
            return 2;
        }
        int clients = ServerLoad.Option(args, "--clients", 32);
        return args.Contains("--kill")
            ? Kill(postgres, clients, ServerLoad.Option(args, "--seconds", 6))
            : Compare(postgres, clients, ServerLoad.Option(args, "--seconds", 8), ServerLoad.Option(args, "--rounds", 3));
    }

    static int Compare(string postgres, int clients, int seconds, int rounds)
    {
        (string Name, bool Postgres, int Servers)[] setups = [("1 server, SQLite", false, 1), ("1 server, PostgreSQL", true, 1), ("2 servers, PostgreSQL", true, 2)];
        Console.WriteLine($"{clients} clients, each uploading its save then asking for it; turns of {seconds} s, {rounds} rounds");
        var results = setups.ToDictionary(s => s.Name, _ => new List<ServerLoad.Turn>());
        var failed = false;
        for (var round = 0; round < rounds; round++)
            foreach (var (name, onPostgres, count) in setups)
            {
                using var database = new BenchDatabase(postgres, onPostgres);
                var servers = Enumerable.Range(0, count).Select(i => Server.Start(database, i)).ToList();
                try
                {
                    var load = new Load(servers, clients);
                    load.Prepare();
                    load.Drive(TimeSpan.FromSeconds(Math.Min(2, seconds)), kill: null); // warm the servers up
                    var cpu = servers.Sum(s => ServerLoad.CpuTime(s.Process).TotalMilliseconds);
                    var turn = load.Drive(TimeSpan.FromSeconds(seconds), kill: null);
                    turn = turn with { CpuMsPerRequest = (servers.Sum(s => ServerLoad.CpuTime(s.Process).TotalMilliseconds) - cpu) / Math.Max(1, turn.Requests) };
                    failed |= turn.Failures > 0 || turn.Requests == 0;
                    results[name].Add(turn);
                    Console.WriteLine($"  {name,-22} {turn}");
                }
                finally { servers.ForEach(s => s.Dispose()); }
            }
        Console.WriteLine("median requests/s (half uploads, half reads), p99, server CPU a request:");
        foreach (var (name, turns) in results)
            Console.WriteLine($"  {name,-22} {ServerLoad.Median(turns, t => t.PerSecond),7:F0}/s  p99 {ServerLoad.Median(turns, t => t.P99):F2} ms  CPU {ServerLoad.Median(turns, t => t.CpuMsPerRequest):F3} ms");
        if (failed) Console.WriteLine("some requests failed");
        return failed ? 1 : 0;
    }

    static int Kill(string postgres, int clients, int seconds)
    {
        var lost = 0;
        foreach (var (onPostgres, count) in new[] { (false, 1), (true, 2) })
        {
            using var database = new BenchDatabase(postgres, onPostgres);
            var servers = Enumerable.Range(0, count).Select(i => Server.Start(database, i)).ToList();
            try
            {
                var load = new Load(servers, clients);
                load.Prepare();
                var killed = servers[0];
                load.Drive(TimeSpan.FromSeconds(seconds), kill: (TimeSpan.FromSeconds(seconds / 2.0), killed));
                servers.ForEach(s => s.Dispose());
                using var store = database.Open();
                var (acked, missing, torn) = load.Check(store);
                lost += missing + torn;
                Console.WriteLine($"{(onPostgres ? "PostgreSQL, one of two servers" : "SQLite, the one server")} killed with SIGKILL half way: " +
                    $"{acked} uploads acknowledged ({load.AckedAfterKill} after the kill, by {(count > 1 ? "the other server" : "none")}), " +
                    $"{missing} acknowledged uploads missing, {torn} accounts whose save text and version disagree");
            }
            finally { servers.ForEach(s => s.Dispose()); }
        }
        return lost == 0 ? 0 : 1;
    }

    /// <summary>The child: one game server on the database given, in the data folder given; ends when its input closes.</summary>
    public static int Serve(string[] args) => Serve(args, TimeProvider.System, _ => { });

    /// <summary>The child on <paramref name="time"/>, each line of its input handed to <paramref name="command"/>.</summary>
    internal static int Serve(string[] args, TimeProvider time, Action<string> command)
    {
        var options = new ServerOptions
        {
            CipherKey = ServerOptions.DevelopmentCipherKey,
            CipherIv = ServerOptions.DevelopmentCipherIv,
            Database = Text(args, "--database") ?? "",
            SeedPlayers = 0,
            NewAccountsPerAddressPerHour = 1_000_000,
            Time = time,
        };
        var server = EmbeddedServer.StartAsync(Text(args, "--data")!, options).GetAwaiter().GetResult();
        Console.WriteLine(server.BaseUrl);
        Console.Out.Flush();
        while (Console.In.ReadLine() is { } line) command(line);
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>A fresh database for one turn: a SQLite file in a temporary folder, or a database of its own on the PostgreSQL server.</summary>
    sealed class BenchDatabase : IDisposable
    {
        readonly string _server;
        readonly string? _name;
        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "angler-store-load-" + Guid.NewGuid().ToString("N"));
        public string ConnectionString { get; } = "";

        public BenchDatabase(string server, bool postgres)
        {
            _server = server;
            Directory.CreateDirectory(Folder);
            if (!postgres) return;
            _name = "angler_load_" + Guid.NewGuid().ToString("N");
            Admin($"CREATE DATABASE {_name};");
            ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = _name }.ToString();
        }

        public IGameStore Open() => _name != null ? new PostgresGameStore(ConnectionString) : new SqliteGameStore(Path.Combine(Folder, "angler-server.db"));

        void Admin(string sql)
        {
            using var c = new NpgsqlConnection(_server);
            c.Open();
            using var cmd = new NpgsqlCommand(sql, c);
            cmd.ExecuteNonQuery();
        }

        public void Dispose()
        {
            if (_name != null) Admin($"DROP DATABASE IF EXISTS {_name} WITH (FORCE);");
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        }
    }

    sealed class Server : IDisposable
    {
        public required Process Process { get; init; }
        public required Uri Url { get; init; }
        public bool Killed { get; private set; }

        public static Server Start(BenchDatabase database, int index)
        {
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(StoreLoad).Assembly.Location);
            // SQLite's servers share the folder of the file; PostgreSQL's each have their own.
            var data = database.ConnectionString.Length == 0 ? database.Folder : Path.Combine(database.Folder, "server-" + index);
            foreach (var a in new[] { "serve-store", "--data", data, "--database", database.ConnectionString }) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)) { }
            if (line == null) throw new InvalidOperationException("a server process ended before it listened");
            _ = process.StandardOutput.ReadToEndAsync();
            return new Server { Process = process, Url = new Uri(line) };
        }

        /// <summary>SIGKILL: the process ends at once, with whatever it had in flight.</summary>
        public void Kill()
        {
            Killed = true;
            Process.Kill();
            Process.WaitForExit();
        }

        public void Dispose()
        {
            if (Process.HasExited) return;
            Process.StandardInput.Close();
            if (!Process.WaitForExit(20_000)) Process.Kill();
        }
    }

    /// <summary>The clients: one account each, and the last version of its save a server acknowledged.</summary>
    sealed class Load(List<Server> servers, int clients)
    {
        readonly long[] _ids = new long[clients];
        readonly string?[] _tokens = new string?[clients];
        readonly long[] _acked = new long[clients];
        long _ackedCount, _ackedAfterKill;
        public long AckedAfterKill => _ackedAfterKill;

        static string Uid(int i) => "load-store-" + i.ToString(CultureInfo.InvariantCulture);

        // The save text names its version, so a text and an account's version that disagree show a torn write.
        static string SaveText(long version) => "{\"BenchVersion\":\"" + version.ToString(CultureInfo.InvariantCulture) + "\"}";

        public void Prepare()
        {
            using var http = new HttpClient();
            for (var i = 0; i < clients; i++)
            {
                var body = Cipher.Encrypt(new JsonObject { ["uid"] = Uid(i), ["channel"] = "load", ["version"] = 1, ["player_data"] = SaveText(1) }.ToJsonString());
                using var content = new StringContent(body, Encoding.UTF8, "text/plain");
                var reply = http.PostAsync(new Uri(servers[i % servers.Count].Url, "user/createData"), content).GetAwaiter().GetResult();
                var envelope = JsonNode.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
                var created = JsonNode.Parse(Cipher.Decrypt(envelope["data"]!.GetValue<string>()))!;
                _ids[i] = created["id"]!.GetValue<long>();
                _tokens[i] = created["token"]?.GetValue<string>();
                _acked[i] = 1;
            }
        }

        /// <summary>Runs the load for <paramref name="length"/>; with <paramref name="kill"/>, kills that server at that time.</summary>
        public ServerLoad.Turn Drive(TimeSpan length, (TimeSpan At, Server Server)? kill)
        {
            long failures = 0;
            var latencies = new List<long>[clients];
            var started = Stopwatch.GetTimestamp();
            var stopAt = started + (long)(length.TotalSeconds * Stopwatch.Frequency);
            var workers = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
            {
                var mine = latencies[i] = new List<long>(1 << 16);
                var buffer = new byte[64 * 1024];
                Socket? socket = null;
                var version = _acked[i];
                while (Stopwatch.GetTimestamp() < stopAt)
                {
                    // A client of a killed server goes on with a server still standing, as behind a proxy.
                    var server = servers[i % servers.Count] is { Killed: false } own ? own : servers.FirstOrDefault(s => !s.Killed);
                    if (server == null) break;
                    try
                    {
                        if (socket == null)
                        {
                            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                            await socket.ConnectAsync(IPAddress.Loopback, server.Url.Port);
                        }
                        version++;
                        var upload = new JsonObject { ["id"] = _ids[i], ["version"] = version, ["player_data"] = SaveText(version), ["token"] = _tokens[i] }.ToJsonString();
                        if (await Post(socket, new Uri(server.Url, "user/updateData"), upload, buffer, mine) is not null)
                        {
                            _acked[i] = version;
                            Interlocked.Increment(ref _ackedCount);
                            if (kill is { } k && k.Server.Killed && server != k.Server) Interlocked.Increment(ref _ackedAfterKill);
                        }
                        else Interlocked.Increment(ref failures);
                        var ask = new JsonObject { ["uid"] = Uid(i), ["version"] = _acked[i] }.ToJsonString();
                        // Each handshake hands out a new token; the newest is always live.
                        if (await Post(socket, new Uri(server.Url, "user/findUid"), ask, buffer, mine) is { } body) _tokens[i] = ServerLoad.TokenIn(buffer, body) ?? _tokens[i];
                        else Interlocked.Increment(ref failures);
                    }
                    catch (Exception e) when (e is IOException or SocketException)
                    {
                        socket?.Dispose();
                        socket = null;
                        // Only a killed server may drop a connection.
                        if (!server.Killed) Interlocked.Increment(ref failures);
                    }
                }
                socket?.Dispose();
            })).ToList();
            if (kill is { } k)
            {
                Thread.Sleep(k.At);
                k.Server.Kill();
            }
            Task.WaitAll([.. workers]);
            double elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var all = latencies.SelectMany(l => l).Order().ToArray();
            double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
            return new ServerLoad.Turn(all.Length, failures, elapsed, Ms(0.50), Ms(0.99), Ms(1));
        }

        // One request; where the reply's body lies in the buffer for a 200 whose envelope says 200, else null.
        static async Task<(int Start, int Length)?> Post(Socket socket, Uri url, string form, byte[] buffer, List<long> latencies)
        {
            var request = ServerLoad.RequestBytes(url, Cipher.Encrypt(form));
            var t0 = Stopwatch.GetTimestamp();
            await socket.SendAsync(request, SocketFlags.None);
            var (status, body) = await ServerLoad.ReadStatus(socket, buffer, CancellationToken.None);
            latencies.Add(Stopwatch.GetTimestamp() - t0);
            return status == 200 && buffer.AsSpan(body.Start, body.Length).StartsWith("{\"code\":200"u8) ? body : null;
        }

        /// <summary>Acknowledged uploads, those of them the database lacks, and accounts whose save text is not of their version.</summary>
        public (long Acked, int Missing, int Torn) Check(IGameStore store)
        {
            int missing = 0, torn = 0;
            for (var i = 0; i < clients; i++)
            {
                var account = store.Find(_ids[i])!;
                if (account.Version < _acked[i]) missing++;
                if (store.GetDocument(account.Id, SaveMembers.PlayerData) != SaveText(account.Version)) torn++;
            }
            return (_ackedCount, missing, torn);
        }
    }
}
