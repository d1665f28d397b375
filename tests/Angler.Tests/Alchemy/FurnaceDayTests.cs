using System.Text.Json.Nodes;
using Angler.Game.Alchemy;
using Angler.Kit.Config;
using Angler.Server.Alchemy;

namespace Angler.Tests.Alchemy;

// The game's furnace and the server's, side by side on the same inputs: the game steps its copy every half second
// and takes the server's document every ten, the server continues its stored state at every write.
public sealed class FurnaceDayTests
{
    const long T0 = 1_772_438_400_000;
    const long Day = 24 * 3600 * 1000;
    static readonly float[] Speeds = [0.7f, 1, 1.5f, 2.5f];
    static readonly float[] Factors = [1, 0.8f, 0.5f, 0.1f];

    // The server's document of the furnace, read by the game through the wire as a refetch does.
    static FurnaceStruct Fetched(Furnace server) =>
        JsonMapper.Deserialize<FurnaceStruct>(server.ToJson(new JsonObject(), null).ToJsonString())!;

    static Furnace Refill(Random random, long emptied) => new()
    {
        Index = 0, PropId = "item_danyao_juqi", Speed = Speeds[random.Next(Speeds.Length)], LastPos = random.Next(300, 500),
        LastTime = emptied == 0 ? 0 : emptied, SelfId = 1,
    };

    [Fact]
    public void Over_a_day_of_raids_the_game_and_the_server_find_the_same_winners_and_positions()
    {
        var random = new Random(11);
        var server = Refill(random, 0) with { LastTime = T0, SelfWorker = 1, SelfFatigue = 1 };
        var game = Fetched(server);
        var wins = new Dictionary<FurnaceEnd, int> { [FurnaceEnd.Owner] = 0, [FurnaceEnd.Thief] = 0 };
        for (long now = T0 + 500; now < T0 + Day; now += 500)
        {
            if ((now - T0) % 10_000 == 0)
                game = Fetched(server);
            var step = FurnaceRules.Step(game, now);
            Assert.Equal(server.NetSpeed, FurnaceRules.GetSpeed(game));
            var (end, doneAt) = server.Reached(now);
            if (step.Kind is FurnaceStep.OwnerDone or FurnaceStep.ThiefDone)
            {
                // The game may see the end a step before the server's single sum does, never a side apart.
                if (end == FurnaceEnd.None)
                    (end, doneAt) = server.Reached(now + 500);
                Assert.Equal(step.Kind == FurnaceStep.OwnerDone ? FurnaceEnd.Owner : FurnaceEnd.Thief, end);
                Assert.InRange(step.DoneAt - doneAt, -1000, 1000);
                wins[end]++;
                server = Refill(random, step.DoneAt) with { SelfWorker = 1, SelfFatigue = 1, LastTime = now };
                game = Fetched(server);
                continue;
            }
            Assert.True(end == FurnaceEnd.None || Math.Abs(server.PositionAt(now) - Math.Clamp(server.PositionAt(now), 0, Furnace.End)) < 0.01,
                $"the server finished at {now - T0} ms where the game did not");
            Assert.Equal(Math.Clamp(server.PositionAt(now), 0, Furnace.End), game.lastPos, 0.01);
            // Now and then a side changes its workers, just after a step: the game on its copy, the server from where it
            // holds it.
            if (random.Next(60) == 0)
            {
                bool owner = random.Next(2) == 0;
                int workers = owner ? random.Next(1, 4) : random.Next(5);
                float factor = Factors[random.Next(Factors.Length)];
                FurnaceRules.PlaceWorkers(game, owner, workers, factor, owner ? 1 : 2, null, now);
                server = server with
                {
                    LastPos = (float)Math.Clamp(server.PositionAt(now), 0, Furnace.End),
                    LastTime = now,
                    SelfWorker = owner ? workers : server.SelfWorker,
                    SelfFatigue = owner ? factor : server.SelfFatigue,
                    OtherId = owner ? server.OtherId : 2,
                    OtherWorker = owner ? server.OtherWorker : workers,
                    OtherFatigue = owner ? server.OtherFatigue : factor,
                };
            }
        }
        Assert.All(wins.Values, count => Assert.True(count > 20, $"owner {wins[FurnaceEnd.Owner]}, thief {wins[FurnaceEnd.Thief]}"));
    }
}
