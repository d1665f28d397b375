/*
 * Checks what players see of one another and where the computer players come from. Profiles and
 * levels are written through the upload routes and read back through user/randomPlayer or straight
 * from the store. The number of seeded players decides what a draw can return, so the tests set it
 * where the result depends on it. The restart test goes around TestServer and runs two servers in
 * turn on one folder.
 */
using Microsoft.Extensions.DependencyInjection;

namespace Angler.Server.Tests.Players;

public class OtherPlayersTests
{
    [Fact]
    public async Task Two_clients_see_each_others_profiles()
    {
        // Without seeded players the two accounts are the only ones, so each draw must return
        // exactly the other player.
        await using var t = await TestServer.StartAsync(seedPlayers: 0);
        // The levels go up as texts, "4" and "6", and are expected back as the numbers 4 and 6;
        // Gender below changes from text to number in the same way.
        var a = await t.CreateAccount("boat-a", ("player_data", "{\"RodLevel\":\"4\",\"ShipLevel\":\"6\"}"));
        var b = await t.CreateAccount("boat-b");
        await t.Post("user/updateName", ("id", a), ("name", "修仙者" + a), ("force", true));
        await t.Post("user/updateProfile", ("id", a),
            ("data", "{\"Gender\":\"1\",\"Head\":\"head_101\",\"Frame\":\"frame_1\",\"Skin\":\"clothes_1\",\"Rod\":\"rod_1\",\"Ship\":\"ship_1\"}"));
        await t.Post("user/updateName", ("id", b), ("name", "钓客"), ("force", true));

        var seenByB = (await t.Post("user/randomPlayer", ("id", b))).Json.AsArray();
        var entry = Assert.Single(seenByB)!;
        var profile = entry["playerProfile"]!;
        Assert.Equal(a, profile["id"]!.GetValue<long>());
        Assert.Equal("修仙者" + a, profile["name"]!.GetValue<string>());
        Assert.Equal(1, profile["gender"]!.GetValue<int>());
        Assert.Equal("clothes_1", profile["skin"]!.GetValue<string>());
        Assert.Equal(4, entry["rodLevel"]!.GetValue<long>());
        Assert.Equal(6, entry["shipLevel"]!.GetValue<long>());

        var seenByA = (await t.Post("user/randomPlayer", ("id", a))).Json.AsArray();
        Assert.Equal("钓客", Assert.Single(seenByA)!["playerProfile"]!["name"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_profile_that_is_not_a_json_object_changes_nothing()
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.CreateAccount("boat-c");
        // Valid JSON, but an array, so it must be refused before anything is stored.
        Assert.NotEqual(200, (await t.Post("user/updateProfile", ("id", a), ("data", "[\"Gender\"]"))).Code);
        Assert.Equal(200, (await t.Post("user/updateProfile", ("id", a), ("data", "{\"Gender\":\"1\",\"Head\":\"\"}"))).Code);
        // A player who has not chosen a figure yet sends an empty profile: accepted, and it keeps the stored one.
        Assert.Equal(200, (await t.Post("user/updateProfile", ("id", a), ("data", ""))).Code);
        var account = t.Store.Find(a)!;
        Assert.Equal(1, account.Gender);
        // The upload sent an empty Head, yet the account reads head_101: an empty text does not
        // become the stored head.
        Assert.Equal("head_101", account.Head);
    }

    [Fact]
    public async Task A_fresh_server_is_seeded_with_computer_players_dressed_from_the_content()
    {
        var content = TestServer.RepositoryContent();
        await using var t = await TestServer.StartAsync(seedPlayers: 30, randomPlayerCount: 5, contentDirectory: content);
        var ids = t.Store.AccountIds();
        Assert.Equal(30, ids.Count);
        var players = ids.Select(id => t.Store.Find(id)!).ToList();
        // Computer players have no uid, so no client can log in to one by uid.
        Assert.All(players, p => Assert.True(p.IsComputer && p.Uid == null));
        Assert.Equal(30, players.Select(p => p.Name).Distinct().Count());
        // One or more Chinese characters, with digits allowed at the end.
        Assert.All(players, p => Assert.Matches(@"^\p{IsCJKUnifiedIdeographs}+\d*$", p.Name));
        Assert.Contains(players, p => p.PlayerLevel > 1);
        // Skips three heading lines and keeps the first and third fields of each row as a pair of
        // skin id and kind. Looking up pairs catches a skin worn in the wrong place: a rod's id
        // used as a head has kind 4, so its pair with "1" is not in the set.
        var skins = File.ReadAllLines(Path.Combine(content, "skin.csv")).Skip(3).Select(l => l.Split(';'))
            .Where(c => c.Length > 2).Select(c => (c[0], c[2])).ToHashSet();
        Assert.All(players, p =>
        {
            Assert.Contains((p.Head, "1"), skins);
            Assert.Contains((p.Frame, "2"), skins);
            Assert.Contains((p.Skin, "3"), skins);
            Assert.Contains((p.Rod, "4"), skins);
            Assert.Contains((p.Ship, "5"), skins);
        });
        // More than one head among 30 players shows that they are not all dressed alike.
        Assert.True(players.Select(p => p.Head).Distinct().Count() > 1);
        // A computer player's stored build is there for the arena and rankings.
        Assert.NotNull(JsonNode.Parse(t.Store.GetDocuments(ids[0])["attr_module_data"])!["Attr"]!["battle_gongji"]);

        var me = await t.CreateAccount("seeded-me");
        var lake = (await t.Post("user/randomPlayer", ("id", me))).Json.AsArray();
        // Exactly randomPlayerCount entries of the 30 candidates, without the caller and without
        // repeats.
        Assert.Equal(5, lake.Count);
        var seen = lake.Select(e => e!["playerProfile"]!["id"]!.GetValue<long>()).ToList();
        Assert.DoesNotContain(me, seen);
        Assert.Equal(5, seen.Distinct().Count());
    }

    [Fact]
    public async Task A_restart_on_the_same_folder_keeps_its_players_and_seeds_nothing_more()
    {
        // A new folder name for each run, so that no earlier data is found and the first start has
        // to seed.
        var dir = Path.Combine(Path.GetTempPath(), "angler-server-tests", Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { SeedPlayers = 12, CipherKey = ServerOptions.DevelopmentCipherKey, CipherIv = ServerOptions.DevelopmentCipherIv };
        long id;
        // The block disposes the first server before the second opens the same folder, so the
        // second sees only what was stored on disk.
        await using (var first = await EmbeddedServer.StartAsync(dir, options))
            id = first.Services.GetRequiredService<IGameStore>().Insert(new Account { Uid = "kept" }).Id;
        await using (var second = await EmbeddedServer.StartAsync(dir, options))
        {
            var store = second.Services.GetRequiredService<IGameStore>();
            // 12 seeded and one inserted; seeding again at the second start would give 25.
            Assert.Equal(13, store.CountAccounts());
            Assert.Equal(id, store.FindByUid("kept")!.Id);
        }
        // Comes after the second server is disposed, since open database files can block the
        // deletion.
        Directory.Delete(dir, recursive: true);
    }
}
