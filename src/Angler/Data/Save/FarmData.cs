using Angler.Kit.Config;
using Angler.Kit.Util;

namespace Angler.Data.Save;

/// <summary>One spirit-field cell.</summary>
public sealed class FarmStruct
{
    /// <summary>A <c>field_item.id</c>; empty for an empty cell.</summary>
    public string propId = "";
    /// <summary>1 free, 2 soil, 3 stone.</summary>
    public int state;
    public long time;
    public int count;
}

/// <summary>The spirit field's events; none carries a payload.</summary>
public static class FarmKey
{
    /// <summary>The board's contents changed: the order cards recount.</summary>
    public const string UpdateTask = "EventFarmUpdateTask";
    /// <summary>The reward queue changed.</summary>
    public const string UpdateReward = "EventFarmUpdateReward";
    /// <summary>Farm experience or the farm level changed.</summary>
    public const string UpdateExp = "EventFarmUpdateExp";
}

/// <summary>The 63 cells of the spirit field (none until the board first seeds them) and its level lookups.</summary>
public sealed class FarmData : LocalStorage<FarmData>
{
    public const int FreeState = 1;

    public List<FarmStruct> FarmList;

    public FarmData() => FarmList = Initialize<List<FarmStruct>>();

    /// <summary>Free cells holding the element; soil and stone cells do not count.</summary>
    public static int GetPropCount(string propId) => Instance.FarmList.Count(c => c.state == FreeState && c.propId == propId);

    public static List<int> GetPropIndex(string propId)
    {
        var list = Instance.FarmList;
        var indices = new List<int>();
        for (var i = 0; i < list.Count; i++)
            if (list[i].state == FreeState && list[i].propId == propId)
                indices.Add(i);
        return indices;
    }

    /// <summary>One element drawn by weight from a drop group; "" (logged) when the group has nothing to draw.</summary>
    public static string GetDrop(string id)
    {
        var rows = DataSource.dataConfig.field_drop.FindAll(r => r.group == id);
        var weights = rows.ConvertAll(r => new RandomWeight(r.item_id, (int)r.chance));
        if (weights.Sum(w => (long)w.weight) <= 0)
        {
            ContentErrors.ReportOnce("field_drop group " + id + " has nothing to draw");
            return "";
        }
        return weights[QuillUtility.RandomWeight(weights)].id;
    }

    /// <summary>Experience gathered within the current field level.</summary>
    public static long GetCurrExp() => PlayerData.Instance.FarmExp - LevelExp(PlayerData.Instance.FarmLevel);

    /// <summary>Experience from the current level to the next; -1 at the last level.</summary>
    public static long GetNextExp()
    {
        var level = PlayerData.Instance.FarmLevel;
        if (level + 1 >= DataSource.dataConfig.field_level.Count)
            return -1;
        return LevelExp(level + 1) - LevelExp(level);
    }

    static long LevelExp(int position)
    {
        var levels = DataSource.dataConfig.field_level;
        if (position >= 0 && position < levels.Count)
            return levels[position].exp;
        ContentErrors.ReportOnce("field_level has no row at position " + position);
        return 0;
    }

    public override void Save() => Save(FarmList);
}
