using Angler.Data.Server;
using Angler.Kit.Util;

namespace Angler.Game.Bag;

/// <summary>
/// What using a bag cell does to the player's data, without its screen: a synthesis, a treasure map's travel, a
/// book to learn, the alchemy worker's rest, and a plain use or an opened gift, each refused as the player is told.
/// The item detail calls these and shows what follows (toasts, the rise in cultivation, the book or the lake).
/// </summary>
public static class ItemUse
{
    public const string Insight = "item_gongfa_xinde", MapPieces = "item_baotu_suipian_1";
    public const string LimitToast = "使用达到上限，无法继续使用", SynthesisToast = "合成数量不足", RestedToast = "小帝江当前已是最佳状态";
    public const string ElixirTask = "danyao_fuyong_geshu";

    /// <summary>
    /// A use done or refused. <see cref="Refusal"/> is the toast that says why (none when the bag said it itself);
    /// a done use says what the screen goes on to: the cultivation before a plain use, the lake travelled to, the book to learn.
    /// </summary>
    public readonly record struct Outcome(bool Done, string? Refusal = null, long? CultivationBefore = null, map? Travel = null, book? Learn = null)
    {
        public static readonly Outcome Refused = new(false);
        public static Outcome RefusedWith(string toast) => new(false, toast);
    }

    /// <summary>Uses <paramref name="use"/> units of the cell by its item's use type; 0 units do nothing. The bag's change is raised once, at the end.</summary>
    public static Outcome Use(PropStruct cell, item_list row, long use)
    {
        if (use <= 0) return Outcome.Refused;
        using var change = PropData.Instance.Changes();
        return (PropUseType)row.use_type switch
        {
            PropUseType.Synthesis => Synthesise(cell, row, use),
            PropUseType.Map => Travel(cell, row),
            PropUseType.Learn => BookOf(row.id) is { } book ? new Outcome(true, Learn: book) : Outcome.Refused,
            PropUseType.Worker => RestWorker(row, use),
            _ => UsePlain(row, use),
        };
    }

    /// <summary>Whether <paramref name="chosen"/> units more would reach the item's use limit (none for a limit of −1).</summary>
    public static bool AtLimit(item_list row, long chosen) =>
        row.use_limit != -1 && RecordData.Instance.GetUesRecord(row.id) + chosen >= row.use_limit;

    /// <summary>The book an item teaches, or none.</summary>
    public static book? BookOf(string itemId) => DataSource.dataConfig.book.Find(b => b.item_id == itemId);

    /// <summary>Whether the book of an item (a synthesis item's: of the first item it makes) is learned.</summary>
    public static bool HasLearnedBook(item_list row)
    {
        string bookItem = row.id;
        if (row.use_type == (int)PropUseType.Synthesis && row.add_item.Length > 0)
            bookItem = row.add_item.Split('|')[0].Split(',')[0];
        var book = BookOf(bookItem);
        return book is not null && BookData.Instance.GetLevel(book.id) != 0;
    }

    /// <summary>A unit's sale: a book's or map's insight or pieces, else the cell's sale value.</summary>
    public static long UnitPrice(item_list row, PropStruct cell)
    {
        if (row.sell_type is (int)PropSellType.Book or (int)PropSellType.Map) return row.sell_value;
        // An older cell kept its sale value in its price number.
        if (cell.cost == 0 && cell.price is { } price) cell.cost = price.Decode();
        return cell.cost;
    }

    /// <summary>The units one synthesis takes; 0 when the table gives none.</summary>
    public static long SynthesisUnits(item_list row) =>
        long.TryParse(row.use_para, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    // Whole syntheses of the chosen amount: their units go, the drop group is rolled once and the output paid that many times.
    static Outcome Synthesise(PropStruct cell, item_list row, long use)
    {
        long n = SynthesisUnits(row);
        if (n <= 0 || use < n) return Outcome.RefusedWith(SynthesisToast);
        long k = use / n;
        var gains = new List<(string, long)>();
        if (row.drop_group.Length > 0)
            foreach (var line in PropData.GetDropList(row.drop_group)) gains.Add((line.propId, k * line.count.Decode()));
        foreach (var (id, m) in ItemIdList.ParseLongs(row.add_item)) gains.Add((id, k * m));
        var bag = PropData.Instance;
        if (!bag.CanReceive(gains)) return Outcome.Refused;
        bag.RemoveProp(cell, n * k, true);
        foreach (var (id, amount) in gains) bag.AddProp(id, amount, 0, true);
        return new Outcome(true);
    }

    // One unit goes whatever the amount; the screen then opens its lake as a treasure map.
    static Outcome Travel(PropStruct cell, item_list row)
    {
        var map = DataSource.dataConfig.map.Find(m => m.id == row.use_para);
        if (map is null)
        {
            ContentErrors.ReportOnce("map has no row " + row.use_para);
            return Outcome.Refused;
        }
        PropData.Instance.RemoveProp(cell, 1, true);
        return new Outcome(true, Travel: map);
    }

    static Outcome RestWorker(item_list row, long use)
    {
        var player = PlayerData.Instance;
        if (player.AlchemyFatigue <= 0) return Outcome.RefusedWith(RestedToast);
        PropData.Instance.RemoveProp(row.id, use);
        player.AlchemyFatigue = (int)Math.Max(player.AlchemyFatigue - use * 10, 0);
        // The server weighs the workers' pushes by the fatigue of its copy of the save, so the rest goes there too.
        ServerBridge.UpdatePlayerData();
        return new Outcome(true);
    }

    // An elixir counts for its task and raises cultivation; an item with a drop group is a gift to open.
    static Outcome UsePlain(item_list row, long use)
    {
        if (AtLimit(row, 0)) return Outcome.RefusedWith(LimitToast);
        if (row.drop_group.Length > 0) return OpenGift(row, use) ? new Outcome(true) : Outcome.Refused;
        TaskData.Instance.UpdateTask(ElixirTask, use, true, null);
        long before = PlayerData.Instance.GetXiuWei();
        PropData.Instance.UseProp(row, use, true, true);
        return new Outcome(true, CultivationBefore: before);
    }

    // Each unit rolls its drop group a number of times drawn from its "min,max" drop times.
    static bool OpenGift(item_list row, long use)
    {
        var (min, max) = DropTimes(row.drop_times);
        var gains = new List<(string, long)>();
        for (long unit = 0; unit < use; unit++)
        {
            long rolls = QuillUtility.Random.NextInt64(min, max + 1);
            for (long r = 0; r < rolls; r++)
                foreach (var line in PropData.GetDropList(row.drop_group)) gains.Add((line.propId, line.count.Decode()));
        }
        var bag = PropData.Instance;
        if (!bag.CanReceive(gains)) return false;
        bag.RemoveProp(row.id, use);
        foreach (var (id, amount) in gains) bag.AddProp(id, amount, 0, true);
        return true;
    }

    /// <summary>The "min,max" of a gift's drop times; a cell that does not read so rolls once.</summary>
    public static (long Min, long Max) DropTimes(string cell)
    {
        var parts = cell.Split(',');
        if (parts.Length == 2 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var min)
            && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var max) && min <= max)
            return (min, max);
        ContentErrors.ReportOnce("An item's drop_times is not \"min,max\": " + cell);
        return (1, 1);
    }
}
