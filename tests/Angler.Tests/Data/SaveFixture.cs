using Angler.Game;
using Angler.Kit.Config;

namespace Angler.Tests.Data;

/// <summary>
/// A fresh save and a small table set for one test: every save class forgotten, the store emptied,
/// the clock fixed, the current rows cleared and the resource loader's cache emptied (a clip a test before loaded
/// would otherwise answer at once, a frame earlier than a first load does). A headless host runs unless the test
/// asks for the save alone (rules that need no frame), which then gets a data folder of its own.
/// </summary>
public sealed class SaveFixture : IDisposable
{
    public DataConfig Config { get; } = new();
    public DateTime Now { get; set; } = new(2025, 4, 10, 12, 0, 0);
    public List<string> Log { get; } = new();

    readonly GameHost? _host;
    readonly string? _ownFolder, _previousFolder;

    public GameHost Host => _host ?? throw new InvalidOperationException("This save runs without a host.");

    readonly LogCapture _log;
    readonly Func<DateTime> _previousClock = SaveClock.Now;
    readonly Func<long> _previousTimestamp = SaveClock.Timestamp;

    /// <summary>Every toast shown, in order: plain texts as they are, item toasts as "id x count".</summary>
    public List<string> Toasts { get; } = new();

    public SaveFixture(bool host = true)
    {
        if (host) _host = GameHost.StartHeadless();
        else
        {
            _previousFolder = DataFolder.PathOrNull;
            _ownFolder = Path.Combine(Path.GetTempPath(), "angler-save-tests", Guid.NewGuid().ToString("N"));
            DataFolder.Path = _ownFolder;
        }
        _log = LogCapture.Start(Log);
        ForgetSaves();
        Angler.Kit.Res.ResourceLoader.Clear();
        DataSource.dataConfig = Config;
        DataSource.ResetDerived();
        DataSource.BattleAttrList = new();
        ContentErrors.Forget();
        PlayerData.CurrPlayerData = null;
        PlayerData.CurrBattleData = null;
        PlayerData.ForgetMap();
        PlayerData.CurrShipData = null;
        PlayerData.CurrRodData = null;
        SaveClock.Now = () => Now;
        SaveClock.Timestamp = () => new DateTimeOffset(Now, TimeSpan.Zero).ToUnixTimeMilliseconds();
        EmailData.Reset();
        GameHooks.Reset();
        ListenToToasts();
    }

    /// <summary>Records the save's toasts in <see cref="Toasts"/>; again after the game's screens are plugged in, which show them.</summary>
    public void ListenToToasts()
    {
        Hooks.Save.Toast = Toasts.Add;
        Hooks.Save.PropToast = (row, count) => Toasts.Add(row.id + " x" + count);
        Hooks.Save.AttrToast = (name, value, _) => Toasts.Add(name + " +" + value);
    }

    /// <summary>Adds an item row to the tables.</summary>
    public item_list Item(string id, int type = 0, long stacked = 1, int useType = 0, long priority = 1, long sellValue = 10)
    {
        var row = new item_list { id = id, name = id, type = type, stacked = stacked, use_type = useType, priority = priority, sell_value = sellValue };
        Config.item_list.Add(row);
        return row;
    }

    /// <summary>Forgets every loaded save class, as a new run would; the store stays.</summary>
    public static void ForgetSaves()
    {
        UserData.ResetInstance();
        PlayerData.ResetInstance();
        PlayerProfileData.ResetInstance();
        AttrModuleData.ResetInstance();
        AttrData.ResetInstance();
        BookData.ResetInstance();
        SkinData.ResetInstance();
        RecastData.ResetInstance();
        TaskData.ResetInstance();
        MallData.ResetInstance();
        EventData.ResetInstance();
        AreaData.ResetInstance();
        NewbieGuideData.ResetInstance();
        PropData.ResetInstance();
        ResData.ResetInstance();
        RecordData.ResetInstance();
        PondData.ResetInstance();
        FarmData.ResetInstance();
        FarmRewardData.ResetInstance();
        RelicData.ResetInstance();
    }

    public static string Stored(string key) => SaveStore.Current.GetString(key, "");

    public void Dispose()
    {
        SaveClock.Now = _previousClock;
        GameHooks.Reset();
        SaveClock.Timestamp = _previousTimestamp;
        EmailData.Reset();
        DataSource.dataConfig = new DataConfig();
        _log.Dispose();
        SaveStore.Close();
        _host?.Dispose();
        if (_ownFolder is null) return;
        if (_previousFolder is not null) DataFolder.Path = _previousFolder;
        try { Directory.Delete(_ownFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A live component to own event listeners.</summary>
    public static Component NewOwner() => new Node("listener").AddComponent<Owner>();

    sealed class Owner : Component
    {
    }
}
