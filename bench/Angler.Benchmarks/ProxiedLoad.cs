using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Angler.Contract;
using Angler.Server;
using Angler.Server.Endpoints;
using Angler.Server.Protocol;
using Angler.Server.Storage;

namespace Angler.Benchmarks;

/// <summary>
/// Players behind a reverse proxy (<c>bench/server/proxied.sh</c> starts nginx and the servers): every client has its
/// own account and its own loopback address (127.1.x.y, so the proxy and the per-address bound see a player each),
/// uploads its save (<c>user/updateData</c>) then asks for it (<c>user/findUid</c>), and now and then opens its arena
/// rank. Part way in, the arena week is made due (the database's settlement marks are put back a week, as they stand
/// after Sunday 22:00), and later one server may be killed with SIGKILL. Afterwards every acknowledged upload must be
/// in the database and the week settled once. An https URL is spoken through TLS, the proxy's certificate checked as
/// usual, against the system's roots or the one certificate <c>--ca FILE</c> names:
/// <code>dotnet run -c Release --project bench/Angler.Benchmarks -- load --proxied URL (--postgres CONNECTION | --sqlite FILE) [--ca PEM]
///   [--clients 100] [--seconds 20] [--accounts 5000] [--settle-at 5] [--kill-pid PID --kill-at 10]</code>
/// </summary>
public static class ProxiedLoad
{
    static readonly AesCipher Cipher = new(ServerOptions.DevelopmentCipherKey, ServerOptions.DevelopmentCipherIv);
    const string SettledKey = "arena_settled_until", DoneKey = "arena_done_until";
    const long WeekMs = 7 * 86_400_000L;

    public static int Run(string[] args)
    {
        var url = new Uri(Text(args, "--proxied") ?? throw new ArgumentException("--proxied URL"));
        var postgres = Text(args, "--postgres");
        var sqlite = Text(args, "--sqlite");
        int clients = ServerLoad.Option(args, "--clients", 100), seconds = ServerLoad.Option(args, "--seconds", 20);
        int others = ServerLoad.Option(args, "--accounts", 5000), settleAt = ServerLoad.Option(args, "--settle-at", 5);
        int killPid = ServerLoad.Option(args, "--kill-pid", 0), killAt = ServerLoad.Option(args, "--kill-at", 10);
        using IGameStore store = postgres != null ? new PostgresGameStore(postgres) : new SqliteGameStore(sqlite!);

        // Other players with points spread over last week's board, for the settlement to rank and pay once the week is
        // made due; in the current week they stand at the starting points.
        var lastWeek = ArenaSettlement.WeekStart(DateTimeOffset.UtcNow, new ServerOptions().ArenaUtcOffset) - Account.ArenaWeekMs;
        store.Atomically(() =>
        {
            for (var i = 0; i < others; i++)
                store.Insert(new Account { Uid = "proxied-other-" + i, Region = 1 + i % 3, ArenaPoints = 800 + i * 7 % 1200, ArenaWeek = lastWeek, Name = "其他" + i });
            return 0;
        });
        var load = new Clients(url, clients, Trusting(Text(args, "--ca")));
        var created = load.Create();
        Console.WriteLine($"{clients} players behind the proxy, each from its own address: {created} of {clients} new accounts made");

        var settlement = new Settlement(store);
        var run = Task.Run(() => load.Drive(TimeSpan.FromSeconds(seconds)));
        Thread.Sleep(TimeSpan.FromSeconds(settleAt));
        settlement.MakeDue();
        var settling = Task.Run(() => settlement.WaitDone(TimeSpan.FromSeconds(60)));
        string killed = "";
        if (killPid > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, killAt - settleAt)));
            Process.GetProcessById(killPid).Kill();
            load.KilledAt = Stopwatch.GetTimestamp();
            killed = $", one of the servers killed with SIGKILL at {killAt} s";
        }
        var turn = run.GetAwaiter().GetResult();
        var settledIn = settling.GetAwaiter().GetResult();
        Console.WriteLine($"{seconds} s{killed}: {turn}");
        Console.WriteLine($"  answers: {string.Join(", ", load.Answers.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}"))}");
        var (acked, missing, torn) = load.Check(store);
        Console.WriteLine($"  {acked} uploads acknowledged ({load.AckedAfterKill} after the kill), {missing} acknowledged uploads missing, {torn} accounts whose save text and version disagree");
        var (paid, twice, notReset) = settlement.Check();
        Console.WriteLine(settledIn is { } t
            ? $"  arena week made due at {settleAt} s: claimed after {settlement.ClaimedAfter.TotalMilliseconds:F0} ms, settled {t.TotalMilliseconds:F0} ms after the claim; {paid} players paid, {twice} paid twice, {notReset} accounts not reset"
            : "  arena week made due, but not settled within a minute");
        return missing + torn + twice + notReset == 0 && settledIn != null && created == clients ? 0 : 1;
    }

    // The system's roots, or only the given certificate's.
    static X509ChainPolicy? Trusting(string? pem)
    {
        if (pem == null) return null;
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(pem)));
        return policy;
    }

    static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The week made due by putting the database's marks back a week, then watched until it is settled again.</summary>
    sealed class Settlement(IGameStore store)
    {
        long _weekEnd, _madeDue;
        public TimeSpan ClaimedAfter { get; private set; }

        public void MakeDue()
        {
            _weekEnd = long.Parse(store.GetSetting(SettledKey)!, CultureInfo.InvariantCulture);
            store.Atomically(() =>
            {
                store.SetSetting(SettledKey, (_weekEnd - WeekMs).ToString(CultureInfo.InvariantCulture));
                store.SetSetting(DoneKey, (_weekEnd - WeekMs).ToString(CultureInfo.InvariantCulture));
                return 0;
            });
            _madeDue = Stopwatch.GetTimestamp();
        }

        long Mark(string key) => long.Parse(store.GetSetting(key) ?? "0", CultureInfo.InvariantCulture);

        /// <summary>The time from the claim to the end of the settlement; null when it did not end in time.</summary>
        public TimeSpan? WaitDone(TimeSpan patience)
        {
            long claimed = 0;
            while (Stopwatch.GetElapsedTime(_madeDue) < patience)
            {
                if (claimed == 0 && Mark(SettledKey) >= _weekEnd)
                {
                    claimed = Stopwatch.GetTimestamp();
                    ClaimedAfter = Stopwatch.GetElapsedTime(_madeDue, claimed);
                }
                if (claimed != 0 && Mark(DoneKey) >= _weekEnd) return Stopwatch.GetElapsedTime(claimed);
                Thread.Sleep(5);
            }
            return null;
        }

        /// <summary>Players holding this week's rewards, those holding a tab's twice, and accounts of the new week off the starting points.</summary>
        public (int Paid, int Twice, int NotReset) Check()
        {
            int paid = 0, twice = 0, notReset = 0;
            var week = ArenaSettlement.WeekStart(DateTimeOffset.UtcNow, new ServerOptions().ArenaUtcOffset);
            foreach (var id in store.AccountIds())
            {
                var a = store.Find(id)!.InArenaWeek(week);
                if (!a.IsComputer && a.ArenaPoints != Account.StartingArenaPoints) notReset++;
                var titles = (JsonNode.Parse(store.GetDocument(id, Documents.Mail) ?? "[]") as JsonArray ?? [])
                    .Select(m => m?["title"]?.GetValue<string>()).Where(t => t != null && t.StartsWith("仙武台", StringComparison.Ordinal)).ToList();
                if (titles.Count > 0) paid++;
                if (titles.Count != titles.Distinct().Count()) twice++;
            }
            return (paid, twice, notReset);
        }
    }

    /// <summary>The players: one account, one loopback address and the last version of its save a server acknowledged, each.</summary>
    sealed class Clients(Uri url, int count, X509ChainPolicy? trust)
    {
        readonly long[] _ids = new long[count];
        readonly string?[] _tokens = new string?[count];
        readonly long[] _acked = new long[count];
        long _ackedCount, _ackedAfterKill;
        public long AckedAfterKill => _ackedAfterKill;
        public long KilledAt;
        public ConcurrentDictionary<string, long> Answers { get; } = new();

        static string Uid(int i) => "proxied-" + i.ToString(CultureInfo.InvariantCulture);
        static IPAddress Address(int i) => new([127, 1, (byte)(i / 250), (byte)(1 + i % 250)]);
        static string SaveText(long version) => "{\"BenchVersion\":\"" + version.ToString(CultureInfo.InvariantCulture) + "\"}";

        async Task<Stream> Connect(int i)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Bind(new IPEndPoint(Address(i), 0));
            await socket.ConnectAsync(IPAddress.Loopback, url.Port);
            var connection = new NetworkStream(socket, ownsSocket: true);
            if (url.Scheme != Uri.UriSchemeHttps) return connection;
            var tls = new SslStream(connection);
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = url.IdnHost, CertificateChainPolicy = trust });
            return tls;
        }

        /// <summary>Every player makes its account through the proxy; how many were made.</summary>
        public int Create()
        {
            var made = 0;
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            {
                using var connection = Connect(i).GetAwaiter().GetResult();
                var buffer = new byte[64 * 1024];
                var form = new JsonObject { ["uid"] = Uid(i), ["channel"] = "proxied", ["version"] = 1, ["player_data"] = SaveText(1) }.ToJsonString();
                var (status, body) = Post(connection, "user/createData", form, buffer).GetAwaiter().GetResult();
                if (status != 200) return;
                var envelope = JsonNode.Parse(buffer.AsSpan(body.Start, body.Length).ToArray())!;
                if (envelope["code"]!.GetValue<int>() != 200) return;
                _ids[i] = JsonNode.Parse(Cipher.Decrypt(envelope["data"]!.GetValue<string>()))!["id"]!.GetValue<long>();
                _tokens[i] = ServerLoad.TokenIn(buffer, body);
                _acked[i] = 1;
                Interlocked.Increment(ref made);
            });
            return made;
        }

        async Task<(int Status, (int Start, int Length) Body)> Post(Stream connection, string path, string form, byte[] buffer)
        {
            await connection.WriteAsync(ServerLoad.RequestBytes(new Uri(url, path), Cipher.Encrypt(form)));
            return await ServerLoad.ReadStatus(memory => connection.ReadAsync(memory), buffer);
        }

        void Count(string path, int status) => Answers.AddOrUpdate(path + " " + status.ToString(CultureInfo.InvariantCulture), 1, (_, n) => n + 1);

        public ServerLoad.Turn Drive(TimeSpan length)
        {
            long failures = 0;
            var latencies = new List<long>[count];
            var started = Stopwatch.GetTimestamp();
            var stopAt = started + (long)(length.TotalSeconds * Stopwatch.Frequency);
            var workers = Enumerable.Range(0, count).Select(i => Task.Run(async () =>
            {
                var mine = latencies[i] = new List<long>(1 << 14);
                var buffer = new byte[64 * 1024];
                Stream? connection = null;
                var version = _acked[i];
                for (var n = 0; Stopwatch.GetTimestamp() < stopAt && _ids[i] != 0; n++)
                {
                    try
                    {
                        connection ??= await Connect(i);
                        (string Path, string Form) call = (n % 3) switch
                        {
                            0 => ("user/updateData", new JsonObject { ["id"] = _ids[i], ["version"] = ++version, ["player_data"] = SaveText(version), ["token"] = _tokens[i] }.ToJsonString()),
                            1 => ("user/findUid", new JsonObject { ["uid"] = Uid(i), ["version"] = _acked[i] }.ToJsonString()),
                            _ => n % 30 == 2 ? ("user/getArenaRankSelf", new JsonObject { ["id"] = _ids[i] }.ToJsonString())
                                : ("user/findUid", new JsonObject { ["uid"] = Uid(i), ["version"] = _acked[i] }.ToJsonString()),
                        };
                        var t0 = Stopwatch.GetTimestamp();
                        var (status, body) = await Post(connection, call.Path, call.Form, buffer);
                        mine.Add(Stopwatch.GetTimestamp() - t0);
                        Count(call.Path, status);
                        // The proxy ends a connection after so many requests (nginx: 1000) and says so; the next goes on a new one.
                        if (buffer.AsSpan(0, body.Start).IndexOf("\r\nConnection: close\r\n"u8) >= 0)
                        {
                            connection.Dispose();
                            connection = null;
                        }
                        var ok = status == 200 && buffer.AsSpan(body.Start, body.Length).StartsWith("{\"code\":200"u8);
                        if (!ok && status != 200) Interlocked.Increment(ref failures);
                        // Each handshake hands out a new token; the newest is always live.
                        if (ok && call.Path == "user/findUid") _tokens[i] = ServerLoad.TokenIn(buffer, body) ?? _tokens[i];
                        if (ok && call.Path == "user/updateData")
                        {
                            _acked[i] = version;
                            Interlocked.Increment(ref _ackedCount);
                            if (KilledAt != 0 && t0 > KilledAt) Interlocked.Increment(ref _ackedAfterKill);
                        }
                    }
                    catch (Exception e) when (e is IOException or SocketException)
                    {
                        // The proxy closed the connection; a new one goes on.
                        connection?.Dispose();
                        connection = null;
                        Interlocked.Increment(ref failures);
                        Count("connection", 0);
                    }
                }
                connection?.Dispose();
            })).ToList();
            Task.WaitAll([.. workers]);
            double elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var all = latencies.Where(l => l != null).SelectMany(l => l).Order().ToArray();
            double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
            return new ServerLoad.Turn(all.Length, failures, elapsed, Ms(0.50), Ms(0.99), Ms(1));
        }

        public (long Acked, int Missing, int Torn) Check(IGameStore store)
        {
            int missing = 0, torn = 0;
            for (var i = 0; i < count; i++)
            {
                if (_ids[i] == 0) continue;
                var account = store.Find(_ids[i])!;
                if (account.Version < _acked[i]) missing++;
                if (store.GetDocument(account.Id, SaveMembers.PlayerData) != SaveText(account.Version)) torn++;
            }
            return (_ackedCount, missing, torn);
        }
    }
}
