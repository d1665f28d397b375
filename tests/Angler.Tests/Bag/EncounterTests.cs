/*
 * Checks the encounter popup on hand-made config rows: condition lines, payment, refusal, results
 * and what stays in the event store. The constructor adds two events, each test hangs options on
 * them with Option, opens one through a GameHooks.Fishing hook and taps option nodes by id. The
 * hook chosen decides the store's behaviour: a stored encounter is removed when its chain ends, a
 * caught one is added when left unplayed. Rows must be complete before the popup opens, and a
 * frame must run after each tap before the outcome is read.
 */
using Angler.Game;
using Angler.Game.Bag;
using Angler.Game.Widgets;
using Angler.Tests.Data;
using Angler.Tests.Widgets;

namespace Angler.Tests.Bag;

public sealed class EncounterTests : GameUiTest
{
    /// <summary>
    /// The herb is made with stacked 0, so each unit fills a bag cell of its own; tests use this to
    /// spread a cost over cells or to fill the bag.
    /// </summary>
    readonly item_list _herb, _pill;

    public EncounterTests()
    {
        Attribute("battle_gongji", 0);
        Attribute("body_qiyun", 0);
        Save.Config.attribute.Find(a => a.id == "battle_gongji")!.name = "攻击";
        Save.Config.attribute.Find(a => a.id == "body_qiyun")!.name = "气运";
        Save.Config.resource.Find(r => r.id == ResData.LingShiId)!.name = "灵石";
        Save.Config.resource.Find(r => r.id == ResData.VitalityId)!.name = "体力";
        _herb = Save.Item("item_herb", stacked: 0);
        _herb.name = "灵草";
        _pill = Save.Item("item_pill");
        PropData.GetPropData(PopupEvent.SpiritStones)!.name = "灵石";
        // The text holds a backslash and an n as two characters, as the doubled backslash shows;
        // the popup turns them into a real line break.
        Event("ev_a", "甲", "林中\\n有光");
        Event("ev_b", "乙", "后续");
    }

    /// <summary>
    /// The option group is the event id plus "_opt", the same key Option builds, so an option finds
    /// its event by id alone.
    /// </summary>
    void Event(string id, string name, string desc) =>
        Save.Config.special_event.Add(new special_event { id = id, name = name, desc = desc, option_group = id + "_opt" });

    /// <summary>
    /// Returns the very row that was added to the config, so a test can still set costs, rewards
    /// and limits on it before opening the popup.
    /// </summary>
    special_event_option Option(string eventId, string id, long order, string desc = "选", string result = "结果")
    {
        var row = new special_event_option { id = id, group_id = eventId + "_opt", order = order, desc = desc, result_desc = result };
        Save.Config.special_event_option.Add(row);
        return row;
    }

    /// <summary>
    /// Opens through the hook that touches no stored event, then finds the popup by climbing from
    /// its "options" node, which exists once a frame has run.
    /// </summary>
    PopupEvent Open(string id)
    {
        GameHooks.Fishing.OpenEncounter(id);
        Host.RunFrames(1);
        return UiTesting.Require("options").GetComponentInParent<PopupEvent>()!;
    }

    /// <summary>
    /// Does not put the event in the store itself; the test adds it first.
    /// </summary>
    PopupEvent OpenStored(string id)
    {
        GameHooks.Fishing.OpenStoredEncounter(id);
        Host.RunFrames(1);
        return UiTesting.Require("options").GetComponentInParent<PopupEvent>()!;
    }

    /// <summary>
    /// An option without needs has no "condition" node, so asking for its text here would fail.
    /// </summary>
    static string ConditionOf(string option) => UiTesting.Require(option).Find("condition")!.GetComponent<Label>()!.Text;

    static List<string> ToastsPlain() => Toasts().Select(RichText.StripTags).ToList();

    /// <summary>
    /// Spirit stone costs are scaled by the stage factor 1.5 while vitality is not: 40 reads x60,
    /// and 100 reads x150, red against 100 held. Holding exactly the need is enough, as attack 10
    /// of 10 shows. Herbs are summed over their cells, so 2 pass and 3 fail. The constructor gives
    /// shouyuan no name, so its id is shown.
    /// </summary>
    [Theory]
    // requirements, item cost, resource cost -> the condition line (attack 10 held, luck 3, 2 herbs in two cells, 100 stones)
    [InlineData("battle_gongji,10|body_qiyun,5", "", "", "（需要：攻击10、气运<color=red>5</color>；）")]
    [InlineData("", "item_herb,2", "", "（消耗：灵草 x2）")]
    [InlineData("", "item_herb,3", "", "（消耗：灵草 <color=red>x3</color>）")]
    [InlineData("", "", "lingshi,40|tili,5", "（消耗：灵石 x60、体力 x5）")]
    [InlineData("", "", "lingshi,100", "（消耗：灵石 <color=red>x150</color>）")]
    [InlineData("body_qiyun,3", "item_herb,1", "shouyuan,1", "（需要：气运3；消耗：灵草 x1消耗：shouyuan <color=red>x1</color>）")]
    public void The_condition_line_names_every_need_and_marks_the_unmet_in_red(string limits, string items, string res, string line)
    {
        AttrData.Instance.AddAttr("battle_gongji", 10);
        AttrData.Instance.AddAttr("body_qiyun", 3);
        PropData.Instance.AddProp(_herb, 2, 0, false);
        ResData.Instance.LingShi = new Angler.Kit.Core.EncodeNumber(100);
        // Emptied so that the shouyuan cost of 1 in the last row cannot be met.
        ResData.Instance.Life = new Angler.Kit.Core.EncodeNumber(0);
        var option = Option("ev_a", "opt_1", 1);
        (option.limit_attr, option.cost_item, option.cost_res) = (limits, items, res);
        Option("ev_a", "opt_2", 2);

        var popup = Open("ev_a");

        Assert.Equal(line, ConditionOf("opt_1"));
        Assert.Null(UiTesting.Require("opt_2").Find("condition"));
        Assert.Equal(("甲", "林中\n有光"), (popup.title.Text, popup.description.Text));
        // The background grows with the options, so its height is the list's height plus a fixed
        // frame.
        Assert.Equal(popup.options.Node.Rect.Height + PopupEvent.FrameHeight, popup.background.Rect.Height);
    }

    [Fact]
    public void A_spirit_stone_cost_follows_the_stages_price_factor_in_the_line_and_in_the_payment()
    {
        // Set before opening, since the line is built then. 100 x 2.5 = 250, which leaves 50 of
        // the 300 stones after payment.
        PlayerData.CurrBattleData!.price_para = 2.5f;
        ResData.Instance.LingShi = new Angler.Kit.Core.EncodeNumber(300);
        Option("ev_a", "opt_1", 1).cost_res = "lingshi,100";
        Open("ev_a");
        Assert.Equal("（消耗：灵石 x250）", ConditionOf("opt_1"));
        Tap("opt_1");
        Host.RunFrames(1);
        Assert.Equal(50, Stones);
    }

    /// <summary>
    /// The constructor leaves attack at 0, so a need of 10 fails. The tap still reaches the option,
    /// which answers with a toast and opens no result.
    /// </summary>
    [Fact]
    public void An_option_whose_need_is_unmet_refuses_and_stays_open()
    {
        Option("ev_a", "opt_1", 1).limit_attr = "battle_gongji,10";
        var popup = Open("ev_a");
        Tap("opt_1");
        Host.RunFrames(1);
        Assert.Contains(PopupEvent.RefuseToast, Toasts());
        Assert.True(popup.IsAlive);
        Assert.Null(UiTesting.FindActive("btnConfirm"));
    }

    [Fact]
    public void Options_show_in_order_and_a_choice_pays_its_rewards_and_costs_then_shows_its_result()
    {
        // The later option is added first, so the order checked below must come from the order
        // field and not from the row order.
        Option("ev_a", "opt_late", 5, "后");
        var chosen = Option("ev_a", "opt_early", 1, "先", "你得到了\\n好处");
        // Cells list id,amount pairs parted by a bar: here 40 stones and 2 pills.
        chosen.reward_item = "item_ziyuan_lingshi,40|item_pill,2";
        chosen.reward_attr = "battle_gongji,5";
        chosen.cost_item = "item_herb,2";
        chosen.cost_res = "lingshi,100|tili,5";
        PropData.Instance.AddProp(_herb, 2, 0, false);
        ResData.Instance.LingShi = new Angler.Kit.Core.EncodeNumber(200);
        var popup = Open("ev_a");
        Assert.Equal(["opt_early", "opt_late"], popup.options.Node.Children.Select(c => c.Name));

        Tap("opt_early");
        Host.RunFrames(1);

        // 200 - 150 (the cost at the stage's factor 1.5) + 60 (40 at the same factor)
        Assert.Equal(110, Stones);
        // The cost of 5 is taken unscaled from the 100 the player starts with; the price factor
        // applies to spirit stones.
        Assert.Equal(95, ResData.Instance.Vitality.Decode());
        Assert.Equal(5, AttrData.Instance.GetAttr("battle_gongji"));
        Assert.Equal(2, PropData.Instance.GetPropUnitsById(_pill.id));
        Assert.Equal(0, PropData.Instance.GetPropUnitsById(_herb.id));
        // The toast names the scaled amount that was credited, not the 40 in the row.
        Assert.Contains("灵石   x60", ToastsPlain());
        Assert.Contains("攻击   +5", ToastsPlain());
        Assert.False(popup.IsAlive);
        Assert.Equal("你得到了\n好处", Host.TextOf("text"));
    }

    /// <summary>
    /// Rewards that do not fit the bag go to the mailbox. With 20 herbs filling the bag and the
    /// mailbox at its limit the herb has nowhere to go, so the choice must stop before its cost is
    /// taken. The stones would cover that cost (10 x 1.5 = 15 of 100), so the refusal comes from
    /// the lack of room.
    /// </summary>
    [Fact]
    public void Nothing_is_paid_when_the_rewards_would_be_lost_to_a_full_mailbox()
    {
        var option = Option("ev_a", "opt_1", 1);
        option.reward_item = "item_herb,1";
        option.cost_res = "lingshi,10";
        ResData.Instance.LingShi = new Angler.Kit.Core.EncodeNumber(100);
        PropData.Instance.AddProp(_herb, 20, 0, false);
        for (int i = 0; i < EmailData.MaxMails; i++) EmailData.EmailList.Add(new EmailStruct());
        var popup = Open("ev_a");

        Tap("opt_1");
        Host.RunFrames(1);

        Assert.True(popup.IsAlive);
        Assert.Equal(100, Stones);
        Assert.Contains(EmailData.MailboxFullToast, Save.Toasts);
    }

    [Fact]
    public void A_stored_encounter_leaves_the_store_when_its_chain_ends_and_never_for_another_encounters_result()
    {
        Option("ev_a", "opt_next", 1).event_id = "ev_b";
        Option("ev_b", "opt_end", 1);
        var store = EventData.Instance;
        // ev_a is stored twice around ev_b, so the test can tell whether one copy or both are
        // removed, and which one.
        store.AddEvent("ev_a", EventType.Event);
        store.AddEvent("ev_b", EventType.Event);
        store.AddEvent("ev_a", EventType.Event);

        // Opened from the store: the follow-up keeps it stored until its result is confirmed.
        OpenStored("ev_a");
        Tap("opt_next");
        Host.RunFrames(1);
        Assert.Equal(("乙", "后续"), (Host.TextOf("title"), Host.TextOf("description")));
        // Choosing an option with a follow-up swaps the popup's content and leaves the store as it
        // was.
        Assert.Equal(3, store.GetCount());
        Tap("opt_end");
        Host.RunFrames(1);
        Tap("btnConfirm");
        Host.RunFrames(1);
        // The result belonged to ev_b, yet the first ev_a left, since the chain was opened from
        // it. The stored ev_b and the second ev_a remain.
        Assert.Equal(["ev_b", "ev_a"], StoredIds());

        // A caught encounter confirms its result without touching the unplayed stored ones.
        Open("ev_b");
        Tap("opt_end");
        Host.RunFrames(1);
        Tap("btnConfirm");
        Host.RunFrames(1);
        Assert.Equal(["ev_b", "ev_a"], StoredIds());
    }

    /// <summary>
    /// Closing without a choice ends no chain, so nothing is removed.
    /// </summary>
    [Fact]
    public void Leaving_a_stored_encounter_unplayed_keeps_it_stored()
    {
        Option("ev_a", "opt_1", 1);
        EventData.Instance.AddEvent("ev_a", EventType.Event);
        var popup = OpenStored("ev_a");
        popup.Close();
        Host.RunFrames(1);
        Assert.Equal(["ev_a"], StoredIds());
    }

    [Fact]
    public void A_caught_encounter_left_by_a_tap_outside_waits_in_the_store_and_a_played_one_is_not_stored()
    {
        Option("ev_a", "opt_next", 1).event_id = "ev_b";
        Option("ev_a", "opt_end", 2);
        Option("ev_b", "opt_b", 1);

        // Tapped away: the catch is not lost, it waits in the store to be played later.
        GameHooks.Fishing.OpenCaughtEncounter("ev_a");
        Host.RunFrames(1);
        // This point lies outside the popup's panel, so the tap closes the popup without choosing.
        Host.Headless!.Tap(new System.Numerics.Vector2(375, 100));
        Host.RunFrames(1);
        Assert.Null(UiTesting.FindActive("options"));
        Assert.Equal(["ev_a"], StoredIds());

        // Played to its result: nothing is stored.
        EventData.Instance.RemoveEvent("ev_a");
        GameHooks.Fishing.OpenCaughtEncounter("ev_a");
        Host.RunFrames(1);
        Tap("opt_end");
        Host.RunFrames(1);
        Tap("btnConfirm");
        Host.RunFrames(1);
        Assert.Empty(StoredIds());

        // Its follow-up left unplayed waits in the store in its place.
        GameHooks.Fishing.OpenCaughtEncounter("ev_a");
        Host.RunFrames(1);
        Tap("opt_next");
        Host.RunFrames(1);
        Host.Headless.Tap(new System.Numerics.Vector2(375, 100));
        Host.RunFrames(1);
        // The store takes the encounter that was showing when the player left, so ev_b is kept and
        // ev_a, already chosen in, is not.
        Assert.Equal(["ev_b"], StoredIds());

        // One opened from the store stays stored once, as before.
        GameHooks.Fishing.OpenStoredEncounter("ev_b");
        Host.RunFrames(1);
        Host.Headless.Tap(new System.Numerics.Vector2(375, 100));
        Host.RunFrames(1);
        Assert.Equal(["ev_b"], StoredIds());
    }

    [Fact]
    public void An_option_without_follow_up_or_text_still_ends_the_stored_encounter()
    {
        // The option's own desc is empty while result_desc keeps its default. No result popup
        // opens, so the event leaves the store on the choice itself and not on a confirm.
        Option("ev_a", "opt_silent", 1, desc: "").reward_item = "item_pill,1";
        EventData.Instance.AddEvent("ev_a", EventType.Event);
        var popup = OpenStored("ev_a");
        Tap("opt_silent");
        Host.RunFrames(1);
        Assert.False(popup.IsAlive);
        Assert.Empty(StoredIds());
        Assert.Null(UiTesting.FindActive("btnConfirm"));
        Assert.Equal(1, PropData.Instance.GetPropUnitsById(_pill.id));
    }

    /// <summary>
    /// The option's id triggers the guide, not the event's, so an ordinary ev_a serves here.
    /// </summary>
    [Fact]
    public void The_first_encounters_result_finishes_the_realm_guide_and_shows_the_unlock_tip()
    {
        Option("ev_a", PopupEventResult.FirstEncounterOption, 1);
        Open("ev_a");
        Tap(PopupEventResult.FirstEncounterOption);
        Host.RunFrames(1);
        Tap("btnConfirm");
        // More than one frame, because the result closes, the guide finishes and the tip opens and
        // closes in turn.
        Host.RunFrames(3);
        Assert.True(NewbieGuideData.Instance.IsFinishGuide(PopupEventResult.RealmGuide));
        Assert.Null(UiTesting.FindActive("btnConfirm"));
        // Without a hub to fly to, the tip closes itself.
        Assert.DoesNotContain(Manager.canvasNormal.Children, c => c.IsAlive && c.GetComponent<UnlockTips>() is not null);
    }

    /// <summary>
    /// An empty cell gives an empty list and not one blank pair, and a minus sign is kept, so a row
    /// can also take something away.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], new long[0])]
    [InlineData("a,3", new[] { "a" }, new long[] { 3 })]
    [InlineData("a,3|b,-2", new[] { "a", "b" }, new long[] { 3, -2 })]
    public void List_cells_read_as_id_and_amount_pairs(string cell, string[] ids, long[] values)
    {
        var list = PopupEvent.GetEventItemList(cell);
        Assert.Equal(ids, list.Select(e => e.id));
        Assert.Equal(values, list.Select(e => e.value));
    }

    /// <summary>
    /// Reads the saved JSON and not the live list, so these checks also prove that the change was
    /// written to the save. Ids come back in stored order, duplicates included.
    /// </summary>
    static List<string> StoredIds() =>
        System.Text.Json.Nodes.JsonNode.Parse(SaveFixture.Stored(EventData.PrefsKey))!.AsArray().Select(e => e!["id"]!.GetValue<string>()).ToList();
}
