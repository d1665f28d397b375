using Angler.Engine.World;

namespace Angler.Game.Fishing;

/// <summary>On a fisher's hook: hands a touching fish to the fisher.</summary>
public sealed class FishHook : Component, ITriggerHandler
{
    public FisherBase fisher = null!;

    public void OnTriggerEnter(Collider2D other)
    {
        if (other.Node.GetComponent<FishObject>() is not null) fisher.CatchFish(other.Node);
    }

    public void OnTriggerExit(Collider2D other) { }
}
