using Angler.Kit.Config;
using Angler.Kit.Util;

namespace Angler.Data.Save;

/// <summary>
/// The relic collection: per collection tab, the enshrined relics, one per item id. They add their base
/// attributes scaled by quality and appraisal level, and a special attribute that grows with a counter.
/// </summary>
public sealed class RelicData : LocalStorage<RelicData>
{
    public const string UpdateRelicEvent = "EventUpdateRelic";

    readonly Dictionary<string, List<PropStruct>> _localStorage;

    public RelicData()
    {
        _localStorage = Initialize<Dictionary<string, List<PropStruct>>>();
        PublishIfMissing(AttrModuleType.Relic);
    }

    public static relic? GetRelicData(string id) => DataSource.dataConfig.relic.Find(r => r.id == id);

    public List<PropStruct>? GetCategoryRelics(string category) =>
        _localStorage.TryGetValue(category, out var list) ? list : null;

    public PropStruct? GetRelic(string category, string propId) => GetCategoryRelics(category)?.Find(r => r.propId == propId);

    /// <summary>The number of relics enshrined over every tab: the collection's progress.</summary>
    public int GetRelicCount() => _localStorage.Values.Sum(list => list.Count(r => !r.IsEmpty()));

    /// <summary>Enshrines a relic, replacing the one of the same item id in the tab.</summary>
    public void AddRelic(string category, PropStruct propStruct)
    {
        if (!_localStorage.TryGetValue(category, out var list))
            _localStorage[category] = list = new List<PropStruct>();
        var index = list.FindIndex(r => r.propId == propStruct.propId);
        if (index >= 0)
            list[index] = propStruct;
        else
            list.Add(propStruct);
        TaskData.Instance.UpdateTask("fabao_shoulu", GetRelicCount(), isAdd: false);
        Save(_localStorage);
        UpdateAttrModule(AttrModuleType.Relic);
    }

    /// <summary>
    /// Enshrines the relic of a bag cell; the relic it replaces, if any, takes over that cell, else the
    /// cell is emptied. The bag's change is raised last, after <see cref="UpdateRelicEvent"/>.
    /// </summary>
    public void EquipRelic(string type, PropStruct propStruct)
    {
        using var bagChange = PropData.Instance.Changes();
        var before = PlayerData.Instance.GetXiuWei();
        var existing = GetRelic(type, propStruct.propId);
        var old = existing == null ? null : QuillUtility.CloneObject(existing);
        AddRelic(type, QuillUtility.CloneObject(propStruct));
        if (old != null)
        {
            propStruct.count = new EncodeNumber(1);
            propStruct.cost = old.cost;
            propStruct.priority = old.priority;
            propStruct.subId = old.subId;
            propStruct.attrId = old.attrId;
            propStruct.ratio = old.ratio;
        }
        else
        {
            propStruct.Reset();
        }
        PropData.Instance.SaveChanged();
        Hooks.Save.PowerRise(before, PlayerData.Instance.GetXiuWei());
        EventManager.TriggerEvent(UpdateRelicEvent);
    }

    /// <summary>1 when a relic of that quality would be better than the enshrined one (or none is), 2 worse, 0 equal.</summary>
    public int IsRise(string type, string id, float ratio)
    {
        var enshrined = GetRelic(type, id);
        if (enshrined == null || enshrined.ratio < ratio)
            return 1;
        return enshrined.ratio > ratio ? 2 : 0;
    }

    public override float GetAttr(string attrId)
    {
        float sum = 0;
        foreach (var list in _localStorage.Values)
        {
            foreach (var relic in list)
            {
                if (relic.IsEmpty())
                    continue;
                var row = GetRelicData(relic.subId);
                if (row == null)
                {
                    ContentErrors.ReportOnce("relic has no row " + relic.subId);
                    continue;
                }
                var bonus = AppraisalBonus(row.included_type);
                foreach (var (id, value) in ItemIdList.ParseFloats(row.base_attr))
                    if (id == attrId)
                        sum += value * relic.ratio * (1 + bonus);
                if (relic.attrId.Length == 0)
                    continue;
                var special = DataSource.dataConfig.relic_attr.Find(r => r.id == relic.attrId);
                if (special == null)
                {
                    ContentErrors.ReportOnce("relic_attr has no row " + relic.attrId);
                    continue;
                }
                foreach (var (id, value) in ItemIdList.ParseFloats(special.attr))
                {
                    if (id != attrId)
                        continue;
                    var (code, per) = CounterOf(row.attr_type);
                    sum += value * relic.ratio * GetSpecialAttrCount(code, per, row.max_num);
                }
            }
        }
        return sum;
    }

    static float AppraisalBonus(string relicType) => PlayerData.Instance.GetRelicTypeLevel(relicType)?.attr_add ?? 0;

    static (string code, long per) CounterOf(string attrType)
    {
        var comma = attrType.IndexOf(',');
        if (comma < 0)
            return (attrType, 0);
        long.TryParse(attrType[(comma + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var per);
        return (attrType[..comma], per);
    }

    /// <summary>Steps of a special attribute: the counter divided by <paramref name="per"/>, at most <paramref name="max"/>.</summary>
    public static long GetSpecialAttrCount(string type, long per, long max)
    {
        if (per == 0)
            return 0;
        var player = PlayerData.Instance;
        long counter = type switch
        {
            "1" => player.AdCount,
            "2" => player.LoginCount,
            "3" => player.FishCount.Decode(),
            "4" => player.UseElixirCount,
            "5" => player.BattleLevel,
            "6" => player.OpenBagCount,
            "7" => player.AuthRelicCount,
            "8" => player.PlayerLevel,
            _ => 0,
        };
        return Math.Min(counter / per, max);
    }

    /// <summary>The power a relic of that row and quality gives.</summary>
    public static int GetRelicXiuWei(relic relicData, float ratio)
    {
        var bonus = AppraisalBonus(relicData.included_type);
        float sum = 0;
        foreach (var (id, value) in ItemIdList.ParseFloats(relicData.base_attr))
            sum += (1 + bonus) * (value * ratio) * (AttrData.GetAttrData(id)?.power ?? 0);
        return (int)MathF.Floor(sum);
    }

    /// <summary>A special attribute of a group, drawn by weight; "" (logged) when the group has nothing to draw.</summary>
    public static string RandomAttr(string id)
    {
        var weights = new List<RandomWeight>();
        foreach (var row in DataSource.dataConfig.relic_attr)
        {
            if (row.group != id)
                continue;
            var chance = (int)QuillUtility.GetFieldValue(row, "chance", 0L);
            if (chance > 0)
                weights.Add(new RandomWeight(row.id, chance));
        }
        if (weights.Count == 0)
        {
            ContentErrors.ReportOnce("relic_attr group " + id + " has nothing to draw");
            return "";
        }
        return weights[QuillUtility.RandomWeight(weights)].id;
    }
}
