// Writes every configuration table under assets/Csv from the balance parameters below.
// Run from the repository root:  dotnet run tools/content/Generate.cs
// Curves (levels, stages, costs, prices, weights) are computed here so the balance changes in one place;
// prose sits beside the rows that use it.
#:property TargetFramework=net10.0
#:property PublishAot=false
using System.Globalization;
using System.Text;

// Numbers embedded in strings, such as the `{F2(0.2 * lv)}` costs in Pond or `{a.Base}` in Refine,
// are formatted by interpolation with the current culture, long before Cell sees them. Setting the
// invariant culture before Build runs keeps the decimal point a '.', because a decimal comma would
// clash with the ',' that parts an id from its amount.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

// The folder comes from the first argument, else from the current directory. It has to hold
// tools/content/Schema.txt already, while assets/Csv is created when absent and reused when
// present.
string root = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
string csvDir = Path.Combine(root, "assets", "Csv");
Directory.CreateDirectory(csvDir);
// The schema decides which tables are written, in which order, and which columns each has. World
// knows nothing of it: its rows are bare lists of cells, and cell i lands under column i.
var schema = Schema.Load(Path.Combine(root, "tools", "content", "Schema.txt"));
var w = new World();
// Build gathers every row in memory before a file is touched, so an exception thrown in it leaves
// the existing CSV files as they were.
w.Build();
// Tables are checked and written one at a time in schema order. When one of them fails a check,
// the tables before it have already been replaced on disk and the later ones still hold their
// previous content.
foreach (var (table, cols) in schema)
{
    if (!w.Tables.TryGetValue(table, out var rows)) throw new Exception($"no rows written for {table}");
    var sb = new StringBuilder();
    // Each file starts with three header lines: column names, column types, then Chinese
    // descriptions. Data rows follow from the fourth line. The line end is a fixed '\n', so the
    // output is the same on each operating system.
    sb.Append(string.Join(';', cols.Select(c => c.Name))).Append('\n');
    sb.Append(string.Join(';', cols.Select(c => c.Type))).Append('\n');
    sb.Append(string.Join(';', cols.Select(c => Schema.Describe(c.Name)))).Append('\n');
    foreach (var r in rows)
    {
        // Only the number of cells is compared with the schema. Two cells given in the wrong order
        // pass, so the argument order of each Row call has to be kept in step with Schema.txt by
        // hand.
        if (r.Length != cols.Count) throw new Exception($"{table}: row {string.Join(';', r)} has {r.Length} cells, {cols.Count} columns");
        var cells = r.Select(Cell).ToArray();
        // Cells are written without quoting or escaping, so a ';' or a line break inside one would
        // shift the columns or split the row. The event texts pass because their `\\n` is a
        // backslash followed by the letter n, not a real line break.
        foreach (var c in cells) if (c.Contains(';') || c.Contains('\n')) throw new Exception($"{table}: bad cell {c}");
        sb.Append(string.Join(';', cells)).Append('\n');
    }
    // `UTF8Encoding(false)` leaves out the byte order mark, which a plain reader would otherwise
    // take as part of the first column name.
    File.WriteAllText(Path.Combine(csvDir, table + ".csv"), sb.ToString(), new UTF8Encoding(false));
}
// The reverse of the check in the loop: a table filled by World but absent from the schema, for
// instance through a misspelt name in a Row call, stops the run with an error. It comes last, so
// the known tables are already on disk by then.
foreach (var t in w.Tables.Keys) if (!schema.Any(s => s.Table == t)) throw new Exception($"rows for unknown table {t}");
Console.WriteLine($"wrote {schema.Count} tables to {csvDir}");

// Turns one cell into text. Float and double are matched before the general number case so that
// they are cut to four decimals without trailing zeros: 1.5f gives "1.5" and 2f gives "2". Int and
// long take the IFormattable branch, strings the last one, and null becomes an empty cell.
static string Cell(object? o) => o switch
{
    null => "",
    float f => f.ToString("0.####", CultureInfo.InvariantCulture),
    double d => d.ToString("0.####", CultureInfo.InvariantCulture),
    IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
    _ => o.ToString() ?? "",
};

/// <summary>
/// Holds the column layout read from Schema.txt and the Chinese wording for the description line.
/// Load is called once before any table is written, Describe once for each column of each table.
/// </summary>
static class Schema
{
    public record Col(string Name, string Type);
    /// <summary>
    /// The order matters, because a BATTLE entry in the schema expands to these columns in just
    /// this sequence. Rows that give their stats by position, as Monsters does, have to be
    /// reordered together with this array.
    /// </summary>
    public static readonly string[] Battle = ["battle_gongji", "battle_fangyu", "battle_qixue", "battle_sudu", "battle_baoji", "battle_lianji", "battle_fanji", "battle_shanbi", "battle_xixue", "battle_kangbao", "battle_kanglianji", "battle_kangfanji", "battle_mingzhong", "battle_kangxixue", "battle_baojishanghai"];

    /// <summary>
    /// Reads one table per line in the form `table: column type, column type`. For example `t: id
    /// s, LEVELS` gives 42 columns, id plus level_0 to level_40. The result keeps the order of the
    /// lines, which later becomes the order in which files are written. Each line that isn't blank
    /// needs its colon, since the table name is cut from the text before it.
    /// </summary>
    public static List<(string Table, List<Col> Cols)> Load(string path)
    {
        var list = new List<(string, List<Col>)>();
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Trim().Length == 0) continue;
            int colon = line.IndexOf(':');
            var cols = new List<Col>();
            foreach (var part in line[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries))
            {
                // LEVELS stands for 41 columns, levels 0 and 40 included. Alchemy fills them with
                // a loop over the same range, so the two bounds have to change together.
                if (part == "LEVELS") { for (int i = 0; i <= 40; i++) cols.Add(new Col("level_" + i, "l")); continue; }
                if (part == "BATTLE") { foreach (var b in Battle) cols.Add(new Col(b, "f")); continue; }
                var sp = part.Split(' ');
                // Name and type are parted by exactly one space. An entry without a type has no
                // second piece and makes the load fail with an index error.
                cols.Add(new Col(sp[0], sp[1]));
            }
            list.Add((line[..colon].Trim(), cols));
        }
        return list;
    }

    /// <summary>
    /// Looked up by column name alone, so a name used in several tables gets the same wording in
    /// each of them. Entries are set through the indexer, which means that a key listed twice keeps
    /// its last value and raises no error.
    /// </summary>
    static readonly Dictionary<string, string> Words = new()
    {
        ["id"] = "编号", ["note"] = "备注", ["name"] = "名称", ["desc"] = "描述", ["pic"] = "图片", ["icon"] = "图标",
        ["type"] = "类型", ["level"] = "等级", ["lv"] = "等级", ["priority"] = "排序", ["reward_item"] = "奖励道具",
        ["reward"] = "奖励", ["cost_item"] = "消耗道具", ["item_id"] = "道具编号", ["order"] = "顺序", ["chance"] = "权重",
        ["weight"] = "权重", ["attr"] = "属性", ["group"] = "分组", ["group_id"] = "分组", ["exp"] = "经验",
        ["monster_id"] = "怪物", ["monster_level"] = "怪物等级", ["fight_time"] = "战斗时长",
        ["unlock"] = "解锁", ["task_type"] = "任务类型", ["task_condition"] = "任务条件", ["task_value"] = "任务数值",
        ["go"] = "前往", ["activity_point"] = "活跃度", ["base_value"] = "基础值", ["config"] = "配置值",
        ["open_condition"] = "开启条件", ["sell"] = "出售", ["quality"] = "品质", ["scale"] = "缩放",
        ["stacked"] = "是否堆叠", ["sell_type"] = "出售类型", ["sell_value"] = "出售价格", ["weight_para"] = "重量系数", ["precious"] = "珍贵",
        ["use_type"] = "使用类型", ["use_limit"] = "使用上限", ["use_level"] = "使用境界", ["use_para"] = "使用参数", ["add_item"] = "获得道具",
        ["add_attr"] = "增加属性", ["add_res"] = "增加资源", ["drop_group"] = "掉落组", ["drop_times"] = "掉落次数", ["chapter"] = "章节",
        ["unlock_times"] = "解锁钓鱼数", ["map_id"] = "地图", ["price_para"] = "价格系数", ["level_reward"] = "关卡奖励", ["chapter_reward"] = "章节奖励",
        ["quantity_limit"] = "鱼数上限", ["refresh_cd"] = "刷鱼间隔", ["background"] = "背景", ["map_drop_group"] = "掉落组", ["limited_time"] = "限时",
        ["reward_show"] = "奖励展示", ["get_max"] = "掉落上限", ["qiyun_min"] = "气运下限", ["level_min"] = "最低关卡", ["level_max"] = "最高关卡",
        ["item_weight"] = "权重", ["special_events_id"] = "奇遇", ["weight_min"] = "最小重量", ["weight_max"] = "最大重量", ["cost_life"] = "消耗寿元",
        ["cost_lingshi"] = "消耗灵石", ["name_main"] = "大境界", ["name_minor"] = "小境界", ["times"] = "次数", ["event_id"] = "事件", ["age"] = "年龄",
        ["option_group"] = "选项组", ["limit_attr"] = "属性要求", ["cost_res"] = "消耗资源", ["reward_attr"] = "奖励属性", ["result_desc"] = "结果描述",
        ["value_type"] = "显示类型", ["power"] = "战力系数", ["show"] = "是否显示", ["real_level"] = "实际等级", ["show_order"] = "阶", ["show_level"] = "级",
        ["advance"] = "突破", ["pic_boy"] = "男图", ["pic_girl"] = "女图", ["lumo_boy"] = "男皮肤", ["lumo_girl"] = "女皮肤", ["tab"] = "页签",
        ["get"] = "解锁方式", ["para"] = "解锁参数", ["get_dec"] = "解锁说明", ["base_attr"] = "基础属性", ["product"] = "商品", ["expend_item"] = "价格",
        ["expend_resource"] = "灵石价格", ["limit_type"] = "限购类型", ["limit_time"] = "限购次数", ["demand"] = "需求", ["pre_order"] = "前置订单",
        ["pre_task"] = "前置任务", ["point"] = "积分", ["open_day"] = "开启天数", ["reset_type"] = "重置类型", ["drop_grop"] = "掉落组",
        ["output_expend"] = "消耗阳光", ["output_initial"] = "初始产量", ["output_interval"] = "恢复间隔", ["output_times"] = "产量上限", ["energy"] = "阳光",
        ["initial_type"] = "初始状态", ["daily_order_num"] = "每日订单数", ["daily_order_id"] = "每日订单池", ["source"] = "产出来源",
        ["voice"] = "语音", ["text"] = "台词", ["dialogue_id"] = "台词", ["rating"] = "评级", ["shape"] = "形状", ["relic_id"] = "法宝",
        ["included_type"] = "分类", ["broken_group"] = "裂痕组", ["base_para"] = "初始品相", ["broken_para"] = "裂痕变化", ["up_para"] = "提升",
        ["interval_up"] = "提升增量", ["interval_max"] = "提升上限", ["attr_type"] = "特殊属性", ["max_num"] = "特殊上限", ["attr_group"] = "属性组",
        ["attr_desc"] = "属性说明", ["weight_1"] = "普通权重", ["weight_2"] = "高级权重", ["appraise_times"] = "鉴定次数", ["attr_add"] = "属性加成",
        ["broken_location"] = "裂痕位置", ["broken_num"] = "裂痕块", ["devalue_dialogue"] = "贬值台词", ["rise_dialogue"] = "升值台词", ["tab_id"] = "页签",
        ["trigger_type"] = "触发类型", ["trigger_prob"] = "触发几率", ["trigger_cd"] = "冷却", ["eff"] = "特效", ["size"] = "特效缩放", ["audio"] = "音效",
        ["cure_ratio"] = "治疗系数", ["damage_ratio"] = "伤害系数", ["buff_self"] = "自身状态", ["buff_enemy"] = "敌方状态", ["speed_para"] = "速度",
        ["distance"] = "起始位置", ["worker_num"] = "童子上限", ["demand_times"] = "所需次数", ["cost"] = "价格", ["book_id"] = "功法", ["skill_id"] = "技能",
        ["res"] = "资源", ["get_way"] = "获取途径", ["sequence"] = "序号", ["day"] = "天", ["video_double"] = "视频翻倍", ["share_times"] = "分享次数",
        ["win_point1"] = "胜方积分", ["win_point2"] = "败方积分", ["lose_point1"] = "攻方失败积分", ["lose_point2"] = "守方积分", ["reward_type"] = "奖励类型",
        ["rand_up"] = "名次上", ["rand_down"] = "名次下", ["free_times"] = "免费次数", ["ad_times"] = "视频次数", ["get_exp"] = "获得经验", ["map_group"] = "位面",
        ["cost_exp"] = "消耗经验", ["prosperity"] = "繁荣度", ["req_level"] = "需求关卡", ["npc_num"] = "访客数", ["title"] = "称号", ["item"] = "产出",
        ["realm"] = "境界", ["default_sell"] = "默认出售", ["tab_type"] = "页签类型", ["interval_down"] = "随机下限", ["attr_num"] = "属性条数",
        ["expend"] = "消耗", ["duration_round"] = "持续回合", ["superposition"] = "叠加", ["buff_attr"] = "状态属性", ["show_pass"] = "显示关卡",
    };
    /// <summary>
    /// Tries the exact word first, then the patterns, then a neutral default, so a new column
    /// without an entry still gets a description. The order lets names such as level_reward or
    /// attr_type keep their own wording although they share a prefix with a pattern.
    /// </summary>
    public static string Describe(string col)
    {
        if (Words.TryGetValue(col, out var d)) return d;
        // Matches the columns made by LEVELS: level_7 becomes 等级7权重. The check on the last
        // character is needed because `All` is true for an empty tail, so a bare `level_` would
        // pass without it.
        if (col.StartsWith("level_") && char.IsDigit(col[^1]) && col[6..].All(char.IsDigit)) return "等级" + col[6..] + "权重";
        if (col.StartsWith("battle_")) return "战斗属性";
        if (col.StartsWith("attr_")) return "属性组";
        return "配置";
    }
}

/// <summary>
/// Builds the content of every table in memory. Build calls one method per subject, and these add
/// rows through Row, mostly by way of small local functions that fix a table and its cell order.
/// Ids tie the tables together: items, maps, drop groups and events name each other inside plain
/// strings. Nothing here checks those references, so renaming an id means searching for its literal
/// uses too.
/// </summary>
sealed class World
{
    /// <summary>
    /// Maps a table name to its rows, each an array of cells that keep their .NET type until the
    /// script formats them. Row order in the file is the order of the calls.
    /// </summary>
    public readonly Dictionary<string, List<object?[]>> Tables = new();
    /// <summary>
    /// Creates the list at the first request. A table therefore exists only after something has
    /// asked for it, and the script relies on this to report schema tables that got no rows.
    /// </summary>
    List<object?[]> T(string name) { if (!Tables.TryGetValue(name, out var l)) Tables[name] = l = new(); return l; }
    void Row(string table, params object?[] cells) => T(table).Add(cells);

    // ---- balance parameters -------------------------------------------------------------
    const int Planes = 2, Chapters = 10, StagesPerChapter = 10;
    /// <summary>
    /// Also serves as the upper limit wherever another table names a stage number, as in Pond,
    /// Alchemy and Area, so that these don't point past the last playable stage. Raising Planes or
    /// Chapters also calls for more entries in FishNames, MapNames, PlaneNames and PlaneIds, which
    /// are indexed by them.
    /// </summary>
    const int PlayableStages = Planes * Chapters * StagesPerChapter; // 200; one closing row follows
    /// <summary>
    /// Price factor of a stage: 1 at stage 1, then 0.06 more for each stage, reaching 12.94 at
    /// stage 200. Stage rewards and area rewards are multiplied by it as well, so changing it moves
    /// income in several places at once.
    /// </summary>
    static float PricePara(int order) => 1f + 0.06f * (order - 1);
    // Monster growth per stage order: gentle at first, quadratic later so realm, rod, ship and books all matter.
    static float MonsterScale(int level) => 1f + 0.10f * (level - 1) + 0.0012f * (level - 1) * (level - 1);
    /// <summary>
    /// Growth of the player's base stats by level, equal to 1 at level 1. At level 11 it is 1 + 2.2
    /// + 1.8 = 5, and at the top level 46 it is 1 + 9.9 + 36.45 = 47.35.
    /// </summary>
    static float RealmScale(int level) => 1f + 0.22f * (level - 1) + 0.018f * (level - 1) * (level - 1);
    /// <summary>
    /// Spirit stones needed to leave a level. Level 1 costs 60, level 2 costs 224, and level 10
    /// comes to 4765.97, which Round turns into 4770.
    /// </summary>
    static long RealmStones(int level) => Round(60 * Math.Pow(level, 1.9));
    /// <summary>
    /// Gains 2 per rod level, from 10 at level 1 to 208 at level 100. It should be weighed against
    /// MaxFishWeight, since the attribute text describes rod strength as the heaviest fish that can
    /// be landed.
    /// </summary>
    static int RodStrength(int level) => 10 + 2 * (level - 1);
    // live fish of a first lake; later lakes hold a few more
    const int LakeFish = 16;
    /// <summary>
    /// Takes the lake number counted through both planes, 1 to 20, not the chapter within a plane.
    /// The first four lakes stay at 9, lake 5 has 14 and lake 20 has 89. Items and Fishing both use
    /// it, so fish weights and the divisor in their price grow together.
    /// </summary>
    static float MaxFishWeight(int chapterIndex) => chapterIndex <= 4 ? 9f : 9f + (chapterIndex - 4) * 5f;
    /// <summary>
    /// Rounds to whole numbers below 1000 and to tens from there on, so that large amounts read
    /// cleanly: 647.2 gives 647, 4765.97 gives 4770. Math.Round sends exact halves to the even
    /// side, so 1005 becomes 1000.
    /// </summary>
    static long Round(double v) => v < 1000 ? (long)Math.Round(v) : (long)(Math.Round(v / 10) * 10);

    /// <summary>
    /// Indexed by the number itself, with zero at index 0. It ends at ten, which is just enough for
    /// the ten layers of the first realm and the ten book levels; a higher count would run past the
    /// end.
    /// </summary>
    static readonly string[] Cn = ["零", "一", "二", "三", "四", "五", "六", "七", "八", "九", "十"];
    static readonly string[] PlaneNames = ["人界", "灵界"];
    /// <summary>
    /// Used to build the relic ids, for example item_fabao_wjd_renjie. The same ids are typed out
    /// in drops, tasks and shops, so these words can't be changed here alone.
    /// </summary>
    static readonly string[] PlaneIds = ["renjie", "lingjie"];

    /// <summary>
    /// The order matters in two ways. Item numbers its sort order by call, so items from Items come
    /// before those from Books and Relics. Fishing and Drops look up item names for their note
    /// cells, so Items has to run first; an id that Books or Relics registers later isn't known yet
    /// and gets the fallback note instead.
    /// </summary>
    public void Build()
    {
        Attributes(); Resources(); Config(); Items(); Realms(); Monsters(); MapsAndStages(); Fishing();
        Events(); Drops(); Books(); RodShip(); Refine(); Relics(); Pond(); Farm(); Alchemy(); Area(); Arena();
        Skins(); Tasks(); Shops(); Calendar(); Misc();
    }

    // ---- attributes ---------------------------------------------------------------------
    void Attributes()
    {
        // Counts up with each call of the local function A, so the order of the lines below is the
        // priority written to the table.
        int p = 0;
        void A(string id, string name, string type, string desc, float bas, int pct, float power, int show) =>
            Row("attribute", id, name, type, desc, bas, pct, power, show, ++p);
        // In these calls pct is 1 where the figures are ratios, such as 0.05 for battle_baoji, and
        // 0 for plain amounts. The show flag is 1 for the battle attributes and 0 for the others.
        A("battle_qixue", "气血", "battle", "生命值上限", 0, 0, 0.2f, 1);
        A("battle_gongji", "攻击", "battle", "每次攻击的基础伤害", 0, 0, 1f, 1);
        A("battle_fangyu", "防御", "battle", "抵消敌人攻击", 0, 0, 1f, 1);
        A("battle_sudu", "速度", "battle", "决定出手先后", 0, 0, 0.5f, 1);
        A("battle_baoji", "暴击", "battle", "造成暴击的几率", 0.05f, 1, 300f, 1);
        A("battle_baojishanghai", "暴伤", "battle", "暴击时的伤害倍率", 1.5f, 1, 100f, 1);
        A("battle_lianji", "连击", "battle", "再次出手的几率", 0.05f, 1, 300f, 1);
        A("battle_fanji", "反击", "battle", "受击后还手的几率", 0.05f, 1, 300f, 1);
        A("battle_shanbi", "闪避", "battle", "躲开攻击的几率", 0.05f, 1, 300f, 1);
        A("battle_mingzhong", "命中", "battle", "降低敌人的闪避", 0f, 1, 200f, 1);
        A("battle_xixue", "吸血", "battle", "伤害转化为气血的比例", 0f, 1, 200f, 1);
        A("battle_kangbao", "抗暴", "battle", "抵抗敌人暴击", 0f, 1, 200f, 1);
        A("battle_kanglianji", "抗连击", "battle", "抵抗敌人连击", 0f, 1, 200f, 1);
        A("battle_kangfanji", "抗反击", "battle", "抵抗敌人反击", 0f, 1, 200f, 1);
        A("battle_kangxixue", "抗吸血", "battle", "抵抗敌人吸血", 0f, 1, 200f, 1);
        A("other_yuganqiangdu", "鱼竿强度", "other", "能钓起的最重的鱼（斤）", 0, 0, 2f, 0);
        A("other_yidongsudu", "移动速度", "other", "渔船移动速度加成", 0, 1, 100f, 0);
        // Base amount and bonus are kept as separate attributes: this one holds the speed itself,
        // 2.2, while other_yidongsudu above is a ratio that starts at 0. The two recovery pairs
        // further down are split alike, but their base is an interval in seconds, so a smaller
        // number means faster recovery.
        A("other_yidongsudu_base", "基础移速", "other", "渔船的基础移动速度", 2.2f, 0, 0, 0);
        A("other_yuxianchangdu", "鱼线长度", "other", "鱼线能垂下的长度", 600, 0, 0, 0);
        A("other_chuidiaosudu", "垂钓速度", "other", "鱼钩下沉的速度", 6, 0, 0, 0);
        A("other_miantilixiaohao", "免体力", "other", "钓鱼时不消耗体力的几率", 0, 1, 100f, 0);
        A("other_shoumaijiqiao", "售卖技巧", "other", "卖鱼所得灵石加成", 0, 1, 100f, 0);
        A("other_tilishangxian", "体力上限", "other", "体力的最大值", 100, 0, 1f, 0);
        A("other_tilihuifu_base", "体力恢复间隔", "other", "恢复一点体力所需秒数", 60, 0, 0, 0);
        A("other_tilihuifu", "体力恢复", "other", "体力恢复速度加成", 0, 1, 50f, 0);
        A("yangguangshangxian", "阳光上限", "other", "阳光的最大值", 100, 0, 0, 0);
        A("yangguanghuifu_base", "阳光恢复间隔", "other", "恢复一点阳光所需秒数", 30, 0, 0, 0);
        A("yangguanghuifu", "阳光恢复", "other", "阳光恢复速度加成", 0, 1, 0, 0);
        A("guajilingshi", "挂机灵石", "other", "鱼塘每小时产出的灵石", 60, 0, 0, 0);
        A("guajishijian", "挂机时长", "other", "鱼塘收益累积的最长分钟数", 120, 0, 0, 0);
        A("body_qiyun", "气运", "other", "气运越高，越能钓到珍稀之物", 0, 0, 5f, 0);
    }

    void Resources()
    {
        Row("resource", "lingshi", "灵石", "修仙界通用的货币", 0f);
        Row("resource", "tili", "体力", "每次垂钓消耗一点体力", 100f);
        Row("resource", "shouyuan", "寿元", "闭关修炼消耗寿元", 100f);
        // The 16 is also the age from which Realms adds up lifespan costs to place the age events.
        // Change both together, or the events fall at ages that no level-up reaches.
        Row("resource", "nianling", "年龄", "修士的年龄", 16f);
    }

    void Config()
    {
        // Values are text whatever they hold. Lists use '|' between entries and ',' within an
        // entry, the same form as the reward cells of other tables. Item ids inside them aren't
        // checked against the item table.
        void C(string id, string note, string v) => Row("game_config", id, note, v);
        C("fight_attack_interval", "普通攻击间隔（秒）", "1");
        C("alchemy_refresh_interval", "空丹炉刷新等待（秒）", "30");
        // Pairs of threshold and efficiency in rising order: full efficiency from 0, then 0.8 from
        // 20, 0.5 from 40 and 0.2 from 60.
        C("alchemy_vitality", "炼丹疲劳：阈值,效率", "0,1|20,0.8|40,0.5|60,0.2");
        C("lingtian_jiasu", "一枚仙玉可加速的秒数", "60");
        C("ciri_rewards", "次日礼包", "item_xianyu,50|item_danyao_tilidan,3|item_book_diaoji_1,1");
        C("shop_yaoqing_show", "邀请商店展示", "item_fabao_wjd_renjie|item_cailiao_3|item_guanggaoquan");
        C("yaoqing_rewards", "受邀奖励", "item_xianyu,100|item_danyao_tilidan,2");
        C("shoucang_rewards", "收藏奖励", "item_xianyu,30|item_danyao_tilidan,2");
        C("dingyue_rewards", "订阅奖励", "item_xianyu,20|item_guanggaoquan,1");
    }

    // ---- items --------------------------------------------------------------------------
    int _itemPriority;
    /// <summary>
    /// Filled by Item as rows are written. Fishing and Drops read the name from it for their note
    /// cells, which keeps the drop tables readable without typing names twice.
    /// </summary>
    public readonly Dictionary<string, (int Type, int Quality, int UseType, string Name)> ItemInfo = new();
    /// <summary>
    /// Registers an item in ItemInfo and writes its row in one step. The optional arguments cover
    /// what only some kinds need, and a call names just the ones it sets. By default useLimit is
    /// -1, and an empty pic means `icon/` plus the id.
    /// </summary>
    void Item(string id, int type, string name, string desc, int quality, int stacked, int sellType = 0, long sellValue = 0,
        float weightPara = 0, int precious = 0, int useType = 0, long useLimit = -1, long useLevel = 0, string usePara = "",
        string addItem = "", string addAttr = "", string addRes = "", string dropGroup = "", string dropTimes = "", string pic = "")
    {
        // A second call with the same id would replace this entry without an error but still add
        // another row, so each id should be passed once.
        ItemInfo[id] = (type, quality, useType, name);
        // The name fills both the note and the name cell. Priorities run 10, 20, 30 in call order,
        // which leaves gaps between neighbours.
        Row("item_list", id, name, type, name, desc, pic == "" ? "icon/" + id : pic, quality, stacked, sellType, sellValue, weightPara,
            precious, useType, useLimit, useLevel, usePara, addItem, addAttr, addRes, dropGroup, dropTimes, ++_itemPriority * 10);
    }

    // fish of each plane: name, quality, base price, weight divisor
    static readonly (string Name, int Q)[][] FishNames =
    [
        [("鲫鱼", 0), ("草鱼", 0), ("鲤鱼", 1), ("鲢鱼", 1), ("鳊鱼", 1), ("黄鳝", 1), ("鲈鱼", 2), ("鳜鱼", 2), ("青鱼", 2), ("鲶鱼", 2),
         ("银鱼", 3), ("河豚", 3), ("乌鳢", 3), ("锦鲤", 4), ("金鳞鲤", 4), ("玄龟", 4), ("灵鳗", 5), ("火鳞鱼", 5), ("青蛟", 6), ("龙鲤", 6)],
        [("灵鲫", 1), ("雾鲢", 1), ("碧水鲤", 2), ("云鳊", 2), ("霜鲈", 2), ("月鳜", 3), ("星鲶", 3), ("玉带鱼", 3), ("雷纹鳗", 3), ("冰晶鱼", 4),
         ("赤焰鲤", 4), ("紫电鳝", 4), ("幽冥鱼", 4), ("九尾鲤", 5), ("灵犀龟", 5), ("赤鳞蛟", 5), ("玄水蛟", 5), ("凤尾鱼", 6), ("鲲鱼", 6), ("应龙", 6)],
    ];
    /// <summary>
    /// Plane and number both count from 1, while FishNames counts from 0: item_yu_1_14 is
    /// `FishNames[0][13]`, 锦鲤. Inserting a name in the middle of the list shifts the ids of the
    /// fish after it, and with them fixed references such as the head picture in Skins that asks
    /// for this very fish.
    /// </summary>
    public static string FishId(int plane, int n) => $"item_yu_{plane}_{n}";

    /// <summary>
    /// Writes the items that belong to no other subject, then the fish, bags, elixirs and maps.
    /// Books, fragments and relics are added by Books and Relics through the same Item method.
    /// </summary>
    void Items()
    {
        // currencies and counters
        Item("item_ziyuan_lingshi", 0, "灵石", "修仙界的通用货币，可用于闭关修炼。", 1, 1, useType: 2, addRes: "lingshi,1");
        Item("item_xianwuling", 0, "斗法令", "参与仙武台斗法的凭证。", 3, 1);
        Item("item_guanggaoquan", 8, "免广告券", "可代替观看一次视频。", 4, 1);
        Item("item_gongfa_xinde", 0, "功法心得", "修炼功法的感悟，用于提升功法等级。", 3, 1);
        Item("item_danyao_danpo", 0, "丹魄", "丹药凝结的精华，可雇佣炼丹童子。", 3, 1);
        Item("item_danyao_tilidan", 3, "体力丹", "服用后恢复30点体力。", 2, 1, useType: 1, addRes: "tili,30");
        Item("item_danyao_yanshou", 3, "延寿丹", "服用后增加20年寿元。", 3, 1, useType: 1, addRes: "shouyuan,20");
        Item("item_danyao_yanshou_2", 3, "长生丹", "服用后增加100年寿元。", 5, 1, useType: 1, addRes: "shouyuan,100");
        // With useType 3, usePara is the number of pieces needed and addItem is what they become,
        // here ten fragments for one map. Book fragments follow the same scheme with five. The
        // number also stands in the description, so change both.
        Item("item_baotu_suipian_1", 0, "藏宝图残片", "集齐10片可合成一张藏宝图。", 2, 1, useType: 3, usePara: "10", addItem: "item_baotu_1,1");
        Item("item_cailiao_1", 0, "玄铁", "炼制鱼竿的材料。", 2, 1);
        Item("item_cailiao_3", 0, "灵竹", "突破鱼竿的珍贵材料。", 4, 1);
        Item("item_cailiao_2", 0, "沉香木", "打造渔船的材料。", 2, 1);
        Item("item_cailiao_4", 0, "鲛绡", "突破渔船的珍贵材料。", 4, 1);
        Item("item_xianyu", 0, "仙玉", "珍贵的仙玉，可加速灵田和兑换七日商品。", 5, 1);
        Item("item_lingtianbi", 0, "灵田币", "出售灵田作物所得，可在灵田商店兑换。", 2, 1);
        Item("item_lingtianjingyan", 0, "灵田经验", "提升灵田等级所需的经验。", 1, 1);
        Item("item_xianyouling", 0, "仙友令", "邀请仙友所得，可在邀请商店兑换。", 3, 1);
        Item("item_renwu_guike", 9, "丹炉", "前辈留下的丹炉，初入炼丹阁时安放。", 4, 1);
        Item("item_ship_3", 0, "飞舟图纸", "集齐后可解锁飞舟外观。", 5, 1);
        // The limit of 20 uses caps what a player can gain from it at 20 points of luck. Fishing
        // asks for luck from 4 in the first lake to 23 in the twentieth on its rare fish lines.
        Item("item_qiyun_fu", 0, "气运符", "使用后永久增加1点气运。", 4, 1, useType: 1, useLimit: 20, addAttr: "body_qiyun,1");

        // fish: price = sell_value * weight / weight_para * price_para
        int[] basePrice = [10, 15, 24, 36, 55, 85, 130];
        // Quality, 0 to 6, selects the base price, and fish of the second plane cost four times as
        // much. For example 灵鲫 has quality 1 in plane 2, so its value is 15 * 4 = 60.
        for (int p = 1; p <= Planes; p++)
            for (int n = 1; n <= 20; n++)
            {
                var (name, q) = FishNames[p - 1][n - 1];
                long price = basePrice[q] * (p == 1 ? 1 : 4);
                // `(n + 1) / 2` is the chapter in which the fish first appears, as two new ones
                // come with each chapter. The divisor is a quarter of that lake's greatest weight:
                // 2.25 for the first lakes, 22.25 for the last. By the formula above, a fish of
                // full weight thus sells for four times its value, before the price factor. The
                // lower limit of 1 would matter only if the greatest weight fell below 4.
                Item(FishId(p, n), 1, name, FishDesc(name, q), q, 0, sellType: 1, sellValue: price, weightPara: F2(Math.Max(1f, 0.25f * MaxFishWeight((p - 1) * Chapters + (n + 1) / 2))),
                    precious: q >= 5 ? 1 : 0);
            }

        // caught bags: opened for their drop group
        string[] bagNames = ["破旧储物袋", "修士储物袋", "宗门储物袋", "洞府宝袋"];
        // Bag i has quality i + 1 and sells for 20 * i. Its drop group name has to match the
        // `drop_bag_` groups that Drops writes, also for 1 to 4.
        for (int i = 1; i <= 4; i++)
            Item($"item_bag_{i}", 2, bagNames[i - 1], "不知哪位修士遗落的储物袋，打开看看吧。", i + 1, 0, sellType: 1, sellValue: 20 * i,
                useType: 1, dropGroup: $"drop_bag_{i}", dropTimes: "1,1");
        Item("item_libao_xinshou", 0, "新手礼包", "踏入仙途的第一份礼物。", 3, 0, useType: 1, dropGroup: "drop_libao_xinshou", dropTimes: "1,1");
        // Drops fills this group with plain and rare crafting materials. The group name is
        // repeated there as a literal, as is that of the newcomer gift above.
        Item("item_libao_cailiao", 0, "材料宝箱", "打开可获得若干炼器材料。", 3, 1, useType: 1, dropGroup: "drop_libao_cailiao", dropTimes: "1,2");

        // elixirs (counted uses, shown in the elixir list)
        (string Id, string Name, int Q, string Attr, long Limit)[] elixirs =
        [
            ("item_danyao_juqi", "聚气丹", 2, "battle_gongji,5", 50), ("item_danyao_peiyuan", "培元丹", 2, "battle_qixue,40", 50),
            ("item_danyao_guti", "固体丹", 2, "battle_fangyu,3", 50), ("item_danyao_qingling", "轻灵丹", 3, "battle_sudu,2", 30),
            ("item_danyao_pojing", "破境丹", 3, "battle_gongji,15", 40), ("item_danyao_xuemai", "血脉丹", 3, "battle_qixue,120", 40),
            ("item_danyao_jingang", "金刚丹", 4, "battle_fangyu,10", 30), ("item_danyao_lingxi", "灵犀丹", 4, "battle_baoji,0.002", 25),
            ("item_danyao_huanshen", "幻身丹", 5, "battle_shanbi,0.002", 20), ("item_danyao_jiuzhuan", "九转金丹", 6, "battle_gongji,60", 20),
        ];
        // The same Limit goes into the description and the use limit, so the text can't drift from
        // the rule. Limit times bonus is the most a player gains from one kind: 50 * 5 = 250
        // attack from 聚气丹, 25 * 0.002 = 0.05 crit chance from 灵犀丹.
        foreach (var e in elixirs)
            Item(e.Id, 3, e.Name, $"服用后永久提升属性，终身可服用{e.Limit}颗。", e.Q, 1, useType: 1, useLimit: e.Limit, addAttr: e.Attr);

        // books and their fragments are written with the books
        // treasure maps
        Item("item_baotu_1", 5, "藏宝图", "记载着一处秘境，限时垂钓珍稀之物。", 3, 0, sellType: 3, sellValue: 5, useType: 4, usePara: "map_baotu_1");
        // usePara names a map that MapsAndStages writes on its own outside the chapters, and
        // Fishing fills the drop group of that map. All three places have to agree on the id.
        Item("item_baotu_2", 5, "上古藏宝图", "上古修士留下的秘境地图。", 5, 0, sellType: 3, sellValue: 10, useType: 4, usePara: "map_baotu_2");

        // farm rewards placed on the board
        Item("f_baoxiang_1", 0, "灵田宝箱", "放到灵田里，点击可获得作物。", 2, 1, useType: 8, pic: "icon/f_baoxiang_1");
        Item("f_baoxiang_2", 0, "灵田大宝箱", "放到灵田里，点击可获得高级作物。", 4, 1, useType: 8, pic: "icon/f_baoxiang_2");
        // These three ids are also pieces on the farm board. They must equal what FieldId builds
        // in Farm, where f_lu_3 is the third piece of the dew chain and is worth 30 sunlight.
        Item("f_lu_3", 0, "甘露", "放到灵田里，点击可获得阳光。", 3, 1, useType: 8, pic: "icon/f_lu_3");
    }

    /// <summary>
    /// The last case takes quality 5 and 6, and would take anything higher too.
    /// </summary>
    static string FishDesc(string name, int q) => q switch
    {
        0 or 1 => $"湖中常见的{name}，肉质鲜美。",
        2 or 3 => $"少见的{name}，颇受坊市欢迎。",
        4 => $"稀有的{name}，身怀一丝灵气。",
        _ => $"传说中的{name}，千年难得一见。",
    };

    // ---- realms -------------------------------------------------------------------------
    static readonly string[] RealmNames = ["练气", "筑基", "结丹", "元婴", "化神", "炼虚", "合体", "大乘", "渡劫", "真仙"];
    /// <summary>
    /// Names the four steps of each realm after the first. The first realm has ten layers instead,
    /// numbered with Cn.
    /// </summary>
    static readonly string[] Minor = ["初期", "中期", "后期", "圆满"];
    /// <summary>
    /// Lifespan spent to leave each level, with level 1 at index 0. Realms fills it and then adds
    /// it up to find the age at each level.
    /// </summary>
    public readonly List<long> CostLife = new();
    /// <summary>
    /// Writes 46 levels numbered straight through: ten for the first realm and four for each of the
    /// other nine. A player_level_show row marks the level at which each realm starts, such as 1,
    /// 11 and 15. The tasks that ask for a realm use these level numbers directly.
    /// </summary>
    void Realms()
    {
        int level = 0;
        for (int r = 0; r < RealmNames.Length; r++)
        {
            int count = r == 0 ? 10 : 4;
            Row("player_level_show", RealmNames[r], level + 1);
            for (int m = 0; m < count; m++)
            {
                level++;
                string minor = r == 0 ? Cn[m + 1] + "层" : Minor[m];
                // The very last level has nothing above it, so its cost in lifespan and stones is
                // set to 0.
                bool last = r == RealmNames.Length - 1 && m == count - 1;
                // Each step costs 2 years in the first realm, then 5 times the realm index: 5 in
                // the second, 10 in the third, up to 45 in the tenth.
                long life = last ? 0 : r == 0 ? 2 : 5 * r;
                long stones = last ? 0 : RealmStones(level);
                float s = RealmScale(level);
                CostLife.Add(life);
                // The four stats at level 11, where the scale is 5, are 1000, 100, 25 and 120. The
                // last one doesn't follow the scale: it starts at 100 and rises by 2 per level.
                Row("player_level", $"player_level_{level}", level, RealmNames[r], minor, life, stones,
                    F(200 * s), F(20 * s), F(5 * s), F(100 + 2 * (level - 1)));
            }
        }
        // age events at ages the level-ups actually reach
        long age = 16;
        // `ages[i]` is the age on reaching level i + 2, counting level-up costs alone. The indexes
        // 1, 9, 13 and 17 below therefore mean levels 3, 11, 15 and 19, at ages 20, 36, 56 and 96.
        // New costs move the ages by themselves, but a different number of steps in a realm calls
        // for new indexes.
        var ages = new List<long>();
        foreach (var l in CostLife) { age += l; ages.Add(age); }
        Row("age_event", "age_1", "练气三层", ages[1], "age_event_1");
        Row("age_event", "age_2", "踏入筑基", ages[9], "age_event_2");
        Row("age_event", "age_3", "结丹前夕", ages[13], "age_event_3");
        Row("age_event", "age_4", "元婴之劫", ages[17], "age_event_4");
    }
    /// <summary>
    /// Rounds to one decimal, for stats and fish weights. The result is a float so that Cell prints
    /// it in its short form.
    /// </summary>
    static float F(double v) => (float)Math.Round(v, 1);

    // ---- monsters -----------------------------------------------------------------------
    static readonly (string Name, string Pic)[] MonsterNames =
    [
        ("水鬼", "m_shuigui"), ("鱼精", "m_yujing"), ("蛙妖", "m_wayao"), ("虾兵", "m_xiabing"), ("蟹将", "m_xiejiang"),
        ("龟丞相", "m_guichengxiang"), ("蛇妖", "m_sheyao"), ("黑鱼怪", "m_heiyuguai"), ("水猿", "m_shuiyuan"), ("蛟龙", "m_jiaolong"),
        ("雾妖", "m_wuyao"), ("冰魄", "m_bingpo"), ("雷兽", "m_leishou"), ("火灵", "m_huoling"), ("幽魂", "m_youhun"),
        ("石魔", "m_shimo"), ("树妖", "m_shuyao"), ("鲛人", "m_jiaoren"), ("九头蛇", "m_jiutoushe"), ("鲲鹏", "m_kunpeng"),
    ];
    /// <summary>
    /// Writes the monsters at their starting strength, then one row of factors for each monster
    /// level. A stage thus needs no stats of its own, just a monster and a level.
    /// </summary>
    void Monsters()
    {
        // Monster numbers follow the position in MonsterNames, from 1. MapsAndStages, Alchemy and
        // Area compute numbers from 1 to 20, so the list must keep at least twenty entries.
        for (int i = 0; i < MonsterNames.Length; i++)
        {
            // Each monster is 5% of the base stronger than the one before, so the twentieth has
            // 1.95 times the attack, defence and health of the first. Speed and the chances are
            // the same for each.
            var (name, pic) = MonsterNames[i];
            float k = 1 + 0.05f * i;
            Row("monster_template", $"monster_{i + 1}", name, name, "Textures/Monster/" + pic, "0,0.6,1.2", "",
                F(12 * k), F(3 * k), F(150 * k), 90f, 0.03f, 0.03f, 0.02f, 0.03f, 0f, 0f, 0f, 0f, 0f, 0f, 1.5f);
        }
        // one correction row per monster level used by stages, elixir battles and area battles
        for (int lv = 1; lv <= PlayableStages + 1; lv++)
        {
            // Shared by attack, defence and health. It is 1 at level 1, 23 at level 101 and about
            // 68.4 at level 200.
            float s = MonsterScale(lv);
            // Factor for the four chances, 1% more per level and capped at 3. The cap is reached
            // just at level 201, so today it only guards against a higher stage count letting the
            // chances run on.
            float pct = Math.Min(3f, 1f + (lv - 1) * 0.01f);
            // Fifteen factors follow the level, in the order of `Schema.Battle`: three times the
            // main scale, then speed, four chances, and seven that stay at 1.
            Row("level_correction", $"lc_{lv}", lv, F2(s), F2(s), F2(s), F2(1 + (lv - 1) * 0.004f),
                F2(pct), F2(pct), F2(pct), F2(pct), 1f, 1f, 1f, 1f, 1f, 1f, 1f);
        }
    }
    /// <summary>
    /// Keeps three decimals, not two. It also removes the tail that double arithmetic leaves, which
    /// matters for values put into strings: 0.2 * 3 comes out as 0.6 and not as a long fraction in
    /// a cost list.
    /// </summary>
    static float F2(double v) => (float)Math.Round(v, 3);

    // ---- maps and stages ----------------------------------------------------------------
    static readonly string[][] MapNames =
    [
        ["青石溪", "柳荫湖", "芦花荡", "落霞湾", "碧波潭", "烟雨江", "寒潭", "龙吟峡", "沧浪海", "天池"],
        ["灵雾泽", "月影湖", "星河渡", "雷泽", "赤炎湖", "冰魄湖", "幽冥川", "紫霄池", "瑶池", "归墟"],
    ];
    public readonly List<string> MapIds = new();
    /// <summary>
    /// Both numbers count from 1, chapters anew in each plane: the third lake of the second plane
    /// is map_2_3. Fishing rebuilds the same id to name the drop group.
    /// </summary>
    public static string MapId(int plane, int chapter) => $"map_{plane}_{chapter}";
    /// <summary>
    /// Gives the five picture names of a map from back to front, for example map_1_1_sky first and
    /// map_1_1_hill_4 last. The map row holds them as one comma list.
    /// </summary>
    public static string[] Layers(string mapId) => new[] { "sky", "hill_1", "hill_2", "hill_3", "hill_4" }.Select(l => $"{mapId}_{l}").ToArray();

    /// <summary>
    /// Writes the planes, one lake per chapter and ten stages per lake. Stages get a single running
    /// number through both planes, 1 to 200, and that number is what unlock rules, drop ranges and
    /// tasks elsewhere refer to.
    /// </summary>
    void MapsAndStages()
    {
        Row("map_group", "1", "人界", 0, 0, "", "item_yu_1_19|item_fabao_wjd_renjie|item_cailiao_3");
        // In the running count, 91 is stage 10-1 of the first plane and `PlayableStages / 2` = 100
        // is its stage 10-10. The 91 is typed by hand, here and in the relic_tab row of the second
        // plane.
        Row("map_group", "2", "灵界", 91, PlayableStages / 2, "通关人界第10章后开启", "item_yu_2_19|item_fabao_wjd_lingjie|item_cailiao_4");
        int order = 0;
        for (int p = 1; p <= Planes; p++)
            for (int c = 1; c <= Chapters; c++)
            {
                string mapId = MapId(p, c);
                MapIds.Add(mapId);
                // about half the fish swim in view (the lake is two screens wide) and a cast down the line meets one
                // about two times in three; the other boats fish the same water, so it refills every second
                Row("map", mapId, MapNames[p - 1][c - 1], 1, LakeFish + c / 2, 1, string.Join(',', Layers(mapId)), "md_" + mapId, 0, p.ToString(),
                    FishId(p, Math.Min(20, 2 * c)));
                for (int l = 1; l <= StagesPerChapter; l++)
                {
                    order++;
                    // One monster per chapter: the first plane meets monsters 1 to 10, the second
                    // 11 to 20. The ten stages of a chapter differ by level, not by monster.
                    int monster = (p - 1) * 10 + c;
                    // Stones grow with the price factor, from 50 at stage 1 to 647 at stage 200.
                    // The material alternates, item_cailiao_1 on even stages for the rod and
                    // item_cailiao_2 on odd ones for the ship, and its amount rises by one every
                    // 20 stages, from 1 to 11.
                    string reward = $"item_ziyuan_lingshi,{Round(50 * PricePara(order))}|item_cailiao_{(l % 2 == 0 ? 1 : 2)},{1 + order / 20}";
                    // Only the tenth stage of a chapter has this reward. The bag improves with the
                    // chapter: bag 1 for chapters 1 and 2, bag 2 for 3 to 5, bag 3 for 6 to 8, bag
                    // 4 for 9 and 10.
                    string chapterReward = l == 10 ? $"item_xianyu,{20 * p}|item_bag_{Math.Min(4, 1 + c / 3)},1" : "";
                    // Adds a breakthrough material in even chapters: item_cailiao_4 in chapters 4
                    // and 8, item_cailiao_3 in 2, 6 and 10. It opens with '|' because the line
                    // above has already filled the text, so its condition must stay within `l ==
                    // 10`.
                    if (l == 10 && c % 2 == 0) chapterReward += $"|item_cailiao_{(c % 4 == 0 ? 4 : 3)},1";
                    // The fight time is 3 for the first two stages, then 5 plus one for every
                    // eight stages, which gives 30 at stage 200. The limit of 30 takes hold only
                    // if stages are added.
                    Row("main_level", $"stage_{order}", $"{PlaneNames[p - 1]}{c}-{l}", order, c, l, $"monster_{monster}",
                        (float)(order <= 2 ? 3 : Math.Min(30, 5 + order / 8)), mapId, F2(PricePara(order)), order, 30 + order / 10,
                        reward, chapterReward);
                }
            }
        // closing row: never fought (victory stops one row before the end)
        Row("main_level", $"stage_{order + 1}", "终章", order + 1, Chapters, StagesPerChapter + 1, "monster_20", 999f, MapId(Planes, Chapters),
            F2(PricePara(order)), order + 1, 60, "", "");
        // treasure maps: timed lakes of their own
        Row("map", "map_baotu_1", "藏宝秘境", 2, LakeFish + 4, 1, string.Join(',', Layers("map_baotu_1")), "md_map_baotu_1", 120, "1", "item_bag_3");
        // The drop group has to be `md_` plus the map id, since Fishing builds it that way. The
        // last cell matches the bag that Fishing drops in that lake, bag 3 in the first and bag 4
        // in this one.
        Row("map", "map_baotu_2", "上古秘境", 2, LakeFish + 4, 1, string.Join(',', Layers("map_baotu_2")), "md_map_baotu_2", 180, "1", "item_bag_4");
    }

    // ---- catch tables -------------------------------------------------------------------
    void Fishing()
    {
        // the first catches of a new player are scripted; the sixth opens the encounter that starts cultivation
        Row("fishing_time", "ft_1", "第一条鱼", 1, FishId(1, 1), "", 1f, 2f);
        Row("fishing_time", "ft_2", "", 2, FishId(1, 2), "", 1f, 3f);
        Row("fishing_time", "ft_3", "", 3, FishId(1, 1), "", 2f, 4f);
        Row("fishing_time", "ft_4", "", 4, FishId(1, 3), "", 2f, 4f);
        Row("fishing_time", "ft_5", "", 5, FishId(1, 2), "", 3f, 5f);
        // A scripted catch carries either an item or an event, and the other cell stays empty. The
        // event id must be one that Events writes.
        Row("fishing_time", "ft_6", "老者奇遇", 6, "", "fishing_times_event_1_6", 0f, 0f);

        // Lake number through both planes, 1 to 20. Weights, luck needs, book fragments and events
        // depend on it, while the fish depend on the chapter within the plane.
        int ci = 0;
        for (int p = 1; p <= Planes; p++)
            for (int c = 1; c <= Chapters; c++)
            {
                ci++;
                string g = "md_" + MapId(p, c);
                // The running stage numbers that belong to this lake, for example 121 to 130 for
                // chapter 3 of plane 2. The 100 and 10 are written out, so they have to follow if
                // StagesPerChapter or Chapters changes.
                int lo = (p - 1) * 100 + (c - 1) * 10 + 1, hi = lo + 9;
                float maxW = MaxFishWeight(ci);
                int k = 0;
                // Adds one line to this lake's drop group, numbered 01, 02 and so on. A line holds
                // either an item or an event. The note is the item's name when ItemInfo knows it,
                // otherwise the event id.
                void D(long getMax, long qiyun, int min, int max, long weight, string item, string ev, float w0, float w1) =>
                    Row("map_drop", $"{g}_{++k:00}", ItemInfo.TryGetValue(item, out var it) ? it.Name : ev, g, getMax, qiyun, min, max, weight, item, ev, w0, w1);
                // fish of this lake: the two new ones of the chapter plus older ones
                int newest = Math.Min(20, 2 * c);
                // Takes up to six fish, the newest and the five before it. Chapter 1 has just fish
                // 1 and 2, chapter 10 has 15 to 20, so early fish drop out as the chapters go on.
                for (int n = Math.Max(1, newest - 5); n <= newest; n++)
                {
                    int q = FishNames[p - 1][n - 1].Q;
                    // The two newest fish get weight 300. Older ones start at 420 and lose 40 for
                    // each further step back, so the oldest of the six is at 300 again.
                    long weight = n >= newest - 1 ? 300 : 500 - 40 * (newest - n);
                    // Overrides the weight above for quality 5 and 6, so that a precious fish
                    // stays scarce even while it is the newest of its lake.
                    if (q >= 5) weight = 60;
                    // Upper weight as a share of the lake's greatest: 0.9 for the newest fish, 0.1
                    // less for each older one, down to 0.4. In the first lake that is 8.1 for fish
                    // 2, and the lower bound, 30% of it, rounds to 2.4.
                    float w1 = maxW * (0.4f + 0.1f * (n - newest + 5));
                    D(0, 0, lo, hi, weight, FishId(p, n), "", F(w1 * 0.3f), F(Math.Min(maxW, w1)));
                }
                // In the last five stages of a chapter the first fish of the next one can already
                // bite, at half to full weight. In chapter 10 there is no next fish, so the number
                // is held at 20.
                D(0, 0, lo + 5, hi, 120, FishId(p, Math.Min(20, newest + 1)), "", F(maxW * 0.5f), F(maxW));
                // rare fish need luck
                D(0, 3 + ci, lo, hi, 30, FishId(p, Math.Min(20, 17 + c / 4)), "", F(maxW * 0.5f), F(maxW));
                // items
                D(0, 0, lo, hi, 60, "item_cailiao_1", "", 0, 0);
                D(0, 0, lo, hi, 60, "item_cailiao_2", "", 0, 0);
                // Uses the same steps as the bag in the chapter reward, so catches and rewards
                // hand out the same bag in a chapter.
                D(0, 0, lo, hi, 40, "item_bag_" + Math.Min(4, 1 + c / 3), "", 0, 0);
                D(0, 0, lo, hi, 25, "item_baotu_suipian_1", "", 0, 0);
                D(0, 0, lo, hi, 20, "item_danyao_tilidan", "", 0, 0);
                D(0, 0, lo, hi, 12, "item_danyao_yanshou", "", 0, 0);
                D(0, 0, lo, hi, 10, "item_gongfa_xinde", "", 0, 0);
                // Every two lakes move on to the next book, starting with the second book in lake
                // 2. Lake 20 would give index 10, hence the limit to the last entry.
                D(0, 0, lo, hi, 15, BookFragment(Math.Min(BookDefs.Length - 1, ci / 2)), "", 0, 0);
                // This line alone sets getMax, to 3. The relic belongs to the plane, so lakes of
                // the second plane yield the 灵界 kind.
                D(3, 0, lo, hi, 8, p == 1 ? "item_fabao_wjd_renjie" : "item_fabao_wjd_lingjie", "", 0, 0);
                // encounters of the lake
                D(0, 0, lo, hi, 20, "", EventIds[(ci - 1) % EventIds.Length], 0, 0);
                // Each lake has two events, and its second is the first of the next lake: lake 1
                // has event_laoweng and event_jiuping, lake 2 event_jiuping and event_yaohu. The
                // remainder wraps the list round, so lake 7 pairs its last entry with its first.
                D(0, 0, lo, hi, 10, "", EventIds[ci % EventIds.Length], 0, 0);
            }
        // treasure lakes are fished at any stage
        for (int t = 1; t <= 2; t++)
        {
            string g = "md_map_baotu_" + t;
            int k = 0;
            // Shorter form of the drop function for the treasure lakes. It sets no cap and no luck
            // need, and the range 1 to 9999 covers every stage.
            void D(long weight, string item, float w0, float w1) =>
                Row("map_drop", $"{g}_{++k:00}", item, g, 0, 0, 1, 9999, weight, item, "", w0, w1);
            // Fish and bag depend on the map: map 1 gives fish 15 of plane 1, fish 14 of plane 2
            // and bag 3, and map 2 the next one of each. Weights run from 2 to 9 whatever the
            // stage.
            D(300, FishId(1, 14 + t), 2, 9);
            D(200, FishId(1, 17), 2, 9);
            D(100, FishId(2, 13 + t), 2, 9);
            D(120, "item_bag_" + (2 + t), 0, 0);
            D(80, "item_gongfa_xinde", 0, 0);
            D(60, "item_xianyu", 0, 0);
            D(40, "item_fabao_wjd_renjie", 0, 0);
        }
        // bulk-sale choices: rarer fish are kept by default
        for (int p = 1; p <= Planes; p++)
            for (int n = 1; n <= 20; n++)
                Row("item_sell", FishId(p, n), p.ToString(), FishNames[p - 1][n - 1].Q >= 4 ? "0" : "1");
    }

    // ---- encounters ---------------------------------------------------------------------
    static readonly string[] EventIds = ["event_laoweng", "event_jiuping", "event_yaohu", "event_luoshui", "event_xiaohu", "event_guzhou", "event_lingquan"];
    /// <summary>
    /// Writes the events and their choices. The random ones are listed in EventIds and drawn by the
    /// lakes. The others are reached by id: one from the sixth scripted catch, one as the sequel of
    /// another event, four from the age_event rows in Realms. A new random event needs both its
    /// text here and its id in EventIds.
    /// </summary>
    void Events()
    {
        int eo = 0;
        // The event points to its choices through the group name, its id plus `_opt`. The function
        // O builds the same name, so the two are linked by passing the same id to both.
        void E(string id, string name, string desc) => Row("special_event", id, name, 1, name, desc, id + "_opt");
        // The number eo only labels the note. An option id is the event id plus its order, so the
        // second choice of event_jiuping is event_jiuping_2, the same text as the sequel's event
        // id; this causes no clash because options and events are in separate tables.
        void O(string ev, int order, string desc, string limitAttr, string costRes, string costItem, string reward, string rewardAttr, string next, string result) =>
            Row("special_event_option", ev + "_" + order, $"选项{++eo}", ev + "_opt", order, desc, limitAttr, costRes, costItem, reward, rewardAttr, "", next, result);

        E("fishing_times_event_1_6", "湖畔老者", "鱼线一沉，钓起的竟是一只古旧的葫芦。\\n一位白发老者踏水而来：“小友与我有缘，可愿踏上仙途？”");
        O("fishing_times_event_1_6", 1, "拜谢前辈", "", "", "", "item_ziyuan_lingshi,200", "battle_gongji,5", "",
            "老者传你吐纳之法，又赠你些许灵石。\\n从今日起，你便是一名修士了。");
        O("fishing_times_event_1_6", 2, "婉言谢绝", "", "", "", "item_ziyuan_lingshi,50", "", "",
            "老者微微一笑，留下一袋灵石便飘然而去。");

        E("event_laoweng", "垂钓老翁", "芦苇深处，一位老翁正在垂钓，鱼篓里金光闪闪。");
        O("event_laoweng", 1, "请教钓技", "", "lingshi,100", "", "item_gongfa_xinde,5", "", "", "老翁指点一二，你对钓鱼之道颇有心得。");
        O("event_laoweng", 2, "与他对弈", "body_qiyun,3", "", "", "item_ziyuan_lingshi,300", "body_qiyun,1", "", "你险胜一局，老翁赠你灵石，你气运大涨。");
        O("event_laoweng", 3, "告辞离开", "", "", "", "", "", "", "你拱手告辞，继续垂钓。");

        E("event_jiuping", "漂流酒瓶", "湖面漂来一只酒瓶，瓶中似乎塞着一张字条。");
        // This choice has no reward and no closing text because it names a sequel,
        // event_jiuping_2, whose own text and choices take over.
        O("event_jiuping", 1, "打开酒瓶", "", "", "", "", "", "event_jiuping_2", "");
        O("event_jiuping", 2, "随它漂走", "", "", "", "", "", "", "酒瓶渐渐漂远，消失在雾中。");
        E("event_jiuping_2", "神秘字条", "字条上写着：“湖心岛下，藏有宝物。”\\n是否前往一探？");
        O("event_jiuping_2", 1, "前往湖心岛", "", "tili,5", "", "item_baotu_suipian_1,3", "", "", "你在岛下找到了几片藏宝图残片。");
        O("event_jiuping_2", 2, "不予理会", "", "", "", "", "", "", "你把字条收好，没有多想。");

        E("event_yaohu", "受伤的妖狐", "岸边一只白狐受了伤，正可怜地望着你。");
        O("event_yaohu", 1, "为它疗伤", "", "", "item_danyao_tilidan,1", "item_xianyu,10", "body_qiyun,1", "", "白狐伤愈，化作少女向你道谢，留下一块仙玉。");
        O("event_yaohu", 2, "赶走它", "", "", "", "", "", "", "白狐一瘸一拐地跑进了林子。");

        E("event_luoshui", "落水修士", "一名修士御剑失手，跌落湖中，正在拼命挣扎。");
        O("event_luoshui", 1, "出手相救", "battle_gongji,30", "", "", "item_bag_2,1", "battle_qixue,50", "", "修士被你救起，赠你一只储物袋。");
        O("event_luoshui", 2, "扔去鱼竿", "", "", "", "item_ziyuan_lingshi,150", "", "", "修士抓住鱼竿上了岸，塞给你一些灵石。");

        E("event_xiaohu", "湖中小妖", "一只小水妖从水里钻出，要与你比试一番。");
        O("event_xiaohu", 1, "与之比试", "battle_gongji,60", "", "", "item_cailiao_3,1", "battle_gongji,3", "", "你轻松击败小妖，得到一根灵竹。");
        O("event_xiaohu", 2, "花钱消灾", "", "lingshi,200", "", "", "", "", "小妖拿了灵石，心满意足地走了。");

        E("event_guzhou", "无人古舟", "雾中出现一艘古舟，船上空无一人，舱中隐约有光。");
        O("event_guzhou", 1, "登船查看", "", "shouyuan,1", "", "item_danyao_yanshou,1", "", "", "舱中藏着一枚延寿丹。");
        O("event_guzhou", 2, "远远避开", "", "", "", "", "", "", "古舟缓缓隐入雾中。");

        E("event_lingquan", "湖底灵泉", "湖底涌出一股灵泉，灵气氤氲。");
        O("event_lingquan", 1, "打坐吸纳", "", "tili,10", "", "item_gongfa_xinde,8", "battle_fangyu,2", "", "灵气入体，你感觉修为精进了一些。");
        O("event_lingquan", 2, "装瓶带走", "", "", "", "item_ziyuan_lingshi,200", "", "", "你装了几瓶灵泉水，卖得一些灵石。");

        string[] ageText = ["你修炼有成，练气三层的瓶颈已破。\\n一位游方道人路过，赠你一卷心得。", "筑基成功，天地灵气涌入丹田。\\n宗门长老亲自前来道贺。", "结丹在即，心魔暗生。", "元婴将成，天劫隐现。"];
        // The ids age_event_1 to age_event_4 are the ones that Realms ties to ages. Both text
        // arrays are read at `i - 1`, so they need one entry for each event.
        for (int i = 1; i <= 4; i++)
        {
            E($"age_event_{i}", new[] { "游方道人", "长老道贺", "心魔试炼", "元婴天劫" }[i - 1], ageText[i - 1]);
            // Rewards grow with the event: the first gives 10 insight and 100 health, the fourth
            // 40 and 400. The product is computed before it is joined to the text, so i = 2 reads
            // `battle_qixue,200`.
            O($"age_event_{i}", 1, "欣然接受", "", "", "", $"item_gongfa_xinde,{10 * i}", "battle_qixue," + 100 * i, "", "你的修为更加稳固了。");
            O($"age_event_{i}", 2, "潜心静修", "", "", "", $"item_danyao_yanshou,{i}", "", "", "静修片刻，你感到寿元有所增长。");
        }
    }

    // ---- drop groups --------------------------------------------------------------------
    void Drops()
    {
        // Runs through all groups, so adding a line renumbers the ids of the lines after it. The
        // group name, not the id, is what items refer to.
        int k = 0;
        // The arguments lo and hi limit a line to a range of stages, with 0 and 0 on lines that
        // have no such range, and min and max give the amount. The note is the item's name if
        // Items has registered it, otherwise the id itself.
        void D(string g, int type, long lo, long hi, long alch, long chance, string item, long min, long max) =>
            Row("drop", $"drop_{++k}", ItemInfo.TryGetValue(item, out var it) ? it.Name : item, g, type, lo, hi, alch, chance, item, min, max);
        for (int b = 1; b <= 4; b++)
        {
            string g = $"drop_bag_{b}";
            // Better bags give more of the same things: bag 1 holds 50 to 120 stones, bag 4 holds
            // 200 to 480.
            D(g, 1, 0, 0, 0, 400, "item_ziyuan_lingshi", 50 * b, 120 * b);
            D(g, 1, 0, 0, 0, 150, "item_cailiao_1", b, 2 * b);
            D(g, 1, 0, 0, 0, 150, "item_cailiao_2", b, 2 * b);
            D(g, 1, 0, 0, 0, 80, "item_danyao_tilidan", 1, b);
            D(g, 1, 0, 0, 0, 60, "item_gongfa_xinde", 2 * b, 5 * b);
            D(g, 1, 0, 0, 0, 40, "item_danyao_yanshou", 1, 1);
            D(g, 1, 0, 0, 2, 40, "item_danyao_juqi", 1, 2);
            D(g, 1, 0, 0, 2, 40, "item_danyao_peiyuan", 1, 2);
            D(g, 1, 0, 0, 4, 20 * b, "item_danyao_pojing", 1, 1);
            // The lower bags leave out the rare materials: bag 1 has 9 lines, bag 2 has 10, bags 3
            // and 4 have 12. The chances of these extra materials also rise with the bag.
            if (b >= 2) D(g, 1, 0, 0, 0, 20 * b, "item_cailiao_3", 1, 1);
            if (b >= 3) D(g, 1, 0, 0, 0, 20 * b, "item_cailiao_4", 1, 1);
            // The range from 101 begins with the first stage of the second plane, so 灵界 relics
            // don't turn up in bags before that.
            if (b >= 3) D(g, 1, 101, 9999, 0, 30, "item_fabao_wjd_lingjie", 1, 1);
        }
        // every row rolls on its own
        D("drop_libao_xinshou", 2, 0, 0, 0, 10000, "item_ziyuan_lingshi", 500, 500);
        D("drop_libao_xinshou", 2, 0, 0, 0, 10000, "item_danyao_tilidan", 3, 3);
        // The book item is written later by Books, so its note shows the id. The id has to match
        // what BookItem builds for diaoji_1.
        D("drop_libao_xinshou", 2, 0, 0, 0, 10000, "item_book_diaoji_1", 1, 1);
        D("drop_libao_xinshou", 2, 0, 0, 0, 5000, "item_guanggaoquan", 1, 1);
        // This group goes back to type 1, and its chances are small numbers like those of the
        // bags. The gift above is type 2 with figures up to 10000, so a line moved between the two
        // needs a new chance.
        D("drop_libao_cailiao", 1, 0, 0, 0, 100, "item_cailiao_1", 5, 10);
        D("drop_libao_cailiao", 1, 0, 0, 0, 100, "item_cailiao_2", 5, 10);
        D("drop_libao_cailiao", 1, 0, 0, 0, 30, "item_cailiao_3", 1, 2);
        D("drop_libao_cailiao", 1, 0, 0, 0, 30, "item_cailiao_4", 1, 2);
    }

    // ---- books and skills ---------------------------------------------------------------
    static readonly (string Id, string Name, int Tab, int Show, string Attr, string Res, string Skill)[] BookDefs =
    [
        ("diaoji_1", "钓鱼经", 2, 0, "other_yuganqiangdu,{0}|other_shoumaijiqiao,{1}", "", ""),
        ("gongfa_1", "长春功", 1, 2, "battle_qixue,{2}|battle_fangyu,{3}", "shouyuan,{4}", ""),
        ("gongfa_2", "烈火诀", 1, 10, "battle_gongji,{3}|battle_baoji,{5}", "", "skill_1"),
        ("gongfa_3", "御剑术", 1, 20, "battle_gongji,{3}|battle_lianji,{5}", "", "skill_2"),
        ("mishu_1", "吐纳术", 2, 5, "other_tilishangxian,{6}|other_tilihuifu,{1}", "", ""),
        ("gongfa_4", "金刚诀", 1, 30, "battle_fangyu,{3}|battle_fanji,{5}", "", "skill_3"),
        ("mishu_2", "观气术", 2, 40, "body_qiyun,{7}|other_miantilixiaohao,{5}", "", ""),
        ("gongfa_5", "回春诀", 1, 50, "battle_qixue,{2}|battle_xixue,{5}", "shouyuan,{4}", "skill_4"),
        ("zaxue_1", "灵植经", 3, 40, "yangguangshangxian,{6}|yangguanghuifu,{1}", "", ""),
        ("gongfa_6", "太虚剑诀", 1, 100, "battle_gongji,{2}|battle_baojishanghai,{5}", "", "skill_5"),
    ];
    /// <summary>
    /// Config and Drops type the result out as item_book_diaoji_1, so a new prefix has to be
    /// carried over to them.
    /// </summary>
    static string BookItem(string book) => "item_book_" + book;
    /// <summary>
    /// Takes the position in BookDefs, not the id. Fishing calls it before Books has run, which
    /// works because it reads just the static list.
    /// </summary>
    static string BookFragment(int i) => "item_book_suipian_" + BookDefs[i].Id;

    /// <summary>
    /// For each entry of BookDefs this writes the book item, its fragment, the book row and ten
    /// level rows, then the skills that the books refer to. The bonus texts in BookDefs are
    /// patterns whose numbers are filled in for each level.
    /// </summary>
    void Books()
    {
        int pr = 0;
        foreach (var b in BookDefs)
        {
            // Quality comes from the Show number: 0 gives 2, 30 gives 3, 50 gives 4 and 100 gives
            // 6, the highest. The selling price of the book follows it, and its fragment is one
            // quality lower.
            int q = 2 + Math.Min(4, b.Show / 25);
            Item(BookItem(b.Id), 4, "《" + b.Name + "》", "记载着" + b.Name + "的秘籍，学习后可提升修为。", q, 1, sellType: 2, sellValue: 10 * q,
                useType: 7, pic: "icon/" + BookItem(b.Id));
            // The position is found by comparing whole entries, so two identical entries would
            // both give the first position. The five pieces are named in the description and in
            // usePara and must agree.
            Item(BookFragment(Array.IndexOf(BookDefs, b)), 0, b.Name + "残页", "集齐5张可合成《" + b.Name + "》。", q - 1, 1, useType: 3, usePara: "5",
                addItem: BookItem(b.Id) + ",1");
            Row("book", b.Id, b.Name, b.Name, b.Show, "book_" + b.Id, BookItem(b.Id), b.Tab, ++pr, "钓鱼时可能钓到" + b.Name + "残页");
            for (int lv = 1; lv <= 10; lv++)
            {
                // Level 1 is paid with the book itself, later levels with insight: 40 for level 2,
                // 1000 for level 10, 3840 for all nine together.
                string cost = lv == 1 ? BookItem(b.Id) + ",1" : "item_gongfa_xinde," + (10 * lv * lv);
                // Values for the placeholders {0} to {7} in BookDefs, picked by position. For
                // gongfa_2 at level 3, `battle_gongji,{3}|battle_baoji,{5}` becomes
                // `battle_gongji,12|battle_baoji,0.012`. Add new values at the end, because
                // inserting one would change the meaning of the patterns already in use.
                object[] vals = [2 * lv, F2(0.01 * lv), 60 * lv, 4 * lv, 20 * lv, F2(0.004 * lv), 5 * lv, lv];
                string attr = string.Format(CultureInfo.InvariantCulture, b.Attr, vals);
                string res = b.Res == "" ? "" : string.Format(CultureInfo.InvariantCulture, b.Res, vals);
                // A book's skill comes with level 3. Below that, and for books without one, the
                // cell is empty.
                string skill = b.Skill != "" && lv >= 3 ? b.Skill : "";
                Row("book_level", $"{b.Id}_{lv}", $"{b.Name}{lv}级", b.Id, lv, cost, attr, res, skill, b.Name + "第" + Cn[lv] + "重");
            }
        }
        (string Id, string Name, string Desc, int Trig, float Prob, int Cd, float Cure, float Dmg)[] skills =
        [
            ("skill_1", "烈焰斩", "攻击时有几率附加烈焰，造成1.5倍伤害", 1, 0.25f, 2, 0f, 1.5f),
            ("skill_2", "飞剑", "战斗开始时放出飞剑，造成2倍伤害", 2, 1f, 0, 0f, 2f),
            ("skill_3", "金刚罩", "受到攻击时有几率回复气血", 3, 0.2f, 3, 0.8f, 0f),
            ("skill_4", "回春术", "攻击时有几率回复气血", 1, 0.2f, 3, 1.2f, 0f),
            ("skill_5", "太虚剑气", "攻击时有几率斩出剑气，造成3倍伤害", 1, 0.15f, 4, 0f, 3f),
        ];
        // Numbers the effect and the sound of each skill. Arguments are evaluated from left to
        // right, so `++si` in the effect name runs before si is read for the sound, and both get
        // the same number. The multipliers also stand in the skill descriptions, so change the two
        // together.
        int si = 0;
        foreach (var s in skills)
            Row("skill", s.Id, s.Name, s.Name, s.Desc, s.Trig, s.Prob, s.Cd, "Prefabs/Effect/EffectSkill_" + ++si, 1f, "sound/skill_" + si,
                s.Cure, s.Dmg, "", "");
    }

    // ---- rod and ship -------------------------------------------------------------------
    void RodShip()
    {
        // Rod and ship share the 100 levels, the grouping in tens and the cost formula. They
        // differ in materials and stats.
        for (int lv = 1; lv <= 100; lv++)
        {
            // Splits the level into a group of ten and a step from 1 to 10: level 10 is group 1
            // step 10, level 11 is group 2 step 1, level 100 is group 10 step 10.
            int order = (lv - 1) / 10 + 1, step = (lv - 1) % 10 + 1;
            // stages are shown from 0, so the fifth (where the recast opens, at level 51) reads "5阶"
            int shownOrder = order - 1;
            // The tenth step of each group is a breakthrough to the next group. Level 100 is left
            // out because nothing follows it.
            int adv = step == 10 && lv < 100 ? 1 : 0;
            // The cost of leaving this level, empty at level 100. Ordinary steps take 2 + lv / 4
            // plain material, 2 at level 1 and 26 at level 99. A breakthrough also needs the rare
            // material: level 10 takes 5 and 1, level 90 takes 45 and 9.
            string rodCost = lv == 100 ? "" : adv == 1 ? $"item_cailiao_1,{5 * order}|item_cailiao_3,{order}" : $"item_cailiao_1,{2 + lv / 4}";
            string shipCost = lv == 100 ? "" : adv == 1 ? $"item_cailiao_2,{5 * order}|item_cailiao_4,{order}" : $"item_cailiao_2,{2 + lv / 4}";
            Row("rod_level", $"rod_{lv}", lv, shownOrder, step, adv, rodCost, (float)RodStrength(lv), F(20 + 12 * (lv - 1)), F(5 + 3 * (lv - 1)), F(2 + 1 * (lv - 1)));
            // The first stat is a ratio, hence three decimals: 0 at level 1 and 0.99 at level 100.
            // The other three are plain amounts that grow by a fixed step.
            Row("ship_level", $"ship_{lv}", lv, shownOrder, step, adv, shipCost, F2(0.01 * (lv - 1)), F(20 + 15 * (lv - 1)), F(2 + 1.5 * (lv - 1)), F(3 + 1.5 * (lv - 1)));
        }
    }

    void Refine()
    {
        (string Attr, float Base, long Chance)[] pool =
        [
            ("battle_gongji", 20, 100), ("battle_qixue", 150, 100), ("battle_fangyu", 12, 100), ("battle_sudu", 5, 60),
            ("battle_baoji", 0.01f, 40), ("battle_lianji", 0.01f, 40), ("battle_shanbi", 0.01f, 30), ("battle_xixue", 0.01f, 20),
        ];
        // Each attribute of the pool is written twice, once for the rod and once for the ship,
        // giving rf_1 to rf_16. The group name parts the two halves and is what the refine_group
        // rows refer to.
        int k = 0;
        foreach (var g in new[] { "rf_rod", "rf_ship" })
            foreach (var a in pool)
                Row("refine_list", $"rf_{++k}", g, $"{a.Attr},{a.Base}", a.Chance);
        // Type 1 is the rod and type 2 the ship, each with its own pool and its own plain
        // material.
        for (int type = 1; type <= 2; type++)
        {
            string g = type == 1 ? "rf_rod" : "rf_ship";
            string cost = type == 1 ? "item_cailiao_1,10" : "item_cailiao_2,10";
            (long Times, int Slots)[] tiers = [(0, 2), (10, 3), (30, 4), (60, 5)];
            // Slots open with the number of refinings: 2 at the start, 3 after 10, 4 after 30, 5
            // after 60. Each open slot names the pool to draw from and a closed one is empty, so
            // the tier with 3 slots has the pool three times and then two blanks.
            foreach (var t in tiers)
                Row("refine_group", $"rg_{type}_{t.Slots}", type, t.Times, t.Slots, cost, 0.5f, 1.5f,
                    g, g, t.Slots >= 3 ? g : "", t.Slots >= 4 ? g : "", t.Slots >= 5 ? g : "");
        }
    }

    // ---- relics -------------------------------------------------------------------------
    void Relics()
    {
        // Tab names read "[人界]鉴定等级3" and "3级:人界法宝基础属性+10%".
        Row("relic_tab", "renjie", "人界", 1, 0);
        Row("relic_tab", "lingjie", "灵界", 2, 91);
        // One list per plane, in the order of PlaneIds. The position in the list also fixes a
        // relic's attribute pattern, special condition, quality and weights, so moving a name
        // gives it the values of its new place.
        string[][] names =
        [
            ["青铜古镜", "玄铁飞剑", "紫金葫芦", "八卦阵盘", "碧玉如意", "乾坤袋"],
            ["昆仑镜", "斩仙飞刀", "定海神珠", "混元金斗", "九龙神火罩", "太极图"],
        ];
        // Patterns filled from the factor m below: {0} is 10 * m attack, {1} is 80 * m health, {2}
        // is 6 * m defence. The ratios written out, such as 0.02, don't grow with m.
        string[] attrs = ["battle_gongji,{0}", "battle_qixue,{1}", "battle_fangyu,{2}", "battle_gongji,{0}|battle_baoji,0.02", "battle_qixue,{1}|battle_shanbi,0.02", "other_shoumaijiqiao,0.05|battle_fangyu,{2}"];
        (string Code, string Desc, string Group)[] special = [("3,100", "每钓100条鱼", "ra_fish"), ("2,1", "每登录1天", "ra_login"), ("", "", ""), ("5,10", "每通关10关", "ra_stage"), ("", "", ""), ("7,5", "每鉴定5次", "ra_appraise")];
        string[] ratings = ["凡品", "良品", "上品", "极品", "仙品", "神品"];
        for (int t = 0; t < 2; t++)
        {
            string tab = PlaneIds[t];
            // This id is used as a literal in drops, tasks, shops and the unlock list of the
            // planes. Appraising costs 500 in the first plane and 5000 in the second, as `t * 9 +
            // 1` gives 1 and 10.
            string unappraised = "item_fabao_wjd_" + tab;
            Item(unappraised, 6, t == 0 ? "未鉴定法宝" : "未鉴定灵宝", "蒙尘的法宝，鉴定后方知其真面目。", 3 + t, 0, sellType: 1, sellValue: 100 * (t + 1),
                useType: 5, usePara: (500 * (t * 9 + 1)).ToString());
            for (int i = 0; i < 6; i++)
            {
                // Two relics share each quality: 2, 2, 3, 3, 4, 4 in the first plane and 4, 4, 5,
                // 5, 6, 6 in the second. The result stays between 2 and 6, which keeps `ratings[q
                // - 1]` inside its array.
                int q = Math.Min(6, 2 + i / 2 + t * 2);
                string item = $"item_fabao_{tab}_{i + 1}";
                string rid = $"relic_{tab}_{i + 1}";
                // Strength factor, 3 to 8 in the first plane and twice that, 6 to 16, in the
                // second. Both the price and the attributes are multiples of it: the first relic
                // sells for 600 and gives 30 attack.
                int m = (t + 1) * (i + 3);
                Item(item, 7, names[t][i], names[t][i] + "，" + ratings[q - 1] + "法宝。", q, 0, sellType: 1, sellValue: 200 * m, precious: 1, useType: 6);
                string attr = string.Format(CultureInfo.InvariantCulture, attrs[i], 10 * m, 80 * m, 6 * m);
                var sp = special[i];
                // A relic without a special condition has an empty code, and then its maximum is 0
                // and its group is blank. The crack group cycles through rb_1 to rb_3, the groups
                // written further down.
                Row("relic", rid, names[t][i], item, tab, q, ratings[q - 1], i % 3, names[t][i], "icon/" + item, "rb_" + (i % 3 + 1), 0.5f,
                    "-0.15,-0.05", "0.05,0.12", "0.01,0.02", "0.15,0.25", attr, sp.Code, sp.Code == "" ? 0 : 50, sp.Group, sp.Desc);
                Row("relic_list", item, names[t][i], tab, i + 1);
                // The two weights mirror each other and add up to 80: the first relic has 60 and
                // 20, the sixth 20 and 60. The second column thus favours the stronger relics.
                Row("relic_appraise", names[t][i], unappraised, rid, 60 - 8 * i, 20 + 8 * i);
            }
            long[] times = [0, 5, 15, 30, 60, 100];
            // Six appraisal levels for each plane, reached after 0, 5, 15, 30, 60 and 100
            // appraisals, with a bonus that rises by 0.05 from 0 to 0.25.
            for (int lv = 0; lv < times.Length; lv++)
                Row("relic_appraise_level", tab, $"鉴定{lv + 1}级", lv + 1, times[lv], F2(0.05 * lv));
        }
        // The groups must match the names in the special array above. Each has two attributes of
        // equal weight to draw from.
        int ra = 0;
        foreach (var (g, attrs2) in new[] { ("ra_fish", new[] { "battle_gongji,2", "battle_qixue,15" }), ("ra_login", new[] { "battle_fangyu,2", "battle_qixue,20" }),
                     ("ra_stage", new[] { "battle_gongji,5", "battle_fangyu,3" }), ("ra_appraise", new[] { "battle_qixue,30", "battle_gongji,3" }) })
            foreach (var a in attrs2) Row("relic_attr", $"ra_{++ra}", g, g, a, 50);
        string[] loc = ["-60,40,15,1", "50,-30,-20,0.8", "0,60,90,1.2"];
        // Three crack groups of two cracks each. The remainder `(g + n) % 3` picks both the
        // picture and its position, and it differs between n = 1 and n = 2, so the cracks of one
        // group don't coincide.
        for (int g = 1; g <= 3; g++)
            for (int n = 1; n <= 2; n++)
                Row("relic_broken", $"rb_{g}_{n}", "rb_" + g, $"Textures/Relic/crack_{(g + n) % 3 + 1}", loc[(g + n) % 3], (g + n) % 5 + 1, "dg_devalue", "dg_rise");
        string[] down = ["哎呀，这里有道裂痕！", "可惜了，品相受损。", "这块有些破损……"];
        string[] up = ["宝光隐现，好东西！", "品相上佳！", "灵气十足，不错不错。"];
        // Three lines for a loss and three for a gain, equally likely within their group. The
        // group ids dg_devalue and dg_rise are the ones that the crack rows name.
        for (int i = 0; i < 3; i++)
        {
            Row("dialogue", $"dlg_down_{i + 1}", "贬值", down[i], $"jianding_down_{i + 1}");
            Row("dialogue", $"dlg_up_{i + 1}", "升值", up[i], $"jianding_up_{i + 1}");
            Row("dialogue_group", $"dgr_down_{i + 1}", "", "dg_devalue", $"dlg_down_{i + 1}", 10);
            Row("dialogue_group", $"dgr_up_{i + 1}", "", "dg_rise", $"dlg_up_{i + 1}", 10);
        }
    }

    // ---- pond ---------------------------------------------------------------------------
    void Pond()
    {
        // Every fish that can be caught is also a pond fish with five levels, under the same id as
        // its item.
        for (int p = 1; p <= Planes; p++)
            for (int n = 1; n <= 20; n++)
            {
                string id = FishId(p, n);
                int q = FishNames[p - 1][n - 1].Q;
                Row("pond_list", id, FishNames[p - 1][n - 1].Name, 1, $"{1 + q},{3 + 2 * q}", F2(0.6 + 0.05 * q), p.ToString());
                // The fish number decides which bonus a fish gives: 3, 6, 9 and so on give idle
                // stones, 1, 4, 7 selling skill, 2, 5, 8 stamina recovery. Neighbouring fish thus
                // help in different ways.
                string attrId = (n % 3) switch { 0 => "guajilingshi", 1 => "other_shoumaijiqiao", _ => "other_tilihuifu" };
                for (int lv = 1; lv <= 5; lv++)
                {
                    // Idle stones are whole amounts while the other two bonuses are ratios, so
                    // each has its own formula and format. A quality 1 fish at level 5 gives 20
                    // stones, or 0.02 for a ratio.
                    string v = attrId == "guajilingshi" ? (2 * lv * (q + 1)).ToString() : F2(0.002 * lv * (q + 1)).ToString(CultureInfo.InvariantCulture);
                    // The cost for the next level is 0 at level 5, the top. Below that it rises
                    // with level and quality: 10 at level 1 for quality 0, 280 at level 4 for
                    // quality 6.
                    Row("pond_item", id, $"{FishNames[p - 1][n - 1].Name}{lv}级", lv, lv == 5 ? 0 : 10 * lv * (q + 1), 5 + 5 * lv * (q + 1), $"{attrId},{v}");
                }
            }
        (string Id, string Name, string Title, string Desc, string Unlock)[] npcs =
        [
            ("npc_yufu", "老渔夫", "湖畔钓叟", "在湖边钓了一辈子鱼的老人，最爱和人讲古。", "0,0"),
            ("npc_tongzi", "采莲童子", "莲塘小童", "天真烂漫的孩童，常在塘边采莲。", "0,0"),
            ("npc_xianzi", "浣纱仙子", "瑶池仙子", "传说她是从瑶池下凡的仙子。", "1,3"),
            ("npc_daoren", "云游道人", "逍遥散人", "云游四海的道人，偶尔会在塘边歇脚。", "1,5"),
        ];
        // Visitors share the pond tables with the fish, but have type 2 in pond_list, no plane,
        // and a single level that adds 10 minutes to the idle time.
        foreach (var n in npcs)
        {
            Row("pond_npc", n.Id, n.Name, n.Title, n.Desc, "Textures/Pond/" + n.Id, n.Unlock);
            Row("pond_list", n.Id, n.Name, 2, "0,0", 1f, "");
            Row("pond_item", n.Id, n.Name, 1, 0, 20, "guajishijian,10");
        }
        // The required stage is ten times the level, 10 to 100, and the output factor goes from 1
        // to 3.25. From level 3 insight joins the material: level 3 gives 0.6 and 0.3, level 10
        // gives 2 and 1.
        for (int lv = 1; lv <= 10; lv++)
            Row("pond_level", lv, Math.Min(PlayableStages, 10 * lv), F2(1 + 0.25 * (lv - 1)),
                lv < 3 ? "item_cailiao_1,0.5" : $"item_cailiao_1,{F2(0.2 * lv)}|item_gongfa_xinde,{F2(0.1 * lv)}");
        long[] pexp = [0, 50, 150, 300, 500, 800, 1200, 1800, 2600, 3600];
        // Bonuses start at 0 on level 1 and reach 0.09, 0.18 and 270 minutes on level 10. The
        // number of visitors grows at levels 3, 6 and 9 and is held at 4, the number of visitors
        // defined above.
        for (int lv = 1; lv <= pexp.Length; lv++)
            Row("pond_prosperity", lv, pexp[lv - 1], $"other_shoumaijiqiao,{F2(0.01 * (lv - 1))}|other_tilihuifu,{F2(0.02 * (lv - 1))}|guajishijian,{30 * (lv - 1)}",
                Math.Min(4, 1 + lv / 3));
    }

    // ---- spirit field -------------------------------------------------------------------
    static readonly (int Type, string Key, string Tab, string[] Names)[] Chains =
    [
        (1, "tao", "灵桃", ["核桃", "桃苗", "桃子", "灵桃", "蟠桃", "仙桃"]),
        (2, "cao", "灵草", ["草籽", "灵草", "灵芝", "人参", "雪莲", "九叶灵芝"]),
        (3, "kuang", "灵矿", ["碎石", "铁矿", "铜锭", "银锭", "金锭", "灵晶"]),
        (4, "shu", "桃树", ["桃树苗", "桃树", "老桃树"]),
        (5, "yaopu", "药圃", ["小药圃", "药圃", "灵药园"]),
        (6, "kuangmai", "矿脉", ["小矿脉", "矿脉", "灵矿脉"]),
        (7, "lu", "雨露", ["露珠", "晨露", "甘露"]),
        (8, "baoxiang", "宝箱", ["灵田宝箱", "灵田大宝箱"]),
    ];
    /// <summary>
    /// Builds the id of a farm piece from the chain key and its level, counted from 1: the third
    /// peach piece is f_tao_3. The board, orders, shops and tasks type these ids out, so a changed
    /// key has to be replaced there too.
    /// </summary>
    static string FieldId(string key, int level) => key switch
    {
        "baoxiang" => $"f_baoxiang_{level}",
        _ => $"f_{key}_{level}",
    };

    /// <summary>
    /// Writes the merging field: the pieces of each chain, what producers and chests drop, the
    /// starting board, and the orders and levels. Chains come in three kinds by type: 1 to 3 are
    /// crops, 4 to 6 the producers of those crops in the same order, 7 and 8 are dew and chests.
    /// </summary>
    void Farm()
    {
        foreach (var (type, key, tab, names) in Chains)
        {
            // Collects the pieces of this chain that yield something when tapped, which the tab
            // row lists as sources. It stays empty for dew, so that tab has a blank list.
            var source = new List<string>();
            for (int lv = 1; lv <= names.Length; lv++)
            {
                string id = FieldId(key, lv);
                string desc = "", drop = "";
                // Set anew for each piece. Whatever the branch below doesn't fill stays 0 or
                // empty, so one Row call can serve all kinds.
                long sell = 0, expend = 0, initial = 0, interval = 0, times = 0;
                int energy = 0;
                // The selling price doubles with each level, from 1 at level 1 to 32 at level 6.
                if (type <= 3) { sell = 1L << (lv - 1); desc = $"{tab}类作物，可合成更高级的{tab}。"; }
                else if (type <= 6)
                {
                    // A producer starts full, as its initial stock equals its maximum: 6, 8 and 10
                    // for levels 1 to 3. The interval shortens from 120 to 60 and 40, so a higher
                    // level is better in both respects. The drop group name is repeated in the
                    // loop over producers below.
                    drop = $"fd_{key}_{lv}"; expend = 1; initial = 4 + 2 * lv; interval = 120 / lv; times = 4 + 2 * lv;
                    desc = $"点击消耗阳光产出作物，合成后产出更多。"; source.Add(id);
                }
                else if (type == 7) { energy = new[] { 5, 12, 30 }[lv - 1]; desc = $"点击可获得{energy}点阳光。"; }
                else { drop = $"fd_{key}_{lv}"; initial = 5 * lv; interval = -1; times = 5 * lv; desc = "点击产出作物，取完即消失。"; source.Add(id); }
                string pic = "icon/" + id;
                // Chests arrive here with an interval of -1 and a stock of 5 or 10, fitting their
                // text, which says that they vanish once emptied.
                Row("field_item", id, names[lv - 1], desc, pic, type, lv, sell, expend, initial, interval, times, drop, energy);
            }
            // A crop's sources are all levels of the chain whose type is three higher, plus both
            // chests: for peaches f_shu_1 to f_shu_3, then f_baoxiang_1 and f_baoxiang_2. Producer
            // and chest tabs list their own pieces.
            if (type <= 3) Row("field_item_tab", type, tab, string.Join('|', Chains.Where(c => c.Type >= 4 && c.Type <= 6 && c.Type - 3 == type).SelectMany(c => Enumerable.Range(1, c.Names.Length).Select(l => FieldId(c.Key, l)))
                .Concat(new[] { "f_baoxiang_1", "f_baoxiang_2" })));
            else Row("field_item_tab", type, tab, string.Join('|', source));
        }
        // producer drops: higher producers yield higher crops
        int k = 0;
        // A producer of level n drops crops of levels 1 to n + 1 with weights 100, 50, 33 and 25,
        // by whole division. The crop is taken as `Chains[type - 4]`, so the first three entries
        // of Chains must stay in the order of their types.
        foreach (var (type, key, _, names) in Chains.Where(c => c.Type >= 4 && c.Type <= 6))
            for (int lv = 1; lv <= names.Length; lv++)
            {
                string crop = Chains[type - 4].Key;
                for (int c = 1; c <= lv + 1; c++)
                    Row("field_drop", $"fdr_{++k}", "", $"fd_{key}_{lv}", 100 / c, FieldId(crop, c));
                // From level 2 a producer also drops dew now and then, which gives back some of
                // the sunlight spent on tapping it.
                if (lv >= 2) Row("field_drop", $"fdr_{++k}", "", $"fd_{key}_{lv}", 10, "f_lu_1");
            }
        // Chest 1 holds crops of levels 1 and 2, chest 2 those of levels 2 and 3. The lower level
        // is more likely, at 100 against 40, and the three crops are equal.
        for (int lv = 1; lv <= 2; lv++)
            foreach (var crop in new[] { "tao", "cao", "kuang" })
            {
                Row("field_drop", $"fdr_{++k}", "", $"fd_baoxiang_{lv}", 100, FieldId(crop, lv));
                Row("field_drop", $"fdr_{++k}", "", $"fd_baoxiang_{lv}", 40, FieldId(crop, lv + 1));
            }

        // 7 x 9 board, top row first; row 4 holds the tutorial: a free pair of walnuts beside a seedling in soil
        var board = new (string Item, int State)[63];
        // Lays out the board by zones before the fixed pieces are placed. The two top and two
        // bottom rows, 28 cells, get level 1 crops with state 3. The outer columns of the five
        // middle rows, 10 cells, get level 2 crops with state 2. The 25 cells inside start empty
        // with state 1.
        for (int i = 0; i < 63; i++)
        {
            int r = i / 7, c = i % 7;
            board[i] = r <= 1 || r >= 7 ? ((i % 3 == 0 ? "f_kuang_1" : i % 3 == 1 ? "f_cao_1" : "f_tao_1"), 3)
                     : c == 0 || c == 6 ? ((i % 2 == 0 ? "f_cao_2" : "f_kuang_2"), 2)
                     : ("", 1);
        }
        // The index is row * 7 + column, both from 0. These lines must follow the loop, which
        // would otherwise overwrite them.
        board[3 * 7 + 3] = ("f_shu_1", 1);
        board[4 * 7 + 2] = ("f_tao_1", 1);
        board[4 * 7 + 3] = ("f_tao_1", 1);
        // Sits right beside the two f_tao_1 pieces and is the next level of the same chain. The
        // three together lead towards f_tao_3, which the first main order asks for.
        board[4 * 7 + 4] = ("f_tao_2", 2);
        board[5 * 7 + 2] = ("f_lu_1", 1);
        board[5 * 7 + 4] = ("f_cao_1", 1);
        board[5 * 7 + 5] = ("f_cao_1", 1);
        board[2 * 7 + 5] = ("f_yaopu_1", 1);
        // Empty cells are written too, so the table has one row for each of the 63 places, fi_0 to
        // fi_62.
        for (int i = 0; i < 63; i++) Row("field_initial", $"fi_{i}", board[i].Item, board[i].State);

        // main orders in a chain; daily orders drawn from the level's pool
        (string Demand, string Reward)[] mains =
        [
            ("f_tao_3,1", "item_lingtianbi,10|item_lingtianjingyan,10"),
            ("f_cao_2,2", "item_lingtianbi,15|item_lingtianjingyan,15|f_baoxiang_1,1"),
            ("f_tao_3,1|f_cao_2,1", "item_lingtianbi,20|item_lingtianjingyan,20"),
            ("f_kuang_3,1", "item_lingtianbi,25|item_lingtianjingyan,25|f_lu_3,1"),
            ("f_tao_4,1", "item_lingtianbi,30|item_lingtianjingyan,30"),
            ("f_cao_4,1|f_kuang_3,1", "item_lingtianbi,40|item_lingtianjingyan,40|f_baoxiang_2,1"),
            ("f_tao_5,1", "item_lingtianbi,60|item_lingtianjingyan,60|item_xianyu,10"),
            ("f_kuang_5,1|f_cao_5,1", "item_lingtianbi,80|item_lingtianjingyan,80|item_xianyu,20"),
        ];
        // Each order names the one before it, and the first has none. Ids come from the position,
        // so inserting an order shifts the ids of the later ones.
        for (int i = 0; i < mains.Length; i++)
            Row("field_order", $"lt_main_{i + 1}", 1, i == 0 ? "" : $"lt_main_{i}", i + 1, mains[i].Demand, mains[i].Reward);
        // Sorted from easy to hard, since a field level opens the first few of them. Their sort
        // numbers start at 100, clear of the main orders, and the reward rises with the position
        // from 8 coins to 36.
        string[] dailies = ["f_tao_2,2", "f_cao_2,2", "f_kuang_2,2", "f_tao_3,1", "f_cao_3,1", "f_kuang_3,1", "f_tao_4,1", "f_cao_4,1"];
        for (int i = 0; i < dailies.Length; i++)
            Row("field_order", $"lt_daily_{i + 1}", 2, "", 100 + i, dailies[i], $"item_lingtianbi,{8 + 4 * i}|item_lingtianjingyan,{5 + 3 * i}");
        long[] exps = [0, 30, 80, 160, 280, 450, 680, 1000, 1400, 1900, 2500];
        for (int lv = 0; lv < exps.Length; lv++)
        {
            // Size of the daily pool: 3 orders at level 0 and one more every two levels, up to 8
            // at level 10. The number of orders per day, 2 to 5, is held within the pool so that a
            // day never asks for more orders than there are.
            int pool = Math.Min(dailies.Length, 3 + lv / 2);
            // The last level has no reward. From level 5 on the larger chest replaces the small
            // one.
            string reward = lv == exps.Length - 1 ? "" : $"item_lingtianbi,{20 + 10 * lv}|f_baoxiang_{(lv >= 5 ? 2 : 1)},1";
            Row("field_level", lv, exps[lv], reward, Math.Min(pool, 2 + lv / 3),
                string.Join('|', Enumerable.Range(1, pool).Select(i => $"lt_daily_{i}")));
        }
    }

    // ---- alchemy ------------------------------------------------------------------------
    void Alchemy()
    {
        // Sorted by rank. The position sets the unlock level, the weight, the trial that awards it
        // and the name of its group, so a new elixir has to be put in its proper place and added
        // to the groups array as well.
        string[] prizes = ["item_danyao_juqi", "item_danyao_peiyuan", "item_danyao_guti", "item_danyao_qingling", "item_danyao_pojing",
            "item_danyao_xuemai", "item_danyao_jingang", "item_danyao_lingxi", "item_danyao_huanshen", "item_danyao_jiuzhuan"];
        for (int i = 0; i < prizes.Length; i++)
        {
            int unlock = i * 4; // a new elixir every four levels
            var cells = new List<object?> { prizes[i], F2(1.5 + 0.1 * i), $"{300 + 20 * i},{500 + 20 * i}", 3 + i / 3 };
            // One weight for each alchemy level, 0 until the elixir unlocks and then a fixed value
            // that falls with rank, from 100 to 46. The fourth elixir, for example, has zeros for
            // levels 0 to 11 and 82 from level 12. The tenth opens at 36, within the 40 levels.
            for (int lv = 0; lv <= 40; lv++) cells.Add(lv < unlock ? 0L : (long)(100 - 6 * i));
            // With the 4 cells before them the 41 weights make 45 cells. They are gathered in a
            // list first because their number comes from a loop.
            T("alchemy_refresh").Add(cells.ToArray());
        }
        // Experience needed is 5 * lv + lv² / 2 with the fraction cut off: 5 at level 1, 100 at
        // level 10, 1000 at level 40.
        for (int lv = 0; lv <= 40; lv++) Row("alchemy_level", (long)lv, lv == 0 ? 0L : (long)(5 * lv + 0.5 * lv * lv));
        long[] workers = [0, 20, 50, 100, 180];
        for (int i = 0; i < workers.Length; i++) Row("alchemy_worker", (long)i, workers[i]);
        string[] groups = ["基础丹药", "基础丹药", "基础丹药", "进阶丹药", "进阶丹药", "进阶丹药", "进阶丹药", "珍稀丹药", "珍稀丹药", "珍稀丹药"];
        // Pairs the two arrays by position, so groups needs an entry for each elixir.
        for (int i = 0; i < prizes.Length; i++) Row("alchemy_list", groups[i], prizes[i]);
        // Thirty trials, three for each elixir in rank order: 1 to 3 award the first, 28 to 30 the
        // tenth. The monsters run through the twenty and start over, so trial 21 meets monster_1
        // again, while the level climbs by 5 each time to 165.
        for (int o = 1; o <= 30; o++)
            Row("alchemy_pass", $"alchemy_pass_{o}", $"丹道试炼{o}", o, $"monster_{(o - 1) % 20 + 1}", Math.Min(PlayableStages, 15 + 5 * o), 30,
                prizes[Math.Min(prizes.Length - 1, (o - 1) / 3)], $"item_danyao_danpo,{2 + o / 3}|item_ziyuan_lingshi,{200 * o}");
    }

    /// <summary>
    /// Three battle areas of twenty floors each. They open at stages 30, 50 and 80 and differ in
    /// the material they yield.
    /// </summary>
    void Area()
    {
        (string Id, string Name, int Open, string Mat)[] groups = [("area_yaoshou", "妖兽谷", 30, "item_cailiao_1"), ("area_moku", "魔窟", 50, "item_cailiao_2"), ("area_xiantai", "仙台", 80, "item_gongfa_xinde")];
        foreach (var g in groups)
        {
            Row("transfer_group", g.Id, g.Name, g.Open, 3, 2);
            for (int o = 1; o <= 20; o++)
            {
                // Each floor opens five stages after the one before. The same number is also
                // written as the monster level, so a floor is as hard as the stage that opens it.
                // The highest is 80 + 95 = 175, below the limit.
                int open = Math.Min(PlayableStages, g.Open + 5 * (o - 1));
                // The start monster is shifted by the area: floor 1 of the first area gives (1 +
                // 3) % 20 + 1 = monster_5. The stones are 100 times the price factor, which is 274
                // at stage 30.
                Row("transfer_pass", $"{g.Id}_{o}", g.Id, $"{g.Name}第{o}层", o, open, $"monster_{(o + g.Open / 10) % 20 + 1}", open, 30,
                    $"{g.Mat},{3 + o}|item_ziyuan_lingshi,{Round(100 * PricePara(open))}");
            }
        }
    }

    void Arena()
    {
        (int Gap, int W1, int W2, int L1, int L2)[] pts = [(-500, 30, -15, -5, 5), (-200, 25, -12, -8, 8), (0, 20, -10, -10, 10), (200, 15, -8, -12, 12), (500, 10, -5, -15, 15), (int.MaxValue, 5, -2, -20, 20)];
        // Rows are sorted by rating gap. As it rises, a win brings less, from 30 down to 5, and a
        // defeat costs more, from 5 up to 20. The final row uses the largest int as its bound, so
        // no gap lies beyond the table. In a defeat the other side gains just what is lost.
        foreach (var p in pts) Row("pk_point", p.Gap, p.W1, p.W2, p.L1, p.L2);
        (int Up, int Down, int Xianyu)[] ranks = [(1, 1, 500), (2, 2, 400), (3, 3, 300), (4, 10, 200), (11, 50, 100), (51, 100, 50)];
        // Both reward types use the same rank brackets, which join without gaps from 1 to 100. The
        // second type pays half the jade, for example 250 instead of 500 for first place, and 3
        // tokens instead of 5.
        for (int t = 1; t <= 2; t++)
            foreach (var r in ranks)
                Row("pk_reward", t, r.Up, r.Down, $"item_xianyu,{r.Xianyu / t}|item_xianwuling,{(t == 1 ? 5 : 3)}");
    }

    // ---- appearance ---------------------------------------------------------------------
    void Skins()
    {
        Row("head_tab", "head_tab_1", "默认", 1);
        Row("head_tab", "head_tab_2", "珍藏", 2);
        string[] heads = ["少年", "少女", "书生", "侠客", "道姑", "剑仙", "狐仙", "龙女"];
        // The unlock rule is chosen by position, not by name, so a head picture inserted in the
        // list would shift the rules of the later ones.
        for (int i = 0; i < heads.Length; i++)
        {
            // Ids start at head_101. In the rules below Get is a code and Para its argument, as
            // the texts show: 0 is free, 2 a pond fish at a level, 3 a number of videos, 4 an item
            // held, 5 another skin owned, 999 not obtainable yet. The rod_3 in rule 5 is the skin
            // written further down, not the rod level of the same id.
            string id = $"head_{101 + i}";
            (string Get, string Para, string Dec) rule = i switch
            {
                0 or 1 => ("0", "", "默认解锁"),
                2 => ("3", "5", "观看5次视频解锁"),
                3 => ("3", "20", "观看20次视频解锁"),
                4 => ("2", $"{FishId(1, 14)},3", "鱼塘锦鲤达到3级解锁"),
                5 => ("5", "rod_3", "拥有青玉竿后解锁"),
                6 => ("4", "item_xianyu,500", "持有500仙玉解锁"),
                _ => ("999", "", "敬请期待"),
            };
            // a head picture per gender; heads whose name is a woman's show her to both
            bool female = heads[i] is "少女" or "道姑" or "龙女";
            // Female heads use the `_girl` picture in both cells, so for them no `_boy` picture is
            // referred to.
            string boy = "icon/skin/" + id + (female ? "_girl" : "_boy"), girl = "icon/skin/" + id + "_girl";
            Row("skin", id, heads[i], 1, boy, girl, "", "", i < 2 ? "head_tab_1" : "head_tab_2", rule.Get, rule.Para, rule.Dec, "");
        }
        string[] frames = ["", "青云框", "紫霞框", "金龙框"];
        // The first entry is the choice of no frame: free, without picture or bonus. The others
        // need 10 * i videos and give 50 * i health, so frame_2 asks for 20 and gives 100.
        for (int i = 1; i <= 4; i++)
            Row("skin", $"frame_{i}", i == 1 ? "无边框" : frames[i - 1], 2, i == 1 ? "" : $"icon/skin/frame_{i}", "", "", "", "",
                i == 1 ? "0" : "3", i == 1 ? "" : (10 * i).ToString(), i == 1 ? "默认解锁" : $"观看{10 * i}次视频解锁", i == 1 ? "" : $"battle_qixue,{50 * i}");
        (string Name, string Boy, string Girl, string Get, string Para, string Dec, string Attr)[] clothes =
        [("布衣", "boy_yuan", "girl_yuan", "0", "", "默认解锁", ""), ("青衫", "boy_qingshan", "girl_qingshan", "3", "10", "观看10次视频解锁", "battle_fangyu,20"),
         ("道袍", "boy_daopao", "girl_daopao", "4", "item_xianyu,300", "持有300仙玉解锁", "battle_qixue,300")];
        // Clothes differ by gender in both the shop picture and the figure, so they fill both
        // pairs of cells.
        for (int i = 0; i < clothes.Length; i++)
        {
            var c = clothes[i];
            Row("skin", $"clothes_{i + 1}", c.Name, 3, $"icon/skin/clothes_{i + 1}_boy", $"icon/skin/clothes_{i + 1}_girl", c.Boy, c.Girl, "", c.Get, c.Para, c.Dec, c.Attr);
        }
        (string Name, string Lumo, string Get, string Para, string Dec, string Attr)[] rods =
        [("竹竿", "yugan", "0", "", "默认解锁", ""), ("紫竹竿", "yugan_zizhu", "3", "8", "观看8次视频解锁", "other_yuganqiangdu,5"),
         ("青玉竿", "yugan_qingyu", "4", "item_cailiao_3,10", "持有10根灵竹解锁", "other_yuganqiangdu,10|battle_gongji,30"),
         ("龙骨竿", "yugan_longgu", "999", "", "敬请期待", "other_yuganqiangdu,20")];
        for (int i = 0; i < rods.Length; i++)
        {
            var r = rods[i];
            // rods and boats look the same for both genders; the skin cells read the picture by gender
            Row("skin", $"rod_{i + 1}", r.Name, 4, $"icon/skin/rod_{i + 1}", $"icon/skin/rod_{i + 1}", r.Lumo, "", "", r.Get, r.Para, r.Dec, r.Attr);
        }
        (string Name, string Get, string Para, string Dec, string Attr)[] ships =
        [("小木舟", "0", "", "默认解锁", ""), ("乌篷船", "3", "15", "观看15次视频解锁", "other_yidongsudu,0.05"),
         ("飞舟", "4", "item_ship_3,1", "持有飞舟图纸解锁", "other_yidongsudu,0.1|battle_qixue,200"), ("楼船", "999", "", "敬请期待", "other_yidongsudu,0.15")];
        // Ship ids follow the position. The third, ship_3, is unlocked by holding item_ship_3,
        // which the seven-day shop and chest and the sign-in calendar hand out.
        for (int i = 0; i < ships.Length; i++)
        {
            var s = ships[i];
            Row("skin", $"ship_{i + 1}", s.Name, 5, $"icon/skin/ship_{i + 1}", $"icon/skin/ship_{i + 1}", "", "", "", s.Get, s.Para, s.Dec, s.Attr);
        }
    }

    // ---- tasks --------------------------------------------------------------------------
    void Tasks()
    {
        (string Desc, string Type, string Cond, long Value, string Go, string Reward)[] mains =
        [
            ("钓到1条鲫鱼", "diaoyu_id", FishId(1, 1), 1, "go_diaoyu", "item_ziyuan_lingshi,100"),
            ("累计钓鱼10次", "diaoyu_id", "", 10, "go_diaoyu", "item_libao_xinshou,1"),
            ("出售鱼获得500灵石", "lingshi_chushouyu", "", 500, "go_diaoyu", "item_ziyuan_lingshi,200"),
            ("修炼至练气二层", "xiulian_dengji", "", 2, "go_xiulian", "item_danyao_yanshou,1"),
            ("通关人界1-1", "mijing_guan", "", 1, "go_guanqia", "item_cailiao_1,5"),
            ("闭关修炼3次", "xiulian_cishu", "", 3, "go_xiulian", "item_ziyuan_lingshi,300"),
            ("通关人界1-3", "mijing_guan", "", 3, "go_guanqia", "item_fabao_wjd_renjie,1|item_ziyuan_lingshi,300"),
            ("鉴定1次法宝", "jianding", "", 1, "go_beibao", "item_gongfa_xinde,10"),
            ("学习1本功法", "miji_xuexi", "", 1, "go_miji", "item_gongfa_xinde,20"),
            ("累计钓鱼50次", "diaoyu_id", "", 50, "go_diaoyu", "item_bag_2,1"),
            ("通关人界1-10", "mijing_guan", "", 10, "go_guanqia", "item_xianyu,20"),
            ("修炼至练气五层", "xiulian_dengji", "", 5, "go_xiulian", "item_danyao_yanshou,2"),
            ("观看1次视频", "guanggao_cishu", "", 1, "go_guanggao", "item_guanggaoquan,1"),
            ("收录2件法宝", "fabao_shoulu", "", 2, "go_fabao", "item_fabao_wjd_renjie,1"),
            ("通关人界2-10", "mijing_guan", "", 20, "go_guanqia", "item_xianyu,30|item_renwu_guike,1"),
            ("炼丹成功1次", "danyao_liandan_cishu", "", 1, "go_liandange", "item_danyao_danpo,5"),
            ("服用5颗丹药", "danyao_fuyong_geshu", "", 5, "go_liandange", "item_danyao_juqi,3"),
            ("通关人界3-10", "mijing_guan", "", 30, "go_guanqia", "item_xianyu,40"),
            ("战力达到5000", "power", "", 5000, "go_xiulian", "item_cailiao_3,2"),
            ("通关人界4-10", "mijing_guan", "", 40, "go_guanqia", "item_xianyu,50"),
            ("鱼竿洗练1次", "yugan_xilian_cishu", "", 1, "go_yugan_xilian", "item_cailiao_1,20"),
            ("灵田完成3个订单", "lingtian_renwu", "", 3, "go_lingtian", "item_lingtianbi,50"),
            ("灵田达到3级", "lingtian_dengji", "", 3, "go_lingtian", "f_baoxiang_2,1"),
            ("修炼至筑基初期", "xiulian_dengji", "", 11, "go_xiulian", "item_danyao_yanshou_2,1"),
            ("通关人界6-10", "mijing_guan", "", 60, "go_guanqia", "item_xianyu,80"),
            ("仙武台斗法1次", "xianwutai_cishu", "", 1, "go_xianwutai", "item_xianwuling,2"),
            ("渔船洗练1次", "yuchuan_xilian_cishu", "", 1, "go_yuchuan_xilian", "item_cailiao_2,20"),
            ("通关人界10-10", "mijing_guan", "", 100, "go_guanqia", "item_xianyu,200|item_baotu_2,1"),
            ("修炼至结丹初期", "xiulian_dengji", "", 15, "go_xiulian", "item_danyao_yanshou_2,2"),
            ("通关灵界5-10", "mijing_guan", "", 150, "go_guanqia", "item_xianyu,300"),
        ];
        // Main tasks form a chain: each names the one before it, and the array order is the order
        // of play. Stage goals use the running stage number, so 人界2-10 is 20 and 灵界5-10 is 150.
        // Realm goals use the player level, so 筑基初期 is 11. The texts are typed by hand and have to
        // follow when those numbers change.
        for (int i = 0; i < mains.Length; i++)
        {
            var m = mains[i];
            Row("task_main", $"task_main_{i + 1}", 1L, m.Desc, i == 0 ? "" : $"task_main_{i}", (long)(i + 1), m.Type, m.Cond, m.Value, m.Go, m.Reward);
        }
        (string Type, long Cond, string Desc, long Reward)[] invites =
        [("yaoqing_num", 2, "邀请1位好友达到练气二层", 10), ("yaoqing_num", 5, "邀请1位好友达到练气五层", 20), ("yaoqing_pass", 10, "邀请1位好友通关1-10", 30), ("yaoqing_ad", 5, "邀请1位好友观看5次视频", 20)];
        // Invitation tasks share the table with type 2 and have no predecessor. Here the level or
        // stage that the friend must reach goes into the condition cell, while the value is 1, for
        // one friend.
        for (int i = 0; i < invites.Length; i++)
            Row("task_main", $"task_yaoqing_{i + 1}", 2L, invites[i].Desc, "", (long)(100 + i), invites[i].Type, invites[i].Cond.ToString(), 1L, "", $"item_xianyouling,{invites[i].Reward}");

        (string Desc, string Type, long Value, string Go, long Act, string Reward)[] dailies =
        [
            ("每日登录", "denglu", 1, "", 20, "item_ziyuan_lingshi,100"),
            ("钓鱼30次", "diaoyu_id", 30, "go_diaoyu", 20, "item_danyao_tilidan,1"),
            ("出售鱼获得1000灵石", "lingshi_chushouyu", 1000, "go_diaoyu", 15, "item_ziyuan_lingshi,200"),
            ("观看2次视频", "guanggao_cishu", 2, "go_guanggao", 15, "item_guanggaoquan,1"),
            ("闭关修炼1次", "xiulian_cishu", 1, "go_xiulian", 10, "item_gongfa_xinde,5"),
            ("鉴定1次法宝", "jianding", 1, "go_beibao", 10, "item_gongfa_xinde,5"),
            ("服用1颗丹药", "danyao_fuyong_geshu", 1, "go_beibao", 10, "item_cailiao_1,3"),
            ("分享游戏1次", "goto_fenxiang", 1, "go_fenxiang", 10, "item_xianyu,5"),
        ];
        // The points of the eight daily tasks add up to 110 and the last chest needs 100, so one
        // of the 10-point tasks can be skipped.
        for (int i = 0; i < dailies.Length; i++)
        {
            var d = dailies[i];
            Row("task_daily", $"task_daily_{i + 1}", d.Desc, (long)(i + 1), 1L, d.Type, "", d.Value, d.Go, d.Act, d.Reward);
        }
        (long Pts, string Reward)[] dchest = [(20, "item_ziyuan_lingshi,300"), (50, "item_danyao_tilidan,2"), (80, "item_gongfa_xinde,10"), (100, "item_xianyu,10")];
        for (int i = 0; i < 4; i++) Row("task_daily_chest", $"daily_chest_{i + 1}", dchest[i].Pts, dchest[i].Reward);
        (string Desc, string Type, long Value, string Go, long Act, string Reward)[] weeklies =
        [
            ("本周登录5天", "denglu", 5, "", 25, "item_xianyu,20"),
            ("本周钓鱼300次", "diaoyu_id", 300, "go_diaoyu", 25, "item_bag_3,1"),
            ("本周闭关修炼5次", "xiulian_cishu", 5, "go_xiulian", 15, "item_danyao_yanshou,2"),
            ("本周鉴定5次法宝", "jianding", 5, "go_beibao", 15, "item_fabao_wjd_renjie,1"),
            ("本周观看10次视频", "guanggao_cishu", 10, "go_guanggao", 10, "item_guanggaoquan,2"),
            ("本周仙武台斗法5次", "xianwutai_cishu", 5, "go_xianwutai", 10, "item_xianwuling,3"),
        ];
        // The weekly points add up to exactly 100, the threshold of the last chest, so that chest
        // takes all six tasks. Keep the sum in mind when a task is changed or removed.
        for (int i = 0; i < weeklies.Length; i++)
        {
            var d = weeklies[i];
            // The cell order differs from the daily tasks: points come before the go target here
            // and after it there, and the fixed 1 is missing.
            Row("task_weekly", $"task_weekly_{i + 1}", d.Desc, (long)(i + 1), d.Type, "", d.Value, d.Act, d.Go, d.Reward);
        }
        (long Pts, string Reward)[] wchest = [(25, "item_xianyu,20"), (50, "item_bag_3,1"), (75, "item_cailiao_3,2"), (100, "item_xianyu,50")];
        for (int i = 0; i < 4; i++) Row("task_weekly_chest", $"weekly_chest_{i + 1}", "周宝箱", wchest[i].Pts, wchest[i].Reward);

        long[] powers = [500, 1000, 2000, 4000, 7000, 10000, 15000, 22000, 30000, 50000];
        // The jade reward rises by 5 with each step, from 10 at 500 power to 55 at 50000.
        for (int i = 0; i < powers.Length; i++)
            Row("task_power", $"task_power_{i + 1}", $"战力达到{powers[i]}", (long)(i + 1), "power", "", powers[i], "go_xiulian", $"item_xianyu,{10 + 5 * i}");

        (string Desc, string Type, long Value, string Go)[][] seven =
        [
            [("登录游戏", "denglu", 1, ""), ("钓鱼20次", "diaoyu_id", 20, "go_diaoyu"), ("闭关修炼1次", "xiulian_cishu", 1, "go_xiulian"), ("观看1次视频", "guanggao_cishu", 1, "go_guanggao")],
            [("累计登录2天", "denglu", 2, ""), ("钓鱼60次", "diaoyu_id", 60, "go_diaoyu"), ("通关人界1-5", "mijing_guan", 5, "go_guanqia"), ("鉴定1次法宝", "jianding", 1, "go_beibao")],
            [("累计登录3天", "denglu", 3, ""), ("钓鱼120次", "diaoyu_id", 120, "go_diaoyu"), ("学习1本功法", "miji_xuexi", 1, "go_miji"), ("修炼至练气五层", "xiulian_dengji", 5, "go_xiulian")],
            [("累计登录4天", "denglu", 4, ""), ("通关人界2-5", "mijing_guan", 15, "go_guanqia"), ("服用3颗丹药", "danyao_fuyong_geshu", 3, "go_beibao"), ("观看3次视频", "guanggao_cishu", 3, "go_guanggao")],
            [("累计登录5天", "denglu", 5, ""), ("钓鱼250次", "diaoyu_id", 250, "go_diaoyu"), ("闭关修炼8次", "xiulian_cishu", 8, "go_xiulian"), ("鉴定3次法宝", "jianding", 3, "go_beibao")],
            [("累计登录6天", "denglu", 6, ""), ("通关人界3-5", "mijing_guan", 25, "go_guanqia"), ("炼丹成功2次", "danyao_liandan_cishu", 2, "go_liandange"), ("观看5次视频", "guanggao_cishu", 5, "go_guanggao")],
            [("累计登录7天", "denglu", 7, ""), ("钓鱼400次", "diaoyu_id", 400, "go_diaoyu"), ("修炼至练气十层", "xiulian_dengji", 10, "go_xiulian"), ("通关人界4-5", "mijing_guan", 35, "go_guanqia")],
        ];
        // Seven days with four tasks of 30 points each make 840 in all. The chests stand at steps
        // of 120, one day's worth, and the last needs every task.
        for (int d = 0; d < 7; d++)
            for (int j = 0; j < 4; j++)
            {
                var s = seven[d][j];
                // The sort number leaves room for ten tasks a day: day 1 has 1 to 4, day 2 has 11
                // to 14. Odd tasks of a day pay jade and even ones stones, both rising by the day.
                Row("task_seven", $"task_seven_{d + 1}_{j + 1}", s.Desc, (long)(d + 1), (long)(d * 10 + j + 1), s.Type, "", s.Value, s.Go, 30L,
                    j % 2 == 0 ? $"item_xianyu,{10 + 5 * d}" : $"item_ziyuan_lingshi,{300 + 100 * d}");
            }
        (long Pts, string Reward)[] schest = [(120, "item_danyao_tilidan,3"), (240, "item_xianyu,30"), (360, "item_bag_3,1"), (480, "item_cailiao_3,3"), (600, "item_xianyu,60"), (720, "item_danyao_yanshou_2,1"), (840, "item_ship_3,1")];
        for (int i = 0; i < 7; i++) Row("task_seven_chest", $"seven_chest_{i + 1}", schest[i].Pts, schest[i].Reward);
    }

    void Shops()
    {
        Row("shop_group", "yaoqing", "邀请商店");
        Row("shop_group", "lingtian", "灵田商店");
        Row("shop_group", "qiri", "七日商店");
        // Counts on through all three shops, so the ids run shop_yaoqing_1 to 4, shop_lingtian_5
        // to 9 and shop_qiri_10 to 15. A new line in the middle renames those after it.
        int k = 0;
        // Each offer fills just one of the two price cells: expendItem for a special currency,
        // expendRes for spirit stones. A limitType of 0 goes with a limit of 0.
        void S(string type, long limitType, long limit, string product, string expendItem, string expendRes) =>
            Row("shop_list", $"shop_{type}_{++k}", type, limitType, limit, product, expendItem, expendRes, (long)k);
        S("yaoqing", 4, 1, "item_fabao_wjd_renjie,1", "item_xianyouling,30", "");
        S("yaoqing", 2, 2, "item_cailiao_3,2", "item_xianyouling,20", "");
        S("yaoqing", 1, 3, "item_guanggaoquan,1", "item_xianyouling,10", "");
        S("yaoqing", 0, 0, "item_danyao_tilidan,1", "item_xianyouling,5", "");
        S("lingtian", 1, 3, "f_baoxiang_1,1", "item_lingtianbi,30", "");
        S("lingtian", 1, 2, "f_lu_3,1", "item_lingtianbi,40", "");
        S("lingtian", 2, 2, "f_baoxiang_2,1", "item_lingtianbi,120", "");
        S("lingtian", 0, 0, "item_danyao_tilidan,1", "item_lingtianbi,50", "");
        S("lingtian", 3, 5, "item_gongfa_xinde,10", "", "item_ziyuan_lingshi,2000");
        S("qiri", 4, 1, "item_ship_3,1", "item_xianyu,300", "");
        S("qiri", 4, 3, "item_bag_4,1", "item_xianyu,100", "");
        S("qiri", 4, 5, "item_cailiao_3,2", "item_xianyu,60", "");
        S("qiri", 4, 5, "item_cailiao_4,2", "item_xianyu,60", "");
        S("qiri", 4, 10, "item_danyao_tilidan,2", "item_xianyu,20", "");
        S("qiri", 4, 3, "item_danyao_yanshou_2,1", "", "item_ziyuan_lingshi,5000");
    }

    void Calendar()
    {
        // Rewards for the first six days of a week. The seventh day has its own list, one entry
        // per week, so this array is never read at index 6.
        string[] days = ["item_ziyuan_lingshi,500", "item_danyao_tilidan,2", "item_cailiao_1,10", "item_gongfa_xinde,10", "item_cailiao_2,10", "item_guanggaoquan,1"];
        string[] sevenths = ["item_xianyu,50|item_bag_3,1", "item_fabao_wjd_renjie,1|item_xianyu,50", "item_cailiao_3,3|item_cailiao_4,3", "item_ship_3,1|item_xianyu,100"];
        for (int wk = 0; wk < 4; wk++)
            for (int d = 0; d < 7; d++)
            {
                // Runs from 1 to 28 over the four weeks, while the label counts the days anew each
                // week, from 第一天 to 第七天.
                int seq = wk * 7 + d + 1;
                // The ordinary rewards are multiplied by the week: day 2 gives 2 stamina pills in
                // week 1 and 8 in week 4.
                string reward = d == 6 ? sevenths[wk] : MulCount(days[d], wk + 1);
                Row("daily_attendance", $"sign_{seq}", (long)seq, $"第{Cn[d + 1]}天", d == 6 ? 0L : 1L, reward);
            }
    }
    /// <summary>
    /// Multiplies the amount in a single `id,amount` pair: `item_cailiao_1,10` with 3 gives
    /// `item_cailiao_1,30`. The ad ticket keeps its amount in every week. A list joined with '|'
    /// doesn't fit here, as the text after the comma must be a plain number.
    /// </summary>
    static string MulCount(string pair, int m) { var p = pair.Split(','); return p[0] + "," + long.Parse(p[1]) * (p[0] == "item_guanggaoquan" ? 1 : m); }

    void Misc()
    {
        Row("share_reward", "share_1", "首次分享", 1L, "item_xianyu,10");
        Row("share_reward", "share_2", "分享5次", 5L, "item_xianyu,30");
        Row("item_tab", "tab_all", "全部", "0", 1L);
        Row("item_tab", "tab_fish", "鱼获", "1", 2L);
        // The third cell lists the item types, the second argument of Item, that belong to the
        // tab. Together the four tabs after the first cover types 0 to 9, so a new type needs a
        // place in one of them.
        Row("item_tab", "tab_prop", "道具", "0,2,3,5,8,9", 3L);
        Row("item_tab", "tab_book", "功法", "4", 4L);
        Row("item_tab", "tab_relic", "法宝", "6,7", 5L);
        Row("buff", "buff_1", "灼烧", "灼烧", "每回合损失气血", "icon/buff_1", 3L, 1L, "battle_qixue,-10");
        Row("buff", "buff_2", "护体", "护体", "提升防御", "icon/buff_2", 2L, 0L, "battle_fangyu,10");
    }
}
