using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Angler.Server;

/// <summary>
/// The server running inside another program (the desktop game, tests): a free loopback port and
/// its database in the given folder.
/// <code>await using var server = await EmbeddedServer.StartAsync(dataDir); var url = server.BaseUrl;</code>
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    readonly WebApplication _app;

    EmbeddedServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Base URL ending in "/", to which paths such as "user/findUid" are appended.</summary>
    public string BaseUrl { get; }

    public IServiceProvider Services => _app.Services;

    /// <param name="services">Registers services before the server's own (a store registered here is used instead of the server's).</param>
    public static async Task<EmbeddedServer> StartAsync(string dataDirectory, ServerOptions? options = null, CancellationToken cancellationToken = default,
        Action<IServiceCollection>? services = null)
    {
        options = (options ?? new ServerOptions()) with { DataDirectory = dataDirectory };
        // The tables are read beside the host's set-up rather than after it.
        var content = Task.Run(() => ServerApp.LoadContent(options), cancellationToken);
        // No configuration sources, no routing, no host filtering: an embedded server's settings come from its
        // caller, and its paths are answered by one look-up (see ServerApp.Build).
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.WebHost.UseKestrelCore();
        builder.Logging.AddProvider(new PlainConsoleLoggerProvider()).SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        services?.Invoke(builder.Services);
        var app = ServerApp.Build(options, builder, await content);
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, address.TrimEnd('/') + "/");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
