using Angler.Data.Server;
using Angler.Game.Widgets;
using Angler.Kit.Config;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Tasks;

/// <summary>
/// The task screen: the main line, the daily tasks and the weekly tasks on three tabs, the daily and weekly lists
/// each with an activity bar and four chests along it. A go button closes it and leads on.
/// </summary>
public sealed class PopupTask : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabTask";
    const float PanelWidth = 700, PanelHeight = 1300, ListWidth = 660, PageBottom = 10;

    public TabView tabView = null!;
    public TaskMainly taskMainly = null!;
    public TaskRoutinely taskDaily = null!, taskWeekly = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        BorderRadius tabMain, tabDaily, tabWeekly;
        var panel = TitledPanel("任务", (PanelWidth, PanelHeight), Close,
            Row(16,
                tabMain = TaskUi.Tab("tabMain", "主线", (200, 70)).Add((TaskTab t) => t.taskType = TaskType.Mainly),
                tabDaily = TaskUi.Tab("tabDaily", "每日", (200, 70)).Add((TaskTab t) => t.taskType = TaskType.Daily),
                tabWeekly = TaskUi.Tab("tabWeekly", "每周", (200, 70)).Add((TaskTab t) => t.taskType = TaskType.Weekly)).Pin(Edge.Top, 0, TitleBandBottom + 39),
            // The tabs' pages, one shown at a time, under the tabs.
            taskMainly = Group("taskMainly", (ListWidth, 1060)).Pin(Edge.Bottom, 0, PageBottom).Add(out TaskMainly mainly).Children(
                mainly.gridView = TaskUi.TaskGrid("gridView", (ListWidth, 1060), mainly.OnGridItem)).GetComponent<TaskMainly>()!,
            taskDaily = TaskRoutinely.Create("taskDaily", TaskType.Daily).Pin(Edge.Bottom, 0, PageBottom),
            taskWeekly = TaskRoutinely.Create("taskWeekly", TaskType.Weekly).Pin(Edge.Bottom, 0, PageBottom)).At(0, -20);
        tabView = panel.Node.AddComponent<TabView>();
        tabView.tabController.AddRange([tabMain.Node, tabDaily.Node, tabWeekly.Node]);
        tabView.tabPanel.AddRange([taskMainly.Node, taskDaily.Node, taskWeekly.Node]);
        return panel.Node;
    }

    protected override void Start()
    {
        // A new day or week clears its counters and chests before any list is drawn.
        TaskData.Instance.ResetTask();
        EventManager.AddListener(this, TaskRules.GoTaskEvent, _ => Close());
        taskMainly.Initialize();
        taskDaily.Initialize();
        taskWeekly.Initialize();
        tabView.SelectTab(0);
    }
}

/// <summary>The main line: every main task not yet claimed whose predecessor is claimed, invitation tasks left out.</summary>
public sealed class TaskMainly : Component
{
    public GridView gridView = null!;
    public List<task_main> _taskData = new();

    public void Initialize()
    {
        UpdateTaskData(TaskType.Mainly);
        EventManager.AddListener(this, TaskData.UpdateTaskEvent, payload => UpdateTaskData(payload as TaskType? ?? TaskType.Mainly));
    }

    public void OnGridItem(int index, TaskItem cell)
    {
        if (index < _taskData.Count) cell.SetData(_taskData[index]);
    }

    public void UpdateTaskData(TaskType type)
    {
        if (type != TaskType.Mainly) return;
        var tasks = TaskData.Instance;
        _taskData = DataSource.dataConfig.task_main.FindAll(r =>
            r.tab == 1 && tasks.GetCount(r.id) != TaskData.Claimed && (r.pre_task.Length == 0 || tasks.GetCount(r.pre_task) == TaskData.Claimed));
        gridView.UpdateCount(_taskData.Count);
    }
}

/// <summary>
/// The daily or the weekly list with its activity: claimed tasks add their points, and four chests along the bar
/// pay at their points. The chests are drawn once, when the list is made.
/// </summary>
public sealed class TaskRoutinely : Component
{
    public const int Chests = 4;
    public const float BarScale = 100;

    public TaskType taskType;
    public GridView gridView = null!;
    public ProgressBar progressBar = null!;
    public List<PropItem> propItemList = new();

    public static TaskRoutinely Create(string name, TaskType type)
    {
        var list = Group(name, (660, 1060)).AddComponent<TaskRoutinely>();
        list.taskType = type;
        list.Children(
            Column(20,
                Panel("activity", (TaskUi.BandWidth, 170), Palette.TitleBand, Palette.RadiusMedium).Children(
                    Text("txtActivity", type == TaskType.Daily ? "今日活跃" : "本周活跃", Palette.SmallSize, Palette.InkSoft).Pin(Edge.TopLeft, 39, 12),
                    list.progressBar = TaskUi.Bar("progressBar").Pin(Edge.Top, -BandShift, 78).With(bar => TaskUi.BarText(bar).At(250, 62)),
                    TaskUi.Chests(Enumerable.Range(0, Chests).Select(i => TaskUi.Chest("chest" + i, false).With(list.propItemList.Add)))
                        .Pin(Edge.Top, -BandShift, 49)),
                list.gridView = TaskUi.TaskGrid("gridView", (660, 870), list.OnGridItem))
                .Pin(Edge.Top));
        return list;
    }

    IReadOnlyList<TaskLine> Lines => _lines ??= TaskRules.Of(taskType).ToList();
    List<TaskLine>? _lines;

    public string RewardKey => taskType == TaskType.Daily ? PlayerData.Instance.TaskDailyReward : PlayerData.Instance.TaskWeeklyReward;

    public void Initialize()
    {
        var claimed = ClaimedChests();
        var rows = ChestRows();
        for (int i = 0; i < Chests && i < propItemList.Count; i++)
        {
            var cell = propItemList[i];
            if (i >= rows.Count)
            {
                cell.Node.SetActive(false);
                continue;
            }
            var (id, points, reward) = rows[i];
            cell.At(ChestX(points), 0);
            var pair = ItemIdList.ParseLongs(reward);
            if (pair.Count > 0) cell.SetData(pair[0].id, pair[0].value);
            if (claimed.Contains(id)) TaskUi.MarkClaimed(cell);
            else cell.AddClickListener((prop, count) => OnClickChest(cell, id, points, reward, prop, count));
        }
        gridView.UpdateCount(Lines.Count);
        UpdateTaskData(taskType);
        EventManager.AddListener(this, TaskData.UpdateTaskEvent, payload =>
        {
            if (payload is TaskType type) UpdateTaskData(type);
        });
    }

    /// <summary>Where a chest stands: at its points, or at 97 for 100 and more.</summary>
    public static float MarkValue(long points) => points < 100 ? points : 97;

    public static float ChestX(long points) => TaskUi.ChestX(MarkValue(points) / BarScale);

    // The furthest a chest stands is at its mark of 97.
    static readonly float BandShift = TaskUi.BandShift(ChestX(100) + TaskUi.ChestCell / 2);

    public void OnGridItem(int index, TaskItem item)
    {
        if (index >= Lines.Count) return;
        if (Lines[index].row is task_daily daily) item.SetData(daily);
        else if (Lines[index].row is task_weekly weekly) item.SetData(weekly);
    }

    /// <summary>The sum of the points of the claimed tasks of this list, worked out afresh.</summary>
    public long Activity() => Lines.Where(l => l.State == TaskState.Award).Sum(l => l.points);

    public void UpdateTaskData(TaskType type)
    {
        if (type != taskType) return;
        long activity = Activity();
        progressBar.progress = activity / BarScale;
        TaskUi.BarText(progressBar).Text = activity.ToString(CultureInfo.InvariantCulture) + "/100";
    }

    // A chest pays at its own points, wherever the bar has to draw it.
    void OnClickChest(PropItem cell, string id, long points, string reward, item_list prop, long count)
    {
        if (Activity() < points)
        {
            GUIManager.Instance.OpenPropIntro(prop, count);
            return;
        }
        var claimed = ClaimedChests();
        if (claimed.Contains(id) || !PropData.Instance.CanReceive(reward)) return;
        claimed.Add(id);
        var json = JsonMapper.Serialize(claimed);
        if (taskType == TaskType.Daily) PlayerData.Instance.TaskDailyReward = json;
        else PlayerData.Instance.TaskWeeklyReward = json;
        PropData.Instance.AddPropList(reward, 1);
        ServerBridge.UpdateData();
        TaskUi.MarkClaimed(cell);
    }

    List<string> ClaimedChests() => ReadIds(RewardKey);

    /// <summary>A stored list of chest ids; empty text is an empty list, and so is an unreadable one.</summary>
    public static List<string> ReadIds(string json)
    {
        if (json.Length == 0) return new();
        try { return JsonMapper.Deserialize<List<string>>(json) ?? new(); }
        catch (System.Text.Json.JsonException) { return new(); }
    }

    List<(string id, long points, string reward)> ChestRows() => taskType == TaskType.Daily
        ? DataSource.dataConfig.task_daily_chest.Select(r => (r.id, r.activity_point, r.reward_item)).ToList()
        : DataSource.dataConfig.task_weekly_chest.Select(r => (r.id, r.activity_point, r.reward_item)).ToList();
}

/// <summary>A tab's red dot: the hub's check for its type, worked out again whenever a task moves.</summary>
public sealed class TaskTab : Component
{
    public TaskType taskType;
    public Node goTips = null!;

    protected override void Awake() => goTips ??= Node.Find("goTips")!;

    protected override void Start()
    {
        Refresh();
        EventManager.AddListener(this, TaskData.UpdateTaskEvent, _ => Refresh());
    }

    public void Refresh() => goTips.SetActive(TaskRules.AnyReady(taskType));
}
