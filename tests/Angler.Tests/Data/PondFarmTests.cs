/*
 * Checks the pond, its visitors and prosperity, then the farm's field levels, reward queue and
 * weighted drops. Pond tests start from PondFixture, which must fill the tables before
 * PondData.Instance is first used, because a fresh pond creates its first fish from them. Pond
 * changes also reach PlayerData.Version and AttrModuleData, so several checks look there. The farm
 * tests use a bare SaveFixture and add their own rows.
 */
namespace Angler.Tests.Data;

[Collection(DataCollection.Name)]
public class PondFarmTests
{
    /// <summary>
    /// Prosperity levels start at 0, 100 and 300 experience. The second number of a visitor's
    /// unlock is compared with these levels: npc_2 comes in at level 2 and npc_3 waits for level 3.
    /// </summary>
    static SaveFixture PondFixture()
    {
        var f = new SaveFixture();
        f.Config.attribute.Add(new attribute { id = "guajilingshi" });
        f.Config.pond_list.Add(new pond_list { id = PondData.FirstFish, type = 1, get_exp = "3,5" });
        f.Config.pond_prosperity.Add(new pond_prosperity { level = 1, exp = 0, attr = "guajilingshi,1" });
        f.Config.pond_prosperity.Add(new pond_prosperity { level = 2, exp = 100, attr = "guajilingshi,2" });
        f.Config.pond_prosperity.Add(new pond_prosperity { level = 3, exp = 300, attr = "guajilingshi,4" });
        f.Config.pond_npc.Add(new pond_npc { id = "npc_start", unlock = "0,0" });
        f.Config.pond_npc.Add(new pond_npc { id = "npc_2", unlock = "1,2" });
        f.Config.pond_npc.Add(new pond_npc { id = "npc_3", unlock = "1,3" });
        return f;
    }

    [Fact]
    public void A_fresh_pond_holds_the_first_fish_inactive_with_some_experience()
    {
        using var f = PondFixture();
        Assert.Equal("", SaveFixture.Stored("PondData"));

        var fish = PondData.Instance.GetPondItem(PondData.FirstFish)!;

        Assert.Equal((PondType.Fish, false, 0), (fish.type, fish.isActive, fish.level));
        // The first fish's starting experience is drawn from its get_exp of "3,5", so only the
        // range can be checked.
        Assert.InRange(fish.exp, 3, 5);
        Assert.Equal(1, PlayerData.Instance.Version);
        Assert.Contains("\"Pond\"", SaveFixture.Stored("AttrModuleData"));
    }

    [Fact]
    public void A_save_from_before_the_pond_starts_it_from_scratch()
    {
        using var f = PondFixture();
        // Written straight to the store before the pond is first loaded, while the player's save
        // is still fresh. The first load discards this entry instead of reading it.
        Angler.Kit.Config.SaveStore.Current.SetString("PondData", "[{\"propId\":\"npc_2\",\"type\":2,\"isActive\":true,\"level\":4,\"exp\":0}]");

        Assert.Null(PondData.Instance.GetPondItem("npc_2"));

        // The same visitor is now added through the started pond, and this time it survives the
        // reload.
        PondData.Instance.AddNpc("npc_2").level = 4;
        PondData.Instance.Save();
        SaveFixture.ForgetSaves();
        Assert.Equal(4, PondData.Instance.GetPondItem("npc_2")!.level);
    }

    [Fact]
    public void Only_pond_fish_bring_experience()
    {
        using var f = PondFixture();
        var pond = PondData.Instance;
        // The starting experience is random, so the test compares with the value read here and not
        // with a fixed number.
        var before = pond.GetPondItem(PondData.FirstFish)!.exp;

        // item_boot has no pond_list row, so no entry is created for it. A multiplier of 0 must
        // likewise leave the fish's experience unchanged.
        pond.AddFishExp("item_boot");
        pond.AddFishExp(PondData.FirstFish, multi: 0);

        Assert.Null(pond.GetPondItem("item_boot"));
        Assert.Equal(before, pond.GetPondItem(PondData.FirstFish)!.exp);
    }

    [Fact]
    public void Prosperity_walks_its_levels_and_lets_in_the_visitors_it_reaches()
    {
        using var f = PondFixture();
        var pond = PondData.Instance;

        // 150 passes the threshold of 100 but not that of 300, so level 2 is reached.
        pond.AddProsperityExp(150);

        Assert.Equal(2, pond.GetProsperity().level);
        var visitor = pond.GetPondItem("npc_2")!;
        Assert.Equal((false, 0), (visitor.isActive, visitor.level));
        Assert.Null(pond.GetPondItem("npc_3"));
        // The attribute is 2 and not 1 + 2: the reached level's row replaces the lower one.
        Assert.Equal(2f, AttrModuleData.Instance.GetAttr("guajilingshi"));
    }

    [Fact]
    public void With_no_visitor_active_the_starting_visitors_come_in_at_level_one()
    {
        using var f = PondFixture();
        f.Config.pond_item.Add(new pond_item { id = "npc_start", lv = 1, attr = "guajilingshi,0.5" });
        f.Config.pond_item.Add(new pond_item { id = "npc_start", lv = 3, attr = "guajilingshi,9" });
        f.Config.pond_item.Add(new pond_item { id = PondData.FirstFish, lv = 1, attr = "guajilingshi,0.25" });
        var pond = PondData.Instance;

        // This query changes the pond. With no active visitor it brings in npc_start, active and
        // at level 1, before it answers.
        var active = pond.GetActivePondItem(PondType.Npc);
        pond.GetPondItem(PondData.FirstFish)!.level = 1;

        var visitor = Assert.Single(active);
        Assert.Equal(("npc_start", true, 1), (visitor.propId, visitor.isActive, visitor.level));
        // A second call finds the visitor already active and returns that same entry without
        // adding another.
        Assert.Same(visitor, Assert.Single(pond.GetActivePondItem(PondType.Npc)));
        // No prosperity entry yet: the visitor's highest reached row and the fish's exact-level row.
        Assert.Equal(0.75f, pond.GetAttr("guajilingshi"));
    }

    [Fact]
    public void Field_levels_and_cells()
    {
        using var f = new SaveFixture();
        // The rows carry no level number, so a level is the row's index: 0, 1 and 2.
        foreach (var exp in new long[] { 0, 50, 120 })
            f.Config.field_level.Add(new field_level { exp = exp });
        var farm = FarmData.Instance;
        farm.FarmList.Add(new FarmStruct { propId = "grass", state = 1 });
        farm.FarmList.Add(new FarmStruct { propId = "grass", state = 2 });
        farm.FarmList.Add(new FarmStruct { propId = "grass", state = 3 });
        farm.FarmList.Add(new FarmStruct { propId = "grass", state = 1 });
        PlayerData.Instance.FarmExp = 70;
        PlayerData.Instance.FarmLevel = 1;

        // Only cells in state 1 count, which are the first and the fourth.
        Assert.Equal(2, FarmData.GetPropCount("grass"));
        Assert.Equal(new[] { 0, 3 }, FarmData.GetPropIndex("grass"));
        // At level 1 the 70 experience lies 70 - 50 = 20 into the level, and the level spans 120 -
        // 50 = 70.
        Assert.Equal((20L, 70L), (FarmData.GetCurrExp(), FarmData.GetNextExp()));
        PlayerData.Instance.FarmLevel = 2;
        // Level 2 is the last row, so there is no next amount and -1 marks that.
        Assert.Equal(-1, FarmData.GetNextExp());
    }

    [Fact]
    public void The_reward_queue_raises_its_event_on_every_change()
    {
        using var f = new SaveFixture();
        var events = 0;
        EventManager.AddListener(SaveFixture.NewOwner(), FarmKey.UpdateReward, _ => events++);
        var queue = FarmRewardData.Instance;

        queue.AddReward("seed", 3);
        queue.AddReward("seed", 0);
        // Adding 0 leaves the count at 3 but still raises the event. The three removals below take
        // one each and bring the events to 5.
        Assert.Equal((3, 2), (queue.GetCount(), events));
        for (var i = 0; i < 3; i++)
            queue.RemoveReward();

        Assert.Equal((0, 5), (queue.GetCount(), events));
        Assert.Equal("[]", SaveFixture.Stored("FarmRewardData"));
    }

    [Fact]
    public void Field_drops_are_drawn_by_weight_within_their_group()
    {
        using var f = new SaveFixture();
        f.Config.field_drop.Add(new field_drop { group = "g", chance = 0, item_id = "never" });
        f.Config.field_drop.Add(new field_drop { group = "g", chance = 5, item_id = "grass" });
        f.Config.field_drop.Add(new field_drop { group = "h", chance = 0, item_id = "never" });

        // The other row of the group has weight 0 and cannot be drawn, which makes this random
        // draw predictable.
        Assert.Equal("grass", FarmData.GetDrop("g"));
        Assert.Equal("", FarmData.GetDrop("h"));
        // Only the draw from "h", whose weights add up to 0, writes to the log.
        Assert.Single(f.Log);
    }
}
