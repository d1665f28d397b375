using Angler.Kit.Config;

namespace Angler.Data.Config;

// Lookups that read the player's state.
public static partial class DataSource
{
    /// <summary>The plain store key of the ids kept out of bulk sale; the bulk-sale screen writes it.</summary>
    public const string NotSellListKey = "not_sell_list";

    /// <summary>Item ids kept out of bulk sale; filled by <see cref="InitNotSellList"/>.</summary>
    public static List<string>? NotSellList;

    /// <summary>
    /// Reads the kept-out list once: the saved list, or before anything was saved, the items whose
    /// <c>default_sell</c> is "0".
    /// </summary>
    public static void InitNotSellList()
    {
        if (NotSellList != null)
            return;
        var saved = SaveStore.Current.GetString(NotSellListKey, "");
        NotSellList = saved.Length == 0 ? DefaultNotSellList() : ReadNotSellList(saved);
    }

    static List<string> DefaultNotSellList() => dataConfig.item_sell.FindAll(r => r.default_sell == "0").ConvertAll(r => r.id);

    // An unreadable saved list must not break the bag: the defaults stand in, and the text stays until the list is saved again.
    static List<string> ReadNotSellList(string saved)
    {
        try
        {
            return JsonMapper.Deserialize<List<string>>(saved) ?? DefaultNotSellList();
        }
        catch (System.Text.Json.JsonException e)
        {
            KitLog.Error("The saved " + NotSellListKey + " is unreadable; the defaults are used: " + e.Message);
            return DefaultNotSellList();
        }
    }

    /// <summary>The refining speed at the player's current fatigue.</summary>
    public static float GetCurrFatigue() => GetFatigueSpeed(PlayerData.Instance.AlchemyFatigue);

    /// <summary>The arena point row against an opponent with <paramref name="enemyPoints"/>.</summary>
    public static pk_point? GetArenaResult(int enemyPoints) => GetArenaResult(Hooks.Config.ArenaSelfPoints(), enemyPoints);

    /// <summary>Stores the alchemy level the refining count has reached (0 below the first row).</summary>
    public static void GetAlchemyLevel()
    {
        var player = PlayerData.Instance;
        var count = player.AlchemyCount;
        long level = 0;
        foreach (var row in dataConfig.alchemy_level)
        {
            if (count < row.demand_times)
                break;
            level = row.level;
        }
        player.AlchemyLevel = (int)level;
    }

    /// <summary>Whether another worker is for sale and the bag holds its price in elixir fragments.</summary>
    public static bool CanBuyWorker()
    {
        var held = PlayerData.Instance.AlchemyWorker;
        var workers = dataConfig.alchemy_worker;
        if (held >= workers.Count)
            return false;
        return PropData.Instance.GetDanPo() >= workers[held].cost;
    }
}
