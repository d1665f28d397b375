using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Angler.Server;

/// <summary>
/// The server running inside another program (the desktop game, tests): a free loopback port and
/// its database in the given folder.
/// <code>await using var server = await EmbeddedServer.StartAsync(dataDir); var url = server.BaseUrl;</code>
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    // As long as a host gives its server to finish the requests under way when it stops.
    static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(30);

    readonly IServer _server;
    readonly ServiceProvider _services;

    EmbeddedServer(IServer server, ServiceProvider services, string baseUrl)
    {
        _server = server;
        _services = services;
        BaseUrl = baseUrl;
    }

    /// <summary>Base URL ending in "/", to which paths such as "user/findUid" are appended.</summary>
    public string BaseUrl { get; }

    public IServiceProvider Services => _services;

    /// <param name="services">Registers services before the server's own (a store registered here is used instead of the server's).</param>
    public static async Task<EmbeddedServer> StartAsync(string dataDirectory, ServerOptions? options = null, CancellationToken cancellationToken = default,
        Action<IServiceCollection>? services = null)
    {
        options = (options ?? new ServerOptions()) with { DataDirectory = dataDirectory };
        // The tables are read beside the set-up rather than after it.
        var content = Task.Run(() => ServerApp.LoadContent(options), cancellationToken);
        // Kestrel on its own, with no host: no configuration sources or environment variables (an embedded server's
        // settings come from its caller), no hosting, routing, authorization or authentication libraries; its paths
        // are answered by one look-up (see ServerApp.Build).
        var setup = ServerApp.Prepare(options, development: false, await content);
        var collection = new ServiceCollection();
        collection.AddLogging(logging => logging.AddProvider(new PlainConsoleLoggerProvider()).SetMinimumLevel(LogLevel.Warning));
        // What a host gives its server: the listener of the request events (none listens here).
        var diagnostics = new System.Diagnostics.DiagnosticListener("Microsoft.AspNetCore");
        collection.AddSingleton(diagnostics);
        collection.AddSingleton<System.Diagnostics.DiagnosticSource>(diagnostics);
        collection.AddMetrics();
        services?.Invoke(collection);
        // Kestrel's own registrations (its core, the socket transport, the limits) go straight into the collection.
        var web = new ServicesOnly(collection);
        web.UseKestrelCore();
        setup.Register(web);
        var provider = collection.BuildServiceProvider();
        try
        {
            var pipeline = new ApplicationBuilder(provider);
            setup.Start(provider)(pipeline);
            var server = provider.GetRequiredService<IServer>();
            server.Features.Get<IServerAddressesFeature>()!.Addresses.Add("http://127.0.0.1:0");
            await server.StartAsync(new Application(pipeline.Build()), cancellationToken);
            var address = server.Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new EmbeddedServer(server, provider, address.TrimEnd('/') + "/");
        }
        catch
        {
            await provider.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        using (var patience = new CancellationTokenSource(StopPatience))
            await _server.StopAsync(patience.Token);
        await _services.DisposeAsync();
    }

    /// <summary>A web host builder that only registers services, into one collection, at once.</summary>
    sealed class ServicesOnly(IServiceCollection services) : IWebHostBuilder
    {
        readonly Dictionary<string, string?> _settings = new(StringComparer.OrdinalIgnoreCase);

        public IWebHostBuilder ConfigureServices(Action<IServiceCollection> configureServices)
        {
            configureServices(services);
            return this;
        }

        public IWebHostBuilder ConfigureServices(Action<WebHostBuilderContext, IServiceCollection> configureServices) =>
            throw new NotSupportedException("The embedded server has no host context.");

        public IWebHostBuilder ConfigureAppConfiguration(Action<WebHostBuilderContext, IConfigurationBuilder> configureDelegate) =>
            throw new NotSupportedException("The embedded server reads no configuration.");

        public string? GetSetting(string key) => _settings.GetValueOrDefault(key);

        public IWebHostBuilder UseSetting(string key, string? value)
        {
            _settings[key] = value;
            return this;
        }

#pragma warning disable ASPDEPR008 // the interface's own member
        public IWebHost Build() => throw new NotSupportedException("The embedded server starts its server itself.");
#pragma warning restore ASPDEPR008
    }

    /// <summary>Each request's context over the connection's features, handed to the server's pipeline.</summary>
    sealed class Application(RequestDelegate pipeline) : IHttpApplication<HttpContext>
    {
        public HttpContext CreateContext(IFeatureCollection contextFeatures) => new DefaultHttpContext(contextFeatures);

        public Task ProcessRequestAsync(HttpContext context) => pipeline(context);

        public void DisposeContext(HttpContext context, Exception? exception)
        {
        }
    }
}
