/*
 * Drives BattleFight directly and plays the screen's part by hand. The Recorder turns events into
 * short sentences and keeps the lunges and skill clips that are still to finish; a test then gives
 * a kept blow to LungeEnded or a kept clip to Land, and so decides when an animation is over.
 * Start supplies the repeating draws, and Side must fill both fighters before the first call on
 * the fight.
 */
using Angler.Game.Battle;

namespace Angler.Tests.Battles;

// The course of a fight on plain sides, with a view that writes down what it is shown: no screen, no frames.
public sealed class FightRulesTests
{
    sealed class Recorder(Func<skill, bool> landsNow) : IFightView
    {
        public readonly List<string> Lines = new();
        public readonly List<LungeBlow> Lunges = new();
        public readonly List<(Fighter Side, skill Row)> Clips = new();

        /// <summary>
        /// The side's name is worked out before the switch, so Ended needs a Side too. Hit points
        /// are read at the moment of the call: "to 980" is the value after the blow was taken off.
        /// </summary>
        public void Show(FightEvent e)
        {
            string who = e.Side.isEnemy ? "enemy" : "self";
            Lines.Add(e switch
            {
                Attacked a => who + (a.Normal ? " attacks" : " strikes again"),
                Dodged => who + " dodges",
                Hurt h => who + " hurt " + h.Damage + (h.Kind == HitKind.Critical ? "!" : "") + " to " + e.Side.hp,
                Marked m => who + " " + m.Type,
                Lunged => who + " lunges",
                Healed h => who + (h.Lifesteal ? " steals " : " cures ") + h.Amount + " to " + e.Side.hp,
                Ended end => end.Victory ? "won" : "lost",
                _ => e.ToString(),
            });
            if (e is Lunged lunged) Lunges.Add(lunged.Blow);
        }

        /// <summary>
        /// True tells the fight that the skill lands at once; false leaves it pending until the
        /// test calls Land with the side and row kept here.
        /// </summary>
        public bool Fire(Fighter side, skill row)
        {
            Lines.Add((side.isEnemy ? "enemy" : "self") + " fires " + row.id);
            if (landsNow(row)) return true;
            Clips.Add((side, row));
            return false;
        }
    }

    /// <summary>
    /// The third result is a function because the count goes on growing after this method returns;
    /// each call reads the draws taken so far.
    /// </summary>
    static (BattleFight Fight, Recorder View, Func<int> Draws) Start(float[] draws, Func<skill, bool>? landsNow = null)
    {
        int drawn = 0;
        var view = new Recorder(landsNow ?? (_ => true));
        var fight = new BattleFight(() => draws[drawn++ % draws.Length], view);
        return (fight, view, () => drawn);
    }

    /// <summary>
    /// Max is read last, when the data is complete, so the fighter starts at full hit points.
    /// </summary>
    static void Side(Fighter f, float hp, float atk, float speed, params (string Id, float Value)[] more)
    {
        f.data = new Entity { battle_qixue = hp, battle_gongji = atk, battle_sudu = speed };
        foreach (var (id, value) in more) f.data.Set(id, value);
        f.hp = f.Max;
    }

    [Fact]
    public void The_combo_and_the_lifesteal_are_decided_when_the_lunge_ends_not_with_the_blow()
    {
        var (fight, view, draws) = Start([0.5f, 0.1f, 0.9f]);
        Side(fight.Self, 100, 20, 200, ("battle_lianji", 0.5f), ("battle_xixue", 0.5f));
        Side(fight.Enemy, 1000, 30, 100);
        // At 50 of 100 there is room for both cures of 20 * 0.5 = 10; at full hit points the
        // maximum would hide them.
        fight.Self.hp = 50;

        fight.FirstBlow();
        Assert.Equal(["self attacks", "enemy hurt 20 to 980", "self lunges"], view.Lines);
        Assert.Equal(1, draws());

        view.Lines.Clear();
        fight.LungeEnded(view.Lunges[0]);
        // The combo's draw (0.1 under 0.5), then the combo's own roll (0.9, normal); its lifesteal waits for its own lunge.
        Assert.Equal(["self Combo", "self strikes again", "enemy hurt 20 to 960", "self lunges", "self steals 10 to 60"], view.Lines);
        Assert.Equal(3, draws());
        view.Lines.Clear();
        fight.LungeEnded(view.Lunges[1]);
        Assert.Equal(["self steals 10 to 70"], view.Lines);
        // The end of the combo's own lunge takes no draw, so this combo does not lead to another.
        Assert.Equal(3, draws());
    }

    [Fact]
    public void A_fall_ends_the_fight_once_and_skills_waiting_behind_a_skill_that_ends_it_do_not_fire()
    {
        var (fight, view, _) = Start([0.5f], landsNow: row => row.id != "clip");
        Side(fight.Self, 100, 50, 10);
        Side(fight.Enemy, 100, 1, 20);
        // Each skill deals 50 * 2 = 100, exactly the enemy's hit points, so whichever lands first
        // ends the fight.
        foreach (var id in new[] { "clip", "now", "after" })
            fight.Self.skills.Add(new SkillStruct { skill = new skill { id = id, trigger_type = 2, trigger_prob = 1, damage_ratio = 2 } });

        fight.FirstBlow();
        fight.OpeningSkills();
        // The clip waits; the skill that lands at once ends the fight and the one after it never fires. The clip
        // still lands when it ends, but nothing ends twice.
        Assert.Equal(["enemy attacks", "self hurt 1 to 99", "enemy lunges", "self fires clip", "self fires now", "enemy hurt 100 to 0", "won"],
            view.Lines);

        view.Lines.Clear();
        fight.Land(view.Clips[0].Side, view.Clips[0].Row);
        fight.End(false);
        fight.TimeUp(arena: true);
        Assert.Equal(["enemy hurt 100 to 0"], view.Lines);
        Assert.Equal(true, fight.IsVictory);
    }

    /// <summary>
    /// 60 against 50 wins in the arena, a tie at 50 does not, and outside it even the lead of 60
    /// loses. Hit points are set by hand with no blow struck, so the ending is the only line
    /// recorded.
    /// </summary>
    [Theory]
    [InlineData(true, 60, 50, true)]
    [InlineData(true, 50, 50, false)]
    [InlineData(false, 60, 50, false)]
    public void On_time_only_an_arena_fight_is_won_and_only_with_more_hit_points(bool arena, int self, int enemy, bool won)
    {
        var (fight, view, _) = Start([0.5f]);
        Side(fight.Self, 100, 1, 1);
        Side(fight.Enemy, 100, 1, 1);
        (fight.Self.hp, fight.Enemy.hp) = (self, enemy);
        fight.TimeUp(arena);
        Assert.Equal([won ? "won" : "lost"], view.Lines);
    }
}
