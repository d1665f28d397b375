using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Angler.Engine.Platform;

namespace Angler.Engine.Tests.Platform;

/// <summary>A real HTTP server on a loopback port; each request is answered by the test's handler.</summary>
sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Func<HttpListenerRequest, string, (int status, string body)?> _handler;
    /// <summary>
    /// Filled on the server's task and read by the test thread, hence a concurrent queue.
    /// </summary>
    public readonly ConcurrentQueue<(string method, string path, string body, string? contentType, string? custom)> Seen = new();

    public LoopbackServer(Func<HttpListenerRequest, string, (int status, string body)?> handler)
    {
        _handler = handler;
        // FreePort lets go of the port before the listener takes it, so another process can grab
        // it in between. Attempts 0 to 4 then try a new port; a sixth failure reaches the test.
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; private set; }
    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener in Dispose makes this pending wait throw, which is how the
            // loop ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // Recorded before the reply is written, so a client that has its answer can rely on
            // finding the entry here.
            Seen.Enqueue((context.Request.HttpMethod, context.Request.Url!.AbsolutePath, body, context.Request.ContentType, context.Request.Headers["X-Custom"]));
            var reply = _handler(context.Request, body);
            if (reply is null) continue; // never answer: the client must give up by itself
            context.Response.StatusCode = reply.Value.status;
            var bytes = Encoding.UTF8.GetBytes(reply.Value.body);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    /// <summary>
    /// Port 0 lets the system choose an unused port. The probe is closed on return, so the number
    /// is free but not reserved.
    /// </summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

public class HttpTransportTests
{
    /// <summary>
    /// The odd casing of content-Type is part of the check: header names ignore case, and the value
    /// must still arrive as the request's content type.
    /// </summary>
    static readonly KeyValuePair<string, string>[] PlainText = { new("content-Type", "text/plain"), new("X-Custom", "yes") };

    [Fact]
    public void Post_sends_the_raw_body_and_headers_and_completes_on_the_main_thread()
    {
        using var server = new LoopbackServer((_, body) => (200, "got " + body));
        using var host = GameHost.StartHeadless();
        using var transport = new HttpTransport();
        HttpResult? result = null;
        int callbackThread = -1;

        // The body has + / and = in it, which would change if it were form-encoded on the way.
        transport.Post(server.Url("user/findUid"), "QUJD+/==", PlainText, r => { result = r; callbackThread = Environment.CurrentManagedThreadId; });
        // Frames are run on this thread until the callback has come, which is why the thread ids
        // below must match.
        host.RunUntil(() => result is not null, 10);

        Assert.Equal(new HttpResult(true, 200, "got QUJD+/==", ""), result);
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        Assert.True(server.Seen.TryDequeue(out var seen));
        Assert.Equal(("POST", "/user/findUid", "QUJD+/==", "text/plain", "yes"), seen);
    }

    [Fact]
    public async Task A_post_without_body_still_carries_its_content_type_and_a_get_sends_no_body()
    {
        using var server = new LoopbackServer((_, _) => (200, ""));
        // No host runs here, so deliver is a delegate that runs its action at once.
        using var transport = new HttpTransport(deliver: a => a());

        var post = await transport.SendAsync(HttpMethod.Post, server.Url("empty"), null, PlainText);
        var get = await transport.SendAsync(HttpMethod.Get, server.Url("getTimestamp"), null, null);

        Assert.True(post.Succeeded && get.Succeeded);
        // The post was awaited before the get was sent, so index 0 is the post.
        var seen = server.Seen.ToArray();
        Assert.Equal(("POST", "", "text/plain"), (seen[0].method, seen[0].body, seen[0].contentType));
        Assert.Equal(("GET", "", null), (seen[1].method, seen[1].body, seen[1].contentType));
    }

    [Theory]
    [InlineData(429, "Too Many Requests")]
    [InlineData(404, "404")]
    [InlineData(500, "500")]
    [InlineData(400, "400")]
    public async Task A_status_of_400_or_more_fails_with_the_status_line_and_keeps_the_body(int status, string inError)
    {
        using var server = new LoopbackServer((_, _) => (status, "{\"code\":1}"));
        using var transport = new HttpTransport();

        var result = await transport.SendAsync(HttpMethod.Post, server.Url("x"), "b", null);

        Assert.False(result.Succeeded);
        Assert.Equal(status, result.StatusCode);
        // For 429 the reason text is expected in the error, for the other codes the number.
        Assert.Contains(inError, result.Error);
        Assert.Equal("{\"code\":1}", result.Body);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_into_a_failure()
    {
        Assert.Equal(TimeSpan.FromSeconds(30), new HttpTransport().Timeout);
        using var server = new LoopbackServer((_, _) => null);
        // A short limit keeps the test from waiting out the default of 30 seconds checked above.
        using var transport = new HttpTransport(timeout: TimeSpan.FromMilliseconds(300));

        // The bool says whether the task ended within 10 seconds; r holds the transport's own
        // answer. A timeout is thus a normal result with status 0, not an exception.
        var result = transport.SendAsync(HttpMethod.Get, server.Url("slow"), null, null).Wait(TimeSpan.FromSeconds(10), out var r);

        Assert.True(result, "the request did not give up");
        Assert.Equal(new HttpResult(false, 0, "", HttpResult.TimeoutError), r);
    }

    [Fact]
    public void A_request_that_fails_before_it_leaves_still_completes_in_a_later_frame()
    {
        using var host = GameHost.StartHeadless();
        using var transport = new HttpTransport();
        HttpResult? result = null;

        transport.Get("not a url", null, r => result = r);

        Assert.Null(result); // callers set up their state after sending; the answer must not overtake it
        host.RunUntil(() => result is not null, 10);
        Assert.False(result!.Succeeded);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not a url")]
    public void Transfer_failures_reach_the_failure_path_with_a_reason(string kind)
    {
        // The port was just released, so a connection to it should find no listener and be
        // refused.
        var url = kind == "refused" ? $"http://127.0.0.1:{LoopbackServer.FreePort()}/x" : "not a url";
        using var transport = new HttpTransport(deliver: a => a());
        HttpResult? result = null;

        transport.Post(url, "b", null, r => result = r);

        // The callback may come from another thread. If it never comes, the wait ends after 10
        // seconds and the null check fails the test.
        SpinWait.SpinUntil(() => result is not null, TimeSpan.FromSeconds(10));
        Assert.NotNull(result);
        Assert.False(result.Succeeded);
        Assert.NotEqual("", result.Error);
    }
}

static class TaskWaitExtensions
{
    /// <summary>
    /// Blocks the calling thread. On a timeout value is the default and the task keeps running; a
    /// faulted task throws from Wait instead of returning false.
    /// </summary>
    public static bool Wait<T>(this Task<T> task, TimeSpan limit, out T? value)
    {
        var done = task.Wait(limit);
        value = done ? task.Result : default;
        return done;
    }
}
