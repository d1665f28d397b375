/*
 * Feeds fixed draws and extreme numbers to BattleRules and compares the kind of hit, the damage
 * and the hit points that come back, so no result here depends on chance. The second half builds
 * fighters through Combatants: a table monster, the player, and another player rebuilt from a
 * PlayerBattleInfo. The player tests call Books first, because attributes and skills are looked up
 * in the config rows it adds, and then compare sums worked out by hand from those rows.
 */
using Angler.Game.Battle;

namespace Angler.Tests.Battles;

/// <summary>The rolls and the whole-number arithmetic of a hit, and the four ways a side is made.</summary>
public sealed class CombatRulesTests : BattleTest
{
    /// <summary>
    /// Attacker and defender are the same kind of Entity, so both come from the Enemy helper; with
    /// these defaults a hit on 40 defence is 60, or 120 as a critical.
    /// </summary>
    static Entity Attacker(float crit = 0, float atk = 100, float critMultiplier = 2) =>
        Enemy(("battle_baoji", crit), ("battle_gongji", atk), ("battle_baojishanghai", critMultiplier));

    /// <summary>
    /// The dodge band is stacked on top of the critical one: above 0 up to 0.3 is a critical, above
    /// 0.3 up to 0.5 a dodge. An upper edge belongs to its band, and a draw of exactly 0 is a
    /// normal hit.
    /// </summary>
    [Theory]
    [InlineData(0f, HitKind.Normal)]
    [InlineData(0.0001f, HitKind.Critical)]
    [InlineData(0.3f, HitKind.Critical)]
    [InlineData(0.3001f, HitKind.Dodged)]
    [InlineData(0.5f, HitKind.Dodged)]
    [InlineData(0.5001f, HitKind.Normal)]
    [InlineData(1f, HitKind.Normal)]
    public void Critical_0_3_and_dodge_0_2_split_the_draw_into_bands(float r, HitKind kind)
    {
        var defender = Enemy(("battle_shanbi", 0.2f), ("battle_fangyu", 40));
        var (rolled, damage) = BattleRules.Roll(Attacker(crit: 0.3f), defender, r);
        Assert.Equal(kind, rolled);
        // 100 attack less 40 defence is 60, doubled for a critical. A dodged roll still reports
        // the 60, so the kind, not the damage, tells that the blow missed.
        Assert.Equal(kind == HitKind.Critical ? 120 : 60, damage);
    }

    [Fact]
    public void Resistance_and_accuracy_shrink_the_bands_and_attack_below_defence_always_deals_one()
    {
        // 100 less 150 is below zero, and the critical deals 1 as well, not 2, so the floor of one
        // is not doubled by the multiplier.
        var armoured = Enemy(("battle_fangyu", 150), ("battle_kangbao", 0.1f), ("battle_shanbi", 0.2f));
        var accurate = Attacker(crit: 0.3f);
        accurate.battle_mingzhong = 0.15f;
        // crit 0.2, dodge 0.05: 0.22 is a dodge, 0.26 normal
        Assert.Equal((HitKind.Critical, 1), BattleRules.Roll(accurate, armoured, 0.2f));
        Assert.Equal((HitKind.Dodged, 1), BattleRules.Roll(accurate, armoured, 0.22f));
        Assert.Equal((HitKind.Normal, 1), BattleRules.Roll(accurate, armoured, 0.26f));
    }

    /// <summary>
    /// Truncation goes towards zero, so -0.7 gives 0 and not -1, and NaN, which has no whole value,
    /// becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1234.9, 1234)]
    [InlineData(3e10, int.MaxValue)]     // a huge total never wraps round to a negative
    [InlineData(-3e10, int.MinValue)]
    [InlineData(double.NaN, 0)]
    [InlineData(-0.7, 0)]
    public void Whole_numbers_truncate_and_hold_to_the_32_bit_range(double value, int expected) =>
        Assert.Equal(expected, BattleRules.ToInt(value));

    [Fact]
    public void Hit_points_never_go_below_zero_nor_a_heal_above_the_maximum_even_at_the_range_ends()
    {
        Assert.Equal(0, BattleRules.AfterHurt(5, int.MaxValue));
        // Plain 32-bit subtraction would wrap -2147483647 - 10 round to a large positive number;
        // in the same way 90 plus int.MaxValue on the next line would turn negative and slip under
        // the cap of 100.
        Assert.Equal(0, BattleRules.AfterHurt(int.MinValue + 1, 10));
        Assert.Equal(100, BattleRules.AfterHeal(90, int.MaxValue, 100));
        Assert.Equal(95, BattleRules.AfterHeal(90, 5, 100));
        // 3e9 times 1e6 is far past the int range, and a critical chance of 1 takes in the 0.5
        // draw. The damage is held at int.MaxValue, and so is a lifesteal of twice that.
        var huge = Attacker(crit: 1, atk: 3e9f, critMultiplier: 1e6f);
        Assert.Equal((HitKind.Critical, int.MaxValue), BattleRules.Roll(huge, new Entity(), 0.5f));
        huge.battle_xixue = 2;
        Assert.Equal(int.MaxValue, BattleRules.Lifesteal(huge, new Entity(), int.MaxValue));
    }

    [Fact]
    public void A_table_monster_is_its_template_times_the_level_row_and_has_no_skills()
    {
        var monster = Combatants.TableMonster("m1", 2, out var picture);
        Assert.Equal(("水鬼", 1.5f, ""), (monster.name, monster.scale, picture));
        // These values add up to the power checked below: 200 + 20 + 50 + 0 = 270.
        Assert.Equal((200f, 20f, 50f, 0f), (monster.battle_qixue, monster.battle_gongji, monster.battle_sudu, monster.battle_fangyu));
        // the power counts every battle attribute at its weight (1 here)
        Assert.Equal(270, BattleRules.Power(monster));
    }

    /// <summary>
    /// b1 gives attack and a skill, b2 a skill only, b3 an empty skill id and b4 the id of a skill
    /// that has no row, so the last two must be passed over without an error. The level rows fit
    /// player level 3, rod 2 and ship 4, which the opponent builds below name.
    /// </summary>
    void Books()
    {
        var config = Save.Config;
        config.skill.Add(new skill { id = "s_strike", trigger_type = 1, trigger_prob = 1 });
        config.skill.Add(new skill { id = "s_start", trigger_type = 2, trigger_prob = 1 });
        config.book_level.Add(new book_level { id = "b1_1", book_id = "b1", level = 1, skill_id = "s_strike", attr = "battle_gongji,5" });
        config.book_level.Add(new book_level { id = "b2_1", book_id = "b2", level = 1, skill_id = "s_start" });
        config.book_level.Add(new book_level { id = "b3_1", book_id = "b3", level = 1, skill_id = "" });
        config.book_level.Add(new book_level { id = "b4_1", book_id = "b4", level = 1, skill_id = "s_missing" });
        config.player_level.Add(new player_level { id = "p3", level = 3, battle_qixue = 300, battle_gongji = 30 });
        config.rod_level.Add(new rod_level { id = "r2", real_level = 2, battle_gongji = 7 });
        config.ship_level.Add(new ship_level { id = "s4", real_level = 4, battle_fangyu = 9 });
    }

    [Fact]
    public void The_player_takes_the_totals_and_the_skills_of_learnt_books_in_their_order()
    {
        Books();
        PlayerStats(("battle_qixue", 240), ("battle_sudu", 100));
        Assert.Empty(Combatants.PlayerSkills());

        // The learning order b2, b3, b1, b4 differs from the order of the rows, which lets the
        // check tell the two apart. The attack of 5 is not among the stats set above; it is b1's
        // attr.
        foreach (var book in new[] { "b2", "b3", "b1", "b4" }) BookData.Instance.SetLevel(book, 1);
        var player = Combatants.Player();
        Assert.Equal(("小渔", 240f, 100f, 5f), (player.name, player.battle_qixue, player.battle_sudu, player.battle_gongji));
        // a book whose level has no skill, or names none, adds nothing
        Assert.Equal(["s_start", "s_strike"], Combatants.PlayerSkills().Select(s => s.skill.id));
        Assert.All(Combatants.PlayerSkills(), s => Assert.Equal(0, s.cd));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("not json", "[1,2]")]
    [InlineData("{\"Book\":{\"battle_gongji\":\"x\"},\"Relic\":[1]}", "{\"b9\":1,\"b1\":\"one\"}")]
    public void Another_player_s_build_without_readable_modules_or_books_fights_on_base_values_and_level_rows(string modules, string books)
    {
        Books();
        PlayerStats(("battle_sudu", 100));
        var build = new PlayerBattleInfo
        {
            playerProfile = new PlayerProfile { id = 9, name = "对手" },
            playerLevel = 3, rodLevel = 2, shipLevel = 4, attr_module_data = modules, book_data = books,
        };
        // Attack is the player row's 30 plus the rod row's 7. The bad text must add nothing and
        // throw nothing, even where the JSON is valid but a value is a word or a module is an
        // array.
        var entity = Combatants.Opponent(build);
        Assert.Equal(("对手", 300f, 37f, 9f, 100f), (entity.name, entity.battle_qixue, entity.battle_gongji, entity.battle_fangyu, entity.battle_sudu));
        Assert.Empty(Combatants.OpponentSkills(build));
    }

    [Fact]
    public void Another_player_s_modules_add_to_each_attribute_and_their_books_bring_their_skills_in_order()
    {
        Books();
        var build = new PlayerBattleInfo
        {
            playerLevel = 3, rodLevel = 99, shipLevel = 4,
            attr_module_data = "{\"Book\":{\"battle_gongji\":5,\"other_tilishangxian\":9},\"Skin\":{\"battle_gongji\":1.5,\"battle_qixue\":\"20\"}}",
            book_data = "{\"b1\":\"1\",\"b2\":1,\"b3\":1}",
        };
        // Numbers may come as JSON numbers or as text: 300 + "20" = 320 hit points, and 30 + 5 +
        // 1.5 = 36.5 attack. The book level "1" is read the same way.
        var entity = Combatants.Opponent(build);
        // no rod row of level 99: it adds nothing
        Assert.Equal((320f, 36.5f), (entity.battle_qixue, entity.battle_gongji));
        Assert.Equal(["s_strike", "s_start"], Combatants.OpponentSkills(build).Select(s => s.skill.id));
    }
}
