/*
 * Opens fights through the inherited Fight helper and checks the battle's own log of attacks and
 * skills, its hit points and its screen state. Time moves only as a test steps the Host, and the
 * steps add up, so an expected value depends on the sum of the steps before it. The first blow
 * falls at 0.5 s and later ones an interval apart, which is why many tests begin with a step of
 * 0.55. Player numbers and skill books are set before the fight is opened.
 */
using Angler.Game;
using Angler.Game.Battle;
using Angler.Kit.Config;

namespace Angler.Tests.Battles;

/// <summary>The battle screen on the real loop: turns, counters and combos, skills, time-outs, the speed and the end.</summary>
public sealed class CombatLoopTests : BattleTest
{
    /// <summary>
    /// Enough hit points that no blow here ends the fight, yet small enough for a float to hold
    /// exactly, so expectations such as (int)Huge - 5 come out to the point.
    /// </summary>
    const float Huge = 1_000_000;

    [Fact]
    public void The_opening_shows_title_time_names_and_truncated_hit_points_and_the_enemy_strikes_first_on_equal_speeds()
    {
        // Neither side has any attack and both have defence 100, yet a blow still costs 1 point.
        // Five blows by 4.55 s, three of them the enemy's, take 1234 to 1231 and 500 to 498.
        PlayerStats(("battle_qixue", 1234.9f), ("battle_sudu", 100), ("battle_fangyu", 100));
        var battle = Fight(Enemy(("battle_qixue", 500.5f), ("battle_sudu", 100), ("battle_fangyu", 100)));
        Host.RunFrames(1);
        Assert.Equal(("第1章 第1关", "30秒", "小渔", "敌"), (battle.textTile.Text, battle.textCountDown.Text, battle.selfName.Text, battle.enemyName.Text));
        Assert.Equal((1234, 500), (battle.SelfHp, battle.EnemyHp));
        Assert.Equal("1234/1234", battle.selfHpBar.Node.Find("textHp")!.GetComponent<Label>()!.Text);
        Assert.Empty(battle.Attacks);

        // 0.5 s to the first blow, then one a second; ties go to the enemy, so the two alternate.
        Host.Step(0.55f);
        Assert.Equal(["enemy"], battle.Attacks);
        Host.Step(4f);
        Assert.Equal(["enemy", "self", "enemy", "self", "enemy"], battle.Attacks);
        Assert.Equal((1231, 498), (battle.SelfHp, battle.EnemyHp));
    }

    [Fact]
    public void Speeds_200_against_100_give_the_player_two_attacks_for_each_of_the_enemy_s()
    {
        PlayerStats(("battle_qixue", Huge), ("battle_sudu", 200));
        var battle = Fight(Enemy(("battle_qixue", Huge), ("battle_sudu", 100)), seconds: 100);
        Host.Step(0.55f);
        // Blows at 0.5, 1.5 and so on to 30.5 make 31. The first seven split 4 to 3 and the
        // remaining 24 split 16 to 8, so the exact two to one shows only after the opening turns.
        for (int i = 0; i < 30; i++) Host.Step(1f);
        Assert.Equal(31, battle.Attacks.Count);
        Assert.Equal((20, 11), (battle.Attacks.Count(a => a == "self"), battle.Attacks.Count(a => a == "enemy")));
        Assert.Equal(["self", "enemy", "self", "enemy", "self", "self", "enemy"], battle.Attacks.Take(7));
    }

    [Fact]
    public void Counter_attacks_answer_each_other_only_to_a_bounded_depth_so_the_first_blow_ends()
    {
        // Counter chances of 1 and 5 both beat the draw of 0.99, so only the depth limit stops the
        // exchange. Of the nine attacks the enemy makes five and the player four, each costing 1
        // point.
        PlayerStats(("battle_qixue", Huge), ("battle_fanji", 1));
        var battle = Fight(Enemy(("battle_qixue", Huge), ("battle_fanji", 5)));
        Host.Step(0.55f);
        // the enemy's blow, then eight counters back and forth
        Assert.Equal(1 + BattleRules.MaxCounterDepth, battle.Attacks.Count);
        Assert.Equal(["enemy", "self", "enemy", "self"], battle.Attacks.Take(4));
        Assert.Equal(((int)Huge - 5, (int)Huge - 4), (battle.SelfHp, battle.EnemyHp));
        // The second turn brings nine more attacks, which shows that the depth is counted afresh
        // for each blow.
        Host.Step(1f);
        Assert.Equal(2 * (1 + BattleRules.MaxCounterDepth), battle.Attacks.Count);
    }

    [Fact]
    public void A_combo_follows_the_lunge_once_and_a_combo_never_combos_again()
    {
        PlayerStats(("battle_qixue", Huge), ("battle_sudu", 200), ("battle_lianji", 1), ("battle_gongji", 3));
        // The combo chance less the enemy's resistance, 1 - 0.25, equals the draw of 0.75, and the
        // combo still fires on that edge. The same draw would let a combo trigger another, so the
        // log shows that it may not.
        var battle = Fight(Enemy(("battle_qixue", Huge), ("battle_sudu", 100), ("battle_kanglianji", 0.25f)), draw: 0.75f);
        Host.Step(0.55f);
        Assert.Equal(["self"], battle.Attacks);
        Host.Step(0.4f);   // the lunge there and back, 0.32 s
        Assert.Equal(["self", "self"], battle.Attacks);
        // The clock reaches 2.95: the enemy strikes at 1.5, the player at 2.5 with a combo after
        // the lunge. Four player hits of 3 make the 12 points below.
        Host.Step(2f);
        Assert.Equal(["self", "self", "enemy", "self", "self"], battle.Attacks);
        Assert.Equal((int)Huge - 12, battle.EnemyHp);
    }

    [Fact]
    public void Lifesteal_gives_back_its_share_of_the_damage_when_the_lunge_ends_but_never_above_the_maximum()
    {
        PlayerStats(("battle_qixue", 100), ("battle_gongji", 20), ("battle_xixue", 0.6f), ("battle_sudu", 100));
        var battle = Fight(Enemy(("battle_qixue", 1000), ("battle_gongji", 30), ("battle_kangxixue", 0.1f), ("battle_sudu", 100)));
        // The enemy wins the tie and hits for 30, leaving 70 of 100. The player needs this wound,
        // since a heal at full health would not show.
        Host.Step(0.55f);
        Assert.Equal(70, battle.SelfHp);
        Host.Step(1f);      // the player hits for 20 ...
        Assert.Equal((70, 980), (battle.SelfHp, battle.EnemyHp));
        Host.Step(0.35f);   // ... and takes back half of it
        Assert.Equal(80, battle.SelfHp);
        Host.Step(2f);      // hit to 50, then 10 back: 60
        Assert.Equal(60, battle.SelfHp);
        // The fight never climbs back near 100, so the cap is checked on the rules directly: 95 +
        // 10 would be 105 and stops at 100.
        Assert.Equal(100, BattleRules.AfterHeal(95, BattleRules.Lifesteal(battle.SelfData, battle.EnemyData, 20), 100));
    }

    // On time only an arena fight can be won, and only with more hit points left.
    [Theory]
    [InlineData(BattleType.Arena, false, false)]
    [InlineData(BattleType.Arena, true, true)]
    [InlineData(BattleType.Fish, true, false)]
    [InlineData(BattleType.Area, true, false)]
    public void A_fight_that_runs_out_of_time(BattleType type, bool playerHitFirst, bool victory)
    {
        Save.Config.game_config[0].config = "1000";   // no blow after the first
        // Speed 200 gives the player the one blow, worth 1 point. It either lands, leaving 500
        // against 499, or is dodged, leaving 500 each, and equal hit points do not win even in the
        // arena.
        PlayerStats(("battle_qixue", 500), ("battle_sudu", 200), ("battle_gongji", 1));
        var battle = Fight(Enemy(("battle_qixue", 500), ("battle_shanbi", playerHitFirst ? 0 : 1)), seconds: 3, type: type);
        // The two steps stop at 2.9 and 3.1 s, either side of the 3 second limit.
        Host.Step(2.9f);
        Assert.False(battle.IsOver);
        Host.Step(0.2f);
        Assert.Equal((victory, "0秒"), (battle.IsVictory, battle.textCountDown.Text));
        Assert.Equal(playerHitFirst ? 499 : 500, battle.EnemyHp);
    }

    [Fact]
    public void The_first_end_decides_cancels_the_turns_and_opens_the_result_a_second_later()
    {
        PlayerStats(("battle_qixue", 100), ("battle_gongji", 200), ("battle_sudu", 200));
        // The first blow of 200 exceeds the enemy's 150 hit points, and the total stops at 0
        // instead of going negative.
        var battle = Fight(Enemy(("battle_qixue", 150), ("battle_gongji", 1000)));
        Host.Step(0.55f);
        Assert.Equal((true, 0), (battle.IsVictory, battle.EnemyHp));
        Assert.Contains("victory", SoundsPlayed());
        // A later call with the opposite outcome must change nothing; the result screen at the end
        // still reports a victory.
        battle.BattleOver(false);
        // The fight ended at 0.5 s, so the result is due at 1.5. This step stops at 1.45 and the
        // next passes it at 1.65.
        Host.Step(0.9f);
        Assert.Single(battle.Attacks);
        Assert.False(IsOpen<BattleResult>());
        Host.Step(0.2f);
        Assert.True(Standing<BattleResult>().IsVictory);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_hurt_that_takes_a_side_to_0_ends_the_fight_for_the_other_side(bool selfHurt, bool victory)
    {
        PlayerStats(("battle_qixue", 100));
        var battle = Fight(Enemy(("battle_qixue", 100)));
        // The hurt is applied directly with no time stepped, so the end has to be decided within
        // the call itself. 250 against 100 also checks the floor at 0.
        if (selfHurt) battle.SelfHurt(HitKind.Critical, 250);
        else battle.EnemyHurt(HitKind.Normal, 250);
        Assert.Equal((victory, selfHurt ? 0 : 100, selfHurt ? 100 : 0), (battle.IsVictory, battle.SelfHp, battle.EnemyHp));
    }

    [Fact]
    public void Changing_speed_moves_the_blow_after_next_and_the_next_fight_starts_at_the_stored_speed()
    {
        PlayerStats(("battle_qixue", Huge));
        var battle = Fight(Enemy(("battle_qixue", Huge)), seconds: 100);
        Host.Step(0.55f);   // first blow at 0.5; the next waits for 1.5
        Host.Tap("switchSpeed");
        Host.RunFrames(1);
        Assert.Equal((2, 0.5f), (battle.CurrSpeed, battle.CurrInterval));
        // Had the switch shortened the wait already running, a blow would have come near 1.05 s.
        // The clock is now just under 1.5 and the log still holds one.
        Host.Step(0.9f);
        Assert.Single(battle.Attacks);
        Host.Step(1.0f);    // 1.5, then 2.0 and 2.5 at the new speed
        // The three are the blows at 0.5, 1.5 and 2.0; the clock stands just short of 2.5.
        Assert.Equal(3, battle.Attacks.Count);
        Assert.Equal(2, SaveStore.Current.GetInt(Battle.SpeedKey, 1));

        battle.Close();
        var next = Fight(Enemy(("battle_qixue", Huge)));
        Assert.Equal((2, 0.5f), (next.CurrSpeed, next.CurrInterval));
    }

    [Fact]
    public void A_hit_flashes_the_monster_white_and_back_and_floats_its_number_over_it()
    {
        PlayerStats(("battle_qixue", Huge), ("battle_gongji", 37), ("battle_sudu", 200));
        var battle = Fight(Enemy(("battle_qixue", Huge)));
        Host.Step(0.55f);
        Host.RunFrames(2);
        Assert.True(battle.enemyImage.Flash > 0);
        var number = Assert.Single(battle.Node.GetComponentsInChildren<BattleDamage>());
        Assert.Equal(ArtNumberText.Build(37), number.text.Text);
        Assert.Same(BattleDamage.styleList[0], number.text.SpriteSet);
        Assert.NotNull(battle.Node.GetComponentInChildren<HitAnimation>());
        Host.Step(0.25f);
        Assert.Equal(0, battle.enemyImage.Flash);
        // Both objects are held by reference because another blow falls at 1.5 s, during the next
        // step, and a fresh search could find that blow's effects instead.
        var burst = battle.Node.GetComponentInChildren<HitAnimation>()!;
        Host.Step(1.2f);
        // numbers and bursts go by themselves
        Assert.False(number.IsAlive);
        Assert.False(burst.IsAlive);
    }

    /// <summary>
    /// Links three things a skill needs to reach the player: the skill row, a book level that names
    /// it, and the player's level in that book. For "s_start" the book is "book_s_start" and the
    /// row "s_start_1". In these tests trigger 2 fires at the start of battle and 1 on an attack.
    /// </summary>
    void SkillBook(string id, long trigger, long cd, float cure = 0, float damage = 0, float prob = 1)
    {
        Save.Config.skill.Add(new skill { id = id, trigger_type = trigger, trigger_prob = prob, trigger_cd = cd, eff = SkillEffects.Prefix + "1", size = 1, cure_ratio = cure, damage_ratio = damage });
        Save.Config.book_level.Add(new book_level { id = id + "_1", book_id = "book_" + id, level = 1, skill_id = id });
        BookData.Instance.SetLevel("book_" + id, 1);
    }

    [Fact]
    public void A_battle_start_skill_fires_once_and_lands_when_its_effect_ends_a_dodged_roll_still_hurting()
    {
        // Damage ratio 2 times attack 50 gives the 100 points that land later, although a dodge of
        // 1 turns aside the player's ordinary blow.
        SkillBook("s_start", trigger: 2, cd: 3, damage: 2);
        PlayerStats(("battle_qixue", Huge), ("battle_gongji", 50));
        var battle = Fight(Enemy(("battle_qixue", Huge), ("battle_shanbi", 1), ("battle_sudu", 10)), draw: 0.5f);
        Host.Step(0.55f);
        Assert.Equal(["s_start"], battle.SkillsFired);
        Assert.Equal((int)Huge, battle.EnemyHp);   // the player's own blow was dodged
        Host.Step(0.6f);                          // the clip: 8 frames at 16 a second
        Assert.Equal((int)Huge - 100, battle.EnemyHp);
        // Turns at 1.5, 2.5 and 3.5 s go by, as many as the cooldown of 3, and a battle-start
        // skill still does not return.
        Host.Step(3f);
        Assert.Equal(["s_start"], battle.SkillsFired);
    }

    [Fact]
    public void An_attack_skill_waits_its_cooldown_in_the_owner_s_normal_attacks_and_a_heal_stops_at_the_maximum()
    {
        // A cooldown of 2 counts the attack that fired it, so the skill sits out just one attack
        // before the next. Each heal is cure ratio 1 times attack 30.
        SkillBook("s_strike", trigger: 1, cd: 2, cure: 1);
        PlayerStats(("battle_qixue", 1000), ("battle_gongji", 30), ("battle_sudu", 200));
        var battle = Fight(Enemy(("battle_qixue", Huge), ("battle_gongji", 100), ("battle_sudu", 1)), seconds: 60);
        // Seven blows fall between 0.5 and 6.5 s. One is the enemy's even at speed 1 against 200,
        // which leaves six for the player.
        for (int i = 0; i < 7; i++) Host.Step(1f);
        int normal = battle.Attacks.Count(a => a == "self");
        Assert.Equal(6, normal);
        Assert.Equal(3, battle.SkillsFired.Count);   // the 1st, 3rd and 5th
        // the first heal came at full health and stopped there; the enemy hit once for 100, two heals of 30 followed
        Assert.Equal(960, battle.SelfHp);
    }

    [Fact]
    public void A_skill_without_a_clip_that_ends_the_fight_leaves_the_skills_after_it_unfired()
    {
        foreach (var id in new[] { "s_first", "s_second" })
        {
            // Written out by hand because SkillBook gives each skill an effect, and here the
            // damage must land at once. 10 times 50 is 500, more than the enemy's 400, so the
            // first skill alone ends the fight.
            Save.Config.skill.Add(new skill { id = id, trigger_type = 2, trigger_prob = 1, eff = "", damage_ratio = 10 });
            Save.Config.book_level.Add(new book_level { id = id + "_1", book_id = "book_" + id, level = 1, skill_id = id });
            BookData.Instance.SetLevel("book_" + id, 1);
        }
        PlayerStats(("battle_qixue", Huge), ("battle_gongji", 50));
        var battle = Fight(Enemy(("battle_qixue", 400), ("battle_sudu", 10)));
        Host.Step(0.55f);
        Assert.Equal((true, true), (battle.IsOver, battle.IsVictory));
        Assert.Equal(["s_first"], battle.SkillsFired);
    }

    [Fact]
    public void Closing_the_fight_puts_the_player_s_flash_back()
    {
        PlayerStats(("battle_qixue", Huge));
        var battle = Fight(Enemy(("battle_qixue", Huge), ("battle_gongji", 10)));
        Host.Step(0.55f);
        Host.RunFrames(2);
        // The material is kept in a variable so that its flash can still be read after the screen
        // is closed.
        var figure = battle.selfAvatar.GetMaterial()!;
        Assert.True(figure.Flash > 0);
        // Checks that the flash reaches the drawn commands for selfAvatar, not just the material's
        // own value.
        var flashed = Host.DrawList.Commands.ToArray().Where(c => c.Flash > 0).Select(c => c.Source?.Name).Distinct();
        Assert.Contains("selfAvatar", flashed);
        // Only two frames have passed since the check on the blow, too few for the flash to run
        // out, so the 0 below comes from closing.
        Manager.CloseBattle();
        Host.RunFrames(1);
        Assert.Equal(0, figure.Flash);
    }

    /// <summary>
    /// Needs the silent backend to be in place, as the cast throws on another. Names are cut to the
    /// part after the last slash, so "a/b/victory" is listed as "victory".
    /// </summary>
    static List<string> SoundsPlayed() =>
        ((Angler.Engine.Platform.SilentAudioBackend)Angler.Engine.Platform.Audio.Backend).Started.Select(s => s.Split('/').Last()).ToList();
}
