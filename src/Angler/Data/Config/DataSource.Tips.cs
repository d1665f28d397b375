using Angler.Data.Server;
using Angler.Kit.Util;

namespace Angler.Data.Config;

// Red-dot checks: whether something can be done on a screen.
public static partial class DataSource
{
    const string VitalityPill = "item_danyao_tilidan";
    const int RodTipsFromLevel = 40;
    const int ShipTipsFromLevel = 60;
    const int TiredFatigue = 60;

    /// <summary>
    /// Asks the server for the player's own furnaces and answers how many workers are idle; a failed
    /// fetch, or one whose owner is gone, answers nothing.
    /// </summary>
    public static void AskIdleWorkersFromServer(object owner, Action<int> answer) =>
        ServerBridge.GetFurnace(owner as Component, UserData.Instance.Id, alchemy => answer(FurnaceWorkers.GetIdleWorker(alchemy.list, PlayerData.Instance.AlchemyWorker)));

    /// <summary>
    /// Whether a skin can be worn or claimed (active), and whether it waits to be claimed (the dot). An
    /// owned or free skin is active; another is active and claimable once its condition holds.
    /// </summary>
    public static (bool active, bool claimable) IsHeadActive(skin data)
    {
        var owned = SkinData.Instance.IsGetSkin(data.id);
        if (owned || data.get == "0")
            return (true, !owned);
        return CanClaim(data) ? (true, true) : (false, false);
    }

    static bool CanClaim(skin data)
    {
        var para = data.para.Split(',');
        switch (data.get)
        {
            case "2":
                var entry = PondData.Instance.GetPondItem(para[0]);
                return entry != null && para.Length > 1 && entry.level >= ParseLong(para[1]);
            case "3":
                return PlayerData.Instance.AdCount >= ParseLong(para[0]);
            case "4":
                return para.Length > 1 && PropData.Instance.GetPropCountById(para[0]) >= ParseLong(para[1]);
            case "5":
                return SkinData.Instance.IsGetSkin(data.para);
            default:
                return false;
        }
    }

    static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : long.MaxValue;

    public static bool IsActiveTips(int type)
    {
        foreach (var row in dataConfig.skin)
            if (row.type == type && IsHeadActive(row).claimable)
                return true;
        return false;
    }

    public static bool IsHeadTips() => IsActiveTips(1);
    public static bool IsFrameTips() => IsActiveTips(2);
    public static bool IsSkinTips() => IsActiveTips(3);
    public static bool IsRodSkinTips() => IsActiveTips(4);
    public static bool IsShipSkinTips() => IsActiveTips(5);

    /// <summary>
    /// Whether the bag covers the level-up cost of a rod or ship level row. The last level (no next row)
    /// or a level without a cost has nothing to pay for.
    /// </summary>
    public static bool IsPropTips(object? obj)
    {
        if (obj == null)
            return false;
        var next = obj switch
        {
            rod_level rod => (object?)GetRod(rod.real_level + 1),
            ship_level ship => GetShip(ship.real_level + 1),
            _ => obj,
        };
        var cost = QuillUtility.GetFieldValue(obj, "cost_item", "");
        if (next == null || cost.Length == 0)
            return false;
        var bag = PropData.Instance;
        foreach (var (id, count) in ItemIdList.ParseLongs(cost))
            if (bag.GetPropCountById(id) < (int)count)
                return false;
        return true;
    }

    public static bool IsRodTips() =>
        PlayerData.Instance.BattleLevel > RodTipsFromLevel && (IsPropTips(PlayerData.CurrRodData) || IsRodSkinTips());

    public static bool IsShipTips() =>
        PlayerData.Instance.BattleLevel > ShipTipsFromLevel && (IsPropTips(PlayerData.CurrShipData) || IsShipSkinTips());

    /// <summary>The hub's realm button.</summary>
    public static bool IsUpgradeTips()
    {
        var realm = PlayerData.CurrPlayerData;
        if (realm != null && ResData.Instance.LingShi >= realm.cost_lingshi)
            return true;
        return IsRodTips() || IsShipTips() || IsSkinTips();
    }

    /// <summary>An elixir other than the vitality pill that may still be taken.</summary>
    public static bool IsElixirTips()
    {
        foreach (var cell in PropData.Instance.GetProps())
        {
            if (cell.IsEmpty() || cell.propId == VitalityPill || cell.type != PropType.Elixir)
                continue;
            var row = PropData.GetPropData(cell.propId);
            if (row != null && (row.use_limit == -1 || RecordData.Instance.GetUesRecord(cell.propId) < row.use_limit))
                return true;
        }
        return false;
    }

    /// <summary>An open area group with attempts left today.</summary>
    public static bool AreaTips()
    {
        var player = PlayerData.Instance;
        foreach (var group in dataConfig.transfer_group)
            if (group.open_condition < player.BattleLevel && player.GetAreaBattleCount(group.id) > 0)
                return true;
        return false;
    }

    public static bool ArenaTips() => PropData.Instance.GetDouFaLing() > 0;

    /// <summary>
    /// The alchemy dot: an elixir to take, a worker to buy or a tired furnace answer at once; otherwise
    /// the server is asked for idle workers, and a failed or orphaned request answers nothing.
    /// </summary>
    public static void AlchemyTips(object owner, Action<bool> callback)
    {
        if (IsElixirTips() || CanBuyWorker() || PlayerData.Instance.AlchemyFatigue >= TiredFatigue)
        {
            callback(true);
            return;
        }
        var answered = false;
        Hooks.Config.AskIdleWorkers(owner, idle =>
        {
            if (answered)
                return;
            answered = true;
            callback(idle > 0);
        });
    }
}
