using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Angler.Tests.Kit;

/// <summary>A tiny HTTP server on 127.0.0.1 that answers with a scripted reply and records what it received.</summary>
sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Path, string? ContentType, string Body, bool HasBody);

    readonly HttpListener _listener = new();
    readonly Task _loop;

    public string BaseUrl { get; }
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>What to answer: status and body. May be swapped while the server runs.</summary>
    public Func<Received, (int Status, string Body)> Reply { get; set; } = _ => (200, "");

    public LoopbackServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var received = new Received(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType,
                body, context.Request.HasEntityBody);
            Requests.Enqueue(received);
            var (status, reply) = Reply(received);
            context.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(reply);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
