using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Kit.Config;
using Angler.Kit.Core;

namespace Angler.Tests.Data;

/// <summary>
/// A fresh save and a small table set for one test: every save class forgotten, the store emptied,
/// the clock fixed and the current rows cleared.
/// </summary>
public sealed class SaveFixture : IDisposable
{
    public DataConfig Config { get; } = new();
    public DateTime Now { get; set; } = new(2025, 4, 10, 12, 0, 0);
    public List<string> Log { get; } = new();

    public GameHost Host { get; } = GameHost.StartHeadless();

    readonly LogCapture _log;
    readonly Func<DateTime> _previousClock = SaveClock.Now;

    public SaveFixture()
    {
        _log = LogCapture.Start(Log);
        ForgetSaves();
        DataSource.dataConfig = Config;
        DataSource.ResetDerived();
        DataSource.BattleAttrList = new();
        ContentErrors.Forget();
        PlayerData.CurrPlayerData = null;
        PlayerData.CurrBattleData = null;
        PlayerData.CurrMapData = null;
        PlayerData.CurrShipData = null;
        PlayerData.CurrRodData = null;
        SaveClock.Now = () => Now;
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
    }

    public static string Stored(string key) => SaveStore.Current.GetString(key, "");

    public void Dispose()
    {
        SaveClock.Now = _previousClock;
        SaveHooks.UploadSkins = () => { };
        SaveHooks.CountInBag = _ => 0;
        DataSource.ArenaSelfPoints = () => 0;
        DataSource.dataConfig = new DataConfig();
        _log.Dispose();
        SaveStore.Close();
        Host.Dispose();
    }

    /// <summary>A live component to own event listeners.</summary>
    public static Component NewOwner() => new Node("listener").AddComponent<Owner>();

    sealed class Owner : Component
    {
    }
}
