/*
 * Keeps the player's scalar progress as named entries of one JSON object, read through typed
 * properties that supply a default for a missing key. The level setters also refresh static config
 * rows and the current map, which belong to the process and not to the save; SetCurrentRows fills
 * them from the stored levels and needs the config tables loaded. Daily and weekly counters sit
 * beside a date or week entry, and the Reset methods compare that entry with SaveClock to decide
 * whether the count still applies. Nothing but SignType runs its reset on reading, so callers of
 * the other counters run the reset first.
 */
using System.Text.Json.Nodes;
using Angler.Kit.Config;

namespace Angler.Data.Save;

/// <summary>
/// The scalar part of the player's progress: levels, counters, dates and timers of every feature, each
/// written the moment it is set, plus the process-wide current realm, stage, map, rod and ship rows.
/// </summary>
public sealed class PlayerData : LocalStorage<PlayerData>
{
    public const long MaxBagUnlockCount = 500;
    const long BaseBagCapacity = 20;

    /// <summary>
    /// These static rows are copies of a lookup, not live views: they change only when a level
    /// setter, SetMap, FishStage or SetCurrentRows runs, and they are null when the table has no
    /// matching row.
    /// </summary>
    public static player_level? CurrPlayerData;
    public static main_level? CurrBattleData;
    /// <summary>The map being fished: the current stage's, or a treasure map over it (<see cref="SetMap(map)"/>).</summary>
    public static map? CurrMapData { get; private set; }
    public static ship_level? CurrShipData;
    public static rod_level? CurrRodData;

    public PlayerData() => _jsonData = Initialize<JsonObject>();

    protected override bool MemberReads(string key, string text) =>
        SaveTextCheck.MemberReads(SaveMembers.PlayerData, key, text, IsCipherOfInteger);

    /// <summary>Pond save marker: while 0 or below, the pond starts empty.</summary>
    public int Version { get => GetValue("Version", 0); set => SetValue("Version", value); }

    public long PlayerLevel
    {
        get => GetValue("PlayerLevel", 1L);
        set
        {
            // The level is stored even when the table has no row for it; CurrPlayerData then
            // becomes null.
            SetValue("PlayerLevel", value);
            CurrPlayerData = GetPlayerLevelData(value);
        }
    }

    /// <summary>The <c>order</c> of the stage to fight next; never below 1.</summary>
    public long BattleLevel
    {
        // Clamped on reading as well as on writing, so a stored 0 or negative value still selects
        // stage 1.
        get => Math.Max(1, GetValue("BattleLevel", 1L));
        set
        {
            // The one clamped value goes to DataSource, the store and SetMap, so the three agree.
            // SetMap also replaces a treasure map that was laid over the stage.
            var level = Math.Max(1, value);
            DataSource.currBattleLevel = level;
            SetValue("BattleLevel", level);
            SetMap(level);
        }
    }

    public EncodeNumber FishCount { get => GetNumber("FishCount", 0); set => SetNumber("FishCount", value); }
    public long LevelFishCount { get => GetValue("LevelFishCount", 0L); set => SetValue("LevelFishCount", value); }
    public int WeeklyFishDate { get => GetValue("WeeklyFishDate", 0); set => SetValue("WeeklyFishDate", value); }
    public long WeeklyFishCount { get => GetValue("WeeklyFishCount", 0L); set => SetValue("WeeklyFishCount", value); }
    public long AdCount { get => GetValue("AdCount", 0L); set => SetValue("AdCount", value); }

    /// <summary>Extra bag cells bought, at most 500. Setting it is a change of the bag (<see cref="PropData.ChangedEvent"/>).</summary>
    public EncodeNumber BagUnlockCount
    {
        get
        {
            // The cap applies on reading too, so a stored 600 reads as 500 without being
            // rewritten.
            var count = GetNumber("BagUnlockCount", 0);
            return count >= MaxBagUnlockCount ? new EncodeNumber(MaxBagUnlockCount) : count;
        }
        set
        {
            SetNumber("BagUnlockCount", value >= MaxBagUnlockCount ? new EncodeNumber(MaxBagUnlockCount) : value);
            // Bag capacity is computed from this count, so the bag is told only after the new
            // value is stored.
            PropData.Instance.MarkChanged();
        }
    }

    public long OpenBagCount { get => GetValue("OpenBagCount", 0L); set => SetValue("OpenBagCount", value); }

    public int RodLevel
    {
        get => Math.Max(1, GetValue("RodLevel", 1));
        set
        {
            // Clamping comes before storing, so setting 0 saves level 1 and the current row is
            // looked up for that same level.
            var level = Math.Max(1, value);
            SetValue("RodLevel", level);
            CurrRodData = DataSource.GetRod(level);
        }
    }

    public int ShipLevel
    {
        get => GetValue("ShipLevel", 1);
        set
        {
            var level = Math.Max(1, value);
            SetValue("ShipLevel", level);
            CurrShipData = DataSource.GetShip(level);
        }
    }

    public int RodRecastCount { get => GetValue("RodRecastCount", 0); set => SetValue("RodRecastCount", value); }
    public int ShipRecastCount { get => GetValue("ShipRecastCount", 0); set => SetValue("ShipRecastCount", value); }
    public string VitalityDate { get => GetValue("VitalityDate", ""); set => SetValue("VitalityDate", value); }
    public int VitalityCount { get => GetValue("VitalityCount", 0); set => SetValue("VitalityCount", value); }
    public long VitalityTime { get => GetValue("VitalityTime", 0L); set => SetValue("VitalityTime", value); }
    public long SunshineTime { get => GetValue("SunshineTime", 0L); set => SetValue("SunshineTime", value); }
    public long PondTime { get => GetValue("PondTime", 0L); set => SetValue("PondTime", value); }
    public int AlchemyCount { get => GetValue("AlchemyCount", 0); set => SetValue("AlchemyCount", value); }
    public int AlchemyLevel { get => GetValue("AlchemyLevel", 0); set => SetValue("AlchemyLevel", value); }
    public int AlchemyBattleLevel { get => GetValue("AlchemyBattleLevel", 1); set => SetValue("AlchemyBattleLevel", value); }
    public int AlchemyFatigue { get => GetValue("AlchemyFatigue", 0); set => SetValue("AlchemyFatigue", value); }
    public string AlchemyFatigueDate { get => GetValue("AlchemyFatigueDate", ""); set => SetValue("AlchemyFatigueDate", value); }
    public int AlchemyWorker { get => GetValue("AlchemyWorker", 1); set => SetValue("AlchemyWorker", value); }
    public long UseElixirCount { get => GetValue("UseElixirCount", 0L); set => SetValue("UseElixirCount", value); }
    public string AreaDate { get => GetValue("AreaDate", ""); set => SetValue("AreaDate", value); }
    public string ArenaAdDate { get => GetValue("ArenaAdDate", ""); set => SetValue("ArenaAdDate", value); }
    public int ArenaAdCount { get => GetValue("ArenaAdCount", 0); set => SetValue("ArenaAdCount", value); }
    public long AuthRelicCount { get => GetValue("AuthRelicCount", 0L); set => SetValue("AuthRelicCount", value); }
    public string SignInDate { get => GetValue("SignInDate", ""); set => SetValue("SignInDate", value); }

    /// <summary>Today's sign-in state; reads 0 on a new day.</summary>
    public int SignType
    {
        get
        {
            // Reading can therefore write to the store. A state set while SignInDate is not today
            // is wiped by the next read, so whoever sets SignType must also have SignInDate set to
            // today.
            ResetSignType();
            return GetValue("SignType", 0);
        }
        set => SetValue("SignType", value);
    }

    public int SignInCount { get => GetValue("SignInCount", 0); set => SetValue("SignInCount", value); }
    public int LoginCount { get => GetValue("LoginCount", 0); set => SetValue("LoginCount", value); }
    public string TaskDailyDate { get => GetValue("TaskDailyDate", ""); set => SetValue("TaskDailyDate", value); }
    public string TaskDailyReward { get => GetValue("TaskDailyReward", ""); set => SetValue("TaskDailyReward", value); }
    public string TaskWeeklyReward { get => GetValue("TaskWeeklyReward", ""); set => SetValue("TaskWeeklyReward", value); }
    public int TaskWeeklyDate { get => GetValue("TaskWeeklyDate", 0); set => SetValue("TaskWeeklyDate", value); }
    public string TaskSevenReward { get => GetValue("TaskSevenReward", ""); set => SetValue("TaskSevenReward", value); }

    public int ShareCount
    {
        get => GetValue("ShareCount", 0);
        set
        {
            // Every assignment stamps today's date, even one that sets the count to 0, so the date
            // tells which day the count belongs to.
            ShareDate = SaveClock.Today;
            SetValue("ShareCount", value);
        }
    }

    public string ShareDate { get => GetValue("ShareDate", ""); set => SetValue("ShareDate", value); }
    public bool IsInviteBind { get => GetValue("IsInviteBind", false); set => SetValue("IsInviteBind", value); }
    public bool IsNextDayReward { get => GetValue("IsNextDayReward", false); set => SetValue("IsNextDayReward", value); }
    public long FarmExp { get => GetValue("FarmExp", 0L); set => SetValue("FarmExp", value); }
    public int FarmLevel { get => GetValue("FarmLevel", 0); set => SetValue("FarmLevel", value); }
    public string FarmTaskDate { get => GetValue("FarmTaskDate", ""); set => SetValue("FarmTaskDate", value); }
    /// <summary>
    /// The default is the text of an empty JSON array, so a missing entry still parses as a list.
    /// </summary>
    public string FarmTaskList { get => GetValue("FarmTaskList", "[]"); set => SetValue("FarmTaskList", value); }

    // Counters kept under keys made from content ids.

    public long GetDropCount(string dropId) => GetValue(dropId, 0L);
    public void AddDropCount(string dropId) => SetValue(dropId, GetDropCount(dropId) + 1);
    /// <summary>
    /// Drop ids, relic types and relic ids are used as bare keys in the same object as the named
    /// properties. They must differ from one another and from names such as "FishCount", or two
    /// counters would share one entry.
    /// </summary>
    public int GetRelicTypeCount(string type) => GetValue(type, 0);
    public void AddRelicTypeCount(string type) => SetValue(type, GetRelicTypeCount(type) + 1);
    public int GetRelicCount(string id) => GetValue(id, 0);
    public void AddRelicCount(string id) => SetValue(id, GetRelicCount(id) + 1);

    public int GetElixirBattleState(long level) => GetValue(ElixirBattleKey(level), 0);
    public void SetElixirBattleState(long level, int state) => SetValue(ElixirBattleKey(level), state);
    public void RemoveElixirBattleState(long level) => RemoveKey(ElixirBattleKey(level));
    /// <summary>
    /// Invariant formatting keeps the key the same under any system culture; level 12 gives
    /// "ElixirBattleState_12".
    /// </summary>
    static string ElixirBattleKey(long level) => "ElixirBattleState_" + level.ToString(CultureInfo.InvariantCulture);

    public long GetAreaLevel(string type) => GetValue(type + "_level", 1L);
    public void SetAreaLevel(string type, long level) => SetValue(type + "_level", level);
    /// <summary>
    /// The suffixes keep an area's entries apart: id "a" uses "a_count" for fights and "a_ad_count"
    /// for bought attempts. ResetAreaCount builds the first key by hand, so the two must change
    /// together.
    /// </summary>
    public int GetAreaCount(string id) => GetValue(id + "_count", 0);
    public void AddAreaCount(string id) => SetValue(id + "_count", GetAreaCount(id) + 1);
    public int GetAreaAdCount(string id) => GetValue(id + "_ad_count", 0);
    public void SetAreaAdCount(string id, int count) => SetValue(id + "_ad_count", count);

    /// <summary>Sets the elixir count; without <paramref name="save"/> it reaches the store with the next write.</summary>
    public void SetUseElixirCount(long value, bool save = true)
    {
        // The unsaved path puts the number as text straight into the JSON object and skips
        // SetValue, so until another write happens the new count exists only in memory.
        if (save)
            UseElixirCount = value;
        else
            _jsonData!["UseElixirCount"] = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The maximum limits the total, base cells included: 0 bought gives 20, 480 bought gives 500,
    /// and 500 bought still gives 500.
    /// </summary>
    public long BagCapacity() => Math.Min(BagUnlockCount.Decode() + BaseBagCapacity, MaxBagUnlockCount);

    /// <summary>Area attempts left today in a <c>transfer_group</c>: bought plus free minus fought.</summary>
    public int GetAreaBattleCount(string id)
    {
        // An unknown group counts as having no free attempts. With 2 bought, 3 free and 4 fought
        // the result is 1; nothing clamps it, so it can go below 0. The counts are today's only if
        // ResetAreaCount has already run today.
        var group = DataSource.dataConfig.transfer_group.Find(r => r.id == id);
        return (int)(GetAreaAdCount(id) + (group?.free_times ?? 0) - GetAreaCount(id));
    }

    /// <summary>The appraisal level reached for a relic type: the last of its rows whose count is reached.</summary>
    public relic_appraise_level? GetRelicTypeLevel(string type)
    {
        var count = GetRelicTypeCount(type);
        var rows = DataSource.dataConfig.relic_appraise_level;
        // Scanning from the end returns the highest level reached, provided the rows of a type
        // stand in ascending appraise_times. With thresholds 1, 5 and 10 and a count of 7, the row
        // for 10 fails and the row for 5 is returned; a count of 0 matches none of them and gives
        // null.
        for (var i = rows.Count - 1; i >= 0; i--)
            if (rows[i].id == type && rows[i].appraise_times <= count)
                return rows[i];
        return null;
    }

    /// <summary>Power: every weighted attribute's total times its weight, each product truncated before adding.</summary>
    public long GetXiuWei()
    {
        long power = 0;
        foreach (var row in DataSource.dataConfig.attribute)
        {
            if (row.power == 0)
                continue;
            // The cast drops the fraction of each product separately, so products of 1.9 and 1.9
            // add up to 2, not 3. Summing first and truncating once would change the power shown.
            float product = AttrModuleData.Instance.GetAttr(row.id) * row.power;
            power += (long)product;
        }
        return power;
    }

    public static player_level? GetPlayerLevelData(long level) =>
        DataSource.dataConfig.player_level.Find(r => r.level == level);

    /// <summary>Makes the stage of that order, and its map, the current ones.</summary>
    public static void SetMap(long level)
    {
        // An order without a row clears both the stage and the map, and a stage whose map id is
        // unknown keeps the stage but has a null map. Callers must handle null in either field.
        CurrBattleData = DataSource.dataConfig.main_level.Find(r => r.order == level);
        var mapId = CurrBattleData?.map_id;
        CurrMapData = mapId == null ? null : DataSource.dataConfig.map.Find(r => r.id == mapId);
    }

    /// <summary>Makes <paramref name="map"/> the map fished over the current stage (a treasure map).</summary>
    public static void SetMap(map map) => CurrMapData = map;

    /// <summary>
    /// Clears only the map; CurrBattleData keeps its stage.
    /// </summary>
    internal static void ForgetMap() => CurrMapData = null;

    /// <summary>Fishes the map of the stage of that order, which map travel may set below the frontier.</summary>
    public static void FishStage(long level)
    {
        // Unlike the BattleLevel setter, this leaves the stored BattleLevel alone, so fishing an
        // earlier stage does not lose progress. SetCurrentRows or the next BattleLevel assignment
        // returns to the stored stage.
        DataSource.currBattleLevel = level;
        SetMap(level);
    }

    /// <summary>Sets every current row from the stored levels; start-up runs it once the tables are in.</summary>
    public void SetCurrentRows()
    {
        CurrPlayerData = GetPlayerLevelData(PlayerLevel);
        // Read once through the clamping getter, so DataSource and SetMap receive the same level
        // of at least 1. Nothing is written back to the store here.
        var battleLevel = BattleLevel;
        DataSource.currBattleLevel = battleLevel;
        SetMap(battleLevel);
        CurrShipData = DataSource.GetShip(ShipLevel);
        CurrRodData = DataSource.GetRod(RodLevel);
    }

    public void ResetWeeklyFishCount()
    {
        var week = SaveClock.Week;
        // Any difference counts as a new week, including a clock moved back. Run this before
        // adding to WeeklyFishCount, or the catch lands on last week's total and is then erased.
        if (week == WeeklyFishDate)
            return;
        WeeklyFishDate = week;
        WeeklyFishCount = 0;
    }

    public void ResetAlchemyFatigue()
    {
        var today = SaveClock.Today;
        // The stored date makes repeated calls on one day harmless: only the first one clears the
        // fatigue.
        if (AlchemyFatigueDate == today)
            return;
        AlchemyFatigue = 0;
        AlchemyFatigueDate = today;
    }

    public void ResetAreaCount()
    {
        var today = SaveClock.Today;
        if (AreaDate == today)
            return;
        AreaDate = today;
        // Only groups present in the table are cleared, both fought and bought attempts; the
        // "_level" entries hold lasting progress and stay.
        foreach (var group in DataSource.dataConfig.transfer_group)
        {
            SetValue(group.id + "_count", 0);
            SetAreaAdCount(group.id, 0);
        }
    }

    public void ResetSignType()
    {
        // SignInDate is only compared, not updated, so each call writes 0 again until SignInDate
        // is set to today.
        if (SignInDate != SaveClock.Today)
            SetValue("SignType", 0);
    }
}
