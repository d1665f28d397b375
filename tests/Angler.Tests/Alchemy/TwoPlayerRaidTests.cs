using Angler.Data.Server;
using Angler.Game.Alchemy;

namespace Angler.Tests.Alchemy;

public sealed class TwoPlayerRaidTests : IDisposable
{
    const string Elixir = "item_danyao_juqi";
    // A name is the player's to choose, markup included: the other's log must show it as written.
    const string ThiefName = "<color=#00ff00>夜枭</color>";
    readonly AlchemyFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void One_player_refines_the_other_raids_both_logs_show_it_and_the_winner_alone_is_paid()
    {
        long owner = _game.SignIn("device-owner", "青云子");
        long thief = _game.SignIn("device-thief", ThiefName);
        // Slot 2 holds an elixir at 600 that refines at 1 a second per worker.
        _game.Furnaces(owner, (i, f) => { if (i == 2) { f["speed"] = 1; f["lastPos"] = 600; } });
        _game.Furnaces(thief);

        // The owner puts the one worker on slot 2: it starts sinking towards the owner's end.
        _game.SignIn("device-owner", "青云子");
        var screen = _game.OpenAlchemy();
        _game.Tap(screen.FindFurnaceObject(2)!.Node);
        _game.Host.RunFrames(1);
        Assert.Equal("1/3", _game.Find("textProgress").GetComponent<Label>()!.Text);
        _game.Tap("btnGather");
        _game.Answered("user/updateFurnace");
        Assert.NotNull(screen.FindFurnaceObject(2)!.selfWorker);
        Assert.Equal("闲: 0/1", screen.textIdle.Text);
        _game.CloseScreens();

        // The thief, with two workers, finds the owner in the rob list and puts both on the same slot.
        _game.SignIn("device-thief", ThiefName);
        PlayerData.Instance.AlchemyWorker = 2;
        // The second worker was bought earlier, and the server's copy of the save knows it.
        ServerBridge.UpdatePlayerData();
        _game.Answered("user/updatePlayerData");
        screen = _game.OpenAlchemy();
        _game.Tap("btnRob");
        _game.Answered("user/randomAlchemyList");
        var row = _game.Find("alchemyRobItem").GetComponent<AlchemyRobItem>()!;
        Assert.Equal("青云子", row.textName.Text);
        _game.Tap(row.btnGo.Node);
        _game.RunUntil(() => screen.ShownId == owner && screen.FindFurnaceObject(2) != null);
        Assert.Equal("青云子的炼丹阁", screen.txtTitle.PlainText);
        Assert.Null(UiTesting.FindActive("alchemyRobItem"));

        _game.Tap(screen.FindFurnaceObject(2)!.Node);
        _game.Host.RunFrames(1);
        _game.Tap("btnAdd");
        _game.Tap("btnGather");
        _game.Answered("user/updateFurnace", 2);
        var raid = _game.Requests.Calls.Last(c => c.Path == "user/updateFurnace");
        Assert.False(raid.Form!["isSelf"]!.GetValue<bool>());
        Assert.Equal("闲: 0/2", screen.textIdle.Text);

        // Two against one: from 600 the thief reaches 1000 after 400 s, and the prize comes to the thief's bag.
        _game.Advance(399);
        Assert.DoesNotContain("user/furnaceDone", _game.Requests.Paths);
        _game.Advance(1.5);
        _game.RunUntil(() => PropData.Instance.GetPropCountById(Elixir) == 1);
        // A poll answered with the state from before the finish may report it once more; the server pays it once.
        var done = _game.Requests.Calls.First(c => c.Path == "user/furnaceDone");
        Assert.False(done.Form!["isSelf"]!.GetValue<bool>());
        // Reported in whole seconds from the last half-second update: at most a second before the exact end.
        Assert.InRange(done.Number("time") - AlchemyFixture.Start.ToUnixTimeMilliseconds(), 399_000, 400_000);
        Assert.Equal((1, 1), (PlayerData.Instance.AlchemyCount, PlayerData.Instance.AlchemyFatigue));
        Assert.Null(screen.FindFurnaceObject(2));

        // The thief's log: the theft, from the owner's pavilion.
        _game.Tap("btnLog");
        _game.Answered("user/getFurnaceLog");
        var entry = _game.Find("alchemyLogItem").GetComponent<AlchemyLogItem>()!;
        Assert.EndsWith("你从青云子的炼丹阁，\n成功偷走[聚气丹]", entry.textLog.PlainText);
        Assert.False(entry.goArrow.ActiveSelf);
        _game.CloseScreens();

        // The owner: nothing paid, the worker idle again, the theft in the log under the thief's name as written.
        _game.SignIn("device-owner", "青云子");
        screen = _game.OpenAlchemy();
        _game.Answered("user/getFurnaceProp", 3);
        Assert.Equal(0, PropData.Instance.GetPropCountById(Elixir));
        Assert.Equal(0, PlayerData.Instance.AlchemyCount);
        Assert.Equal("闲: 1/1", screen.textIdle.Text);
        Assert.Null(screen.FindFurnaceObject(2));
        _game.Tap("btnLog");
        _game.Answered("user/getFurnaceLog", 2);
        entry = _game.Find("alchemyLogItem").GetComponent<AlchemyLogItem>()!;
        Assert.EndsWith(ThiefName + "从你的炼丹阁，\n成功偷走[聚气丹]", entry.textLog.PlainText);
        Assert.True(entry.goArrow.ActiveSelf);

        // From the log the owner goes to the thief's furnaces.
        _game.Tap(entry.goArrow);
        _game.RunUntil(() => screen.ShownId == thief && PopupAlchemy.PlayerAlchemy?.playerProfile?.id == thief);
        Assert.Equal(ThiefName + "的炼丹阁", screen.txtTitle.PlainText);
        Assert.True(screen.menuBack.ActiveSelf);
        Assert.False(screen.menuWorker.ActiveSelf);
    }
}
