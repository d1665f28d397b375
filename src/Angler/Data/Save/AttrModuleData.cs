using Angler.Kit.Config;
using Angler.Kit.Util;

namespace Angler.Data.Save;

/// <summary>The six save classes that contribute to attribute totals; the stored keys are the names.</summary>
public enum AttrModuleType
{
    Attr = 0,
    Book = 1,
    Pond = 2,
    Recast = 3,
    Relic = 4,
    Skin = 5,
}

/// <summary>
/// Each module's last published contribution to every attribute, kept across runs, so a total is the
/// base value, three current-row columns and six stored numbers.
/// </summary>
public sealed class AttrModuleData : LocalStorage<AttrModuleData>
{
    readonly Dictionary<string, Dictionary<string, float>> _localStorage;

    public AttrModuleData() => _localStorage = Initialize<Dictionary<string, Dictionary<string, float>>>();

    /// <summary>The total of an attribute, added in single precision in a fixed order.</summary>
    public override float GetAttr(string attrId)
    {
        var row = AttrData.GetAttrData(attrId);
        float total = 0;
        if (row == null)
            ContentErrors.ReportOnce("attribute has no row " + attrId);
        else
            total = row.base_value;
        total += CurrentRowColumn(PlayerData.CurrPlayerData, "player_level", attrId);
        total += CurrentRowColumn(PlayerData.CurrShipData, "ship_level", attrId);
        total += CurrentRowColumn(PlayerData.CurrRodData, "rod_level", attrId);
        foreach (var module in _localStorage.Values)
            if (module.TryGetValue(attrId, out var value))
                total += value;
        return total;
    }

    // A level beyond its table, or a read before start-up set the rows, adds nothing rather than failing.
    static float CurrentRowColumn(object? row, string table, string attrId)
    {
        if (row != null)
            return QuillUtility.GetFieldValue(row, attrId, 0f);
        ContentErrors.ReportOnce("no current " + table + " row; its attribute columns count 0");
        return 0;
    }

    public void SetAttr(AttrModuleType type, Dictionary<string, float> value)
    {
        _localStorage[type.ToString()] = value;
        Save(_localStorage);
    }

    public bool IsContains(AttrModuleType type) => _localStorage.ContainsKey(type.ToString());
}
