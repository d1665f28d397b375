/*
 * Builds a small pond configuration for derived tests and gives them helpers to shape the state
 * and read the screen. The constructor swaps in a seeded random generator and fills the config
 * tables; only then does it refresh the player's current rows, reset the pond data and register
 * the scene. A test normally sets its state first, for example with IdleFor or FillBag, then calls
 * LoadPond. Dispose unloads the scene and puts the shared generator back, so the next test starts
 * from the one it expects.
 */
using Angler.Game.Pond;
using Angler.Kit.Util;
using Angler.Tests.Fishing;
using Angler.Tests.Widgets;

namespace Angler.Tests.Pond;

/// <summary>
/// The pond over a small table set: 100 stones an idle hour (× 1.5 at pond level 1), a two-hour cap, one fish
/// with three levels, two visitors (one from the start, one from prosperity level 2) and three prosperity levels.
/// </summary>
public abstract class PondUiTest : GameUiTest
{
    public const string Fish = "item_yu_1_1", Material = "item_cailiao_1";
    public const string Starter = "npc_yufu", Later = "npc_xianzi";
    public const string FishAttr = "pond_attr";

    /// <summary>
    /// The generator is static and shared by every test in the process, so the one found here is
    /// kept until Dispose restores it.
    /// </summary>
    readonly Random _previousRandom = QuillUtility.Random;

    protected PondUiTest()
    {
        QuillUtility.Random = new Random(5);
        var config = Save.Config;
        Attribute("guajilingshi", 100);
        // The value is in minutes: 120 gives the two-hour cap. The row must already exist, since
        // Find returns null otherwise.
        config.attribute.Find(a => a.id == "guajishijian")!.base_value = 120;
        Attribute(FishAttr, 0);
        config.attribute.Find(a => a.id == FishAttr)!.name = "钓鱼技巧";

        Save.Item(Fish, type: 1).name = "鲫鱼";
        Save.Item(Material, stacked: 1).name = "玄铁";
        // With 100 stones an idle hour, level 1 pays 150 and level 2, at para 2, pays 200.
        config.pond_level.Add(new pond_level { level = 1, req_level = 10, para = 1.5f, item = Material + ",0.5" });
        config.pond_level.Add(new pond_level { level = 2, req_level = 20, para = 2f, item = Material + ",1" });
        config.main_level.Add(new main_level { id = "stage_10", order = 10, chapter = 2, level = 1 });
        config.main_level.Add(new main_level { id = "stage_20", order = 20, chapter = 3, level = 1 });
        // Each attr string holds three entries split by a bar, each an attribute and its value;
        // the first two entries name the same attribute.
        config.pond_prosperity.Add(new pond_prosperity { level = 1, exp = 0, npc_num = 3, attr = FishAttr + ",0|" + FishAttr + ",0|guajishijian,0" });
        config.pond_prosperity.Add(new pond_prosperity { level = 2, exp = 100, npc_num = 3, attr = FishAttr + ",0.01|" + FishAttr + ",0.02|guajishijian,0" });
        config.pond_prosperity.Add(new pond_prosperity { level = 3, exp = 250, npc_num = 3, attr = FishAttr + ",0.02|" + FishAttr + ",0.04|guajishijian,0" });
        config.pond_npc.Add(new pond_npc { id = Starter, name = "老渔夫", title = "湖畔钓叟", desc = "钓了一辈子鱼。", pic = "Textures/Pond/npc_yufu", unlock = "0,0" });
        config.pond_npc.Add(new pond_npc { id = Later, name = "浣纱仙子", title = "瑶池仙子", desc = "下凡的仙子。", pic = "Textures/Pond/npc_xianzi", unlock = "1,2" });
        config.pond_list.Add(new pond_list { id = Fish, type = 1, get_exp = "1,1", scale = 0.6f, map_group = "1" });
        config.pond_list.Add(new pond_list { id = Starter, type = 2, get_exp = "0,0", scale = 1 });
        config.pond_list.Add(new pond_list { id = Later, type = 2, get_exp = "0,0", scale = 1 });
        // Levels 1, 2 and 3 cost 100, 100 and 0, so the last has no further price. They give
        // prosperity 10, 20 and 30, and attribute values 1, 3 and 6.
        for (int lv = 1; lv <= 3; lv++)
            config.pond_item.Add(new pond_item { id = Fish, lv = lv, cost_exp = lv < 3 ? 100 : 0, prosperity = 10 * lv, attr = FishAttr + "," + (lv * (lv + 1) / 2) });
        config.pond_item.Add(new pond_item { id = Starter, lv = 1, prosperity = 20, attr = "guajishijian,0" });
        config.pond_item.Add(new pond_item { id = Later, lv = 1, prosperity = 20, attr = "guajishijian,0" });
        config.map_group.Add(new map_group { id = "1", name = "人界", show_pass = 0 });
        config.map_group.Add(new map_group { id = "2", name = "灵界", show_pass = 0 });
        config.map.Add(new map { id = "map_1", name = "湖", group_id = "1" });
        PlayerData.Instance.SetCurrentRows();
        PondData.ResetInstance();
        NewbieGuideData.Instance.FinishGuide(PondScene.GuideStep);
        SceneManager.Register(SceneNames.Pond, PondSceneBuilder.Build);
    }

    public override void Dispose()
    {
        // Unloading comes before the base class tears down, while Host is still usable.
        LakeFixture.UnloadScene(Host);
        QuillUtility.Random = _previousRandom;
        base.Dispose();
    }

    protected long Now => SaveClock.Timestamp();

    /// <summary>Loads the pond as the scene loader would and runs its first frame.</summary>
    protected PondScene LoadPond()
    {
        SceneManager.LoadScene(SceneNames.Pond);
        Host.RunFrames(1);
        return PondScene.Instance ?? throw new InvalidOperationException("The pond did not start.");
    }

    /// <summary>An idle period that began this long ago.</summary>
    protected void IdleFor(TimeSpan span) => PlayerData.Instance.PondTime = Now - (long)span.TotalMilliseconds;

    protected static PondStruct Entry(string id) => PondData.Instance.GetPondItem(id)!;

    protected static long Units(string id) => PropData.Instance.GetPropUnitsById(id);

    /// <summary>Fills the bag up to <paramref name="free"/> free cells with unstackable items.</summary>
    protected void FillBag(int free)
    {
        // Does nothing when the bag already has that many free cells or fewer. The loop ends
        // because each unstackable item takes a cell of its own.
        var filler = Save.Item("item_filler", stacked: 0);
        while (PropData.Instance.GetFreeCount() > free) PropData.Instance.AddProp(filler, 1, 0, false);
    }

    /// <summary>
    /// Looks only below the normal canvas and throws when the screen is missing, so a test stops
    /// with the type's name.
    /// </summary>
    protected T Screen<T>() where T : Component => Manager.canvasNormal.GetComponentInChildren<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not open.");

    protected string Text(string name) => Host.TextOf(name);
}
