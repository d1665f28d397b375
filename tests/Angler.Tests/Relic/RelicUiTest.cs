/*
 * Sets up the state shared by the relic screen tests and offers helpers to tap nodes, read labels
 * and make bag cells. xUnit creates a new instance for each test, so the constructor fills the
 * config rows anew and Dispose undoes the one static it replaces. The rows are live objects: a
 * test may change them through Relic or Save.Config, but must do so before it opens the screen
 * that reads them. Numbers expected in the tests, such as prices, thresholds and full values, come
 * from the rows built here.
 */
using Angler.Kit.Util;
using Angler.Tests.Widgets;

namespace Angler.Tests.Relic;

/// <summary>Every uniform draw gives <see cref="Double"/>, every integer draw 0: weighted picks take the first entry.</summary>
public sealed class FixedRandom : Random
{
    /// <summary>
    /// May be changed during a test to steer the next uniform draw.
    /// </summary>
    public double Double { get; set; } = 0.5;
    public override double NextDouble() => Double;
    /// <summary>
    /// The bound is ignored, so a pick by index lands on the first element. Overloads that are not
    /// overridden here keep the behaviour of the base class.
    /// </summary>
    public override int Next(int maxValue) => 0;
    public override int Next(int minValue, int maxValue) => minValue;
    public override long NextInt64(long maxValue) => 0;
}

/// <summary>
/// The game's screens over small relic tables: two shown categories and one opened later, an unappraised relic drawn into
/// three kinds, a crack under piece 3, appraisal levels at 0, 1 and 10 appraisals, and a fixed random source.
/// </summary>
public abstract class RelicUiTest : GameUiTest
{
    public const string Unappraised = "item_fabao_wjd", KindA = "item_fabao_a", KindB = "item_fabao_b", KindC = "item_fabao_c";
    protected readonly FixedRandom Random = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source that was in
    /// place before the swap.
    /// </summary>
    readonly Random _previousRandom = QuillUtility.Random;

    protected RelicUiTest()
    {
        // The source is static and would carry over into later tests, hence the restore in
        // Dispose.
        QuillUtility.Random = Random;
        var c = Save.Config;
        c.attribute.Add(new attribute { id = "battle_gongji", name = "攻击", power = 2 });
        c.attribute.Add(new attribute { id = "battle_qixue", name = "气血", power = 1 });
        c.relic_tab.Add(new relic_tab { id = "renjie", name = "人界", show_pass = 0 });
        c.relic_tab.Add(new relic_tab { id = "lingjie", name = "灵界", show_pass = 5 });
        c.relic_tab.Add(new relic_tab { id = "xianjie", name = "仙界", show_pass = 6 });
        // An unappraised relic sells for 100 and costs 500 to appraise; the price is kept as text
        // in use_para.
        var unappraised = Save.Item(Unappraised, type: 6, stacked: 0, sellValue: 100);
        unappraised.use_para = "500";
        foreach (var (kind, sell, priority) in new[] { (KindA, 100L, 5L), (KindB, 200L, 6L), (KindC, 300L, 7L) })
            Save.Item(kind, type: 7, stacked: 0, sellValue: sell, priority: priority).pic = "icon/item_fabao_renjie_1";
        // The three rows differ in shape, and only relic_a gets a special attribute, which leaves
        // relic_b and relic_c for the case without one.
        c.relic.Add(RelicRow("relic_a", KindA, shape: 0, attrType: "3,100"));
        c.relic.Add(RelicRow("relic_b", KindB, shape: 1, attrType: ""));
        c.relic.Add(RelicRow("relic_c", KindC, shape: 2, attrType: ""));
        // Equal weights give no relic an advantage, so the random source alone decides.
        foreach (var id in new[] { "relic_a", "relic_b", "relic_c" })
            c.relic_appraise.Add(new relic_appraise { item_id = Unappraised, relic_id = id, weight_1 = 10, weight_2 = 10 });
        // Tuples of level, appraisals needed and bonus: +0% from 0, +10% from 1 and +20% from 10.
        foreach (var (lv, times, add) in new[] { (1L, 0L, 0f), (2L, 1L, 0.1f), (3L, 10L, 0.2f) })
            c.relic_appraise_level.Add(new relic_appraise_level { id = "renjie", lv = lv, appraise_times = times, attr_add = add });
        c.relic_appraise_level.Add(new relic_appraise_level { id = "lingjie", lv = 1, appraise_times = 0, attr_add = 0 });
        c.relic_attr.Add(new relic_attr { id = "ra_1", group = "ra", attr = "battle_gongji,2", chance = 50 });
        c.relic_attr.Add(new relic_attr { id = "ra_2", group = "ra", attr = "battle_qixue,9", chance = 0 });
        c.relic_broken.Add(new relic_broken
        {
            id = "rb_1", group = "rb", pic = "Textures/Relic/crack_1", broken_location = "0,60,90,1.2", broken_num = 3,
            devalue_dialogue = "dg_down", rise_dialogue = "dg_up",
        });
        c.dialogue.Add(new dialogue { id = "d_down", text = "可惜了，品相受损。" });
        c.dialogue.Add(new dialogue { id = "d_up", text = "好东西！" });
        c.dialogue_group.Add(new dialogue_group { id = "g1", group_id = "dg_down", dialogue_id = "d_down", weight = 1 });
        c.dialogue_group.Add(new dialogue_group { id = "g2", group_id = "dg_up", dialogue_id = "d_up", weight = 1 });
        // Gives A, B and C the list priorities 3, 2 and 1, which run opposite to their item
        // priorities 5, 6 and 7.
        foreach (var (kind, i) in new[] { KindA, KindB, KindC }.Select((k, i) => (k, i)))
            c.relic_list.Add(new relic_list { relic_id = kind, tab_id = "renjie", priority = 3 - i });
        // Exactly the show pass of the second category and one below that of the third.
        PlayerData.Instance.BattleLevel = 5;
    }

    /// <summary>
    /// The base attributes are full values, which a relic's ratio scales down: 100 attack at 0.5 is
    /// 50. An empty attrType also clears the cap, the group and the description, so the row has no
    /// special attribute at all.
    /// </summary>
    static relic RelicRow(string id, string item, int shape, string attrType) => new()
    {
        id = id, relic_id = item, included_type = "renjie", quality = 3, rating = "上品", shape = shape, name = id, broken_group = "rb",
        base_para = 0.5f, broken_para = "-0.15,-0.05", up_para = "0.05,0.12", interval_up = "0.01,0.02", interval_max = "0.1,0.13",
        base_attr = "battle_gongji,100|battle_qixue,200", attr_type = attrType, max_num = attrType.Length > 0 ? 50 : 0,
        attr_group = attrType.Length > 0 ? "ra" : "", attr_desc = attrType.Length > 0 ? "每钓100条鱼" : "",
    };

    /// <summary>
    /// Returns the row itself, not a copy, so edits take effect in the config. The id must exist.
    /// </summary>
    protected relic Relic(string id) => Save.Config.relic.Find(r => r.id == id)!;

    /// <summary>Makes every mask piece leave the quality as it was, so the result keeps <paramref name="ratio"/>.</summary>
    protected void FlatQuality(string id, float ratio)
    {
        // The start value becomes the wanted ratio and all four change ranges become 0 to 0, so
        // neither a damaged nor an improved piece can move it.
        var row = Relic(id);
        row.base_para = ratio;
        row.broken_para = row.up_para = row.interval_up = row.interval_max = "0,0";
    }

    protected item_list Item(string id) => PropData.GetPropData(id)!;

    public override void Dispose()
    {
        // Restored before the base class cleans up, so the fixed source does not outlive the test.
        QuillUtility.Random = _previousRandom;
        base.Dispose();
    }

    /// <summary>
    /// Taps the node's centre on the screen, so the input takes the same way as a player's. The
    /// frames afterwards let the game react before the test reads the result.
    /// </summary>
    protected void TapOn(Node node, int frames = 2)
    {
        Host.Headless!.Tap(UiTesting.ScreenCentre(node));
        Host.RunFrames(frames);
    }

    protected static string Text(Node node) => node.GetComponent<Label>()!.Text;

    /// <summary>A bag cell of an enshrined-able relic of a kind, at a ratio.</summary>
    protected PropStruct AppraisedCell(string kind, string relicId, float ratio, string attrId = "")
    {
        // The stored value is the ratio's share of the sell value, cut to a whole number: kind B
        // at 0.4 gives 80.
        var row = Item(kind);
        return PropData.Instance.CreateProp(row, 1, (long)(ratio * row.sell_value), relicId, attrId, ratio)!;
    }
}
