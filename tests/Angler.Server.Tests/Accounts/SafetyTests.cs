/*
 * Sends the server ids it never issued, computer players' ids, broken Unicode escapes, SQL
 * fragments and unreadable bodies, and checks both the refusal and that stored data is unchanged.
 * The route lists feed theories that post one broad form to each route, so a form carries members
 * that a given route may not need. Post builds a well-formed request from members, while PostRaw
 * sends a body as it stands, for cases where the body itself is the thing tested.
 */
using System.Net;
using Angler.Server.Protocol;

namespace Angler.Server.Tests.Accounts;

public class SafetyTests
{
    /// <summary>
    /// Shared by the two id theories below. A route belongs here when it must answer 201 for an
    /// unknown id sent with their common form.
    /// </summary>
    public static TheoryData<string> IdPaths =>
    [
        "user/updateData", "user/updateName", "user/updateProfile", "user/updatePlayerData",
        "user/updateSkin", "user/getEmail", "user/updateEmail", "user/randomPlayer",
        "user/getRank", "user/getRankSelf", "user/getArenaRankSelf", "user/randomArenaList", "user/getArenaLog",
        "user/getArenaPlayerData", "invite/getInviter", "user/getFurnace", "user/createFurnace",
        "user/getFurnaceProp", "user/getFurnaceLog", "user/randomAlchemyList",
    ];

    [Theory]
    [MemberData(nameof(IdPaths))]
    public async Task Ids_the_server_did_not_issue_are_refused(string path)
    {
        await using var t = await TestServer.StartAsync();
        // Zero, a negative number and a number no account here holds. The server starts without
        // accounts, so none of them can match.
        foreach (var id in new[] { 0L, -1L, 999_999L })
        {
            var answer = await t.Post(path, ("id", id), ("name", "x"), ("force", true), ("data", "[]"),
                ("player_data", "{}"), ("version", 9L), ("furnace_data", "[]"));
            Assert.Equal(201, answer.Code);
        }
    }

    [Theory]
    [MemberData(nameof(IdPaths))]
    public async Task No_client_may_write_as_a_computer_player(string path)
    {
        await using var t = await TestServer.StartAsync(seedPlayers: 3);
        // Reading other players is what these calls are for.
        if (path is "user/randomPlayer" or "user/getRank" or "user/getRankSelf" or "user/getArenaRankSelf"
            or "user/randomArenaList" or "user/getArenaPlayerData" or "user/getFurnace" or "user/randomAlchemyList") return;
        // No account has been created through the handshake, so the first id in the store belongs
        // to one of the three seeded players.
        var computer = t.Store.AccountIds()[0];
        var before = t.Store.Find(computer)!;
        // No handshake names a computer-made player, so no token is ever theirs.
        Assert.Null(t.TokenOf(computer));
        var answer = await t.Post(path, ("id", computer), ("name", "夺舍"), ("force", true), ("data", "[]"),
            ("player_data", "{}"), ("version", 99L), ("furnace_data", "[]"));
        Assert.Equal(201, answer.Code);
        // Account is a record, so this compares member by member and would notice a change to any
        // of them.
        Assert.Equal(before, t.Store.Find(computer));
    }

    public static TheoryData<string> AllPaths =>
    [
        "user/findUid", "user/createData", "user/updateData", "user/findName", "user/updateName", "user/updateProfile",
        "user/updatePlayerData", "user/updateSkin", "user/getEmail", "user/updateEmail", "user/randomPlayer", "user/getRank",
        "user/getRankSelf", "invite/getInviter", "invite/addInviter", "cdkey/exchangeKey", "user/getArenaRankSelf",
        "user/getArenaRank", "user/randomArenaList", "user/getArenaList", "user/getArenaPlayerData", "user/updateArenaBattle",
        "user/getArenaLog", "user/getFurnace", "user/createFurnace", "user/updateFurnace", "user/furnaceDone",
        "user/getFurnaceProp", "user/getFurnaceLog", "user/randomAlchemyList", "user/getAlchemyList",
    ];

    /// <summary>
    /// Two layers are tested: first the escapes in the form itself, which must give 400, then the
    /// same escapes inside texts that the form merely carries.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllPaths))]
    public async Task Escaped_lone_surrogates_make_an_unreadable_form_on_every_route_and_never_a_server_error(string path)
    {
        await using var t = await TestServer.StartAsync(seedPlayers: 2);
        var a = await t.CreateAccount("surrogate-a");
        var b = await t.CreateAccount("surrogate-b");

        foreach (var form in new[] { $"{{\"id\":{a},\"uid\":\"x\\ud800\",\"name\":\"\\udc00y\"}}", $"{{\"id\":{a},\"\\ud800\":1}}" })
            Assert.Equal(HttpStatusCode.BadRequest, (await t.PostRaw(path, t.Cipher.Encrypt(form))).Status);

        // Inside the texts a form carries (save texts, lists, furnaces), the same escapes are refused, not a failure.
        const string lone = "\\ud800";
        // Post escapes the backslash again, so the outer form stays valid JSON and the lone
        // surrogate only appears when a handler parses the inner text.
        var answer = await t.Post(path, ("id", a), ("srcId", a), ("targetId", b), ("selfId", a), ("uid", "surrogate-a"), ("version", 5L),
            ("name", "渔"), ("data", "[\"" + lone + "\"]"), ("player_data", "{\"Head\":\"" + lone + "\"}"),
            ("res_data", "{\"x\":\"" + lone + "\"}"), ("ids", "[{\"id\":\"" + lone + "\"}]"),
            ("furnace_data", "[{\"propId\":\"" + lone + "\"}]"), ("furnace", "{\"propId\":\"" + lone + "\",\"index\":0}"),
            ("key", "K" + lone), ("attackResult", 1L), ("logTime", 0L));
        // Routes answer this form with different codes, so the one thing common to them is
        // checked: no failure inside the server.
        Assert.NotEqual(HttpStatusCode.InternalServerError, answer.Status);
    }

    // The name as the form's JSON writes it, and the name stored (null: the form is refused with 400).
    [Theory]
    [InlineData("\\ud83d\\ude00\\u6e14", "😀渔")]
    [InlineData("\\\\ud800", "\\ud800")]
    [InlineData("x\\ud83d", null)]
    [InlineData("\\ude00\\ud83d", null)]
    [InlineData("\\ud83d\\ud83d", null)]
    [InlineData("\\ud83d\\n", null)]
    public async Task Escaped_surrogates_read_only_in_pairs(string escaped, string? stored)
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.CreateAccount("pairs-a");
        // Written by hand because Post would escape the backslashes. The token must then be added
        // here too, or the rename would be refused for lack of it.
        var answer = await t.PostRaw("user/updateName", t.Cipher.Encrypt($"{{\"id\":{a},\"name\":\"{escaped}\",\"force\":true,\"token\":\"{t.TokenOf(a)}\"}}"));
        Assert.Equal(stored == null ? HttpStatusCode.BadRequest : HttpStatusCode.OK, answer.Status);
        // A refused form leaves the empty starting name. In the case of two backslashes JSON reads
        // an escaped backslash followed by plain text, so six ordinary characters are stored.
        Assert.Equal(stored ?? "", t.Store.Find(a)!.Name);
    }

    [Fact]
    public async Task Quotes_in_names_are_data_not_sql()
    {
        await using var t = await TestServer.StartAsync(seedPlayers: 2);
        var a = await t.CreateAccount("sql-a");
        const string evil = "';DROP TABLE accounts;--";

        Assert.Equal(200, (await t.Post("user/updateName", ("id", a), ("name", evil), ("force", false))).Code);
        Assert.Equal(evil, t.Store.Find(a)!.Name);
        Assert.Equal(200, (await t.Post("user/findName", ("name", evil))).Code);
        // Spliced into a query, this condition would match rows and answer 200; as data it is
        // simply a free name.
        Assert.Equal(201, (await t.Post("user/findName", ("name", "' OR '1'='1"))).Code);
        Assert.Equal(201, (await t.Post("user/findUid", ("uid", "' OR 1=1 --"), ("version", 0L))).Code);
        // Two seeded players and one created account, so the table still exists and no row was
        // lost.
        Assert.Equal(3, t.Store.CountAccounts());
    }

    [Fact]
    public async Task Oversized_and_unreadable_bodies_are_refused_before_any_handler()
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.CreateAccount("big-a");

        // 81,920 filler characters before encryption, which only makes the body longer.
        var huge = t.Cipher.Encrypt("{\"id\":" + a + ",\"name\":\"" + new string('x', 80 * 1024) + "\"}");
        // With expectContinue the client waits for the server's word before sending the body, so
        // the refusal can arrive without the upload.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await t.PostRaw("user/updateName", huge, expectContinue: true)).Status);

        // Three ways to be unreadable: text that does not decode, a JSON array where an object is
        // needed, and a proper form encrypted under another key.
        Assert.Equal(HttpStatusCode.BadRequest, (await t.PostRaw("user/findUid", "not base64 at all!")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await t.PostRaw("user/findUid", t.Cipher.Encrypt("[1,2]"))).Status);
        var foreign = new AesCipher("SomeOtherKey0001", "SomeOtherIv00001");
        Assert.Equal(HttpStatusCode.BadRequest, (await t.PostRaw("user/findUid", foreign.Encrypt("{\"uid\":\"big-a\"}"))).Status);
        Assert.Equal("", t.Store.Find(a)!.Name);
    }
}
