/*
 * Checks the level-up and skin tabs of the upgrade screen for rod and ship, through taps on the
 * real widgets. A test sets the level and materials first, because the screen reads them when it
 * opens, then taps, runs a frame and compares labels, tips and save data. Level-ups are checked
 * for payment, refusal and the power change they announce, and skins for the steps from claimed to
 * worn. One test crosses to the recast tab, since both tabs spend the same material. The Tier
 * helper at the end also builds the tiers of the recast tests.
 */
using Angler.Game.Appearance;
using Angler.Game.Cultivation;
using Angler.Game.Widgets;

namespace Angler.Tests.Cultivation;

public sealed class RodShipScreenTests : CultivationTest
{
    UpgradeProp Open(UpgradeType type)
    {
        var screen = Manager.Open<UpgradeProp>(s => s.Init(type));
        Host.RunFrames(1);
        return screen;
    }

    /// <summary>
    /// Red is the reverse of the cost's IsEnable: it is true when the player holds less than the
    /// level asks. The child index is the position of the material in the level's cost.
    /// </summary>
    static (bool Shown, bool Red) CostWidget(UpgradeProp screen, int i)
    {
        var widget = screen.upgradeCost.Children[i];
        return (widget.ActiveSelf, !widget.GetComponent<PropCost>()!.IsEnable());
    }

    [Theory]
    [InlineData(1, "强化", 1)]
    [InlineData(2, "突破", 2)]
    [InlineData(4, "已满级", 0)]
    public void The_button_names_the_step_and_the_costs_show_as_many_materials_as_the_level_asks(int level, string label, int costs)
    {
        PlayerData.Instance.RodLevel = level;
        var screen = Open(UpgradeType.Rod);
        Assert.Equal(label, screen.textUpgradeBtn.Text);
        Assert.Equal(costs > 0, screen.upgradeCost.ActiveSelf);
        // The second widget is checked only when a cost is shown at all; at the top level the
        // whole cost node is hidden, so its children's own flags say nothing.
        if (costs > 0) Assert.Equal(costs == 2, screen.upgradeCost.Children[1].ActiveSelf);
    }

    [Fact]
    public void Each_attribute_line_shows_its_value_and_the_next_level_s_unless_that_is_0()
    {
        PlayerData.Instance.RodLevel = 3;
        var screen = Open(UpgradeType.Rod);
        Assert.Equal("1阶3级", screen.textLevel.Text);
        // The level's plate is its line's length (headless: 13 + 26 + 13 + 26) with its margins.
        Assert.Equal(78 + 43, screen.rtLevelBg.Height);
        string Value(string id) => screen.upgradeAttr.Find(id)!.FindDeep("textValue")!.GetComponent<Label>()!.Text;
        // Gives null when the node is missing or switched off, so a hidden next value can't pass
        // for a shown one by way of text left in its label.
        string? Next(string id) => screen.upgradeAttr.Find(id)!.FindDeep("textNext") is { ActiveSelf: true } n ? n.GetComponent<Label>()!.Text : null;
        Assert.Equal(("鱼竿强度  30", "40"), (Value("other_yuganqiangdu"), Next("other_yuganqiangdu")));
        Assert.Equal(("攻击  15", "20"), (Value("battle_gongji"), Next("battle_gongji")));
        // The next level carries no defence: no arrow, no next value, though this level has some.
        Assert.Equal(("防御  2", null), (Value("battle_fangyu"), Next("battle_fangyu")));
        Assert.False(screen.upgradeAttr.Find("battle_fangyu")!.FindDeep("imgArrow")!.ActiveSelf);
    }

    [Fact]
    public void A_level_up_pays_its_materials_raises_the_level_and_tells_the_new_power()
    {
        Give(Rod, 10);
        Give(RodRare, 1);
        // Level 2 asks for two materials: 5 of the common one and 1 rare. From 10 and 1 held, the
        // step leaves 5 and 0.
        PlayerData.Instance.RodLevel = 2;
        var heard = Listen(UpgradeKey.UpgradeProp);
        var screen = Open(UpgradeType.Rod);
        Assert.True(screen.goUpgradeTips.ActiveSelf);
        long before = PlayerData.Instance.GetXiuWei();

        Tap("btnUpgrade");
        Host.RunFrames(1);

        Assert.Equal((3, 5L, 0L), (PlayerData.Instance.RodLevel, Held(Rod), Held(RodRare)));
        // Rows are in level order from index 0, so index 2 is level 3. The cached current row must
        // move along with the level, or totals would still be read from the old row.
        Assert.Same(Save.Config.rod_level[2], PlayerData.CurrRodData);
        long after = PlayerData.Instance.GetXiuWei();
        Assert.True(after > before);
        Assert.Equal([after], heard);
        Assert.Equal("+" + (after - before), Assert.Single(RiseTipsShown()).textDelta.Text);
        // This label shows the amount held, 5, and not the 4 the next level asks. The recast's
        // cost label differs: it shows the price.
        Assert.Equal("5", screen.prop0.textPrice.Text);
        Assert.Equal(("强化", (true, false)), (screen.textUpgradeBtn.Text, CostWidget(screen, 0)));
        Assert.True(screen.goUpgradeTips.ActiveSelf);   // 5 held, 4 asked by the next level
    }

    [Fact]
    public void Short_materials_refuse_the_level_up_and_take_nothing()
    {
        Give(Rod, 10);
        // The common material is enough and only the rare one is missing, so the refusal must not
        // take the 10 common ones first.
        PlayerData.Instance.RodLevel = 2;   // asks for a rare material too
        var screen = Open(UpgradeType.Rod);
        Assert.Equal([(true, false), (true, true)], [CostWidget(screen, 0), CostWidget(screen, 1)]);
        Tap("btnUpgrade");
        Host.RunFrames(1);
        Assert.Equal([UpgradeProp.ShortToast], Toasts());
        Assert.Equal((2, 10L), (PlayerData.Instance.RodLevel, Held(Rod)));
    }

    [Fact]
    public void A_material_the_recast_spends_is_no_longer_offered_to_the_level_up()
    {
        // The recast costs 10 and the level-up at 51 asks for 3. With 12 held both are affordable
        // at first; after one recast 2 are left, and 2 is less than 3.
        Save.Config.refine_group.Add(Tier("t1", 1, 0, 2, Rod + ",10"));
        Save.Config.refine_list.Add(new Angler.Data.Config.refine_list { id = "r1", attr_group = "g", attr = "battle_gongji,10", chance = 1 });
        Give(Rod, 12);
        Save.Config.rod_level.Add(new Angler.Data.Config.rod_level { id = "rod_51", real_level = 51, cost_item = Rod + ",3" });
        // Without a row for level 52, level 51 would be the top, and there would be no level-up to
        // refuse.
        Save.Config.rod_level.Add(new Angler.Data.Config.rod_level { id = "rod_52", real_level = 52 });
        PlayerData.Instance.RodLevel = 51;
        var screen = Open(UpgradeType.Rod);
        Assert.Equal((true, false), CostWidget(screen, 0));

        Tap("btnTabRecast");
        Host.RunFrames(1);
        Tap("btnRecast");
        Host.RunFrames(1);
        Assert.Equal(2, Held(Rod));
        // The cost widget belongs to the other tab, yet it has to turn red while the recast tab is
        // open, before the player goes back.
        Assert.Equal((true, true), CostWidget(screen, 0));
        Assert.Equal("2", screen.prop0.textPrice.Text);

        Tap("btnTabUpgrade");
        Host.RunFrames(1);
        Tap("btnUpgrade");
        Host.RunFrames(1);
        Assert.Equal([UpgradeProp.ShortToast], Toasts());
        Assert.Equal((51, 2L), (PlayerData.Instance.RodLevel, Held(Rod)));
    }

    [Theory]
    [InlineData(UpgradeType.Rod, "rod_1", "rod_2")]
    [InlineData(UpgradeType.Ship, "ship_1", "ship_2")]
    public void Skins_are_claimed_then_worn_and_the_worn_one_says_so(UpgradeType type, string worn, string other)
    {
        // Both types run through the same steps, so what they need is set up front for either.
        // Only the rod skin takes a rare material.
        Give(RodRare, 3);
        PlayerData.Instance.AdCount = 1;
        var avatar = Listen("EventUpdateAvatar");
        var screen = Open(type);
        Tap("btnTabSkin");
        Host.RunFrames(1);
        Assert.Equal((SkinChooser.Worn, worn), (screen.textBtn.Text, screen.textName.Text));
        Assert.True(screen.goSkinTips.ActiveSelf);

        // The cells are kept in a list so that later checks look at the same objects: claiming and
        // wearing must update them in place.
        var cells = screen.gridView.Items.Select(i => i.Node.GetComponent<PlayerHeadItem>()!).ToList();
        var cell = cells.Single(c => c.GetId() == other);
        Assert.True(cell.IsGrey);
        Host.Headless!.Tap(cell.Node);
        Host.RunFrames(1);
        Assert.Equal((SkinChooser.Claim, true), (screen.textBtn.Text, screen.goSkinBtnTips.ActiveSelf));

        long before = PlayerData.Instance.GetXiuWei();
        Tap("btnSelect");
        Host.RunFrames(1);
        Assert.True(SkinData.Instance.IsGetSkin(other));
        Assert.Equal((SkinChooser.Wear, false, false), (screen.textBtn.Text, screen.goSkinBtnTips.ActiveSelf, cell.IsGrey));
        Assert.False(screen.goSkinTips.ActiveSelf);
        // The rod skin's rule holds two rare materials: claiming it takes one.
        Assert.Equal(type == UpgradeType.Rod ? 2 : 3, Held(RodRare));
        // Claiming the rod skin raises the power at once, before it is worn; the ship skin leaves
        // it unchanged.
        Assert.Equal(type == UpgradeType.Rod, PlayerData.Instance.GetXiuWei() > before);
        // Claiming does not change how the player looks, so the avatar event may come only with
        // the second tap, which wears the skin.
        Assert.Empty(avatar);

        Tap("btnSelect");
        Host.RunFrames(1);
        Assert.Equal(other, type == UpgradeType.Rod ? PlayerProfileData.Instance.Rod : PlayerProfileData.Instance.Ship);
        Assert.Equal(SkinChooser.Worn, screen.textBtn.Text);
        Assert.Single(avatar);
        Assert.True(cell.goCurr.ActiveSelf);
        Assert.False(cells.Single(c => c.GetId() == worn).goCurr.ActiveSelf);

        Tap("btnSelect");   // worn already: nothing more
        Host.RunFrames(1);
        Assert.Single(avatar);
    }

    /// <summary>
    /// Builds a recast tier for the config. With the default bounds of 1 and 1 a rolled value
    /// equals its base, so tests that don't care about the spread can leave them out.
    /// </summary>
    internal static Angler.Data.Config.refine_group Tier(string id, int type, long times, long slots, string expend, float down = 1, float up = 1)
    {
        var tier = new Angler.Data.Config.refine_group { id = id, type = type, times = times, attr_num = slots, expend = expend, interval_down = down, interval_up = up };
        // The slot columns are separate fields, attr_1, attr_2 and so on, so they are set by name.
        // With two slots, attr_1 and attr_2 get group "g" and the later ones stay unset, in step
        // with attr_num.
        for (int p = 1; p <= slots; p++) Angler.Kit.Util.QuillUtility.SetFieldValue(tier, "attr_" + p, "g");
        return tier;
    }
}
