namespace Angler.Game.Battle;

/// <summary>The kind of a rolled hit.</summary>
public enum HitKind
{
    Normal = 0,
    Critical = 1,
    Dodged = 2,
}

/// <summary>The arithmetic of a fight: rolls, heals and hit points, in whole numbers that never wrap.</summary>
public static class BattleRules
{
    /// <summary>Counter-attacks nest inside the hit they answer; from this depth on none is made, so a chain always ends.</summary>
    public const int MaxCounterDepth = 8;

    /// <summary>Truncates towards zero, holding to the 32-bit range (a huge value never wraps round to a negative one); NaN is 0.</summary>
    public static int ToInt(double value)
    {
        if (double.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    /// <summary>
    /// One roll of attacker <paramref name="a"/> on defender <paramref name="d"/> with the draw
    /// <paramref name="r"/> in [0, 1]: (0, crit] is critical, (crit, crit + dodge] dodged, anything else normal.
    /// The damage is attack less defence (times the critical multiplier on a critical hit), at least 1, truncated.
    /// </summary>
    public static (HitKind kind, int damage) Roll(Entity a, Entity d, float r)
    {
        float crit = MathF.Max(0, a.battle_baoji - d.battle_kangbao);
        float dodge = MathF.Max(0, d.battle_shanbi - a.battle_mingzhong);
        float damage = a.battle_gongji - d.battle_fangyu;
        var kind = HitKind.Normal;
        if (r > 0 && r <= crit)
        {
            kind = HitKind.Critical;
            damage *= a.battle_baojishanghai;
        }
        else if (r > crit && r <= crit + dodge)
            kind = HitKind.Dodged;
        if (damage <= 0) damage = 1;
        return (kind, ToInt(damage));
    }

    /// <summary>Whether a chance given as the difference of two fractions succeeds with the draw <paramref name="r"/>.</summary>
    public static bool Chance(float chance, float resistance, float r) => chance > resistance && r <= chance - resistance;

    /// <summary>The hit points a side starts a fight with: its maximum, truncated.</summary>
    public static int MaxHp(Entity entity) => ToInt(entity.battle_qixue);

    /// <summary>Hit points after a hit: never below 0.</summary>
    public static int AfterHurt(int hp, int damage) => (int)Math.Max(0, (long)hp - Math.Max(0, damage));

    /// <summary>Hit points after a heal: never above the maximum, never below 0.</summary>
    public static int AfterHeal(int hp, int heal, int max) => (int)Math.Clamp(Math.Min((long)hp + heal, max), 0, int.MaxValue);

    /// <summary>What lifesteal gives back for a hit of <paramref name="damage"/>; 0 unless the attacker's lifesteal beats the resistance.</summary>
    public static int Lifesteal(Entity a, Entity d, int damage) =>
        a.battle_xixue > d.battle_kangxixue ? ToInt((double)(a.battle_xixue - d.battle_kangxixue) * damage) : 0;

    /// <summary>Power (修为): every battle attribute times its weight, the sum truncated.</summary>
    public static long Power(Entity entity)
    {
        double sum = 0;
        foreach (var attr in DataSource.BattleAttrList)
            sum += (double)entity.Get(attr.id) * attr.power;
        if (double.IsNaN(sum)) return 0;
        return sum >= long.MaxValue ? long.MaxValue : sum <= long.MinValue ? long.MinValue : (long)sum;
    }
}
