/*
 * Plays one whole fight in a Battle window and compares each recorded change with a fixed list.
 * Trace sets up three skills, the player's stats and the enemy, puts the Draws sequence in place
 * of the random source, then steps the host one frame at a time and writes a line when the state
 * text changes. Each roll takes the next number of that sequence, so one draw more or fewer shifts
 * the rolls after it and shows in the list.
 */
using Angler.Game.Battle;
using Angler.Kit.Config;

namespace Angler.Tests.Battles;

/// <summary>One busy fight, frame by frame, pinned as it plays: who strikes, the hit points, the skills and the draws taken.</summary>
public sealed class FightCourseTests : BattleTest
{
    // A fixed run of draws, so crits, dodges, combos, counters and skills all come up.
    static readonly float[] Draws = [0.05f, 0.31f, 0.62f, 0.12f, 0.93f, 0.44f, 0.02f, 0.77f, 0.18f, 0.55f, 0.27f, 0.86f, 0.09f, 0.68f, 0.39f];

    /// <summary>
    /// Teaches the player a skill through a book: a skill row, a level 1 row of a book that names
    /// it, and that book set to level 1. In this fight trigger 2 fires at the opening, 1 with the
    /// player's own attack and 3 when the enemy strikes.
    /// </summary>
    void Skill(string id, long trigger, long cd, float prob, string eff, float cure = 0, float damage = 0)
    {
        Save.Config.skill.Add(new skill { id = id, trigger_type = trigger, trigger_prob = prob, trigger_cd = cd, eff = eff, size = 1, cure_ratio = cure, damage_ratio = damage });
        Save.Config.book_level.Add(new book_level { id = id + "_1", book_id = "book_" + id, level = 1, skill_id = id });
        BookData.Instance.SetLevel("book_" + id, 1);
    }

    string Trace()
    {
        // s_open and s_strike have an effect name, and their blow lands some time after they fire:
        // s_strike fires at frame 119 and lands at 151, where the enemy falls from 529 to 463.
        // That 66 is (30 - 8) * 2 for a critical, times the damage ratio of 1.5. s_mend has no
        // effect name and cures in the frame it fires.
        Skill("s_open", 2, 4, 0.6f, SkillEffects.Prefix + "1", damage: 1);
        Skill("s_strike", 1, 2, 0.5f, SkillEffects.Prefix + "1", damage: 1.5f);
        Skill("s_mend", 3, 3, 0.4f, "", cure: 0.3f);
        // With these stats the player's plain blow is 30 - 8 = 22 and the enemy's 25 - 5 = 20, or
        // 44 and 30 as criticals; most steps in the list are built from these. Speed 120 against
        // 100 gives the enemy the first blow.
        PlayerStats(("battle_qixue", 600), ("battle_gongji", 30), ("battle_fangyu", 5), ("battle_sudu", 100), ("battle_baoji", 0.2f),
            ("battle_baojishanghai", 2), ("battle_shanbi", 0.1f), ("battle_lianji", 0.3f), ("battle_fanji", 0.25f), ("battle_xixue", 0.2f));
        // Stored before the window opens; the frame numbers in the list hold for this speed only.
        SaveStore.Current.SetInt(Battle.SpeedKey, 2);
        int drawn = 0;
        var battle = Manager.Open<Battle>(b =>
        {
            // The index wraps round after fifteen draws while drawn keeps the running total. The
            // final 106 is seven full passes and one more, so the last roll is Draws[0], 0.05,
            // inside the player's critical chance of 0.2.
            b.random = () => Draws[drawn++ % Draws.Length];
            b.SetEnemyData(Enemy(("battle_qixue", 700), ("battle_gongji", 25), ("battle_fangyu", 8), ("battle_sudu", 120), ("battle_baoji", 0.15f),
                ("battle_baojishanghai", 1.5f), ("battle_shanbi", 0.15f), ("battle_lianji", 0.2f), ("battle_fanji", 0.2f), ("battle_xixue", 0.1f)), "");
            // The draws and the enemy go in before this call, so that the fight starts with both
            // in place.
            b.Initialize(BattleType.Fish, "第1章 第1关", 30);
        });
        var lines = new List<string>();
        string last = "";
        // The 2400 frames are only a ceiling: a fight that never ended would fail the comparison
        // instead of hanging the run. This one is over at frame 601.
        for (int frame = 0; frame < 60 * 40 && !battle.IsOver; frame++)
        {
            Host.RunFrames(1);
            // a[0] is the attacker's first letter. The count of draws is part of the text, so a
            // roll that changes nothing else still makes a line: at frame 49 the draws go from 4
            // to 5 while the hit points stay at 579 and 700.
            string now = string.Join(" ", battle.Attacks.Select(a => a[0])) + " | " + battle.SelfHp + " " + battle.EnemyHp + " | "
                + string.Join(",", battle.SkillsFired) + " | " + drawn;
            // The frame number is kept out of the comparison; with it in, each frame would differ
            // from the one before and be written.
            if (now != last) lines.Add(frame + ": " + now);
            last = now;
        }
        lines.Add("over " + battle.IsVictory);
        return string.Join("\n", lines);
    }

    // Each line: the frame, the attackers so far (e enemy, s self), both hit points, the skills fired, the draws taken.
    static readonly string[] Pinned =
    [
        "0:  | 600 700 |  | 0",
        "29: e | 579 700 | s_mend,s_open | 4",
        "49: e | 579 700 | s_mend,s_open | 5",
        "59: e s e s | 559 656 | s_mend,s_open | 12",
        "62: e s e s | 559 612 | s_mend,s_open | 14",
        "79: e s e s | 567 614 | s_mend,s_open | 15",
        "89: e s e s e | 537 614 | s_mend,s_open | 17",
        "109: e s e s e | 537 617 | s_mend,s_open | 18",
        "119: e s e s e s | 537 573 | s_mend,s_open,s_strike | 21",
        "139: e s e s e s s e | 525 551 | s_mend,s_open,s_strike | 26",
        "149: e s e s e s s e e s | 505 529 | s_mend,s_open,s_strike | 30",
        "151: e s e s e s s e e s | 505 463 | s_mend,s_open,s_strike | 32",
        "159: e s e s e s s e e s | 509 465 | s_mend,s_open,s_strike | 32",
        "169: e s e s e s s e e s | 513 467 | s_mend,s_open,s_strike | 33",
        "179: e s e s e s s e e s s | 513 423 | s_mend,s_open,s_strike | 35",
        "199: e s e s e s s e e s s | 521 423 | s_mend,s_open,s_strike | 36",
        "209: e s e s e s s e e s s e s | 491 401 | s_mend,s_open,s_strike | 41",
        "229: e s e s e s s e e s s e s | 495 404 | s_mend,s_open,s_strike | 42",
        "239: e s e s e s s e e s s e s s | 495 360 | s_mend,s_open,s_strike,s_strike | 45",
        "259: e s e s e s s e e s s e s s s | 503 360 | s_mend,s_open,s_strike,s_strike | 47",
        "269: e s e s e s s e e s s e s s s e | 492 360 | s_mend,s_open,s_strike,s_strike,s_mend | 50",
        "271: e s e s e s s e e s s e s s s e e s | 472 305 | s_mend,s_open,s_strike,s_strike,s_mend | 56",
        "289: e s e s e s s e e s s e s s s e e s | 472 307 | s_mend,s_open,s_strike,s_strike,s_mend | 57",
        "291: e s e s e s s e e s s e s s s e e s | 476 309 | s_mend,s_open,s_strike,s_strike,s_mend | 57",
        "299: e s e s e s s e e s s e s s s e e s s | 476 265 | s_mend,s_open,s_strike,s_strike,s_mend | 59",
        "319: e s e s e s s e e s s e s s s e e s s | 484 265 | s_mend,s_open,s_strike,s_strike,s_mend | 60",
        "329: e s e s e s s e e s s e s s s e e s s e | 454 265 | s_mend,s_open,s_strike,s_strike,s_mend | 62",
        "349: e s e s e s s e e s s e s s s e e s s e | 454 268 | s_mend,s_open,s_strike,s_strike,s_mend | 63",
        "359: e s e s e s s e e s s e s s s e e s s e e | 424 268 | s_mend,s_open,s_strike,s_strike,s_mend | 65",
        "379: e s e s e s s e e s s e s s s e e s s e e | 424 271 | s_mend,s_open,s_strike,s_strike,s_mend | 66",
        "389: e s e s e s s e e s s e s s s e e s s e e s | 424 227 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike | 69",
        "409: e s e s e s s e e s s e s s s e e s s e e s | 432 227 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike | 70",
        "419: e s e s e s s e e s s e s s s e e s s e e s e | 412 227 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike | 72",
        "421: e s e s e s s e e s s e s s s e e s s e e s e | 412 161 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike | 74",
        "439: e s e s e s s e e s s e s s s e e s s e e s e | 412 163 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike | 75",
        "449: e s e s e s s e e s s e s s s e e s s e e s e s | 412 119 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike | 77",
        "469: e s e s e s s e e s s e s s s e e s s e e s e s | 420 119 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike | 78",
        "479: e s e s e s s e e s s e s s s e e s s e e s e s e | 390 119 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike | 81",
        "499: e s e s e s s e e s s e s s s e e s s e e s e s e e | 379 122 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike,s_mend | 85",
        "509: e s e s e s s e e s s e s s s e e s s e e s e s e e s | 379 122 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike,s_mend | 87",
        "519: e s e s e s s e e s s e s s s e e s s e e s e s e e s | 379 124 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike,s_mend | 87",
        "529: e s e s e s s e e s s e s s s e e s s e e s e s e e s s | 379 102 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike,s_mend | 90",
        "539: e s e s e s s e e s s e s s s e e s s e e s e s e e s s e | 349 102 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike,s_mend | 92",
        "549: e s e s e s s e e s s e s s s e e s s e e s e s e e s s e | 353 102 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike,s_mend | 92",
        "559: e s e s e s s e e s s e s s s e e s s e e s e s e e s s e | 353 105 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike,s_mend | 93",
        "569: e s e s e s s e e s s e s s s e e s s e e s e s e e s s e s | 353 61 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike,s_mend,s_strike | 96",
        "589: e s e s e s s e e s s e s s s e e s s e e s e s e e s s e s s e | 341 39 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike,s_mend,s_strike | 101",
        "599: e s e s e s s e e s s e s s s e e s s e e s e s e e s s e s s e e s | 321 17 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike,s_mend,s_strike | 105",
        "601: e s e s e s s e e s s e s s s e e s s e e s e s e e s s e s s e e s | 321 0 | s_mend,s_open,s_strike,s_strike,s_mend,s_strike,s_mend,s_strike | 106",
        "over True",
    ];

    /// <summary>
    /// The list can be followed by hand. At frame 29 the draw 0.05 lies within the enemy's critical
    /// chance of 0.15, so (25 - 5) * 1.5 = 30 takes the player from 600 to 570. The next draw,
    /// 0.31, is under s_mend's 0.4, and the cure of 0.3 times the player's 30 attack is 9, which
    /// gives 579. A change to a chance, a delay or the number of draws alters the lines from that
    /// frame on, so the first line that differs points to the cause.
    /// </summary>
    [Fact]
    public void A_busy_fight_plays_out_as_pinned() => Assert.Equal(Pinned, Trace().Split('\n'));
}
