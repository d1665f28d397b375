/*
 * Checks that an account's calls need a token handed out by its own handshake. One test runs every
 * acting route with no token, a forged one, another account's and finally the right one; the
 * others follow tokens through repeated handshakes, older accounts and bans. PostExactly sends
 * only the members given, so each request shows whether a token is in it. The store keeps hashes,
 * and a log collector lets a test confirm that no token text reaches the logs.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Angler.Server.Tests.Accounts;

/// <summary>Who may act for an account: the device the handshake handed a token, and nobody who only knows the id.</summary>
public sealed class TokenTests
{
    /// <summary>
    /// The first test writes this code into the server's gift file; ExchangeKey could not succeed
    /// without it.
    /// </summary>
    const string GiftCode = "XINNIAN";

    /// <summary>Each call that needs the token, with a form its own device would send for <c>self</c> against <c>other</c>, and the code it then gets.</summary>
    static readonly (string Path, Func<long, long, (string, object?)[]> Form)[] Acting =
    [
        (Routes.UpdateData, (self, _) => [("id", self), ("version", 2L), ("player_data", "{\"FishCount\":\"3\"}")]),
        (Routes.UpdateName, (self, _) => [("id", self), ("name", "独钓寒江"), ("force", true)]),
        (Routes.UpdateProfile, (self, _) => [("id", self), ("data", "{\"Head\":\"head_102\"}")]),
        (Routes.UpdatePlayerData, (self, _) => [("id", self), ("player_data", "{\"AlchemyLevel\":\"2\"}")]),
        (Routes.UpdateSkin, (self, _) => [("id", self), ("data", "[\"head_101\",\"head_102\"]")]),
        (Routes.GetEmail, (self, _) => [("id", self)]),
        (Routes.UpdateEmail, (self, _) => [("id", self), ("data", "[]")]),
        (Routes.GetInviter, (self, _) => [("id", self)]),
        (Routes.AddInviter, (self, other) => [("srcId", self), ("targetId", other.ToString(System.Globalization.CultureInfo.InvariantCulture))]),
        (Routes.ExchangeKey, (self, _) => [("id", self), ("key", GiftCode)]),
        (Routes.CreateFurnace, (self, _) => [("id", self), ("furnace_data", "[]")]),
        (Routes.UpdateFurnace, (self, _) => [("id", self), ("isSelf", true), ("furnace", $"{{\"index\":0,\"propId\":\"\",\"selfId\":{self}}}")]),
        (Routes.GetFurnaceProp, (self, _) => [("id", self), ("ack", 0L)]),
        (Routes.GetFurnaceLog, (self, _) => [("id", self)]),
        (Routes.UpdateArenaBattle, (self, other) => [("srcId", self), ("targetId", other), ("attackResult", 1), ("selfPoints", 20), ("targetPoints", -10), ("logTime", 0L)]),
        (Routes.GetArenaLog, (self, _) => [("id", self)]),
    ];

    /// <summary>
    /// Has the shape of a real token, 32 random bytes as 43 URL-safe characters without padding, so
    /// its refusal rests on its value and not its format.
    /// </summary>
    static string Forged() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // Everything the two accounts hold, as one text.
    static string Held(TestServer t, params long[] ids) => string.Join("\n", ids.Select(id =>
        t.Store.Find(id) + " " + string.Join(";", t.Store.GetDocuments(id).OrderBy(d => d.Key, StringComparer.Ordinal).Select(d => d.Key + "=" + d.Value))));

    [Fact]
    public async Task Every_call_that_acts_for_an_account_is_refused_without_its_own_token_and_stores_nothing()
    {
        // A folder of its own for each run keeps the gift file and the stored data apart from
        // other tests. The file is in place before the server starts on the folder.
        var dir = Path.Combine(Path.GetTempPath(), "angler-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "gift-codes.json"), $"{{\"{GiftCode}\": \"item_a,1\"}}");
        await using var t = await TestServer.StartAsync(dataDirectory: dir);
        var self = await t.CreateAccount("token-self");
        var other = await t.CreateAccount("token-other");
        // Ties the table to the server's own list: a route added to one and not the other fails
        // here.
        Assert.Equal(AccountProof.Routes.Keys.Order(), Acting.Select(c => c.Path).Order());

        // The routes run in table order on the same two accounts, and each successful call leaves
        // its changes for the next. The order therefore matters: the furnaces are created before
        // one is updated, and the invitation comes before the arena battle.
        foreach (var (path, form) in Acting)
        {
            var members = form(self, other);
            // A fight is recorded only past the arena's stage, which the invitation before it must not be.
            if (path == Routes.UpdateArenaBattle) t.InArena(self);
            // Taken anew for each route, and after InArena, so that neither earlier successes nor
            // that preparation count as a change.
            var before = Held(t, self, other);
            foreach (var (why, token) in new[] { ("none", null), ("forged", Forged()), ("another's", t.TokenOf(other)) })
            {
                var answer = await t.PostExactly(path, token == null ? members : [.. members, ("token", token)]);
                // Path and reason stand on both sides so that a failure message names the case.
                Assert.Equal((path, why, AccountProof.RefusedCode, AccountProof.RefusedMessage), (path, why, answer.Code, answer.Message));
                Assert.Null(answer.Data);
            }
            Assert.Equal(before, Held(t, self, other));
            // The same members with the right token succeed, which shows that the token alone
            // caused the three refusals.
            Assert.Equal((path, 200), (path, (await t.PostExactly(path, [.. members, ("token", t.TokenOf(self))])).Code));
        }
        // The calls went through: the account holds what they wrote.
        Assert.Equal(("独钓寒江", other), (t.Store.Find(self)!.Name, t.Store.Find(self)!.InviterId));
    }

    [Fact]
    public async Task The_handshake_hands_a_new_token_each_time_and_keeps_the_newest_live()
    {
        // Collects the log at the lowest level, Trace, so that the last check covers as much
        // output as possible.
        var lines = new AllLines();
        await using var t = await TestServer.StartAsync(services: (services, _) =>
        {
            services.AddSingleton<ILoggerProvider>(lines);
            services.Configure<LoggerFilterOptions>(o => o.MinLevel = LogLevel.Trace);
        });
        var created = await t.PostExactly(Routes.CreateData, ("uid", "two-windows"), ("channel", "TapTap"), ("version", 1L));
        var id = created.Json["id"]!.GetValue<long>();
        var tokens = new List<string> { created.Json["token"]!.GetValue<string>() };
        // Equal versions (200), a newer local copy (203), a newer server copy (202): each names the account and brings a token.
        foreach (var (version, code) in new[] { (1L, 200), (5L, 203), (0L, 202) })
        {
            var answer = await t.PostExactly(Routes.FindUid, ("uid", "two-windows"), ("version", version));
            Assert.Equal(code, answer.Code);
            tokens.Add(answer.Json["token"]!.GetValue<string>());
        }
        // Creation and three handshakes gave four tokens, no two alike.
        Assert.Equal(tokens.Count, tokens.Distinct().Count());
        // 43 characters need one "=" to make the 44 that standard base64 uses for 32 bytes.
        Assert.All(tokens, token => Assert.Equal(32, Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length));

        // Two windows of one device: the earlier token still works beside the newer.
        Assert.Equal(200, (await Rename(t, id, tokens[0], "窗一")).Code);
        Assert.Equal(200, (await Rename(t, id, tokens[^1], "窗二")).Code);
        // Only hashes are kept.
        var hashes = t.Store.TokenHashes(id)!;
        // The stored text must hold the base64 SHA-256 of each token and never the token itself.
        Assert.All(tokens, token => Assert.DoesNotContain(token, hashes, StringComparison.Ordinal));
        Assert.All(tokens, token => Assert.Contains(Convert.ToBase64String(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token))), hashes, StringComparison.Ordinal));

        // The newest few stay live: once that many more handshakes came, the first is pushed out.
        for (var i = tokens.Count; i < Endpoints.AccountTokens.Live; i++)
            await t.PostExactly(Routes.FindUid, ("uid", "two-windows"), ("version", 1L));
        // As many tokens as may be live have now been issued, so the first is the oldest still
        // accepted. The next handshake goes one over and drops it, while the fourth remains.
        Assert.Equal(200, (await Rename(t, id, tokens[0], "还在")).Code);
        await t.PostExactly(Routes.FindUid, ("uid", "two-windows"), ("version", 1L));
        Assert.Equal(AccountProof.RefusedCode, (await Rename(t, id, tokens[0], "太旧")).Code);
        Assert.Equal(200, (await Rename(t, id, tokens[^1], "还在")).Code);

        // Without this the next check would pass on an empty log.
        Assert.NotEmpty(lines.Lines);
        Assert.DoesNotContain(lines.Lines, line => tokens.Any(token => line.Contains(token, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Forced, so that a name clash cannot be mistaken for a token refusal.
    /// </summary>
    static Task<Answer> Rename(TestServer t, long id, string token, string name) =>
        t.PostExactly(Routes.UpdateName, ("id", id), ("name", name), ("force", true), ("token", token));

    [Fact]
    public async Task An_account_from_before_tokens_gets_one_at_its_next_handshake_and_a_forbidden_one_none()
    {
        await using var t = await TestServer.StartAsync();
        // Inserted straight into the store, past the handshake, so the account exists without any
        // token.
        var old = t.Store.Insert(new Account { Uid = "older-install", Version = 4 });
        var banned = t.Store.Insert(new Account { Uid = "banned-device", Version = 4, Forbidden = true });
        Assert.Equal("", t.Store.TokenHashes(old.Id));

        Assert.Equal(AccountProof.RefusedCode, (await t.PostExactly(Routes.UpdateData, ("id", old.Id), ("version", 5L))).Code);
        var handshake = await t.PostExactly(Routes.FindUid, ("uid", "older-install"), ("version", 4L));
        Assert.Equal(200, handshake.Code);
        var token = handshake.Json["token"]!.GetValue<string>();
        // The refused upload stored nothing, so version 5 is still a step forward from 4.
        Assert.Equal(200, (await t.PostExactly(Routes.UpdateData, ("id", old.Id), ("version", 5L), ("token", token))).Code);
        Assert.Equal(5, t.Store.Find(old.Id)!.Version);

        var refused = await t.PostExactly(Routes.FindUid, ("uid", "banned-device"), ("version", 4L));
        Assert.Equal((202, true, null), (refused.Code, refused.Json["forbidden"]!.GetValue<bool>(), refused.Json["token"]));
        // Null here, where the older account without tokens gave an empty string.
        Assert.Null(t.Store.TokenHashes(banned.Id));
        // A device that had a token before its ban still cannot write.
        var earlier = t.TokenOf(banned.Id)!;
        Assert.Equal(201, (await t.PostExactly(Routes.UpdateName, ("id", banned.Id), ("name", "x"), ("force", true), ("token", earlier))).Code);
        Assert.Equal("", t.Store.Find(banned.Id)!.Name);
    }

    /// <summary>Keeps every line any category of the server writes.</summary>
    sealed class AllLines : ILoggerProvider
    {
        /// <summary>
        /// A concurrent queue, because loggers may be called from several threads at once.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Listener(Lines);

        public void Dispose() { }

        sealed class Listener(System.Collections.Concurrent.ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// The exception text is appended so that a token quoted in an error would be found as
            /// well.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue(formatter(state, exception) + " " + exception);
        }
    }
}
