/*
 * Checks how semicolon-separated table texts become the typed rows of a DataConfig, and how the
 * tables are then put in order and checked. Most tests feed texts through Load, which fills a
 * fresh DataConfig; others write real folders and go through Prefetch and LoadConfig. LoadConfig
 * replaces the shared DataSource.dataConfig, and PrepareTables works on loaded tables, reporting
 * bad content to the log. Tests that change Resources.Root or the log sink put them back.
 */
using Angler.Engine.Platform;
using Angler.Kit.Config;

namespace Angler.Tests.Data;

[Collection(DataCollection.Name)]
public class ConfigLoaderTests
{
    /// <summary>
    /// Three header lines come before the data. Cells are matched by position, not by these names:
    /// share_reward below loads four cells under the same three names.
    /// </summary>
    const string Headers = "id;note;config\nt;t;t\n编号;备注;值\n";

    static DataConfig Load(params (string name, string text)[] files)
    {
        var config = new DataConfig();
        ConfigLoader.LoadTables(config, files);
        return config;
    }

    [Fact]
    public void Header_only_and_blank_lines_give_no_rows()
    {
        // Blank lines are skipped before the three header lines are counted. Otherwise the last
        // header of shop_group would be read as a row.
        var config = Load(("game_config", Headers), ("shop_group", "\n\nid;name\nt;t\n\n编号;名称\n\n"));
        Assert.Empty(config.game_config);
        Assert.Empty(config.shop_group);
    }

    [Fact]
    public void A_file_fills_the_list_named_like_it_and_other_files_change_nothing()
    {
        // Rows may end in CR LF or LF. The names readme and buff have no list in DataConfig, so
        // their texts are passed over without an error.
        var config = Load(
            ("game_config", Headers + "a;;1\r\nb;x;2"),
            ("readme", Headers + "ignored"),
            ("buff", "h\nh\nh\nb1;n;名;描述;p;2;1;battle_gongji,1"),
            ("share_reward", Headers + "s1;;3;item_a,1"));

        Assert.Equal(new[] { "a", "b" }, config.game_config.Select(r => r.id));
        Assert.Equal("2", config.game_config[1].config);
        Assert.Equal(3, config.share_reward.Single().share_times);
        Assert.Empty(config.item_list);
    }

    [Fact]
    public void A_short_row_fails_the_load_with_the_diagnostic()
    {
        var lines = new List<string>();
        // Here _ is a real variable, not a discard: the capture lasts until the method ends and
        // then restores the previous sink.
        using var _ = LogCapture.Start(lines);

        // The row stops after three cells, so the integer lose_point1 finds no text. The load
        // throws, but first logs the file, the line and the field.
        Assert.ThrowsAny<Exception>(() => Load(("pk_point", Headers + "0;1;2")));

        Assert.Contains("File:pk_point", lines);
        Assert.Contains("line: 0;1;2", lines);
        Assert.Contains(lines, l => l.StartsWith("Field: lose_point1, Type: Int32, Value: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_a_folder_replaces_the_holder_and_registers_the_json_conversions()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(System.IO.Path.Combine(folder.Path, "Csv"));
        folder.Write("Csv/game_config.csv", Headers + "alchemy_vitality;;0,1");
        folder.Write("Csv/notes.txt", "not a table");
        var previousRoot = Resources.Root;
        // LoadConfig without an argument reads the Csv folder under this root. The root is static,
        // hence the finally block.
        Resources.Root = folder.Path;

        var old = DataSource.dataConfig;
        DataConfig config;
        try
        {
            config = ConfigLoader.LoadConfig();
        }
        finally
        {
            Resources.Root = previousRoot;
        }

        Assert.NotSame(old, config);
        Assert.Same(config, DataSource.dataConfig);
        Assert.Equal("0,1", DataSource.GetConfig("alchemy_vitality"));
        Assert.Empty(config.task_main);
        // Loading also sets up JSON reading for long fields: an empty string gives 0 and 1.9 is
        // cut to 1.
        var read = JsonMapper.Deserialize<LongHolder>("{\"a\":\"\",\"b\":1.9}")!;
        Assert.Equal((0L, 1L), (read.a, read.b));
    }

    [Fact]
    public void A_prefetched_folder_changes_nothing_until_loaded_and_its_bad_cell_fails_that_load()
    {
        using var good = new TempFolder();
        good.Write("game_config.csv", Headers + "alchemy_vitality;;0,1");
        using var bad = new TempFolder();
        bad.Write("pk_point.csv", Headers + "0;1;2");
        var lines = new List<string>();
        using var _ = LogCapture.Start(lines);

        var old = DataSource.dataConfig;
        ConfigLoader.Prefetch(good.Path);
        Assert.Same(old, DataSource.dataConfig);
        var config = ConfigLoader.LoadConfig(good.Path);
        Assert.Same(config, DataSource.dataConfig);
        Assert.Equal("0,1", DataSource.GetConfig("alchemy_vitality"));

        // Another folder's prefetch is not taken for this one.
        ConfigLoader.Prefetch(bad.Path);
        Assert.Equal("0,1", ConfigLoader.LoadConfig(good.Path).game_config.Single().config);

        // Prefetching a broken folder does not throw; the failure surfaces when that same folder
        // is loaded.
        ConfigLoader.Prefetch(bad.Path);
        Assert.ThrowsAny<Exception>(() => ConfigLoader.LoadConfig(bad.Path));
        Assert.Contains("File:pk_point", lines);
    }

    [Fact]
    public void Preparation_orders_the_task_tables_drops_share_tasks_and_picks_battle_attributes()
    {
        // The sort key is the third cell in task_daily and the fifth in task_main. d2 would come
        // first with 1 but is dropped as a share task; m2 and m3 tie on 2 and keep their file
        // order ahead of m1 with 9.
        var config = Load(
            ("task_daily", Headers + "d1;;3;1;denglu;;1;;10;\nd2;;1;1;goto_fenxiang;;1;go_fenxiang;10;\nd3;;2;1;diaoyu_id;;5;;10;"),
            ("task_main", Headers + "m1;1;;;9;denglu;;1;;\nm2;1;;;2;denglu;;1;;\nm3;1;;;2;power;;1;;"),
            ("attribute", Headers + "battle_gongji;攻击;battle;;1;0;1;1;1\nother_yuganqiangdu;竿;other;;1;0;0;1;1\nbattle_fangyu;防御;battle;;1;0;1;1;1"));

        ConfigLoader.PrepareTables(config);

        Assert.Equal(new[] { "d3", "d1" }, config.task_daily.Select(r => r.id));
        Assert.Equal(new[] { "m2", "m3", "m1" }, config.task_main.Select(r => r.id));
        Assert.Equal(new[] { "battle_gongji", "battle_fangyu" }, DataSource.BattleAttrList.Select(r => r.id));
        // The battle list refers to the loaded rows themselves, so a change to a row shows in both
        // places.
        Assert.Same(config.attribute[0], DataSource.BattleAttrList[0]);
    }

    [Fact]
    public void Intervals_fight_lengths_and_scales_of_zero_or_less_are_content_errors_at_preparation()
    {
        // Valid neighbours are mixed in: the 60, the empty ciri_rewards and the monster scale 1.2
        // must produce no line.
        var config = Load(
            ("game_config", Headers + "fight_attack_interval;;0\nalchemy_refresh_interval;;abc\nlingtian_jiasu;;60\nciri_rewards;;"),
            ("transfer_pass", "h\nh\nh\nt1;g;n;1;0;m;1;-5;"),
            ("monster_template", "h\nh\nh\nm;;;p;0,0.6,0;;1;1;1;1;1;1;1;1;1;1;1;1;1;1;1\nm2;;;p;0,0.6,1.2;;1;1;1;1;1;1;1;1;1;1;1;1;1;1;1"));
        var lines = new List<string>();
        using var _ = LogCapture.Start(lines);

        ConfigLoader.PrepareTables(config);

        // Preparation logs content errors without throwing. The slice cuts off whatever precedes
        // the message, and a line without that text would make the slice throw and fail the test.
        Assert.Equal(
        [
            "Content error: game_config fight_attack_interval: \"0\" must be a number above 0",
            "Content error: game_config alchemy_refresh_interval: \"abc\" must be a number above 0",
            "Content error: transfer_pass t1: fight_time -5 must be above 0",
            "Content error: monster_template m: the scale in \"0,0.6,0\" must be above 0",
        ], lines.Select(l => l[l.IndexOf("Content error", StringComparison.Ordinal)..]));
    }

    [Fact]
    public void Every_shipped_table_loads_without_a_diagnostic()
    {
        var folder = ShippedCsvFolder();
        // Passes without checking anything where no shipped tables are found.
        if (folder == null)
            return;
        var lines = new List<string>();
        using var _ = LogCapture.Start(lines);

        var config = ConfigLoader.LoadConfig(folder);
        ConfigLoader.PrepareTables(config);

        Assert.Empty(lines);
        Assert.NotEmpty(config.item_list);
    }

    /// <summary>
    /// Walks up from the test binaries to the nearest folder holding the solution file. That folder
    /// decides: null if it has no assets/Csv, with no search further up.
    /// </summary>
    static string? ShippedCsvFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "assets", "Csv");
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Angler.sln")))
                return Directory.Exists(candidate) ? candidate : null;
        }
        return null;
    }

    public sealed class LongHolder
    {
        public long a;
        public long b;
    }
}
