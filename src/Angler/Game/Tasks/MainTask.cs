using Angler.Game.Fishing;
using Angler.Game.Widgets;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Tasks;

/// <summary>
/// The main-task bar on the hub: the first main-line task not yet claimed, its first reward's icon and its
/// progress. A tap claims it once done, or leads where it is done otherwise; every "go" button of the task
/// screens arrives here too.
/// </summary>
public sealed class MainTask : Component
{
    public const float Width = 470, Height = 86;
    public const string DoneColor = "#8bc990", NotDoneColor = "#d75757";
    public const string GuideShown = "diaoyu_2", GuideTapped = "diaoyu_3", TryFishingTip = "尝试一下自己钓鱼吧";
    public const string RelicTask = "task_main_7";
    /// <summary>The relic guide this task's claim finishes; the hub follows it with the next step.</summary>
    public const string RelicGuide = "fabao_1";

    public Image icon = null!;
    public Label taskTitle = null!, taskProgress = null!;
    /// <summary>0: the go sound, 1: the claim sound.</summary>
    public string[] audioClips = ["sound/click", "sound/sell"];
    public task_main? _taskData;
    SwitchSprite _switchSprite = null!;

    static readonly Color Back = new(0.1f, 0.08f, 0.06f, 0.62f);
    static readonly Color DoneBack = Color.FromHex("#c98a2a");

    /// <summary>The bar for the hub's tree: a rounded button whose backdrop turns gold once its task is done.</summary>
    public static MainTask Create(string name)
    {
        MainTask bar = null!;
        var button = Ui.Button<ButtonExt>(name, "", (Width, Height), Color.White, Palette.RadiusMedium).Add(out bar);
        button.audioEffect = false;
        button.OnClick(() => bar.OnClickSelf());
        button.Add((SwitchSprite s) => s.sprites = [Solid(Back), Solid(DoneBack)]).Children(
            Row(12,
                    bar.icon = Image("icon", (64, 64)).NoRaycast().Add(out ImageFitter _),
                    bar.taskTitle = Text("taskTitle", "", Palette.SmallSize, Color.White).Outline(0.15f, Palette.Ink),
                    bar.taskProgress = Text("taskProgress", "", Palette.SmallSize, Color.White).Outline(0.15f, Palette.Ink))
                .Align(Alignment.MiddleLeft).Pin(Edge.Left, 14, 0));
        return bar;
    }

    static Sprite Solid(Color color) => new(Texture.Solid(2, 2, color));

    protected override void Awake() => _switchSprite = GetComponent<SwitchSprite>()!;

    protected override void Start()
    {
        _switchSprite.SwitchIndex(0);
        UpdateTaskData(TaskType.Mainly);
        EventManager.AddListener(this, TaskData.UpdateTaskEvent, payload => UpdateTaskData(payload as TaskType? ?? TaskType.Mainly));
        EventManager.AddListener(this, TaskRules.GoTaskEvent, payload => OnGoTask(payload as string ?? ""));
        var guides = NewbieGuideData.Instance;
        if (guides.IsFinishGuide(GuideShown) && !guides.IsFinishGuide(GuideTapped)) NewbieGuide.Create(Node.Rect);
    }

    /// <summary>
    /// Shows the first main-line task not yet claimed. Once every one is claimed the last one stays, shown as
    /// claimed, and a tap on it only leads where it led.
    /// </summary>
    public void UpdateTaskData(TaskType type)
    {
        if (type != TaskType.Mainly) return;
        var lines = TaskRules.Mainly().Where(l => ((task_main)l.row).tab == 1).ToList();
        var shown = lines.Find(l => !l.IsClaimed) ?? (lines.Count > 0 ? lines[^1] : null);
        if (shown is null) return;
        _taskData = (task_main)shown.row;

        var rewards = ItemIdList.ParseLongs(shown.reward_item);
        icon.Node.SetActive(rewards.Count > 0);
        if (rewards.Count > 0 && PropData.GetPropData(rewards[0].id) is { } prop) GameUtility.LoadProp(icon, prop.pic);

        taskTitle.Text = shown.desc;
        var (progress, target) = shown.IsClaimed ? (shown.task_value, shown.task_value) : shown.Progress;
        bool done = progress >= target;
        taskProgress.Text = "<color=" + (done ? DoneColor : NotDoneColor) + ">（" + N(Math.Min(progress, target)) + "/" + N(target) + "）</color>";
        _switchSprite.SwitchIndex(done && !shown.IsClaimed ? 1 : 0);
    }

    public void OnClickSelf()
    {
        if (_taskData is not { } data) return;
        var guides = NewbieGuideData.Instance;
        if (!guides.IsFinishGuide(GuideTapped))
        {
            guides.FinishGuide(GuideTapped);
            LoginTips.Create(TryFishingTip, null);
        }

        var line = TaskLine.Of(data, TaskType.Mainly);
        long progress = data.task_type switch
        {
            "xiulian_dengji" => PlayerData.Instance.PlayerLevel,
            "mijing_guan" => PlayerData.Instance.BattleLevel - 1,
            _ => TaskData.Instance.GetCount(data.id),
        };
        if (progress < data.task_value || line.IsClaimed)
        {
            AudioManager.PlayEffect(audioClips[0]);
            EventManager.TriggerEvent(TaskRules.GoTaskEvent, data.go);
            return;
        }

        // Nothing is paid, and no guide moves on, when the claim cannot be received whole.
        if (!PropData.Instance.CanReceive(TaskRules.Rewards(data.reward_item))) return;
        if (data.id == RelicTask)
        {
            guides.FinishGuide(RelicGuide);
            GUIManager.Instance.Open<UnlockTips>(tips => tips.Initialize(1));
        }
        AudioManager.PlayEffect(audioClips[1]);
        TaskRules.Pay(line);
        EventManager.TriggerEvent(TaskData.UpdateTaskEvent, TaskType.Mainly);
    }

    /// <summary>Where a task's go button leads: a screen, a hub button's handler (with its lock) or the boss's pointer.</summary>
    public static void OnGoTask(string go)
    {
        var hub = GameHooks.Hub;
        switch (go)
        {
            case "go_diaoyu":
                EventManager.TriggerEvent("EventSwitchScene", SceneNames.Fish);
                break;
            case "go_beibao":
                GUIManager.Instance.OpenBag();
                break;
            case "go_xiulian":
                GUIManager.Instance.OpenUpgrade();
                break;
            case "go_yugan_xilian" or "go_yuchuan_xilian":
                hub.OnClickUpgrade();
                break;
            case "go_miji":
                hub.OnClickBook();
                break;
            case "go_fabao":
                GUIManager.Instance.OpenRelic("renjie");
                break;
            case "go_guanqia":
                FishScene.Instance?.MonsterTips();
                break;
            case "go_liandange":
                hub.OnClickAlchemy();
                break;
            case "go_xianwutai":
                hub.OnClickArena();
                break;
            case "go_lingtian":
                hub.OnClickFarmland();
                break;
            case "go_fenxiang":
                MiniGameBridge.ShareAppMessage(DataSource.GetShareMsg(), "", null);
                TaskData.Instance.UpdateTask("goto_fenxiang", 1, true, null);
                break;
        }
    }

    static string N(long value) => value.ToString(CultureInfo.InvariantCulture);
}
