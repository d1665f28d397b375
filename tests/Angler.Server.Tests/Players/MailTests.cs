namespace Angler.Server.Tests.Players;

public class MailTests
{
    [Fact]
    public async Task The_mail_list_is_kept_whole_and_handed_back()
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.CreateAccount("mail-a");
        var b = await t.CreateAccount("mail-b");
        Assert.Equal("[]", (await t.Post("user/getEmail", ("id", a))).Data);

        const string mails = "[{\"title\":\"物品遗失\",\"sendTime\":1,\"deadTime\":604800001,\"isRead\":false,\"content\":\"c\",\"isGet\":false,\"list\":[{\"propId\":\"item_1\",\"worth\":5,\"count\":2}]}]";
        Assert.Equal(200, (await t.Post("user/updateEmail", ("id", a), ("data", mails))).Code);
        Assert.Equal(mails, (await t.Post("user/getEmail", ("id", a))).Data);
        Assert.Equal("[]", (await t.Post("user/getEmail", ("id", b))).Data);

        Assert.NotEqual(200, (await t.Post("user/updateEmail", ("id", a), ("data", "{\"title\":1}"))).Code);
        Assert.NotEqual(200, (await t.Post("user/updateEmail", ("id", a), ("data", "[oops"))).Code);
        Assert.Equal(mails, (await t.Post("user/getEmail", ("id", a))).Data);
    }
}
