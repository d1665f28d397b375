using System.Text.Json;
using Angler.Engine.Tweening;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Farm;

/// <summary>The orders and the reward queue of the board, its level bar and its tutorial.</summary>
public sealed partial class FarmScene
{
    public const int MainOrder = 1, DailyOrder = 2;
    public const float TakeSeconds = 0.5f;
    public const string GuideStep0 = "farm_0", GuideStep1 = "farm_1", GuideStep2 = "farm_2", GuideStep3 = "farm_3";
    public const string Guide0Tips = "拖拽一个元素到相同元素身上\n就能合成高级元素！\n我们来拖拽这个<color=#05A602>[核桃]</color>";
    public const string Guide1Tips = "有土壤的元素是不能移动的，\n但可以用来合成！";
    public const string Guide2Tips = "合成了需要的<color=#05A602>桃子</color>，\n点击<color=#05A602>[完成]</color>订单吧！";
    public const string Guide3Tips = "奖励领取到了，\n点击放到灵田里吧";

    public const string RewardCardName = "taskReward";

    readonly List<field_order> _taskData = new();
    FarmTaskReward? _taskReward;

    /// <summary>Today's visible orders, main orders first.</summary>
    public IReadOnlyList<field_order> Orders => _taskData;
    public FarmTaskReward? RewardCard => _taskReward is { IsAlive: true } ? _taskReward : null;

    public static bool IsCompleted(string orderId) => TaskData.Instance.GetCount(orderId) == TaskData.Claimed;

    // ---- orders ----

    /// <summary>Rebuilds the visible orders (drawing today's daily ones on a new day) and adds the cards missing from the strip.</summary>
    public void UpdateTaskData(object? _)
    {
        _taskData.Clear();
        var orders = DataSource.dataConfig.field_order;
        foreach (var row in orders)
            if (row.type == MainOrder && !IsCompleted(row.id) && (row.pre_order.Length == 0 || IsCompleted(row.pre_order)))
                _taskData.Add(row);
        foreach (var id in TodaysDailyOrders())
        {
            var row = orders.Find(o => o.id == id);
            if (row is null)
            {
                ContentErrors.ReportOnce("field_order has no row " + id);
                continue;
            }
            if (!IsCompleted(row.id)) _taskData.Add(row);
        }
        foreach (var row in _taskData)
        {
            if (layoutTask.Find(row.id) is { IsAlive: true }) continue;
            var card = Templates.Instantiate<FarmTaskItem>(layoutTask);
            card.Node.Name = row.id;
            card.Init(row);
        }
    }

    // The first look of a new day draws its daily orders from the pool of the farm level and stores them.
    static List<string> TodaysDailyOrders()
    {
        var player = PlayerData.Instance;
        var today = SaveClock.Today;
        if (player.FarmTaskDate == today) return ReadOrderList(player.FarmTaskList);
        player.FarmTaskDate = today;
        player.FarmTaskList = "";
        TaskData.Instance.ResetTask();
        var drawn = new List<string>();
        var levels = DataSource.dataConfig.field_level;
        int level = player.FarmLevel;
        if (level >= 0 && level < levels.Count && levels[level].daily_order_id.Length > 0)
        {
            var row = levels[level];
            var pool = row.daily_order_id.Split('|', StringSplitOptions.RemoveEmptyEntries);
            var random = QuillUtility.Random;
            // A day asking for more orders than the pool holds gets the whole pool.
            int count = (int)Math.Clamp(row.daily_order_num, 0, pool.Length);
            drawn.AddRange(pool.Select(id => (id, key: random.Next())).OrderBy(p => p.key).Take(count).Select(p => p.id));
        }
        player.FarmTaskList = JsonSerializer.Serialize(drawn);
        return drawn;
    }

    static List<string> ReadOrderList(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<List<string>>(text) ?? new();
        }
        catch (JsonException)
        {
            KitLog.Error("FarmTaskList is not a list of order ids; today shows no daily orders");
            return new();
        }
    }

    /// <summary>Shows or hides the order mark on the listed cells.</summary>
    public void ActiveTileDone(List<int> list, bool active)
    {
        foreach (var index in list)
            if (index >= 0 && index < _gridList.Count) _gridList[index].farmTile.ActiveDone(active);
    }

    /// <summary>
    /// Takes one free element <paramref name="propId"/> (the first in cell order) off the board for an order: the cell
    /// empties at once and a copy of the element flies to <paramref name="position"/>; false when there is none.
    /// </summary>
    public bool TakeTile(string propId, Vector2 position, Action? callback)
    {
        var grid = _gridList.Find(g => g.farmTile.GetState() == FarmTile.Free && g.farmTile.GetPropId() == propId);
        if (grid is null) return false;
        var tile = grid.farmTile;
        var icon = tile.GetIcon();
        var copy = Image("flyIcon", (icon.Rect.Width, icon.Rect.Height), icon.Sprite).NoRaycast().Under(flyLayer);
        copy.Node.Position = icon.Node.Position;
        tile.ResetFarm();
        FarmData.Instance.Save();
        if (_currGrid == grid)
        {
            tile.SetSelect(false);
            _currGrid = null;
            ShowInfo();
        }
        copy.Node.TweenMove(position, TakeSeconds).OnComplete(() =>
        {
            callback?.Invoke();
            Node.Destroy(copy.Node);
        });
        return true;
    }

    // ---- the reward queue ----

    void RefreshReward()
    {
        if (FarmRewardData.Instance.GetCount() == 0) return;
        CreateTaskReward();
        RewardCard?.UpdateReward();
    }

    /// <summary>The reward card, first in the order strip, while the queue holds elements.</summary>
    public void CreateTaskReward()
    {
        if (FarmRewardData.Instance.GetCount() == 0 || RewardCard is not null) return;
        _taskReward = Templates.Instantiate<FarmTaskReward>(layoutTask);
        _taskReward.Node.Name = RewardCardName;
        _taskReward.Node.SetAsFirstSibling();
        LayoutRebuilder.ForceRebuildLayoutImmediate(layoutTask.Rect);
        if (!NewbieGuideData.Instance.IsFinishGuide(GuideStep3)) ShowGuide(_taskReward.Node.Rect, Guide3Tips).ActionArrow(new(20, 0), Vector2.Zero);
    }

    /// <summary>Places the first queued element on the board; false (and nothing taken) when the board is full.</summary>
    public bool IssueTaskReward()
    {
        var rewards = FarmRewardData.Instance;
        if (rewards.GetCount() == 0 || !CreateTile(rewards.GetFirst())) return false;
        rewards.RemoveReward();
        if (rewards.GetCount() == 0 && RewardCard is { } card)
        {
            Node.Destroy(card.Node);
            _taskReward = null;
        }
        return true;
    }

    /// <summary>Puts a reward element on the first empty cell, flying from the reward card; false when none is empty.</summary>
    public bool CreateTile(string id)
    {
        var grid = _gridList.Find(g => g.farmTile.IsEmpty());
        if (grid is null) return false;
        var tile = grid.farmTile;
        tile.Init(id);
        tile.Node.SetAsLastSibling();
        if (RewardCard is { } card) tile.Node.Position = card.Node.Position;
        Fly(tile, grid.GetPosition(), null);
        EventManager.TriggerEvent(FarmKey.UpdateTask);
        FarmData.Instance.Save();
        return true;
    }

    // ---- the level bar ----

    /// <summary>The board's level bar, and the hint that a level-up is ready.</summary>
    public void ShowLevel()
    {
        var (cur, next) = FarmLevel.ShowBar(textLevel, progressBar, textExp);
        goLevelTips.SetActive(next != -1 && cur >= next);
    }

    // ---- the tutorial ----

    /// <summary>The tutorial overlay pointing at <paramref name="target"/>; an overlay already shown goes first.</summary>
    public FarmGuide ShowGuide(RectTransform target, string tips)
    {
        FarmGuide.Close();
        return GUIManager.Instance.Open<FarmGuide>(guide => guide.Init(target, tips));
    }

    // The first two merges of the seeding visit lead from one tutorial step to the next.
    void GuideAfterMerge()
    {
        if (!_isGuide) return;
        var guide = NewbieGuideData.Instance;
        if (!guide.IsFinishGuide(GuideStep0))
        {
            FarmGuide.Close();
            guide.FinishGuide(GuideStep0);
            ShowGuide(rtGuide1, Guide1Tips).ActionArrow(new(50, 40), new(0, -100));
        }
        else if (!guide.IsFinishGuide(GuideStep1))
        {
            FarmGuide.Close();
            guide.FinishGuide(GuideStep1);
            LayoutRebuilder.ForceRebuildLayoutImmediate(layoutTask.Rect);
            if (layoutTask.Children.FirstOrDefault(c => c.IsAlive) is { } first) ShowGuide(first.Rect, Guide2Tips).ActionArrow(new(20, 0), Vector2.Zero);
        }
    }
}
