/*
 * Proves that the content checks can fail, by damaging good tables and looking for the damage in
 * the report. The theory runs each fault through the same steps: load the tables, confirm the
 * check is silent about the row, break it in memory, then expect the check to name it. Two further
 * tests cover what needs the disk: a picture path with no file behind it, and a table file with a
 * malformed row. ContentSet supplies the tables in all three tests.
 */
namespace Angler.Content.Tests.Content;

/// <summary>Each check notices the fault it exists for: one broken row in an otherwise good copy of the tables.</summary>
public sealed class ContentChecksTests
{
    /// <summary>
    /// Each case holds a label for the failure message, the edit that breaks one loaded config, the
    /// check that must notice, and a piece of text its report must contain. For example,
    /// multiplying cost_lingshi of player_level[10] by ten must make Curves mention "cost_lingshi".
    /// Many edits pick a row by position or by id, so reordering or renaming shipped rows can
    /// change what a case breaks. The text should be specific enough not to turn up in a report on
    /// the unbroken tables.
    /// </summary>
    public static TheoryData<string, Action<DataConfig>, Func<DataConfig, List<string>>, string> Faults => new()
    {
        { "dangling reward item", c => c.main_level[0].level_reward = "item_nothing,1", ContentChecks.DanglingReferences, "item_nothing" },
        { "dangling encounter", c => c.map_drop[0].special_events_id = "event_nothing", ContentChecks.DanglingReferences, "event_nothing" },
        { "dangling task predecessor", c => c.task_main[3].pre_task = "task_main_999", ContentChecks.DanglingReferences, "task_main_999" },
        { "duplicate item id", c => c.item_list[5].id = c.item_list[4].id, ContentChecks.UniqueIds, "item_list: id" },
        { "a realm cost typed ten times too high", c => c.player_level[10].cost_lingshi *= 10, ContentChecks.Curves, "cost_lingshi" },
        { "missing config id", c => c.game_config.RemoveAll(g => g.id == "lingtian_jiasu"), ContentChecks.RequiredRows, "lingtian_jiasu" },
        { "realm level gap", c => c.player_level[2].level = 9, ContentChecks.Sequences, "player_level.level" },
        { "daily task without the word", c => c.task_daily[0].id = "task_day_1", ContentChecks.TaskKeys, "task_day_1" },
        { "main task with the word", c => c.task_main[0].id = "task_main_weekly", ContentChecks.TaskKeys, "task_main_weekly" },
        { "drop id as a fixed save key", c => c.map_drop[0].id = "FishCount", ContentChecks.PlayerKeys, "FishCount" },
        { "drop group without weight", c => c.drop.Where(d => d.group_id == "drop_bag_1").ToList().ForEach(d => d.chance = 0), ContentChecks.Weights, "drop_bag_1" },
        { "first catch too heavy", c => c.fishing_time[0].weight_max = 10000, ContentChecks.Rows, "fishing_time" },
        { "capped elixir on the lake", c => c.map_drop[0].item_id = "item_danyao_juqi", ContentChecks.Rows, "item_danyao_juqi" },
        { "recast stage not where the lock text says", c => c.rod_level.First(r => r.real_level == 51).show_order = 6, ContentChecks.Rows, "鱼竿5阶解锁" },
        { "rod skin without a picture for a girl", c => c.skin.First(s => s.id == "rod_2").pic_girl = "", ContentChecks.Rows, "rod_2" },

        { "relic in a mask shape the appraisal lacks", c => c.relic[0].shape = 7, ContentChecks.Rows, "no mask shape 7" },
        { "crack under a sixth piece", c => c.relic_broken[0].broken_num = 6, ContentChecks.Rows, "no mask piece 6" },

        { "gift without its rolls", c => c.item_list.First(i => i.id == "item_libao_cailiao").drop_times = "2", ContentChecks.Rows, "item_libao_cailiao" },
        { "synthesis without its units", c => c.item_list.First(i => i.id == "item_baotu_suipian_1").use_para = "", ContentChecks.Rows, "item_baotu_suipian_1" },
        { "currency that does not stack", c => c.item_list.First(i => i.id == "item_gongfa_xinde").stacked = 0, ContentChecks.Rows, "item_gongfa_xinde" },
        { "a skill without a clip", c => c.skill[0].eff = "Prefabs/Effect/Fireworks", ContentChecks.Battles, "Fireworks" },
        { "an attack interval of zero", c => c.game_config.First(g => g.id == "fight_attack_interval").config = "0", PositiveValues.Find, "fight_attack_interval" },

        { "field speed-up of no seconds", c => c.game_config.First(g => g.id == "lingtian_jiasu").config = "0", ContentChecks.Rows, "lingtian_jiasu" },
        { "field tutorial pair moved", c => c.field_initial[31].item_id = c.field_initial[32].item_id, ContentChecks.Rows, "tutorial" },

        { "furnace that starts past the thief's end", c => c.alchemy_refresh[0].distance = "900,1200", ContentChecks.Rows, "900,1200" },
        { "elixir list naming a book", c => c.alchemy_list[0].item_id = "item_book_gongfa_1", ContentChecks.Rows, "item_book_gongfa_1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_row_is_reported(string fault, Action<DataConfig> breakIt, Func<DataConfig, List<string>> check, string named)
    {
        // The edits change rows in place, so each case loads its own set; a shared one would carry
        // one case's fault into the next.
        var set = ContentSet.Load();
        // Without this look beforehand, a problem already in the tables could pass for the one
        // about to be made. Only reports containing the expected text count here, so unrelated
        // problems do not fail the case.
        Assert.DoesNotContain(check(set.Config), p => p.Contains(named));
        breakIt(set.Config);
        // Assert.True is used instead of Assert.Contains so that the failure message can carry the
        // fault's label.
        Assert.True(check(set.Config).Any(p => p.Contains(named)), fault + " went unnoticed");
    }

    [Fact]
    public void A_picture_path_without_a_file_is_reported()
    {
        var set = ContentSet.Load();
        // Only the loaded row changes; the assets folder is left alone, and the check compares
        // this path with what is there.
        set.Config.item_list[0].pic = "icon/no_such_picture";
        Assert.Contains(ContentChecks.MissingFiles(set.Config, ContentSet.AssetRoot), p => p.Contains("icon/no_such_picture"));
    }

    [Fact]
    public void A_table_with_a_short_row_fails_to_load_and_says_which()
    {
        // The tables are copied to a temporary folder because this fault has to be in the file
        // itself, and the shipped files must stay as they are.
        var dir = Directory.CreateTempSubdirectory("angler-content-");
        try
        {
            foreach (var f in Directory.GetFiles(ContentSet.CsvDir)) File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
            // Two cells are too few for a row of this table, so the reader rejects it.
            File.AppendAllText(Path.Combine(dir.FullName, "resource.csv"), "broken;row\n");
            var set = ContentSet.Load(dir.FullName);
            // Load turns the reader's FormatException into an entry in LoadErrors, so the test
            // searches the list instead of expecting a throw. The entry has to name the table.
            Assert.Contains(set.LoadErrors, e => e.Contains("resource"));
        }
        finally { dir.Delete(true); }
    }
}
