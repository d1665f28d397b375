namespace Angler.Kit.Util;

/// <summary>One entry of a weighted draw: an id and its weight (0 or more).</summary>
public class RandomWeight
{
    public string id = "";
    public int weight;

    public RandomWeight() { }

    public RandomWeight(string id, int weight)
    {
        this.id = id;
        this.weight = weight;
    }
}
