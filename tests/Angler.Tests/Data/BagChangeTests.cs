/*
 * Counts how often the bag raises its change event, and when. Fixture fills a bag, a listener is
 * added only after that set-up, and then an operation runs and the count is compared. Most cases
 * sit in the Operations table and go through one theory; the remaining tests cover token spending,
 * nested change scopes and the order against the relic event. A listener must see the finished
 * operation, so several of them read the bag at the moment they are called.
 */
using Angler.Game.Bag;

namespace Angler.Tests.Data;

/// <summary>The bag's change, "EventUpdateProp", as its save data raises it: once an operation, none when nothing changed.</summary>
[Collection(DataCollection.Name)]
public class BagChangeTests
{
    /// <summary>
    /// Looked up on each use, so the operations in the static table work on the bag of the fixture
    /// that is current when they run, not on one from when the table was built.
    /// </summary>
    static PropData Bag => PropData.Instance;

    /// <summary>A bag holding three shells (one a cell), a stack of five coins, an elixir and an appraised relic, with a hole at cell 1.</summary>
    static SaveFixture Fixture()
    {
        var f = new SaveFixture();
        // Both drops have the same chance and type, and a single elixir is expected to give 2
        // coins and 2 shells. That makes its use a change to several cells that must still be
        // heard once.
        f.Config.drop.Add(new drop { group_id = "g", type = 2, chance = 10000, item_id = "coin", min_value = 2, max_value = 2 });
        f.Config.drop.Add(new drop { group_id = "g", type = 2, chance = 10000, item_id = "shell", min_value = 2, max_value = 2 });
        f.Config.relic.Add(new relic { id = "r_sword", relic_id = "item_sword", included_type = "weapon" });
        // Unstacked, so 3 shells take three cells, 0 to 2, and the coins come after them.
        f.Item("shell", type: (int)PropType.Fish, stacked: 0, priority: 5);
        f.Item("coin", priority: 1);
        f.Item("seed", useType: (int)PropUseType.Farm);
        f.Item("item_sword", type: (int)PropType.Relic, stacked: 0);
        f.Item("elixir", type: (int)PropType.Elixir).drop_group = "g";
        Bag.AddProp("shell", 3, toast: false);
        Bag.AddProp("coin", 5, toast: false);
        Bag.AddProp("elixir", 1, toast: false);
        Bag.CreateProp(PropData.GetPropData("item_sword")!, 1, 10, "r_sword", "", 0.5f);
        // Empties the middle shell cell without closing the gap, which leaves two shells and gives
        // the table an emptied cell to remove again.
        Bag.RemoveProp(1);
        return f;
    }

    // What is done first, unheard, how many changes the operation raises, and the operation.
    static readonly Dictionary<string, (Action? Before, int Raised, Action Operation)> Operations = new()
    {
        ["add a new item"] = (null, 1, () => Bag.AddProp("item_sword", 1, toast: false)),
        ["add onto a stack"] = (null, 1, () => Bag.AddProp("coin", 2, toast: false)),
        ["add several unstacked units"] = (null, 1, () => Bag.AddProp("shell", 4, toast: false)),
        ["add a list"] = (null, 1, () => Bag.AddPropList("coin,2|shell,3", 2)),
        ["use an item whose drop adds two items"] = (null, 1, () => Bag.UseProp("elixir")),
        ["remove by index"] = (null, 1, () => Bag.RemoveProp(0)),
        ["remove by id over several cells"] = (null, 1, () => Bag.RemoveProp("shell", 2)),
        ["remove from a cell"] = (null, 1, () => Bag.RemoveProp(Bag.GetPropById("coin")!, 2)),
        ["sort"] = (null, 1, () => Bag.Sort()),
        ["expand the bag"] = (null, 1, () => PlayerData.Instance.BagUnlockCount = PlayerData.Instance.BagUnlockCount + 2),
        ["enshrine a relic"] = (null, 1, () => RelicData.Instance.EquipRelic("weapon", Bag.GetPropById("item_sword")!)),
        ["write a cell in place"] = (() => Bag.GetPropById("item_sword")!.ratio = 0.65f, 1, () => Bag.SaveChanged()),
        ["sell many cells"] = (null, 1, SellTheFish),
        ["add none"] = (null, 0, () => Bag.AddProp("coin", 0)),
        ["add a field item"] = (null, 0, () => Bag.AddProp("seed", 3, toast: false)),
        ["remove an item the bag lacks"] = (null, 0, () => Bag.RemoveProp("pearl", 1)),
        ["remove an emptied cell"] = (null, 0, () => Bag.RemoveProp(1)),
        ["sort a sorted bag"] = (() => Bag.Sort(), 0, () => Bag.Sort()),
        ["save unchanged"] = (null, 0, () => Bag.Save()),
    };

    static void SellTheFish()
    {
        var plan = SaleRules.Plan(Bag, new SaleChoice(true, false, false, false, false), []);
        // Two of the three shells are left after the fixture emptied one cell. Checking the plan
        // first makes sure the single event really stands for more than one sold cell.
        Assert.Equal(2, plan.Cells.Count);
        SaleRules.Apply(plan, Bag);
    }

    /// <summary>
    /// Only the names are handed to xUnit, since delegates can't be serialized as test data; the
    /// test looks its case up by name.
    /// </summary>
    public static TheoryData<string> OperationNames => new(Operations.Keys);

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void An_operation_raises_the_bags_change_once_when_it_changed_the_bag_and_never_when_not(string name)
    {
        using var f = Fixture();
        var (before, raised, operation) = Operations[name];
        // Runs before the listener is added, so events raised by the preparation are not counted.
        before?.Invoke();
        int heard = 0;
        EventManager.AddListener(SaveFixture.NewOwner(), PropData.ChangedEvent, _ => heard++);

        operation();

        Assert.Equal(raised, heard);
    }

    [Fact]
    public void Spending_arena_tokens_raises_once_and_a_refused_spend_not_at_all()
    {
        using var f = Fixture();
        f.Item("item_xianwuling");
        Bag.AddProp("item_xianwuling", 2, toast: false);
        int heard = 0;
        EventManager.AddListener(SaveFixture.NewOwner(), PropData.ChangedEvent, _ => heard++);

        Assert.True(Bag.CostDouFaLing(2));
        // The first spend used both tokens, so this one is refused, changes nothing and must not
        // raise the event.
        Assert.False(Bag.CostDouFaLing(1));

        Assert.Equal(1, heard);
    }

    [Fact]
    public void Nested_scopes_raise_once_at_the_outermost_end_after_the_whole_operation()
    {
        using var f = Fixture();
        var heard = new List<long>();
        // Records the coin count at the time of the event, which shows both how often it was
        // raised and whether the operation had finished.
        EventManager.AddListener(SaveFixture.NewOwner(), PropData.ChangedEvent, _ => heard.Add(Bag.GetPropCountById("coin")));

        using (Bag.Changes())
        {
            using (Bag.Changes())
                Bag.AddProp("coin", 1, toast: false);
            Assert.Empty(heard);
            Bag.AddPropList("coin,2");
            Bag.RemoveProp("coin", 4);
            Assert.Empty(heard);
        }
        // One event for all three steps: 5 + 1 + 2 - 4 = 4 coins. A count of 6 or 8 here would
        // mean an inner step was heard too early.
        Assert.Equal([4L], heard);

        // A scope in which nothing changed raises nothing, and the next change raises at once.
        using (Bag.Changes())
            Bag.RemoveProp("pearl", 1);
        Bag.AddProp("coin", 1, toast: false);
        Assert.Equal([4L, 5L], heard);
    }

    [Fact]
    public void Enshrining_raises_the_bags_change_after_the_relics_with_the_cell_emptied()
    {
        using var f = Fixture();
        // The cell is fetched beforehand because the bag can't find the sword by id once it is
        // enshrined; the listener then asks this same cell whether it is empty.
        var cell = Bag.GetPropById("item_sword")!;
        var heard = new List<string>();
        var owner = SaveFixture.NewOwner();
        EventManager.AddListener(owner, PropData.ChangedEvent, _ => heard.Add("prop " + cell.IsEmpty()));
        EventManager.AddListener(owner, RelicData.UpdateRelicEvent, _ => heard.Add("relic"));

        RelicData.Instance.EquipRelic("weapon", cell);

        Assert.Equal(["relic", "prop True"], heard);
    }
}
