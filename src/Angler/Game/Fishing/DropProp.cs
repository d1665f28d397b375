namespace Angler.Game.Fishing;

/// <summary>What a roll turned up: an item or an encounter, and a fish's weight range.</summary>
public sealed class DropProp
{
    /// <summary>The caught item's id; empty for an encounter.</summary>
    public string propID = "";
    /// <summary>The encounter's id; empty for an item.</summary>
    public string eventID = "";
    public float minWeight, maxWeight;

    public void Set(string item, string evt, float min, float max)
    {
        propID = item ?? "";
        eventID = evt ?? "";
        minWeight = min;
        maxWeight = max;
    }

    public DropProp Copy() => new() { propID = propID, eventID = eventID, minWeight = minWeight, maxWeight = maxWeight };
}
