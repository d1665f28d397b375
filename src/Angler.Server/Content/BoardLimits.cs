namespace Angler.Server.Content;

/// <summary>
/// What the game's tables say about how far the leaderboards' numbers can go: the stages and the catches each
/// needs (<c>main_level</c>), and bounds on the power (修为) the content can give (every table that carries
/// player attributes, weighted by the <c>attribute</c> table's power factors).
/// </summary>
public sealed class BoardLimits
{
    public static readonly BoardLimits None = new([], 0, 0);

    BoardLimits(IReadOnlyList<long> stageCatches, long contentPower, long encounterPower)
    {
        StageCatches = stageCatches;
        ContentPower = contentPower;
        EncounterPower = encounterPower;
    }

    /// <summary>Catches each stage needs before its fight, by stage number − 1; empty without the stage table.</summary>
    public IReadOnlyList<long> StageCatches { get; }

    /// <summary>The last stage's number; 0 without the stage table.</summary>
    public long LastStage => StageCatches.Count;

    /// <summary>
    /// More power than all the content's lasting gains can add up to: twice the sum of every attribute any table row
    /// gives a player, as if every row were held at once (a player holds one realm, rod, ship and book level at a
    /// time), elixirs to their lifetime limit, recast lines in every slot at their best roll, and relic bonus lines
    /// to their most; the factor two covers a relic's appraisal bonus (a quarter at most in the shipped tables).
    /// 0 without the attribute table.
    /// </summary>
    public long ContentPower { get; }

    /// <summary>The most power one encounter's choice gives; encounters come again and again, one a catch at most.</summary>
    public long EncounterPower { get; }

    // Tables of monsters and fight effects, not of the player; encounters are counted per catch instead.
    static readonly HashSet<string> NotThePlayers = ["attribute", "monster_template", "level_correction", "buff", "special_event_option"];

    public static BoardLimits Load(string csvDirectory, Func<string, Table> read)
    {
        var stages = read("main_level");
        var catches = stages.Rows
            .Select(r => (Order: stages.Long(r, "order"), Catches: (long)Math.Ceiling(stages.Double(r, "unlock_times") ?? 0)))
            .Where(s => s.Order > 0).OrderBy(s => s.Order).ToList();
        // Stage numbers run 1, 2, 3...; a gap would make the climb's count meaningless, so the table is then not used.
        var stageCatches = catches.Select((s, i) => s.Order == i + 1 ? s.Catches : -1).ToList();
        if (stageCatches.Contains(-1)) stageCatches.Clear();

        var attributes = read("attribute");
        var factor = new Dictionary<string, double>(StringComparer.Ordinal);
        double basePower = 0;
        foreach (var r in attributes.Rows)
        {
            var id = attributes.Text(r, "id");
            if (id.Length == 0 || attributes.Double(r, "power") is not { } power || power == 0) continue;
            factor[id] = Math.Abs(power);
            basePower += Math.Abs((attributes.Double(r, "base_value") ?? 0) * power);
        }
        if (factor.Count == 0) return new BoardLimits(stageCatches, 0, 0);

        var recast = read("refine_group");
        double recastLines = recast.Rows.Select(r => recast.Double(r, "attr_num") ?? 0).DefaultIfEmpty(1).Max()
            * recast.Rows.Select(r => recast.Double(r, "interval_up") ?? 1).DefaultIfEmpty(1).Max();
        var relics = read("relic");
        double relicLines = relics.Rows.Select(r => relics.Double(r, "max_num") ?? 1).DefaultIfEmpty(1).Max();

        double sum = 0;
        foreach (var path in Directory.EnumerateFiles(csvDirectory, "*.csv"))
        {
            var table = Path.GetFileNameWithoutExtension(path);
            if (NotThePlayers.Contains(table)) continue;
            // Most tables name no attribute at all; only those that do are split into cells.
            var text = File.ReadAllText(path);
            if (!factor.Keys.Any(id => text.Contains(id, StringComparison.Ordinal))) continue;
            var t = read(table);
            foreach (var r in t.Rows)
            {
                double times = table switch
                {
                    "item_list" => Math.Max(1, t.Double(r, "use_limit") ?? 1),
                    "refine_list" => Math.Max(1, recastLines),
                    "relic_attr" => Math.Max(1, relicLines),
                    _ => 1,
                };
                sum += times * Power(t, r, factor);
            }
        }
        var encounters = read("special_event_option");
        var encounter = encounters.Rows.Select(r => Power(encounters, r, factor)).DefaultIfEmpty(0).Max();
        return new BoardLimits(stageCatches, Whole(2 * sum + basePower), Whole(encounter));
    }

    static long Whole(double power) => power >= long.MaxValue / 2 ? long.MaxValue / 2 : (long)Math.Ceiling(power);

    /// <summary>The power one row gives: cells under an attribute's column, and "attribute,value" pairs in any cell.</summary>
    static double Power(Table t, string[] row, Dictionary<string, double> factor)
    {
        double power = 0;
        for (int i = 0; i < row.Length; i++)
        {
            if (i < t.Columns.Count && factor.TryGetValue(t.Columns[i], out var f) && Number(row[i]) is { } v) power += Math.Abs(v * f);
            if (!row[i].Contains(',')) continue;
            foreach (var pair in row[i].Split('|'))
            {
                var parts = pair.Split(',');
                if (parts.Length == 2 && factor.TryGetValue(parts[0].Trim(), out var g) && Number(parts[1]) is { } w) power += Math.Abs(w * g);
            }
        }
        return power;
    }

    static double? Number(string cell) =>
        double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;

    /// <summary>One table: its column names (the first header line) and its rows.</summary>
    public sealed record Table(IReadOnlyList<string> Columns, IReadOnlyList<string[]> Rows)
    {
        public string Text(string[] row, string column)
        {
            for (int i = 0; i < Columns.Count && i < row.Length; i++)
                if (Columns[i] == column) return row[i];
            return "";
        }

        public double? Double(string[] row, string column) => Number(Text(row, column));
        public long Long(string[] row, string column) => Double(row, column) is { } v ? (long)v : 0;
    }
}
