using Angler.Data.Server;
using Angler.Game.Alchemy;
using Angler.Game.Area;
using Angler.Game.Arena;
using Angler.Game.Fishing;
using Angler.Game.Rewards;
using Angler.Game.Social;
using Angler.Game.Tasks;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Hub;

/// <summary>
/// The hub laid over the lake: the feature buttons with their red dots and locks, the world menu, the mail, the
/// next-day gift and the seven-day event with their countdowns, and the main-task bar. Every lock and dot is
/// worked out again from the save when the hub is made and when the events it listens to arrive.
/// </summary>
public sealed partial class MainUI : SingletonReadOnly<MainUI>, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabMainUI";
    public const string AccountErrorToast = "用户ID错误，请重启游戏或者设置面板联系管理员";
    public const string FishFirstToast = "钓鱼1次后解锁", RelicLockedToast = "累计完成7个任务后开启";
    public const string TreasureToast = "宝藏地图中无法进入小世界", NotOpenToast = "暂未开放，敬请期待";
    public const string RelicGuide = MainTask.RelicGuide, RelicGuideNext = "fabao_2", UpgradeGuide = "xiulian_2";
    /// <summary>The world button opens from this stage level on; below it draws locked (the menu opens from 21).</summary>
    public const int WorldButtonLevel = 26;
    public const long SevenDaysMs = PopupSevenReward.SevenDaysMs, LastDayMs = 86399999;

    // The full-screen catcher behind the world menu, and the menu.
    public Image rtPanel = null!;
    public Node goWorldMenu = null!;
    public SwitchSprite switchRecord = null!;
    public Node goNextDayReward = null!;
    public Label textNextDayCountDown = null!, textSevenRewardCountDown = null!;
    public TipsButton btnSign = null!, btnTask = null!, btnPond = null!, btnUpgrade = null!, btnRelic = null!, btnBag = null!, btnBook = null!;
    public TipsButton btnWorld = null!, btnEmail = null!, btnAlchemy = null!, btnArea = null!, btnArena = null!, btnSevenReward = null!;
    public TipsButton btnRank = null!, btnFarmland = null!;
    /// <summary>Where the main-task bar's guide points.</summary>
    public Node goTaskTips = null!;
    public Node goFavorite = null!, goSideBar = null!, goSubscribe = null!;
    public MainTask mainTask = null!;
    bool _isRecording;

    readonly Action _nextDayCountDown, _sevenCountDown;

    public MainUI()
    {
        _nextDayCountDown = UpdateNextDayCountDown;
        _sevenCountDown = UpdateSevenRewardCountDown;
    }

    public bool IsRecording => _isRecording;

    protected override void Awake()
    {
        base.Awake();
        // Stretched again once parented: a template's root keeps its world rectangle when it is put in place.
        Node.Fill();
    }

    protected override void Start()
    {
        var player = PlayerData.Instance;
        MiniGameBridge.OnShareAppMessage(DataSource.GetShareMsg(), "");

        long fish = player.FishCount.Decode();
        if (fish >= 1) btnBag.IsUnlock = true;
        if (fish >= 2) btnUpgrade.IsUnlock = btnBook.IsUnlock = true;
        if (NewbieGuideData.Instance.IsFinishGuide(RelicGuide))
        {
            btnRelic.IsUnlock = true;
            _ = RelicData.Instance;
        }
        if (player.BattleLevel >= WorldButtonLevel) btnWorld.IsUnlock = true;
        UpdateStageLocks();
        EventManager.AddListener(this, Angler.Game.Battle.BattleKey.Result, _ => UpdateStageLocks());

        btnSign.ActiveTips(player.SignInDate != SaveClock.Today);
        player.ResetAreaCount();
        UpdateUpgradeTips();
        UpdateRelicTips();
        UpdateTaskTips();
        UpdateBookTips();
        UpdateArenaTips();

        EventManager.AddListener(this, ResData.LingShiId, _ => UpdateUpgradeTips());
        EventManager.AddListener(this, "EventUpgradeProp", _ => UpdateUpgradeTips());
        EventManager.AddListener(this, "EventUpdateHead", _ => UpdateUpgradeTips());
        EventManager.AddListener(this, RelicData.UpdateRelicEvent, _ => UpdateRelicTips());
        EventManager.AddListener(this, TaskData.UpdateTaskEvent, _ =>
        {
            UpdateTaskTips();
            UpdateSevenTips();
        });
        EventManager.AddListener(this, PropData.ChangedEvent, _ => UpdateBookTips());
        EventManager.AddListener(this, "EventUpdateDouFaLing", _ => UpdateArenaTips());
        EventManager.AddListener(this, EmailKey.Update, _ => UpdateEmailTips());
        EventManager.TriggerEvent("EventUpdatePond");

        ReqEmail();
        UpdateWorldMenuTips();

        int days = Days;
        if (!player.IsNextDayReward)
        {
            goNextDayReward.SetActive(true);
            if (days <= 0)
            {
                textNextDayCountDown.Node.SetActive(true);
                InvokeRepeating(_nextDayCountDown, 0, 1);
            }
        }
        if (days >= 7)
        {
            btnSevenReward.Node.SetActive(false);
            return;
        }
        UpdateSevenTips();
        InvokeRepeating(_sevenCountDown, 0, 1);
    }

    /// <summary>Days since the registration day, by the server clock's date (the registration day is 0).</summary>
    public static int Days => TaskRules.Days;

    /// <summary>The hub's buttons by their field names, for the screens that fly things to them or unlock them.</summary>
    public TipsButton? Button(string name) => name switch
    {
        "btnSign" => btnSign,
        "btnTask" => btnTask,
        "btnPond" => btnPond,
        "btnUpgrade" => btnUpgrade,
        "btnRelic" => btnRelic,
        "btnBag" => btnBag,
        "btnBook" => btnBook,
        "btnWorld" => btnWorld,
        "btnEmail" => btnEmail,
        "btnAlchemy" => btnAlchemy,
        "btnArea" => btnArea,
        "btnArena" => btnArena,
        "btnSevenReward" => btnSevenReward,
        "btnRank" => btnRank,
        "btnFarmland" => btnFarmland,
        _ => null,
    };

    // ---- countdowns ----

    // What each countdown shows now, so a tick that would show the same makes no new text.
    int _nextDayShown = -1;
    long _sevenShown = long.MinValue;

    public void UpdateNextDayCountDown()
    {
        int seconds = Angler.Kit.Util.TimeUtility.SecondsUntilMidnight();
        if (seconds != _nextDayShown)
        {
            _nextDayShown = seconds;
            Span<char> text = stackalloc char[Angler.Kit.Util.TimeUtility.LongestTime];
            textNextDayCountDown.SetText(text[..Angler.Kit.Util.TimeUtility.WriteMidnightText(text, seconds, false)]);
        }
        if (Days <= 0) return;
        CancelInvoke(_nextDayCountDown);
        textNextDayCountDown.Node.SetActive(false);
    }

    public void UpdateSevenRewardCountDown()
    {
        long left = UserData.Instance.RegisterTime + SevenDaysMs - SaveClock.Timestamp();
        if (left <= 0)
        {
            CancelInvoke(_sevenCountDown);
            textSevenRewardCountDown.Node.SetActive(false);
            return;
        }
        // Under a day the seconds show, from a day on the whole days.
        long shown = left <= LastDayMs ? left / 1000 : -1 - left / 1000 / 86400;
        if (shown == _sevenShown) return;
        _sevenShown = shown;
        Span<char> text = stackalloc char[SevenDayTextLongest];
        textSevenRewardCountDown.SetText(text[..WriteSevenDayText(text, left)]);
    }

    const int SevenDayTextLongest = 32;

    /// <summary>Under a day the time left as hh:mm:ss; from a day on its whole days and "天后结束".</summary>
    public static string SevenDayText(long leftMs)
    {
        Span<char> text = stackalloc char[SevenDayTextLongest];
        return new string(text[..WriteSevenDayText(text, leftMs)]);
    }

    /// <summary>Writes <see cref="SevenDayText"/> into <paramref name="into"/> and returns its length.</summary>
    static int WriteSevenDayText(Span<char> into, long leftMs)
    {
        long s = leftMs / 1000;
        var w = new Angler.Kit.Util.CharWriter(into);
        if (leftMs <= LastDayMs)
        {
            w.Number(s / 3600, 2);
            w.Text(":");
            w.Number(s / 60 % 60, 2);
            w.Text(":");
            w.Number(s % 60, 2);
        }
        else
        {
            w.Number(s / 86400);
            w.Text("天后结束");
        }
        return w.Written;
    }

    /// <summary>Called by the next-day gift once it is claimed: its entry goes for good.</summary>
    public void DestroyNextDayCountDown()
    {
        CancelInvoke(_nextDayCountDown);
        Node.Destroy(goNextDayReward);
    }

    // ---- mail ----

    public void ReqEmail()
    {
        if (UserData.Instance.Id == 0)
        {
            Toast.ShowToast(AccountErrorToast);
            return;
        }
        ServerBridge.GetEmail(this, UpdateEmailTips);
    }

    public void UpdateEmailTips() => btnEmail.ActiveTips(EmailData.EmailList.Exists(m => !m.isRead));

    // ---- handlers ----

    static long StageLevel => PlayerData.Instance.BattleLevel;

    static void Refuse(string toast) => Toast.ShowToast(toast);

    /// <summary>
    /// The entries the stage level opens draw locked (their icon at half opacity) until it does, as the bottom row's
    /// do; their handlers refuse by the stage level itself.
    /// </summary>
    public void UpdateStageLocks()
    {
        btnRank.IsUnlock = StageLock(DataSource.UnlockArenaLevel) is null;
        btnFarmland.IsUnlock = StageLock(DataSource.UnlockFarmLevel) is null;
        btnAlchemy.IsUnlock = StageLock(DataSource.UnlockAlchemyLevel) is null;
        btnArea.IsUnlock = StageLock(DataSource.UnlockAreaLevel) is null;
        btnArena.IsUnlock = StageLock(DataSource.UnlockArenaLevel) is null;
    }

    /// <summary>The refusal toast of a feature opened by the stage level, or null when it is open.</summary>
    public static string? StageLock(long unlockLevel) => StageLevel <= unlockLevel ? LockText(unlockLevel) : null;

    /// <summary>"通关人界-第N章后解锁": the chapter whose end opens a level (ten stages a chapter).</summary>
    public static string LockText(long unlockLevel) =>
        "通关人界-第" + (unlockLevel / 10).ToString(CultureInfo.InvariantCulture) + "章后解锁";

    public void OnClickSignBoard() => GUIManager.Instance.OpenSignBoard();

    public void OnClickTask() => GUIManager.Instance.OpenTask();

    public void OnClickUpgrade()
    {
        if (!btnUpgrade.IsUnlock)
        {
            Refuse(FishFirstToast);
            return;
        }
        NewbieGuideData.Instance.FinishGuide(UpgradeGuide);
        GUIManager.Instance.OpenUpgrade();
    }

    public void OnClickRelic()
    {
        if (!btnRelic.IsUnlock)
        {
            Refuse(RelicLockedToast);
            return;
        }
        GUIManager.Instance.OpenRelic("renjie");
    }

    public void OnClickBag()
    {
        if (!btnBag.IsUnlock)
        {
            Refuse(FishFirstToast);
            return;
        }
        var guides = NewbieGuideData.Instance;
        if (guides.IsFinishGuide(RelicGuide)) guides.FinishGuide(RelicGuideNext);
        GUIManager.Instance.OpenBag();
    }

    public void OnClickBook()
    {
        if (!btnBook.IsUnlock)
        {
            Refuse(FishFirstToast);
            return;
        }
        GUIManager.Instance.OpenBook(0, "");
    }

    public static void OnClickFish() => LoadScene(SceneNames.Fish);

    public static void OnClickFishpond()
    {
        if (DataManager.IsTreasureMap)
        {
            Refuse(TreasureToast);
            return;
        }
        LoadScene(SceneNames.Pond);
    }

    public void OnClickWorldMenu()
    {
        if (DataManager.IsTreasureMap)
        {
            Refuse(TreasureToast);
            return;
        }
        if (StageLock(DataSource.UnlockWorldLevel) is { } toast)
        {
            Refuse(toast);
            return;
        }
        rtPanel.Node.Fill();
        UpdateStageLocks();
        bool show = !goWorldMenu.ActiveSelf;
        goWorldMenu.SetActive(show);
        rtPanel.Node.SetActive(show);
    }

    public void OnClickPanel()
    {
        HideWorldMenu();
        rtPanel.Node.SetActive(false);
    }

    public void HideWorldMenu()
    {
        UpdateWorldTips();
        goWorldMenu.SetActive(false);
        rtPanel.Node.SetActive(false);
    }

    public void OnClickAlchemy()
    {
        if (StageLock(DataSource.UnlockAlchemyLevel) is { } toast)
        {
            Refuse(toast);
            return;
        }
        btnAlchemy.ActiveTips(false);
        HideWorldMenu();
        GUIManager.Instance.Open<PopupAlchemy>();
    }

    public void OnClickArea()
    {
        if (StageLock(DataSource.UnlockAreaLevel) is { } toast)
        {
            Refuse(toast);
            return;
        }
        btnArea.ActiveTips(false);
        HideWorldMenu();
        GUIManager.Instance.Open<PopupArea>();
    }

    public void OnClickArena()
    {
        if (StageLock(DataSource.UnlockArenaLevel) is { } toast)
        {
            Refuse(toast);
            return;
        }
        btnArena.ActiveTips(false);
        HideWorldMenu();
        GUIManager.Instance.Open<PopupArena>();
    }

    public void OnClickWorld()
    {
        HideWorldMenu();
        LoadScene(SceneNames.World);
    }

    public static void OnClickFarmland()
    {
        if (StageLock(DataSource.UnlockFarmLevel) is { } toast)
        {
            Refuse(toast);
            return;
        }
        LoadScene(SceneNames.Farm);
    }

    public static void OnClickPasture() => Refuse(NotOpenToast);

    public void OnClickEmail() => GUIManager.Instance.Open<PopupEmail>();

    public void OnClickRank()
    {
        if (StageLock(DataSource.UnlockArenaLevel) is { } toast)
        {
            Refuse(toast);
            return;
        }
        GUIManager.Instance.Open<PopupRank>();
    }

    public void OnClickInvite()
    {
        if (PlayerData.Instance.IsInviteBind || StageLevel > 10) GUIManager.Instance.Open<PopupInvite>();
        else GUIManager.Instance.Open<PopupInvitee>();
    }

    public void OnClickSevenReward() => GUIManager.Instance.Open<PopupSevenReward>();

    public void OnClickNextDatReward() => GUIManager.Instance.Open<NextDayReward>();

    public void OnClickFavorite() => GUIManager.Instance.Open<PopupFavorite>();
    public void OnClickSubscribe() => GUIManager.Instance.Open<PopupSubscribe>();
    public void OnClickSideBar() => GUIManager.Instance.Open<PopupSideBar>();
    public void OnClickTapSign() => GUIManager.Instance.Open<PopupTapSign>();

    public void OnClickRecord()
    {
        _isRecording = !_isRecording;
        switchRecord.SwitchIndex(_isRecording ? 1 : 0);
        if (_isRecording) MiniGameBridge.StartRecord();
        else MiniGameBridge.StopRecord();
    }

    /// <summary>Scenes load through the screen manager, which puts the transition over the change.</summary>
    static void LoadScene(string name) => GUIManager.Instance.LoadScene(name);
}
