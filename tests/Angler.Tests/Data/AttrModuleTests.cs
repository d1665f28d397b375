/*
 * Checks how an attribute's total is put together from its base value, the current level rows and
 * the modules that save classes contribute, such as skins, books, recasts and added attributes.
 * Each test that needs data builds a small config with Fixture, changes one or more save classes
 * through their singletons, and reads the result with Total. The expected sums therefore rest on
 * the numbers in Fixture. Some tests also look at the stored text or forget the loaded saves, to
 * show that a contribution is really written.
 */
using Angler.Kit.Util;

namespace Angler.Tests.Data;

/// <summary>
/// The tests share static singletons and static level rows. xUnit doesn't run tests of one
/// collection in parallel, which keeps them from changing each other's data.
/// </summary>
[Collection(DataCollection.Name)]
public class AttrModuleTests
{
    static SaveFixture Fixture()
    {
        var f = new SaveFixture();
        foreach (var (id, baseValue) in new[]
                 {
                     ("battle_gongji", 10f), ("other_yuganqiangdu", 1f), ("other_tilishangxian", 100f),
                     ("guajishijian", 0f), ("other_tilihuifu_base", 300f), ("other_tilihuifu", 0f),
                 })
            f.Config.attribute.Add(new attribute { id = id, base_value = baseValue });
        // The same attribute stands twice in one text and both parts count: 1 + 0.5 = 1.5 attack.
        // This skin and rod_1 are owned from the start, while head_102 has to be added.
        f.Config.skin.Add(new skin { id = "head_101", base_attr = "battle_gongji,1|battle_gongji,0.5" });
        f.Config.skin.Add(new skin { id = "rod_1", base_attr = "other_yuganqiangdu,2" });
        f.Config.skin.Add(new skin { id = "head_102", base_attr = "battle_gongji,4" });
        f.Config.player_level.Add(new player_level { level = 1, battle_gongji = 20 });
        f.Config.rod_level.Add(new rod_level { real_level = 1, other_yuganqiangdu = 5, battle_gongji = 3 });
        f.Config.ship_level.Add(new ship_level { real_level = 1 });
        return f;
    }

    static float Total(string id) => AttrModuleData.Instance.GetAttr(id);

    /// <summary>
    /// The current rows are static and looked up in the config, so call this after Fixture has
    /// filled it. Tests that skip it get totals without any level columns.
    /// </summary>
    static void SetLevelRows()
    {
        PlayerData.CurrPlayerData = PlayerData.GetPlayerLevelData(1);
        PlayerData.CurrRodData = DataSource.GetRod(1);
        PlayerData.CurrShipData = DataSource.GetShip(1);
    }

    [Fact]
    public void A_total_is_base_plus_the_current_level_columns_plus_every_module()
    {
        using var f = Fixture();
        SetLevelRows();
        // Reading the instance is enough to make a save class contribute its module. Without this
        // line the 1.5 from the default head skin would be missing from the total, as it is in the
        // tests that never touch SkinData.
        _ = SkinData.Instance;
        _ = AttrData.Instance;

        // 10 base + 20 realm + 3 rod + 1.5 default head skin.
        Assert.Equal(34.5f, Total("battle_gongji"));
        // Not a column of any level table: base and modules only.
        Assert.Equal(100f, Total("other_tilishangxian"));
        // Base 1, rod level 5 and the default rod skin 2, which makes 8.
        Assert.Equal(1 + 5 + 2f, Total("other_yuganqiangdu"));
        Assert.Contains("\"Skin\":{\"battle_gongji\":1.5", SaveFixture.Stored("AttrModuleData"));
        Assert.Contains("\"Attr\":{", SaveFixture.Stored("AttrModuleData"));
    }

    [Fact]
    public void Missing_current_rows_add_nothing_and_are_logged_once()
    {
        // The level rows are left unset here. Only the base of 10 remains, and asking twice must
        // not log the missing rod row twice.
        using var f = Fixture();

        Assert.Equal(10f, Total("battle_gongji"));
        Assert.Equal(10f, Total("battle_gongji"));
        Assert.Equal(0f, Total("no_such_attribute"));

        Assert.Single(f.Log, l => l.Contains("rod_level", StringComparison.Ordinal));
        Assert.Single(f.Log, l => l.Contains("no_such_attribute", StringComparison.Ordinal));
    }

    [Fact]
    public void An_attribute_added_without_saving_counts_only_after_the_next_write()
    {
        using var f = Fixture();

        AttrData.Instance.AddAttr("battle_gongji", 5);
        Assert.Equal(15f, Total("battle_gongji"));

        // The class's own value is already 10 while the total still counts the 5 of the last
        // write. Saving hands the new value over: 10 base + 10 = 20.
        AttrData.Instance.AddAttr("battle_gongji", 5, save: false);
        Assert.Equal(15f, Total("battle_gongji"));
        Assert.Equal(10f, AttrData.Instance.GetAttr("battle_gongji"));

        AttrData.Instance.Save();
        Assert.Equal(20f, Total("battle_gongji"));
    }

    [Fact]
    public void Recast_results_count_only_once_they_are_in_force()
    {
        using var f = Fixture();
        var attack = new List<AttrValue> { new() { id = "battle_gongji", value = 7 } };

        RecastData.Instance.SetAttr(RecastType.RodNew, attack);
        Assert.Equal(10f, Total("battle_gongji"));

        // Rod and ship results in force add up: 10 base + 7 + 1 = 18. The pending entry was set
        // from the same list, and removing it must leave the one in force at 7.
        RecastData.Instance.SetAttr(RecastType.RodCurr, attack);
        RecastData.Instance.SetAttr(RecastType.ShipCurr, new List<AttrValue> { new() { id = "battle_gongji", value = 1 } });
        RecastData.Instance.RemoveAttr(RecastType.RodNew);
        Assert.Equal(18f, Total("battle_gongji"));
        Assert.Empty(RecastData.Instance.GetAttr(RecastType.RodNew));

        // Drops the loaded save classes, so the next reads must rebuild the same total from the
        // store.
        SaveFixture.ForgetSaves();
        Assert.Equal(18f, Total("battle_gongji"));
        Assert.Equal(7f, RecastData.Instance.GetAttr(RecastType.RodCurr).Single().value);
    }

    [Fact]
    public void Books_add_the_row_of_their_current_level()
    {
        using var f = Fixture();
        f.Config.book_level.Add(new book_level { book_id = "b1", level = 1, attr = "battle_gongji,2" });
        f.Config.book_level.Add(new book_level { book_id = "b1", level = 2, attr = "battle_gongji,5|other_tilishangxian,10" });

        BookData.Instance.SetLevel("b1", 1);
        Assert.Equal(12f, Total("battle_gongji"));

        // The new level's row replaces the old one rather than adding to it: 10 + 5 = 15, not 17.
        // A book without a stored level reads as level 0.
        BookData.Instance.SetLevel("b1", 2);
        Assert.Equal((15f, 110f), (Total("battle_gongji"), Total("other_tilishangxian")));
        Assert.Equal(0, BookData.Instance.GetLevel("b2"));
    }

    [Fact]
    public void A_new_skin_is_stored_uploaded_and_counted_while_an_owned_one_changes_nothing()
    {
        using var f = Fixture();
        var uploads = 0;
        Hooks.Save.UploadSkins = () => uploads++;
        Assert.True(SkinData.Instance.IsGetSkin("ship_1"));
        Assert.Equal("", SaveFixture.Stored("SkinData"));

        // This skin is owned by default, so adding it again must neither upload nor write. The
        // next one is new: one upload, and the stored list then holds the defaults as well.
        SkinData.Instance.AddSkin("head_101");
        Assert.Equal((0, ""), (uploads, SaveFixture.Stored("SkinData")));

        SkinData.Instance.AddSkin("head_102");
        Assert.Equal(1, uploads);
        Assert.Equal(10 + 1.5f + 4, Total("battle_gongji"));
        Assert.Equal("[\"head_101\",\"frame_1\",\"clothes_1\",\"rod_1\",\"ship_1\",\"head_102\"]", SaveFixture.Stored("SkinData"));
    }

    [Fact]
    public void Derived_values_read_the_totals()
    {
        using var f = Fixture();
        AttrData.Instance.AddAttr("guajishijian", 2.5f);
        AttrData.Instance.AddAttr("other_tilihuifu", 0.5f);
        AttrData.Instance.AddAttr("other_tilishangxian", 0.9f);

        // The expected values follow from the totals: 2.5 × 60 = 150, 300 / (1 + 0.5) = 200, and
        // 100 + 0.9 cut to the whole number 100.
        Assert.Equal(150, AttrData.Instance.GetMaxDuration());
        Assert.Equal(200f, AttrData.Instance.GetVitalityRecoverySpeed());
        Assert.Equal(100, AttrData.Instance.GetMaxVitality());
    }

    [Fact]
    public void Attribute_values_show_as_whole_numbers_or_percentages()
    {
        Assert.Equal("12", AttrData.FormatAttrValue(12.7f, 0));
        // A negative value shows that whole numbers are rounded down and not cut toward zero,
        // which would give 0.
        Assert.Equal("-1", AttrData.FormatAttrValue(-0.5f, 0));
        Assert.Equal(StringUtility.FormatPercent(0.125f), AttrData.FormatAttrValue(0.125f, 1));
    }
}
