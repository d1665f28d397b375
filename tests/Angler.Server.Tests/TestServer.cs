using System.Net;
using System.Text;
using System.Text.Json;
using Angler.Server.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Angler.Server.Tests;

/// <summary>A clock the tests set by hand.</summary>
sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>One decoded reply: HTTP status, envelope code, decrypted data (or null) and message.</summary>
sealed record Answer(HttpStatusCode Status, int Code, string? Data, string Message)
{
    /// <summary>The reply's Retry-After header, when it has one.</summary>
    public string? RetryAfter { get; init; }

    public JsonNode Json => JsonNode.Parse(Data ?? throw new InvalidOperationException("reply has no data"))!;
}

/// <summary>
/// A real server on a loopback port with its own temporary data folder, and a client that speaks
/// the game's protocol to it: encrypted JSON forms posted as text/plain, envelope replies.
/// </summary>
sealed class TestServer : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 2, 8, 0, 0, TimeSpan.Zero);

    // A client announcing a body waits for the server's go-ahead however loaded the machine is.
    readonly HttpClient _http = new(new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromMinutes(1) });
    readonly ServerOptions _options;
    readonly Action<IServiceCollection>? _services;
    public EmbeddedServer Server { get; private set; }
    public string DataDirectory { get; }
    public ManualClock Clock { get; }
    public AesCipher Cipher { get; } = new(ServerOptions.DevelopmentCipherKey, ServerOptions.DevelopmentCipherIv);

    /// <summary>Sent as X-Forwarded-For on every request when set, as a proxy in front of the server would.</summary>
    public string? ForwardedFor { get; set; }

    readonly bool _keepData;

    TestServer(EmbeddedServer server, string dataDirectory, ManualClock clock, ServerOptions options, Action<IServiceCollection>? services, bool keepData)
    {
        Server = server;
        DataDirectory = dataDirectory;
        Clock = clock;
        _options = options;
        _services = services;
        _keepData = keepData;
    }

    /// <summary>Stops the server and starts it again on the same folder, options and clock.</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Server = await EmbeddedServer.StartAsync(DataDirectory, _options, services: _services);
    }

    /// <param name="contentDirectory">The game's tables; by default the server finds the repository's itself.</param>
    /// <param name="furnaceItems">
    /// When given, the tables are the repository's with these furnace items in place of its own, each
    /// "item_id;speed;min,max;worker_num" (every level draws each alike).
    /// </param>
    /// <param name="configure">Changes the options the tests start from.</param>
    /// <param name="services">Registers services before the server's own (a wrapper of the store, a log listener).</param>
    /// <param name="keepData">Leaves the data folder when the server stops (another server shares it).</param>
    public static async Task<TestServer> StartAsync(int seedPlayers = 0, int randomPlayerCount = 6, string? dataDirectory = null, string? contentDirectory = null,
        Func<ServerOptions, ServerOptions>? configure = null, Action<IServiceCollection, ServerOptions>? services = null, bool keepData = false,
        IReadOnlyList<string>? furnaceItems = null)
    {
        dataDirectory ??= Path.Combine(Path.GetTempPath(), "angler-server-tests", Guid.NewGuid().ToString("N"));
        if (furnaceItems != null) contentDirectory = ContentWithFurnaceItems(Path.Combine(dataDirectory, "content"), furnaceItems);
        var clock = new ManualClock(Start);
        var options = new ServerOptions
        {
            DataDirectory = dataDirectory,
            CipherKey = ServerOptions.DevelopmentCipherKey,
            CipherIv = ServerOptions.DevelopmentCipherIv,
            SeedPlayers = seedPlayers,
            RandomPlayerCount = randomPlayerCount,
            RandomSeed = 7,
            Time = clock,
            MaxBodyBytes = 64 * 1024,
            // Every test's accounts come from the one loopback address.
            NewAccountsPerAddressPerHour = 1000,
            ContentDirectory = contentDirectory,
        };
        options = configure?.Invoke(options) ?? options;
        Action<IServiceCollection>? register = services == null ? null : s => services(s, options);
        var server = await EmbeddedServer.StartAsync(dataDirectory, options, services: register);
        return new TestServer(server, dataDirectory, clock, options, register, keepData);
    }

    /// <summary>A server on <paramref name="database"/> with the shipped tables; the database outlives it.</summary>
    public static Task<TestServer> StartOnAsync(Storage.TestDatabase database) =>
        StartAsync(dataDirectory: database.Folder, keepData: true, contentDirectory: RepositoryContent(), configure: database.On);

    /// <summary>The game's own tables in this checkout.</summary>
    public static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var csv = Path.Combine(dir.FullName, "assets", "Csv");
            if (File.Exists(Path.Combine(dir.FullName, "Angler.sln")) && Directory.Exists(csv)) return csv;
        }
        throw new DirectoryNotFoundException("assets/Csv of the repository");
    }

    /// <summary>A copy of the repository's tables in <paramref name="folder"/> whose furnace table holds only <paramref name="items"/>.</summary>
    public static string ContentWithFurnaceItems(string folder, IReadOnlyList<string> items)
    {
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(RepositoryContent(), "*.csv"))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
        var weights = string.Join(";", Enumerable.Repeat("5", 41));
        var header = "item_id;speed_para;distance;worker_num;" + string.Join(";", Enumerable.Range(0, 41).Select(i => "level_" + i));
        File.WriteAllLines(Path.Combine(folder, "alchemy_refresh.csv"),
            [header, "t;f;t;l;" + string.Join(";", Enumerable.Repeat("l", 41)), "物品;速度;距离;人数;权重", .. items.Select(i => i + ";" + weights)]);
        return folder;
    }

    public IGameStore Store => Server.Services.GetRequiredService<IGameStore>();

    readonly System.Collections.Concurrent.ConcurrentDictionary<long, string> _tokens = new();

    /// <summary>
    /// Posts a form whose members keep the given order, as the client builds it. A call that needs a token and names
    /// a device's account without carrying one gets that account's token added last, as its own device would send
    /// it: the one the last creation or handshake through this client was handed, else one issued as a handshake
    /// would. <see cref="PostExactly"/> sends the form as it is.
    /// </summary>
    public async Task<Answer> Post(string path, params (string Name, object? Value)[] members)
    {
        if (AccountProof.Routes.TryGetValue(path, out var accountMember) && members.All(m => m.Name != FormMembers.Token)
            && members.FirstOrDefault(m => m.Name == accountMember).Value is long id && TokenOf(id) is { } token)
            members = [.. members, (FormMembers.Token, token)];
        var answer = await PostExactly(path, members);
        KeepToken(path, members, answer);
        return answer;
    }

    /// <summary>Posts a form with exactly the given members, in their order.</summary>
    public Task<Answer> PostExactly(string path, params (string Name, object? Value)[] members)
    {
        var form = new JsonObject();
        foreach (var (name, value) in members)
            form[name] = value switch
            {
                null => null,
                bool b => b,
                int i => i,
                long l => l,
                string s => s,
                _ => throw new ArgumentException($"unsupported form value {value.GetType()}"),
            };
        return PostRaw(path, Cipher.Encrypt(form.ToJsonString()));
    }

    /// <summary>The token the account's device holds: the last one this client was handed, else a new one, as a handshake issues it; none for a computer-made player.</summary>
    public string? TokenOf(long id)
    {
        if (_tokens.TryGetValue(id, out var token)) return token;
        if (Store.Find(id) is not { Uid: not null }) return null;
        return _tokens[id] = new Endpoints.AccountTokens(Store).Issue(id);
    }

    void KeepToken(string path, (string Name, object? Value)[] members, Answer answer)
    {
        if (path is not (Routes.CreateData or Routes.FindUid) || answer.Data is not { } data || JsonNode.Parse(data) is not JsonObject reply
            || reply[AccountReply.Token] is not JsonValue token) return;
        var id = reply[AccountReply.Id]?.GetValue<long>()
            ?? (members.FirstOrDefault(m => m.Name == FormMembers.Uid).Value is string uid ? Store.FindByUid(uid)?.Id : null);
        if (id is { } known) _tokens[known] = token.GetValue<string>();
    }

    /// <summary>
    /// Posts a body as it stands. With <paramref name="expectContinue"/> the body is sent only once the
    /// server asks for it: a server refusing a body it will not read may close the connection while a
    /// client is still pushing it, and then the refusal is lost to a reset; the go-ahead is how HTTP
    /// lets a client learn of the refusal first.
    /// </summary>
    public async Task<Answer> PostRaw(string path, string body, bool expectContinue = false)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.Remove("Content-Type");
        content.Headers.TryAddWithoutValidation("content-Type", "text/plain");
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.BaseUrl + path) { Content = content };
        request.Headers.ExpectContinue = expectContinue;
        if (ForwardedFor != null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", ForwardedFor);
        using var response = await _http.SendAsync(request);
        return await Decode(response);
    }

    public async Task<Answer> Get(string path)
    {
        using var response = await _http.GetAsync(Server.BaseUrl + path);
        return await Decode(response);
    }

    async Task<Answer> Decode(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        var data = root.GetProperty("data").GetString();
        return new Answer(
            response.StatusCode,
            root.GetProperty("code").GetInt32(),
            string.IsNullOrEmpty(data) ? null : Cipher.Decrypt(data),
            root.GetProperty("message").GetString() ?? "")
        {
            RetryAfter = response.Headers.TryGetValues("Retry-After", out var retry) ? string.Join(",", retry) : null,
        };
    }

    /// <summary>Waits for the arena settlement this server runs beside its requests, if one runs.</summary>
    /// <summary>The start of the server's current arena week.</summary>
    public long ArenaWeek => Server.Services.GetRequiredService<Endpoints.ArenaSettlement>().CurrentWeek;

    /// <summary>The account as it stands in the current arena week (an account of another week at the starting points).</summary>
    public Account InWeek(long id) => Store.Find(id)!.InArenaWeek(ArenaWeek);

    /// <summary>Weeks this server claimed and settled itself.</summary>
    public int SettlementClaims => Server.Services.GetRequiredService<Endpoints.ArenaSettlement>().Claims;

    public Task Settled() => Server.Services.GetRequiredService<Endpoints.ArenaSettlement>().Finishing;

    /// <summary>A new device account made the way start-up makes it; returns its id.</summary>
    public async Task<long> CreateAccount(string uid, params (string Name, object? Value)[] block)
    {
        var members = new List<(string, object?)> { ("uid", uid), ("channel", "TapTap"), ("version", 1L) };
        members.AddRange(block);
        var answer = await Post("user/createData", members.ToArray());
        Assert.Equal(200, answer.Code);
        return answer.Json["id"]!.GetValue<long>();
    }

    /// <summary>Makes the account one the server believes past the arena's stage, as a long climb leaves it; returns its id.</summary>
    public long InArena(long id)
    {
        Store.Update(Store.Find(id)! with { BattleLevel = Endpoints.ArenaApi.UnlockStage + 1 });
        return id;
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await Server.DisposeAsync();
        if (_keepData) return;
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
