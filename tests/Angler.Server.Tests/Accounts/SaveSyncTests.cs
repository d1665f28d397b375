/*
 * Covers how a device's save and the server's copy are kept in step by a version number. The
 * handshake (findUid) compares versions and returns the server's copy when that is newer,
 * createData makes the account, and updateData replaces the copy only when the version rises
 * within a limit. Block supplies a full set of save members and Upload adds the account id and two
 * times, so each test alters just the member it is about. Most checks read the result back through
 * the store or through a handshake at version 0.
 */
using System.Text.Json;

namespace Angler.Server.Tests.Accounts;

public class SaveSyncTests
{
    /// <summary>
    /// The defaults are chosen to be recognisable when read back: RodLevel is the text "3" inside
    /// player_data, farm_data has one entry, and newbie_guide_data is empty.
    /// </summary>
    static (string, object?)[] Block(long version, string farm = "[{\"f\":1}]", string player = "{\"RodLevel\":\"3\",\"ShipLevel\":\"2\"}") =>
    [
        ("version", version), ("xiu_wei", 1234L), ("fish_count", 57L), ("player_level", 4L), ("battle_level", 9L),
        ("ad_count", 2L), ("ling_shi", 800L), ("ti_li", 30L), ("guang_gao_quan", 1L),
        ("weekly_fish_count", 12L), ("weekly_fish_date", 10),
        ("attr_module_data", "{}"), ("player_data", player), ("prop_data", "[]"), ("attr_data", "{}"),
        ("book_data", "{}"), ("newbie_guide_data", ""), ("pond_data", "[]"), ("record_data", "{}"),
        ("relic_data", "{}"), ("res_data", "{}"), ("task_data", "{}"), ("event_data", "[]"),
        ("recast_data", "{}"), ("mall_data", "{}"), ("farm_data", farm), ("farm_reward_data", "[]"),
    ];

    static (string, object?)[] Upload(long id, long version, string farm = "[{\"f\":1}]") =>
        [("id", id), ("vitalityTime", 120), ("pondTime", 0), .. Block(version, farm)];

    [Fact]
    public async Task The_handshake_answers_by_which_copy_is_newer()
    {
        await using var t = await TestServer.StartAsync();
        // No account has this uid yet, which the handshake reports as 201.
        Assert.Equal(201, (await t.Post("user/findUid", ("uid", "device-1"), ("version", 0L))).Code);

        var id = await t.CreateAccount("device-1", Block(1));
        Assert.True(id > SqliteGameStore.FirstIdAfter);

        // The server holds version 1: a device at 1 is level (200), one at 4 is ahead (203), and
        // one at 0 is behind (202) and gets the copy.
        Assert.Equal(200, (await t.Post("user/findUid", ("uid", "device-1"), ("version", 1L))).Code);
        Assert.Equal(203, (await t.Post("user/findUid", ("uid", "device-1"), ("version", 4L))).Code);

        var older = await t.Post("user/findUid", ("uid", "device-1"), ("version", 0L));
        Assert.Equal(202, older.Code);
        var copy = older.Json.AsObject();
        Assert.Equal(id, copy["id"]!.GetValue<long>());
        Assert.Equal(1, copy["version"]!.GetValue<long>());
        Assert.True(copy.ContainsKey("name") && copy["name"] is null); // no name registered yet: the device keeps its own
        Assert.False(copy["forbidden"]!.GetValue<bool>());
        Assert.Equal(TestServer.Start, DateTimeOffset.Parse(copy["create_time"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture));
        // Every save member is a JSON string holding the class's text, the eighteen of a restore.
        foreach (var member in SaveMembers.Restore)
            Assert.Equal(JsonValueKind.String, copy[member]!.GetValueKind());
        Assert.Equal("[{\"f\":1}]", copy["farm_data"]!.GetValue<string>());
        Assert.Equal(18, SaveMembers.Restore.Count);
    }

    [Fact]
    public async Task An_upload_must_raise_the_version_and_keeps_texts_the_client_sent_empty()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.CreateAccount("device-2", Block(1));

        // Moves the held version from 1 to 2, so the next two uploads, at 2 and 1, no longer raise
        // it and get 202.
        Assert.Equal(200, (await t.Post("user/updateData", Upload(id, 2, farm: ""))).Code);
        Assert.Equal(202, (await t.Post("user/updateData", Upload(id, 2))).Code);
        Assert.Equal(202, (await t.Post("user/updateData", Upload(id, 1))).Code);
        // A lost upload leaves a gap; the next one still moves forward.
        Assert.Equal(200, (await t.Post("user/updateData", Upload(id, 5, farm: "[{\"f\":5}]"))).Code);

        var account = t.Store.Find(id)!;
        Assert.Equal(5, account.Version);
        Assert.Equal(1234, account.XiuWei);
        // Read out of the player_data text, where it stands as "3"; the vitality time comes from
        // its own upload member.
        Assert.Equal(3, account.RodLevel);
        Assert.Equal(120, account.VitalityTime);

        // Asking with version 0 makes the device look behind, which is what brings the whole copy
        // back.
        var copy = (await t.Post("user/findUid", ("uid", "device-2"), ("version", 0L))).Json;
        Assert.Equal(5, copy["version"]!.GetValue<long>());
        Assert.Equal("[{\"f\":5}]", copy["farm_data"]!.GetValue<string>());
        // Empty in every upload, so there was no earlier text to keep and the member stays empty.
        Assert.Equal("", copy["newbie_guide_data"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_version_may_move_on_by_a_million_at_most()
    {
        await using var t = await TestServer.StartAsync();
        // The limit holds at creation too: the answer is 201 and no account is left behind.
        Assert.Equal(201, (await t.Post("user/createData", [("uid", "device-far"), ("channel", "TapTap"), .. Block(long.MaxValue)])).Code);
        Assert.Null(t.Store.FindByUid("device-far"));

        var id = await t.CreateAccount("device-near", Block(1));
        Assert.Equal(202, (await t.Post("user/updateData", Upload(id, long.MaxValue))).Code);
        // From 1 the highest allowed version is 1,000,001. This asks for 1,000,002 and gets 202,
        // while the upload below lands exactly on the limit.
        Assert.Equal(202, (await t.Post("user/updateData", Upload(id, 1 + 1_000_001))).Code);
        Assert.Equal(1, t.Store.Find(id)!.Version);
        Assert.Equal(200, (await t.Post("user/updateData", Upload(id, 1 + 1_000_000))).Code);
        Assert.Equal(1_000_001, t.Store.Find(id)!.Version);
    }

    /// <summary>
    /// Each pair replaces one member of an otherwise good save. The faults are values that are no
    /// number or too large for 32 bits, a repeated key, words where the member needs another value,
    /// an array where an object belongs or the reverse, plain non-JSON, and a lone surrogate.
    /// </summary>
    public static TheoryData<string, string> UnreadableMembers => new()
    {
        { "player_data", "{\"FishCount\":\"5\",\"PlayerLevel\":\"abc\"}" },
        { "player_data", "{\"FishCount\":\"1vHTEF+nghuu\"}" },
        { "player_data", "{\"RodLevel\":\"99999999999\"}" },
        { "res_data", "{\"lingshi\":\"AAAAAAAAAAAAAAAAAAAAAA==\"}" },
        { "res_data", "{\"tili\":\"1\",\"tili\":\"2\"}" },
        { "book_data", "{\"book_1\":\"one\"}" },
        { "newbie_guide_data", "{\"guide_1\":\"yes\"}" },
        { "attr_data", "[]" },
        { "prop_data", "{}" },
        { "farm_data", "not json" },
        { "task_data", "{\"t\":\"\\ud800\"}" },
    };

    [Theory]
    [MemberData(nameof(UnreadableMembers))]
    public async Task An_upload_holding_a_save_text_the_game_could_not_read_is_refused_and_nothing_is_stored(string member, string text)
    {
        await using var t = await TestServer.StartAsync();
        (string, object?)[] With((string, object?)[] members) =>
            members.Select(m => m.Item1 == member ? (member, (object?)text) : m).ToArray();

        Assert.Equal(201, (await t.Post("user/createData", With([("uid", "device-bad"), ("channel", "TapTap"), .. Block(1)]))).Code);
        Assert.Null(t.Store.FindByUid("device-bad"));

        var id = await t.CreateAccount("device-good", Block(1));
        // Kept for comparison after the refused upload, to show that none of its members was
        // stored, not even the good ones.
        var held = t.Store.GetDocuments(id);
        // Version 2 would be accepted, so only the text can cause the refusal. 201 also tells it
        // apart from the 202 of a version that does not rise.
        Assert.Equal(201, (await t.Post("user/updateData", With(Upload(id, 2)))).Code);
        Assert.Equal(1, t.Store.Find(id)!.Version);
        Assert.Equal(held, t.Store.GetDocuments(id));

        // What the game writes passes: guarded numbers as cipher texts (or plain integers from before they were guarded).
        var guarded = "{\"FishCount\":\"" + t.Cipher.Encrypt("57") + "\",\"BagUnlockCount\":\"3\",\"PlayerLevel\":\"4\",\"IsInviteBind\":\"True\",\"drop_1\":\"x\"}";
        // Version 2 is still available because the refused upload did not advance the held one.
        Assert.Equal(200, (await t.Post("user/updateData", Upload(id, 2).Select(m => m.Item1 == "player_data" ? ("player_data", (object?)guarded) : m).ToArray())).Code);
    }

    [Fact]
    public async Task The_single_save_writes_refuse_texts_the_game_could_not_read()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.CreateAccount("device-single", Block(1));
        var held = t.Store.GetDocuments(id);

        // These calls carry no version and answer a bad text with 400, where the full upload
        // answers 201.
        Assert.Equal(400, (await t.Post("user/updatePlayerData", ("id", id), ("player_data", "{\"FishCount\":\"1vHTEF+nghuu\"}"))).Code);
        Assert.Equal(400, (await t.Post("user/updateProfile", ("id", id), ("data", "{\"Gender\":\"girl\"}"))).Code);
        Assert.Equal(400, (await t.Post("user/updateSkin", ("id", id), ("data", "[\"\\udc00\"]"))).Code);
        Assert.Equal(held, t.Store.GetDocuments(id));
    }

    [Fact]
    public async Task An_empty_member_does_not_wipe_the_held_copy()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.CreateAccount("device-3", Block(1));
        Assert.Equal(200, (await t.Post("user/updateData", Upload(id, 2, farm: ""))).Code);
        var copy = (await t.Post("user/findUid", ("uid", "device-3"), ("version", 0L))).Json;
        Assert.Equal("[{\"f\":1}]", copy["farm_data"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_repeated_create_returns_the_issued_id_without_overwriting()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.CreateAccount("device-4", Block(1));
        Assert.Equal(200, (await t.Post("user/updateData", Upload(id, 3))).Code);
        // The second create carries version 1 and an empty farm list, yet the id is the first one
        // and the version stays at 3.
        Assert.Equal(id, await t.CreateAccount("device-4", Block(1, farm: "[]")));
        Assert.Equal(3, t.Store.Find(id)!.Version);
        // An empty uid cannot identify a device, so no account is made for it.
        Assert.Equal(201, (await t.Post("user/createData", ("uid", ""), ("channel", "TapTap"))).Code);
    }

    [Fact]
    public async Task A_forbidden_account_is_flagged_at_start_up_and_cannot_upload()
    {
        await using var t = await TestServer.StartAsync();
        var id = await t.CreateAccount("device-5", Block(1));
        // Set directly in the store, since these tests use no call that forbids an account.
        t.Store.Update(t.Store.Find(id)! with { Forbidden = true });

        // The versions are equal, which would normally answer 200. The flag takes precedence,
        // giving 202 with no save text in it.
        var start = await t.Post("user/findUid", ("uid", "device-5"), ("version", 1L));
        Assert.Equal(202, start.Code);
        Assert.True(start.Json["forbidden"]!.GetValue<bool>());
        Assert.Null(start.Json["player_data"]);
        Assert.Equal(201, (await t.Post("user/updateData", Upload(id, 2))).Code);
    }

    [Fact]
    public async Task The_time_is_a_get_answering_unix_milliseconds()
    {
        await using var t = await TestServer.StartAsync();
        // The answer must follow the server's adjustable clock, so moving it by 90 seconds moves
        // the reported time by the same amount.
        t.Clock.Now = TestServer.Start.AddSeconds(90);
        var answer = await t.Get("getTimestamp");
        Assert.Equal(200, answer.Code);
        Assert.Equal(TestServer.Start.AddSeconds(90).ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture), answer.Data);
    }
}
