/*
 * Builds the tables and the starting state that the realm, rod, ship and skin screen tests share.
 * The constructor adds attributes first, then realms, rod and ship levels and skins, and only then
 * lets PlayerData pick its current rows. Encounters are written to a list instead of being opened,
 * while the next-day gift is registered for real, so tests can look for it on the canvas. The
 * static helpers change and read the same singletons the screens use: bag, wallet, tips and
 * events. Expected numbers in the derived tests are sums over these rows, so a changed row changes
 * them too.
 */
using Angler.Game;
using Angler.Game.Rewards;
using Angler.Game.Widgets;
using Angler.Tests.Widgets;

namespace Angler.Tests.Cultivation;

/// <summary>
/// The screen manager over a small set of realm, rod, ship, skin and recast tables: three battle attributes
/// listed on the realm screen (and one that is not), four realms, four rod and ship levels, a few skins of
/// every kind. Every screen another feature owns is recorded instead of opened.
/// </summary>
public abstract class CultivationTest : GameUiTest
{
    public const string Rod = "item_cailiao_1", RodRare = "item_cailiao_3", Ship = "item_cailiao_2", ShipRare = "item_cailiao_4";
    public const string Jade = "item_xianyu";

    /// <summary>
    /// Filled by the encounter hook as "event " plus the id, in the order of the calls.
    /// </summary>
    protected readonly List<string> Opened = new();

    protected CultivationTest()
    {
        var c = Save.Config;
        Battle("battle_gongji", "攻击", power: 2, priority: 1);
        Battle("battle_qixue", "气血", power: 1, priority: 2);
        Battle("battle_fangyu", "防御", power: 1, priority: 3);
        // Has show 0, so it must stay off the realm screen although its priority lies between two
        // listed attributes.
        Battle("battle_sudu", "速度", power: 0, priority: 4, show: 0);
        c.attribute.Add(new attribute { id = "other_yuganqiangdu", name = "鱼竿强度", type = "other", power = 1 });
        c.attribute.Add(new attribute { id = "other_yidongsudu", name = "移动速度", type = "other", value_type = 1, power = 100 });
        c.attribute.Add(new attribute { id = "battle_baoji", name = "暴击", type = "battle", value_type = 1, power = 100, show = 1, priority = 5 });

        // The years and stones in a row are the price of leaving that level: going from 1 to 2
        // takes 2 years and 100 stones. Attack stays at 10 in the second row, which lets a test
        // see that an unchanged attribute gets no toast.
        c.player_level.Add(Realm(1, "练气", "一层", life: 2, stones: 100, qixue: 100, gongji: 10, fangyu: 5));
        c.player_level.Add(Realm(2, "练气", "二层", life: 3, stones: 200, qixue: 150, gongji: 10, fangyu: 8));
        // Costs nothing, so the step to level 4 leaves the player's age as it was.
        c.player_level.Add(Realm(3, "筑基", "初期", life: 0, stones: 0, qixue: 200, gongji: 12, fangyu: 8));
        c.player_level.Add(Realm(4, "筑基", "中期", life: 0, stones: 0, qixue: 260, gongji: 14, fangyu: 9));
        c.player_level_show.Add(new player_level_show { realm = "练气", level = 1 });
        c.player_level_show.Add(new player_level_show { realm = "筑基", level = 3 });

        foreach (var id in new[] { Rod, RodRare, Ship, ShipRare, Jade }) Save.Item(id);
        for (int level = 1; level <= 4; level++)
        {
            // Level 2 needs two materials, and level 4 has no price because it is the last.
            string cost = level switch { 1 => Rod + ",3", 2 => Rod + ",5|" + RodRare + ",1", 3 => Rod + ",4", _ => "" };
            // The integer division level / 3 gives show_order 0 for levels 1 and 2, and 1 for
            // levels 3 and 4. Defence drops from 2 to 0 at level 4, so one upgrade has a loss to
            // show.
            c.rod_level.Add(new rod_level
            {
                id = "rod_" + level, real_level = level, show_order = level / 3, show_level = level, advance = level == 2 ? 1 : 0, cost_item = cost,
                other_yuganqiangdu = 10 * level, battle_qixue = 20 * level, battle_gongji = 5 * level, battle_fangyu = level == 4 ? 0 : 2,
            });
            // Reuses the rod's price with the materials swapped: level 2 costs five of
            // item_cailiao_2 and one of item_cailiao_4. Speed starts at 0 and grows by 0.01 a
            // level.
            c.ship_level.Add(new ship_level
            {
                id = "ship_" + level, real_level = level, show_order = 0, show_level = level, cost_item = cost.Replace(Rod, Ship).Replace(RodRare, ShipRare),
                other_yidongsudu = 0.01f * (level - 1), battle_qixue = 15 * level,
            });
        }

        Skin("head_101", 1, "0", tab: "tab_a");
        Skin("head_102", 1, "0", tab: "tab_a");
        Skin("head_103", 1, "3", "5", tab: "tab_b", pictures: ("icon/skin/head_103_boy", "icon/skin/head_103_girl"));
        Skin("head_108", 1, "999", dec: "敬请期待", tab: "tab_b");
        c.head_tab.Add(new head_tab { id = "tab_a", name = "默认" });
        c.head_tab.Add(new head_tab { id = "tab_b", name = "珍藏" });
        Skin("frame_1", 2, "0");
        Skin("frame_2", 2, "0", attr: "battle_qixue,50");
        Skin("clothes_1", 3, "0");
        // Carries two attributes, one plain and one a percentage, in a single string parted by a
        // bar.
        Skin("clothes_2", 3, "4", Jade + ",3", "持有3仙玉解锁", "battle_qixue,300|battle_baoji,0.05");
        Skin("clothes_3", 3, "999", dec: "敬请期待");
        Skin("rod_1", 4, "0");
        Skin("rod_2", 4, "4", RodRare + ",2", "持有2灵竹解锁", "other_yuganqiangdu,5");
        Skin("ship_1", 5, "0");
        Skin("ship_2", 5, "3", "1", "观看1次视频解锁");

        // Comes after the tables are filled, since the current rows are looked up in them.
        PlayerData.Instance.SetCurrentRows();
        ResData.Instance.Age = 16;
        // Marks the guide step as done, so that its arrow does not stand over the screens; the
        // guide test takes this back.
        NewbieGuideData.Instance.FinishGuide("xiulian_3");
        GameHooks.Fishing.OpenEncounter = id => Opened.Add("event " + id);
        Templates.Register<NextDayReward>(NextDayReward.TemplateName);
    }

    /// <summary>The next-day gift standing, if any.</summary>
    protected NextDayReward? Gift() => Manager.canvasNormal.GetComponentsInChildren<NextDayReward>().FirstOrDefault(g => g.IsAlive && !g.IsClosed);

    void Battle(string id, string name, float power, long priority, long show = 1) =>
        Save.Config.attribute.Add(new attribute { id = id, name = name, type = "battle", power = power, priority = priority, show = show });

    static player_level Realm(long level, string main, string minor, long life, long stones, float qixue, float gongji, float fangyu) =>
        new() { id = "player_level_" + level, level = level, name_main = main, name_minor = minor, cost_life = life, cost_lingshi = stones, battle_qixue = qixue, battle_gongji = gongji, battle_fangyu = fangyu };

    /// <summary>
    /// Adds a skin and returns its row, so a test can go on changing it. Without a description it
    /// gets a text made from its id, and without a picture pair both genders share icon/skin/ plus
    /// the id. Only type 3 has separate boy and girl lumo names.
    /// </summary>
    protected skin Skin(string id, int type, string get, string para = "", string dec = "", string attr = "", string tab = "",
        (string Boy, string Girl)? pictures = null)
    {
        var row = new skin
        {
            id = id, name = id, type = type, get = get, para = para, get_dec = dec.Length > 0 ? dec : "条件:" + id, base_attr = attr, tab = tab,
            pic_boy = pictures?.Boy ?? "icon/skin/" + id, pic_girl = pictures?.Girl ?? "icon/skin/" + id,
            lumo_boy = type switch { 3 => "boy_" + id, 4 => "yugan_" + id, _ => "" }, lumo_girl = type == 3 ? "girl_" + id : "",
        };
        Save.Config.skin.Add(row);
        return row;
    }

    protected static void Give(string id, long count) => PropData.Instance.AddProp(id, count, 0, false);

    protected static long Held(string id) => PropData.Instance.GetPropCountById(id);

    /// <summary>
    /// Replaces both amounts instead of adding to them. Stones come first, then lifespan.
    /// </summary>
    protected static void SetWallet(long stones, long life)
    {
        var res = ResData.Instance;
        res.LingShi = new EncodeNumber(stones);
        res.Life = new EncodeNumber(life);
    }

    /// <summary>
    /// Tips live on the top canvas and are recognised by node name; those already destroyed are
    /// left out.
    /// </summary>
    protected static List<RiseTips> RiseTipsShown() =>
        GUIManager.Instance.canvasTop.Children.Where(c => c.IsAlive && c.Name == RiseTips.InstanceName)
            .Select(c => c.GetComponent<RiseTips>()!).ToList();

    /// <summary>The texts of the active lines under a container, in order.</summary>
    protected static List<string> Lines(Node container) =>
        container.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).Select(c => (c.GetComponent<Label>() ?? c.GetComponentInChildren<Label>())!.Text).ToList();

    /// <summary>Every listener of the named event, run now.</summary>
    protected static List<object?> Listen(string eventName)
    {
        // The list is returned empty and grows with each later trigger, holding the event's
        // argument. Call this before the step that should raise the event.
        var heard = new List<object?>();
        EventManager.AddListener(Angler.Tests.Data.SaveFixture.NewOwner(), eventName, heard.Add);
        return heard;
    }
}
