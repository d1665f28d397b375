/*
 * Runs the recast page: it prices a recast, spends the material, rolls a pending set of attributes
 * and lets the player put that set in place of the current one. RecastData keeps both sets under a
 * RecastType for the item, and the number of recasts done, kept in PlayerData, picks the
 * refine_group tier that sets the price, the open slots and the roll range. OnClickRecast writes
 * only the pending set; OnClickReplaceAttr moves it over the current one and announces the new
 * power. The item comes from IsRod, so Init must have set the type first.
 */
using Angler.Game.Widgets;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Cultivation;

// The recast page: pay a material to roll fresh extra attributes, then keep them or roll again.
public sealed partial class UpgradeProp
{
    public const string RodRecastLock = "鱼竿5阶解锁", ShipRecastLock = "渔船5阶解锁";
    /// <summary>
    /// Stands for a slot the tier already grants but the current set does not fill.
    /// </summary>
    public const string OpenSlot = "------";
    /// <summary>
    /// Bounds both the slot lines listed and the attr_1 to attr_5 columns a recast reads by name.
    /// </summary>
    public const int MaxSlots = 5;
    /// <summary>
    /// Lowest item levels that may recast: a rod at 51 passes and one at 50 gets the toast, while a
    /// ship needs 52.
    /// </summary>
    const int RodRecastFrom = 51, ShipRecastFrom = 52;
    const string Blanks = "   ";

    public Node recastCurrAttr = null!, recastNewAttr = null!;
    public PropCost recastCost = null!;
    public Node goBtnReplace = null!, goRecastTips = null!;

    // The current and the new attributes side by side, each under its title; the price and the buttons along the bottom.
    Node RecastPage() => Page("pageRecast",
        Row(8,
            Column(15,
                Text("txtCurrTitle", "当前属性", Palette.BodySize, Palette.Ink, (290, 50)),
                Panel("currSheet", (296, 400), Palette.TitleBand.WithAlpha(0.55f), Palette.RadiusSmall,
                    recastCurrAttr = Column(6, Line()).Pin(Edge.Top, 0, 16).Node)),
            Column(15,
                Text("txtNewTitle", "洗练属性", Palette.BodySize, Palette.Ink, (290, 50)),
                Panel("newSheet", (296, 400), Palette.TitleBand.WithAlpha(0.55f), Palette.RadiusSmall,
                    recastNewAttr = Column(6, Line()).Pin(Edge.Top, 0, 16).Node,
                    goRecastTips = Text("goRecastTips", "洗练可获得新的属性", Palette.SmallSize, Palette.InkSoft, (260, 120)).Node)))
            .Pin(Edge.Top, 0, 25),
        Column(50,
            recastCost = ItemCost("recastCost", (260, 64)),
            Row(60,
                Button("btnRecast", "洗练", (240, 96)).OnClick(OnClickRecast),
                goBtnReplace = Button("btnReplace", "替换", (240, 96), Palette.Video).OnClick(OnClickReplaceAttr).Node))
            .Pin(Edge.Bottom, 0, 132));

    // The line the two lists copy, out of sight.
    static Label Line() => Text("line", "", Palette.SmallSize + 2, Palette.Ink, (270, 56)).Active(false);

    RecastType CurrType => IsRod ? RecastType.RodCurr : RecastType.ShipCurr;
    RecastType NewType => IsRod ? RecastType.RodNew : RecastType.ShipNew;
    /// <summary>
    /// Matches the type column of refine_group, which differs from the UpgradeType values (there
    /// Ship is 0 and Rod is 1).
    /// </summary>
    int RefineType => IsRod ? 1 : 2;

    /// <summary>
    /// Kept apart for rod and ship, so each item climbs its own tiers.
    /// </summary>
    int RecastCount
    {
        get => IsRod ? PlayerData.Instance.RodRecastCount : PlayerData.Instance.ShipRecastCount;
        set
        {
            if (IsRod) PlayerData.Instance.RodRecastCount = value;
            else PlayerData.Instance.ShipRecastCount = value;
        }
    }

    /// <summary>The tier of the recasts done: the last of the item's tiers, in table order, that they reach. Shows its price.</summary>
    public refine_group? GetRecastGroup()
    {
        long done = RecastCount;
        refine_group? tier = null;
        // The scan goes on after a match: with rows at 0, 10 and 30 times and 12 recasts done, the
        // row of 10 wins. This relies on each type's rows standing in ascending order of times.
        foreach (var row in DataSource.dataConfig.refine_group)
            if (row.type == RefineType && row.times <= done) tier = row;
        if (tier is null)
        {
            KitLog.Error("No recast tier for type " + RefineType.ToString(CultureInfo.InvariantCulture) + " at " + done.ToString(CultureInfo.InvariantCulture) + " recasts");
            recastCost.Node.SetActive(false);
            return null;
        }
        recastCost.Node.SetActive(true);
        var (id, count) = Price(tier);
        recastCost.SetCost(id, count, true);
        recastCost.SetEnable(PropData.Instance.GetPropCountById(id) >= count);
        return tier;
    }

    void ShowRecastPrice() => GetRecastGroup();

    /// <summary>
    /// Only the first id and count pair of expend is charged; with no pair the result is an empty
    /// id and a count of 0.
    /// </summary>
    static (string id, long count) Price(refine_group tier)
    {
        var pairs = ItemIdList.ParseLongs(tier.expend);
        return pairs.Count > 0 ? pairs[0] : ("", 0);
    }

    /// <summary>
    /// Lists filled, open and locked slots in that order. With two attributes in a tier of three
    /// slots, it shows two attribute lines, one dashed line and the unlock lines of slots 4 and 5.
    /// It also refreshes the price, through GetRecastGroup.
    /// </summary>
    public void ShowCurrAttr()
    {
        Clear(recastCurrAttr);
        var list = RecastData.Instance.GetAttr(CurrType);
        foreach (var entry in list) AddLine(recastCurrAttr, AttrLine(entry));
        var tier = GetRecastGroup();
        long slots = tier?.attr_num ?? 0;
        for (long i = list.Count; i < slots; i++) AddLine(recastCurrAttr, OpenSlot);
        for (long s = slots + 1; s <= MaxSlots; s++)
        {
            // The match on attr_num is exact and the first row wins, so the line names the
            // earliest listed tier with s slots; a table that jumps from 2 slots to 4 has no line
            // for slot 3.
            var opens = DataSource.dataConfig.refine_group.Find(r => r.type == RefineType && r.attr_num == s);
            if (opens is null)
            {
                KitLog.Error("No recast tier of type " + RefineType.ToString(CultureInfo.InvariantCulture) + " opens " + s.ToString(CultureInfo.InvariantCulture) + " slots");
                continue;
            }
            AddLine(recastCurrAttr, "洗练" + opens.times.ToString(CultureInfo.InvariantCulture) + "次解锁");
        }
    }

    /// <summary>
    /// Whether a pending set exists decides the page: an empty one shows the hint, a filled one
    /// shows the replace button.
    /// </summary>
    public void ShowNewAttr()
    {
        Clear(recastNewAttr);
        var list = RecastData.Instance.GetAttr(NewType);
        bool pending = list.Count > 0;
        goRecastTips.SetActive(!pending);
        goBtnReplace.SetActive(pending);
        foreach (var entry in list) AddLine(recastNewAttr, AttrLine(entry));
    }

    static string AttrLine(AttrValue entry)
    {
        var attr = AttrData.GetAttrData(entry.id);
        return (attr?.name ?? entry.id) + Blanks + AttrData.FormatAttrValue(entry.value, attr?.value_type ?? 0);
    }

    // Every line but the template goes at once, so the new lines are the only ones from now on.
    static void Clear(Node container)
    {
        // Counts down so that a removal does not shift the children still to be visited.
        for (int i = container.Children.Count - 1; i >= 1; i--) Node.DestroyImmediate(container.Children[i]);
    }

    static void AddLine(Node container, string text)
    {
        var line = Node.Instantiate(container.Children[0], container);
        line.Name = "line";
        // The copy is made from a hidden template, so it has to be switched on.
        line.SetActive(true);
        line.GetComponent<Label>()!.Text = text;
    }

    public void OnClickRecast()
    {
        if (IsRod && PlayerData.Instance.RodLevel < RodRecastFrom)
        {
            Toast.ShowToast(RodRecastLock);
            return;
        }
        if (!IsRod && PlayerData.Instance.ShipLevel < ShipRecastFrom)
        {
            Toast.ShowToast(ShipRecastLock);
            return;
        }
        var tier = GetRecastGroup();
        if (tier is null) return;
        var (id, count) = Price(tier);
        var bag = PropData.Instance;
        // The bag itself decides, so a material the level-up just spent cannot pay part of this.
        if (bag.GetPropCountById(id) < count)
        {
            Toast.ShowToast(ShortToast);
            return;
        }
        // The price comes from the tier before this recast is counted: with tiers at 0 and 10
        // times, the tenth recast pays the first tier's price and rolls with the second.
        bag.RemoveProp(id, count, true);
        RecastCount += 1;
        TaskData.Instance.UpdateTask(IsRod ? "yugan_xilian_cishu" : "yuchuan_xilian_cishu", 1, true);
        // The recast that reaches a tier already rolls with it; the widget now shows the next price.
        tier = GetRecastGroup() ?? tier;
        var rolled = new List<AttrValue>();
        for (int p = 1; p <= MaxSlots; p++)
        {
            // An empty column means the tier rolls nothing for that slot. Slots draw
            // independently, so two that name the same group can give the same attribute.
            string group = QuillUtility.GetFieldValue(tier, "attr_" + p.ToString(CultureInfo.InvariantCulture), "");
            if (group.Length == 0) continue;
            var candidates = DataSource.dataConfig.refine_list.FindAll(r => r.attr_group == group);
            if (candidates.Count == 0)
            {
                KitLog.Error("The recast group " + group + " has no rows");
                continue;
            }
            var pick = RandomRecastAttr(candidates);
            // The id is looked up in the whole table, not just the group, so refine_list ids have
            // to be unique for the drawn row to come back.
            var row = DataSource.dataConfig.refine_list.Find(r => r.id == pick)!;
            var (attrId, baseValue) = ItemIdList.ParseFloats(row.attr)[0];
            // The tier scales the row's base value: a base of 100 with an interval of 0.8 to 1.2
            // lands between 80 and 120.
            rolled.Add(new AttrValue { id = attrId, value = baseValue * Between(tier.interval_down, tier.interval_up) });
        }
        RecastData.Instance.SetAttr(NewType, rolled);
        ShowCurrAttr();
        ShowNewAttr();
        // The material spent may also be one of the counters or a level-up cost, so both are
        // redrawn.
        ShowProp();
        ShowCosts();
    }

    /// <summary>One row id, drawn by the rows' weights.</summary>
    public static string RandomRecastAttr(List<refine_list> rows)
    {
        var weights = rows.ConvertAll(r => new RandomWeight(r.id, (int)r.chance));
        return weights[QuillUtility.RandomWeight(weights)].id;
    }

    // Uniform over the closed interval: both bounds can come out.
    static float Between(float low, float high)
    {
        // A float holds each whole number up to 2^24 exactly. Next excludes its upper bound, so
        // Steps + 1 lets the fraction reach 1; a draw of 8388608 gives 0.5, the middle of the
        // interval.
        const int Steps = 1 << 24;
        return low + (high - low) * (QuillUtility.Random.Next(0, Steps + 1) / (float)Steps);
    }

    public void OnClickReplaceAttr()
    {
        var recast = RecastData.Instance;
        var pending = recast.GetAttr(NewType);
        if (pending.Count == 0) return;
        var player = PlayerData.Instance;
        // Power is read before the swap and again after it, so the difference shown is what the
        // new set brings.
        long before = player.GetXiuWei();
        recast.SetAttr(CurrType, pending);
        // Emptying the pending set makes ShowNewAttr hide the replace button, and makes a repeated
        // click return early.
        recast.RemoveAttr(NewType);
        long after = player.GetXiuWei();
        RiseTips.Create(before, after);
        EventManager.TriggerEvent(UpgradeKey.UpgradeProp, after);
        ShowCurrAttr();
        ShowNewAttr();
    }
}
