namespace Angler.Tests.Alchemy;

/// <summary>A furnace that finishes while the game is closed, over real hours of the shared clock.</summary>
public sealed class RefineWhileClosedTests : IDisposable
{
    const string Elixir = "item_danyao_juqi";
    readonly AlchemyFixture _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_furnace_left_working_for_hours_pays_its_elixir_once_on_the_next_start_and_never_again()
    {
        long owner = _game.SignIn("device-refiner", "丹心");
        // Slot 2 sits at 600 and refines at 1 a second per worker: ten minutes with one worker.
        _game.Furnaces(owner, (i, f) => { if (i == 2) { f["speed"] = 1; f["lastPos"] = 600; } });

        var screen = _game.OpenAlchemy();
        _game.Tap(screen.FindFurnaceObject(2)!.Node);
        _game.Host.RunFrames(1);
        _game.Tap("btnGather");
        _game.Answered("user/updateFurnace");
        _game.CloseScreens();

        // The game closes; three hours pass with nobody watching.
        _game.Clock.Now += TimeSpan.FromHours(3);
        _game.SignIn("device-refiner", "丹心");
        Assert.Equal(0, PropData.Instance.GetPropCountById(Elixir));

        screen = _game.OpenAlchemy();
        _game.RunUntil(() => PropData.Instance.GetPropCountById(Elixir) == 1);
        _game.RunFor(2);
        Assert.Equal(1, PropData.Instance.GetPropCountById(Elixir));
        Assert.Equal(1, PlayerData.Instance.AlchemyCount);
        Assert.Equal("闲: 1/1", screen.textIdle.Text);
        _game.CloseScreens();

        // Another start: the prize was taken for good, and the bag still holds the one elixir.
        _game.SignIn("device-refiner", "丹心");
        Assert.Equal(1, PropData.Instance.GetPropCountById(Elixir));
        screen = _game.OpenAlchemy();
        _game.Answered("user/getFurnaceProp", 3);
        _game.RunFor(2);
        Assert.Equal(1, PropData.Instance.GetPropCountById(Elixir));
        Assert.Equal(1, PlayerData.Instance.AlchemyCount);
    }

    [Fact]
    public void A_worker_placed_on_a_furnace_already_at_its_end_wins_its_elixir_instead_of_emptying_it()
    {
        long owner = _game.SignIn("device-refiner", "丹心");
        // Slot 2 holds an elixir at the owner's end with nobody on it, as a finish the server never heard of leaves it.
        _game.Furnaces(owner, (i, f) => { if (i == 2) { f["speed"] = 1; f["lastPos"] = 0; } });

        var screen = _game.OpenAlchemy();
        _game.Tap(screen.FindFurnaceObject(2)!.Node);
        _game.Host.RunFrames(1);
        _game.Tap("btnGather");
        _game.Answered("user/updateFurnace");
        // The next fetches bring the worker's furnace back; it finishes at once and the owner is paid.
        _game.Advance(12);
        _game.RunUntil(() => PropData.Instance.GetPropCountById(Elixir) == 1);
        Assert.Equal(1, PlayerData.Instance.AlchemyCount);
    }
}
