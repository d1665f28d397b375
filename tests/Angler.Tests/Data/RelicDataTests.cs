/*
 * Checks enshrined relics: how they trade places with the bag, what attributes and power they
 * give, how a new one compares and how special attributes are drawn. RelicFixture supplies one
 * weapon relic with its tables, and Cell puts a relic into the bag for RelicData to take. Quality
 * (ratio) scales the attributes, and the appraisal level adds its share to the base. The expected
 * numbers depend on the fixture's values, so changing one there shifts several tests.
 */
namespace Angler.Tests.Data;

[Collection(DataCollection.Name)]
public class RelicDataTests
{
    static SaveFixture RelicFixture()
    {
        var f = new SaveFixture();
        f.Config.attribute.Add(new attribute { id = "battle_gongji", power = 2 });
        f.Config.relic.Add(new relic { id = "r_sword", relic_id = "item_sword", included_type = "weapon", base_attr = "battle_gongji,10", attr_type = "3,100", max_num = 5 });
        f.Config.relic_attr.Add(new relic_attr { id = "sharp", group = "sg", attr = "battle_gongji,1", chance = 1 });
        f.Config.relic_attr.Add(new relic_attr { id = "dull", group = "sg", attr = "battle_gongji,1", chance = 0 });
        // With a threshold of 0 this row holds from the start, so base attributes are multiplied
        // by 1 + 0.5 = 1.5 throughout.
        f.Config.relic_appraise_level.Add(new relic_appraise_level { id = "weapon", appraise_times = 0, attr_add = 0.5f });
        f.Item("item_sword", type: (int)PropType.Relic, stacked: 0);
        return f;
    }

    static PropStruct Cell(float ratio, string attrId = "", long cost = 10)
    {
        var row = PropData.GetPropData("item_sword")!;
        return PropData.Instance.CreateProp(row, 1, cost, "r_sword", attrId, ratio)!;
    }

    [Fact]
    public void Enshrining_a_second_relic_of_an_item_returns_the_first_to_the_same_cell()
    {
        using var f = RelicFixture();
        var powers = new List<(long, long)>();
        // Set after the fixture is made, which resets the hooks. The first relic must be reported
        // as a rise from 0.
        Hooks.Save.PowerRise = (before, after) => powers.Add((before, after));
        var relics = RelicData.Instance;

        var first = Cell(0.8f, "sharp", cost: 11);
        relics.EquipRelic("weapon", first);
        Assert.True(first.IsEmpty());

        var second = Cell(0.9f, cost: 22);
        // Enshrining emptied the first cell, and the bag fills that same object again. Both
        // variables therefore name one cell from here on.
        Assert.Same(first, second);
        relics.EquipRelic("weapon", second);

        Assert.Equal(("item_sword", 0.8f, "sharp", 11L, 1L), (second.propId, second.ratio, second.attrId, second.cost, second.count.Decode()));
        var enshrined = relics.GetRelic("weapon", "item_sword")!;
        // The enshrined relic is an object of its own, so the cell can take back the first relic
        // without changing it.
        Assert.NotSame(second, enshrined);
        Assert.Equal((0.9f, 22L), (enshrined.ratio, enshrined.cost));
        Assert.Single(relics.GetCategoryRelics("weapon")!);
        // 10 x 0.8 x 1.5 = 12 attack, power 2 per point: 24; then 10 x 0.9 x 1.5 = 13.5, power 27.
        Assert.Equal(new[] { (0L, 24L), (24L, 27L) }, powers);
    }

    [Fact]
    public void The_collection_reports_its_size_to_the_task()
    {
        using var f = RelicFixture();
        f.Config.task_main.Add(new task_main { id = "m_relic", task_type = "fabao_shoulu", task_value = 1 });

        RelicData.Instance.AddRelic("weapon", Cell(0.5f));
        RelicData.Instance.AddRelic("weapon", Cell(0.6f));

        // Both relics are the same item, so the second takes the first one's place and the
        // collection's size stays 1.
        Assert.Equal(1, TaskData.Instance.GetCount("m_relic"));
    }

    [Theory]
    [InlineData(0.9f, 1)]
    [InlineData(0.7f, 2)]
    [InlineData(0.8f, 0)]
    public void A_relic_rises_over_a_worse_enshrined_one(float ratio, int rise)
    {
        using var f = RelicFixture();
        RelicData.Instance.AddRelic("weapon", Cell(0.8f));

        // Against the enshrined 0.8, a better ratio gives 1, a worse one 2 and an equal one 0.
        Assert.Equal(rise, RelicData.Instance.IsRise("weapon", "item_sword", ratio));
        // Nothing is enshrined under "armour", so any of these ratios counts as a rise.
        Assert.Equal(1, RelicData.Instance.IsRise("armour", "item_sword", ratio));
    }

    [Theory]
    [InlineData(250, 100, 5, 2)]
    [InlineData(900, 100, 5, 5)]
    [InlineData(900, 0, 5, 0)]
    public void Special_steps_follow_the_counter_up_to_the_cap(long fish, long per, long max, long steps)
    {
        using var f = RelicFixture();
        PlayerData.Instance.FishCount = new EncodeNumber(fish);

        // 250 / 100 gives 2 whole steps and 900 / 100 is cut from 9 to the cap of 5. A step size
        // of 0 gives 0 instead of dividing.
        Assert.Equal(steps, RelicData.GetSpecialAttrCount("3", per, max));
        // Kind "9" has no counter behind it and gives no steps.
        Assert.Equal(0, RelicData.GetSpecialAttrCount("9", 1, 5));
    }

    [Fact]
    public void Enshrined_relics_add_quality_scaled_base_and_special_attributes()
    {
        using var f = RelicFixture();
        PlayerData.Instance.FishCount = new EncodeNumber(250);
        var relics = RelicData.Instance;
        relics.AddRelic("weapon", Cell(0.5f, "sharp"));
        var orphan = Cell(1f);
        // A different item id keeps this relic from replacing the first one, and its subId matches
        // no relic row.
        orphan.propId = "item_other";
        orphan.subId = "r_gone";
        relics.AddRelic("weapon", orphan);

        // Base 10 x 0.5 x 1.5 = 7.5, special 1 x 0.5 x 2 steps = 1; the orphan adds nothing.
        Assert.Equal(8.5f, relics.GetAttr("battle_gongji"));
        Assert.Equal(8.5f, AttrModuleData.Instance.GetAttr("battle_gongji"));
        // Base 10 x 0.5 x 1.5 = 7.5 at 2 power per point is 15. The special attribute is not part
        // of this figure.
        Assert.Equal(15, RelicData.GetRelicXiuWei(RelicData.GetRelicData("r_sword")!, 0.5f));
    }

    [Fact]
    public void Special_attributes_are_drawn_only_from_weighted_rows()
    {
        using var f = RelicFixture();

        // The draw is random, so it is repeated; the row with chance 0 must not come up. A group
        // without rows gives an empty id.
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal("sharp", RelicData.RandomAttr("sg")));
        Assert.Equal("", RelicData.RandomAttr("none"));
    }
}
