/*
 * Checks that using a rest item lowers a player's fatigue in memory and also in the save document
 * held by the server, which the test reads back from the fixture's store.
 */
using System.Text.Json.Nodes;
using Angler.Data.Server;
using Angler.Game.Bag;

namespace Angler.Tests.Alchemy;

public sealed class WorkerRestTests : IDisposable
{
    readonly AlchemyFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_rest_item_lowers_the_fatigue_of_the_servers_copy_of_the_save_too()
    {
        long id = _game.SignIn("device-rest", "丹童");
        var tea = new item_list { id = "item_tea", name = "灵茶", stacked = 1, use_type = 9, use_limit = -1, priority = 1 };
        DataSource.dataConfig.item_list.Add(tea);
        var player = PlayerData.Instance;
        player.AlchemyFatigue = 25;
        player.AlchemyFatigueDate = SaveClock.Today;
        // Uploads the fatigue of 25 first, so the second answer awaited below has to come from
        // using the item.
        ServerBridge.UpdatePlayerData();
        _game.Answered("user/updatePlayerData");
        PropData.Instance.AddProp(tea, 2, 0, false);

        var outcome = ItemUse.Use(PropData.Instance.GetPropById(tea.id)!, tea, 2);

        Assert.True(outcome.Done);
        _game.Answered("user/updatePlayerData", 2);
        var stored = JsonNode.Parse(_game.Store.GetDocument(id, SaveMembers.PlayerData)!)!;
        // Two teas take 25 down to 5; the stored document holds the number as a string, hence "5"
        // beside 5.
        Assert.Equal(("5", 5), (stored["AlchemyFatigue"]!.GetValue<string>(), player.AlchemyFatigue));
    }
}
