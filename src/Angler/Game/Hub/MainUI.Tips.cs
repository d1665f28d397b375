using Angler.Game.Tasks;

namespace Angler.Game.Hub;

// The hub's red dots, and the task checks the task and seven-day screens share with it.
public sealed partial class MainUI
{
    /// <summary>A daily task done and not claimed; static, so the task screen's tabs work without the hub.</summary>
    public static bool IsDailyTips() => TaskRules.AnyReady(TaskType.Daily);

    public static bool IsWeeklyTips() => TaskRules.AnyReady(TaskType.Weekly);

    /// <summary>A seven-day task of a day the event has opened (its open_day at most days + 1), done and not claimed.</summary>
    public static bool IsSevenTips() => TaskRules.AnyReady(TaskType.Seven);

    public static bool IsPowerTips() => TaskRules.AnyReady(TaskType.Power);

    public void UpdateUpgradeTips() => btnUpgrade.ActiveTips(btnUpgrade.IsUnlock && DataSource.IsUpgradeTips());

    public void UpdateRelicTips() => btnRelic.ActiveTips(btnRelic.IsUnlock && IsRelicTips());

    /// <summary>A relic in the bag that would rise above the one enshrined in its place (or fill an empty place).</summary>
    public static bool IsRelicTips()
    {
        var config = DataSource.dataConfig;
        var bag = PropData.Instance.GetProps();
        var relics = RelicData.Instance;
        foreach (var tab in config.relic_tab)
            foreach (var entry in config.relic_list)
            {
                if (entry.tab_id != tab.id) continue;
                foreach (var cell in bag)
                    if (cell.propId == entry.relic_id && relics.IsRise(entry.tab_id, entry.relic_id, cell.ratio) == 1) return true;
            }
        return false;
    }

    public void UpdateTaskTips() => btnTask.ActiveTips(IsDailyTips() || IsWeeklyTips());

    public void UpdateSevenTips()
    {
        if (btnSevenReward.Node.ActiveSelf) btnSevenReward.ActiveTips(IsSevenTips());
    }

    public void UpdateBookTips() => btnBook.ActiveTips(btnBook.IsUnlock && IsBookTips());

    /// <summary>A learned book whose next level the insight pays for, or an unlearned one whose book is in the bag.</summary>
    public static bool IsBookTips()
    {
        var config = DataSource.dataConfig;
        long xinde = PropData.Instance.GetXinDe();
        for (int type = 1; type <= 3; type++)
            foreach (var book in config.book)
            {
                if (book.type != type) continue;
                int level = BookData.Instance.GetLevel(book.id);
                if (level > 0)
                {
                    var next = config.book_level.Find(r => r.book_id == book.id && r.level == level + 1);
                    if (next is null) continue;
                    var cost = ItemIdList.ParseLongs(next.cost_item);
                    if (cost.Count > 0 && cost[0].value <= xinde) return true;
                }
                else
                {
                    var first = config.book_level.Find(r => r.book_id == book.id && r.level == 1);
                    var cost = first is null ? [] : ItemIdList.ParseLongs(first.cost_item);
                    if (cost.Count > 0 && PropData.Instance.GetPropById(cost[0].id) is not null) return true;
                }
            }
        return false;
    }

    public void UpdateArenaTips() => btnArena.ActiveTips(DataSource.ArenaTips());

    /// <summary>
    /// The world menu's dots: the area's at once, the alchemy's when its answer comes (never waited for); both only
    /// while the world button is open. The world button shows a dot while any of the three does.
    /// </summary>
    public void UpdateWorldMenuTips()
    {
        if (btnWorld.IsUnlock)
        {
            DataSource.AlchemyTips(this, tips =>
            {
                if (!IsAlive) return;
                btnAlchemy.ActiveTips(tips);
                UpdateWorldTips();
            });
            btnArea.ActiveTips(DataSource.AreaTips());
        }
        UpdateWorldTips();
    }

    public void UpdateWorldTips() => btnWorld.ActiveTips(btnAlchemy.IsTips() || btnArea.IsTips() || btnArena.IsTips());
}
