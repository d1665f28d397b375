using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Angler.Tests.Kit;

/// <summary>A tiny HTTP server on 127.0.0.1 that answers with a scripted reply and records what it received.</summary>
/// <remarks>Kestrel binds port 0 itself, so no other process can take the port between a probe and the bind.</remarks>
sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Path, string? ContentType, string Body, bool HasBody);

    readonly WebApplication _app;

    public string BaseUrl { get; }
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>What to answer: status and body. May be swapped while the server runs.</summary>
    public Func<Received, (int Status, string Body)> Reply { get; set; } = _ => (200, "");

    /// <summary>When set, answers a request itself instead of <see cref="Reply"/> (to stream, stall or break off).</summary>
    public Func<Received, HttpResponse, Task>? Raw { get; set; }

    /// <param name="certificate">When given, the server speaks https with this certificate (and its private key).</param>
    public LoopbackServer(System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (certificate == null)
            builder.WebHost.UseUrls("http://127.0.0.1:0");
        else
            builder.WebHost.UseKestrelHttpsConfiguration().ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        _app = builder.Build();
        _app.Run(Serve);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/') + "/";
    }

    async Task Serve(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        var request = context.Request;
        var hasBody = request.ContentLength is > 0 || request.Headers.TransferEncoding.Count > 0;
        var received = new Received(request.Method, request.Path.Value ?? "", request.ContentType, body, hasBody);
        Requests.Enqueue(received);
        if (Raw is { } raw)
        {
            await raw(received, context.Response);
            return;
        }
        var (status, reply) = Reply(received);
        context.Response.StatusCode = status;
        await context.Response.WriteAsync(reply, Encoding.UTF8);
    }

    public void Dispose()
    {
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        _app.StopAsync(stopping.Token).GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
