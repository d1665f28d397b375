/*
 * Checks how items move through the 20-cell bag: into cells, on to the mailbox when no cell is
 * free, into immediate use, and out again by use, cost or removal. It also covers the drop lists,
 * wallet and use records that feed or follow those moves. Tests open a SaveFixture, add table rows
 * and items to it, then drive process-wide instances such as PropData.Instance and compare the
 * toasts, mails and counts left behind. Because that state is shared, the class sits in the
 * collection whose tests run one at a time.
 */
using Angler.Kit.Util;

namespace Angler.Tests.Data;

[Collection(DataCollection.Name)]
public class BagTests
{
    /// <summary>
    /// A property rather than a stored field, so each use asks for the current instance even after
    /// a test has made the saves be forgotten.
    /// </summary>
    static PropData Bag => PropData.Instance;

    /// <summary>A bag of 20 cells all holding "stone", with cell 5 emptied.</summary>
    static void FillWithOneHole(SaveFixture f)
    {
        // With stacked 0 each unit needs a cell of its own, which is why 20 units fill the bag.
        // Toasts are off so that tests can compare f.Toasts exactly.
        f.Item("stone", stacked: 0);
        Bag.AddProp("stone", 20, toast: false);
        // The int overload empties a cell by index; the string overload takes an item id and a
        // number of units.
        Bag.RemoveProp(5);
    }

    [Fact]
    public void Units_that_find_the_bag_full_are_mailed_one_by_one_after_the_item_toast()
    {
        using var f = new SaveFixture();
        FillWithOneHole(f);
        f.Item("pearl", stacked: 0);

        // One pearl takes the hole at cell 5 and the other two are mailed. The cost is carried
        // whole into each mail: worth is 30 per unit, not 30 shared out.
        Bag.AddProp("pearl", 3, cost: 30);

        Assert.Equal("pearl", Bag.GetPropByIndex(5).propId);
        Assert.Equal(20, Bag.GetProps().Count);
        Assert.Equal(new[] { "pearl x3", PropData.BagFullMailedToast, PropData.BagFullMailedToast }, f.Toasts);
        Assert.Equal(2, EmailData.EmailList.Count);
        Assert.All(EmailData.EmailList, m => Assert.Equal(("pearl", 1L, 30L), (m.list[0].propId, m.list[0].count, m.list[0].worth)));
        Assert.True(Bag.IsFull(toast: false));
    }

    [Fact]
    public void A_stacked_item_with_a_cell_is_added_even_to_a_full_bag()
    {
        using var f = new SaveFixture();
        f.Item("stone", stacked: 0);
        f.Item("coin", stacked: 1);
        Bag.AddProp("coin", 2);
        // The coin stack holds one cell and 19 stones take the rest, so the bag is full before
        // more coins arrive.
        Bag.AddProp("stone", 19, toast: false);

        Bag.AddProp("coin", 5);

        Assert.Equal(7, Bag.GetPropCountById("coin"));
        Assert.Empty(EmailData.EmailList);
        // The count is read again through Instance after this call, so the 2 + 5 = 7 coins must
        // have outlived it.
        SaveFixture.ForgetSaves();
        Assert.Equal(7, PropData.Instance.GetPropCountById("coin"));
    }

    /// <summary>
    /// A claim is written as id,count with | between items. In the row with 100 mails held, the
    /// coin stack takes the free cell but the gem would become mail 101, so the whole claim is
    /// refused.
    /// </summary>
    [Theory]
    // mails already held, the claim -> whether it can be received
    [InlineData(0, "pearl,3", true)]       // one cell free, two units mailed
    [InlineData(98, "pearl,3", true)]      // 98 + 2 mails = 100
    [InlineData(99, "pearl,3", false)]     // 99 + 2 mails would be 101
    [InlineData(99, "coin,50", true)]      // a new stack takes the one free cell
    [InlineData(99, "coin,5|gem,1", true)] // the stack takes the cell, the gem one mail: 100
    [InlineData(100, "coin,5|gem,1", false)]
    [InlineData(100, "stone_used,9", true)] // used at once: no cell, no mail
    public void A_claim_whose_overflow_would_not_fit_in_the_mailbox_is_refused_before_anything_is_paid(int held, string claim, bool expected)
    {
        using var f = new SaveFixture();
        FillWithOneHole(f);
        f.Item("pearl", stacked: 0);
        f.Item("gem", stacked: 0);
        f.Item("coin", stacked: 1);
        f.Item("stone_used", stacked: 0, useType: (int)PropUseType.Auto);
        // Mails go straight into the list, so exactly the given number is held and no upload or
        // toast comes from the setup.
        for (int i = 0; i < held; i++) EmailData.EmailList.Add(new EmailStruct { title = "旧" });

        Assert.Equal(expected, Bag.CanReceive(claim));

        // An accepted claim must stay silent; a refused one gives a single toast.
        Assert.Equal(expected ? [] : new[] { EmailData.MailboxFullToast }, f.Toasts);
        // CanReceive just answers the question: mails and the 19 filled cells are the same
        // afterwards, whatever the answer.
        Assert.Equal(held, EmailData.EmailList.Count);
        Assert.Equal(19, Bag.GetPropCount());
    }

    [Fact]
    public void With_a_hundred_mails_an_overflowing_unit_is_lost()
    {
        using var f = new SaveFixture();
        FillWithOneHole(f);
        // Closes the hole, so the next unit has no cell to go to.
        Bag.AddProp("stone", 1, toast: false);
        // SetFetched marks the mailbox as fetched. Without it a new mail would wait without an
        // upload, and the zero uploads below would prove nothing.
        EmailData.SetFetched(Enumerable.Range(0, EmailData.MaxMails).Select(i => new EmailStruct { title = "m" + i, sendTime = i }).ToList());
        var uploads = 0;
        // Hooked after SetFetched, so the counter sees just what the overflowing unit causes.
        Hooks.Save.UploadEmails = (_, _) => uploads++;

        Bag.AddProp("stone", 1, toast: false);

        // Both notices appear although the add was made with toast: false, which silences the item
        // toast alone.
        Assert.Equal(new[] { PropData.BagFullMailedToast, EmailData.MailboxFullToast }, f.Toasts);
        Assert.Equal(EmailData.MaxMails, EmailData.EmailList.Count);
        Assert.Equal(0, uploads);
    }

    [Fact]
    public void Auto_use_and_field_items_never_take_a_cell()
    {
        using var f = new SaveFixture();
        f.Config.attribute.Add(new attribute { id = "battle_gongji", name = "攻击" });
        var pill = f.Item("pill", useType: (int)PropUseType.Auto);
        pill.add_attr = "battle_gongji,2";
        f.Item("seed", useType: (int)PropUseType.Farm);
        var events = 0;
        EventManager.AddListener(SaveFixture.NewOwner(), FarmKey.UpdateReward, _ => events++);

        // Three pills are used at once at 2 attack each, giving the 6 checked below, and they
        // still count as three uses in the record.
        Bag.AddProp("pill", 3);
        Bag.AddProp("seed", 2);

        Assert.Equal(0, Bag.GetPropCount());
        Assert.Equal(6f, AttrModuleData.Instance.GetAttr("battle_gongji"));
        Assert.Equal(3, RecordData.Instance.GetUesRecord("pill"));
        Assert.Equal(new[] { "pill x3", "seed x2" }, f.Toasts);
        // Two seeds make two waiting field rewards but raise one event, because the event belongs
        // to the add and not to the unit.
        Assert.Equal((2, "seed", 1), (FarmRewardData.Instance.GetCount(), FarmRewardData.Instance.GetFirst(), events));
    }

    [Fact]
    public void Using_an_item_applies_its_effects_in_order_and_takes_it_from_the_bag()
    {
        using var f = new SaveFixture();
        f.Config.attribute.Add(new attribute { id = "battle_gongji", name = "攻击" });
        f.Config.resource.Add(new resource { id = "lingshi", name = "灵石", base_value = 100 });
        // A chance of 10000 is a certain hit for type 2 rows, and equal minimum and maximum fix
        // the count at 4, so no random source has to be seeded here.
        f.Config.drop.Add(new drop { group_id = "g", type = 2, chance = 10000, item_id = "coin", min_value = 4, max_value = 4 });
        f.Item("coin");
        var elixir = f.Item("elixir", type: (int)PropType.Elixir);
        elixir.add_attr = "battle_gongji,1.5";
        elixir.add_res = "lingshi,50";
        elixir.drop_group = "g";
        Bag.AddProp("elixir", 3, toast: false);

        // Effects scale with the units used: 1.5 x 2 = 3 attack, 50 x 2 = 100 on top of the base
        // 100, and 4 coins x 2 = 8 merged into one toast.
        Bag.UseProp("elixir", 2);

        Assert.Equal(new[] { "攻击 +3", "灵石 +100", "coin x8" }, f.Toasts);
        Assert.Equal(1, Bag.GetPropCountById("elixir"));
        Assert.Equal(8, Bag.GetPropCountById("coin"));
        Assert.Equal(200, ResData.Instance.LingShi.Decode());
        // Both counters rise by the units used, not by one per call.
        Assert.Equal((2L, 2L), (PlayerData.Instance.UseElixirCount, RecordData.Instance.GetUesRecord("elixir")));
    }

    [Fact]
    public void Removing_units_empties_cells_in_bag_order_and_a_sort_closes_the_gaps()
    {
        using var f = new SaveFixture();
        f.Item("shell", stacked: 0, priority: 5);
        f.Item("coin", priority: 1);
        Bag.AddProp("shell", 3, toast: false);
        Bag.AddProp("coin", 3, toast: false);

        // Asking for 5 when 3 are held empties the stack at cell 3, the one after the three
        // shells. The emptied cell must fall back to the default values checked below.
        Bag.RemoveProp("coin", 5);
        var emptied = Bag.GetPropByIndex(3);
        Assert.Equal(("", 999L, 10L, PropType.Other), (emptied.propId, emptied.priority, emptied.cost, emptied.type));

        Bag.RemoveProp("shell", 2);
        Assert.Single(Bag.GetPropsById("shell"));
        // Emptied cells count as free at once, before any sort: one shell is left, so 20 - 1 = 19.
        Assert.Equal(19, Bag.GetFreeCount());

        Bag.AddProp("coin", 1, toast: false);
        Bag.Sort();
        // The lower priority number comes first, coin 1 before shell 5, and the list holds no
        // empty cells after the sort.
        Assert.Equal(new[] { "coin", "shell" }, Bag.GetProps().Select(c => c.propId));
    }

    [Fact]
    public void The_units_of_an_item_are_counted_over_every_cell_that_holds_it()
    {
        using var f = new SaveFixture();
        f.Item("shell", stacked: 0);
        f.Item("coin");
        Bag.AddProp("shell", 3, toast: false);
        Bag.AddProp("coin", 4, toast: false);
        Bag.RemoveProp(1);

        // For an unstacked item GetPropCountById reports the 1 unit of a single cell, while
        // GetPropUnitsById adds up both remaining cells. Code that needs the total held must use
        // the latter.
        Assert.Equal((2L, 1L), (Bag.GetPropUnitsById("shell"), Bag.GetPropCountById("shell")));
        Assert.Equal(4, Bag.GetPropUnitsById("coin"));
        Assert.Equal(0, Bag.GetPropUnitsById("pearl"));
    }

    [Fact]
    public void Arena_tokens_are_spent_only_when_enough_are_held()
    {
        using var f = new SaveFixture();
        f.Item("item_xianwuling");
        Bag.AddProp("item_xianwuling", 3, toast: false);

        // The refused cost must take nothing, or the next call could not still pay 3.
        Assert.False(Bag.CostDouFaLing(4));
        Assert.True(Bag.CostDouFaLing(3));
        Assert.Equal(0, Bag.GetDouFaLing());
    }

    /// <summary>
    /// Type 2 rows are rolled over 1000 calls: chance 0 yields no line, chance 10000 yields one per
    /// call, and both ends of the count range can occur.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2, 0)]
    [InlineData(10000, 2, 2, 1000)]
    [InlineData(10000, 1, 3, 1000)]
    public void Every_row_of_a_chance_group_rolls_on_its_own(long chance, long min, long max, int drops)
    {
        using var f = new SaveFixture();
        f.Config.drop.Add(new drop { group_id = "g", type = 2, chance = chance, item_id = "coin", min_value = min, max_value = max });
        // The random source is static, so it is put back in the finally block; otherwise later
        // tests would draw from this seeded one.
        var previous = QuillUtility.Random;
        QuillUtility.Random = new Random(3);
        try
        {
            var lines = Enumerable.Range(0, 1000).SelectMany(_ => PropData.GetDropList("g")).ToList();
            Assert.Equal(drops, lines.Count);
            Assert.All(lines, l => Assert.InRange(l.count.Decode(), min, max));
            // Skipped for equal bounds, where min + 1 would lie outside the range. For 1 to 3 the
            // draws must show 1, 2 and 3.
            if (drops > 0 && min != max)
                Assert.Equal(new[] { min, min + 1, max }, lines.Select(l => l.count.Decode()).Distinct().Order());
        }
        finally
        {
            QuillUtility.Random = previous;
        }
    }

    [Fact]
    public void A_weighted_group_cuts_a_limited_item_once_its_uses_reach_the_limit()
    {
        using var f = new SaveFixture();
        f.Config.drop.Add(new drop { group_id = "g", type = 1, chance = 100, item_id = "plain", min_value = 1, max_value = 1 });
        f.Config.drop.Add(new drop { group_id = "g", type = 1, chance = 10000, alchemy_limit = 1, item_id = "limited", min_value = 1, max_value = 1 });
        f.Config.drop.Add(new drop { group_id = "g", type = 1, chance = 10000, alchemy_limit = 5, item_id = "locked", min_value = 1, max_value = 1 });
        f.Item("plain");
        // A limit of -1 is already reached with no uses recorded, so the cut applies from the
        // first draw.
        f.Item("limited").use_limit = -1;
        var previous = QuillUtility.Random;
        QuillUtility.Random = new Random(11);
        try
        {
            var drawn = Enumerable.Range(0, 2000).Select(_ => PropData.GetDropList("g").Single().propId).ToList();
            Assert.DoesNotContain("locked", drawn);
            // Uncut, weights of 10000 against 100 would give about 1980 of 2000 draws. Around 1000
            // means the cut brings the row level with the plain one. Single() above also demands
            // exactly one line per type 1 draw.
            Assert.InRange(drawn.Count(id => id == "limited"), 800, 1200);
        }
        finally
        {
            QuillUtility.Random = previous;
        }
    }

    [Fact]
    public void A_group_with_nothing_to_draw_yields_nothing_and_says_so()
    {
        using var f = new SaveFixture();
        f.Config.drop.Add(new drop { group_id = "g", type = 1, chance = 0, item_id = "coin" });

        Assert.Empty(PropData.GetDropList("g"));
        Assert.Empty(PropData.GetDropList("missing"));
        // One log line each for the group whose weights sum to zero and for the unknown group.
        Assert.Equal(2, f.Log.Count);
    }

    [Fact]
    public void The_wallet_starts_from_the_table_and_vitality_never_goes_below_zero()
    {
        using var f = new SaveFixture();
        foreach (var (id, value) in new[] { ("lingshi", 50f), ("tili", 30f), ("shouyuan", 80.9f), ("nianling", 16f) })
            f.Config.resource.Add(new resource { id = id, base_value = value });
        var raised = new List<string>();
        var owner = SaveFixture.NewOwner();
        foreach (var name in new[] { "lingshi", "tili", "shouyuan", "Sunshine" })
            EventManager.AddListener(owner, name, _ => raised.Add(name));
        // First read after the rows are in place, since the starting values come from them. The
        // fraction of 80.9 is dropped, and Sunshine starts at 100 with no row.
        var wallet = ResData.Instance;

        Assert.Equal((50L, 30L, 80L, 16L, 100L), (wallet.LingShi.Decode(), wallet.Vitality.Decode(), wallet.Life.Decode(), wallet.Age, wallet.Sunshine));
        // The setter itself turns -3 into 0 and still raises the event.
        wallet.Vitality = new EncodeNumber(-3);
        wallet.AddRes("nianling", 2);
        // Sunshine stays at 100 and raises no event, so it is absent from the raised names below.
        wallet.AddRes("Sunshine", 5);
        wallet.RemoveRes("lingshi", 20);

        Assert.Equal((0L, 18L, 30L, 100L), (wallet.Vitality.Decode(), wallet.Age, wallet.LingShi.Decode(), wallet.Sunshine));
        Assert.Equal(new[] { "tili", "lingshi" }, raised);
    }

    [Fact]
    public void Use_catch_and_field_records_keep_apart()
    {
        using var f = new SaveFixture();
        var records = RecordData.Instance;

        records.AddUesRecord("item_yu_1", 2);
        records.SetCatchRecord("item_yu_1", 3.5f);
        records.AddUesRecord("item_ziyuan_lingshi", 5);
        records.AddFarmRecord("field_1");
        records.AddFarmRecord("field_1");
        // The unsaved unit comes last, with no later save that could carry it along. After the
        // saves are forgotten the record reads 2, not 3.
        records.AddUesRecord("item_yu_1", 1, save: false);

        SaveFixture.ForgetSaves();
        // The 5 units of item_ziyuan_lingshi leave no use record, and a catch size under the same
        // id as a use count does not disturb it.
        Assert.Equal((2L, 3.5f, 0L), (RecordData.Instance.GetUesRecord("item_yu_1"), RecordData.Instance.GetCatchRecord("item_yu_1"), RecordData.Instance.GetUesRecord("item_ziyuan_lingshi")));
        Assert.True(RecordData.Instance.IsFarmRecord("field_1"));
    }
}
