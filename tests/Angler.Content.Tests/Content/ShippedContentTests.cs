/*
 * Holds the shipped tables and assets to the rules the game depends on. One lazily loaded
 * ContentSet serves all the tests; most pass its config to a check in ContentChecks or
 * PositiveValues and fail with the list of problems that comes back. The rest state their rule
 * here: table headers, appraisal tasks, the starting head and stage numbering. The last two tests
 * estimate fights with a simple damage formula, to show that the first hundred stages can be won
 * by ordinary levelling.
 */
namespace Angler.Content.Tests.Content;

/// <summary>The tables, pictures and sounds that ship with the game keep to the rules the code relies on.</summary>
public sealed class ShippedContentTests
{
    /// <summary>
    /// Loaded on first use and shared by the tests of this class, so they must only read it; a test
    /// that edits rows needs its own ContentSet.Load().
    /// </summary>
    static readonly Lazy<ContentSet> Shipped = new(() => ContentSet.Load());
    static DataConfig C => Shipped.Value.Config;

    /// <summary>
    /// The message gives the full count but lists at most 40 problems, which keeps a widespread
    /// fault readable.
    /// </summary>
    static void NoProblems(List<string> problems) =>
        Assert.True(problems.Count == 0, problems.Count + " problem(s):\n" + string.Join("\n", problems.Take(40)));

    [Fact]
    public void Every_table_loads_through_the_game_reader_and_its_header_names_the_row_class_fields()
    {
        // Load errors are reported first, since a table that failed to load would also show up
        // below as having no rows.
        NoProblems(Shipped.Value.LoadErrors);
        var problems = new List<string>();
        foreach (var field in ContentSet.TableFields())
        {
            var path = Path.Combine(ContentSet.CsvDir, field.Name + ".csv");
            if (!File.Exists(path)) continue;
            var header = File.ReadLines(path).First(l => l.Length > 0).Split(';');
            var names = Angler.Kit.Res.CsvLoader.DeclaredFields(field.FieldType.GetGenericArguments()[0]).Select(f => f.Name);
            // SequenceEqual compares order as well as names, so two swapped columns fail even
            // though every name is present.
            if (!header.SequenceEqual(names)) problems.Add($"{field.Name}: header is not the column order of its row class");
            // These two tables are allowed to be empty; any other needs at least one row.
            if (ContentSet.Rows(C, field.Name).Count == 0 && field.Name is not ("share_reward" or "shop_group"))
                problems.Add($"{field.Name}: no rows");
        }
        // The loop above goes from fields to files; this one goes from files to fields and catches
        // a CSV that no field would load.
        foreach (var file in Directory.GetFiles(ContentSet.CsvDir, "*.csv"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // The buff table is excepted because it is loaded into ContentSet.Buffs and not into a
            // DataConfig field.
            if (name != "buff" && typeof(DataConfig).GetField(name) == null) problems.Add($"{name}.csv names no table");
        }
        Assert.NotEmpty(Shipped.Value.Buffs);
        NoProblems(problems);
    }

    [Fact] public void Rows_and_config_ids_that_the_code_names_exist() => NoProblems(ContentChecks.RequiredRows(C));
    [Fact] public void Ids_are_unique_within_their_tables() => NoProblems(ContentChecks.UniqueIds(C));
    [Fact] public void Costs_prices_and_strengths_rise_smoothly() => NoProblems(ContentChecks.Curves(C));
    [Fact] public void Every_reference_resolves() => NoProblems(ContentChecks.DanglingReferences(C));
    [Fact] public void Level_sequences_have_no_gaps_and_stages_follow_their_maps() => NoProblems(ContentChecks.Sequences(C));
    [Fact] public void Task_ids_reset_only_by_their_own_words_and_never_collide() => NoProblems(ContentChecks.TaskKeys(C));
    [Fact] public void Content_ids_stored_in_the_player_save_never_collide_with_fixed_keys() => NoProblems(ContentChecks.PlayerKeys(C));
    [Fact] public void Every_weighted_group_has_something_to_draw() => NoProblems(ContentChecks.Weights(C));
    [Fact] public void Items_levels_and_scripted_catches_keep_their_row_rules() => NoProblems(ContentChecks.Rows(C));
    [Fact] public void Every_picture_and_sound_named_has_a_file() => NoProblems(ContentChecks.MissingFiles(C, ContentSet.AssetRoot));
    [Fact] public void Intervals_fight_lengths_refills_and_scales_are_above_zero() => NoProblems(PositiveValues.Find(C));
    [Fact] public void Every_skill_plays_a_clip_the_game_holds_on_a_trigger_it_knows() => NoProblems(ContentChecks.Battles(C));

    // The collection only enshrines; a relic is appraised from the bag, where the unappraised one lies.
    [Fact]
    public void Every_appraisal_task_leads_to_the_bag()
    {
        // The four task tables are reduced to the same tuple so that one filter and one rule cover
        // them.
        var gos = C.task_main.Select(t => (t.id, t.task_type, t.go))
            .Concat(C.task_daily.Select(t => (t.id, t.task_type, t.go)))
            .Concat(C.task_weekly.Select(t => (t.id, t.task_type, t.go)))
            .Concat(C.task_seven.Select(t => (t.id, t.task_type, t.go)))
            .Where(t => t.task_type == "jianding").ToList();
        // With no appraisal tasks at all the rule below would pass without testing anything.
        Assert.NotEmpty(gos);
        NoProblems(gos.Where(t => t.go != "go_beibao").Select(t => $"{t.id}: an appraisal task goes to {t.go}").ToList());
    }

    [Fact]
    public void The_starting_head_has_a_picture_of_its_own_for_each_gender()
    {
        var head = C.skin.First(s => s.id == "head_101");
        Assert.NotEqual(head.pic_boy, head.pic_girl);
    }

    [Fact]
    public void Features_open_along_the_first_plane_as_the_hub_expects()
    {
        // the hub's lock texts count ten stages per chapter on the first plane
        var plane1 = C.main_level.Where(m => C.map.First(x => x.id == m.map_id).group_id == "1").ToList();
        Assert.True(plane1.Count >= 100);
        // Order counts from 1, hence the subtraction before dividing: order 10 gives chapter 1,
        // level 10, and order 23 gives chapter 3, level 3.
        foreach (var m in plane1.Take(100))
            Assert.Equal(((m.order - 1) / 10 + 1, (m.order - 1) % 10 + 1), (m.chapter, m.level));
        // the first boss can be fought after a handful of catches
        Assert.InRange(C.main_level[0].unlock_times, 1, 10);
    }

    /// <summary>
    /// Rough fight outcome: one normal attack per interval shared by speed, no crits, dodges or skills.
    /// True when the player's attacks kill the boss sooner than the boss's kill the player, within the time.
    /// </summary>
    static bool Beats(long playerLevel, long rodLevel, long shipLevel, main_level stage)
    {
        float Base(string id) => C.attribute.First(a => a.id == id).base_value;
        // Levels count from 1 and rows from 0. The lookup goes by position, so it relies on rows
        // being in level order without gaps, and a level beyond the table throws.
        var p = C.player_level[(int)playerLevel - 1];
        var rod = C.rod_level[(int)rodLevel - 1];
        var ship = C.ship_level[(int)shipLevel - 1];
        float hp = Base("battle_qixue") + p.battle_qixue + rod.battle_qixue + ship.battle_qixue;
        float atk = Base("battle_gongji") + p.battle_gongji + rod.battle_gongji + ship.battle_gongji;
        float def = Base("battle_fangyu") + p.battle_fangyu + rod.battle_fangyu + ship.battle_fangyu;
        // Speed takes nothing from rod or ship, unlike the three strengths above.
        float spd = Base("battle_sudu") + p.battle_sudu;
        var m = C.monster_template.First(x => x.id == stage.monster_id);
        var k = C.level_correction.First(x => x.level == stage.monster_level);
        // The boss's strengths are its template values multiplied by the correction row for the
        // stage's monster level.
        float mHp = m.battle_qixue * k.battle_qixue, mAtk = m.battle_gongji * k.battle_gongji, mDef = m.battle_fangyu * k.battle_fangyu, mSpd = m.battle_sudu * k.battle_sudu;
        float interval = float.Parse(C.game_config.First(g => g.id == "fight_attack_interval").config, System.Globalization.CultureInfo.InvariantCulture);
        float attacks = stage.fight_time / interval;
        // Attacks are split in proportion to speed: equal speeds give each side half, and a player
        // twice as fast gets two thirds.
        float mine = attacks * spd / (spd + mSpd), theirs = attacks - mine;
        // Each share is total damage divided by the target's health, with at least 1 damage per
        // attack however high the defence. For example, 20 attacks of 50 against defence 30 and
        // health 400 give 20 * 20 / 400 = 1, just enough to kill.
        float killShare = mine * Math.Max(1, atk - mDef) / mHp, deathShare = theirs * Math.Max(1, mAtk - def) / hp;
        // Damage grows evenly over the fight, so the larger share reaches 1 first. A deathShare
        // above 1 can therefore still be a win, while a tie is a loss.
        return killShare >= 1 && killShare > deathShare;
    }

    [Fact]
    public void A_new_player_beats_the_first_boss()
    {
        Assert.True(Beats(1, 1, 1, C.main_level[0]));
    }

    [Fact]
    public void A_player_who_keeps_up_beats_every_boss_of_the_first_plane_without_books_elixirs_or_relics()
    {
        // one realm level per four stages; rod levels from stage 40 and ship levels from stage 60 at their screens' opening
        var lost = new List<long>();
        foreach (var stage in C.main_level.Where(m => m.order <= 100))
        {
            long s = stage.order;
            // Integer division keeps stages 1 to 3 at realm level 1 and puts stage 100 at 26. The
            // caps here and below keep the level inside its table, which Beats indexes directly.
            long realm = Math.Min(C.player_level.Count, 1 + s / 4);
            // Multiplying before dividing keeps the slope of 99 levels over 160 stages: stage 41
            // is still level 1 and stage 100 reaches 38. The ship line works the same way and
            // reaches 29 at stage 100.
            long rod = s <= 40 ? 1 : Math.Min(C.rod_level.Count, 1 + (s - 40) * 99 / 160);
            long ship = s <= 60 ? 1 : Math.Min(C.ship_level.Count, 1 + (s - 60) * 99 / 140);
            // Lost stages are gathered so that one run shows the whole stretch where the balance
            // fails.
            if (!Beats(realm, rod, ship, stage)) lost.Add(s);
        }
        Assert.True(lost.Count == 0, "lost at stages " + string.Join(", ", lost));
    }
}
