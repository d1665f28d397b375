/*
 * Builds the world the battle tests run in. The constructor fills the configuration tables of the
 * save that the base class supplies, and a test then adjusts those rows before it opens a screen.
 * The two sides get their numbers by different routes: PlayerStats writes into the shared
 * attribute rows, while Enemy fills an Entity of its own. Fight passes that entity to the screen
 * manager and pins the random draw, so a fight runs the same way each time. Standing and IsOpen
 * then look under the manager's normal canvas for what is open.
 */
using Angler.Game.Battle;
using Angler.Tests.Widgets;

namespace Angler.Tests.Battles;

/// <summary>
/// The screen manager over a fresh save with the fifteen battle attributes (all 0 unless a test sets the
/// player's), a one-second attack interval, a monster of plain numbers and a few stages.
/// </summary>
public class BattleTest : GameUiTest
{
    public static readonly string[] BattleIds =
    [
        "battle_qixue", "battle_gongji", "battle_fangyu", "battle_sudu", "battle_mingzhong", "battle_shanbi", "battle_baoji",
        "battle_baojishanghai", "battle_kangbao", "battle_lianji", "battle_kanglianji", "battle_fanji", "battle_kangfanji",
        "battle_xixue", "battle_kangxixue",
    ];

    protected BattleTest()
    {
        var config = Save.Config;
        foreach (var id in BattleIds)
            config.attribute.Add(new attribute { id = id, name = id, type = "battle", power = 1, show = 1, value_type = id == "battle_qixue" ? 0 : 1 });
        // FindAll makes a new list over the same row objects, so a base value that PlayerStats
        // sets later shows through this list too.
        DataSource.BattleAttrList = config.attribute.FindAll(a => a.type == "battle");
        // A test that needs another interval overwrites this row as game_config[0], so it has to
        // stay the first one.
        config.game_config.Add(new game_config { id = Battle.IntervalKey, config = "1" });
        config.monster_template.Add(new monster_template { id = "m1", name = "水鬼", pic = "", scale = "0,0.6,1.5", battle_qixue = 100, battle_gongji = 10, battle_sudu = 50 });
        config.level_correction.Add(new level_correction { id = "lc_1", level = 1, battle_qixue = 1, battle_gongji = 1, battle_sudu = 1 });
        config.level_correction.Add(new level_correction { id = "lc_2", level = 2, battle_qixue = 2, battle_gongji = 2, battle_sudu = 1 });
        config.item_list.Add(new item_list { id = "item_a", name = "item_a", stacked = 1 });
        config.item_list.Add(new item_list { id = "item_b", name = "item_b", stacked = 1 });
        config.item_list.Add(new item_list { id = "item_cailiao_1", name = "玄铁", stacked = 1 });
        config.item_list.Add(new item_list { id = "item_xianwuling", name = "斗法令", stacked = 1 });
        UserData.Instance.Name = "小渔";
    }

    public override void Dispose()
    {
        // The bridge is reset through a static call, so its state would otherwise outlive this
        // test and reach the next.
        Angler.Data.Server.ServerBridge.ResetState();
        base.Dispose();
    }

    /// <summary>Gives the player totals through the attributes' base values.</summary>
    protected void PlayerStats(params (string Id, float Value)[] stats)
    {
        // Values replace the old base value rather than add to it, and an id outside BattleIds
        // finds no row and throws.
        foreach (var (id, value) in stats)
            Save.Config.attribute.Find(a => a.id == id)!.base_value = value;
    }

    protected static Entity Enemy(params (string Id, float Value)[] stats)
    {
        var enemy = new Entity { name = "敌" };
        foreach (var (id, value) in stats) enemy.Set(id, value);
        return enemy;
    }

    /// <summary>Opens a fight against <paramref name="enemy"/>, every draw answered by <paramref name="draw"/> (0.99: nothing fires).</summary>
    protected Battle Fight(Entity enemy, int seconds = 30, float draw = 0.99f, BattleType type = BattleType.Fish)
    {
        // A draw of 0.99 still lets a chance of 1 fire, which the counter and dodge tests rely on.
        return Manager.Open<Battle>(battle =>
        {
            battle.random = () => draw;
            battle.SetEnemyData(enemy, "");
            battle.Initialize(type, "第1章 第1关", seconds);
        });
    }

    /// <summary>Stages in order from 1; each (chapter, level) one row, rewards "item_a,order".</summary>
    protected void Stages(params (long Chapter, long Level)[] stages)
    {
        var rows = Save.Config.main_level;
        // A second call replaces the stages of the first. Passing (1,1), (1,2), (2,1) makes the
        // third row stage_3 with reward "item_a,3".
        rows.Clear();
        long order = 0;
        foreach (var (chapter, level) in stages)
        {
            order++;
            rows.Add(new main_level
            {
                id = "stage_" + order, order = order, chapter = chapter, level = level, monster_id = "m1", monster_level = 1, fight_time = 30,
                unlock_times = 2, map_id = "map_1", price_para = 1, level_reward = "item_a," + order,
            });
        }
    }

    protected static long Held(string id) => PropData.Instance.GetPropCountById(id);

    /// <summary>The open screen of that type, once it stands.</summary>
    protected T Standing<T>() where T : Component
    {
        T? found = null;
        // If the wait ends without a match, found is still null and the caller receives null
        // despite the return type.
        Host.RunUntil(() => (found = Manager.canvasNormal.GetComponentsInChildren<T>().FirstOrDefault(s => s.IsAlive)) is not null, 2);
        return found!;
    }

    protected bool IsOpen<T>() where T : Component => Manager.canvasNormal.GetComponentsInChildren<T>().Any(s => s.IsAlive && !s.Node.IsDestroyed);
}
