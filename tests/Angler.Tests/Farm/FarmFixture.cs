using System.Numerics;
using Angler.Engine.Platform;
using Angler.Game.Farm;
using Angler.Kit.Util;
using Angler.Tests.Widgets;

namespace Angler.Tests.Farm;

/// <summary>
/// The spirit field over small tables: a plain chain "a" of nine levels and "b" of three, a refilling producer
/// "p" (times 4, interval 60 s, 2 sunshine a tap, dropping a_1), a one-shot chest "box" (2 units, dropping b_1),
/// dew "dew" (5 sunshine), three field levels at 0, 100 and 300 experience, a main order for two a_3 and a follow-up,
/// three daily orders, and "lingtian_jiasu" 60. The board is laid out by each test; the scene is loaded on demand.
/// </summary>
public abstract class FarmTest : GameUiTest
{
    public const string MainOrder = "o_main_1", NextOrder = "o_main_2";
    readonly Random _previousRandom = QuillUtility.Random;

    protected FarmTest()
    {
        QuillUtility.Random = new Random(11);
        var c = Save.Config;
        for (int lv = 1; lv <= 9; lv++) Element("a_" + lv, 1, lv, sell: lv);
        for (int lv = 1; lv <= 3; lv++) Element("b_" + lv, 2, lv, sell: lv);
        Element("p_1", 4, 1, drop: "g_p", expend: 2, initial: 2, interval: 60, times: 4);
        Element("p_2", 4, 2, drop: "g_p", expend: 2, initial: 1, interval: 60, times: 4);
        Element("box_1", 8, 1, drop: "g_box", expend: 3, initial: 2, interval: -1, times: 2);
        Element("box_2", 8, 2, drop: "g_box", expend: 3, initial: 3, interval: -1, times: 3);
        Element("dew_1", 7, 1, energy: 5);
        c.field_drop.Add(new field_drop { id = "d1", group = "g_p", chance = 100, item_id = "a_1" });
        c.field_drop.Add(new field_drop { id = "d2", group = "g_box", chance = 100, item_id = "b_1" });
        c.field_item_tab.Add(new field_item_tab { id = 1, name = "a", source = "p_1|p_2|box_1" });
        c.field_level.Add(new field_level { id = 0, exp = 0, reward_item = "item_lingtianbi,20|box_1,1", daily_order_num = 2, daily_order_id = "o_daily_1|o_daily_2|o_daily_3" });
        c.field_level.Add(new field_level { id = 1, exp = 100, reward_item = "item_lingtianbi,30", daily_order_num = 5, daily_order_id = "o_daily_1|o_daily_2" });
        c.field_level.Add(new field_level { id = 2, exp = 300 });
        c.field_order.Add(new field_order { id = MainOrder, type = 1, demand = "a_3,2", reward = "item_lingtianbi,5|item_lingtianjingyan,50" });
        c.field_order.Add(new field_order { id = NextOrder, type = 1, pre_order = MainOrder, demand = "b_2,1", reward = "item_lingtianbi,6" });
        for (int i = 1; i <= 3; i++)
            c.field_order.Add(new field_order { id = "o_daily_" + i, type = 2, demand = "b_3,1", reward = "item_lingtianbi," + i });
        c.game_config.Add(new game_config { id = FarmScene.SpeedConfig, config = "60" });
        Save.Item(FarmScene.XianYu);
        Save.Item(FarmScene.FarmCoin);
        Save.Item(FarmTaskItem.FarmExpItem);
        Save.Item("box_1", useType: (int)PropUseType.Farm);
        if (!SceneManager.IsRegistered(SceneNames.Farm)) SceneManager.Register(SceneNames.Farm, FarmSceneBuilder.Build);
    }

    public override void Dispose()
    {
        QuillUtility.Random = _previousRandom;
        base.Dispose();
    }

    protected field_item Element(string id, long type, long level, long sell = 0, string drop = "", long expend = 0, long initial = 0,
        long interval = 0, long times = 0, int energy = 0)
    {
        var row = new field_item
        {
            id = id, name = "名" + id, desc = "说" + id, pic = "icon/f_tao_1", type = type, level = level, sell = sell, drop_grop = drop,
            output_expend = expend, output_initial = initial, output_interval = interval, output_times = times, energy = energy,
        };
        Save.Config.field_item.Add(row);
        return row;
    }

    /// <summary>A stored board: every cell free and empty but the listed ones, each with its state and count.</summary>
    protected static List<FarmStruct> Board(params (int Cell, string Id, int State, int Count)[] cells)
    {
        var list = FarmData.Instance.FarmList;
        list.Clear();
        for (int i = 0; i < FarmScene.CellCount; i++) list.Add(new FarmStruct { state = FarmTile.Free });
        foreach (var (cell, id, state, count) in cells) list[cell] = new FarmStruct { propId = id, state = state, count = count };
        FarmData.Instance.Save();
        return list;
    }

    protected static (int, string, int, int) Free(int cell, string id, int count = 0) => (cell, id, FarmTile.Free, count);
    protected static (int, string, int, int) Soil(int cell, string id) => (cell, id, FarmTile.Soil, 0);
    protected static (int, string, int, int) Stone(int cell, string id) => (cell, id, FarmTile.Stone, 0);

    /// <summary>Every other cell of the board holds an element ("b_3"), so only the given cells are empty.</summary>
    protected static (int, string, int, int)[] FullBut(params int[] empty) =>
        Enumerable.Range(0, FarmScene.CellCount).Where(i => !empty.Contains(i)).Select(i => Free(i, "b_3")).ToArray();

    /// <summary>Loads the field as the transition would and lets its first frames run; the reward card's guide only when asked.</summary>
    protected FarmScene LoadFarm(bool rewardGuide = false)
    {
        if (!rewardGuide) NewbieGuideData.Instance.FinishGuide(FarmScene.GuideStep3);
        SceneManager.LoadScene(SceneNames.Farm);
        Host.RunFrames(2);
        return FarmScene.Instance ?? throw new InvalidOperationException("The field did not start.");
    }

    protected static FarmScene Board0 => FarmScene.Instance!;
    protected static FarmTile Tile(int cell) => Board0.Grids[cell].farmTile;
    protected static string At(int cell) => Tile(cell).GetPropId();
    protected static Vector2 Centre(int cell) => UiTesting.ScreenCentre(Board0.Grids[cell].Node);

    /// <summary>A finger's tap on a cell, and a moment for what it starts.</summary>
    protected void TapCell(int cell)
    {
        Host.Headless!.Tap(Centre(cell));
        Host.RunFrames(1);
    }

    /// <summary>A finger dragging from one cell to another (or to any design-screen point), then the landing flights.</summary>
    protected void DragCell(int from, int to) => DragTo(from, Centre(to));

    protected void DragTo(int from, Vector2 to)
    {
        Host.Headless!.Drag(Centre(from), to);
        Host.Step(0.3f);
    }

    protected static IReadOnlyList<string> Sounds => ((SilentAudioBackend)Audio.Backend).Started;

    protected static long Sunshine
    {
        get => ResData.Instance.Sunshine;
        set => ResData.Instance.Sunshine = value;
    }

    protected static long Bag(string id) => PropData.Instance.GetPropCountById(id);

    protected static FarmTaskItem Card(string orderId) => UiTesting.Require(orderId).GetComponent<FarmTaskItem>()!;
}
