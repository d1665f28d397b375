using Angler.Engine.World;

namespace Angler.Game.Fishing;

/// <summary>The auto-fishing probe under the player's boat: a fish crossing it makes the boat cast.</summary>
public sealed class TestLine : Component, ITriggerHandler
{
    public FisherPlayer fisherPlayer = null!;

    public void OnTriggerEnter(Collider2D other)
    {
        if (fisherPlayer.isAuto && other.Node.GetComponent<FishObject>() is not null) fisherPlayer.TestFish();
    }

    public void OnTriggerExit(Collider2D other) { }
}
