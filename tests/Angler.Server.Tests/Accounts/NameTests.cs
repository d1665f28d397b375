/*
 * Exercises the name lookup and rename calls against a fresh test server, reading both the answer
 * code and the name then stored. The first test is one sequence in which each step relies on names
 * registered by the steps before it.
 */
namespace Angler.Server.Tests.Accounts;

public class NameTests
{
    [Fact]
    public async Task Names_are_checked_and_changed_as_the_rename_screen_reads_the_codes()
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.CreateAccount("name-a");
        var b = await t.CreateAccount("name-b");

        // findName: 200 means a player holds the name, 201 that it is free.
        Assert.Equal(201, (await t.Post("user/findName", ("name", "渔翁"))).Code);
        Assert.Equal(200, (await t.Post("user/updateName", ("id", a), ("name", "渔翁"), ("force", false))).Code);
        Assert.Equal(200, (await t.Post("user/findName", ("name", "渔翁"))).Code);

        // Without force the clash with a is refused, and b keeps the empty name it was created
        // with.
        Assert.Equal(201, (await t.Post("user/updateName", ("id", b), ("name", "渔翁"), ("force", false))).Code);
        Assert.Equal("", t.Store.Find(b)!.Name);
        // The default name at first login is registered even when someone holds it.
        Assert.Equal(200, (await t.Post("user/updateName", ("id", b), ("name", "渔翁"), ("force", true))).Code);
        Assert.Equal("渔翁", t.Store.Find(b)!.Name);
        // Keeping one's own name is not a clash.
        Assert.Equal(200, (await t.Post("user/updateName", ("id", a), ("name", "渔翁"), ("force", false))).Code);
    }

    /// <summary>
    /// Empty, blank, 25 characters long, a line break, then invisible characters: zero width space,
    /// right-to-left override, isolate and byte order mark.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五")]
    [InlineData("bad\nname")]
    [InlineData("Canary\u200b")]
    [InlineData("\u202eyranaC")]
    [InlineData("渔\u2066翁")]
    [InlineData("\ufeff渔翁")]
    public async Task Unusable_names_are_refused(string name)
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.CreateAccount("name-c");
        // Sent with force, which overrides a clash but not these rules.
        Assert.Equal(201, (await t.Post("user/updateName", ("id", a), ("name", name), ("force", true))).Code);
        Assert.Equal("", t.Store.Find(a)!.Name);
    }
}
