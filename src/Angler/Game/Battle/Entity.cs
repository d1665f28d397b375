using System.Text.Json;
using System.Text.Json.Nodes;
using Angler.Kit.Util;

namespace Angler.Game.Battle;

/// <summary>
/// One side of a fight, made fresh for each: its name, the scale its picture is drawn at, and the fifteen
/// battle attributes, each a field named like its attribute id so it is read and written by that id.
/// </summary>
public sealed class Entity
{
    public string name = "";
    public float scale = 1;
    public float battle_qixue;
    public float battle_gongji;
    public float battle_fangyu;
    public float battle_sudu;
    public float battle_mingzhong;
    public float battle_shanbi;
    public float battle_baoji;
    public float battle_baojishanghai;
    public float battle_kangbao;
    public float battle_lianji;
    public float battle_kanglianji;
    public float battle_fanji;
    public float battle_kangfanji;
    public float battle_xixue;
    public float battle_kangxixue;

    /// <summary>An attribute by id; 0 for an id that is not one of the fields.</summary>
    public float Get(string attrId) => QuillUtility.GetFieldValue(this, attrId, 0f);

    /// <summary>Sets an attribute by id; an id that is not one of the fields changes nothing.</summary>
    public void Set(string attrId, float value) => QuillUtility.SetFieldValue(this, attrId, value);
}

/// <summary>A skill in a fight: its row, and how many more of its owner's normal attacks must pass before it may fire (0: ready).</summary>
public sealed class SkillStruct
{
    public skill skill = null!;
    public long cd;
}

/// <summary>The four ways a side is made: the player, a table monster, a stage boss (a table monster) and another player's build.</summary>
public static class Combatants
{
    /// <summary>
    /// A monster of <c>monster_template</c> <paramref name="id"/> scaled by the <c>level_correction</c> row of
    /// <paramref name="level"/>: each battle attribute is the template's column times the correction's. Table
    /// monsters have no skills. <paramref name="picture"/> is the template's picture.
    /// </summary>
    public static Entity TableMonster(string id, long level, out string picture)
    {
        var config = DataSource.dataConfig;
        var template = config.monster_template.Find(m => m.id == id);
        var correction = config.level_correction.Find(l => l.level == level);
        if (template == null)
            ContentErrors.ReportOnce("monster_template has no row " + id);
        if (correction == null)
            ContentErrors.ReportOnce("level_correction has no level " + level.ToString(CultureInfo.InvariantCulture));
        var entity = new Entity { name = template?.name ?? "", scale = ScaleOf(template?.scale ?? "") };
        foreach (var attr in DataSource.BattleAttrList)
        {
            float column = template == null ? 0 : QuillUtility.GetFieldValue(template, attr.id, 0f);
            float factor = correction == null ? 0 : QuillUtility.GetFieldValue(correction, attr.id, 0f);
            entity.Set(attr.id, column * factor);
        }
        picture = template?.pic ?? "";
        return entity;
    }

    /// <summary>The third number of the "x,y,scale" cell; 1 when it is missing or unreadable.</summary>
    public static float ScaleOf(string cell) =>
        float.TryParse(PositiveValues.DisplayScale(cell), NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) ? scale : 1;

    /// <summary>The player: every battle attribute is its total; the name is the account's.</summary>
    public static Entity Player()
    {
        var entity = new Entity { name = UserData.Instance.Name };
        var totals = AttrModuleData.Instance;
        foreach (var attr in DataSource.BattleAttrList)
            entity.Set(attr.id, totals.GetAttr(attr.id));
        return entity;
    }

    /// <summary>The skills of the player's learnt books, in the book save's order.</summary>
    public static List<SkillStruct> PlayerSkills()
    {
        var books = new List<(string, long)>();
        BookData.Instance.Foreach((bookId, levelText) =>
        {
            if (long.TryParse(levelText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
                books.Add((bookId, level));
        });
        return SkillsOf(books);
    }

    /// <summary>
    /// Another player's stored build: each battle attribute is its base value, plus the columns of the build's
    /// realm, ship and rod level rows, plus the value under that id in every module of the build.
    /// </summary>
    public static Entity Opponent(PlayerBattleInfo data)
    {
        var config = DataSource.dataConfig;
        var realm = config.player_level.Find(r => r.level == data.playerLevel);
        var ship = config.ship_level.Find(r => r.real_level == data.shipLevel);
        var rod = config.rod_level.Find(r => r.real_level == data.rodLevel);
        var modules = ReadModules(data.attr_module_data);
        var entity = new Entity { name = data.playerProfile?.name ?? "" };
        foreach (var attr in DataSource.BattleAttrList)
        {
            float value = attr.base_value;
            if (realm != null) value += QuillUtility.GetFieldValue(realm, attr.id, 0f);
            if (ship != null) value += QuillUtility.GetFieldValue(ship, attr.id, 0f);
            if (rod != null) value += QuillUtility.GetFieldValue(rod, attr.id, 0f);
            foreach (var module in modules)
                if (module.TryGetValue(attr.id, out var contribution))
                    value += contribution;
            entity.Set(attr.id, value);
        }
        return entity;
    }

    /// <summary>The skills of a build's books, in the order its text lists them.</summary>
    public static List<SkillStruct> OpponentSkills(PlayerBattleInfo data) => SkillsOf(ReadBooks(data.book_data));

    static List<SkillStruct> SkillsOf(IEnumerable<(string bookId, long level)> books)
    {
        var config = DataSource.dataConfig;
        var skills = new List<SkillStruct>();
        foreach (var (bookId, level) in books)
        {
            var row = config.book_level.Find(r => r.book_id == bookId && r.level == level);
            if (row == null || row.skill_id.Length == 0)
                continue;
            var skill = config.skill.Find(s => s.id == row.skill_id);
            if (skill != null)
                skills.Add(new SkillStruct { skill = skill, cd = 0 });
        }
        return skills;
    }

    // Another player's texts come from the server as they were uploaded: what cannot be read counts as nothing.
    static List<Dictionary<string, float>> ReadModules(string text)
    {
        var modules = new List<Dictionary<string, float>>();
        if (ParseObject(text) is not { } root)
            return modules;
        foreach (var (_, member) in root)
        {
            if (member is not JsonObject module)
                continue;
            var values = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var (attrId, value) in module)
                if (ReadNumber(value) is { } number)
                    values[attrId] = (float)number;
            modules.Add(values);
        }
        return modules;
    }

    static List<(string, long)> ReadBooks(string text)
    {
        var books = new List<(string, long)>();
        if (ParseObject(text) is not { } root)
            return books;
        foreach (var (bookId, value) in root)
            if (ReadNumber(value) is { } level && level == Math.Floor(level) && level is >= 0 and <= int.MaxValue)
                books.Add((bookId, (long)level));
        return books;
    }

    static JsonObject? ParseObject(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A number, or a text holding one (the book save keeps its levels as texts).
    static double? ReadNumber(JsonNode? node)
    {
        if (node is not JsonValue value)
            return null;
        if (value.TryGetValue<double>(out var number))
            return double.IsFinite(number) ? number : null;
        if (value.TryGetValue<string>(out var text)
            && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number) && double.IsFinite(number))
            return number;
        return null;
    }
}
