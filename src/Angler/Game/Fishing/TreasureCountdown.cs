namespace Angler.Game.Fishing;

/// <summary>
/// A treasure map's time limit: the seconds left on the screen, once a second on the game's time, and the way
/// back to the stage's own map when they run out.
/// </summary>
public sealed class TreasureCountdown : Component
{
    public const string TimeUpToast = "时限已到，您被传送回原地图";
    public const string Unit = "秒";

    public Label? txtCountDown;
    /// <summary>Seconds left; the map's limit once it begins.</summary>
    public int _countDown = 90;

    // The seconds left, kept across reloads of the lake while the map lasts: begun again from the limit, a map
    // would last for ever to a player who keeps leaving the lake and coming back.
    static int? _secondsLeft;

    TimerHandle _ticks;

    internal static void ResetStatics() => _secondsLeft = null;

    /// <summary>Enters treasure mode with the map's whole time, also when another map was still running.</summary>
    internal static void StartTreasureMap()
    {
        DataManager.SetTreasureMap(true);
        _secondsLeft = null;
    }

    /// <summary>Leaves treasure mode: the next lake is an ordinary one, and a later treasure map has its whole time.</summary>
    internal static void EndTreasureMap()
    {
        DataManager.SetTreasureMap(false);
        _secondsLeft = null;
    }

    /// <summary>Shows the seconds left and starts counting, first after a second.</summary>
    public void Begin(int? limitedTime)
    {
        _countDown = _secondsLeft ?? limitedTime ?? _countDown;
        _secondsLeft = _countDown;
        if (txtCountDown is not null)
        {
            txtCountDown.Node.SetActive(true);
            Show();
        }
        _ticks = InvokeRepeating(CountDown, 1, 1);
    }

    public void Hide() => txtCountDown?.Node.SetActive(false);

    /// <summary>One second gone; at the last, back to the stage's map.</summary>
    public void CountDown()
    {
        if (_countDown > 1)
        {
            _countDown--;
            _secondsLeft = _countDown;
            Show();
            return;
        }
        // A catch still on screen is settled before the lake goes back.
        if (PopupCatch.IsOpen()) return;
        _countDown = 0;
        _ticks.Cancel();
        Toast.ShowToast(TimeUpToast);
        FishingPlace.Go(FishingPlace.Stage(DataSource.currBattleLevel));
    }

    void Show()
    {
        if (txtCountDown is not null) txtCountDown.Text = _countDown.ToString(CultureInfo.InvariantCulture) + Unit;
    }
}
