/*
 * Checks the game's content tables, held in one DataConfig, against rules that cross rows and
 * tables. The public checks that return a list walk the tables and add one text per broken rule,
 * so an empty list means that check found nothing; they keep no state between calls and can run in
 * whatever order the caller likes. Most cells that hold lists go through Pairs, and item lookups
 * through Item, which gives null for an unknown id. Rules often let a missing row pass where
 * another check reports it, so the checks are meant to be read together. PicturePaths and
 * SoundPaths yield resource names instead of problems, and MissingFiles turns those into file
 * tests under an asset root.
 */
using System.Globalization;
using Angler.Game.Relic;

namespace Angler.Content.Tests.Content;

/// <summary>
/// Rules the game's code relies on but the table reader cannot see. Each check returns one line per problem,
/// so a failing test names every broken row at once.
/// </summary>
public static class ContentChecks
{
    // Keys the player save keeps beside the content-named counters (drop caps, relic counts).
    public static readonly string[] FixedPlayerKeys =
    [
        "Uid", "Region", "Version", "Channel", "Name", "RegisterTime", "PlayerLevel", "BattleLevel", "FishCount", "LevelFishCount",
        "WeeklyFishDate", "WeeklyFishCount", "AdCount", "BagUnlockCount", "OpenBagCount", "RodLevel", "ShipLevel", "RodRecastCount",
        "ShipRecastCount", "VitalityDate", "VitalityCount", "VitalityTime", "SunshineTime", "PondTime", "AlchemyCount", "AlchemyLevel",
        "AlchemyBattleLevel", "AlchemyFatigue", "AlchemyFatigueDate", "AlchemyWorker", "UseElixirCount", "AreaDate", "ArenaAdDate",
        "ArenaAdCount", "AuthRelicCount", "SignInDate", "SignType", "SignInCount", "LoginCount", "TaskDailyDate", "TaskDailyReward",
        "TaskWeeklyReward", "TaskWeeklyDate", "TaskSevenReward", "ShareCount", "ShareDate", "IsInviteBind", "IsNextDayReward",
        "FarmExp", "FarmLevel", "FarmTaskDate", "FarmTaskList",
    ];

    /// <summary>
    /// RequiredRows demands a game_config row for each of these. What the rows hold is tested
    /// elsewhere: the four reward lists and shop_yaoqing_show in DanglingReferences, lingtian_jiasu
    /// in Rows. An id added here gets a presence test and nothing more.
    /// </summary>
    public static readonly string[] ConfigIds =
        ["fight_attack_interval", "alchemy_refresh_interval", "alchemy_vitality", "lingtian_jiasu", "ciri_rewards", "shop_yaoqing_show", "yaoqing_rewards", "shoucang_rewards", "dingyue_rewards"];

    /// <summary>
    /// Used twice: RequiredRows wants an attribute row for each id, and Rows wants the ids starting
    /// with "battle_" to be exactly the attributes of type "battle". Adding a battle_ id here
    /// therefore also requires a table row of that type, and makes the count of fifteen in that
    /// message out of date.
    /// </summary>
    public static readonly string[] AttributeIds =
    [
        "other_yuganqiangdu", "other_yidongsudu", "other_yidongsudu_base", "other_yuxianchangdu", "other_chuidiaosudu", "other_miantilixiaohao",
        "other_shoumaijiqiao", "other_tilishangxian", "other_tilihuifu_base", "other_tilihuifu", "yangguangshangxian", "yangguanghuifu_base",
        "yangguanghuifu", "guajilingshi", "guajishijian", "body_qiyun", "battle_qixue", "battle_gongji", "battle_fangyu", "battle_sudu",
        "battle_mingzhong", "battle_shanbi", "battle_baoji", "battle_baojishanghai", "battle_kangbao", "battle_lianji", "battle_kanglianji",
        "battle_fanji", "battle_kangfanji", "battle_xixue", "battle_kangxixue",
    ];

    /// <summary>
    /// RequiredRows tests that these ids exist in item_list. Kind and stacking are not looked at
    /// there; the counted ones get their stacking rule from CountedItems in Rows.
    /// </summary>
    public static readonly string[] RequiredItems =
    [
        "item_ziyuan_lingshi", "item_xianwuling", "item_guanggaoquan", "item_gongfa_xinde", "item_danyao_danpo", "item_danyao_tilidan",
        "item_baotu_suipian_1", "item_cailiao_1", "item_cailiao_2", "item_cailiao_3", "item_cailiao_4", "item_xianyu", "item_lingtianbi",
        "item_lingtianjingyan", "item_xianyouling", "item_renwu_guike", "item_ship_3", "item_yu_1_1",
    ];

    // Counted currencies: the code reads the count of their first bag cell.
    public static readonly string[] CountedItems = ["item_xianwuling", "item_gongfa_xinde", "item_guanggaoquan", "item_danyao_danpo", "item_ziyuan_lingshi", "item_cailiao_1", "item_cailiao_2", "item_cailiao_3", "item_cailiao_4", "item_xianyu", "item_lingtianbi", "item_xianyouling"];

    /// <summary>
    /// Resource paths without extension: SoundPaths yields them as they stand, and MissingFiles
    /// adds ".wav".
    /// </summary>
    public static readonly string[] FixedSounds = ["sound/kunming", "sound/lingtian_shengchan", "sound/lingtian_renwu"];

    // ---- cell forms ---------------------------------------------------------------------------

    /// <summary>"id,n|id,n" → pairs; an empty cell is an empty list.</summary>
    public static List<(string Id, string Num)> Pairs(string cell) =>
        cell.Length == 0 ? new() : cell.Split('|').Select(p => { var s = p.Split(','); return (s[0], s.Length > 1 ? s[1] : ""); }).ToList();

    /// <summary>
    /// The Float style takes a sign, a decimal point and an exponent, so "1.5" and "1e3" pass. An
    /// empty text fails, which is how a list entry without a comma, whose number Pairs gives as "",
    /// comes to be reported.
    /// </summary>
    static bool IsNumber(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
    /// <summary>
    /// Stricter than IsNumber: "1.5" fails for its fraction and "3000000000" because it exceeds the
    /// int range, though both are numbers there.
    /// </summary>
    static bool IsInt32(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    // ---- required rows ------------------------------------------------------------------------

    public static List<string> RequiredRows(DataConfig c)
    {
        // Problems gather here in the order of the tests below; the list goes back even when it is
        // empty.
        var p = new List<string>();
        // Adds a line instead of throwing, so one run names all the missing rows. The condition is
        // worked out before the call, which is why tests that index a table check its Count first.
        void Need(bool ok, string what) { if (!ok) p.Add("missing " + what); }
        // These ids have to be resource rows; Rows later reads the base values of shouyuan and
        // nianling and would take 0 for a missing one.
        foreach (var id in new[] { "lingshi", "tili", "shouyuan", "nianling" }) Need(c.resource.Any(r => r.id == id), "resource " + id);
        // Id and type must match on the same row: a head_101 entered with type 2 counts as
        // missing.
        foreach (var (id, type) in new[] { ("head_101", 1), ("frame_1", 2), ("clothes_1", 3), ("rod_1", 4), ("ship_1", 5) })
            Need(c.skin.Any(s => s.id == id && s.type == type), $"skin {id} of type {type}");
        Need(c.book.Any(b => b.id == "diaoji_1"), "book diaoji_1");
        // Position matters as well as presence: renjie further down the table still fails.
        Need(c.relic_tab.Count > 0 && c.relic_tab[0].id == "renjie", "relic_tab renjie as the first tab");
        Need(c.task_main.Any(t => t.id == "task_main_7" && t.tab == 1), "task_main task_main_7 (tab 1)");
        // The main tasks are those of tab 1, put in order of priority; skipping six leaves the
        // seventh. Equal priorities keep their table order, since OrderBy is stable. With fewer
        // than seven tasks this is null, which the next test reports and the one after it skips.
        var seventh = c.task_main.Where(t => t.tab == 1).OrderBy(t => t.priority).Skip(6).FirstOrDefault();
        Need(seventh?.id == "task_main_7", "task_main_7 as the seventh main task");
        // Type 6 is an unappraised relic. An id that item_list lacks gives null here, which is not
        // 6, so it cannot satisfy the rule.
        if (seventh != null) Need(Pairs(seventh.reward_item).Any(r => Item(c, r.Id)?.type == 6), "an unappraised relic in task_main_7's reward");
        // Found by id alone; the row must also have a text and an empty event_id, which is what
        // ends the encounter without a follow-up.
        var opt = c.special_event_option.FirstOrDefault(o => o.id == "fishing_times_event_1_6_1");
        Need(opt != null && opt.desc.Length > 0 && opt.event_id.Length == 0, "special_event_option fishing_times_event_1_6_1 with a text and no follow-up event");
        Need(c.fishing_time.Any(f => f.times == 1), "fishing_time for the first catch");
        Need(c.pond_list.Any(r => r.id == "item_yu_1_1" && r.type == 1), "pond_list item_yu_1_1 (fish)");
        foreach (var shop in new[] { "yaoqing", "lingtian", "qiri" }) Need(c.shop_list.Any(s => s.type == shop), "shop " + shop);
        foreach (var id in RequiredItems) Need(Item(c, id) != null, "item " + id);
        Need(c.player_level.Count >= 2, "player_level 1 and 2");
        Need(c.pond_level.Any(l => l.level == 1), "pond_level 1");
        // Level and exp are tested on the first row, not searched for, so the starting level has
        // to stand at the top of the table.
        Need(c.pond_prosperity.Count > 0 && c.pond_prosperity[0].level == 1 && c.pond_prosperity[0].exp == 0, "pond_prosperity level 1 at exp 0");
        // Compared as exact text: "0,0" passes, while "0, 0" with a space would not.
        Need(c.pond_npc.Any(n => n.unlock == "0,0"), "a starting pond visitor");
        Need(c.field_level.Count > 0 && c.field_level[0].id == 0 && c.field_level[0].exp == 0, "field_level 0 at exp 0");
        // FarmTutorial reads rows by position and gives up silently when the count is not 63, so
        // this line is what reports a wrong count.
        Need(c.field_initial.Count == 63, $"63 field_initial rows (found {c.field_initial.Count})");
        foreach (var type in new[] { 1, 2 }) Need(c.refine_group.Any(g => g.type == type && g.times == 0), $"refine_group type {type} with times 0");
        // Asked per tab, so adding a relic_tab row also calls for a relic_appraise_level row with
        // that tab's id and appraise_times 0.
        foreach (var tab in c.relic_tab) Need(c.relic_appraise_level.Any(l => l.id == tab.id && l.appraise_times == 0), $"relic_appraise_level {tab.id} at 0 appraisals");
        // Sequences checks that the ids of pk_point do not fall; with int.MaxValue on the last
        // row, an int value above the other bounds still finds a row.
        Need(c.pk_point.Count > 0 && c.pk_point[^1].id == int.MaxValue, "a last pk_point row covering every gap");
        foreach (var id in AttributeIds) Need(c.attribute.Any(a => a.id == id), "attribute " + id);
        foreach (var id in ConfigIds) Need(c.game_config.Any(g => g.id == id), "game_config " + id);
        // The Count test comes first because 0 % 7 is also 0, so an empty table would otherwise
        // pass. 28 days pass, 30 do not.
        Need(c.daily_attendance.Count > 0 && c.daily_attendance.Count % 7 == 0, "whole weeks of sign-in days");
        // These are minimums. TaskKeys looks at the first four, four and seven rows of the same
        // tables, so further rows are allowed but escape its threshold rules.
        Need(c.task_daily_chest.Count >= 4 && c.task_weekly_chest.Count >= 4 && c.task_seven_chest.Count >= 7, "four daily, four weekly and seven seven-day chests");
        return p;
    }

    /// <summary>
    /// Scans the table and returns the first match, or null. Callers that use a pattern such as "is
    /// { type: not 7 }" let a null through, so a missing item is left to the reference checks.
    /// </summary>
    static item_list? Item(DataConfig c, string id) => c.item_list.FirstOrDefault(i => i.id == id);

    // ---- references ---------------------------------------------------------------------------

    public static List<string> DanglingReferences(DataConfig c)
    {
        var p = new List<string>();
        // The id sets are built once up front, so that the many lookups below do not scan whole
        // tables again.
        var items = c.item_list.Select(i => i.id).ToHashSet();
        var attrs = c.attribute.Select(a => a.id).ToHashSet();
        var res = c.resource.Select(r => r.id).ToHashSet();
        var maps = c.map.Select(m => m.id).ToHashSet();
        var monsters = c.monster_template.Select(m => m.id).ToHashSet();
        // A set of levels, not ids: Fight looks up a monster's level here.
        var corrections = c.level_correction.Select(l => l.level).ToHashSet();
        var events = c.special_event.Select(e => e.id).ToHashSet();
        // Keyed by group and not by row id, because an encounter points at a whole group of
        // options. The drop, map drop, field drop and dialogue groups below work the same way.
        var optionGroups = c.special_event_option.Select(o => o.group_id).ToHashSet();
        var dropGroups = c.drop.Select(d => d.group_id).ToHashSet();
        var mapDropGroups = c.map_drop.Select(d => d.group).ToHashSet();
        var fieldItems = c.field_item.Select(f => f.id).ToHashSet();
        var fieldDrops = c.field_drop.Select(f => f.group).ToHashSet();
        var fieldOrders = c.field_order.Select(f => f.id).ToHashSet();
        var relics = c.relic.Select(r => r.id).ToHashSet();
        var tabs = c.relic_tab.Select(t => t.id).ToHashSet();
        var dialogues = c.dialogue.Select(d => d.id).ToHashSet();
        var dialogueGroups = c.dialogue_group.Select(d => d.group_id).ToHashSet();
        var planes = c.map_group.Select(g => g.id).ToHashSet();
        // Stages are referred to by their order number, so this set holds main_level.order rather
        // than its id.
        var orders = c.main_level.Select(m => m.order).ToHashSet();
        var levels = c.player_level.Select(l => l.level).ToHashSet();
        var skins = c.skin.Select(s => s.id).ToHashSet();

        // An empty id is looked up like any other and fails unless the table has an empty id.
        // Columns that may be empty are therefore tested for length before the call; a call
        // without that test makes the column mandatory.
        void In(HashSet<string> set, string id, string where) { if (!set.Contains(id)) p.Add($"{where}: \"{id}\" does not resolve"); }
        // An empty cell has no pairs and passes. Otherwise each pair needs a known item and a
        // number: "item_xianyu,5|item_lingtianbi" reports the whole cell once, for the second pair
        // has no number.
        void ItemList(string cell, string where) { foreach (var (id, n) in Pairs(cell)) { In(items, id, where); if (!IsNumber(n)) p.Add($"{where}: \"{cell}\" is not an item list"); } }
        void AttrList(string cell, string where) { foreach (var (id, n) in Pairs(cell)) { In(attrs, id, where); if (!IsNumber(n)) p.Add($"{where}: \"{cell}\" is not an attribute list"); } }
        // Resolves the ids and leaves the amounts unchecked, unlike the item and attribute lists.
        void ResList(string cell, string where) { foreach (var (id, _) in Pairs(cell)) In(res, id, where); }
        // A fight needs two rows: the monster's template and a level_correction row for the exact
        // level. There is no search for the nearest level.
        void Fight(string monster, long level, string where) { In(monsters, monster, where); if (!corrections.Contains(level)) p.Add($"{where}: monster level {level} has no level_correction row"); }
        // The open conditions passed here are stage numbers that must exist in main_level; as
        // Sequences starts those at 1, a 0 does not mean "open from the start" but is reported.
        void Order(long order, string where) { if (!orders.Contains(order)) p.Add($"{where}: stage {order} has no main_level row"); }

        foreach (var i in c.item_list)
        {
            string w = "item_list " + i.id;
            ItemList(i.add_item, w + ".add_item"); AttrList(i.add_attr, w + ".add_attr"); ResList(i.add_res, w + ".add_res");
            if (i.drop_group.Length > 0) In(dropGroups, i.drop_group, w + ".drop_group");
            // For use_type 4 the parameter is a map id, and an empty one is reported too. Other
            // use types give use_para another meaning, so they are not tested here.
            if (i.use_type == 4) In(maps, i.use_para, w + ".use_para");
            // A use_level of 0 or less is taken as no requirement; above that the level must exist
            // in player_level.
            if (i.use_level > 0 && !levels.Contains(i.use_level)) p.Add($"{w}.use_level {i.use_level} has no player_level row");
        }
        foreach (var d in c.drop) In(items, d.item_id, "drop " + d.id);
        // The drop group and the plane are mandatory, while reward_show may be empty.
        foreach (var m in c.map) { In(mapDropGroups, m.map_drop_group, "map " + m.id); In(planes, m.group_id, "map " + m.id + ".group_id"); if (m.reward_show.Length > 0) In(items, m.reward_show, "map " + m.id + ".reward_show"); }
        foreach (var d in c.map_drop)
        {
            // A row may name an item, an encounter or both. Each filled column must resolve, and a
            // row with neither is reported below, since it would give the player nothing.
            if (d.item_id.Length > 0) In(items, d.item_id, "map_drop " + d.id);
            if (d.special_events_id.Length > 0) In(events, d.special_events_id, "map_drop " + d.id);
            if (d.item_id.Length == 0 && d.special_events_id.Length == 0) p.Add($"map_drop {d.id}: neither item nor encounter");
        }
        // Empty parts are dropped, so an empty cell or a trailing "|" is accepted here.
        foreach (var g in c.map_group) foreach (var id in g.reward_show.Split('|', StringSplitOptions.RemoveEmptyEntries)) In(items, id, "map_group " + g.id);
        foreach (var f in c.fishing_time)
        {
            // Both columns are optional, and unlike in map_drop a row with neither is let through.
            if (f.item_id.Length > 0) In(items, f.item_id, "fishing_time " + f.id);
            if (f.special_events_id.Length > 0) In(events, f.special_events_id, "fishing_time " + f.id);
        }
        foreach (var a in c.age_event) In(events, a.event_id, "age_event " + a.id);
        foreach (var e in c.special_event) In(optionGroups, e.option_group, "special_event " + e.id);
        foreach (var o in c.special_event_option)
        {
            string w = "special_event_option " + o.id;
            if (o.event_id.Length > 0) In(events, o.event_id, w);
            ItemList(o.cost_item, w + ".cost_item"); ItemList(o.reward_item, w + ".reward_item");
            ResList(o.cost_res, w + ".cost_res"); AttrList(o.limit_attr, w + ".limit_attr"); AttrList(o.reward_attr, w + ".reward_attr");
            // The list checks above accept any number, so "1.5" gets past them; these three
            // columns must also fit an int. The costs are not in this group. An entry without a
            // number is reported by both tests.
            foreach (var (_, n) in Pairs(o.limit_attr).Concat(Pairs(o.reward_attr)).Concat(Pairs(o.reward_item)))
                if (!IsInt32(n)) p.Add($"{w}: \"{n}\" must be a whole 32-bit number");
        }
        foreach (var m in c.main_level)
        {
            string w = "main_level " + m.id;
            // Three references for a stage: the monster and its level through Fight, and the map
            // on which the stage is played.
            Fight(m.monster_id, m.monster_level, w); In(maps, m.map_id, w + ".map_id");
            ItemList(m.level_reward, w + ".level_reward"); ItemList(m.chapter_reward, w + ".chapter_reward");
        }
        foreach (var a in c.alchemy_pass) { Fight(a.monster_id, a.monster_level, "alchemy_pass " + a.id); ItemList(a.reward, "alchemy_pass " + a.id); if (a.unlock.Length > 0) In(items, a.unlock, "alchemy_pass " + a.id + ".unlock"); }
        foreach (var t in c.transfer_pass)
        {
            Fight(t.monster_id, t.monster_level, "transfer_pass " + t.id); ItemList(t.reward, "transfer_pass " + t.id);
            // The type column holds the id of the transfer_group row that owns the pass. Sequences
            // groups the passes by the same column, so a pass with an unknown type would escape
            // its order check.
            In(c.transfer_group.Select(g => g.id).ToHashSet(), t.type, "transfer_pass " + t.id + ".type"); Order(t.open_condition, "transfer_pass " + t.id);
        }
        foreach (var g in c.transfer_group) Order(g.open_condition, "transfer_group " + g.id);
        // The needed items are resolved by id, but their amounts are not tested for being numbers.
        foreach (var l in c.pond_level) { Order(l.req_level, "pond_level " + l.level); foreach (var (id, _) in Pairs(l.item)) In(items, id, "pond_level " + l.level); }
        foreach (var b in c.book)
        {
            In(items, b.item_id, "book " + b.id);
            // Without this a book with no rows would show up here as having no first level;
            // Sequences then asks for the further levels to follow without a gap.
            if (!c.book_level.Any(l => l.book_id == b.id && l.level == 1)) p.Add($"book {b.id}: no level 1");
        }
        var books = c.book.Select(b => b.id).ToHashSet();
        var skills = c.skill.Select(s => s.id).ToHashSet();
        foreach (var l in c.book_level)
        {
            string w = "book_level " + l.id;
            In(books, l.book_id, w); ItemList(l.cost_item, w + ".cost_item"); AttrList(l.attr, w + ".attr"); ResList(l.res, w + ".res");
            // A book level without a skill is allowed, so just a filled column is resolved.
            if (l.skill_id.Length > 0) In(skills, l.skill_id, w + ".skill_id");
        }
        foreach (var r in c.relic)
        {
            string w = "relic " + r.id;
            In(items, r.relic_id, w); In(tabs, r.included_type, w); AttrList(r.base_attr, w + ".base_attr");
            // Any row of the group is enough; how many broken states it holds is not checked.
            if (!c.relic_broken.Any(b => b.group == r.broken_group)) p.Add($"{w}: broken group \"{r.broken_group}\" has no row");
            // Relics with an empty attr_type draw no attributes, so their group is not looked at.
            // For the others a group whose chances are all 0 is as bad as a missing one, because a
            // draw would have nothing to choose.
            if (r.attr_type.Length > 0 && !c.relic_attr.Any(a => a.group == r.attr_group && a.chance > 0)) p.Add($"{w}: attribute group \"{r.attr_group}\" has no positive chance");
            // An unknown relic_id gives null, which does not match the pattern, so it is reported
            // once, by the lookup above, and not a second time as a wrong type.
            if (Item(c, r.relic_id) is { type: not 7 }) p.Add($"{w}: {r.relic_id} is not an appraised relic (type 7)");
        }
        foreach (var a in c.relic_attr) AttrList(a.attr, "relic_attr " + a.id);
        foreach (var a in c.relic_appraise) { In(items, a.item_id, "relic_appraise"); In(relics, a.relic_id, "relic_appraise " + a.item_id); }
        foreach (var l in c.relic_appraise_level) In(tabs, l.id, "relic_appraise_level");
        // The list ties an item to a tab; relic_id here is resolved against item_list, not against
        // the ids of the relic table.
        foreach (var l in c.relic_list) { In(items, l.relic_id, "relic_list"); In(tabs, l.tab_id, "relic_list " + l.relic_id); }
        foreach (var b in c.relic_broken) { In(dialogueGroups, b.devalue_dialogue, "relic_broken " + b.id); In(dialogueGroups, b.rise_dialogue, "relic_broken " + b.id); }
        foreach (var g in c.dialogue_group) In(dialogues, g.dialogue_id, "dialogue_group " + g.id);
        foreach (var g in c.refine_group)
        {
            // The five columns are slots that may be empty. Each filled one names a refine_list
            // group, which needs a row with a chance above 0.
            foreach (var a in new[] { g.attr_1, g.attr_2, g.attr_3, g.attr_4, g.attr_5 }.Where(a => a.Length > 0))
                if (!c.refine_list.Any(r => r.attr_group == a && r.chance > 0)) p.Add($"refine_group {g.id}: group \"{a}\" has no positive chance");
            ItemList(g.expend, "refine_group " + g.id);
        }
        foreach (var r in c.refine_list) AttrList(r.attr, "refine_list " + r.id);
        foreach (var s in c.skin)
        {
            // A tab sorts heads, so a skin with a tab must be of type 1 and the tab must exist in
            // head_tab. Heads without a tab pass.
            if (s.tab.Length > 0) { if (s.type != 1) p.Add($"skin {s.id}: only heads carry a tab"); In(c.head_tab.Select(h => h.id).ToHashSet(), s.tab, "skin " + s.id); }
            AttrList(s.base_attr, "skin " + s.id);
            // The get column decides how para is read: "4" makes it an item list, "5" the id of
            // another skin, and "2" a pond entry followed by more fields. It is a text, so it is
            // compared with quoted digits.
            if (s.get == "4") ItemList(s.para, "skin " + s.id + ".para");
            if (s.get == "5") In(skins, s.para, "skin " + s.id + ".para");
            // Just the part before the first comma is the pond entry: "item_yu_1_1,3" looks up
            // item_yu_1_1. The rest of the cell is not checked.
            if (s.get == "2") { var id = s.para.Split(',')[0]; if (!c.pond_list.Any(l => l.id == id)) p.Add($"skin {s.id}: pond entry \"{id}\" does not resolve"); }
        }
        foreach (var l in c.pond_list)
        {
            // Type 1 entries are fish, whose id is an item id and whose map_group is a plane.
            // Entries of other types must be visitors from pond_npc.
            if (l.type == 1) { In(items, l.id, "pond_list"); In(planes, l.map_group, "pond_list " + l.id); }
            else if (!c.pond_npc.Any(n => n.id == l.id)) p.Add($"pond_list {l.id}: no visitor");
            // Asked of fish and visitors alike, whereas the gap check in Sequences covers the
            // levels of fish alone.
            if (!c.pond_item.Any(i => i.id == l.id && i.lv == 1)) p.Add($"pond_list {l.id}: no pond_item level 1");
        }
        foreach (var i in c.pond_item) AttrList(i.attr, "pond_item " + i.id);
        foreach (var r in c.pond_prosperity) AttrList(r.attr, "pond_prosperity " + r.level);
        foreach (var s in c.item_sell) { In(items, s.id, "item_sell"); In(planes, s.map_group, "item_sell " + s.id); }
        // The else belongs to the test on item_id: a cell with an element must resolve, and a cell
        // without one must have initial_type 1, the free kind, as there would be nothing under the
        // cover.
        foreach (var f in c.field_initial) if (f.item_id.Length > 0) In(fieldItems, f.item_id, "field_initial " + f.id); else if (f.initial_type != 1) p.Add($"field_initial {f.id}: an empty cell must be free");
        foreach (var f in c.field_drop) In(fieldItems, f.item_id, "field_drop " + f.id);
        foreach (var f in c.field_item) if (f.drop_grop.Length > 0) In(fieldDrops, f.drop_grop, "field_item " + f.id);
        foreach (var t in c.field_item_tab) foreach (var id in t.source.Split('|', StringSplitOptions.RemoveEmptyEntries)) In(fieldItems, id, "field_item_tab " + t.id);
        foreach (var l in c.field_level)
        {
            ItemList(l.reward_item, "field_level " + l.id);
            foreach (var id in l.daily_order_id.Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                In(fieldOrders, id, "field_level " + l.id);
                // The pool may hold orders of type 2. An id that is not found gives null and
                // passes here, since the line above has reported it.
                if (c.field_order.FirstOrDefault(o => o.id == id) is { type: not 2 }) p.Add($"field_level {l.id}: {id} is not a daily order");
            }
        }
        foreach (var o in c.field_order)
        {
            if (o.pre_order.Length > 0) In(fieldOrders, o.pre_order, "field_order " + o.id);
            // Orders ask for field elements but pay in items, so demand and reward are looked up
            // in different tables.
            foreach (var (id, _) in Pairs(o.demand)) In(fieldItems, id, "field_order " + o.id + ".demand");
            ItemList(o.reward, "field_order " + o.id);
        }
        // A single set for both tabs: a task may follow one from the other tab.
        var mainIds = c.task_main.Select(t => t.id).ToHashSet();
        foreach (var t in c.task_main) { if (t.pre_task.Length > 0) In(mainIds, t.pre_task, "task_main " + t.id); ItemList(t.reward_item, "task_main " + t.id); }
        foreach (var t in c.task_daily) ItemList(t.reward_item, "task_daily " + t.id);
        foreach (var t in c.task_weekly) ItemList(t.reward_item, "task_weekly " + t.id);
        foreach (var t in c.task_power) ItemList(t.reward_item, "task_power " + t.id);
        foreach (var t in c.task_seven) ItemList(t.reward_item, "task_seven " + t.id);
        foreach (var t in c.task_daily_chest) ItemList(t.reward_item, "task_daily_chest " + t.id);
        foreach (var t in c.task_weekly_chest) ItemList(t.reward_item, "task_weekly_chest " + t.id);
        foreach (var t in c.task_seven_chest) ItemList(t.reward_item, "task_seven_chest " + t.id);
        foreach (var d in c.daily_attendance) ItemList(d.reward_item, "daily_attendance " + d.id);
        // The three cells are read alike as item lists, expend_resource included, so the ids in it
        // must exist in item_list.
        foreach (var s in c.shop_list) { ItemList(s.product, "shop_list " + s.id); ItemList(s.expend_item, "shop_list " + s.id); ItemList(s.expend_resource, "shop_list " + s.id); }
        foreach (var r in c.pk_reward) ItemList(r.reward_item, "pk_reward");
        foreach (var r in c.share_reward) ItemList(r.reward_item, "share_reward " + r.id);
        foreach (var a in c.alchemy_refresh) In(items, a.item_id, "alchemy_refresh");
        foreach (var a in c.alchemy_list) In(items, a.item_id, "alchemy_list");
        foreach (var a in c.player_level) { }
        // A missing config row is skipped, because RequiredRows reports it.
        foreach (var id in new[] { "ciri_rewards", "yaoqing_rewards", "shoucang_rewards", "dingyue_rewards" })
            if (c.game_config.FirstOrDefault(g => g.id == id) is { } g) ItemList(g.config, "game_config " + id);
        // This cell is a plain list of ids joined by "|", without amounts. Empty parts are kept,
        // so an empty cell is looked up as one empty id and reported.
        if (c.game_config.FirstOrDefault(g => g.id == "shop_yaoqing_show") is { } show)
            foreach (var id in show.config.Split('|')) In(items, id, "game_config shop_yaoqing_show");
        return p;
    }

    // ---- structure ----------------------------------------------------------------------------

    public static List<string> Sequences(DataConfig c)
    {
        // Most tables below are read in the order in which they stand, so a row in the wrong place
        // is reported just like a missing one.
        var p = new List<string>();
        // Expects first, first + 1 and so on, and stops at the first mismatch, since each later
        // row would be off as well. The values 1, 2, 4 starting from 1 give "expected 3, found 4"
        // and nothing for what follows.
        void From(IEnumerable<long> values, long first, string what)
        {
            long expect = first;
            foreach (var v in values) { if (v != expect) { p.Add($"{what}: expected {expect}, found {v}"); return; } expect++; }
            // The counter still being at its start means that the loop saw no value; a wrong first
            // value has already returned.
            if (expect == first) p.Add($"{what}: no rows");
        }
        From(c.player_level.Select(l => l.level), 1, "player_level.level");
        From(c.main_level.Select(l => l.order), 1, "main_level.order");
        From(c.alchemy_pass.Select(l => l.order), 1, "alchemy_pass.order");
        From(c.alchemy_level.Select(l => l.level), 0, "alchemy_level.level");
        From(c.alchemy_worker.Select(l => l.id), 0, "alchemy_worker.id");
        From(c.rod_level.Select(l => l.real_level), 1, "rod_level.real_level");
        From(c.ship_level.Select(l => l.real_level), 1, "ship_level.real_level");
        From(c.pond_level.Select(l => (long)l.level), 1, "pond_level.level");
        From(c.pond_prosperity.Select(l => (long)l.level), 1, "pond_prosperity.level");
        From(c.field_level.Select(l => l.id), 0, "field_level.id");
        // Checked per group: each transfer group counts its own passes from 1, and a group without
        // passes is reported as having no rows.
        foreach (var g in c.transfer_group) From(c.transfer_pass.Where(t => t.type == g.id).Select(t => t.order), 1, "transfer_pass order of " + g.id);
        foreach (var b in c.book) From(c.book_level.Where(l => l.book_id == b.id).Select(l => l.level), 1, "book_level of " + b.id);
        // Restricted to fish; visitors are held to a level 1 row and no more, by
        // DanglingReferences.
        foreach (var f in c.pond_list.Where(l => l.type == 1)) From(c.pond_item.Where(i => i.id == f.id).Select(i => (long)i.lv), 1, "pond_item of " + f.id);
        // Sorted before the check, so the rows of a chain may stand in any order. What is left to
        // find is a chain that does not start at 1, a gap or a repeated level.
        foreach (var chain in c.field_item.GroupBy(f => f.type)) From(chain.Select(f => f.level).OrderBy(l => l), 1, "field_item chain " + chain.Key);
        foreach (var tab in c.relic_tab) From(c.relic_appraise_level.Where(l => l.id == tab.id).Select(l => l.lv), 1, "relic_appraise_level of " + tab.id);
        // The id is a text that must equal the row's position plus one: the row at index 0 has
        // "1". Moving a plane in the table therefore changes the id it must have.
        for (int i = 0; i < c.map_group.Count; i++) if (c.map_group[i].id != (i + 1).ToString(CultureInfo.InvariantCulture)) p.Add($"map_group row {i}: id must be {i + 1}");

        // Equal neighbours are allowed and only a fall is reported, once per column. Starting from
        // the smallest long lets the first value through whatever it is.
        void Ascending(IEnumerable<long> values, string what) { long prev = long.MinValue; foreach (var v in values) { if (v < prev) { p.Add(what + " not ascending"); return; } prev = v; } }
        Ascending(c.alchemy_level.Select(l => l.demand_times), "alchemy_level.demand_times");
        Ascending(c.field_level.Select(l => l.exp), "field_level.exp");
        Ascending(c.pond_prosperity.Select(l => l.exp), "pond_prosperity.exp");
        Ascending(c.pk_point.Select(l => (long)l.id), "pk_point.id");
        Ascending(c.player_level_show.Select(l => l.level), "player_level_show.level");
        Ascending(c.relic_tab.Select(t => t.show_pass), "relic_tab.show_pass");
        Ascending(c.task_power.Select(t => t.task_value), "task_power.task_value");
        // From above guarantees that the first row is level 0; this adds that it is reached with
        // no prizes.
        if (c.alchemy_level.Count > 0 && c.alchemy_level[0].demand_times != 0) p.Add("alchemy_level 0 must need 0 prizes");

        // stages: chapters of ten, one map per chapter, each plane's chapters are its maps in order
        foreach (var m in c.main_level.Take(c.main_level.Count - 1))
        {
            // The loop leaves out the last main_level row, so the closing row may have no price
            // and belong to no chapter.
            if (m.price_para <= 0) p.Add($"main_level {m.id}: price_para must be positive");
            // A stage whose map is unknown is passed over, because DanglingReferences names it.
            var map = c.map.FirstOrDefault(x => x.id == m.map_id);
            if (map == null) continue;
            // The maps of type 1 in the same plane, in table order, are its chapters: the third
            // one has index 2 and must be chapter 3. A map of another type is not in the list, so
            // its index of -1 becomes 0, which does not match a chapter counted from 1.
            var chapters = c.map.Where(x => x.group_id == map.group_id && x.type == 1).ToList();
            if (chapters.IndexOf(map) + 1 != m.chapter) p.Add($"main_level {m.id}: chapter {m.chapter} is not the plane's map {map.id}");
            // A plane opens at the stage in show_pass, so that number may not exceed the first
            // stage played on it. Testing each stage of the plane covers the first.
            var plane = c.map_group.FirstOrDefault(g => g.id == map.group_id);
            if (plane != null && plane.show_pass > m.order) p.Add($"main_level {m.id}: its plane {plane.id} is not shown yet at that stage");
        }
        foreach (var m in c.map)
        {
            // Just the number of layers is counted here; the layer names become picture paths in
            // PicturePaths, where MissingFiles tests them.
            if (m.background.Split(',').Length != 5) p.Add($"map {m.id}: background needs five layers");
        }
        return p;
    }

    // tables whose id names a group of rows (an entry's levels, a category's levels)
    static readonly HashSet<string> GroupedIds = ["pond_item", "relic_appraise_level"];

    /// <summary>Lookups return the first row with an id, so a second row with the same id is dead content.</summary>
    public static List<string> UniqueIds(DataConfig c)
    {
        // Walks the public fields of DataConfig by reflection, so a new table is covered without
        // an edit here. It relies on such a field being a list whose first type argument is the
        // row class.
        var p = new List<string>();
        foreach (var field in typeof(DataConfig).GetFields())
        {
            // These tables repeat an id on purpose, one row per level, so the pair of id and level
            // is tested after the loop instead.
            if (GroupedIds.Contains(field.Name)) continue;
            var rowType = field.FieldType.GetGenericArguments()[0];
            // alchemy_refresh has no id column and is known by its item_id. Other tables without
            // an id are skipped.
            var id = rowType.GetField("id") ?? (field.Name == "alchemy_refresh" ? rowType.GetField("item_id") : null);
            if (id == null) continue;
            var seen = new HashSet<string>();
            foreach (var row in (System.Collections.IList)field.GetValue(c)!)
            {
                // Ids are numbers in some tables and texts in others; turning both into invariant
                // text lets one set serve them. A null id counts as an empty text.
                var key = Convert.ToString(id.GetValue(row), CultureInfo.InvariantCulture) ?? "";
                // Add returns false for a key already in the set, so an id found three times gives
                // two lines.
                if (!seen.Add(key)) p.Add($"{field.Name}: id \"{key}\" twice");
            }
        }
        // The real key of these three tables is an id together with a level, so a row is a
        // duplicate when both match. book_level is tested here on top of its own id column.
        foreach (var g in c.pond_item.GroupBy(i => (i.id, i.lv))) if (g.Count() > 1) p.Add($"pond_item {g.Key.id} level {g.Key.lv} twice");
        foreach (var g in c.book_level.GroupBy(i => (i.book_id, i.level))) if (g.Count() > 1) p.Add($"book_level {g.Key.book_id} level {g.Key.level} twice");
        foreach (var g in c.relic_appraise_level.GroupBy(i => (i.id, i.lv))) if (g.Count() > 1) p.Add($"relic_appraise_level {g.Key.id} level {g.Key.lv} twice");
        return p;
    }

    /// <summary>Curves rise, and never jump: a step more than double the one before is a typo or a wall.</summary>
    public static List<string> Curves(DataConfig c)
    {
        // Curves with no rows or a single row pass, as there is no step to judge.
        var p = new List<string>();
        // Compares each step with the one before it and stops at the first problem, so a column
        // gives at most one line. Equal neighbours are allowed.
        void Rising(IEnumerable<double> values, string what)
        {
            // Both are null until known: the second row gives the first step, so the third row is
            // the earliest at which a jump can be reported.
            double? prev = null, prevStep = null;
            int i = 0;
            foreach (var v in values)
            {
                i++;
                if (prev is { } pv)
                {
                    double step = v - pv;
                    if (step < 0) { p.Add($"{what}: falls at row {i}"); return; }
                    // The margin of a thousandth of the value absorbs rounding in the tables. With
                    // 100, 110, 135 the steps are 10 and 25, and 25 is above 20 + 0.135, so row 3
                    // is reported; 100, 110, 130 passes. After a flat step no limit applies,
                    // because twice nothing would forbid any rise.
                    if (prevStep is { } ps && ps > 0 && step > 2 * ps + 1e-3 * Math.Abs(v)) { p.Add($"{what}: jumps at row {i} ({pv} → {v})"); return; }
                    prevStep = step;
                }
                prev = v;
            }
        }
        // The last level is left out for its cost; the battle values below are checked over the
        // whole table.
        var levels = c.player_level.Take(c.player_level.Count - 1).ToList();
        Rising(levels.Select(l => (double)l.cost_lingshi), "player_level.cost_lingshi");
        Rising(c.player_level.Select(l => (double)l.battle_gongji), "player_level.battle_gongji");
        Rising(c.player_level.Select(l => (double)l.battle_qixue), "player_level.battle_qixue");
        Rising(c.main_level.Select(l => (double)l.price_para), "main_level.price_para");
        Rising(c.main_level.Select(l => (double)l.monster_level), "main_level.monster_level");
        Rising(c.level_correction.Select(l => (double)l.battle_gongji), "level_correction.battle_gongji");
        Rising(c.level_correction.Select(l => (double)l.battle_qixue), "level_correction.battle_qixue");
        Rising(c.rod_level.Select(l => (double)l.other_yuganqiangdu), "rod_level.other_yuganqiangdu");
        Rising(c.rod_level.Select(l => (double)l.battle_gongji), "rod_level.battle_gongji");
        Rising(c.ship_level.Select(l => (double)l.other_yidongsudu), "ship_level.other_yidongsudu");
        Rising(c.ship_level.Select(l => (double)l.battle_qixue), "ship_level.battle_qixue");
        Rising(c.alchemy_level.Select(l => (double)l.demand_times), "alchemy_level.demand_times");
        // The first worker's cost is not part of the curve, which starts at the second row.
        Rising(c.alchemy_worker.Skip(1).Select(l => (double)l.cost), "alchemy_worker.cost");
        foreach (var b in c.book)
        {
            // Level 1 is dropped because it is paid in the book's own item, while later levels
            // cost item_gongfa_xinde, as Rows demands. Counts of two different items do not form
            // one curve.
            var rows = c.book_level.Where(l => l.book_id == b.id).OrderBy(l => l.level).Skip(1).ToList();
            // Reads the number of the first pair and expects every cell to have one: an empty or
            // unreadable cost ends the check with an exception instead of a line in the list.
            Rising(rows.Select(l => double.Parse(Pairs(l.cost_item)[0].Num, CultureInfo.InvariantCulture)), "book_level cost of " + b.id);
        }
        return p;
    }

    /// <summary>
    /// Checks that task ids can serve as keys in one shared space, and that chest thresholds and
    /// task fields stay within reach. The words "daily" and "weekly" inside an id carry meaning, so
    /// an id has to agree with the table it stands in.
    /// </summary>
    public static List<string> TaskKeys(DataConfig c)
    {
        var p = new List<string>();
        // Gathers the ids of six tables, each with a label for its messages. Field orders split in
        // two by type, because daily orders (type 2) fall under the daily rule and the others do
        // not.
        var all = c.task_main.Select(t => ("task_main", t.id)).Concat(c.task_daily.Select(t => ("task_daily", t.id))).Concat(c.task_weekly.Select(t => ("task_weekly", t.id)))
            .Concat(c.task_power.Select(t => ("task_power", t.id))).Concat(c.task_seven.Select(t => ("task_seven", t.id)))
            .Concat(c.field_order.Select(o => (o.type == 2 ? "field_order daily" : "field_order main", o.id))).ToList();
        // Grouped over the joined list, so two tables using the same id collide just as two rows
        // of one table do.
        foreach (var dup in all.GroupBy(a => a.id).Where(g => g.Count() > 1)) p.Add($"task key \"{dup.Key}\" is used {dup.Count()} times");
        foreach (var (table, id) in all)
        {
            // A plain, case-sensitive search of the id. "task_daily_3" is right in task_daily and
            // wrong in task_main, and an id holding both words fails everywhere, since no table
            // wants both.
            bool daily = id.Contains("daily"), weekly = id.Contains("weekly");
            bool wantDaily = table is "task_daily" or "field_order daily", wantWeekly = table == "task_weekly";
            if (daily != wantDaily || weekly != wantWeekly)
                p.Add($"{table} {id}: " + (wantDaily ? "must contain \"daily\"" : wantWeekly ? "must contain \"weekly\"" : "must not contain \"daily\" or \"weekly\""));
        }
        foreach (var t in c.task_main.Where(t => t.tab == 1 && t.reward_item.Length == 0)) p.Add($"task_main {t.id}: a main task needs a reward");
        // Tab 2 holds the invitation tasks. Their condition must fit an int, and an empty reward
        // fails as well, because it gives zero pairs.
        foreach (var t in c.task_main.Where(t => t.tab == 2))
            if (!IsInt32(t.task_condition) || Pairs(t.reward_item).Count != 1) p.Add($"task_main {t.id}: invitation tasks take a number condition and one reward");
        // Weekly chests are copied into the daily row class so that one test serves both; the
        // tables themselves stay as they are. Just the first four of each are looked at. The
        // values 97 to 99 and those above 100 are reported, while 96 and 100 pass.
        foreach (var t in c.task_daily_chest.Take(4).Concat(c.task_weekly_chest.Take(4).Select(w => new task_daily_chest { id = w.id, activity_point = w.activity_point, reward_item = w.reward_item })))
            if (t.activity_point > 96 && t.activity_point != 100) p.Add($"chest {t.id}: threshold {t.activity_point} pays from 97");
        // The sharing task is left out of the sum, so a player who does not share must still be
        // able to open the highest of the first four daily chests. With chests up to 100, tasks
        // worth 110 of which sharing gives 20 would be reported.
        long dailyPoints = c.task_daily.Where(t => t.task_type != "goto_fenxiang").Sum(t => t.activity_point);
        if (c.task_daily_chest.Count > 0 && dailyPoints < c.task_daily_chest.Take(4).Max(t => t.activity_point)) p.Add("daily tasks do not reach the highest chest");
        foreach (var t in c.task_seven_chest.Take(7)) if (t.activity_point > 900) p.Add($"task_seven_chest {t.id}: above 900 points");
        // A seven-day task opens on day 1 to 7; both ends are allowed.
        foreach (var t in c.task_seven) if (t.open_day is < 1 or > 7) p.Add($"task_seven {t.id}: open_day {t.open_day}");
        return p;
    }

    /// <summary>
    /// The player save uses ids from the tables directly as keys, beside its own fixed names. This
    /// check finds ids that would share a key with a fixed name or with one another, in which case
    /// two counters would write to the same place.
    /// </summary>
    public static List<string> PlayerKeys(DataConfig c)
    {
        var p = new List<string>();
        // A set built from the array, so the keys added below do not alter FixedPlayerKeys.
        var fixedKeys = FixedPlayerKeys.ToHashSet();
        // Further names are formed from the transfer groups: one "_level" key per type of pass,
        // and a "_count" and an "_ad_count" key per group.
        foreach (var t in c.transfer_pass.Select(t => t.type).Distinct()) fixedKeys.Add(t + "_level");
        foreach (var g in c.transfer_group) { fixedKeys.Add(g.id + "_count"); fixedKeys.Add(g.id + "_ad_count"); }
        // Three tables give their ids to the save unchanged: map drops, relics and relic tabs. A
        // new table whose ids become save keys has to be added to this list to be covered.
        var keys = c.map_drop.Select(d => (table: "map_drop", id: d.id)).Concat(c.relic.Select(r => (table: "relic", id: r.id)))
            .Concat(c.relic_tab.Select(t => (table: "relic_tab", id: t.id))).ToList();
        // Names starting with ElixirBattleState_ are refused as a whole, since what follows the
        // prefix is not listed here.
        foreach (var (table, id) in keys)
            if (fixedKeys.Contains(id) || id.StartsWith("ElixirBattleState_", StringComparison.Ordinal)) p.Add($"{table} {id}: collides with a fixed save key");
        // Names the tables involved; two rows of the same table show up as that table listed
        // twice.
        foreach (var dup in keys.GroupBy(k => k.id).Where(g => g.Count() > 1)) p.Add($"save key \"{dup.Key}\" is used by {string.Join(", ", dup.Select(d => d.table))}");
        foreach (var r in c.relic) if (!c.relic_tab.Any(t => t.id == r.included_type)) p.Add($"relic {r.id}: category {r.included_type} is no tab");
        // pond entries are keyed by fish item id or visitor id
        foreach (var n in c.pond_npc) if (c.item_list.Any(i => i.id == n.id)) p.Add($"pond_npc {n.id}: shares its id with an item");
        return p;
    }

    /// <summary>
    /// Makes sure that a random draw has something to choose in the situations in which it can
    /// happen: at each stage, on each map and for each group. A group in which no row can be drawn
    /// is the error looked for.
    /// </summary>
    public static List<string> Weights(DataConfig c)
    {
        var p = new List<string>();
        foreach (var g in c.drop.GroupBy(d => d.group_id))
        {
            var rows = g.ToList();
            // The first row stands for the group; GroupBy yields no empty groups, so it is there.
            // Mixed types are reported, and the group is then judged by that first row.
            if (rows.Any(r => r.type != rows[0].type)) p.Add($"drop group {g.Key}: rows of different types");
            // In type 1 groups the rows compete by weight, so one usable row per stage is enough.
            // A 0 in either level bound lifts both: a row with level_min 0 and level_max 50 still
            // counts at stage 60. Only the first stage without a candidate is reported.
            if (rows[0].type == 1)
            {
                if (rows.Select(r => r.item_id).Distinct().Count() != rows.Count) p.Add($"drop group {g.Key}: an item appears twice");
                // a weighted group must keep a candidate at every stage and before any elixir battle is won
                for (long stage = 1; stage <= c.main_level.Count; stage++)
                    if (!rows.Any(r => r.chance > 0 && r.alchemy_limit == 0 && (r.level_min == 0 || r.level_max == 0 || (r.level_min <= stage && stage <= r.level_max))))
                    { p.Add($"drop group {g.Key}: no positive weight at stage {stage}"); break; }
            }
            else if (rows[0].type == 2 && !rows.Any(r => r.chance > 0)) p.Add($"drop group {g.Key}: no positive chance");
        }
        // Type 1 maps are tested at the stages that main_level plays on them, not at the others.
        foreach (var m in c.map.Where(m => m.type == 1))
        {
            var rows = c.map_drop.Where(d => d.group == m.map_drop_group).ToList();
            // the closing stage row is never reached, so nothing is fished there
            var stages = c.main_level.Take(c.main_level.Count - 1).Where(l => l.map_id == m.id).Select(l => l.order).ToList();
            // A plain catch has a positive weight, no cap on how often it is got and no qiyun
            // needed, so it stays available to every player. Both level bounds are inclusive and 0
            // has no special meaning here: a level_max of 0 matches no stage, unlike in the drop
            // groups above.
            foreach (var s in stages)
                if (!rows.Any(r => r.item_weight > 0 && r.get_max == 0 && r.qiyun_min == 0 && r.level_min <= s && s <= r.level_max))
                { p.Add($"map {m.id}: no plain catch at stage {s}"); break; }
        }
        // Maps of other types are not tied to a stage, so they need a plain catch at each stage
        // from 1 up to the last but one.
        foreach (var m in c.map.Where(m => m.type != 1))
        {
            var rows = c.map_drop.Where(d => d.group == m.map_drop_group).ToList();
            for (long s = 1; s < c.main_level.Count; s++)
                if (!rows.Any(r => r.item_weight > 0 && r.get_max == 0 && r.qiyun_min == 0 && r.level_min <= s && s <= r.level_max))
                { p.Add($"treasure map {m.id}: no plain catch at stage {s}"); break; }
        }
        foreach (var g in c.field_drop.GroupBy(d => d.group)) if (!g.Any(d => d.chance > 0)) p.Add($"field_drop group {g.Key}: no positive chance");
        foreach (var g in c.dialogue_group.GroupBy(d => d.group_id)) if (!g.Any(d => d.weight > 0)) p.Add($"dialogue group {g.Key}: no positive weight");
        // Each weight column needs three candidates above 0, and no relic may appear twice for the
        // item. The columns are counted apart: the three rows may differ between them.
        foreach (var g in c.relic_appraise.GroupBy(a => a.item_id))
            if (g.Count(a => a.weight_1 > 0) < 3 || g.Count(a => a.weight_2 > 0) < 3 || g.Select(a => a.relic_id).Distinct().Count() != g.Count())
                p.Add($"relic_appraise {g.Key}: needs three distinct candidates with positive weight in both columns");
        // The loop above sees just the items that have appraisal rows; this one finds the
        // unappraised relics (type 6) that have none.
        foreach (var i in c.item_list.Where(i => i.type == 6))
            if (!c.relic_appraise.Any(a => a.item_id == i.id)) p.Add($"item {i.id}: unappraised relic without appraisal candidates");
        // Levels count from 0, so the highest is Count - 1; the check goes two further and stops
        // at 40. With 31 rows it tests levels 0 to 32, with 50 rows levels 0 to 40.
        int maxAlchemy = (int)Math.Min(40, c.alchemy_level.Count - 1 + 2);
        for (int lv = 0; lv <= maxAlchemy; lv++)
        {
            // Each alchemy level has its own weight column, level_0, level_1 and so on, found by
            // name. The columns have to exist up to the limit above and hold a long, since the
            // cast unboxes the value.
            var f = typeof(alchemy_refresh).GetField("level_" + lv)!;
            if (!c.alchemy_refresh.Any(r => (long)f.GetValue(r)! > 0)) p.Add($"alchemy_refresh: nothing to draw at alchemy level {lv}");
        }
        return p;
    }

    /// <summary>
    /// True for two whole numbers with 0 &lt;= min &lt;= max: "1,3" and "0,0" pass, while "3",
    /// "3,1" and "-1,2" do not.
    /// </summary>
    static bool IsDropTimes(string cell)
    {
        var parts = cell.Split(',');
        return parts.Length == 2 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var min)
            && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var max) && 0 <= min && min <= max;
    }

    /// <summary>Rules of single rows: item kinds, first catches, level rows.</summary>
    public static List<string> Rows(DataConfig c)
    {
        // Here type tells what an item is and use_type what using it does; the two columns have
        // separate numbers, so type 1 (a fish) and use_type 1 (a gift) are unrelated.
        var p = new List<string>();
        // An item that does not exist gives null and passes, as RequiredRows covers these ids.
        foreach (var id in CountedItems) if (Item(c, id) is { stacked: not 1 }) p.Add($"item {id}: a counted currency must stack");
        foreach (var i in c.item_list)
        {
            // Qualities run from 0 to 6, which fits the frame pictures of PicturePaths, where 7 is
            // kept for the empty cell.
            if (i.quality is < 0 or > 6) p.Add($"item {i.id}: quality {i.quality}");
            if (i.type == 1 && i.weight_para == 0) p.Add($"fish {i.id}: weight_para 0");
            // The other half of a pair of rules: DanglingReferences checks that fish entries of
            // the pond are items, and this that each fish has an entry.
            if (i.type == 1 && !c.pond_list.Any(l => l.id == i.id)) p.Add($"fish {i.id}: no pond entry");
            if (i.type == 2 && i.drop_group.Length == 0) p.Add($"bag {i.id}: no drop group");
            if (i.type == 6 && !long.TryParse(i.use_para, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) p.Add($"unappraised relic {i.id}: use_para must be its price");
            // An item of use_type 8 goes to the farm, where it becomes the field element that
            // carries the same id.
            if (i.use_type == 8 && !c.field_item.Any(f => f.id == i.id)) p.Add($"item {i.id}: a farm reward needs a field element of the same id");
            if (i.type == 4 && (i.use_type != 7 || i.sell_type != 2)) p.Add($"book item {i.id}: must be learnt (use 7) and decomposed (sell 2)");
            if (i.use_type == 3 && i.add_item.Length == 0) p.Add($"item {i.id}: synthesis without output");
            if (i.use_type == 3 && !(long.TryParse(i.use_para, NumberStyles.Integer, CultureInfo.InvariantCulture, out var per) && per > 0))
                p.Add($"item {i.id}: a synthesis needs its units per synthesis in use_para");
            if (i.use_type == 1 && i.drop_group.Length > 0 && !IsDropTimes(i.drop_times))
                p.Add($"gift {i.id}: drop_times must read \"min,max\" with 0 <= min <= max");
        }
        // use counts and catch records share one store: a caught item must not carry a use cap
        var caught = c.map_drop.Select(d => d.item_id).Concat(c.fishing_time.Select(f => f.item_id)).Where(id => id.Length > 0).ToHashSet();
        // A use_limit of -1 means no cap. The set also holds the scripted catches from
        // fishing_time, so those fall under the same rule.
        foreach (var i in c.item_list.Where(i => caught.Contains(i.id)))
            if (i.use_limit != -1 || i.use_type == 8) p.Add($"item {i.id}: caught on the lake, so it must not have a use cap or go to the farm");
        // A field element may share its id with an item just when that item has use_type 8 and is
        // not caught on the lake. An id that item_list lacks is fine.
        foreach (var f in c.field_item)
            if (caught.Contains(f.id) || (Item(c, f.id) is { } same && same.use_type != 8)) p.Add($"field_item {f.id}: shares its id with a caught or usable item");
        foreach (var b in c.book)
        {
            var frag = c.item_list.Where(i => i.use_type == 3 && Pairs(i.add_item).FirstOrDefault().Id == b.item_id);
            // Sorted by level, so index 0 is the level that is learnt first, wherever its row
            // stands.
            var levels = c.book_level.Where(l => l.book_id == b.id).OrderBy(l => l.level).ToList();
            for (int k = 0; k < levels.Count; k++)
            {
                var cost = Pairs(levels[k].cost_item);
                // The first level is bought with the book's own item, and the later ones with
                // item_gongfa_xinde.
                string want = k == 0 ? b.item_id : "item_gongfa_xinde";
                if (cost.Count != 1 || cost[0].Id != want) p.Add($"book_level {levels[k].id}: cost must be one pair of {want}");
                // Later levels must list the same attributes and resources as the first, in the
                // same order; the amounts are free to change.
                if (k > 0 && (!SameIds(levels[k].attr, levels[0].attr) || !SameIds(levels[k].res, levels[0].res))) p.Add($"book_level {levels[k].id}: attributes differ from level 1");
            }
        }
        // The appraisal draws a mask shape it knows and hides each crack under one of the shape's pieces.
        foreach (var r in c.relic.Where(r => r.shape < 0 || r.shape >= RelicMask.ShapeCount)) p.Add($"relic {r.id}: no mask shape {r.shape}");
        foreach (var b in c.relic_broken)
        {
            // Pieces are numbered from 1, so Pieces itself is still valid, whereas shapes count
            // from 0 and ShapeCount is already too high.
            if (b.broken_num < 1 || b.broken_num > RelicMask.Pieces) p.Add($"relic_broken {b.id}: no mask piece {b.broken_num}");
            // An empty cell becomes an empty array, for Split would return one empty part. It then
            // passes below, as All is true for no elements. "10,20,0,1" passes and "10,20" does
            // not.
            string[] place = b.broken_location.Length == 0 ? [] : b.broken_location.Split(',');
            if (place.Length is not (0 or 4) || !place.All(IsNumber)) p.Add($"relic_broken {b.id}: the crack's place must be x,y,angle,scale");
        }
        // The appraisal popup has AttrLines lines, so further attributes would have no place on
        // it.
        foreach (var r in c.relic.Where(r => Pairs(r.base_attr).Count > PopupAppraisal.AttrLines)) p.Add($"relic {r.id}: more base attributes than the appraisal shows");
        // Rods and ships follow the same cost rule, so both go through one loop, with the table's
        // name for the message.
        foreach (var u in new[] { ("rod_level", c.rod_level.Select(r => r.cost_item).ToList()), ("ship_level", c.ship_level.Select(r => r.cost_item).ToList()) })
            for (int k = 0; k < u.Item2.Count; k++)
            {
                bool last = k == u.Item2.Count - 1;
                // The two sides differ in exactly the two bad cases. For three rows, row 3 with an
                // empty cost gives true and true and passes; row 2 with an empty cost gives false
                // and true and is reported, and so is row 3 with a cost.
                if (last != (u.Item2[k].Length == 0)) p.Add($"{u.Item1} row {k + 1}: " + (last ? "the last level has no cost" : "needs a cost"));
            }
        // The recast lock texts name the fifth stage: it is where the rod's recast opens, at level 51.
        if (c.rod_level.FirstOrDefault(r => r.real_level == 51) is { } rodOpens && (rodOpens.show_order != 5 || c.rod_level.Any(r => r.real_level < 51 && r.show_order >= 5)))
            p.Add("rod_level: stage 5 must begin at level 51, where the recast opens (\"鱼竿5阶解锁\")");
        // A table without level 52 passes. Unlike for the rod, nothing is asked about the levels
        // before it.
        if (c.ship_level.FirstOrDefault(r => r.real_level == 52) is { } shipOpens && shipOpens.show_order != 5)
            p.Add("ship_level: level 52, where the recast opens, must be in stage 5 (\"渔船5阶解锁\")");
        // Skin cells show a female player pic_girl; only frames are drawn from pic_boy alone.
        foreach (var s in c.skin.Where(s => s.type != 2 && s.pic_boy.Length > 0 && s.pic_girl.Length == 0))
            p.Add($"skin {s.id}: no pic_girl, so a female player's cell would be empty");
        var first = c.fishing_time.FirstOrDefault(f => f.times == 1);
        // What a new player's rod can hold is the attribute's base value plus what the first rod
        // level adds; a missing attribute row counts as 0.
        float strength = c.attribute.FirstOrDefault(a => a.id == "other_yuganqiangdu")?.base_value ?? 0;
        if (c.rod_level.Count > 0) strength += c.rod_level[0].other_yuganqiangdu;
        // Each scripted catch is held to the starting strength, not just the first, because the
        // player may reach the later ones without having improved the rod.
        foreach (var f in c.fishing_time.Where(f => f.item_id.Length > 0))
            if (f.weight_max > strength) p.Add($"fishing_time {f.id}: heavier than the starting rod can hold ({strength})");
        // An unknown item fails too, since null is not 1. If no row has times 1, RequiredRows
        // reports that instead.
        if (first != null && Item(c, first.item_id)?.type != 1) p.Add("the first catch must be a fish");
        foreach (var g in c.fishing_time.GroupBy(f => f.times)) if (g.Count() > 1) p.Add($"fishing_time: catch {g.Key} scripted twice");

        var life = c.resource.FirstOrDefault(r => r.id == "shouyuan")?.base_value ?? 0;
        // The lifespan must be greater than the cost: paying the exact amount would leave nothing.
        if (c.player_level.Count > 0 && life <= c.player_level[0].cost_life) p.Add("the starting lifespan cannot pay the first level-up");
        // Collects the ages a player can have after a level-up. Starting at 16 with costs of 1 and
        // 2, the set is 17 and 19, so events at 16 or 18 would be reported. The last level is left
        // out, because there is no level-up from it.
        var ages = new HashSet<long>();
        long age = (long)(c.resource.FirstOrDefault(r => r.id == "nianling")?.base_value ?? 0);
        foreach (var l in c.player_level.Take(c.player_level.Count - 1)) { age += l.cost_life; ages.Add(age); }
        foreach (var a in c.age_event) if (!ages.Contains(a.age)) p.Add($"age_event {a.id}: age {a.age} is never reached");

        foreach (var a in c.attribute.GroupBy(a => a.id)) if (a.Count() > 1) p.Add($"attribute {a.Key} twice");
        var battle = c.attribute.Where(a => a.type == "battle").Select(a => a.id).ToHashSet();
        // Compares two sets, so order does not matter; a missing battle attribute and an extra one
        // both give this same line.
        if (!battle.SetEquals(AttributeIds.Where(id => id.StartsWith("battle_", StringComparison.Ordinal)))) p.Add("exactly the fifteen battle attributes carry type battle");
        if (c.attribute.FirstOrDefault(a => a.id == "battle_fanji") is { } fanji && fanji.base_value >= 1) p.Add("counter chance must stay below 1");
        foreach (var r in c.refine_group.GroupBy(g => g.type))
        {
            // The first row of a type gives the lowest number of slots, and each number from there
            // to 5 needs a tier. Starting at 2, the table must hold 2, 3, 4 and 5.
            var slots = r.Select(g => g.attr_num).ToHashSet();
            for (long n = r.First().attr_num; n <= 5; n++) if (!slots.Contains(n)) p.Add($"refine_group type {r.Key}: no tier with {n} slots");
        }
        // The orders of a day come from the pool in daily_order_id, so asking for more than it
        // holds could not be met. Empty parts do not count.
        foreach (var l in c.field_level)
            if (l.daily_order_num > l.daily_order_id.Split('|', StringSplitOptions.RemoveEmptyEntries).Length) p.Add($"field_level {l.id}: more daily orders than its pool");
        // An interval of -1 marks a producer that does not refill, so it needs neither value.
        // Elements without a drop group produce nothing and are skipped.
        foreach (var f in c.field_item.Where(f => f.drop_grop.Length > 0 && f.output_interval != -1))
            if (f.output_interval <= 0 || f.output_times < 1) p.Add($"field_item {f.id}: a refilling producer needs an interval and a capacity");
        foreach (var key in c.field_item.Select(f => (f.type, f.level)).GroupBy(k => k)) if (key.Count() > 1) p.Add($"field_item: chain {key.Key.type} level {key.Key.level} twice");
        // The index tells the day of the week: a remainder of 6 (rows 7, 14, 21) is the seventh
        // day, which may give several rewards. The other days must give exactly one.
        foreach (var d in c.daily_attendance.Select((d, i) => (d, i)))
            if (d.i % 7 != 6 && Pairs(d.d.reward_item).Count != 1) p.Add($"daily_attendance {d.d.id}: one reward on days 1 to 6");
        foreach (var n in c.alchemy_list.Select(a => a.name).Distinct())
        {
            // Positions of the rows that share a name. They are adjacent when the span equals
            // their number: positions 4, 5, 7 span 7 - 4 + 1 = 4 but are three rows, so the group
            // is reported.
            var idx = c.alchemy_list.Select((a, i) => (a, i)).Where(x => x.a.name == n).Select(x => x.i).ToList();
            if (idx[^1] - idx[0] + 1 != idx.Count) p.Add($"alchemy_list group {n}: rows not adjacent");
        }
        // Unknown items pass here, since DanglingReferences resolves the same column.
        foreach (var a in c.alchemy_list)
            if (c.item_list.Find(i => i.id == a.item_id) is { } elixir && elixir.type != 3) p.Add($"alchemy_list {a.item_id}: not an elixir (type 3)");
        // A furnace starts between its owner's end (0) and the thief's (1000), at a whole position drawn from [min, max).
        foreach (var r in c.alchemy_refresh)
        {
            // The upper end is not drawn, so min must be below max for there to be a position at
            // all: "500,500" is reported and "0,1000" passes.
            var d = r.distance.Split(',');
            if (d.Length != 2 || !int.TryParse(d[0], out var min) || !int.TryParse(d[1], out var max) || min < 0 || max > 1000 || min >= max)
                p.Add($"alchemy_refresh {r.item_id}: distance \"{r.distance}\" is not min,max within 0..1000");
            if (r.speed_para <= 0 || r.worker_num < 1) p.Add($"alchemy_refresh {r.item_id}: needs a speed and room for a worker");
        }
        foreach (var d in c.pond_prosperity) if (Pairs(d.attr).Count < 3) p.Add($"pond_prosperity {d.level}: three attributes for the three slots");
        // the field's speed-up price divides the wait by it
        var speed = c.game_config.FirstOrDefault(g => g.id == "lingtian_jiasu");
        // TryParse sets seconds before it is compared, and a missing row is left to RequiredRows.
        if (speed != null && !(long.TryParse(speed.config, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) && seconds > 0))
            p.Add("game_config lingtian_jiasu: a whole number of seconds above 0");
        // FarmTutorial is an iterator, so its tests run while AddRange reads it.
        p.AddRange(FarmTutorial(c));
        return p;
    }

    // The field's first tutorial steps point at fixed cells of the starting board: a free pair on cells 30 and 31, the
    // element their merge makes waiting in soil on cell 32, and a first main order for what merging onto that one makes.
    static IEnumerable<string> FarmTutorial(DataConfig c)
    {
        // Guards the fixed positions read below; the wrong count itself is reported by
        // RequiredRows.
        if (c.field_initial.Count != 63) yield break;
        // Positions count from 0, so cell 30 is the 31st row of field_initial.
        var (a, b, soil) = (c.field_initial[30], c.field_initial[31], c.field_initial[32]);
        field_item? Row(string id) => c.field_item.FirstOrDefault(f => f.id == id);
        // What merging two of an element makes: the element of the same type one level higher. A
        // null goes straight through, and the top of a chain gives null.
        field_item? Next(field_item? f) => f == null ? null : c.field_item.FirstOrDefault(n => n.type == f.type && n.level == f.level + 1);
        var pair = Row(a.item_id);
        // Two empty cells have equal ids as well; they are caught because no element is found for
        // the empty id, which leaves pair null.
        if (pair == null || a.item_id != b.item_id || a.initial_type != 1 || b.initial_type != 1)
        {
            yield return "field_initial: the tutorial needs a free pair of one element on cells 30 and 31";
            // Without a valid pair there is no merge to follow, so the later steps would just
            // repeat this problem.
            yield break;
        }
        // An initial_type of 2 is a cell in soil, where 1 is a free one. A pair at the top of its
        // chain has no next element, and the null then differs from the cell's id and is reported.
        if (Next(pair)?.id != soil.item_id || soil.initial_type != 2) yield return "field_initial: cell 32 must hold, in soil, what the tutorial's pair makes";
        // The first main order is the first row of type 1 that waits for no other order, in table
        // order.
        var first = c.field_order.FirstOrDefault(o => o.type == 1 && o.pre_order.Length == 0);
        // The second merge is made with the element in soil, so its result lies two levels above
        // the pair: a pair of level 1 makes level 2, and that makes level 3.
        var made = Next(Row(soil.item_id));
        // The order may ask for other things too; one matching entry is enough. An empty demand is
        // reported, because All is true for no entries.
        if (first == null || made == null || Pairs(first.demand).All(d => d.Id != made.id)) yield return "field_order: the first main order must ask for what the tutorial's second merge makes";
    }

    /// <summary>
    /// Compares the ids in order and ignores the numbers: "a,1|b,2" equals "a,5|b,9" but not
    /// "b,2|a,1". Two empty cells are equal.
    /// </summary>
    static bool SameIds(string a, string b) => Pairs(a).Select(x => x.Id).SequenceEqual(Pairs(b).Select(x => x.Id));

    // ---- files --------------------------------------------------------------------------------

    /// <summary>Every picture path the tables name, and every fixed sprite, as resource paths without extension.</summary>
    public static IEnumerable<string> PicturePaths(DataConfig c)
    {
        // The columns are yielded as they stand, so empty and repeated paths come out as well;
        // MissingFiles drops both. Where a prefix is added, as for books and map layers, an empty
        // cell gives a path that is not empty and is reported as a missing picture.
        foreach (var i in c.item_list) yield return i.pic;
        foreach (var s in c.skin) { yield return s.pic_boy; yield return s.pic_girl; }
        foreach (var m in c.monster_template) yield return m.pic;
        foreach (var f in c.field_item) yield return f.pic;
        foreach (var b in c.relic_broken) yield return b.pic;
        // A visitor's cell holds the common part of the name, and two pictures belong to it.
        foreach (var n in c.pond_npc) { yield return n.pic + "_1"; yield return n.pic + "_2"; }
        foreach (var b in c.book) yield return "icon/" + b.icon;
        foreach (var m in c.map) foreach (var layer in m.background.Split(',')) yield return "map/" + layer;
        // quality halos, catch flashes and cell frames (7: the empty cell)
        for (int q = 1; q <= 6; q++) { yield return "Textures/Prop/T_PropEffect_" + q; yield return "Textures/Flash/flash_" + q; }
        for (int q = 0; q <= 7; q++) yield return "Textures/Frame/frame_" + q;
        // the alchemy pavilion: its furnace, the worker and the menu
        foreach (var name in new[] { "furnace", "dijiang", "refresh", "rob", "log", "battle", "back" }) yield return "Textures/Alchemy/" + name;
        // the lake's own pictures: the Kun, fish shadows, the hook
        for (int k = 1; k <= 3; k++) yield return "Textures/Fish/kun_" + k;
        foreach (var name in new[] { "Textures/Fish/fish_1", "Textures/Fish/fish_3", "Textures/Fishing/hook" }) yield return name;
        // the spirit field's backdrop, board, covers and marks
        foreach (var name in Angler.Game.Farm.FarmArt.All) yield return name;
        // character-figure layers by skin name inside the animation data; the login shows both starting bodies
        foreach (var name in new[] { "boy_yuan", "girl_yuan", "yugan", "heiyu", "jinyu" }) yield return "figure/" + name;
        // the battle's ground, digits (three styles), hit labels and burst, speed switch, banner and titles; the reward badges
        foreach (var name in new[] { "ground", "hit", "start", "speed_1", "speed_2", "title_0", "title_1", "atk_0", "atk_1", "atk_2" }) yield return "Textures/Battle/" + name;
        // Three styles of ten digits, from num_0_0 to num_2_9, thirty pictures in total.
        for (int set = 0; set < 3; set++) for (int d = 0; d <= 9; d++) yield return $"Textures/Battle/num_{set}_{d}";
        for (int r = 1; r <= 3; r++) yield return "Textures/Rank/rank_" + r;
        // each skill's clip, frame by frame
        foreach (var clip in c.skill.Select(s => SkillClip(s.eff)).Where(n => n > 0))
            for (int f = 0; f < Angler.Game.Battle.SkillEffects.Frames; f++) yield return $"Textures/Effect/skill_{clip}_{f}";
        // Clothes and rods (types 3 and 4) have a figure layer per sex. The empty test comes
        // before the prefix, so that a skin without a layer gives an empty path, which is dropped
        // later, and not a bare "figure/".
        foreach (var s in c.skin.Where(s => s.type is 3 or 4)) { yield return s.lumo_boy.Length > 0 ? "figure/" + s.lumo_boy : ""; yield return s.lumo_girl.Length > 0 ? "figure/" + s.lumo_girl : ""; }
    }

    /// <summary>The clip number of a skill's effect template ("Prefabs/Effect/EffectSkill_n"), 0 when it names none the game holds.</summary>
    public static int SkillClip(string eff) =>
        eff.StartsWith(Angler.Game.Battle.SkillEffects.Prefix, StringComparison.Ordinal)
        && int.TryParse(eff[Angler.Game.Battle.SkillEffects.Prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
        && n >= 1 && n <= Angler.Game.Battle.SkillEffects.Count ? n : 0;

    /// <summary>Rules of the battle's rows: every skill's effect is a clip the game holds, every book level names a battle skill.</summary>
    public static List<string> Battles(DataConfig c)
    {
        // The ranges tested here are those of one skill row; whether a book level's skill exists
        // is tested in DanglingReferences.
        var p = new List<string>();
        foreach (var s in c.skill)
        {
            // SkillClip gives 0 for a wrong prefix, for a tail that is not plain digits and for a
            // number outside the clips held, so one test covers the three.
            if (SkillClip(s.eff) == 0) p.Add($"skill {s.id}: effect \"{s.eff}\" is no skill clip");
            if (s.trigger_type is < 1 or > 3) p.Add($"skill {s.id}: trigger_type {s.trigger_type}");
            if (s.trigger_cd < 0) p.Add($"skill {s.id}: negative trigger_cd");
            if (s.size <= 0) p.Add($"skill {s.id}: size must be above 0");
        }
        return p;
    }

    /// <summary>
    /// Yields resource paths without extension: the fixed ones, then those named by the tables. A
    /// dialogue's voice is a bare name and gets the folder in front, while a skill's audio already
    /// holds its path. Empty cells are skipped here, so the caller need not filter them.
    /// </summary>
    public static IEnumerable<string> SoundPaths(DataConfig c)
    {
        foreach (var s in FixedSounds) yield return s;
        foreach (var s in new[] { "sound/hurt", "sound/victory", "sound/failure" }) yield return s;
        // Six sounds, numbered 2 to 7; there is no number 1 in this series.
        for (int lv = 2; lv <= 7; lv++) yield return "sound/lingtian_" + lv;
        foreach (var d in c.dialogue) if (d.voice.Length > 0) yield return "sound/" + d.voice;
        foreach (var s in c.skill) if (s.audio.Length > 0) yield return s.audio;
    }

    /// <summary>
    /// Turns the yielded resource paths into file names under assetRoot, with ".png" for pictures
    /// and ".wav" for sounds, and lists those not found. Whether a difference in upper and lower
    /// case counts as missing depends on the file system the check runs on.
    /// </summary>
    public static List<string> MissingFiles(DataConfig c, string assetRoot)
    {
        var p = new List<string>();
        // Distinct keeps a picture shared by several rows from being reported once per row.
        foreach (var path in PicturePaths(c).Where(x => x.Length > 0).Distinct())
            if (!File.Exists(Path.Combine(assetRoot, path + ".png"))) p.Add("no picture " + path + ".png");
        foreach (var path in SoundPaths(c).Distinct())
            if (!File.Exists(Path.Combine(assetRoot, path + ".wav"))) p.Add("no sound " + path + ".wav");
        // The music stands directly in the asset root and is not part of SoundPaths, so it gets
        // its own test.
        if (!File.Exists(Path.Combine(assetRoot, "AudioBGM.wav"))) p.Add("no music AudioBGM.wav");
        return p;
    }
}
