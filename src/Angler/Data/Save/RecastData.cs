using Angler.Kit.Config;

namespace Angler.Data.Save;

/// <summary>The recast lists; the stored keys are the names. "Curr" lists are in force, "New" ones await acceptance.</summary>
public enum RecastType
{
    RodCurr = 0,
    RodNew = 1,
    ShipCurr = 2,
    ShipNew = 3,
}

public sealed class AttrValue
{
    public string id = "";
    public float value;
}

/// <summary>Rod and ship recast attributes.</summary>
public sealed class RecastData : LocalStorage<RecastData>
{
    readonly Dictionary<string, List<AttrValue>> _localStorage;

    public RecastData()
    {
        _localStorage = Initialize<Dictionary<string, List<AttrValue>>>();
        PublishIfMissing(AttrModuleType.Recast);
    }

    /// <summary>The stored list of that kind, or a new empty one that is not stored.</summary>
    public List<AttrValue> GetAttr(RecastType type) =>
        _localStorage.TryGetValue(type.ToString(), out var list) ? list : new List<AttrValue>();

    public void SetAttr(RecastType type, List<AttrValue> list)
    {
        _localStorage[type.ToString()] = list;
        Save(_localStorage);
        UpdateAttrModule(AttrModuleType.Recast);
    }

    /// <summary>Removes a list without republishing: only waiting lists are removed, and they count for nothing.</summary>
    public void RemoveAttr(RecastType type)
    {
        _localStorage.Remove(type.ToString());
        Save(_localStorage);
    }

    public override float GetAttr(string attrId) => Sum(RecastType.RodCurr, attrId) + Sum(RecastType.ShipCurr, attrId);

    float Sum(RecastType type, string attrId)
    {
        float sum = 0;
        foreach (var entry in GetAttr(type))
            if (entry.id == attrId)
                sum += entry.value;
        return sum;
    }
}
