/*
 * Plays the invite and gift-code endpoints against a server started for each test, and checks the
 * code and message of each answer. The invite test first uploads progress, since a player's stage
 * decides whether it may bind, then tries the refused bindings before the accepted one and reads
 * the result from the inviter's side. The gift test hands the server its codes in a data directory
 * and redeems one from two accounts.
 */
namespace Angler.Server.Tests.Social;

public class InviteAndGiftCodeTests
{
    [Fact]
    public async Task A_new_player_binds_one_inviter_who_then_sees_their_progress()
    {
        await using var t = await TestServer.StartAsync(seedPlayers: 1);
        var inviter = await t.CreateAccount("inv-a");
        var invitee = await t.CreateAccount("inv-b");
        var veteran = await t.CreateAccount("inv-c");
        // An hour of play later: time enough for the stages climbed.
        t.Clock.Now = TestServer.Start.AddHours(1);
        Assert.Equal(200, (await t.Post("user/updateData", ("id", invitee), ("version", 2L), ("player_level", 3L), ("battle_level", 4L), ("ad_count", 2L))).Code);
        Assert.Equal(200, (await t.Post("user/updateData", ("id", veteran), ("version", 2L), ("battle_level", 11L))).Code);
        // The seeded player was made before the three accounts, and the test counts on its id
        // being listed first.
        var computer = t.Store.AccountIds()[0];

        async Task<(int, string)> Bind(long src, string target)
        {
            var answer = await t.Post("invite/addInviter", ("srcId", src), ("targetId", target));
            return (answer.Code, answer.Message);
        }
        // The refusals come before the success: once bound, the invitee gets 202 even for another
        // target.
        Assert.Equal((201, "无法绑定自己"), await Bind(invitee, invitee.ToString()));
        Assert.Equal(201, (await Bind(invitee, "abc")).Item1);
        Assert.Equal(201, (await Bind(invitee, computer.ToString())).Item1);
        Assert.Equal((201, "仅限新仙友绑定"), await Bind(veteran, inviter.ToString()));
        // Spaces around the inviter's id do not spoil the binding.
        Assert.Equal(200, (await Bind(invitee, " " + inviter + " ")).Item1);
        Assert.Equal((202, "已绑定过仙友"), await Bind(invitee, veteran.ToString()));

        var invited = (await t.Post("invite/getInviter", ("id", inviter))).Json.AsArray();
        // Exactly one entry also shows that the veteran's refused attempt left nothing with the
        // inviter.
        var entry = Assert.Single(invited)!;
        Assert.Equal(invitee, entry["playerProfile"]!["id"]!.GetValue<long>());
        Assert.Equal((3, 4, 2), (entry["player_level"]!.GetValue<long>(), entry["battle_level"]!.GetValue<long>(), entry["ad_count"]!.GetValue<long>()));
    }

    [Fact]
    public async Task A_gift_code_pays_its_items_once_per_account()
    {
        var dir = Path.Combine(Path.GetTempPath(), "angler-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Written before the server starts, so the code is there whenever the directory is read.
        File.WriteAllText(Path.Combine(dir, "gift-codes.json"), "{\"XINNIAN\": \"item_a,1|item_b,2\"}");
        await using var t = await TestServer.StartAsync(dataDirectory: dir);
        var a = await t.CreateAccount("gift-a");
        var b = await t.CreateAccount("gift-b");

        var paid = await t.Post("cdkey/exchangeKey", ("id", a), ("key", "XINNIAN"));
        Assert.Equal((200, "item_a,1|item_b,2"), (paid.Code, paid.Data));
        Assert.Equal(202, (await t.Post("cdkey/exchangeKey", ("id", a), ("key", "XINNIAN"))).Code);
        // Case counts: the lower-case key gets 201, not the 202 of a code already used.
        Assert.Equal(201, (await t.Post("cdkey/exchangeKey", ("id", a), ("key", "xinnian"))).Code);
        Assert.Equal(200, (await t.Post("cdkey/exchangeKey", ("id", b), ("key", " XINNIAN "))).Code);
    }
}
