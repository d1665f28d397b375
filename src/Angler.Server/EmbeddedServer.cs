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
    readonly IHost _app;

    EmbeddedServer(IHost app, string baseUrl)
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
        // A plain generic host with Kestrel's core: no configuration sources or environment variables (an embedded
        // server's settings come from its caller), no host filtering, and not the web application's builder, whose
        // routing, authorization and authentication hooks this server never uses; its paths are answered by one
        // look-up (see ServerApp.Build).
        var setup = ServerApp.Prepare(options, development: false, await content);
        Action<IApplicationBuilder>? pipeline = null;
        var app = new HostBuilder()
            .UseContentRoot(AppContext.BaseDirectory)
            .UseEnvironment(Environments.Production)
            .ConfigureLogging(logging => logging.AddProvider(new PlainConsoleLoggerProvider()).SetMinimumLevel(LogLevel.Warning))
            .ConfigureServices(collection => services?.Invoke(collection))
            .ConfigureWebHost(web =>
            {
                web.UseKestrelCore();
                web.UseUrls("http://127.0.0.1:0");
                setup.Register(web);
                web.Configure(builder => pipeline!(builder));
            }, web => web.SuppressEnvironmentConfiguration = true)
            .Build();
        try
        {
            pipeline = setup.Start(app.Services);
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            app.Dispose();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, address.TrimEnd('/') + "/");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        if (_app is IAsyncDisposable disposable) await disposable.DisposeAsync();
        else _app.Dispose();
    }
}
