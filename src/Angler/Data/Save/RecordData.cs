using System.Text.Json.Nodes;
using Angler.Kit.Config;

namespace Angler.Data.Save;

/// <summary>
/// Item uses, catch records and spirit-field sightings. Catch records live under their own prefix so
/// that the heaviest catch of an item and the uses of that item never overwrite each other.
/// </summary>
public sealed class RecordData : LocalStorage<RecordData>
{
    const string CatchPrefix = "catch_";
    const string SpiritStoneItem = "item_ziyuan_lingshi";

    public RecordData() => _jsonData = Initialize<JsonObject>();

    /// <summary>Units of an item used, 0 when none.</summary>
    public long GetUesRecord(string id)
    {
        var text = GetValue(id, "0");
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var uses) ? uses : 0;
    }

    /// <summary>Counts uses; spirit-stone items are not counted. Without <paramref name="save"/> it is written later.</summary>
    public void AddUesRecord(string id, long value, bool save = true)
    {
        if (id == SpiritStoneItem)
            return;
        var uses = GetUesRecord(id) + value;
        if (save)
            SetValue(id, uses);
        else
            _jsonData![id] = uses.ToString(CultureInfo.InvariantCulture);
    }

    public float GetCatchRecord(string id) => GetValue(CatchPrefix + id, 0f);

    public void SetCatchRecord(string id, float value) => SetValue(CatchPrefix + id, value);

    /// <summary>Marks a spirit-field element as seen.</summary>
    public void AddFarmRecord(string id)
    {
        if (!ContainsKey(id))
            SetValue(id, "0");
    }

    public bool IsFarmRecord(string id) => ContainsKey(id);
}
