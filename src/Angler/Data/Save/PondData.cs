using Angler.Kit.Config;
using Angler.Kit.Util;

namespace Angler.Data.Save;

/// <summary>Codes of <see cref="PondStruct.type"/> and <c>pond_list.type</c>.</summary>
public enum PondType
{
    Prosperity = 0,
    Fish = 1,
    Npc = 2,
    Pond = 3,
}

public sealed class PondStruct
{
    /// <summary>The fish's item id or the visitor's <c>pond_npc.id</c>; none for the pond and prosperity entries.</summary>
    public string? propId;
    public PondType type;
    /// <summary>Let into the pond.</summary>
    public bool isActive;
    public int level;
    public long exp;
}

/// <summary>
/// The fish pond: the pond and its prosperity, and every fish and visitor the pond book knows with
/// their levels and experience. Publishes the pond's attribute contribution.
/// </summary>
public sealed class PondData : LocalStorage<PondData>
{
    public const string FirstFish = "item_yu_1_1";
    const string StartingVisitor = "0,0";

    readonly List<PondStruct> _localStorage;

    public PondData()
    {
        var stored = Initialize<List<PondStruct>>();
        var player = PlayerData.Instance;
        if (player.Version <= 0)
        {
            // A save from before the pond existed starts it from scratch.
            player.Version = 1;
            stored = new List<PondStruct>();
        }
        _localStorage = stored;
        if (GetPondItem(FirstFish) == null)
            AddFishExp(FirstFish, 1, true);
        PublishIfMissing(AttrModuleType.Pond);
    }

    public List<PondStruct> GetPondItems() => _localStorage;

    public PondStruct GetPond() => EntryOfType(PondType.Pond, startLevel: 1);

    public PondStruct GetProsperity() => EntryOfType(PondType.Prosperity, startLevel: 1);

    PondStruct EntryOfType(PondType type, int startLevel)
    {
        // Loops here and below, not Find with a lambda: the pond asks for its rows every half second.
        foreach (var e in _localStorage)
            if (e.type == type)
                return e;
        var entry = new PondStruct { type = type, level = startLevel };
        _localStorage.Add(entry);
        Save();
        return entry;
    }

    public PondStruct? GetPondItem(string propId) => _localStorage.Find(e => e.propId == propId);

    /// <summary>The pond experience a caught fish brings; items that are not pond fish bring nothing.</summary>
    public void AddFishExp(string propId, long multi = 1, bool save = true)
    {
        var book = DataSource.dataConfig.pond_list.Find(r => r.id == propId);
        if (book == null)
            return;
        var (least, greatest) = Pair(book.get_exp);
        var gained = QuillUtility.Random.NextInt64(least, greatest + 1);
        var entry = GetPondItem(propId);
        if (entry == null)
        {
            entry = new PondStruct { propId = propId, type = PondType.Fish };
            _localStorage.Add(entry);
        }
        entry.exp += multi * gained;
        if (save)
            Save();
    }

    /// <summary>The visitor's entry, added inactive at level 0 when it is new.</summary>
    public PondStruct AddNpc(string id)
    {
        var entry = GetPondItem(id);
        if (entry != null)
            return entry;
        entry = new PondStruct { propId = id, type = PondType.Npc };
        _localStorage.Add(entry);
        Save();
        UpdateAttrModule(AttrModuleType.Pond);
        return entry;
    }

    /// <summary>Adds prosperity, walks its levels and unlocks the visitors the new level reaches.</summary>
    public void AddProsperityExp(long exp)
    {
        var prosperity = _localStorage.Find(e => e.type == PondType.Prosperity);
        if (prosperity == null)
        {
            prosperity = new PondStruct { type = PondType.Prosperity };
            _localStorage.Add(prosperity);
        }
        prosperity.exp += exp;
        foreach (var row in DataSource.dataConfig.pond_prosperity)
        {
            if (prosperity.exp < row.exp)
                break;
            prosperity.level = row.level;
        }
        foreach (var npc in DataSource.dataConfig.pond_npc)
        {
            if (GetPondItem(npc.id) != null)
                continue;
            var comma = npc.unlock.IndexOf(',');
            if (comma < 0 || npc.unlock[..comma] != "1")
                continue;
            if (long.TryParse(npc.unlock[(comma + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var needed) &&
                prosperity.level >= needed)
                AddNpc(npc.id);
        }
        Save();
        UpdateAttrModule(AttrModuleType.Pond);
    }

    public void UpgradePond()
    {
        GetPond().level++;
        Save();
    }

    /// <summary>
    /// One of <see cref="GetActivePondItem"/>'s entries, drawn with <paramref name="random"/> as an index into that
    /// list, without making the list (a visitor is sent every few seconds); null when there is none.
    /// </summary>
    public PondStruct? RandomActivePondItem(PondType type, Random random)
    {
        int count = 0;
        foreach (var e in _localStorage)
            if (e.type == type && e.isActive)
                count++;
        if (count == 0)
        {
            // The list's own way of finding none (a starting visitor is added then).
            var active = GetActivePondItem(type);
            return active.Count == 0 ? null : active[random.Next(active.Count)];
        }
        int k = random.Next(count);
        foreach (var e in _localStorage)
            if (e.type == type && e.isActive && k-- == 0)
                return e;
        return null;
    }

    /// <summary>
    /// The active entries of a type. With no visitor active yet, the starting visitors are let in at
    /// level 1; that switch-on is written with the pond's next write.
    /// </summary>
    public List<PondStruct> GetActivePondItem(PondType type)
    {
        var active = _localStorage.FindAll(e => e.type == type && e.isActive);
        if (type != PondType.Npc || active.Count > 0)
            return active;
        foreach (var npc in DataSource.dataConfig.pond_npc)
        {
            if (npc.unlock != StartingVisitor)
                continue;
            var entry = AddNpc(npc.id);
            entry.isActive = true;
            entry.level = 1;
            active.Add(entry);
        }
        return active;
    }

    public override float GetAttr(string attrId)
    {
        var config = DataSource.dataConfig;
        float sum = 0;
        foreach (var entry in _localStorage)
        {
            switch (entry.type)
            {
                case PondType.Prosperity:
                    var level = GetProsperityDataByLevel(entry.level);
                    if (level != null)
                        sum += ItemIdList.SumOf(level.attr, attrId);
                    break;
                case PondType.Fish:
                    var fish = GetPondItemDataByLevel(entry.propId ?? "", entry.level);
                    if (fish != null)
                        sum += ItemIdList.SumOf(fish.attr, attrId);
                    break;
                case PondType.Npc:
                    var visitor = config.pond_item.Find(r => r.id == entry.propId && r.lv <= entry.level);
                    if (visitor != null)
                        sum += ItemIdList.SumOf(visitor.attr, attrId);
                    break;
            }
        }
        return sum;
    }

    public override void Save() => Save(_localStorage);

    public static List<pond_list> GetBookDataByType(int type) => DataSource.dataConfig.pond_list.FindAll(r => r.type == type);

    public static List<pond_item> GetPondItemsDataById(string id) => DataSource.dataConfig.pond_item.FindAll(r => r.id == id);

    public static pond_item? GetPondItemDataByLevel(string id, int level) =>
        DataSource.dataConfig.pond_item.Find(r => r.id == id && r.lv == level);

    public static pond_npc? GetNpcItemData(string id)
    {
        // A loop, not Find with a lambda: every visitor that comes asks for its row.
        foreach (var row in DataSource.dataConfig.pond_npc)
            if (row.id == id)
                return row;
        return null;
    }

    public static pond_prosperity? GetProsperityDataByLevel(int level)
    {
        foreach (var row in DataSource.dataConfig.pond_prosperity)
            if (row.level == level)
                return row;
        return null;
    }

    public static pond_level? GetPondDataByLevel(int level)
    {
        foreach (var row in DataSource.dataConfig.pond_level)
            if (row.level == level)
                return row;
        return null;
    }

    static (long least, long greatest) Pair(string cell)
    {
        var parts = cell.Split(',');
        var least = long.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        var greatest = parts.Length > 1 ? long.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture) : least;
        return (Math.Min(least, greatest), Math.Max(least, greatest));
    }
}
