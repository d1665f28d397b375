/*
 * Checks the bounds on how many accounts one address may make in an hour and on how many bytes one
 * account may store, and that drawing other players stays cheap as accounts grow. The tests start
 * their own server with small bounds, post to it as a client would, then look in t.Store to see
 * that a refused call left nothing behind. The hour passes by setting t.Clock, not by waiting. The
 * draw test puts a CountingStore around the SQLite store to count the rows a request reads.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;

namespace Angler.Server.Tests.Players;

public class AccountBoundsTests
{
    [Fact]
    public async Task One_address_makes_a_few_accounts_an_hour_and_a_repeated_create_is_not_counted()
    {
        await using var t = await TestServer.StartAsync(configure: o => o with { NewAccountsPerAddressPerHour = 3 });
        var first = await t.CreateAccount("rate-1");
        await t.CreateAccount("rate-2");
        await t.CreateAccount("rate-3");
        // The bound of three is already full here, so the repeat has to be answered with the
        // existing id rather than refused.
        Assert.Equal(first, await t.CreateAccount("rate-1"));

        var refused = await t.Post("user/createData", ("uid", "rate-4"), ("channel", "TapTap"), ("version", 1L));
        Assert.Equal((HttpStatusCode.TooManyRequests, 429), (refused.Status, refused.Code));
        Assert.Null(t.Store.FindByUid("rate-4"));
        Assert.Equal(3, t.Store.CountAccounts());

        // 61 minutes puts the three creates outside the hour, so the uid refused above can now be
        // made.
        t.Clock.Now = TestServer.Start.AddMinutes(61);
        await t.CreateAccount("rate-4");
    }

    [Fact]
    public async Task The_new_account_bound_is_kept_across_a_restart()
    {
        await using var t = await TestServer.StartAsync(configure: o => o with { NewAccountsPerAddressPerHour = 2 });
        await t.CreateAccount("restart-1");
        await t.CreateAccount("restart-2");

        // A count held only in memory would be lost here, and the third create would pass.
        await t.RestartAsync();
        var refused = await t.Post("user/createData", ("uid", "restart-3"), ("channel", "TapTap"), ("version", 1L));
        Assert.Equal(429, refused.Code);

        t.Clock.Now = TestServer.Start.AddMinutes(61);
        await t.CreateAccount("restart-3");
    }

    public static TheoryData<string[], string, string, bool> Forwarding => new()
    {
        // Named proxies; the header on three creates; the header on a fourth; whether the fourth is made.
        { ["127.0.0.1"], "203.0.113.7", "203.0.113.8", true },
        { ["127.0.0.0/8"], "203.0.113.7", "198.51.100.1, 203.0.113.8", true },
        // What a client wrote before the proxy's own entry is not believed.
        { ["127.0.0.1"], "198.51.100.1, 203.0.113.7", "198.51.100.2, 203.0.113.7", false },
        { ["::1", "127.0.0.1"], "2001:db8:1:2::5", "2001:db8:1:2::9", false },
        // No proxy named, or the connection is not from one: the header is ignored.
        { [], "203.0.113.7", "203.0.113.8", false },
        { ["10.0.0.0/8"], "203.0.113.7", "203.0.113.8", false },
    };

    [Theory]
    [MemberData(nameof(Forwarding))]
    public async Task The_client_address_comes_from_the_forwarded_header_only_through_a_named_proxy(string[] proxies, string first, string fourth, bool made)
    {
        await using var t = await TestServer.StartAsync(configure: o => o with { NewAccountsPerAddressPerHour = 3, TrustedProxies = proxies });
        t.ForwardedFor = first;
        for (var i = 0; i < 3; i++) await t.CreateAccount("forwarded-" + i);

        t.ForwardedFor = fourth;
        var answer = await t.Post("user/createData", ("uid", "forwarded-3"), ("channel", "TapTap"), ("version", 1L));
        Assert.Equal(made ? 200 : 429, answer.Code);
    }

    [Fact]
    public async Task Writes_that_would_take_an_account_past_its_storage_bound_are_refused_and_store_nothing()
    {
        await using var t = await TestServer.StartAsync(configure: o => o with { MaxAccountBytes = 8 * 1024 });
        // An item takes 13 bytes and a comma, so 800 of them make 11,201 bytes, past the bound of
        // 8,192.
        var big = "[" + string.Join(",", Enumerable.Repeat("\"item_yu_1_1\"", 800)) + "]";

        var created = await t.Post("user/createData", ("uid", "big-1"), ("channel", "TapTap"), ("version", 1L), ("prop_data", big));
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, 413), (created.Status, created.Code));
        Assert.Null(t.Store.FindByUid("big-1"));

        var id = await t.CreateAccount("big-2", ("prop_data", "[]"));
        var upload = await t.Post("user/updateData", ("id", id), ("version", 2L), ("prop_data", big));
        Assert.Equal(413, upload.Code);
        // A refused upload must not move the version either, which is why the next upload can send
        // version 2 again.
        Assert.Equal(1, t.Store.Find(id)!.Version);
        Assert.Equal("[]", t.Store.GetDocument(id, "prop_data"));

        // Texts that fit each alone count together.
        var half = "[" + string.Join(",", Enumerable.Repeat("\"item_yu_1_1_and_a_long_tail\"", 150)) + "]";
        Assert.Equal(200, (await t.Post("user/updateData", ("id", id), ("version", 2L), ("prop_data", half))).Code);
        // half is 150 * 30 + 1 = 4,501 bytes: one copy fits under 8,192, but prop_data and
        // skin_data together would need 9,002.
        Assert.Equal(413, (await t.Post("user/updateSkin", ("id", id), ("data", half))).Code);
        var mails = "[" + string.Join(",", Enumerable.Repeat(
            "{\"title\":\"物品遗失\",\"sendTime\":1,\"deadTime\":2,\"isRead\":false,\"content\":\"c\",\"isGet\":false,\"list\":[]}", 45)) + "]";
        Assert.Equal(413, (await t.Post("user/updateEmail", ("id", id), ("data", mails))).Code);
        Assert.Null(t.Store.GetDocument(id, "skin_data"));
    }

    public static TheoryData<string> OpponentDraws => ["user/randomPlayer", "user/randomAlchemyList", "user/randomArenaList"];

    // The draw must cost the same among thousands of players as among a few: it reads a stretch of an index.
    [Theory]
    [MemberData(nameof(OpponentDraws))]
    public async Task Drawing_other_players_reads_a_bounded_number_of_rows_however_many_accounts_there_are(string path)
    {
        // Set when the container first builds the store, and null until then.
        CountingStore? counting = null;
        await using var t = await TestServer.StartAsync(contentDirectory: TestServer.RepositoryContent(), services: (services, options) =>
            services.AddSingleton<IGameStore>(_ => counting = new CountingStore(new SqliteGameStore(options.DatabasePath))));
        var self = await t.CreateAccount("draw-self");
        const string furnaces = "[{\"index\":0,\"propId\":\"\",\"selfId\":0}]";
        t.Store.Atomically(() =>
        {
            for (var i = 0; i < 3000; i++)
            {
                // Points spread over 900 to 1099, 30 of the accounts are computer players, and the
                // 1,000 whose i divides by 3 hold furnaces, so that all three draws have
                // candidates.
                var account = t.Store.Insert(new Account { Uid = "draw-" + i, ArenaPoints = 900 + i % 200, IsComputer = i % 100 == 0 });
                if (i % 3 == 0) t.Store.PutDocuments(account.Id, new Dictionary<string, string> { [Documents.Furnaces] = furnaces });
            }
            return 0;
        });

        // Drops the rows read while setting up, leaving those of the one request below.
        counting!.ResetCount();
        var answer = await t.Post(path, ("id", self), ("region", 1L));

        Assert.Equal(200, answer.Code);
        Assert.NotEmpty(answer.Json.AsArray());
        // The lower end proves that the request read through the counter; the upper end is far
        // below the 3,001 accounts stored.
        Assert.InRange(counting.Rows, 1, 200);
    }
}
