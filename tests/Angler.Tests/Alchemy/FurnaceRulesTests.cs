using Angler.Game.Alchemy;

namespace Angler.Tests.Alchemy;

// The tug-of-war on plain furnace records: no screen, no server.
public sealed class FurnaceRulesTests
{
    const long T0 = 1_000_000_000;

    static FurnaceStruct Furnace(float speed, int self, int other, float pos) => new()
    {
        propId = "item_danyao_juqi", speed = speed, lastPos = pos, lastTime = T0,
        selfWorker = self, selfFatigue = self > 0 ? 1 : 0, otherWorker = other, otherFatigue = other > 0 ? 1 : 0,
    };

    [Theory]
    // push 6 a second from 600: at 99 s it stands at 6; past 100 s the owner has won at exactly 100 s.
    [InlineData(2f, 3, 0, 99, FurnaceStep.Moved, 6f, 0L)]
    [InlineData(2f, 3, 0, 130, FurnaceStep.OwnerDone, 600f, T0 + 100_000)]
    // push -1 a second from 600: the thief reaches 1000 at 400 s.
    [InlineData(1f, 1, 2, 450, FurnaceStep.ThiefDone, 600f, T0 + 400_000)]
    // equal sides hold it where it stands.
    [InlineData(1.5f, 2, 2, 500, FurnaceStep.Held, 600f, 0L)]
    // a clock behind the last step moves nothing.
    [InlineData(2f, 3, 0, -60, FurnaceStep.Held, 600f, 0L)]
    public void A_step_moves_a_furnace_by_both_pushes_and_names_the_winner_at_the_exact_second(
        float speed, int self, int other, int seconds, FurnaceStep kind, float pos, long doneAt)
    {
        var furnace = Furnace(speed, self, other, 600);
        var step = FurnaceRules.Step(furnace, T0 + seconds * 1000L);
        Assert.Equal((kind, doneAt), (step.Kind, step.DoneAt));
        Assert.Equal(pos, furnace.lastPos, 0.01f);
        Assert.Equal(seconds < 0, step.ClockBackwards);
        // A finish leaves the record as it was, for the report; otherwise the time follows the clock, never back.
        Assert.Equal(kind is FurnaceStep.OwnerDone or FurnaceStep.ThiefDone || seconds < 0 ? T0 : T0 + seconds * 1000L, furnace.lastTime);
    }

    [Fact]
    public void The_estimate_and_the_placing_count_the_players_side_at_todays_factor()
    {
        // Owner's side: 2 workers at 0.5 against one thief at full strength, speed 2: push 0, so no estimate.
        var furnace = Furnace(2, 0, 1, 400);
        Assert.Null(FurnaceRules.Estimate(furnace, true, 2, 0.5f));
        // Three at full: push 4 a second over 400 to go.
        Assert.Equal(100, FurnaceRules.Estimate(furnace, true, 3, 1f));
        // The thief's side has 600 to go against nobody: push 2 a second.
        Assert.Equal(300, FurnaceRules.Estimate(Furnace(2, 0, 0, 400), false, 1, 1f));
        Assert.Null(FurnaceRules.Estimate(furnace, true, 0, 1f));

        FurnaceRules.PlaceWorkers(furnace, true, 3, 0.8f, 7, null, T0 + 5);
        Assert.Equal((3, 0.8f, T0 + 5), (furnace.selfWorker, furnace.selfFatigue, furnace.lastTime));
        // The thief withdraws and the owner too: nobody works on it, so its clock stops.
        FurnaceRules.PlaceWorkers(furnace, false, 0, 0.8f, 9, new(), T0 + 6);
        FurnaceRules.PlaceWorkers(furnace, true, 0, 0.8f, 7, null, T0 + 7);
        Assert.Equal((0, 0f, 0, 0f, 0L), (furnace.selfWorker, furnace.selfFatigue, furnace.otherWorker, furnace.otherFatigue, furnace.lastTime));
        Assert.Null(furnace.otherProfile);
    }
}
