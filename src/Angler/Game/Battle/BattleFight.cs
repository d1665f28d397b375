namespace Angler.Game.Battle;

/// <summary>One side of a fight as the rules see it: its totals, its hit points and its skills.</summary>
public sealed class Fighter
{
    public Entity data = new();
    public int hp;
    public readonly List<SkillStruct> skills = new();
    public bool isEnemy;
    public int Max => BattleRules.MaxHp(data);
}

/// <summary>Something that happened in a fight, for the screen to show, in the order it happened.</summary>
public abstract record FightEvent(Fighter Side);

/// <summary>The side attacks; a normal attack, or (not normal) a combo or a counter.</summary>
public sealed record Attacked(Fighter Side, bool Normal) : FightEvent(Side);

/// <summary>The side dodged the blow.</summary>
public sealed record Dodged(Fighter Side) : FightEvent(Side);

/// <summary>The side took a hit; its hit points are already lowered.</summary>
public sealed record Hurt(Fighter Side, HitKind Kind, int Damage) : FightEvent(Side);

/// <summary>The side makes a combo or a counter.</summary>
public sealed record Marked(Fighter Side, AtkType Type) : FightEvent(Side);

/// <summary>The side lunges at the other; when the lunge is back, the screen hands <see cref="Blow"/> to <see cref="BattleFight.LungeEnded"/>.</summary>
public sealed record Lunged(Fighter Side, LungeBlow Blow) : FightEvent(Side);

/// <summary>The side healed; <see cref="Lifesteal"/> heals show their number, a skill's cure only the bar.</summary>
public sealed record Healed(Fighter Side, int Amount, bool Lifesteal) : FightEvent(Side);

/// <summary>The fight is over, won or lost by the player.</summary>
public sealed record Ended(Fighter Side, bool Victory) : FightEvent(Side);

/// <summary>What a lunge carries to its end: the blow that started it, for the combo and the lifesteal.</summary>
public sealed record LungeBlow(Fighter Attacker, bool Normal, HitKind Kind, int Damage);

/// <summary>What a fight's course asks of its screen: to show what happened, and to fire a skill's look.</summary>
public interface IFightView
{
    void Show(FightEvent e);

    /// <summary>Fires the skill's look; true when it lands now, false when its clip lands it later through <see cref="BattleFight.Land"/>.</summary>
    bool Fire(Fighter side, skill row);
}

/// <summary>
/// The course of a fight: turns by the speed accumulators, rolls, combos, counters, lifesteal, skills and the end,
/// with every draw from <c>random</c> in the order the fight takes them. The screen calls it at each moment (the
/// first blow, each turn, a lunge's end, a clip's end, the time running out) and shows what it reports.
/// </summary>
public sealed class BattleFight
{
    readonly Func<float> _random;
    readonly IFightView _view;
    float _selfSpeed, _enemySpeed;
    int _counterDepth;

    public BattleFight(Func<float> random, IFightView view)
    {
        _random = random;
        _view = view;
    }

    public Fighter Self { get; } = new();
    public Fighter Enemy { get; } = new() { isEnemy = true };
    public bool IsOver { get; private set; }
    /// <summary>How the fight ended; null while it runs.</summary>
    public bool? IsVictory { get; private set; }

    public Fighter Opponent(Fighter side) => side == Self ? Enemy : Self;

    /// <summary>The opening blow: the faster side's, the enemy's on a tie.</summary>
    public void FirstBlow()
    {
        if (Self.data.battle_sudu > Enemy.data.battle_sudu)
        {
            _selfSpeed += Enemy.data.battle_sudu;
            Attack(Self, true);
        }
        else
        {
            _enemySpeed += Self.data.battle_sudu;
            Attack(Enemy, true);
        }
    }

    /// <summary>The skills that fire when the fight starts, the player's first.</summary>
    public void OpeningSkills()
    {
        TrySkills(Self, 2);
        TrySkills(Enemy, 2);
    }

    /// <summary>One normal attack: whoever's accumulator is behind; the enemy on a tie.</summary>
    public void Turn()
    {
        if (IsOver) return;
        if (_selfSpeed < _enemySpeed)
        {
            _selfSpeed += Enemy.data.battle_sudu;
            Attack(Self, true);
        }
        else
        {
            _enemySpeed += Self.data.battle_sudu;
            Attack(Enemy, true);
        }
    }

    /// <summary>An attack of <paramref name="a"/>; <paramref name="normal"/> is false for a combo or a counter, which never combos.</summary>
    public void Attack(Fighter a, bool normal)
    {
        var d = Opponent(a);
        _view.Show(new Attacked(a, normal));
        var (kind, damage) = BattleRules.Roll(a.data, d.data, _random());
        if (kind == HitKind.Dodged) _view.Show(new Dodged(d));
        else Hurt(d, kind, damage);
        _view.Show(new Lunged(a, new LungeBlow(a, normal, kind, damage)));
        if (!normal) return;
        TrySkills(a, 1);
        foreach (var skill in a.skills)
            if (skill.cd > 0) skill.cd -= 1;
    }

    /// <summary>
    /// A lunge is back: a normal blow may combo, and a blow that landed gives back its lifesteal. Both come even
    /// after the fight ended, as the lunge was already under way.
    /// </summary>
    public void LungeEnded(LungeBlow blow)
    {
        var a = blow.Attacker;
        var d = Opponent(a);
        if (blow.Normal && Chance(a.data.battle_lianji, d.data.battle_kanglianji))
        {
            _view.Show(new Marked(a, AtkType.Combo));
            Attack(a, false);
        }
        if (blow.Kind != HitKind.Dodged && a.data.battle_xixue > d.data.battle_kangxixue)
        {
            int heal = BattleRules.Lifesteal(a.data, d.data, blow.Damage);
            a.hp = BattleRules.AfterHeal(a.hp, heal, a.Max);
            _view.Show(new Healed(a, heal, true));
        }
    }

    /// <summary><paramref name="d"/> takes a hit: it may fall, fire its hurt skills, and counter to a bounded depth.</summary>
    public void Hurt(Fighter d, HitKind kind, int damage)
    {
        var a = Opponent(d);
        d.hp = BattleRules.AfterHurt(d.hp, damage);
        _view.Show(new Hurt(d, kind, damage));
        if (d.hp <= 0)
        {
            End(d.isEnemy);
            return;
        }
        TrySkills(d, 3);
        if (IsOver || _counterDepth >= BattleRules.MaxCounterDepth || !Chance(d.data.battle_fanji, a.data.battle_kangfanji)) return;
        _view.Show(new Marked(d, AtkType.Counter));
        _counterDepth++;
        try
        {
            Attack(d, false);
        }
        finally
        {
            _counterDepth--;
        }
    }

    // A chance that must beat a resistance, drawn only when it does.
    bool Chance(float chance, float resistance) => chance > resistance && _random() <= chance - resistance;

    void TrySkills(Fighter s, long triggerType)
    {
        if (IsOver) return;
        foreach (var skill in s.skills.ToArray())
        {
            // A skill that lands at once can end the fight: the ones after it then start nothing.
            if (IsOver) return;
            if (skill.skill.trigger_type != triggerType || skill.cd != 0) continue;
            if (_random() <= skill.skill.trigger_prob) Fire(s, skill);
        }
    }

    void Fire(Fighter s, SkillStruct skill)
    {
        skill.cd = skill.skill.trigger_cd;
        if (_view.Fire(s, skill.skill)) Land(s, skill.skill);
    }

    /// <summary>A skill of <paramref name="s"/> lands: its cure, then its damage, which is never avoided (a dodged roll still hurts).</summary>
    public void Land(Fighter s, skill row)
    {
        var target = Opponent(s);
        if (row.cure_ratio != 0)
        {
            int cure = BattleRules.ToInt((double)row.cure_ratio * s.data.battle_gongji);
            s.hp = BattleRules.AfterHeal(s.hp, cure, s.Max);
            _view.Show(new Healed(s, cure, false));
        }
        if (row.damage_ratio != 0)
        {
            var (kind, damage) = BattleRules.Roll(s.data, target.data, _random());
            Hurt(target, kind, BattleRules.ToInt((double)row.damage_ratio * damage));
        }
    }

    /// <summary>The time is up: only an arena fight can be won then, and only with more hit points left.</summary>
    public void TimeUp(bool arena) => End(arena && Self.hp > Enemy.hp);

    /// <summary>Ends the fight; only the first call counts.</summary>
    public void End(bool victory)
    {
        if (IsOver) return;
        IsOver = true;
        IsVictory = victory;
        _view.Show(new Ended(Self, victory));
    }
}
