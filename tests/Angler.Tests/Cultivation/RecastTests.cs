/*
 * Exercises the recast tab of the upgrade screen by tapping its buttons and then reading the
 * labels, the toasts and the save data. The constructor adds recast tiers, attribute rows and
 * level rows to the test config, and puts rod and ship at the levels where recasting is open.
 * Tests give materials, call Open to reach the tab and Recast to tap once, then check what was
 * paid and rolled. A roll lands in RecastType.RodNew and waits there until btnReplace moves it to
 * RecastType.RodCurr. The random source is static, so it is swapped for a seeded one and put back
 * in Dispose.
 */
using Angler.Game.Cultivation;
using Angler.Kit.Util;
using static Angler.Tests.Cultivation.RodShipScreenTests;

namespace Angler.Tests.Cultivation;

public sealed class RecastTests : CultivationTest
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the generator that was
    /// in place before the seeded one is set. Moving the read below that assignment would make
    /// Dispose restore the wrong one.
    /// </summary>
    readonly Random _previousRandom = QuillUtility.Random;

    public RecastTests()
    {
        // Two tiers a type: two slots from the start at 5 a recast, three slots from the tenth recast at 7.
        var c = Save.Config;
        // The two bounds multiply a line's base value: 0.5 to 1.5 keeps an attack base of 10
        // between 5 and 15. The next tier has both bounds at 2, so a roll there is exact whatever
        // the generator gives, 20 for the same base.
        c.refine_group.Add(Tier("rod_2", 1, 0, 2, Rod + ",5", down: 0.5f, up: 1.5f));
        c.refine_group.Add(Tier("rod_3", 1, 10, 3, Rod + ",7", down: 2, up: 2));
        c.refine_group.Add(Tier("rod_4", 1, 30, 4, Rod + ",9"));
        c.refine_group.Add(Tier("rod_5", 1, 60, 5, Rod + ",9"));
        c.refine_group.Add(Tier("ship_2", 2, 0, 2, Ship + ",5"));
        // The attr text is an attribute id and its base value. The pool has two rows while a tier
        // can open three slots or more, so a roll may repeat an attribute, and tests must not
        // expect distinct ids.
        c.refine_list.Add(new refine_list { id = "r_attack", attr_group = "g", attr = "battle_gongji,10", chance = 3 });
        c.refine_list.Add(new refine_list { id = "r_crit", attr_group = "g", attr = "battle_baoji,0.02", chance = 1 });
        // Rows exist on both sides of the opening level, 50 and 51 for the rod and 51 and 52 for
        // the ship, because the level theory below puts the player on either one.
        c.rod_level.Add(new rod_level { id = "rod_50", real_level = 50, cost_item = Rod + ",1" });
        c.rod_level.Add(new rod_level { id = "rod_51", real_level = 51, cost_item = Rod + ",1" });
        c.ship_level.Add(new ship_level { id = "ship_51", real_level = 51, cost_item = Ship + ",1" });
        c.ship_level.Add(new ship_level { id = "ship_52", real_level = 52, cost_item = Ship + ",1" });
        PlayerData.Instance.RodLevel = 51;
        PlayerData.Instance.ShipLevel = 52;
        QuillUtility.Random = new Random(5);
    }

    public override void Dispose()
    {
        // Other tests read the same static generator, so it has to go back before the base class
        // finishes its own clean-up.
        QuillUtility.Random = _previousRandom;
        base.Dispose();
    }

    /// <summary>
    /// The screen opens on another tab, so the recast tab is tapped, and a frame is run after each
    /// step to let the screen react before anything is read.
    /// </summary>
    UpgradeProp Open(UpgradeType type = UpgradeType.Rod)
    {
        var screen = Manager.Open<UpgradeProp>(s => s.Init(type));
        Host.RunFrames(1);
        Tap("btnTabRecast");
        Host.RunFrames(1);
        return screen;
    }

    void Recast()
    {
        Tap("btnRecast");
        Host.RunFrames(1);
    }

    /// <summary>
    /// Asks RecastData.Instance anew on every read, so it still gives the current data after the
    /// saves have been forgotten and loaded again.
    /// </summary>
    static List<AttrValue> Pending => RecastData.Instance.GetAttr(RecastType.RodNew);

    [Theory]
    [InlineData(UpgradeType.Rod, 50, UpgradeProp.RodRecastLock)]
    [InlineData(UpgradeType.Rod, 51, null)]
    [InlineData(UpgradeType.Ship, 51, UpgradeProp.ShipRecastLock)]
    [InlineData(UpgradeType.Ship, 52, null)]
    public void The_recast_opens_at_rod_level_51_and_ship_level_52(UpgradeType type, int level, string? toast)
    {
        // Both materials are plentiful, so only the level can refuse. An open recast leaves 10 - 5
        // = 5 and rolls two lines; a locked one leaves all 10 and rolls none.
        Give(Rod, 10);
        Give(Ship, 10);
        if (type == UpgradeType.Rod) PlayerData.Instance.RodLevel = level;
        else PlayerData.Instance.ShipLevel = level;
        Open(type);
        Recast();
        Assert.Equal(toast is null ? [] : [toast], Toasts());
        Assert.Equal(toast is null ? 5 : 10, Held(type == UpgradeType.Rod ? Rod : Ship));
        var rolled = RecastData.Instance.GetAttr(type == UpgradeType.Rod ? RecastType.RodNew : RecastType.ShipNew);
        Assert.Equal(toast is null ? 2 : 0, rolled.Count);
    }

    [Fact]
    public void Short_material_refuses_the_recast()
    {
        // One short of the price of 5. The refusal must come before anything is written: material,
        // recast count and pending roll all stay as they were.
        Give(Rod, 4);
        var screen = Open();
        Assert.False(screen.recastCost.IsEnable());
        Recast();
        Assert.Equal([UpgradeProp.ShortToast], Toasts());
        Assert.Equal((4L, 0, 0), (Held(Rod), PlayerData.Instance.RodRecastCount, Pending.Count));
    }

    [Fact]
    public void The_lines_in_force_show_open_slots_and_the_recast_counts_that_open_the_rest()
    {
        // One line is in force while a count of 0 opens two slots, so the list shows the line, one
        // open slot and three locked ones. The value 12.6 is shown as 12, not rounded up.
        RecastData.Instance.SetAttr(RecastType.RodCurr, [new AttrValue { id = "battle_gongji", value = 12.6f }]);
        var screen = Open();
        Assert.Equal(["攻击   12", UpgradeProp.OpenSlot, "洗练10次解锁", "洗练30次解锁", "洗练60次解锁"], Lines(screen.recastCurrAttr));
        Assert.True(screen.goRecastTips.ActiveSelf);
        Assert.False(screen.goBtnReplace.ActiveSelf);
    }

    [Fact]
    public void The_recast_that_reaches_a_tier_pays_the_old_price_and_rolls_with_the_new_tier()
    {
        Save.Config.task_main.Add(new task_main { id = "yugan_xilian_cishu_task", task_type = "yugan_xilian_cishu", task_value = 5 });
        Give(Rod, 20);
        // One below the second tier's threshold. The price is taken from the tier at count 9,
        // which is 5, then the count becomes 10 and the roll uses the tier found there.
        PlayerData.Instance.RodRecastCount = 9;
        var screen = Open();
        Assert.Equal("5", screen.recastCost.textPrice.Text);

        Recast();
        Assert.Equal((15L, 10), (Held(Rod), PlayerData.Instance.RodRecastCount));
        Assert.Equal(1, TaskData.Instance.GetCount("yugan_xilian_cishu_task"));
        // Three slots, each its base times exactly 2 (the new tier's bounds).
        Assert.Equal(3, Pending.Count);
        Assert.All(Pending, a => Assert.Equal(a.id == "battle_gongji" ? 20f : 0.04f, a.value));
        Assert.Equal("7", screen.recastCost.textPrice.Text);
        Assert.Equal(3, Lines(screen.recastNewAttr).Count);
        Assert.Equal((false, true), (screen.goRecastTips.ActiveSelf, screen.goBtnReplace.ActiveSelf));

        // The second recast starts at count 10, so it pays the new price: 15 - 7 = 8.
        Recast();
        Assert.Equal(8L, Held(Rod));
    }

    [Fact]
    public void A_roll_stays_between_the_tier_s_bounds_and_a_second_roll_replaces_the_first()
    {
        Give(Rod, 100);
        Open();
        float attack = AttrModuleData.Instance.GetAttr("battle_gongji");
        var seen = new List<float>();
        // Eight recasts cost 40 of the 100 held and leave the count at 8, below the tenth, so the
        // first tier's two slots and bounds apply throughout.
        for (int i = 0; i < 8; i++)
        {
            Recast();
            Assert.Equal(2, Pending.Count);
            foreach (var a in Pending)
            {
                float baseValue = a.id == "battle_gongji" ? 10 : 0.02f;
                Assert.InRange(a.value, baseValue * 0.5f, baseValue * 1.5f);
                seen.Add(a.value / baseValue);
            }
        }
        // Dividing by the base value makes attack and crit comparable. Of the 16 multipliers more
        // than four must differ, which catches a roll stuck at one value.
        Assert.True(seen.Distinct().Count() > 4);
        // Nothing pending counts: the totals are as before.
        Assert.Equal(attack, AttrModuleData.Instance.GetAttr("battle_gongji"));
    }

    [Fact]
    public void A_pending_roll_outlives_a_restart_and_is_accepted_as_it_was_rolled()
    {
        Give(Rod, 100);
        var screen = Open();
        Recast();
        // The shown text and the raw values are both copied out now, because the screen is closed
        // and the save objects are dropped before they are compared.
        var rolled = Lines(screen.recastNewAttr);
        var pending = Pending.Select(a => (a.id, a.value)).ToList();
        screen.Close();
        Host.RunFrames(1);

        // The game ends: every save class is read again from the store.
        Angler.Tests.Data.SaveFixture.ForgetSaves();
        screen = Open();
        Assert.Equal(rolled, Lines(screen.recastNewAttr));
        Assert.Equal((false, true), (screen.goRecastTips.ActiveSelf, screen.goBtnReplace.ActiveSelf));
        Assert.Equal((1, 95L), (PlayerData.Instance.RodRecastCount, PropData.Instance.GetPropCountById(Rod)));

        Tap("btnReplace");
        Host.RunFrames(1);
        Assert.Equal(pending, RecastData.Instance.GetAttr(RecastType.RodCurr).Select(a => (a.id, a.value)));
        Assert.Empty(Pending);
    }

    [Fact]
    public void Accepting_a_roll_puts_it_in_force_whole_even_when_the_power_falls()
    {
        // Two lines with the same attribute are allowed and both count. Together they give 100
        // attack, which the pending line of 10 battle_qixue replaces as a whole; nothing is
        // merged.
        RecastData.Instance.SetAttr(RecastType.RodCurr,
            [new AttrValue { id = "battle_gongji", value = 50 }, new AttrValue { id = "battle_gongji", value = 50 }]);
        RecastData.Instance.SetAttr(RecastType.RodNew, [new AttrValue { id = "battle_qixue", value = 10 }]);
        var heard = Listen(UpgradeKey.UpgradeProp);
        var screen = Open();
        long before = PlayerData.Instance.GetXiuWei();

        Tap("btnReplace");
        Host.RunFrames(1);

        Assert.Equal(["battle_qixue"], RecastData.Instance.GetAttr(RecastType.RodCurr).Select(a => a.id));
        Assert.Empty(Pending);
        long after = PlayerData.Instance.GetXiuWei();
        // Losing 100 attack takes 200 off the power and 10 battle_qixue adds 10, a change of -190.
        // The tip shows that number with its own minus sign.
        Assert.Equal(before - 200 + 10, after);
        Assert.Equal([after], heard);
        Assert.Equal((after - before).ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(RiseTipsShown()).textDelta.Text);
        Assert.Equal(["气血   10", UpgradeProp.OpenSlot, "洗练10次解锁", "洗练30次解锁", "洗练60次解锁"], Lines(screen.recastCurrAttr));
        Assert.Equal((true, false), (screen.goRecastTips.ActiveSelf, screen.goBtnReplace.ActiveSelf));
    }

    [Fact]
    public void Without_a_tier_or_a_row_for_a_locked_slot_count_the_page_logs_it_and_pays_nothing()
    {
        // Only the three-slot tier from the tenth recast is left for the rod. At count 0 no tier
        // applies, so the recast has neither price nor slots, and the 20 materials and the count
        // must stay untouched.
        Save.Config.refine_group.RemoveAll(g => g.type == 1 && g.attr_num != 3);
        Save.Config.refine_group.Find(g => g.id == "rod_3")!.times = 10;
        Give(Rod, 20);
        var screen = Open();
        Assert.Equal(["洗练10次解锁"], Lines(screen.recastCurrAttr));
        Assert.Contains(Save.Log, l => l.Contains("No recast tier for type 1"));
        Assert.Contains(Save.Log, l => l.Contains("opens 4 slots"));
        Recast();
        Assert.Equal((20L, 0), (Held(Rod), PlayerData.Instance.RodRecastCount));
    }
}
