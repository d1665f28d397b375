using Angler.Kit.Util;

namespace Angler.Game.Tasks;

/// <summary>
/// One row of any of the five task tables, read alike by field name: its id, progress key, target, title,
/// where its go button leads, its rewards, and the points its claim is worth (activity or seven-day points).
/// </summary>
public sealed class TaskLine
{
    public TaskType type;
    public object row = null!;
    public string id = "", task_type = "", desc = "", go = "", reward_item = "";
    public long task_value, points;

    public static TaskLine Of(object row, TaskType type) => new()
    {
        type = type,
        row = row,
        id = QuillUtility.GetFieldValue(row, "id", ""),
        task_type = QuillUtility.GetFieldValue(row, "task_type", ""),
        task_value = QuillUtility.GetFieldValue(row, "task_value", 0L),
        desc = QuillUtility.GetFieldValue(row, "desc", ""),
        go = QuillUtility.GetFieldValue(row, "go", ""),
        reward_item = QuillUtility.GetFieldValue(row, "reward_item", ""),
        points = QuillUtility.GetFieldValue(row, type == TaskType.Seven ? "point" : "activity_point", 0L),
    };

    public TaskState State => TaskData.Instance.GetState(id, task_type, task_value);

    /// <summary>Progress and target by the completion rule: the two level tasks read the levels live as 0/1 or 1/1.</summary>
    public (long progress, long target) Progress => TaskData.Instance.GetProgress(id, task_type, task_value);

    public bool IsClaimed => TaskData.Instance.GetCount(id) == TaskData.Claimed;
}

/// <summary>What every task screen shares: the rows of each table, the titles, the scaled rewards and the claim.</summary>
public static class TaskRules
{
    public const string GoTaskEvent = "EventGoTask";
    public const string SpiritStones = "item_ziyuan_lingshi";
    public const string ProgressRed = "#ff0000";

    public static bool IsLevelTask(string taskType) => taskType is "xiulian_dengji" or "mijing_guan";

    public static IEnumerable<TaskLine> Mainly() => DataSource.dataConfig.task_main.Select(r => TaskLine.Of(r, TaskType.Mainly));
    public static IEnumerable<TaskLine> Daily() => DataSource.dataConfig.task_daily.Select(r => TaskLine.Of(r, TaskType.Daily));
    public static IEnumerable<TaskLine> Weekly() => DataSource.dataConfig.task_weekly.Select(r => TaskLine.Of(r, TaskType.Weekly));
    public static IEnumerable<TaskLine> Seven() => DataSource.dataConfig.task_seven.Select(r => TaskLine.Of(r, TaskType.Seven));
    public static IEnumerable<TaskLine> Power() => DataSource.dataConfig.task_power.Select(r => TaskLine.Of(r, TaskType.Power));

    /// <summary>The rows of the table a task type names.</summary>
    public static IEnumerable<TaskLine> Of(TaskType type) => type switch
    {
        TaskType.Mainly => Mainly(),
        TaskType.Daily => Daily(),
        TaskType.Weekly => Weekly(),
        TaskType.Seven => Seven(),
        _ => Power(),
    };

    /// <summary>Some row that is done and not yet claimed: the red-dot rule of every task list.</summary>
    public static bool AnyReady(IEnumerable<TaskLine> lines) => lines.Any(l => l.State == TaskState.Finish);

    /// <summary>
    /// A task of the type done and not claimed, the hub's and the tabs' red dot; a seven-day task only of a day the
    /// event has opened (its open_day at most days + 1). Other types have none.
    /// </summary>
    public static bool AnyReady(TaskType type) => type switch
    {
        TaskType.Daily => AnyReady(Daily()),
        TaskType.Weekly => AnyReady(Weekly()),
        TaskType.Seven => AnyReady(Seven().Where(l => ((task_seven)l.row).open_day <= Days + 1)),
        TaskType.Power => AnyReady(Power()),
        _ => false,
    };

    /// <summary>Days since the registration day, by the server clock's date (the registration day is 0).</summary>
    public static int Days => UserData.Instance.RegisterDays(SaveClock.Now());

    /// <summary>
    /// The row's title with its progress: a claimed row shows its target reached, a done one target/target, one
    /// in progress its progress in red.
    /// </summary>
    public static string Title(TaskLine line)
    {
        if (line.IsClaimed)
            return IsLevelTask(line.task_type) ? line.desc + "（1/1）" : line.desc + "（" + N(line.task_value) + "/" + N(line.task_value) + "）";
        var (progress, target) = line.Progress;
        return progress >= target
            ? line.desc + "（" + N(target) + "/" + N(target) + "）"
            : line.desc + "（<color=" + ProgressRed + ">" + N(progress) + "</color>/" + N(target) + "）";
    }

    /// <summary>The pairs of a reward list, spirit stones scaled by the current stage's price factor.</summary>
    public static List<(string id, long amount)> Rewards(string rewardItem)
    {
        var list = new List<(string, long)>();
        foreach (var (id, number) in ItemIdList.ParseLongs(rewardItem)) list.Add((id, Scaled(id, number)));
        return list;
    }

    /// <summary>
    /// Spirit stones times <c>price_para</c>, floored, in single precision as the tables mean it; the product is
    /// brought into 64 bits with a clamp, so a large reward never wraps round.
    /// </summary>
    public static long Scaled(string id, long number)
    {
        if (id != SpiritStones) return number;
        float product = number * (PlayerData.CurrBattleData?.price_para ?? 1);
        return ToLong(MathF.Floor(product));
    }

    public static long ToLong(float value) =>
        float.IsNaN(value) ? 0 : value >= long.MaxValue ? long.MaxValue : value <= long.MinValue ? long.MinValue : (long)value;

    /// <summary>
    /// Pays a done row once: refused, with the mailbox's toast, when what does not fit the bag would meet a full
    /// mailbox; otherwise the row is marked claimed and every scaled reward goes into the bag with its toast.
    /// </summary>
    public static bool Pay(TaskLine line)
    {
        if (line.IsClaimed) return false;
        var rewards = Rewards(line.reward_item);
        if (!PropData.Instance.CanReceive(rewards)) return false;
        TaskData.Instance.SetCount(line.id, TaskData.Claimed);
        using (PropData.Instance.Changes())
            foreach (var (id, amount) in rewards) PropData.Instance.AddProp(id, amount, 0, true);
        return true;
    }

    static string N(long value) => value.ToString(CultureInfo.InvariantCulture);
}
