using System.Text.Json.Nodes;
using Angler.Data.Server;
using Angler.Game.Alchemy;
using Angler.Server.Storage;
using Angler.Tests.Kit;

namespace Angler.Tests.Alchemy;

/// <summary>Thieves at the pavilion of an owner who is away: what they are shown is what the server holds.</summary>
public sealed class AwayOwnerRaidTests : IDisposable
{
    const string Owner = "青云子";
    readonly AlchemyFixture _game = new();
    readonly long _owner;

    public AwayOwnerRaidTests()
    {
        AlchemyRob.ResetCache();
        _owner = _game.SignIn("device-owner", Owner);
        // Slot 2 was refined just as the owner left; nobody has opened the pavilion since.
        long emptied = AlchemyFixture.Start.ToUnixTimeMilliseconds();
        _game.Furnaces(_owner, (i, f) => { if (i == 2) { f["propId"] = ""; f["lastTime"] = emptied; } });
    }

    public void Dispose() => _game.Dispose();

    JsonArray Stored() => JsonNode.Parse(_game.Store.GetDocument(_owner, Documents.Furnaces)!)!.AsArray();

    // The items a rob row shows, slot by slot ("" where it shows none).
    static string[] Shown(AlchemyRobItem row) =>
        Enumerable.Range(0, PlayerAlchemy.OwnFurnaces).Select(i => row.Data!.list[i].propId).ToArray();

    string[] Held() => Stored().Select(f => f!["propId"]!.GetValue<string>()).ToArray();

    long Thief(string uid, string name)
    {
        long id = _game.SignIn(uid, name);
        _game.Furnaces(id);
        return id;
    }

    AlchemyRobItem OpenRobList(string path, int calls)
    {
        _game.Tap("btnRob");
        _game.Answered(path, calls);
        return _game.Find("alchemyRobItem").GetComponent<AlchemyRobItem>()!;
    }

    [Fact]
    public void Two_thieves_see_the_one_item_the_server_drew_and_a_raid_on_it_stands_after_the_refetch()
    {
        // Past the pause: the emptied slot is due for its refill, which the owner's client is not there to draw.
        _game.Clock.Now += TimeSpan.FromSeconds(31);

        Thief("device-thief", "夜枭");
        var screen = _game.OpenAlchemy();
        var row = OpenRobList("user/randomAlchemyList", 1);
        Assert.Equal(Owner, row.textName.Text);
        var held = Held();
        Assert.NotEqual("", held[2]);
        Assert.Equal(held, Shown(row));
        Assert.Equal(6, row.layout.Children.Count(c => c.ActiveSelf));
        _game.CloseScreens();

        // A second thief, fetching the same owner by id, is shown the same item.
        Thief("device-thief-2", "青鸾");
        screen = _game.OpenAlchemy();
        row = OpenRobList("user/getAlchemyList", 1);
        Assert.Equal(held, Shown(row));
        Assert.Equal(held, Held());

        // It raids the refilled slot: the server takes it, and the refetch ten seconds on keeps it.
        _game.Tap(row.btnGo.Node);
        _game.RunUntil(() => screen.ShownId == _owner && screen.FindFurnaceObject(2) != null);
        _game.Tap(screen.FindFurnaceObject(2)!.Node);
        _game.Host.RunFrames(1);
        _game.Tap("btnGather");
        _game.Answered("user/updateFurnace");
        Assert.Equal("闲: 0/1", screen.textIdle.Text);
        int fetches = _game.Requests.Calls.Count(c => c.Path == "user/getFurnace");
        _game.Advance(10.5);
        _game.RunUntil(() => _game.Requests.Calls.Count(c => c.Path == "user/getFurnace") >= fetches + 2 && _game.Requests.WasAnswered("user/getFurnace"));
        _game.RunFor(0.2);
        Assert.Equal("闲: 0/1", screen.textIdle.Text);
        Assert.NotNull(screen.FindFurnaceObject(2)!.otherWorker);
        var raided = Stored()[2]!;
        Assert.Equal((held[2], UserData.Instance.Id, 1), (raided["propId"]!.GetValue<string>(), raided["otherId"]!.GetValue<long>(), raided["otherWorker"]!.GetValue<int>()));
        Assert.DoesNotContain(PopupAlchemy.RefusedToast, KitFixture.ToastTexts());
    }

    [Theory]
    // the owner, back for a moment, refilled the slot by video with another item
    [InlineData(false)]
    // the request never reached the server
    [InlineData(true)]
    public void A_raid_the_server_does_not_store_is_said_and_the_screen_shows_what_the_server_holds_at_once(bool lost)
    {
        Thief("device-thief", "夜枭");
        var screen = _game.OpenAlchemy();
        var row = OpenRobList("user/randomAlchemyList", 1);
        _game.Tap(row.btnGo.Node);
        _game.RunUntil(() => screen.ShownId == _owner && screen.FindFurnaceObject(3) != null);
        var held = lost ? Stored()[3]!["propId"]!.GetValue<string>() : "item_danyao_guti";
        if (lost)
            _game.Requests.Unreachable = path => path == "user/updateFurnace";
        else
        {
            var stored = Stored();
            stored[3]!["propId"] = held;
            _game.Store.PutDocuments(_owner, new Dictionary<string, string> { [Documents.Furnaces] = stored.ToJsonString() });
        }

        _game.Tap(screen.FindFurnaceObject(3)!.Node);
        _game.Host.RunFrames(1);
        _game.Tap("btnGather");
        _game.RunUntil(() => KitFixture.ToastTexts().Contains(lost ? ServerBridge.NetworkErrorToast : PopupAlchemy.RefusedToast));
        // Without waiting for the ten-second refetch: the worker is free again and the item the server holds stands.
        _game.RunUntil(() => PopupAlchemy.PlayerAlchemy!.list[3] is { otherWorker: 0 } f && f.propId == held && screen.textIdle.Text == "闲: 1/1");
        Assert.Null(screen.FindFurnaceObject(3)!.otherWorker);
        Assert.Equal(0, Stored()[3]!["otherWorker"]!.GetValue<int>());
    }
}
