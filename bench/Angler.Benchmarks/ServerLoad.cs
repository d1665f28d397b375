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
/// </summary>
public static class ServerLoad
{
    const string Uid = "load-client-device";

    public static int Run(string[] args)
    {
        int clients = Option(args, "--clients", 50), seconds = Option(args, "--seconds", 10);
        int requests = Option(args, "--requests", 500_000), rounds = Option(args, "--rounds", 3);
        using var child = StartServers(out var gameUrl, out var bareUrl);
        try
        {
            var cipher = new AesCipher(ServerOptions.DevelopmentCipherKey, ServerOptions.DevelopmentCipherIv);
            var body = cipher.Encrypt(new JsonObject { ["uid"] = Uid, ["version"] = 1 }.ToJsonString());
            var targets = new[] { ("bare minimal API", bareUrl + "echo"), ("user/findUid", gameUrl + "user/findUid") };
            Console.WriteLine($"{clients} clients, turns of at most {seconds} s or {requests} requests, {rounds} rounds, body {body.Length} bytes");
            foreach (var (_, url) in targets) Drive(url, body, clients, 2, 20_000, quiet: true); // warm both up
            var results = targets.ToDictionary(t => t.Item1, _ => new List<Turn>());
            for (int round = 0; round < rounds; round++)
                foreach (var (name, url) in targets)
                {
                    var turn = Drive(url, body, clients, seconds, requests, quiet: false);
                    results[name].Add(turn);
                    Console.WriteLine($"  {name,-18} {turn}");
                }
            var bare = results["bare minimal API"];
            var game = results["user/findUid"];
            // Each round's pair ran back to back, so its ratio is the figure least moved by the rest of the machine.
            var ratios = game.Zip(bare, (g, b) => g.PerSecond / b.PerSecond).Order().ToList();
            Console.WriteLine($"median: bare {Median(bare, t => t.PerSecond):F0}/s, findUid {Median(game, t => t.PerSecond):F0}/s, " +
                $"findUid p99 {Median(game, t => t.P99):F2} ms; findUid/bare per round {string.Join(", ", ratios.Select(r => r.ToString("F2", CultureInfo.InvariantCulture)))}, median {ratios[ratios.Count / 2]:F2}");
            return 0;
        }
        finally
        {
            child.StandardInput.Close();
            if (!child.WaitForExit(10_000)) child.Kill();
        }
    }

    sealed record Turn(long Requests, long Failures, double Seconds, double P50, double P99)
    {
        public double PerSecond => Requests / Seconds;
        public override string ToString() =>
            $"{PerSecond,9:F0}/s  p50 {P50,6:F2} ms  p99 {P99,6:F2} ms  ({Requests} requests, {Failures} failed, {Seconds:F1} s)";
    }

    static double Median(List<Turn> turns, Func<Turn, double> value)
    {
        var sorted = turns.Select(value).Order().ToList();
        return sorted[sorted.Count / 2];
    }

    // Runs `clients` keep-alive connections that post the body until the time or the request count runs out. The
    // client is a few lines of HTTP/1.1 over a socket, so that it costs far less than the servers it measures.
    static Turn Drive(string url, string body, int clients, int seconds, int maxRequests, bool quiet)
    {
        var uri = new Uri(url);
        var request = Encoding.ASCII.GetBytes(
            $"POST {uri.AbsolutePath} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n")
            .Concat(Encoding.UTF8.GetBytes(body)).ToArray();
        long issued = 0, failures = 0;
        var latencies = new List<long>[clients];
        var stopAt = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<long>(maxRequests / clients + 1);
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
        var turn = new Turn(all.Length, failures, elapsed, Ms(0.50), Ms(0.99));
        if (!quiet && failures > 0) Console.WriteLine($"  ({failures} requests failed)");
        return turn;
    }

    // Reads one reply (headers, then Content-Length bytes); true for a 200 whose envelope says 200.
    static async Task<bool> ReadReply(Socket socket, byte[] buffer)
    {
        int filled = 0, headerEnd;
        while ((headerEnd = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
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
            int n = await socket.ReceiveAsync(buffer.AsMemory(filled, total - filled), SocketFlags.None);
            if (n == 0) throw new IOException("the server closed the connection");
            filled += n;
        }
        return headers.StartsWith("HTTP/1.1 200", StringComparison.Ordinal)
            && buffer.AsSpan(headerEnd + 4, length).StartsWith("{\"code\":200"u8);
    }

    static int Option(string[] args, string name, int fallback)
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
        var game = EmbeddedServer.StartAsync(folder, new ServerOptions { SeedPlayers = 0, ContentDirectory = Path.Combine(folder, "no-content") })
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
