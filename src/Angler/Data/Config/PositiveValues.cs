namespace Angler.Data.Config;

/// <summary>
/// Table values the game divides by, waits on or shows at a size, so that zero or less would break a
/// feature: intervals, fight lengths, refill periods and display scales. Each problem is one line.
/// </summary>
public static class PositiveValues
{
    /// <summary>The <c>game_config</c> constants that must be numbers above zero.</summary>
    public static readonly string[] ConfigIds = ["fight_attack_interval", "alchemy_refresh_interval", "lingtian_jiasu"];

    public static List<string> Find(DataConfig config)
    {
        var problems = new List<string>();
        foreach (var id in ConfigIds)
        {
            var row = config.game_config.Find(r => r.id == id);
            if (row != null && !IsPositive(row.config))
                problems.Add($"game_config {id}: \"{row.config}\" must be a number above 0");
        }
        foreach (var row in config.main_level)
            if (row.fight_time <= 0)
                problems.Add($"main_level {row.id}: fight_time {row.fight_time} must be above 0");
        foreach (var row in config.transfer_pass)
            if (row.fight_time <= 0)
                problems.Add($"transfer_pass {row.id}: fight_time {row.fight_time} must be above 0");
        foreach (var row in config.alchemy_pass)
            if (row.fight_time <= 0)
                problems.Add($"alchemy_pass {row.id}: fight_time {row.fight_time} must be above 0");
        foreach (var row in config.map)
            if (row.refresh_cd <= 0)
                problems.Add($"map {row.id}: refresh_cd {row.refresh_cd} must be above 0");
        foreach (var row in config.monster_template)
            if (!IsPositive(DisplayScale(row.scale)))
                problems.Add($"monster_template {row.id}: the scale in \"{row.scale}\" must be above 0");
        return problems;
    }

    /// <summary>The third number of a monster's "x,y,scale" cell, the scale it is drawn at.</summary>
    public static string DisplayScale(string cell)
    {
        var parts = cell.Split(',');
        return parts.Length > 2 ? parts[2] : "";
    }

    static bool IsPositive(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0;
}
