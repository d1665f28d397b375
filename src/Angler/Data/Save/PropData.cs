using Angler.Kit.Config;
using Angler.Kit.Util;

namespace Angler.Data.Save;

/// <summary>
/// The bag: the one road by which items enter and leave. Adding decides per item whether it is used at
/// once, queued for the spirit field, stacked, or given cells of its own; a unit that finds the bag
/// full is mailed. Every change of the bag raises <see cref="ChangedEvent"/>: at once, or once when the outermost
/// <see cref="Changes"/> scope ends.
/// </summary>
public sealed class PropData : LocalStorage<PropData>
{
    public const string BagFullToast = "储物袋空间不足";
    public const string BagFullMailedToast = "储物袋空间不足，物品已通过邮件发送";

    /// <summary>Raised after the bag changed: its cells, or its capacity.</summary>
    public const string ChangedEvent = "EventUpdateProp";

    readonly List<PropStruct> _localStorage;
    int _scopes;
    bool _changed;

    public PropData()
    {
        _localStorage = Initialize<List<PropStruct>>();
        // A cell written without a count (an older save) reads as holding none.
        foreach (var cell in _localStorage)
            cell.count ??= new EncodeNumber(0);
    }

    // A loop rather than Find with a lambda: the lambda captures the id, a new closure on every lookup of the lake.
    public static item_list? GetPropData(string propId)
    {
        var rows = DataSource.dataConfig.item_list;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].id == propId) return rows[i];
        return null;
    }

    static item_list? RowOrReport(string propId)
    {
        var row = GetPropData(propId);
        if (row == null)
            ContentErrors.ReportOnce("item_list has no row " + propId);
        return row;
    }

    public void AddProp(string propId, long count, long cost = 0, bool toast = true)
    {
        if (count == 0)
            return;
        var row = RowOrReport(propId);
        if (row != null)
            AddProp(row, count, cost, toast);
    }

    public void AddProp(item_list prop, long count, long cost = 0, bool toast = true)
    {
        if (count == 0)
            return;
        using var scope = Changes();
        if (toast)
            Hooks.Save.PropToast(prop, count);
        switch ((PropUseType)prop.use_type)
        {
            case PropUseType.Farm:
                FarmRewardData.Instance.AddReward(prop.id, count);
                return;
            case PropUseType.Auto:
                UseProp(prop, count, toast: false, save: true);
                return;
        }
        if (prop.stacked == 1)
        {
            var cell = GetPropById(prop.id);
            if (cell != null)
            {
                cell.count += count;
                SaveChanged();
            }
            else
            {
                CreateProp(prop, count, cost);
            }
            return;
        }
        for (long unit = 0; unit < count; unit++)
            CreateProp(prop, 1, cost);
    }

    /// <summary>For each pair of an item id list, <paramref name="count"/> times its number.</summary>
    public void AddPropList(string list, long count = 1)
    {
        using var scope = Changes();
        foreach (var (id, number) in ItemIdList.ParseLongs(list))
            AddProp(id, count * number, 0, true);
    }

    /// <summary>Fills the first empty cell or a new one; with the bag full the units are mailed and none is returned.</summary>
    public PropStruct? CreateProp(item_list prop, long count, long cost, string subId = "", string attrId = "", float ratio = 0)
    {
        var cell = _localStorage.Find(c => c.IsEmpty());
        if (cell == null)
        {
            if (_localStorage.Count >= PlayerData.Instance.BagCapacity())
            {
                Hooks.Save.Toast(BagFullMailedToast);
                EmailData.AddProp(prop.id, count, cost);
                return null;
            }
            cell = new PropStruct();
            _localStorage.Add(cell);
        }
        cell.propId = prop.id;
        cell.type = (PropType)prop.type;
        cell.count = new EncodeNumber(count);
        cell.cost = cost != 0 ? cost : prop.sell_value;
        cell.priority = prop.priority;
        cell.subId = subId;
        cell.attrId = attrId;
        cell.ratio = ratio;
        SaveChanged();
        return cell;
    }

    public void UseProp(string propId, long count = 1)
    {
        if (count == 0)
            return;
        var row = RowOrReport(propId);
        if (row != null)
            UseProp(row, count, true, true);
    }

    /// <summary>Applies an item's attributes, resources and drop, counts the use and takes the units from the bag.</summary>
    public void UseProp(item_list prop, long count, bool toast = true, bool save = true)
    {
        if (count == 0)
            return;
        using var scope = Changes();
        foreach (var (attrId, value) in ItemIdList.ParseFloats(prop.add_attr))
        {
            var amount = value * count;
            AttrData.Instance.AddAttr(attrId, amount, save);
            if (toast)
            {
                var row = AttrData.GetAttrData(attrId);
                Hooks.Save.AttrToast(row?.name ?? attrId, amount, (int)(row?.value_type ?? 0));
            }
        }
        foreach (var (resId, amount) in ItemIdList.ParseLongs(prop.add_res))
        {
            ResData.Instance.AddRes(resId, count * amount);
            if (toast)
                Hooks.Save.AttrToast(ResData.GetResData(resId)?.name ?? resId, count * amount, 0);
        }
        if (prop.drop_group.Length > 0)
            foreach (var line in GetDropList(prop.drop_group))
                AddProp(line.propId, count * line.count.Decode(), 0, true);
        if (prop.type == (int)PropType.Elixir)
            PlayerData.Instance.SetUseElixirCount(PlayerData.Instance.UseElixirCount + count, save);
        RecordData.Instance.AddUesRecord(prop.id, count, save);
        RemoveProp(prop.id, count, save);
    }

    public void RemoveProp(int index, bool save = true)
    {
        var cell = _localStorage[index];
        bool held = !cell.IsEmpty();
        cell.Reset();
        if (save)
            Save();
        if (held)
            MarkChanged();
    }

    /// <summary>
    /// Takes units of an item from its cells in bag order until <paramref name="count"/> are gone, so a
    /// non-stacked item held in several cells loses as many cells as units.
    /// </summary>
    public void RemoveProp(string propId, long count, bool save = true)
    {
        var changed = false;
        foreach (var cell in _localStorage)
        {
            if (count <= 0)
                break;
            if (cell.propId != propId)
                continue;
            var held = cell.count.Decode();
            if (count < held)
                cell.count = new EncodeNumber(held - count);
            else
                cell.Reset();
            count -= held;
            changed = true;
        }
        if (!changed)
            return;
        if (save)
            Save();
        MarkChanged();
    }

    /// <summary>Takes units from this one cell only; the cell empties when they are all taken.</summary>
    public void RemoveProp(PropStruct propStruct, long count, bool save = true)
    {
        var held = propStruct.count.Decode();
        if (count < held)
            propStruct.count = new EncodeNumber(held - count);
        else
            propStruct.Reset();
        if (save)
            Save();
        if (count > 0)
            MarkChanged();
    }

    /// <summary>Drops empty cells and orders the rest by priority.</summary>
    public void Sort()
    {
        var sorted = _localStorage.Where(c => !c.IsEmpty()).OrderBy(c => c.priority).ToList();
        bool moved = !sorted.SequenceEqual(_localStorage);
        _localStorage.Clear();
        _localStorage.AddRange(sorted);
        Save();
        if (moved)
            MarkChanged();
    }

    public List<PropStruct> GetProps() => _localStorage;

    public PropStruct GetPropByIndex(int index) => _localStorage[index];

    public PropStruct? GetPropById(string propId) => _localStorage.Find(c => c.propId == propId);

    /// <summary>The count of the item's first cell (a non-stacked item in several cells counts 1); 0 when none.</summary>
    public long GetPropCountById(string propId) => GetPropById(propId)?.count.Decode() ?? 0;

    public List<PropStruct> GetPropsById(string propId) => _localStorage.FindAll(c => c.propId == propId);

    /// <summary>Every unit of the item the bag holds, over all its cells (a non-stacked item counts one per cell).</summary>
    public long GetPropUnitsById(string propId)
    {
        long units = 0;
        foreach (var cell in _localStorage)
            if (cell.propId == propId)
                units += cell.count.Decode();
        return units;
    }

    public List<PropStruct> GetPropsByTypes(IReadOnlyCollection<PropType> types) =>
        _localStorage.FindAll(c => types.Contains(c.type));

    /// <summary>Cells holding an item.</summary>
    public int GetPropCount() => _localStorage.Count(c => !c.IsEmpty());

    public long GetFreeCount() => PlayerData.Instance.BagCapacity() - GetPropCount();

    /// <summary>Full when no empty cell is left and the cells have reached the capacity.</summary>
    public bool IsFull(bool toast = true)
    {
        if (_localStorage.Exists(c => c.IsEmpty()))
            return false;
        var full = _localStorage.Count >= PlayerData.Instance.BagCapacity();
        if (full && toast)
            Hooks.Save.Toast(BagFullToast);
        return full;
    }

    /// <summary>
    /// Whether the item can go into the bag now: it takes no new cell (it stacks onto one the bag holds, or never
    /// takes a cell), or the bag has a cell free. A refusal toasts as <see cref="IsFull"/> does.
    /// </summary>
    public bool HasRoomFor(string propId, bool toast = true)
    {
        if (GetPropData(propId) is { } row
            && ((PropUseType)row.use_type is PropUseType.Farm or PropUseType.Auto || (row.stacked == 1 && GetPropById(propId) is not null)))
            return true;
        return !IsFull(toast);
    }

    /// <summary>
    /// How many mails the bag's overflow would send if these items were added now: a stacked item without a cell
    /// takes one cell (or one mail), every unit of another item one cell (or one mail each). Items that never take a
    /// cell (the spirit field's rewards, those used at once) count nothing.
    /// </summary>
    public int OverflowMails(IEnumerable<(string propId, long count)> items)
    {
        long free = _localStorage.Count(c => c.IsEmpty()) + Math.Max(0, PlayerData.Instance.BagCapacity() - _localStorage.Count);
        var newStacks = new HashSet<string>();
        long mails = 0;
        foreach (var (propId, count) in items)
        {
            if (count <= 0 || GetPropData(propId) is not { } row) continue;
            if ((PropUseType)row.use_type is PropUseType.Farm or PropUseType.Auto) continue;
            if (row.stacked == 1)
            {
                if (GetPropById(propId) is not null || !newStacks.Add(propId)) continue;
                if (free > 0) free--;
                else mails++;
                continue;
            }
            long fitting = Math.Min(free, count);
            free -= fitting;
            mails += count - fitting;
            // Past the mailbox's size the exact number no longer matters.
            if (mails > EmailData.MaxMails) return EmailData.MaxMails + 1;
        }
        return (int)mails;
    }

    /// <summary>
    /// Whether a claim of these items can be paid without losing any: refused, with "邮件已满，请及时清理", when the
    /// mails its overflow would send do not fit in the mailbox. Check before anything is paid or taken.
    /// </summary>
    public bool CanReceive(IEnumerable<(string propId, long count)> items, bool toast = true)
    {
        int mails = OverflowMails(items);
        if (mails == 0 || EmailData.EmailList.Count + mails <= EmailData.MaxMails) return true;
        if (toast) Hooks.Save.Toast(EmailData.MailboxFullToast);
        return false;
    }

    /// <summary><see cref="CanReceive(IEnumerable{ValueTuple{string, long}}, bool)"/> for an item id list, each number <paramref name="times"/> over.</summary>
    public bool CanReceive(string itemIdList, long times = 1, bool toast = true)
    {
        var items = new List<(string, long)>();
        foreach (var (id, number) in ItemIdList.ParseLongs(itemIdList)) items.Add((id, number * times));
        return CanReceive(items, toast);
    }

    /// <summary>Arena tokens.</summary>
    public long GetDouFaLing() => GetPropCountById("item_xianwuling");

    /// <summary>Book insight.</summary>
    public long GetXinDe() => GetPropCountById("item_gongfa_xinde");

    /// <summary>Ad tickets.</summary>
    public long GetGuangGaoQuan() => GetPropCountById("item_guanggaoquan");

    /// <summary>Elixir fragments, the price of alchemy workers.</summary>
    public long GetDanPo() => GetPropCountById("item_danyao_danpo");

    /// <summary>Spends arena tokens from their cell; false, and nothing spent, when it holds fewer.</summary>
    public bool CostDouFaLing(long cost)
    {
        var cell = GetPropById("item_xianwuling");
        if (cell == null || cell.count < cost)
            return false;
        cell.count -= cost;
        SaveChanged();
        return true;
    }

    public override void Save() => Save(_localStorage);

    /// <summary>Saves the bag after its cells were written in place, and raises its change.</summary>
    public void SaveChanged()
    {
        Save();
        MarkChanged();
    }

    /// <summary>
    /// The bag changed: listeners of <see cref="ChangedEvent"/> hear it now, or when the outermost open
    /// <see cref="Changes"/> scope ends. Save data that the bag's listeners read (the capacity, a cell written in
    /// place) calls it too.
    /// </summary>
    public void MarkChanged()
    {
        _changed = true;
        if (_scopes == 0)
            RaiseChanged();
    }

    /// <summary>
    /// Holds the bag's change until the operation is whole: open it with <c>using</c> around every step whose
    /// listeners must see the result, not a half of it. Scopes nest; the outermost end raises once, and only when
    /// something changed.
    /// </summary>
    public ChangeScope Changes()
    {
        _scopes++;
        return new ChangeScope(this);
    }

    void EndChanges()
    {
        if (_scopes > 0)
            _scopes--;
        if (_scopes == 0 && _changed)
            RaiseChanged();
    }

    void RaiseChanged()
    {
        _changed = false;
        EventManager.TriggerEvent(ChangedEvent);
    }

    /// <summary>An open <see cref="Changes"/> scope, ended by its <c>using</c>.</summary>
    public readonly struct ChangeScope : IDisposable
    {
        readonly PropData? _bag;

        internal ChangeScope(PropData bag) => _bag = bag;

        public void Dispose() => _bag?.EndChanges();
    }

    /// <summary>
    /// Rolls a drop group. Type 1 draws one line by weight; type 2 gives each row its own chance in
    /// 10000. A count is drawn between <c>min_value</c> and <c>max_value</c>, both included.
    /// </summary>
    public static List<PropCount> GetDropList(string id)
    {
        var result = new List<PropCount>();
        var rows = DataSource.dataConfig.drop.FindAll(r => r.group_id == id);
        if (rows.Count == 0)
        {
            ContentErrors.ReportOnce("drop has no group " + id);
            return result;
        }
        var player = PlayerData.Instance;
        var stage = player.BattleLevel;
        bool InStage(drop r) => r.level_min == 0 || r.level_max == 0 || (r.level_min <= stage && stage <= r.level_max);

        switch (rows[0].type)
        {
            case 1:
                var candidates = new List<RandomWeight>();
                foreach (var row in rows)
                {
                    if (!InStage(row) || (row.alchemy_limit != 0 && row.alchemy_limit > player.AlchemyBattleLevel))
                        continue;
                    var weight = (int)row.chance;
                    if (row.alchemy_limit != 0 && UsedUpToLimit(row.item_id))
                        weight /= 100;
                    candidates.Add(new RandomWeight(row.item_id, weight));
                }
                if (candidates.Sum(c => (long)c.weight) <= 0)
                {
                    ContentErrors.ReportOnce("drop group " + id + " has nothing to draw at stage " + stage);
                    return result;
                }
                var drawn = candidates[QuillUtility.RandomWeight(candidates)].id;
                var line = rows.Find(r => r.item_id == drawn)!;
                result.Add(Line(line));
                break;
            case 2:
                foreach (var row in rows)
                    if (InStage(row) && QuillUtility.Random.Next(10000) < row.chance)
                        result.Add(Line(row));
                break;
        }
        return result;
    }

    static bool UsedUpToLimit(string itemId)
    {
        var item = GetPropData(itemId);
        return item != null && RecordData.Instance.GetUesRecord(itemId) >= item.use_limit;
    }

    static PropCount Line(drop row)
    {
        var low = Math.Min(row.min_value, row.max_value);
        var high = Math.Max(row.min_value, row.max_value);
        return new PropCount { propId = row.item_id, count = new EncodeNumber(QuillUtility.Random.NextInt64(low, high + 1)) };
    }
}
