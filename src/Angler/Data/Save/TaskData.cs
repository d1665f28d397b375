using Angler.Kit.Config;

namespace Angler.Data.Save;

/// <summary>Payload of "UpdateTask": which table moved.</summary>
public enum TaskType
{
    Mainly = 0,
    Daily = 1,
    Weekly = 2,
    Seven = 3,
    Power = 4,
}

public enum TaskState
{
    Progress = 0,
    Finish = 1,
    Award = 2,
}

/// <summary>
/// Progress of every task (and the done marks of field orders and invitation rewards): id to value,
/// -1 once claimed. <see cref="UpdateTask"/> is the one progress hook features call.
/// </summary>
public sealed class TaskData : LocalStorage<TaskData>
{
    public const long Claimed = -1;
    public const string UpdateTaskEvent = "UpdateTask";

    readonly Dictionary<string, long> _localStorage;

    public TaskData() => _localStorage = Initialize<Dictionary<string, long>>();

    public long GetCount(string id) => _localStorage.TryGetValue(id, out var value) ? value : 0;

    /// <summary>Adds to or sets a value; a claim mark (-1) is always stored as it is.</summary>
    public void SetCount(string id, long value, bool isAdd = true)
    {
        if (_localStorage.TryGetValue(id, out var old) && isAdd && value != Claimed)
            value = old + value;
        _localStorage[id] = value;
        Save(_localStorage);
    }

    /// <summary>
    /// Whether a task is claimed, done or in progress. The realm-level and stage tasks are read live
    /// from the levels; every other task compares its counter with the target.
    /// </summary>
    public TaskState GetState(string taskId, string taskType, long taskValue)
    {
        if (GetCount(taskId) == Claimed)
            return TaskState.Award;
        var (progress, target) = GetProgress(taskId, taskType, taskValue);
        return progress >= target
            ? TaskState.Finish
            : TaskState.Progress;
    }

    /// <summary>
    /// The progress and target a task shows: live tasks show 0/1 or 1/1; others their counter over
    /// <paramref name="taskValue"/>. A claimed counter task shows its target reached.
    /// </summary>
    public (long progress, long target) GetProgress(string taskId, string taskType, long taskValue)
    {
        switch (taskType)
        {
            case "xiulian_dengji":
                return (PlayerData.Instance.PlayerLevel >= taskValue ? 1 : 0, 1);
            case "mijing_guan":
                return (PlayerData.Instance.BattleLevel > taskValue ? 1 : 0, 1);
            default:
                var count = GetCount(taskId);
                return (count == Claimed ? taskValue : count, taskValue);
        }
    }

    /// <summary>Done and not yet claimed: the rule every task dot and list uses.</summary>
    public bool IsReadyToClaim(string taskId, string taskType, long taskValue) =>
        GetState(taskId, taskType, taskValue) == TaskState.Finish;

    /// <summary>Reports progress of a key to every task table; resets daily and weekly tasks first.</summary>
    public void UpdateTask(string taskType, long value, bool isAdd = true, string? condition = null)
    {
        ResetTask();
        UpdateTaskMainly(taskType, value, isAdd, condition);
        UpdateTaskDaily(taskType, value, isAdd, condition);
        UpdateTaskWeekly(taskType, value, isAdd, condition);
        UpdateTaskPower(taskType, value, isAdd, condition);
        UpdateTaskSeven(taskType, value, isAdd, condition);
    }

    public void UpdateTaskMainly(string taskType, long value, bool isAdd = true, string? condition = null)
    {
        var counted = false;
        foreach (var row in DataSource.dataConfig.task_main)
        {
            if (row.task_type != taskType || !Counts(row.id, row.task_condition, condition))
                continue;
            if (row.pre_task.Length > 0 && GetCount(row.pre_task) != Claimed)
                continue;
            SetCount(row.id, value, isAdd);
            counted = true;
        }
        if (counted)
            EventManager.TriggerEvent(UpdateTaskEvent, TaskType.Mainly);
    }

    public void UpdateTaskDaily(string taskType, long value, bool isAdd = true, string? condition = null)
    {
        foreach (var row in DataSource.dataConfig.task_daily)
            if (row.task_type == taskType && Counts(row.id, row.task_condition, condition))
                SetCount(row.id, value, isAdd);
    }

    public void UpdateTaskWeekly(string taskType, long value, bool isAdd = true, string? condition = null)
    {
        foreach (var row in DataSource.dataConfig.task_weekly)
            if (row.task_type == taskType && Counts(row.id, row.task_condition, condition))
                SetCount(row.id, value, isAdd);
    }

    public void UpdateTaskPower(string taskType, long value, bool isAdd = true, string? condition = null)
    {
        foreach (var row in DataSource.dataConfig.task_power)
            if (row.task_type == taskType && Counts(row.id, row.task_condition, condition))
                SetCount(row.id, value, isAdd);
    }

    // Seven-day rows count whether or not their day has come.
    public void UpdateTaskSeven(string taskType, long value, bool isAdd = true, string? condition = null)
    {
        foreach (var row in DataSource.dataConfig.task_seven)
            if (row.task_type == taskType && Counts(row.id, row.task_condition, condition))
                SetCount(row.id, value, isAdd);
    }

    bool Counts(string id, string rowCondition, string? condition) =>
        GetCount(id) != Claimed && (rowCondition.Length == 0 || rowCondition == condition);

    /// <summary>
    /// On the first call of a new day, daily tasks return to 0 and the login is counted; on the first of
    /// a new week, weekly tasks return to 0. The dates are stored before the login report, which calls
    /// back in here.
    /// </summary>
    public void ResetTask()
    {
        var player = PlayerData.Instance;
        var today = SaveClock.Today;
        if (player.TaskDailyDate != today)
        {
            player.TaskDailyDate = today;
            player.TaskDailyReward = "";
            ZeroIdsContaining("daily");
            UpdateTask("denglu", 1);
        }
        var week = SaveClock.Week;
        if (player.TaskWeeklyDate != week)
        {
            player.TaskWeeklyDate = week;
            player.TaskWeeklyReward = "";
            ZeroIdsContaining("weekly");
        }
        Save(_localStorage);
    }

    void ZeroIdsContaining(string word)
    {
        foreach (var id in _localStorage.Keys.ToList())
            if (id.Contains(word, StringComparison.Ordinal))
                _localStorage[id] = 0;
    }
}
