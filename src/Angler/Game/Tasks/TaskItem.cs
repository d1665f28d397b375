using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Tasks;

/// <summary>
/// A task row of any task list: its title with the progress, its reward cells, and one of three states: a go
/// button while in progress (when the row leads somewhere), a claim button once done, the claimed mark after.
/// </summary>
public sealed class TaskItem : Component
{
    public const float Width = 640, Height = 150, RewardCell = 76;
    const float StateInset = 25;

    public Label title = null!;
    /// <summary>The reward cells; the first child is the template cell, kept out of sight.</summary>
    public Node layout = null!;
    /// <summary>The go button, the claim button and the claimed mark, in that order.</summary>
    public List<Node> stateList = new();
    public TaskType _taskType;
    public task_main? _taskMainlyData;
    public task_daily? _taskDailyData;
    public task_weekly? _taskWeeklyData;
    public task_seven? _taskSevenData;
    public task_power? _taskPowerData;

    TaskLine? _line;

    public TaskLine? Line => _line;

    /// <summary>The row to copy into a list; it stays out of sight under its list.</summary>
    public static Node Cell()
    {
        TaskItem item = null!;
        var cell = Panel("TaskItem", (Width, Height), Palette.TitleBand, Palette.RadiusMedium).Add(out item);
        cell.Children(
            item.title = Text("title", "", Palette.SmallSize, Palette.Ink, (440, 40), HorizontalAlign.Left).Pin(Edge.TopLeft, 10, 13),
            Row(10, PropItem.Cell("template", RewardCell).Active(false)).Align(Alignment.MiddleLeft).Pin(Edge.Left, 20, -24)
                .With(row => item.layout = row.Node),
            // One of the three shows, in the same place: go, claim, or claimed.
            Button("btnGo", "前往", (150, 64), Palette.Cancel).Pin(Edge.Right, StateInset, -10).Active(false).With(b => item.stateList.Add(b.Node)),
            Button("btnGet", "领取", (150, 64)).Pin(Edge.Right, StateInset, -10).Active(false).With(b => item.stateList.Add(b.Node)),
            Text("goClaimed", "已领取", Palette.BodySize, Palette.InkSoft, (150, 64)).Pin(Edge.Right, StateInset, -10).Active(false).With(t => item.stateList.Add(t.Node)));
        return cell.Node;
    }

    public void SetData(task_main row) => Show(_taskMainlyData = row, TaskType.Mainly);
    public void SetData(task_daily row) => Show(_taskDailyData = row, TaskType.Daily);
    public void SetData(task_weekly row) => Show(_taskWeeklyData = row, TaskType.Weekly);
    public void SetData(task_seven row) => Show(_taskSevenData = row, TaskType.Seven);
    public void SetData(task_power row) => Show(_taskPowerData = row, TaskType.Power);

    void Show(object row, TaskType type)
    {
        _taskType = type;
        _line = TaskLine.Of(row, type);
        // A copied row answers for itself, not for the row it was copied from.
        Bind(0, OnClickGo);
        Bind(1, OnClickGet);

        var template = layout.Children[0];
        foreach (var cell in layout.Children.ToArray())
            if (cell != template) Node.DestroyImmediate(cell);

        title.Text = TaskRules.Title(_line);
        SetState(_line.State);

        foreach (var (id, amount) in TaskRules.Rewards(_line.reward_item))
        {
            var cell = Node.Instantiate(template, layout);
            cell.Name = "reward";
            cell.SetActive(true);
            var prop = cell.GetComponent<PropItem>()!;
            if (prop.Icon is { } icon) icon.Enabled = true;
            prop.SetData(id, amount);
            prop.AddPrpIntro();
        }
    }

    void Bind(int state, Action onClick)
    {
        if (stateList[state].GetComponent<ButtonExt>() is not { } button) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
    }

    /// <summary>Shows the object of the state; in progress the go button only when the row leads somewhere.</summary>
    public void SetState(TaskState state)
    {
        for (int i = 0; i < stateList.Count; i++) stateList[i].SetActive(i == (int)state);
        if (state == TaskState.Progress && _line?.go.Length == 0) stateList[0].SetActive(false);
    }

    public void OnClickGo()
    {
        if (_line is null) return;
        EventManager.TriggerEvent(TaskRules.GoTaskEvent, _line.go);
    }

    /// <summary>Claims a done row: refused with a full bag, or when its overflow would meet a full mailbox.</summary>
    public void OnClickGet()
    {
        if (_line is null || _line.State != TaskState.Finish) return;
        if (PropData.Instance.IsFull(true)) return;
        if (!TaskRules.Pay(_line)) return;
        title.Text = TaskRules.Title(_line);
        SetState(TaskState.Award);
        EventManager.TriggerEvent(TaskData.UpdateTaskEvent, _taskType);
    }
}
