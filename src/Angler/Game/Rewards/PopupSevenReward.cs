/*
 * Builds the seven-day event popup and drives its three pages: daily tasks with point chests,
 * power tasks, and a shop. Build creates the nodes and links the tabs to their pages; Start resets
 * the task data, starts the one-second countdown, calls Initialize on each page, and then selects
 * the first tab. The grids pull their rows through OnGridItem, so a page sets its list before it
 * updates the grid's count. Later changes arrive by event: a task update redraws points and dots,
 * a purchase redraws the held currency, and a go-to-task event closes the popup.
 */
using Angler.Data.Server;
using Angler.Game.Tasks;
using Angler.Game.Widgets;
using Angler.Kit.Config;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Rewards;

/// <summary>
/// The seven-day event: the tasks of each day the event has opened with their points and seven chests, the power
/// tasks, and a shop paid in 仙玉; with the time the event has left.
/// </summary>
public sealed class PopupSevenReward : PopupBase
{
    /// <summary>How long the event runs from registration.</summary>
    public const long SevenDaysMs = 604800000;
    public const string TemplateName = "Prefabs/PrefabSevenReward";
    const float PanelWidth = 700, PanelHeight = 1360, PageBottom = 50;

    public Label textTime = null!;
    public TabView tabView = null!;
    public SevenRewardDaily sevenRewardDaily = null!;
    public PowerTask powerTask = null!;
    public SevenRewardMall sevenRewardMall = null!;
    readonly Action _countDown;

    /// <summary>
    /// One stored delegate serves both InvokeRepeating and CancelInvoke, so the timer is stopped
    /// with the same value that started it.
    /// </summary>
    public PopupSevenReward() => _countDown = CountDown;

    protected override Node Build()
    {
        isTouchClose = true;
        BorderRadius tabDaily, tabPower, tabMall;
        var panel = TitledPanel("七日活动", (PanelWidth, PanelHeight), Close,
            textTime = Text("textTime", "", Palette.SmallSize, Palette.InkSoft, (600, 40)).Pin(Edge.Top, 0, TitleBandBottom + 4),
            Row(16,
                tabDaily = TaskUi.Tab("tabDaily", "七日任务", (200, 68)).Add((TaskTab t) => t.taskType = TaskType.Seven),
                tabPower = TaskUi.Tab("tabPower", "战力任务", (200, 68)).Add((TaskTab t) => t.taskType = TaskType.Power),
                tabMall = TaskUi.Tab("tabMall", "七日商店", (200, 68))).Pin(Edge.Top, 0, TitleBandBottom + 55),
            // The tabs' pages, one shown at a time, under the tabs.
            sevenRewardDaily = SevenRewardDaily.Create("sevenRewardDaily").Pin(Edge.Bottom, 0, PageBottom),
            powerTask = Group("powerTask", (660, 1080)).Pin(Edge.Bottom, 0, PageBottom).Add(out PowerTask power).Children(
                power.gridView = TaskUi.TaskGrid("gridView", (660, 1080), power.OnGridItem)).GetComponent<PowerTask>()!,
            sevenRewardMall = SevenRewardMall.Create("sevenRewardMall").Pin(Edge.Bottom, 0, PageBottom)).At(0, -10);
        tabView = panel.Node.AddComponent<TabView>();
        // Tabs and pages are paired by position: entry 0 of tabController belongs to entry 0 of
        // tabPanel, and SelectTab(0) in Start relies on the daily page being first. Reorder or
        // extend both lists together.
        tabView.tabController.AddRange([tabDaily.Node, tabPower.Node, tabMall.Node]);
        tabView.tabPanel.AddRange([sevenRewardDaily.Node, powerTask.Node, sevenRewardMall.Node]);
        return panel.Node;
    }

    protected override void Start()
    {
        // Runs before the pages are initialized, so their rows, points and dots are read from the
        // task state this leaves behind.
        TaskData.Instance.ResetTask();
        EventManager.AddListener(this, TaskRules.GoTaskEvent, _ => Close());
        InvokeRepeating(_countDown, 0, 1);
        sevenRewardDaily.Initialize();
        powerTask.Initialize();
        sevenRewardMall.Initialize();
        tabView.SelectTab(0);
    }

    public void CountDown()
    {
        // All terms are in milliseconds. A day and a half after registration 129600000 have
        // passed, so 475200000 are left, which shows as 5 days, 12 hours, 0 minutes and 0 seconds.
        long left = UserData.Instance.RegisterTime + SevenDaysMs - SaveClock.Timestamp();
        if (left <= 0)
        {
            CancelInvoke(_countDown);
            textTime.Node.SetActive(false);
            return;
        }
        // The text is written into a stack buffer because this runs every second; only the slice
        // that was filled goes to the label.
        Span<char> text = stackalloc char[TimeLeftLongest];
        textTime.SetText(text[..WriteTimeLeft(text, left)]);
    }

    /// <summary>
    /// Must hold the longest text WriteTimeLeft can produce. The fixed characters take 10; within
    /// the event the numbers add at most 7 (one digit of days, two each for hours, minutes and
    /// seconds), so 17 are used. Longer wording has to stay within this size.
    /// </summary>
    const int TimeLeftLongest = 48;

    public static string TimeLeftText(long leftMs)
    {
        Span<char> text = stackalloc char[TimeLeftLongest];
        return new string(text[..WriteTimeLeft(text, leftMs)]);
    }

    /// <summary>
    /// Fills the caller's buffer and returns the number of characters written, which both callers
    /// need to cut off the unused rest.
    /// </summary>
    static int WriteTimeLeft(Span<char> into, long leftMs)
    {
        // The integer division drops the part of a second: 90061500 ms becomes 90061 s, split into
        // 1 day, 1 hour, 1 minute and 1 second.
        var span = TimeSpan.FromSeconds(leftMs / 1000);
        var w = new Angler.Kit.Util.CharWriter(into);
        w.Text("剩余时间：");
        w.Number(span.Days);
        w.Text("天");
        w.Number(span.Hours);
        w.Text("小时");
        w.Number(span.Minutes);
        w.Text("分");
        w.Number(span.Seconds);
        w.Text("秒");
        return w.Written;
    }
}

/// <summary>
/// The event's days: each day button opens that day's tasks once the event has reached it; claimed tasks add their
/// points, and seven chests along the bar pay at theirs.
/// </summary>
public sealed class SevenRewardDaily : Component
{
    public const int Days = 7, ChestCount = 7;
    /// <summary>
    /// BarScale is the number of points that fills the bar. Being a float, it also keeps the
    /// divisions by it fractional: 450 points give 0.5, where whole-number division would give 0.
    /// </summary>
    public const float BarScale = 900, ChestScale = 0.78f;
    public static readonly Color SelectedDay = new(234 / 255f, 232 / 255f, 221 / 255f), OtherDay = new(113 / 255f, 153 / 255f, 197 / 255f);

    public TaskType taskType = TaskType.Seven;
    public GridView gridView = null!;
    public ProgressBar progressBar = null!;
    public List<PropItem> propItemList = new();
    /// <summary>The seven day buttons: each one's second child is its lock, its third its red dot.</summary>
    public Node layout = null!;
    /// <summary>
    /// Task rows grouped by day, index 0 holding day 1; _currList is the group now in the grid.
    /// Empty until Initialize fills it, which UpdateTips allows for.
    /// </summary>
    public List<List<task_seven>> _sevenReward = new();
    public List<task_seven> _currList = new();
    int _day;
    Node _chests = null!;
    const float BarTop = 67, ChestsTop = 38;

    public static SevenRewardDaily Create(string name)
    {
        var daily = Group(name, (660, 1080)).AddComponent<SevenRewardDaily>();
        daily.Children(
            Column(16,
                Panel("points", (TaskUi.BandWidth, 180), Palette.TitleBand, Palette.RadiusMedium).Children(
                    Text("txtPoints", "七日积分", Palette.SmallSize, Palette.InkSoft).Pin(Edge.TopLeft, 39, 11),
                    daily.progressBar = TaskUi.Bar("progressBar").Pin(Edge.Top, 0, BarTop).With(bar => TaskUi.BarText(bar).At(250, 52)),
                    daily._chests = TaskUi.Chests(Enumerable.Range(0, ChestCount).Select(i => TaskUi.Chest("chest" + i, true).Scale(ChestScale).With(daily.propItemList.Add)))
                        .Pin(Edge.Top, 0, ChestsTop)),
                daily.layout = Row(8, Enumerable.Range(0, Days).Select(i => (UiChild)DayButton(i)).ToArray()).Node,
                daily.gridView = TaskUi.TaskGrid("gridView", (660, 800), daily.OnGridItem))
                .Pin(Edge.Top));
        return daily;
    }

    static BorderRadius DayButton(int index)
    {
        var button = Group("day" + index, (86, 64)).Add(out BorderRadius face, f =>
        {
            f.cornerRadius = Palette.RadiusSmall;
            f.Color = OtherDay;
        });
        // Initialize and UpdateTips reach these children by position, so a child inserted ahead of
        // the lock or the dot would make them switch the wrong node.
        button.Add((ButtonExt b) =>
        {
            b.TargetGraphic = face;
            b.audioEffect = true;
        }).Children(
            Text("Text", "第" + (index + 1).ToString(CultureInfo.InvariantCulture) + "天", Palette.SmallSize - 4, Palette.Ink, (86, 64)),
            Panel("lock", (86, 64), new Color(0.15f, 0.12f, 0.1f, 0.6f), Palette.RadiusSmall).NoRaycast().Children(
                Text("Text", "未开启", Palette.SmallSize - 8, Color.White)),
            Panel("goTips", (20, 20), Palette.RedDot, 10).NoRaycast().Pin(Edge.TopRight, 4).Active(false));
        return face;
    }

    /// <summary>The event day shown: 0 on the registration day, every day open from the seventh on.</summary>
    public static int EventDay => Math.Clamp(TaskRules.Days, 0, Days - 1);

    public void Initialize()
    {
        var claimed = TaskRoutinely.ReadIds(PlayerData.Instance.TaskSevenReward);
        var rows = DataSource.dataConfig.task_seven_chest;
        // Tracks the rightmost edge measured from the bar's centre, starting at the bar's own end,
        // so chests that stay inside the bar do not change it.
        float furthest = TaskUi.BarWidth / 2;
        for (int i = 0; i < ChestCount && i < propItemList.Count; i++)
        {
            var cell = propItemList[i];
            // With fewer table rows than chests, the spare chests are hidden and get no click
            // handler.
            if (i >= rows.Count)
            {
                cell.Node.SetActive(false);
                continue;
            }
            var row = rows[i];
            cell.Node.Children[3].GetComponent<Label>()!.Text = row.activity_point.ToString(CultureInfo.InvariantCulture);
            cell.At(ChestX(row.activity_point), cell.Node.Rect.AnchoredPosition.Y);
            // A chest's right edge is its centre plus half its width as drawn, hence the
            // ChestScale factor.
            furthest = Math.Max(furthest, ChestX(row.activity_point) + TaskUi.ChestCell * ChestScale / 2);
            var pair = ItemIdList.ParseLongs(row.reward_item);
            if (pair.Count > 0) cell.SetData(pair[0].id, pair[0].value);
            // A chest already claimed gets only its mark. The others get a handler that checks the
            // points at the moment of the click, so it need not be attached again as points grow.
            if (claimed.Contains(row.id)) TaskUi.MarkClaimed(cell);
            else cell.AddClickListener((prop, count) => OnClickChest(cell, row, prop, count));
        }
        // The bar and its chests stand centred in the band: only a chest hanging past the bar's end moves them left.
        float shift = TaskUi.BandShift(furthest);
        // The top offsets repeat those used in Create, so this moves the bar and the chests
        // sideways only, and by the same amount.
        progressBar.Pin(Edge.Top, -shift, BarTop);
        _chests.Pin(Edge.Top, -shift, ChestsTop);
        // The day lists are still empty here, so the UpdateTips inside this call does nothing; the
        // dots are first set by the call at the end of this method.
        UpdatePoints(TaskType.Seven);
        EventManager.AddListener(this, TaskData.UpdateTaskEvent, payload =>
        {
            if (payload is TaskType type) UpdatePoints(type);
        });

        // open_day counts from 1 and the list from 0, so rows with open_day 3 land at index 2.
        // Rows outside 1 to 7 appear on no day.
        _sevenReward = Enumerable.Range(0, Days).Select(i => DataSource.dataConfig.task_seven.FindAll(r => r.open_day == i + 1)).ToList();
        int d = EventDay;
        for (int i = 0; i < Days; i++)
        {
            var button = layout.Children[i];
            if (i <= d) button.Children[1].SetActive(false);
            // The handler needs its own copy: a for loop has a single i, which would read 7 by the
            // time a button is clicked.
            int index = i;
            button.GetComponent<ButtonExt>()!.OnClick.AddListener(() => OnClickDay(index));
        }
        OnClickDay(d);
        UpdateTips();
    }

    /// <summary>
    /// Uses the same share of BarScale as the bar's progress, so both must keep one scale: 300
    /// points give a third in each.
    /// </summary>
    public static float ChestX(long points) => TaskUi.ChestX(points / BarScale);

    public int SelectedDayIndex => _day;

    /// <summary>The points of the claimed seven-day tasks, worked out afresh.</summary>
    public static long Points() => TaskRules.Seven().Where(l => l.State == TaskState.Award).Sum(l => l.points);

    public void UpdatePoints(TaskType type)
    {
        // The update event also carries other task types, such as power tasks, which add nothing
        // to these points.
        if (type != TaskType.Seven) return;
        long points = Points();
        progressBar.progress = points / BarScale;
        TaskUi.BarText(progressBar).Text = points.ToString(CultureInfo.InvariantCulture) + "/" + BarScale.ToString(CultureInfo.InvariantCulture);
        UpdateTips();
    }

    /// <summary>Shows a day's tasks, once the event has reached that day; a day still locked does nothing.</summary>
    public void OnClickDay(int index)
    {
        if (EventDay < index) return;
        _day = index;
        for (int i = 0; i < Days; i++)
            layout.Children[i].GetComponent<BorderRadius>()!.Color = i == index ? SelectedDay : OtherDay;
        // The list is replaced before the count is updated, since OnGridItem fills cells from
        // _currList; the scroll then returns to the top for the new day.
        _currList = _sevenReward[index];
        gridView.UpdateCount(_currList.Count);
        gridView.ScrollToIndex(0);
    }

    public void OnGridItem(int index, TaskItem cell)
    {
        if (index < _currList.Count) cell.SetData(_currList[index]);
    }

    /// <summary>The open days' dots, up to the first day still locked: a done task there not yet claimed.</summary>
    public void UpdateTips()
    {
        for (int i = 0; i < Days && i < _sevenReward.Count; i++)
        {
            var button = layout.Children[i];
            // Days unlock in order, so the first visible lock means the later days are locked too.
            if (button.Children[1].ActiveSelf) break;
            button.Children[2].SetActive(_sevenReward[i].Any(r => TaskLine.Of(r, TaskType.Seven).State == TaskState.Finish));
        }
    }

    /// <summary>
    /// Below the chest's points a click only shows the item. At or above them it pays once,
    /// provided the reward can be received; exactly 300 points are enough for a 300-point chest.
    /// </summary>
    void OnClickChest(PropItem cell, task_seven_chest row, item_list prop, long count)
    {
        if (Points() < row.activity_point)
        {
            GUIManager.Instance.OpenPropIntro(prop, count);
            return;
        }
        // The claimed ids are read again on each click, so a second click on the same chest finds
        // its id and pays nothing.
        var claimed = TaskRoutinely.ReadIds(PlayerData.Instance.TaskSevenReward);
        if (claimed.Contains(row.id) || !PropData.Instance.CanReceive(row.reward_item)) return;
        claimed.Add(row.id);
        PlayerData.Instance.TaskSevenReward = JsonMapper.Serialize(claimed);
        PropData.Instance.AddPropList(row.reward_item, 1);
        // Called after both the claimed id and the items are in place, so the update follows the
        // complete claim.
        ServerBridge.UpdateData();
        TaskUi.MarkClaimed(cell);
    }
}

/// <summary>The power tasks, in table order; each row redraws itself on its own claim.</summary>
public sealed class PowerTask : Component
{
    public GridView gridView = null!;
    List<task_power> _rows = new();

    public void Initialize()
    {
        // The table is used unfiltered, so a grid index is also the row's index in the table.
        _rows = DataSource.dataConfig.task_power;
        gridView.UpdateCount(_rows.Count);
    }

    public void OnGridItem(int index, TaskItem cell)
    {
        if (index < _rows.Count) cell.SetData(_rows[index]);
    }
}

/// <summary>The event's shop: the "qiri" rows of the exchange shop, paid in 仙玉.</summary>
public sealed class SevenRewardMall : Component
{
    /// <summary>
    /// Shop must match the type of the rows in shop_list. Currency decides only the count shown
    /// above the grid; what a purchase costs comes from each row through MallItem.Price.
    /// </summary>
    public const string Shop = "qiri", Currency = "item_xianyu";

    public PropCost propCost = null!;
    public GridView gridView = null!;
    public List<shop_list> _data = new();

    public static SevenRewardMall Create(string name)
    {
        var mall = Group(name, (660, 1080)).AddComponent<SevenRewardMall>();
        mall.Children(
            Column(8,
                Panel("currency", (260, 64), Palette.TitleBand, 32).Children(
                    mall.propCost = PropCost.Create("propCost", (220, 52))),
                mall.gridView = MallItem.Grid("gridView", (660, 980), mall.OnGridItem))
                .Pin(Edge.Top, 0, 18));
        return mall;
    }

    public void Initialize()
    {
        ShowCurrency();
        _data = DataSource.dataConfig.shop_list.FindAll(r => r.type == Shop);
        gridView.UpdateCount(_data.Count);
        // MallItem.OnClickBuy raises this event after a purchase and redraws its own row, so only
        // the held count needs refreshing here.
        EventManager.AddListener(this, MallKey.UpdateMall, _ => ShowCurrency());
    }

    // The other tabs pay 仙玉 too: the count is read again each time the shop comes into view.
    protected override void OnEnable()
    {
        // Create adds the component before it assigns propCost, so an enable in between has no
        // label to fill yet.
        if (propCost is not null) ShowCurrency();
    }

    void ShowCurrency() => MallItem.ShowCost(propCost, Currency, PropData.Instance.GetPropCountById(Currency));

    public void OnGridItem(int index, MallItem cell)
    {
        if (index < _data.Count) cell.SetData(_data[index]);
    }
}
