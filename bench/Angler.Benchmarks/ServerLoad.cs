using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Angler.Server;
using Angler.Server.Protocol;
using Angler.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Angler.Benchmarks;

/// <summary>
/// A load client for the game's server: the start-up call <c>user/findUid</c> with its cipher body, against a bare
/// minimal-API POST of the same body on the same machine, in turns, each turn bounded by a request count and a
/// time. Both servers run in one child process on loopback ports, apart from the clients; the child ends when this
/// program does.
/// <code>dotnet run -c Release --project bench/Angler.Benchmarks -- load [--clients 50] [--seconds 10] [--requests 500000] [--rounds 3]</code>
/// With <c>--flood N</c> it measures instead what N clients without an account, each posting a large save upload
/// over and over, do to the server's resident memory and to the latency of small calls beside them.
/// <code>dotnet run -c Release --project bench/Angler.Benchmarks -- load --flood 300 [--flood-bytes 1900000] [--clients 4] [--seconds 10]</code>
/// Exits with 1 when a request of a turn failed or a turn made none, so a short run can guard the tool itself.
/// </summary>
public static class ServerLoad
{
    const string Uid = "load-client-device";

    static readonly AesCipher Cipher = new(ServerOptions.DevelopmentCipherKey, ServerOptions.DevelopmentCipherIv);

    public static int Run(string[] args)
    {
        int clients = Option(args, "--clients", args.Contains("--flood") ? 4 : 50), seconds = Option(args, "--seconds", 10);
        int requests = Option(args, "--requests", 500_000), rounds = Option(args, "--rounds", 3);
        using var child = StartServers(out var gameUrl, out var bareUrl);
        try
        {
            var body = Cipher.Encrypt(new JsonObject { ["uid"] = Uid, ["version"] = 1 }.ToJsonString());
            if (args.Contains("--flood"))
                return Flood(child, gameUrl, body, Option(args, "--flood", 300), Option(args, "--flood-bytes", 1_900_000), clients, seconds);
            var targets = new[] { ("bare minimal API", bareUrl + "echo"), ("user/findUid", gameUrl + "user/findUid") };
            Console.WriteLine($"{clients} clients, turns of at most {seconds} s or {requests} requests, {rounds} rounds, body {body.Length} bytes");
            foreach (var (_, url) in targets) Drive(url, body, clients, Math.Min(2, seconds), Math.Min(20_000, requests), quiet: true); // warm both up
            var results = targets.ToDictionary(t => t.Item1, _ => new List<Turn>());
            bool failed = false;
            for (int round = 0; round < rounds; round++)
                foreach (var (name, url) in targets)
                {
                    var cpu = CpuTime(child);
                    var turn = Drive(url, body, clients, seconds, requests, quiet: false);
                    turn = turn with { CpuMsPerRequest = (CpuTime(child) - cpu).TotalMilliseconds / Math.Max(1, turn.Requests) };
                    failed |= turn.Failures > 0 || turn.Requests == 0;
                    results[name].Add(turn);
                    Console.WriteLine($"  {name,-18} {turn}");
                }
            var bare = results["bare minimal API"];
            var game = results["user/findUid"];
            // Each round's pair ran back to back, so its ratio is the figure least moved by the rest of the machine.
            var ratios = game.Zip(bare, (g, b) => g.PerSecond / b.PerSecond).Order().ToList();
            Console.WriteLine($"median: bare {Median(bare, t => t.PerSecond):F0}/s, findUid {Median(game, t => t.PerSecond):F0}/s, " +
                $"findUid p99 {Median(game, t => t.P99):F2} ms; findUid/bare per round {string.Join(", ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}, median {ratios[ratios.Count / 2]:F2}; " +
                $"server CPU a request: bare {Median(bare, t => t.CpuMsPerRequest):F3} ms, findUid {Median(game, t => t.CpuMsPerRequest):F3} ms");
            if (failed) Console.WriteLine("some requests failed");
            return failed ? 1 : 0;
        }
        finally
        {
            child.StandardInput.Close();
            if (!child.WaitForExit(10_000)) child.Kill();
        }
    }

    internal sealed record Turn(long Requests, long Failures, double Seconds, double P50, double P99, double Max)
    {
        /// <summary>The server process's CPU time over the turn, shared out over its requests.</summary>
        public double CpuMsPerRequest { get; init; }
        public double PerSecond => Requests / Seconds;
        public override string ToString() =>
            $"{PerSecond,9:F0}/s  p50 {P50,6:F2} ms  p99 {P99,6:F2} ms  max {Max,7:F2} ms  " +
            (CpuMsPerRequest > 0 ? $"server CPU {CpuMsPerRequest:F3} ms a request  " : "") + $"({Requests} requests, {Failures} failed, {Seconds:F1} s)";
    }

    internal static TimeSpan CpuTime(Process process)
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    // Resident memory of the process now and at its peak (Linux: /proc), in MiB; 0 where it cannot be read.
    static (double Now, double Peak) Resident(Process process)
    {
        double now = 0, peak = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kib(line) / 1024;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line) / 1024;
            }
        }
        catch (IOException) { }
        return (now, peak);

        static double Kib(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Small calls alone, then the same beside <paramref name="flooders"/> clients posting a save upload of about
    /// <paramref name="bytes"/> bytes for an account that does not exist, keep-alive, again and again (a new
    /// connection whenever the server closes one). Prints the server's resident memory and the small calls' latency.
    /// </summary>
    static int Flood(Process child, string gameUrl, string smallBody, int flooders, int bytes, int clients, int seconds)
    {
        var url = gameUrl + "user/updateData";
        var filler = new string('7', Math.Max(0, bytes * 3 / 4 - 64));
        var large = Cipher.Encrypt(new JsonObject { ["id"] = 987_654_321L, ["version"] = 2, ["prop_data"] = "[" + filler + "]" }.ToJsonString());
        Drive(gameUrl + "user/findUid", smallBody, clients, Math.Min(2, seconds), 20_000, quiet: true);
        var alone = Drive(gameUrl + "user/findUid", smallBody, clients, seconds, int.MaxValue, quiet: true);
        var before = Resident(child);
        Console.WriteLine($"findUid alone, {clients} clients: {alone}; server resident {before.Now:F0} MiB");

        using var stop = new CancellationTokenSource();
        var answers = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var request = RequestBytes(new Uri(url), large);
        var flood = Enumerable.Range(0, flooders).Select(_ => Task.Run(() => FloodOne(new Uri(url), request, answers, stop.Token))).ToArray();
        double peak = before.Now;
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                peak = Math.Max(peak, Resident(child).Now);
                await Task.Delay(50);
            }
        });
        Thread.Sleep(Math.Min(2, seconds) * 1000); // let the flood reach the server
        var cpu = CpuTime(child);
        var beside = Drive(gameUrl + "user/findUid", smallBody, clients, seconds, int.MaxValue, quiet: true);
        var cores = (CpuTime(child) - cpu).TotalSeconds / beside.Seconds;
        stop.Cancel();
        Task.WaitAll([.. flood, sampler]);
        var after = Resident(child);
        Console.WriteLine($"findUid beside {flooders} clients posting {large.Length / 1e6:F2} MB uploads without an account: {beside}");
        Console.WriteLine($"server resident: {before.Now:F0} MiB before, peak {Math.Max(peak, after.Now):F0} MiB while flooded (the kernel's high-water mark {after.Peak:F0} MiB), {after.Now:F0} MiB after");
        Console.WriteLine($"server CPU while flooded: {cores:F1} cores of {Environment.ProcessorCount}");
        Console.WriteLine("large uploads answered: " + string.Join(", ", answers.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} x{p.Value}")));
        var failed = alone.Failures + beside.Failures > 0 || alone.Requests == 0 || beside.Requests == 0;
        if (failed) Console.WriteLine("some small calls failed");
        return failed ? 1 : 0;
    }

    // One flooding client: posts the request, reads the status line of the answer, and starts over on a new
    // connection whenever the server ends one.
    static async Task FloodOne(Uri uri, byte[] request, System.Collections.Concurrent.ConcurrentDictionary<string, int> answers, CancellationToken stop)
    {
        var buffer = new byte[64 * 1024];
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(IPAddress.Loopback, uri.Port, stop);
                while (!stop.IsCancellationRequested)
                {
                    await socket.SendAsync(request, SocketFlags.None, stop);
                    var (status, _) = await ReadStatus(socket, buffer, stop);
                    answers.AddOrUpdate("HTTP " + status, 1, (_, n) => n + 1);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                if (!stop.IsCancellationRequested) answers.AddOrUpdate("connection ended", 1, (_, n) => n + 1);
            }
        }
    }

    internal static byte[] RequestBytes(Uri uri, string body) => Encoding.ASCII.GetBytes(
        $"POST {uri.AbsolutePath} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n")
        .Concat(Encoding.UTF8.GetBytes(body)).ToArray();

    internal static double Median(List<Turn> turns, Func<Turn, double> value)
    {
        var sorted = turns.Select(value).Order().ToList();
        return sorted[sorted.Count / 2];
    }

    // Runs `clients` keep-alive connections that post the body until the time or the request count runs out. The
    // client is a few lines of HTTP/1.1 over a socket, so that it costs far less than the servers it measures.
    static Turn Drive(string url, string body, int clients, int seconds, int maxRequests, bool quiet)
    {
        var uri = new Uri(url);
        var request = RequestBytes(uri, body);
        long issued = 0, failures = 0;
        var latencies = new List<long>[clients];
        var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<long>(Math.Min(maxRequests / clients + 1, 1 << 20));
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(IPAddress.Loopback, uri.Port);
            var buffer = new byte[64 * 1024];
            while (Stopwatch.GetTimestamp() < stopAt && Interlocked.Increment(ref issued) <= maxRequests)
            {
                long t0 = Stopwatch.GetTimestamp();
                await socket.SendAsync(request, SocketFlags.None);
                if (!await ReadReply(socket, buffer)) Interlocked.Increment(ref failures);
                mine.Add(Stopwatch.GetTimestamp() - t0);
            }
        })).ToArray();
        Task.WaitAll(workers);
        double elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
        var turn = new Turn(all.Length, failures, elapsed, Ms(0.50), Ms(0.99), Ms(1));
        if (!quiet && failures > 0) Console.WriteLine($"  ({failures} requests failed)");
        return turn;
    }

    // Reads one reply (headers, then Content-Length bytes); true for a 200 whose envelope says 200.
    static async Task<bool> ReadReply(Socket socket, byte[] buffer)
    {
        var (status, body) = await ReadStatus(socket, buffer, CancellationToken.None);
        return status == 200 && buffer.AsSpan(body.Start, body.Length).StartsWith("{\"code\":200"u8);
    }

    // Reads one reply; its HTTP status and where its body lies in the buffer.
    internal static Task<(int Status, (int Start, int Length) Body)> ReadStatus(Socket socket, byte[] buffer, CancellationToken ct) =>
        ReadStatus(memory => socket.ReceiveAsync(memory, SocketFlags.None, ct), buffer);

    // The same from any connection (a TLS stream), given how to receive from it.
    internal static async Task<(int Status, (int Start, int Length) Body)> ReadStatus(Func<Memory<byte>, ValueTask<int>> receive, byte[] buffer)
    {
        int filled = 0, headerEnd;
        while ((headerEnd = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0)
        {
            int n = await receive(buffer.AsMemory(filled));
            if (n == 0) throw new IOException("the server closed the connection");
            filled += n;
        }
        var headers = Encoding.ASCII.GetString(buffer, 0, headerEnd);
        int at = headers.IndexOf("Content-Length:", StringComparison.OrdinalIgnoreCase);
        if (at < 0) throw new IOException("a reply without Content-Length");
        int lineEnd = headers.IndexOf('\r', at);
        int length = int.Parse(headers.AsSpan(at + 15, (lineEnd < 0 ? headers.Length : lineEnd) - at - 15).Trim(), CultureInfo.InvariantCulture);
        int total = headerEnd + 4 + length;
        while (filled < total)
        {
            int n = await receive(buffer.AsMemory(filled, total - filled));
            if (n == 0) throw new IOException("the server closed the connection");
            filled += n;
        }
        return (int.Parse(headers.AsSpan(9, 3), CultureInfo.InvariantCulture), (headerEnd + 4, length));
    }

    /// <summary>The token a handshake's or creation's reply in the buffer hands out; null when it carries none.</summary>
    internal static string? TokenIn(byte[] buffer, (int Start, int Length) body)
    {
        var envelope = JsonNode.Parse(buffer.AsSpan(body.Start, body.Length).ToArray())!;
        var data = envelope["data"]?.GetValue<string>();
        return string.IsNullOrEmpty(data) ? null : JsonNode.Parse(Cipher.Decrypt(data))?["token"]?.GetValue<string>();
    }

    internal static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    static Process StartServers(out string gameUrl, out string bareUrl)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run as `dotnet Angler.Benchmarks.dll` or as the apphost, whichever started this one.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ServerLoad).Assembly.Location);
        start.ArgumentList.Add("serve");
        var child = Process.Start(start)!;
        // The two addresses, among whatever the server logs first; the rest of its output is dropped.
        var urls = new List<string>();
        while (urls.Count < 2)
        {
            var line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process ended before it listened");
            if (line.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)) urls.Add(line);
        }
        _ = child.StandardOutput.ReadToEndAsync();
        (gameUrl, bareUrl) = (urls[0], urls[1]);
        return child;
    }

    /// <summary>The child: the game's server with one device account, and the bare API; ends when its input closes.</summary>
    public static int Serve()
    {
        var folder = Path.Combine(Path.GetTempPath(), "angler-load-" + Guid.NewGuid().ToString("N"));
        var game = EmbeddedServer.StartAsync(folder, new ServerOptions
        {
            CipherKey = ServerOptions.DevelopmentCipherKey,
            CipherIv = ServerOptions.DevelopmentCipherIv,
            SeedPlayers = 0,
        })
            .GetAwaiter().GetResult();
        game.Services.GetRequiredService<IGameStore>().Insert(new Account { Uid = Uid, Version = 1 });

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], EnvironmentName = "Production" });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var bare = builder.Build();
        bare.MapPost("/echo", async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            await reader.ReadToEndAsync();
            return Results.Text("{\"code\":200,\"data\":\"\",\"message\":\"\"}", "application/json", Encoding.UTF8);
        });
        bare.StartAsync().GetAwaiter().GetResult();
        var bareAddress = bare.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        Console.WriteLine(game.BaseUrl);
        Console.WriteLine(bareAddress.TrimEnd('/') + "/");
        Console.Out.Flush();
        while (Console.In.ReadLine() != null) { }

        bare.StopAsync().GetAwaiter().GetResult();
        game.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return 0;
    }
}
