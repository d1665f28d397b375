using Angler.Kit.Util;

namespace Angler.Data.Config;

/// <summary>The loaded tables, the values several features share, and lookups that belong to no save class.</summary>
public static partial class DataSource
{
    public static readonly List<string> shareMsg = new()
    {
        "修仙全靠钓鱼是一种什么样的体验？",
        "钓鱼也能修仙，不会还有人不知道吧！",
        "家人们，快来看看我钓到的鲲吧",
        "开局一鱼竿，装备全靠钓",
    };

    public static DataConfig dataConfig = new();
    public static List<attribute> BattleAttrList = new();

    public const int UnlockWorldLevel = 20;
    public const int UnlockAlchemyLevel = 20;
    public const int UnlockAreaLevel = 30;
    public const int UnlockFarmLevel = 40;
    public const int UnlockArenaLevel = 60;

    /// <summary>The stage level whose map is being fished.</summary>
    public static long currBattleLevel { get; internal set; }

    static readonly List<int> _listFatigue = new();
    static readonly List<float> _listFatigueSpeed = new();

    /// <summary>The <c>config</c> text of the named constant; a missing row is a content error and reads "".</summary>
    public static string GetConfig(string key)
    {
        foreach (var row in dataConfig.game_config)
            if (row.id == key)
                return row.config;
        KitLog.Error("game_config has no row " + key);
        return "";
    }

    public static rod_level? GetRod(long level) => dataConfig.rod_level.Find(r => r.real_level == level);

    public static ship_level? GetShip(long level) => dataConfig.ship_level.Find(r => r.real_level == level);

    public static string GetShareMsg() => shareMsg[QuillUtility.Random.Next(shareMsg.Count)];

    /// <summary>
    /// The arena point row for a point gap: the first whose <c>id</c> (a lower bound of the gap) is at
    /// least the gap; past the last bound the last row answers, so a large gap still scores.
    /// </summary>
    public static pk_point? GetArenaResult(int selfPoints, int enemyPoints) =>
        ArenaPointRule.Row(dataConfig.pk_point, r => r.id, selfPoints, enemyPoints);

    /// <summary>Builds the alchemy fatigue table from "alchemy_vitality" ("threshold,speed|...") once.</summary>
    public static void InitFatigue()
    {
        if (_listFatigue.Count > 0)
            return;
        if (!AlchemyFatigue.TryRead(GetConfig("alchemy_vitality"), _listFatigue, _listFatigueSpeed))
            KitLog.Error("game_config alchemy_vitality is not \"threshold,factor|...\"");
    }

    public static float GetCurrFatigue(int index)
    {
        InitFatigue();
        return _listFatigueSpeed[index];
    }

    /// <summary>The refining speed for a fatigue: the last pair whose threshold is reached; 0.01 below them all.</summary>
    public static float GetFatigueSpeed(int fatigue)
    {
        InitFatigue();
        return AlchemyFatigue.Factor(_listFatigue, _listFatigueSpeed, fatigue);
    }

    /// <summary>Forgets the tables built on first use, so a freshly loaded configuration is read again.</summary>
    internal static void ResetDerived()
    {
        _listFatigue.Clear();
        _listFatigueSpeed.Clear();
        NotSellList = null;
    }
}
