/*
 * Checks how the server keeps a player's mail list, which the client uploads whole and fetches
 * whole. A valid list comes back as the same text, and a list with one bad element is refused
 * entirely. Mails the server itself adds, here the arena's week rewards, follow another rule:
 * until the player fetches them an upload cannot remove them, and after the fetch the uploaded
 * list decides. The order of fetches and uploads in the settlement test is therefore what it
 * tests.
 */
namespace Angler.Server.Tests.Players;

public class MailTests
{
    [Fact]
    public async Task The_mail_list_is_kept_whole_and_handed_back()
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.CreateAccount("mail-a");
        var b = await t.CreateAccount("mail-b");
        // A box that was never written reads as an empty list, not as an error.
        Assert.Equal("[]", (await t.Post("user/getEmail", ("id", a))).Data);

        const string mails = "[{\"title\":\"物品遗失\",\"sendTime\":1,\"deadTime\":604800001,\"isRead\":false,\"content\":\"c\",\"isGet\":false,\"list\":[{\"propId\":\"item_1\",\"worth\":5,\"count\":2}]}]";
        Assert.Equal(200, (await t.Post("user/updateEmail", ("id", a), ("data", mails))).Code);
        Assert.Equal(mails, (await t.Post("user/getEmail", ("id", a))).Data);
        Assert.Equal("[]", (await t.Post("user/getEmail", ("id", b))).Data);

        // The first upload is valid JSON but an object instead of a list, the second does not
        // parse; neither may replace the stored mails.
        Assert.NotEqual(200, (await t.Post("user/updateEmail", ("id", a), ("data", "{\"title\":1}"))).Code);
        Assert.NotEqual(200, (await t.Post("user/updateEmail", ("id", a), ("data", "[oops"))).Code);
        Assert.Equal(mails, (await t.Post("user/getEmail", ("id", a))).Data);
    }

    /// <summary>
    /// A valid mail with the seven members the server asks for. It stands beside each bad element
    /// below, so a refusal can come from that element alone.
    /// </summary>
    const string OwnMail = "{\"title\":\"物品遗失\",\"sendTime\":5,\"deadTime\":2000000000000,\"isRead\":false,\"content\":\"c\",\"isGet\":false,\"list\":[{\"propId\":\"item_1\",\"worth\":5,\"count\":2}]}";

    [Theory]
    [InlineData("1")]
    [InlineData("\"邮件\"")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"title\":1}")]
    // Each member of its kind: a number as a text, a fraction, a flag as a number, a list of the wrong shape.
    [InlineData("{\"title\":\"t\",\"sendTime\":\"5\",\"deadTime\":9,\"isRead\":false,\"content\":\"c\",\"isGet\":false,\"list\":[]}")]
    [InlineData("{\"title\":\"t\",\"sendTime\":5.5,\"deadTime\":9,\"isRead\":false,\"content\":\"c\",\"isGet\":false,\"list\":[]}")]
    [InlineData("{\"title\":\"t\",\"sendTime\":5,\"deadTime\":9,\"isRead\":0,\"content\":\"c\",\"isGet\":false,\"list\":[]}")]
    [InlineData("{\"title\":\"t\",\"sendTime\":5,\"deadTime\":9,\"isRead\":false,\"content\":\"c\",\"isGet\":false,\"list\":[{\"propId\":\"i\",\"count\":1}]}")]
    [InlineData("{\"title\":\"t\",\"sendTime\":5,\"deadTime\":9,\"isRead\":false,\"content\":\"c\",\"isGet\":false,\"list\":{}}")]
    // A member missing, one too many, one repeated, a text that is not Unicode.
    [InlineData("{\"title\":\"t\",\"sendTime\":5,\"deadTime\":9,\"isRead\":false,\"content\":\"c\",\"isGet\":false}")]
    [InlineData("{\"title\":\"t\",\"sendTime\":5,\"deadTime\":9,\"isRead\":false,\"content\":\"c\",\"isGet\":false,\"list\":[],\"x\":1}")]
    [InlineData("{\"title\":\"t\",\"title\":\"u\",\"sendTime\":5,\"deadTime\":9,\"isRead\":false,\"content\":\"c\",\"isGet\":false,\"list\":[]}")]
    [InlineData("{\"title\":\"\\ud800\",\"sendTime\":5,\"deadTime\":9,\"isRead\":false,\"content\":\"c\",\"isGet\":false,\"list\":[]}")]
    public async Task An_upload_holding_an_element_that_is_not_a_mail_is_refused_and_the_victims_box_stays_whole(string element)
    {
        await using var t = await TestServer.StartAsync();
        var victim = await t.CreateAccount("mail-victim");
        var prankster = await t.CreateAccount("mail-prankster");
        Assert.Equal(200, (await t.Post("user/updateEmail", ("id", victim), ("data", "[" + OwnMail + "]"))).Code);

        // Anyone who knows the victim's id can post as the victim.
        var planted = await t.Post("user/updateEmail", ("id", victim), ("data", "[" + OwnMail + "," + element + "]"));
        Assert.Equal((System.Net.HttpStatusCode.BadRequest, 400), (planted.Status, planted.Code));
        // The comparison is of the exact text, so a reordered or partly merged list would fail as
        // well.
        Assert.Equal("[" + OwnMail + "]", (await t.Post("user/getEmail", ("id", victim))).Data);
        Assert.Equal("[]", (await t.Post("user/getEmail", ("id", prankster))).Data);
    }

    [Fact]
    public async Task A_settlement_mail_written_after_a_clients_fetch_survives_its_upload_and_is_the_clients_once_fetched()
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.CreateAccount("mail-week-a");
        var b = await t.CreateAccount("mail-week-b");
        await t.Post("user/getArenaRankSelf", ("id", a));
        // This fetch comes before the rewards exist, so it must not count as having seen them.
        Assert.Equal("[]", (await t.Post("user/getEmail", ("id", b))).Data);

        // The week ends while b's client holds the empty box; a's next arena request pays both players.
        t.Clock.Now = new DateTimeOffset(2026, 3, 8, 22, 0, 1, TimeSpan.FromHours(8));
        await t.Post("user/getArenaRankSelf", ("id", a));
        // The reward mails have to be stored before b uploads, or the test would not show that
        // they survive.
        await t.Settled();
        // b's client mails itself an overflowing item and uploads its whole list, which never saw the rewards.
        Assert.Equal(200, (await t.Post("user/updateEmail", ("id", b), ("data", "[" + OwnMail + "]"))).Code);
        // Sent twice because an upload, unlike a fetch, must not hand the rewards over: they have
        // to outlast the second one too.
        Assert.Equal(200, (await t.Post("user/updateEmail", ("id", b), ("data", "[" + OwnMail + "]"))).Code);

        // Sorting makes the check independent of the order in the box, so the expected titles must
        // be written in sorted order.
        static List<string> Titles(Answer mails) => mails.Json.AsArray().Select(m => m!["title"]!.GetValue<string>()).Order().ToList();
        var fetched = await t.Post("user/getEmail", ("id", b));
        // b's own mail appears once although it was uploaded twice: an upload replaces the
        // client's list and does not append to it.
        Assert.Equal(["仙武台全服排名奖励", "仙武台赛区排名奖励", "物品遗失"], Titles(fetched));

        // Fetched, the rewards are the client's: it claims one and deletes the other.
        var mails = fetched.Json.AsArray();
        // Cloned because a JsonNode can have one parent only; adding the fetched node itself to
        // the new array below would throw.
        var claimed = mails.Single(m => m!["title"]!.GetValue<string>() == "仙武台全服排名奖励")!.DeepClone().AsObject();
        claimed["isGet"] = true;
        claimed["isRead"] = true;
        // Leaving the region reward out of the list is how the client deletes it.
        Assert.Equal(200, (await t.Post("user/updateEmail", ("id", b), ("data", new JsonArray(claimed, JsonNode.Parse(OwnMail)).ToJsonString()))).Code);
        var kept = (await t.Post("user/getEmail", ("id", b))).Json.AsArray();
        Assert.Equal(["仙武台全服排名奖励", "物品遗失"], kept.Select(m => m!["title"]!.GetValue<string>()).Order());
        Assert.True(kept.Single(m => m!["title"]!.GetValue<string>() == "仙武台全服排名奖励")!["isGet"]!.GetValue<bool>());
        Assert.Equal(200, (await t.Post("user/updateEmail", ("id", b), ("data", "[]"))).Code);
        Assert.Equal("[]", (await t.Post("user/getEmail", ("id", b))).Data);
        // The other player, who never fetched, keeps both rewards through an upload of an empty box.
        Assert.Equal(200, (await t.Post("user/updateEmail", ("id", a), ("data", "[]"))).Code);
        // Both rewards were paid to a as well, and a's upload came before any fetch of them, so
        // the two remain.
        Assert.Equal(2, (await t.Post("user/getEmail", ("id", a))).Json.AsArray().Count);
    }
}
