// One row class per configuration table. Field order is the column order of the table file,
// so the table reader fills field j from cell j: reorder nothing.
#pragma warning disable CS8981 // the classes are named exactly like their lower-case table files

namespace Angler.Data.Config;

/// <summary>
/// Only position ties a field to its cell. A field inserted before age, for example, would leave
/// age reading the event_id cell, so a new column needs the same place in the class and in the
/// table file.
/// </summary>
public sealed class age_event
{
    public string id = "";
    public string note = "";
    public long age;
    public string event_id = "";
}

public sealed class alchemy_level
{
    public long level;
    public long demand_times;
}

public sealed class alchemy_list
{
    public string name = "";
    public string item_id = "";
}

public sealed class alchemy_pass
{
    public string id = "";
    public string name = "";
    public long order;
    public string monster_id = "";
    public long monster_level;
    /// <summary>
    /// PositiveValues.Find reports a row with zero or less here and names it by id: 0 is reported,
    /// 1 passes. It returns the problem as text and leaves the value as loaded.
    /// </summary>
    public long fight_time;
    public string unlock = "";
    public string reward = "";
}

public sealed class alchemy_refresh
{
    public string item_id = "";
    public float speed_para;
    public string distance = "";
    public long worker_num;
    /// <summary>
    /// The level columns run without a gap from level_0 to level_40. Counting cells from zero, four
    /// columns come first, so level_n sits in cell n + 4: level_0 in cell 4, level_40 in cell 44. A
    /// further level belongs straight after level_40.
    /// </summary>
    public long level_0;
    public long level_1;
    public long level_2;
    public long level_3;
    public long level_4;
    public long level_5;
    public long level_6;
    public long level_7;
    public long level_8;
    public long level_9;
    public long level_10;
    public long level_11;
    public long level_12;
    public long level_13;
    public long level_14;
    public long level_15;
    public long level_16;
    public long level_17;
    public long level_18;
    public long level_19;
    public long level_20;
    public long level_21;
    public long level_22;
    public long level_23;
    public long level_24;
    public long level_25;
    public long level_26;
    public long level_27;
    public long level_28;
    public long level_29;
    public long level_30;
    public long level_31;
    public long level_32;
    public long level_33;
    public long level_34;
    public long level_35;
    public long level_36;
    public long level_37;
    public long level_38;
    public long level_39;
    public long level_40;
}

public sealed class alchemy_worker
{
    public long id;
    public long cost;
}

/// <summary>
/// AttrData.GetAttrData walks these rows and returns the first with a matching id, so it never
/// reaches a second row with the same id. The caller gets the row object itself, and writing to its
/// fields would change the loaded table for other readers.
/// </summary>
public sealed class attribute
{
    public string id = "";
    public string name = "";
    public string type = "";
    public string desc = "";
    /// <summary>
    /// Starts the sum in AttrModuleData.GetAttr, before the current player, ship and rod rows and
    /// the module amounts. Some rows are read directly as bases instead: with other_tilihuifu_base
    /// at 60 and an other_tilihuifu total of 0.5, GetVitalityRecoverySpeed gives 60 / 1.5 = 40.
    /// </summary>
    public float base_value;
    /// <summary>
    /// AttrData.FormatAttrValue formats a percentage for value type 1; for other types it goes down
    /// to the whole number below, so 12.9 reads 12 and -0.5 reads -1.
    /// </summary>
    public long value_type;
    public float power;
    public long show;
    public long priority;
}

public sealed class book
{
    public string id = "";
    public string note = "";
    public string name = "";
    public long show_pass;
    public string icon = "";
    public string item_id = "";
    public long type;
    public long priority;
    public string get_way = "";
}

public sealed class book_level
{
    public string id = "";
    public string note = "";
    public string book_id = "";
    public long level;
    public string cost_item = "";
    public string attr = "";
    public string res = "";
    public string skill_id = "";
    public string desc = "";
}

public sealed class buff
{
    public string id = "";
    public string note = "";
    public string name = "";
    public string desc = "";
    public string pic = "";
    public long duration_round;
    public long superposition;
    public string buff_attr = "";
}

public sealed class daily_attendance
{
    public string id = "";
    public long sequence;
    public string day = "";
    public long video_double;
    public string reward_item = "";
}

public sealed class dialogue
{
    public string id = "";
    public string note = "";
    public string text = "";
    public string voice = "";
}

public sealed class dialogue_group
{
    public string id = "";
    public string note = "";
    public string group_id = "";
    public string dialogue_id = "";
    public long weight;
}

public sealed class drop
{
    public string id = "";
    public string note = "";
    public string group_id = "";
    public long type;
    public long level_min;
    public long level_max;
    public long alchemy_limit;
    /// <summary>
    /// A whole number, so a fraction such as 0.5 cannot be stored here, whereas skill.trigger_prob
    /// is a float.
    /// </summary>
    public long chance;
    public string item_id = "";
    public long min_value;
    public long max_value;
}

public sealed class field_drop
{
    public string id = "";
    public string note = "";
    public string group = "";
    public long chance;
    public string item_id = "";
}

public sealed class field_initial
{
    public string id = "";
    public string item_id = "";
    public long initial_type;
}

public sealed class field_item
{
    public string id = "";
    public string name = "";
    public string desc = "";
    public string pic = "";
    public long type;
    public long level;
    public long sell;
    public long output_expend;
    public long output_initial;
    public long output_interval;
    public long output_times;
    public string drop_grop = "";
    public int energy;
}

public sealed class field_item_tab
{
    /// <summary>
    /// A number here, while field_item.id is text, so comparing the two needs a conversion.
    /// </summary>
    public long id;
    public string name = "";
    public string source = "";
}

public sealed class field_level
{
    public long id;
    public long exp;
    public string reward_item = "";
    public long daily_order_num;
    public string daily_order_id = "";
}

public sealed class field_order
{
    public string id = "";
    public int type;
    public string pre_order = "";
    public long priority;
    public string demand = "";
    public string reward = "";
}

public sealed class fishing_time
{
    public string id = "";
    public string note = "";
    public long times;
    public string item_id = "";
    public string special_events_id = "";
    public float weight_min;
    public float weight_max;
}

/// <summary>
/// Named constants are held as text, and parsing is left to the reader. DataSource.GetConfig takes
/// the first row with the id. The tables built from alchemy_vitality are kept after first use, so a
/// later change to that row shows only after DataSource.ResetDerived.
/// </summary>
public sealed class game_config
{
    public string id = "";
    public string note = "";
    /// <summary>
    /// For the ids in PositiveValues.ConfigIds this must parse as a number above zero in invariant
    /// format: 0.5 passes, while 0, 1,5 and non-numeric text are reported. That check skips a row
    /// that is absent altogether.
    /// </summary>
    public string config = "";
}

public sealed class head_tab
{
    public string id = "";
    public string name = "";
    public long priority;
}

public sealed class item_list
{
    public string id = "";
    public string note = "";
    /// <summary>
    /// Int and long columns are mixed in this row. The int ones end at 2,147,483,647, while stacked
    /// and sell_value have the long range and should not be narrowed when copied.
    /// </summary>
    public int type;
    public string name = "";
    public string desc = "";
    public string pic = "";
    public int quality;
    public long stacked;
    public int sell_type;
    public long sell_value;
    public float weight_para;
    public int precious;
    public int use_type;
    public long use_limit;
    public long use_level;
    public string use_para = "";
    public string add_item = "";
    public string add_attr = "";
    public string add_res = "";
    public string drop_group = "";
    public string drop_times = "";
    public long priority;
}

public sealed class item_sell
{
    public string id = "";
    public string map_group = "";
    public string default_sell = "";
}

public sealed class item_tab
{
    public string id = "";
    public string name = "";
    public string tab_type = "";
    public long priority;
}

public sealed class level_correction
{
    public string id = "";
    public long level;
    /// <summary>
    /// The battle columns from here on repeat those of monster_template in name and order.
    /// player_level starts with battle_qixue instead, so values cannot be matched across these
    /// tables by position.
    /// </summary>
    public float battle_gongji;
    public float battle_fangyu;
    public float battle_qixue;
    public float battle_sudu;
    public float battle_baoji;
    public float battle_lianji;
    public float battle_fanji;
    public float battle_shanbi;
    public float battle_xixue;
    public float battle_kangbao;
    public float battle_kanglianji;
    public float battle_kangfanji;
    public float battle_mingzhong;
    public float battle_kangxixue;
    public float battle_baojishanghai;
}

public sealed class main_level
{
    public string id = "";
    public string note = "";
    public long order;
    public long chapter;
    public long level;
    public string monster_id = "";
    public float unlock_times;
    public string map_id = "";
    public float price_para;
    public long monster_level;
    /// <summary>
    /// Must be above zero, or PositiveValues.Find reports the row. Unlike unlock_times it is a
    /// long, so a length of 1.5 does not fit.
    /// </summary>
    public long fight_time;
    public string level_reward = "";
    public string chapter_reward = "";
}

public sealed class map
{
    public string id = "";
    public string name = "";
    public int type;
    public int quantity_limit;
    /// <summary>
    /// Must be above zero: PositiveValues.Find reports 0 and negative numbers, but sets no upper
    /// limit.
    /// </summary>
    public int refresh_cd;
    public string background = "";
    public string map_drop_group = "";
    public int limited_time;
    public string group_id = "";
    public string reward_show = "";
}

public sealed class map_drop
{
    public string id = "";
    public string note = "";
    public string group = "";
    public long get_max;
    public long qiyun_min;
    public long level_min;
    public long level_max;
    public long item_weight;
    public string item_id = "";
    public string special_events_id = "";
    public float weight_min;
    public float weight_max;
}

public sealed class map_group
{
    public string id = "";
    public string name = "";
    public long show_pass;
    public long unlock_pass;
    public string unlock_des = "";
    public string reward_show = "";
}

public sealed class monster_template
{
    public string id = "";
    public string note = "";
    public string name = "";
    public string pic = "";
    /// <summary>
    /// One cell holds x, y and the scale, split at commas by PositiveValues.DisplayScale. From
    /// 0,10,1.5 it takes 1.5, which passes the check; 0,10 has no third part and is reported, as is
    /// a scale of 0.
    /// </summary>
    public string scale = "";
    public string skill = "";
    public float battle_gongji;
    public float battle_fangyu;
    public float battle_qixue;
    public float battle_sudu;
    public float battle_baoji;
    public float battle_lianji;
    public float battle_fanji;
    public float battle_shanbi;
    public float battle_xixue;
    public float battle_kangbao;
    public float battle_kanglianji;
    public float battle_kangfanji;
    public float battle_mingzhong;
    public float battle_kangxixue;
    public float battle_baojishanghai;
}

public sealed class pk_point
{
    /// <summary>
    /// The bound DataSource.GetArenaResult matches against a point gap, not a mere row number. As
    /// the first fitting row answers, and the last one beyond the bounds, rows need ascending ids:
    /// with 50, 100 and 200, a gap of 70 takes the 100 row and a gap of 500 the 200 row.
    /// </summary>
    public int id;
    public int win_point1;
    public int win_point2;
    public int lose_point1;
    public int lose_point2;
}

public sealed class pk_reward
{
    public int reward_type;
    /// <summary>
    /// Comes before rand_down, whereas refine_group lists interval_down before interval_up. Both
    /// columns here are ints, so swapping the two fields would still compile and load, with their
    /// values exchanged.
    /// </summary>
    public int rand_up;
    public int rand_down;
    public string reward_item = "";
}

/// <summary>
/// AttrModuleData.GetAttr asks the current row for the field named like the attribute id, with 0 as
/// the fallback. The battle field names are therefore lookup keys, and renaming one would drop its
/// share from the total without a compile error.
/// </summary>
public sealed class player_level
{
    public string id = "";
    public long level;
    public string name_main = "";
    public string name_minor = "";
    public long cost_life;
    public long cost_lingshi;
    /// <summary>
    /// A float holds consecutive whole numbers exactly only up to 16,777,216, so 16,777,217 becomes
    /// 16,777,216. Larger amounts are approximate here and in the attribute totals, which are
    /// floats too.
    /// </summary>
    public float battle_qixue;
    public float battle_gongji;
    public float battle_fangyu;
    public float battle_sudu;
}

public sealed class player_level_show
{
    public string realm = "";
    public long level;
}

public sealed class pond_item
{
    public string id = "";
    public string note = "";
    public int lv;
    public long cost_exp;
    public long prosperity;
    public string attr = "";
}

public sealed class pond_level
{
    public int level;
    public long req_level;
    public float para;
    public string item = "";
}

public sealed class pond_list
{
    public string id = "";
    public string note = "";
    public int type;
    public string get_exp = "";
    public float scale;
    public string map_group = "";
}

public sealed class pond_npc
{
    public string id = "";
    public string name = "";
    public string title = "";
    public string desc = "";
    public string pic = "";
    public string unlock = "";
}

public sealed class pond_prosperity
{
    public int level;
    public long exp;
    public string attr = "";
    public long npc_num;
}

public sealed class refine_group
{
    public string id = "";
    public int type;
    public long times;
    public long attr_num;
    public string expend = "";
    public float interval_down;
    public float interval_up;
    /// <summary>
    /// The attr columns are consecutive: counting cells from zero, attr_n sits in cell n + 6, so
    /// attr_1 is cell 7 and attr_5 is cell 11.
    /// </summary>
    public string attr_1 = "";
    public string attr_2 = "";
    public string attr_3 = "";
    public string attr_4 = "";
    public string attr_5 = "";
}

public sealed class refine_list
{
    public string id = "";
    public string attr_group = "";
    public string attr = "";
    public long chance;
}

public sealed class relic
{
    public string id = "";
    public string note = "";
    public string relic_id = "";
    public string included_type = "";
    public int quality;
    public string rating = "";
    public int shape;
    public string name = "";
    public string pic = "";
    public string broken_group = "";
    /// <summary>
    /// The only float in this row. broken_para, up_para, interval_up and interval_max are text,
    /// unlike the float interval columns of refine_group, so their cells must be parsed before any
    /// arithmetic.
    /// </summary>
    public float base_para;
    public string broken_para = "";
    public string up_para = "";
    public string interval_up = "";
    public string interval_max = "";
    public string base_attr = "";
    public string attr_type = "";
    public long max_num;
    public string attr_group = "";
    public string attr_desc = "";
}

public sealed class relic_appraise
{
    public string note = "";
    public string item_id = "";
    public string relic_id = "";
    public int weight_1;
    public int weight_2;
}

public sealed class relic_appraise_level
{
    public string id = "";
    public string note = "";
    public long lv;
    public long appraise_times;
    public float attr_add;
}

public sealed class relic_attr
{
    public string id = "";
    public string note = "";
    public string group = "";
    public string attr = "";
    public long chance;
}

public sealed class relic_broken
{
    public string id = "";
    public string group = "";
    public string pic = "";
    public string broken_location = "";
    public int broken_num;
    public string devalue_dialogue = "";
    public string rise_dialogue = "";
}

public sealed class relic_list
{
    public string relic_id = "";
    public string note = "";
    public string tab_id = "";
    public long priority;
}

public sealed class relic_tab
{
    public string id = "";
    public string name = "";
    public long priority;
    public long show_pass;
}

public sealed class resource
{
    public string id = "";
    public string name = "";
    public string desc = "";
    /// <summary>
    /// Takes no part in attribute totals, since AttrModuleData.GetAttr finds its base value in the
    /// attribute table.
    /// </summary>
    public float base_value;
}

public sealed class rod_level
{
    public string id = "";
    /// <summary>
    /// The key of DataSource.GetRod, which returns the first row with an equal real_level, or null
    /// if there is none, so callers must handle a level beyond the table. show_level plays no part
    /// in that lookup.
    /// </summary>
    public long real_level;
    public long show_order;
    public long show_level;
    public long advance;
    public string cost_item = "";
    /// <summary>
    /// The one column whose name differs from those of ship_level. Neither the ship nor the player
    /// row has this field, so of the three current rows only the rod can add to an
    /// other_yuganqiangdu total.
    /// </summary>
    public float other_yuganqiangdu;
    public float battle_qixue;
    public float battle_gongji;
    public float battle_fangyu;
}

public sealed class share_reward
{
    public string id = "";
    public string note = "";
    public long share_times;
    public string reward_item = "";
}

public sealed class ship_level
{
    public string id = "";
    public long real_level;
    public long show_order;
    public long show_level;
    public long advance;
    public string cost_item = "";
    /// <summary>
    /// Adds to the total that AttrData.GetPlayerMoveSpeed uses as a fraction: with a base of 4 and
    /// a total of 0.25, the speed is 4 * 1.25 = 5. Entering 25 for 25 percent would multiply the
    /// base by 26.
    /// </summary>
    public float other_yidongsudu;
    public float battle_qixue;
    /// <summary>
    /// Summed with the player and rod rows: an attribute base of 10, 100 from the player level, 20
    /// from this row and 30 from the rod give a battle_gongji of 160 before the module amounts.
    /// </summary>
    public float battle_gongji;
    public float battle_fangyu;
}

public sealed class shop_group
{
    public string id = "";
    public string name = "";
}

public sealed class shop_list
{
    public string id = "";
    public string type = "";
    public long limit_type;
    public long limit_time;
    public string product = "";
    public string expend_item = "";
    public string expend_resource = "";
    public long rank;
}

public sealed class skill
{
    public string id = "";
    public string note = "";
    public string name = "";
    public string desc = "";
    public long trigger_type;
    public float trigger_prob;
    public long trigger_cd;
    public string eff = "";
    public float size;
    public string audio = "";
    public float cure_ratio;
    public float damage_ratio;
    public string buff_self = "";
    public string buff_enemy = "";
}

public sealed class skin
{
    public string id = "";
    public string name = "";
    public int type;
    public string pic_boy = "";
    public string pic_girl = "";
    public string lumo_boy = "";
    public string lumo_girl = "";
    public string tab = "";
    public string get = "";
    public string para = "";
    public string get_dec = "";
    public string base_attr = "";
}

public sealed class special_event
{
    public string id = "";
    public string note = "";
    public long type;
    public string name = "";
    public string desc = "";
    public string option_group = "";
}

public sealed class special_event_option
{
    public string id = "";
    public string note = "";
    public string group_id = "";
    public long order;
    public string desc = "";
    public string limit_attr = "";
    public string cost_res = "";
    public string cost_item = "";
    public string reward_item = "";
    public string reward_attr = "";
    public string fight = "";
    public string event_id = "";
    public string result_desc = "";
}

public sealed class task_daily
{
    public string id = "";
    public string desc = "";
    public long priority;
    public long reset_type;
    public string task_type = "";
    public string task_condition = "";
    public long task_value;
    public string go = "";
    public long activity_point;
    public string reward_item = "";
}

public sealed class task_daily_chest
{
    public string id = "";
    public long activity_point;
    public string reward_item = "";
}

public sealed class task_main
{
    public string id = "";
    public long tab;
    public string desc = "";
    public string pre_task = "";
    public long priority;
    public string task_type = "";
    public string task_condition = "";
    public long task_value;
    public string go = "";
    public string reward_item = "";
}

public sealed class task_power
{
    public string id = "";
    public string desc = "";
    public long priority;
    public string task_type = "";
    public string task_condition = "";
    public long task_value;
    public string go = "";
    public string reward_item = "";
}

public sealed class task_seven
{
    public string id = "";
    public string desc = "";
    public long open_day;
    public long priority;
    public string task_type = "";
    public string task_condition = "";
    public long task_value;
    public string go = "";
    public long point;
    public string reward_item = "";
}

public sealed class task_seven_chest
{
    public string id = "";
    public long activity_point;
    public string reward_item = "";
}

public sealed class task_weekly
{
    public string id = "";
    public string desc = "";
    public long priority;
    public string task_type = "";
    public string task_condition = "";
    public long task_value;
    /// <summary>
    /// Comes before go here but after it in task_daily, which also has a reset_type column, so the
    /// two layouts are not interchangeable.
    /// </summary>
    public long activity_point;
    public string go = "";
    public string reward_item = "";
}

public sealed class task_weekly_chest
{
    public string id = "";
    public string note = "";
    /// <summary>
    /// Sits in cell 2, counting from zero, because of the note column; task_daily_chest and
    /// task_seven_chest have no note and keep it in cell 1.
    /// </summary>
    public long activity_point;
    public string reward_item = "";
}

public sealed class transfer_group
{
    public string id = "";
    public string name = "";
    public long open_condition;
    public long free_times;
    public long ad_times;
}

public sealed class transfer_pass
{
    public string id = "";
    public string type = "";
    public string name = "";
    public long order;
    /// <summary>
    /// A whole number placed before the monster columns, whereas alchemy_pass has a text column,
    /// unlock, after fight_time.
    /// </summary>
    public long open_condition;
    public string monster_id = "";
    public long monster_level;
    /// <summary>
    /// Falls under the same check as in main_level and alchemy_pass: PositiveValues.Find reports
    /// zero or less, with the row's id.
    /// </summary>
    public long fight_time;
    public string reward = "";
}
