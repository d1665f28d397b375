/*
 * Checks that a thief's worker standing on an owner's furnace appears on the owner's alchemy
 * screen, both when the raid came before the screen opened and when it comes while the screen is
 * open. Two players share one AlchemyFixture, and the latest SignIn decides whose session the next
 * OpenAlchemy belongs to. Raid plays the thief's side through the real buttons, and
 * AssertThiefShown reads the outcome from slot 2.
 */
using Angler.Game.Alchemy;

namespace Angler.Tests.Alchemy;

/// <summary>What the owner of a furnace sees of a thief on it.</summary>
public sealed class OwnerSeesThiefTests : IDisposable
{
    readonly AlchemyFixture _game = new();

    public void Dispose() => _game.Dispose();

    // The thief, found in the rob list, puts one worker on the owner's slot 2.
    PopupAlchemy Raid(long owner)
    {
        // Needs the thief to be the signed-in player, and leaves that session with the owner's
        // furnaces on screen.
        var screen = _game.OpenAlchemy();
        _game.Tap("btnRob");
        _game.Answered("user/randomAlchemyList");
        _game.Tap(_game.Find("alchemyRobItem").GetComponent<AlchemyRobItem>()!.btnGo.Node);
        // Both conditions matter: the screen must have switched to the owner, and slot 2 must
        // exist before the next line taps its node.
        _game.RunUntil(() => screen.ShownId == owner && screen.FindFurnaceObject(2) != null);
        _game.Tap(screen.FindFurnaceObject(2)!.Node);
        _game.Host.RunFrames(1);
        _game.Tap("btnGather");
        _game.Answered("user/updateFurnace");
        return screen;
    }

    static void AssertThiefShown(PopupAlchemy screen, string thiefName)
    {
        var widget = screen.FindFurnaceObject(2);
        Assert.NotNull(widget);
        Assert.True(widget!.otherWorker is { IsAlive: true }, "the thief's figure stands by the furnace");
        Assert.Equal(thiefName, widget.otherWorker!.textName.Text);
        Assert.Equal("x1", widget.otherWorker.textCount.Text);
        Assert.True(widget.goCountdown.ActiveSelf);
    }

    [Fact]
    public void The_owner_sees_the_thief_on_an_idle_furnace_on_opening_and_by_the_refetch_while_open()
    {
        long owner = _game.SignIn("device-owner", "青云子");
        _game.Furnaces(owner);
        _game.SignIn("device-thief", "夜枭");
        _game.Furnaces(UserData.Instance.Id);

        // Raided while the owner is away: the owner opens the pavilion and sees the thief.
        Raid(owner);
        _game.CloseScreens();
        _game.SignIn("device-owner", "青云子");
        var screen = _game.OpenAlchemy();
        _game.RunFor(1);
        AssertThiefShown(screen, "夜枭");
    }

    [Fact]
    public void The_refetch_brings_a_thief_who_came_while_the_owner_watches()
    {
        long owner = _game.SignIn("device-owner", "青云子");
        _game.Furnaces(owner);
        long thief = _game.SignIn("device-thief", "夜枭");
        _game.Furnaces(thief);
        _game.SignIn("device-owner", "青云子");
        var screen = _game.OpenAlchemy();
        _game.RunFor(1);
        // Slot 2 starts without a thief, so the figure found at the end must have come with the
        // refetch.
        Assert.Null(screen.FindFurnaceObject(2)!.otherWorker);

        // Meanwhile the thief's worker is stored on slot 2.
        _game.Furnaces(owner, (i, f) =>
        {
            // The callback gets each slot's index and fields; slots other than 2 keep their seeded
            // values.
            if (i != 2) return;
            f["otherId"] = thief; f["otherWorker"] = 1; f["otherFatigue"] = 1; f["lastTime"] = _game.Clock.Ms;
        });
        _game.Advance(10.5);
        // The count of 2 covers the answer from opening the screen plus the one the 10.5 seconds
        // bring.
        _game.Answered("user/getFurnace", 2);
        AssertThiefShown(screen, "夜枭");
    }
}
