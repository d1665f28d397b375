namespace Angler.Game.Bag;

/// <summary>Which kinds the bulk sale sells, as its toggles stand.</summary>
public readonly record struct SaleChoice(bool FishAll, bool FishKeep, bool Elixirs, bool Books, bool Relics);

/// <summary>What a bulk sale would take from the bag and pay: the cells in bag order, and their totals.</summary>
public sealed class SalePlan
{
    /// <summary>The bag cells sold or decomposed, by index, in bag order.</summary>
    public List<int> Cells { get; } = new();
    public long Units { get; internal set; }
    public long Stones { get; internal set; }
    /// <summary>Insight from decomposed books.</summary>
    public long Insight { get; internal set; }
}

/// <summary>The bulk sale without its screen: a plan of what the toggles sell, then its apply to the bag and the pond.</summary>
public static class SaleRules
{
    /// <summary>What <paramref name="choice"/> sells of the bag now; fish on <paramref name="notSell"/> stay when kept ones are.</summary>
    public static SalePlan Plan(PropData bag, SaleChoice choice, IReadOnlyCollection<string> notSell)
    {
        var plan = new SalePlan();
        var cells = bag.GetProps();
        for (int index = 0; index < cells.Count; index++)
        {
            var cell = cells[index];
            if (cell.IsEmpty() || PropData.GetPropData(cell.propId) is not { } row) continue;
            long count = cell.count.Decode();
            bool sell;
            switch ((PropType)row.type)
            {
                case PropType.Fish:
                    sell = choice.FishKeep ? !notSell.Contains(cell.propId) : choice.FishAll;
                    break;
                case PropType.Elixir:
                    sell = choice.Elixirs && row.use_limit != -1 && RecordData.Instance.GetUesRecord(row.id) >= row.use_limit;
                    break;
                case PropType.Book:
                    if (choice.Books && IsLearnedBook(row))
                    {
                        plan.Cells.Add(index);
                        plan.Units += count;
                        plan.Insight += count * row.sell_value;
                    }
                    continue;
                case PropType.Relic:
                    // One sale per cell, however many collections hold a relic of its kind.
                    sell = choice.Relics && IsNoBetterThanEnshrined(cell);
                    break;
                default:
                    continue;
            }
            if (!sell) continue;
            plan.Cells.Add(index);
            plan.Units += count;
            plan.Stones += count * cell.cost;
        }
        return plan;
    }

    /// <summary>
    /// Empties the plan's cells in bag order, a fish giving its pond one experience as it goes; answers whether a
    /// fish was sold. The stones and the insight are the caller's to pay, and the bag's save with them.
    /// </summary>
    public static bool Apply(SalePlan plan, PropData bag)
    {
        bool fishSold = false;
        var cells = bag.GetProps();
        using var change = bag.Changes();
        foreach (int index in plan.Cells)
        {
            var row = PropData.GetPropData(cells[index].propId);
            bag.RemoveProp(index, false);
            if (row?.type != (int)PropType.Fish) continue;
            PondData.Instance.AddFishExp(row.id, 1, false);
            fishSold = true;
        }
        return fishSold;
    }

    // A book item, or a fragment naming its book first: sold once the player has learned that book.
    static bool IsLearnedBook(item_list row)
    {
        string bookItem = row.add_item.Length > 0 ? row.add_item.Split('|')[0].Split(',')[0] : row.id;
        var book = DataSource.dataConfig.book.Find(b => b.item_id == bookItem);
        return book is not null && BookData.Instance.ContainsKey(book.id);
    }

    /// <summary>Credits a sale's spirit stones and counts them for the task of stones earned by selling.</summary>
    public static void PayStones(long count)
    {
        TaskData.Instance.UpdateTask(SoldStonesTask, count, true, null);
        var res = ResData.Instance;
        res.LingShi = res.LingShi + count;
    }

    /// <summary>The task that counts the spirit stones sales earn.</summary>
    public const string SoldStonesTask = "lingshi_chushouyu";

    static bool IsNoBetterThanEnshrined(PropStruct cell)
    {
        var relics = RelicData.Instance;
        foreach (var tab in DataSource.dataConfig.relic_tab)
            if (relics.GetRelic(tab.id, cell.propId) is { } enshrined && cell.ratio <= enshrined.ratio) return true;
        return false;
    }
}
