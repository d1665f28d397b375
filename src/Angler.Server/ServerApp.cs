using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using Angler.Server.Alchemy;
using Angler.Server.Content;
using Angler.Server.Endpoints;
using Angler.Server.Players;
using Angler.Server.Protocol;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Angler.Server;

/// <summary>Builds the web application: settings, store, seeding and every route of the protocol.</summary>
public static class ServerApp
{
    /// <summary>
    /// Builds the server. Without a configured cipher pair only a development run (the host environment
    /// "Development": ASPNETCORE_ENVIRONMENT, DOTNET_ENVIRONMENT or --environment) starts, on the development pair;
    /// any other run refuses with <see cref="MissingCipherException"/>. Without the game's tables (the options'
    /// folder, else found beside the program) no run starts: <see cref="MissingContentException"/>.
    /// </summary>
    public static WebApplication Build(ServerOptions options, WebApplicationBuilder builder) => Build(options, builder, LoadContent(options));

    /// <summary>The game's tables from the options' folder, else from the folder found beside the program.</summary>
    public static (string? Directory, GameContent Content) LoadContent(ServerOptions options)
    {
        var directory = options.ContentDirectory ?? GameContent.FindTables(AppContext.BaseDirectory);
        return (directory, GameContent.Load(directory));
    }

    /// <summary>Builds the server on tables already read by <see cref="LoadContent"/> with the same options.</summary>
    public static WebApplication Build(ServerOptions options, WebApplicationBuilder builder, (string? Directory, GameContent Content) tables)
    {
        var setup = Prepare(options, builder.Environment.IsDevelopment(), tables);
        setup.Register(builder.WebHost);
        var app = builder.Build();
        setup.Start(app.Services)(app);
        return app;
    }

    /// <summary>
    /// Checks the settings and the tables (throwing as <see cref="Build(ServerOptions, WebApplicationBuilder)"/> does) for a
    /// host built another way: <see cref="Setup.Register"/> before the host is built, <see cref="Setup.Start"/> after.
    /// </summary>
    internal static Setup Prepare(ServerOptions options, bool development, (string? Directory, GameContent Content) tables)
    {
        var (contentDirectory, content) = tables;
        var developmentPair = false;
        if (options.CipherKey.Length == 0 || options.CipherIv.Length == 0)
        {
            if (!development) throw new MissingCipherException();
            options = options with { CipherKey = ServerOptions.DevelopmentCipherKey, CipherIv = ServerOptions.DevelopmentCipherIv };
            developmentPair = true;
        }
        if (content.Missing.Count > 0) throw new MissingContentException(contentDirectory, content.Missing);
        // Only a server behind proxies loads the forwarded-headers library.
        var cipher = new AesCipher(options.CipherKey, options.CipherIv);
        var forwarding = options.TrustedProxies.Count > 0 ? ForwardingFrom(options.TrustedProxies) : null;
        return new Setup(options, contentDirectory, content, developmentPair, cipher, forwarding);
    }

    /// <summary>A server whose settings and tables have been checked, to be registered with a host and started on it.</summary>
    internal sealed class Setup(ServerOptions options, string? contentDirectory, GameContent content, bool developmentPair,
        AesCipher cipher, Action<IApplicationBuilder>? forwarding)
    {
        readonly ServerRandom _random = new(options.RandomSeed);

        /// <summary>Kestrel's limits, the log's filter and the server's services.</summary>
        public void Register(IWebHostBuilder web)
        {
            web.ConfigureKestrel(ConfigureKestrel);
            web.UseSockets(ConfigureSockets);
            web.ConfigureLogging(ConfigureLogging);
            web.ConfigureServices(AddServices);
        }

        public void ConfigureKestrel(Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions kestrel)
        {
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            kestrel.Limits.MaxRequestBufferSize = ReadAheadBytes;
        }

        // What a connection may have read ahead of its handler: a request waiting for a place for its large body
        // holds this much of it, not the default megabyte.
        public static void ConfigureSockets(Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions sockets) => sockets.MaxReadBufferSize = ReadAheadBytes;

        // Hosting starts an activity and a log scope for every request while its category logs at any level; it
        // only ever logs the requests themselves, which this server does not want in its log.
        public static void ConfigureLogging(ILoggingBuilder logging) =>
            logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);

        public void AddServices(IServiceCollection services)
        {
            // A store registered before (a test's wrapper) is kept.
            services.TryAddSingleton<IGameStore>(_ => options.Database.Length > 0
                ? new PostgresGameStore(options.Database)
                : new SqliteGameStore(options.DatabasePath));
            services.AddSingleton(provider => new ArenaSettlement(provider.GetRequiredService<IGameStore>(), options.Time, _random, content,
                options.ArenaUtcOffset, ServerLog(provider, options)));
        }

        /// <summary>
        /// Opens the store, seeds it and starts the week's settlement on the built host's services; returns what
        /// puts the server's handlers on the host's pipeline.
        /// </summary>
        public Action<IApplicationBuilder> Start(IServiceProvider services)
        {
            Directory.CreateDirectory(options.DataDirectory);
            var log = ServerLog(services, options);
            // Opening the store checks and upgrades the schema; both it and the seeding are run again while the database
            // reports conflicts with servers already running on it. A database not up yet is waited for.
            var store = WaitingForDatabase(() => AtStartUp(() => services.GetRequiredService<IGameStore>()), log);
            // Seeding draws from its own generator, so the shared one's lock is never held around the store's.
            var seeding = options.RandomSeed is { } seed ? new Random(seed) : new Random();
            var now = options.Time.GetUtcNow();
            AtStartUp(() => ComputerPlayers.Seed(store, seeding, options.SeedPlayers, now.ToUnixTimeMilliseconds(),
                ArenaSettlement.WeekStart(now, options.ArenaUtcOffset), content));
            log.LogInformation("Game tables from {Directory}", contentDirectory);
            if (developmentPair)
                log.LogWarning("No cipher pair is configured: this development run uses the development pair.");
            else if (options.CipherKey == ServerOptions.DevelopmentCipherKey)
                log.LogWarning("The development cipher key is in use; a deployment must set its own.");

            var tokens = new AccountTokens(store);
            var accounts = new AccountApi(store, options, _random, log, cipher, new BoardValues(content.Boards), tokens);
            var social = new SocialApi(store, SocialApi.LoadGiftCodes(options.DataDirectory));
            var settlement = services.GetRequiredService<ArenaSettlement>();
            // The start never waits for a settlement: a week that ended is claimed and paid beside the requests.
            AtStartUp(settlement.MarkFreshStore);
            settlement.StartBeside();
            PrepareBoards(store, options);
            var arena = new ArenaApi(store, options.Time, _random, settlement, content, options.ArenaUtcOffset);
            var alchemy = new AlchemyApi(store, options.Time, _random, content);
            RequestDelegate timestamp = ctx => WriteText(ctx, accounts.GetTimestamp().ToEnvelope(cipher));
            var routes = new Dictionary<string, Func<RequestForm, Reply>>
            {
                [Routes.FindUid] = accounts.FindUid,
                [Routes.CreateData] = accounts.CreateData,
                [Routes.UpdateData] = accounts.UpdateData,
                [Routes.FindName] = accounts.FindName,
                [Routes.UpdateName] = accounts.UpdateName,
                [Routes.UpdateProfile] = accounts.UpdateProfile,
                [Routes.UpdatePlayerData] = accounts.UpdatePlayerData,
                [Routes.UpdateSkin] = accounts.UpdateSkin,
                [Routes.GetEmail] = accounts.GetEmail,
                [Routes.UpdateEmail] = accounts.UpdateEmail,
                [Routes.RandomPlayer] = accounts.RandomPlayer,
                [Routes.GetRank] = social.GetRank,
                [Routes.GetRankSelf] = social.GetRankSelf,
                [Routes.GetInviter] = social.GetInviter,
                [Routes.AddInviter] = social.AddInviter,
                [Routes.ExchangeKey] = social.ExchangeKey,
                [Routes.GetArenaRankSelf] = arena.GetArenaRankSelf,
                [Routes.GetArenaRank] = arena.GetArenaRank,
                [Routes.RandomArenaList] = arena.RandomArenaList,
                [Routes.GetArenaList] = arena.GetArenaList,
                [Routes.GetArenaPlayerData] = arena.GetArenaPlayerData,
                [Routes.UpdateArenaBattle] = arena.UpdateArenaBattle,
                [Routes.GetArenaLog] = arena.GetArenaLog,
                [Routes.GetFurnace] = alchemy.GetFurnace,
                [Routes.CreateFurnace] = alchemy.CreateFurnace,
                [Routes.UpdateFurnace] = alchemy.UpdateFurnace,
                [Routes.FurnaceDone] = alchemy.FurnaceDone,
                [Routes.GetFurnaceProp] = alchemy.GetFurnaceProp,
                [Routes.GetFurnaceLog] = alchemy.GetFurnaceLog,
                [Routes.RandomAlchemyList] = alchemy.RandomAlchemyList,
                [Routes.GetAlchemyList] = alchemy.GetAlchemyList,
            };
            foreach (var (path, accountMember) in AccountProof.Routes)
                routes[path] = tokens.Guard(routes[path], accountMember);
            var health = new DatabaseHealth(log);
            var reader = new BodyReader(options.MaxSmallBodyBytes, options.MaxBodyBytes, options.LargeBodiesAtOnce, options.LargeBodyWait);
            var posts = new Dictionary<string, RequestDelegate>(StringComparer.OrdinalIgnoreCase);
            foreach (var (path, handler) in routes)
            {
                var maxBytes = Uploads.Contains(path) ? options.MaxBodyBytes : Math.Min(options.MaxSmallBodyBytes, options.MaxBodyBytes);
                posts.Add("/" + path, ctx => Handle(ctx, handler, cipher, reader, maxBytes, log, health));
            }
            // The paths are fixed, so one look-up answers as the endpoint router did (any case, one trailing slash, 405
            // naming the method, else 404) without the router's matcher, its libraries and their compiled code.
            return app =>
            {
                forwarding?.Invoke(app);
                app.Run(ctx => Dispatch(ctx, timestamp, posts));
            };
        }
    }

    static Task Dispatch(HttpContext ctx, RequestDelegate timestamp, Dictionary<string, RequestDelegate> posts)
    {
        var path = ctx.Request.Path.Value ?? "";
        if (path.Length > 1 && path[^1] == '/') path = path[..^1];
        var method = ctx.Request.Method;
        if (path.Equals("/" + Routes.GetTimestamp, StringComparison.OrdinalIgnoreCase))
            return HttpMethods.IsGet(method) ? timestamp(ctx) : NotAllowed(ctx, HttpMethods.Get);
        if (posts.TryGetValue(path, out var post))
            return HttpMethods.IsPost(method) ? post(ctx) : NotAllowed(ctx, HttpMethods.Post);
        ctx.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    static Task NotAllowed(HttpContext ctx, string allowed)
    {
        ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
        ctx.Response.Headers.Allow = allowed;
        return Task.CompletedTask;
    }

    static Task WriteText(HttpContext ctx, string text)
    {
        var response = ctx.Response;
        response.ContentType = "application/json";
        response.ContentLength = System.Text.Encoding.UTF8.GetByteCount(text);
        return response.WriteAsync(text);
    }

    const int ReadAheadBytes = 64 * 1024;

    static RepeatLimitedLogger ServerLog(IServiceProvider services, ServerOptions options) =>
        new(services.GetRequiredService<ILoggerFactory>().CreateLogger("Angler.Server"), options.Time);

    /// <summary>How long start-up goes on trying while the database reports conflicts with the servers already on it.</summary>
    static readonly TimeSpan StartUpPatience = TimeSpan.FromSeconds(60);

    static T AtStartUp<T>(Func<T> work)
    {
        var until = DateTime.UtcNow + StartUpPatience;
        for (var pause = 50; ; pause = Math.Min(2000, pause * 2))
        {
            try { return work(); }
            catch (Exception e) when (DateTime.UtcNow < until && StoreFailure.Of(e) == StoreFailureKind.Conflict)
            {
                Thread.Sleep(Random.Shared.Next(pause / 2, pause + 1));
            }
        }
    }

    /// <summary>Starts, beside the requests, the scans that far places on the boards of this week are counted from.</summary>
    static void PrepareBoards(IGameStore store, ServerOptions options) => Task.Run(() =>
    {
        try
        {
            long week = WeekOfYear.Of(options.Time.GetUtcNow().ToOffset(options.ArenaUtcOffset).DateTime);
            foreach (var region in store.Regions())
            {
                store.PreparePlaces(Ranking.XiuWei, region, 0);
                store.PreparePlaces(Ranking.BattleLevel, region, 0);
                store.PreparePlaces(Ranking.WeeklyFish, region, week);
            }
        }
        catch (Exception e) when (StoreFailure.Of(e) != StoreFailureKind.None || e is ObjectDisposedException)
        {
            // The first far place asked for starts its board's scan instead.
        }
    });

    /// <summary>
    /// Opens the store, waiting for a database that cannot be reached yet (not started, or starting), as long as it
    /// takes: logged once when the wait begins and once when it ends. Any other failure ends the start.
    /// </summary>
    static T WaitingForDatabase<T>(Func<T> open, ILogger log)
    {
        var waiting = false;
        for (var pause = 250; ; pause = Math.Min(5000, pause * 2))
        {
            try
            {
                var opened = open();
                if (waiting) log.LogInformation("The database answers: starting");
                return opened;
            }
            catch (Exception e) when (StoreFailure.Of(e) == StoreFailureKind.Unavailable)
            {
                if (!waiting) log.LogWarning("The database cannot be reached ({Failure}): waiting for it", StoreFailure.Describe(e));
                waiting = true;
                Thread.Sleep(pause);
            }
        }
    }

    static void AtStartUp(Action work) => AtStartUp(() =>
    {
        work();
        return 0;
    });

    /// <summary>Seconds a client is asked to wait (Retry-After) when the database cannot serve its request now.</summary>
    const string RetryAfterSecondsText = "1";

    /// <summary>
    /// Logs an outage of the database once, when it begins, and once more when requests pass again; conflicts that
    /// outlasted the store's tries are logged per request (the log holds back repeats).
    /// </summary>
    sealed class DatabaseHealth(ILogger log)
    {
        int _down;

        public void Failed(StoreFailureKind kind, Exception e, PathString path)
        {
            if (kind == StoreFailureKind.Unavailable)
            {
                if (Interlocked.Exchange(ref _down, 1) == 0)
                    log.LogError("The database cannot be reached ({Failure}): requests are answered 503 until it answers again", StoreFailure.Describe(e));
            }
            else log.LogWarning("Request to {Path} answered 503: the database kept meeting other work ({Failure})", path, StoreFailure.Describe(e));
        }

        public void Answered()
        {
            if (Volatile.Read(ref _down) == 1 && Interlocked.Exchange(ref _down, 0) == 1) log.LogInformation("The database answers again");
        }
    }

    /// <summary>The routes that carry save texts or the mailbox, the only ones whose bodies may pass the small bound.</summary>
    static readonly HashSet<string> Uploads =
        [Routes.CreateData, Routes.UpdateData, Routes.UpdatePlayerData, Routes.UpdateProfile, Routes.UpdateSkin, Routes.UpdateEmail];

    /// <summary>
    /// Reads the body within its route's bound, decrypts the form where it lies, runs the handler and writes its
    /// envelope. A body that is too large is refused with 413 and one that is not our cipher text of a JSON object
    /// with 400, before any handler sees it; 503 when no place for a large body came free in time, or when the
    /// database cannot serve the request now (unreachable, or still in conflict with other work after the store's
    /// own tries), with Retry-After. Bodies are never logged.
    /// </summary>
    static async Task Handle(HttpContext ctx, Func<RequestForm, Reply> handler, AesCipher cipher, BodyReader reader, long maxBytes, ILogger log,
        DatabaseHealth health)
    {
        BodyReader.Body body;
        try { body = await reader.ReadAsync(ctx, maxBytes); }
        catch (Exception e) when (e is BodyReader.TooLargeException
            || e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge })
        {
            await Write(ctx, 413, new Reply(413, null, "body too large"), cipher);
            return;
        }
        catch (BodyReader.BusyException)
        {
            log.LogWarning("Refused a large request to {Path}: every place for large bodies stayed taken", ctx.Request.Path);
            await Write(ctx, 503, new Reply(503, null, "busy"), cipher);
            return;
        }
        int status;
        Reply reply;
        using (body)
            (status, reply) = Answer(ctx, body, handler, cipher, log, health);
        await Write(ctx, status, reply, cipher);
    }

    static (int Status, Reply Reply) Answer(HttpContext ctx, BodyReader.Body body, Func<RequestForm, Reply> handler, AesCipher cipher, ILogger log,
        DatabaseHealth health)
    {
        RequestForm form;
        JsonDocument? document = null;
        try
        {
            if (body.Length == 0) form = RequestForm.Empty;
            else
            {
                var (start, length) = cipher.DecryptInPlace(body.Buffer, body.Length);
                form = RequestForm.Read(body.Buffer.AsMemory(start, length), out document);
            }
            form = form.From(ctx.Connection.RemoteIpAddress);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            log.LogInformation("Refused an unreadable request to {Path}", ctx.Request.Path);
            return (400, new Reply(400, null, "bad request"));
        }
        using (document)
        {
            Reply reply;
            try { reply = handler(form); }
            catch (Exception e) when (StoreFailure.Of(e) is var kind and not StoreFailureKind.None)
            {
                health.Failed(kind, e, ctx.Request.Path);
                return (503, new Reply(503, null, "busy"));
            }
            catch (Exception e)
            {
                // The form may hold save texts; only the path and the failure's kind are logged.
                log.LogError("Request to {Path} failed: {Kind}", ctx.Request.Path, e.GetType().Name);
                return (500, new Reply(500, null, "server error"));
            }
            health.Answered();
            // Refusals that HTTP has words for travel as that status too; every other code is a 200.
            return (reply.Code is 400 or 413 or 429 ? reply.Code : 200, reply);
        }
    }

    [ThreadStatic] static ArrayBufferWriter<byte>? t_envelope;

    // The envelope goes out in one write with its length, from a buffer each thread keeps for small replies.
    static ValueTask<System.IO.Pipelines.FlushResult> Write(HttpContext ctx, int status, Reply reply, AesCipher cipher)
    {
        var buffer = t_envelope ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        reply.WriteEnvelope(buffer, cipher);
        var response = ctx.Response;
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.WrittenCount;
        if (status == 503) response.Headers.RetryAfter = RetryAfterSecondsText;
        response.BodyWriter.Write(buffer.WrittenSpan);
        if (buffer.Capacity > 64 * 1024) t_envelope = null;
        return response.BodyWriter.FlushAsync();
    }

    /// <summary>
    /// Reads the client's address from X-Forwarded-For only on connections from the named proxies: the middleware's
    /// own defaults (loopback) are dropped, so a client cannot name its own address through a header. Each named hop
    /// is stepped over, right to left; the first address that is not a named proxy is the client's.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static Action<IApplicationBuilder> ForwardingFrom(IReadOnlyList<string> proxies)
    {
        var forwarding = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        forwarding.KnownProxies.Clear();
        forwarding.KnownIPNetworks.Clear();
        foreach (var entry in proxies)
        {
            if (entry.Contains('/') && System.Net.IPNetwork.TryParse(entry, out var network)) forwarding.KnownIPNetworks.Add(network);
            else if (!entry.Contains('/') && System.Net.IPAddress.TryParse(entry, out var address)) forwarding.KnownProxies.Add(address);
            else throw new BadSettingException($"TrustedProxies: \"{entry}\" is neither an address nor a network such as 10.1.0.0/16.");
        }
        return app => app.UseForwardedHeaders(forwarding);
    }

    /// <summary>A setting that does not read; the server does not start on a guess.</summary>
    public sealed class BadSettingException(string message) : InvalidOperationException(message);

    /// <summary>The server was started outside a development run without a cipher pair.</summary>
    public sealed class MissingCipherException() : InvalidOperationException(
        "No cipher pair is configured. Set CipherKey and CipherIv (16 characters each, the pair the clients use) in "
        + ServerSettings.FileName + " or --settings FILE, or " + ServerSettings.KeyVariable + " and " + ServerSettings.IvVariable
        + "; only a development run (--environment Development) starts without them, on the development pair.");

    /// <summary>The game's tables were not found, or lack what the server checks furnaces and pays rewards by.</summary>
    public sealed class MissingContentException(string? directory, IReadOnlyList<string> missing) : InvalidOperationException(
        (directory == null
            ? "The game's tables (assets/Csv with alchemy_refresh.csv) are neither beside the program nor above it."
            : "The game's tables in " + directory + " lack: " + string.Join(", ", missing) + ".")
        + " Pass --content DIR (the assets/Csv folder the clients ship with).");
}
