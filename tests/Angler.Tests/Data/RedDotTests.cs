/*
 * Checks the rules in DataSource that decide when a red dot shows, for skins, rod and ship, realm,
 * elixirs, alchemy, areas and the arena. The tests bring the save just below a condition, then
 * just over it, and read the dot on both sides. Most dots are worked out at once from tables and
 * saves; the alchemy dot answers through a callback, since it may have to wait for a reply from
 * the server hook.
 */
namespace Angler.Tests.Data;

[Collection(DataCollection.Name)]
public class RedDotTests
{
    /// <summary>
    /// The get value picks the kind of condition and para holds its argument. In these tests "0" is
    /// free, "2" reads the pond, "3" counts videos, "4" needs an item and "5" needs another skin.
    /// </summary>
    static skin Skin(SaveFixture f, string id, int type, string get, string para = "")
    {
        var row = new skin { id = id, type = type, get = get, para = para };
        f.Config.skin.Add(row);
        return row;
    }

    [Fact]
    public void A_free_skin_lights_its_dot_until_it_is_owned()
    {
        using var f = new SaveFixture();
        var free = Skin(f, "frame_2", 2, "0");
        // frame_1 is free too but already owned in a fresh save, so it must not keep the frame dot
        // lit once frame_2 is added.
        Skin(f, "frame_1", 2, "0");

        // The pair is (active, claimable). Owning the skin later clears only the second, and the
        // dot follows that one.
        Assert.Equal((true, true), DataSource.IsHeadActive(free));
        Assert.True(DataSource.IsFrameTips());

        SkinData.Instance.AddSkin("frame_2");
        Assert.Equal((true, false), DataSource.IsHeadActive(free));
        Assert.False(DataSource.IsFrameTips());
        Assert.False(DataSource.IsHeadTips());
    }

    [Fact]
    public void Skin_conditions_read_the_pond_videos_first_bag_cell_and_owned_skins()
    {
        using var f = new SaveFixture();
        f.Item("item_scale", stacked: 1);
        var byItem = Skin(f, "clothes_2", 3, "4", "item_scale,3");
        var byVideos = Skin(f, "clothes_3", 3, "3", "2");
        var bySkin = Skin(f, "clothes_4", 3, "5", "clothes_1");
        var byPond = Skin(f, "clothes_5", 3, "2", PondData.FirstFish + ",1");
        var elsewhere = Skin(f, "clothes_6", 3, "999");
        var bag = PropData.Instance;
        var row = PropData.GetPropData("item_scale")!;
        bag.CreateProp(row, 2, 0);
        // The two cells hold 4 together, yet the condition for 3 stays unmet because only the
        // first cell is read. Raising that cell to 3 meets it.
        bag.CreateProp(row, 2, 0);

        Assert.Equal((false, false), DataSource.IsHeadActive(byItem));
        bag.GetPropById("item_scale")!.count = new EncodeNumber(3);
        Assert.Equal((true, true), DataSource.IsHeadActive(byItem));

        Assert.False(DataSource.IsHeadActive(byVideos).active);
        PlayerData.Instance.AdCount = 2;
        Assert.True(DataSource.IsHeadActive(byVideos).claimable);

        // clothes_1 was never added here, so a fresh save already owns it.
        Assert.True(DataSource.IsHeadActive(bySkin).claimable);
        Assert.False(DataSource.IsHeadActive(byPond).active);
        // A get value outside the known conditions leaves the skin inactive.
        Assert.False(DataSource.IsHeadActive(elsewhere).active);
    }

    /// <summary>
    /// Both limits are exclusive: the rod dot is off at stage 40 and on at 41, the ship dot off at
    /// 60 and on at 61.
    /// </summary>
    [Theory]
    [InlineData(40, false, 60, false)]
    [InlineData(41, true, 60, false)]
    [InlineData(61, true, 61, true)]
    public void Rod_and_ship_dots_open_above_their_stage_levels(long stage, bool rod, long shipStage, bool ship)
    {
        using var f = new SaveFixture();
        f.Item("item_iron");
        f.Config.rod_level.Add(new rod_level { real_level = 1, cost_item = "item_iron,2" });
        f.Config.rod_level.Add(new rod_level { real_level = 2 });
        f.Config.ship_level.Add(new ship_level { real_level = 1, cost_item = "item_iron,2" });
        f.Config.ship_level.Add(new ship_level { real_level = 2 });
        // Two pieces cover either cost exactly and both have a next level, so the stage alone
        // decides the dots.
        PropData.Instance.AddProp("item_iron", 2);
        PlayerData.Instance.RodLevel = 1;
        PlayerData.Instance.ShipLevel = 1;

        PlayerData.Instance.BattleLevel = stage;
        Assert.Equal(rod, DataSource.IsRodTips());
        PlayerData.Instance.BattleLevel = shipStage;
        Assert.Equal(ship, DataSource.IsShipTips());
    }

    [Fact]
    public void A_level_up_dot_needs_a_next_level_a_cost_and_every_item_of_it()
    {
        using var f = new SaveFixture();
        f.Item("item_iron");
        f.Item("item_gold");
        f.Config.rod_level.Add(new rod_level { real_level = 1, cost_item = "item_iron,2|item_gold,1" });
        f.Config.rod_level.Add(new rod_level { real_level = 2, cost_item = "" });
        f.Config.rod_level.Add(new rod_level { real_level = 3, cost_item = "item_iron,1" });
        PropData.Instance.AddProp("item_iron", 5);

        // There is iron enough for the first part of the cost, but the gold after the "|" is
        // missing.
        Assert.False(DataSource.IsPropTips(DataSource.GetRod(1)));
        PropData.Instance.AddProp("item_gold", 1);
        Assert.True(DataSource.IsPropTips(DataSource.GetRod(1)));
        // Level 2 has a next level but no cost. Level 3 has an affordable cost but no next level.
        // Neither lights the dot.
        Assert.False(DataSource.IsPropTips(DataSource.GetRod(2)));
        Assert.False(DataSource.IsPropTips(DataSource.GetRod(3)));
        Assert.False(DataSource.IsPropTips(null));
    }

    [Fact]
    public void The_realm_dot_lights_when_spirit_stones_cover_the_level_up()
    {
        using var f = new SaveFixture();
        f.Config.resource.Add(new resource { id = "lingshi", base_value = 100 });
        f.Config.player_level.Add(new player_level { level = 1, cost_lingshi = 150 });
        // The fixture clears the current player row, and this setter makes the level 1 row current
        // again.
        PlayerData.Instance.PlayerLevel = 1;

        Assert.False(DataSource.IsUpgradeTips());
        // 100 + 50 is exactly the cost of 150, so an equal amount is enough.
        ResData.Instance.AddRes("lingshi", 50);
        Assert.True(DataSource.IsUpgradeTips());
    }

    [Fact]
    public void Elixirs_light_the_alchemy_dot_until_their_uses_reach_the_limit()
    {
        using var f = new SaveFixture();
        f.Item("item_danyao_tilidan", type: (int)PropType.Elixir).use_limit = -1;
        f.Item("item_danyao_1", type: (int)PropType.Elixir).use_limit = 2;
        var bag = PropData.Instance;
        bag.AddProp("item_danyao_tilidan", 1);
        // item_danyao_tilidan alone does not light the dot. The limit of -1 is not the cause, as
        // item_danyao_1 with the same limit gets a local answer in the alchemy test below.
        Assert.False(DataSource.IsElixirTips());

        bag.AddProp("item_danyao_1", 5);
        Assert.True(DataSource.IsElixirTips());
        // Five were added, but two recorded uses reach the limit of 2, so the remaining stock no
        // longer matters.
        RecordData.Instance.AddUesRecord("item_danyao_1", 2);
        Assert.False(DataSource.IsElixirTips());
    }

    [Fact]
    public void The_alchemy_dot_asks_the_server_only_when_nothing_local_answers()
    {
        using var f = new SaveFixture();
        f.Config.alchemy_worker.Add(new alchemy_worker { cost = 0 });
        Action<int>? pending = null;
        var asked = 0;
        // Keeps the reply instead of calling it, so the test chooses when the server answers. It
        // must be set after the fixture is made, because the fixture resets the hooks.
        Hooks.Config.AskIdleWorkers = (_, reply) => { asked++; pending = reply; };
        var answers = new List<bool>();
        var owner = new object();
        PlayerData.Instance.AlchemyFatigue = 30;

        DataSource.AlchemyTips(owner, answers.Add);
        Assert.Equal((1, 0), (asked, answers.Count));
        pending!(2);
        // A second reply to the same question is ignored, so just one answer arrives.
        pending(0);
        Assert.Equal(new[] { true }, answers);

        PlayerData.Instance.AlchemyFatigue = 60;
        DataSource.AlchemyTips(owner, answers.Add);
        f.Item("item_danyao_1", type: (int)PropType.Elixir).use_limit = -1;
        PropData.Instance.AddProp("item_danyao_1", 1);
        PlayerData.Instance.AlchemyFatigue = 0;
        DataSource.AlchemyTips(owner, answers.Add);
        // Fatigue 60 and a usable elixir are each answered locally: three answers in total, still
        // one question asked.
        Assert.Equal((1, 3), (asked, answers.Count));
    }

    [Fact]
    public void Area_and_arena_dots()
    {
        using var f = new SaveFixture();
        f.Config.transfer_group.Add(new transfer_group { id = "g_open", open_condition = 30, free_times = 1 });
        f.Item("item_xianwuling");
        var player = PlayerData.Instance;
        // Stage 30 equals the open condition and keeps the area closed; 31 opens it.
        player.BattleLevel = 30;
        player.ResetAreaCount();

        Assert.False(DataSource.AreaTips());
        player.BattleLevel = 31;
        Assert.True(DataSource.AreaTips());
        // Uses up the single free play, which turns the dot off again.
        player.AddAreaCount("g_open");
        Assert.False(DataSource.AreaTips());

        Assert.False(DataSource.ArenaTips());
        PropData.Instance.AddProp("item_xianwuling", 1);
        Assert.True(DataSource.ArenaTips());
    }
}
