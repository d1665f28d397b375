using System.Text;
using Angler.Game.Fishing;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Bag;

/// <summary>One id and amount of an option's list cell.</summary>
public sealed class EventItem
{
    public string id = "";
    public long value;
}

/// <summary>
/// An encounter: its title, its story and its options. An option may need attribute totals, cost items or
/// resources, pays attributes and items, and leads to a follow-up encounter or to a result text.
/// </summary>
public sealed class PopupEvent : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabEvent";
    public const string RefuseToast = "不满足条件";
    public const string SpiritStones = "item_ziyuan_lingshi";
    const float Width = 660, OptionWidth = 580, StoryHeight = 200, BandGap = 16, StoryGap = 18, BottomMargin = 40;
    /// <summary>The room above and below the options: title band, story and margins.</summary>
    public const float FrameHeight = TitleBandInset + TitleBandHeight + BandGap + StoryHeight + StoryGap + BottomMargin;

    public Image background = null!;
    public Label title = null!, description = null!;
    public VerticalLayoutGroup options = null!;
    public string _id = "";
    /// <summary>Caught just now and not yet stored: left without a choice, it goes into the store.</summary>
    public bool keepIfLeft;
    /// <summary>The stored encounter this popup plays, itself or the one it follows from; empty when none.</summary>
    public string storedId = "";
    bool _chosen, _known;

    protected override Node Build()
    {
        isTouchClose = true;
        // A column from the top: the title band, the story and the options; the panel is as tall as they are.
        return (background = Panel("rectBackground", (Width, 700), Palette.Paper, Palette.RadiusLarge))
            .Add((VerticalLayoutGroup column) =>
            {
                column.ChildAlignment = Alignment.UpperCenter;
                column.Spacing = BandGap;
                column.Padding = new Padding(0, 0, TitleBandInset, BottomMargin);
            })
            .Add((ContentSizeFitter fitter) => fitter.VerticalFit = FitMode.PreferredSize)
            .Children(
                Panel("titleBand", (Width - 24, TitleBandHeight), Palette.TitleBand, Palette.RadiusMedium).Children(
                    title = Text("title", "", Palette.TitleSize, Palette.Ink, (Width - 40, TitleBandHeight))),
                Column(StoryGap,
                    description = Text("description", "", Palette.BodySize, Palette.InkSoft, (Width - 80, StoryHeight))
                        .With(l => l.VerticalAlignment = VerticalAlign.Middle),
                    options = Column(16).Named("options"))).Node;
    }

    /// <summary>Opens an encounter under the normal canvas.</summary>
    public static PopupEvent Create(string id) => GUIManager.Instance.Open<PopupEvent>(popup => popup.Initialize(id));

    /// <summary>Opens an encounter waiting in the store; its result takes it out.</summary>
    public static PopupEvent CreateStored(string id)
    {
        var popup = Create(id);
        popup.storedId = id;
        return popup;
    }

    /// <summary>Opens an encounter just caught, which a tap outside must not throw away.</summary>
    public static PopupEvent CreateCaught(string id)
    {
        var popup = Create(id);
        popup.keepIfLeft = true;
        return popup;
    }

    // The button of one option: its text, and under it the condition line when it has one.
    static ButtonExt Option(string name, bool withCondition) =>
        Button(name, "", (OptionWidth, withCondition ? 124 : 88), Palette.TitleBand).Children(
            Text("text", "", Palette.ButtonSize, Palette.Ink, (OptionWidth - 20, 48)).Pin(withCondition ? Edge.Top : Edge.Centre, 0, withCondition ? 14 : 0),
            withCondition ? Text("condition", "", Palette.SmallSize - 2, Palette.InkSoft, (OptionWidth - 20, 44)).Pin(Edge.Bottom, 0, 12) : null);

    public void Initialize(string id)
    {
        _id = id;
        var row = DataSource.dataConfig.special_event.Find(e => e.id == id);
        if (row is null)
        {
            ContentErrors.ReportOnce("special_event has no row " + id);
            Close();
            return;
        }
        _known = true;
        title.Text = row.name;
        description.Text = LineBreaks(row.desc);

        // Equal orders keep their table order, which no one relies on.
        var rows = DataSource.dataConfig.special_event_option.FindAll(o => o.group_id == row.option_group);
        rows = rows.OrderBy(o => o.order).ToList();

        foreach (var child in options.Node.Children.ToArray()) Node.DestroyImmediate(child);
        foreach (var option in rows)
        {
            var lists = BuildOption(option, out bool isCould, out string line);
            var button = Option(option.id, line.Length > 0).Under(options);
            button.Node.Find("text")!.GetComponent<Label>()!.Text = option.desc;
            if (line.Length > 0) button.Node.Find("condition")!.GetComponent<Label>()!.Text = line;
            var chosen = option;
            button.OnClick(() => OnClickOption(chosen, isCould, lists.attr, lists.prop, lists.costProp, lists.costRes));
        }
    }

    /// <summary>The story's two-character line breaks as real ones.</summary>
    public static string LineBreaks(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>The pairs of a list cell, each amount a 32-bit number; an empty cell is an empty list.</summary>
    public static List<EventItem> GetEventItemList(string content)
    {
        var list = new List<EventItem>();
        if (string.IsNullOrEmpty(content)) return list;
        foreach (var pair in content.Split('|'))
        {
            int comma = pair.IndexOf(',');
            if (comma < 0 || !int.TryParse(pair.AsSpan(comma + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                ContentErrors.ReportOnce("An encounter list cell has a pair without a number: " + content);
                continue;
            }
            list.Add(new EventItem { id = pair[..comma], value = n });
        }
        return list;
    }

    /// <summary>What an option needs, costs and pays, and its condition line: requirements, item costs, resource costs.</summary>
    public static (List<EventItem> attr, List<EventItem> prop, List<EventItem> costProp, List<EventItem> costRes) BuildOption(
        special_event_option option, out bool isCould, out string line)
    {
        isCould = true;
        var text = new StringBuilder();
        var costProp = new List<EventItem>();
        var costRes = new List<EventItem>();

        if (option.limit_attr.Length > 0)
        {
            text.Append("需要：");
            foreach (var need in GetEventItemList(option.limit_attr))
            {
                var name = AttrData.GetAttrData(need.id)?.name ?? need.id;
                bool met = AttrModuleData.Instance.GetAttr(need.id) >= need.value;
                if (!met) isCould = false;
                text.Append(name).Append(Marked(Number(need.value), met)).Append('、');
            }
            ReplaceLastPause(text, "；");
        }
        if (option.cost_item.Length > 0)
        {
            text.Append("消耗：");
            foreach (var cost in GetEventItemList(option.cost_item))
            {
                var name = PropData.GetPropData(cost.id)?.name ?? cost.id;
                // Costs of several units are met by the units of every cell, as they are paid.
                bool met = PropData.Instance.GetPropUnitsById(cost.id) >= cost.value;
                if (!met) isCould = false;
                text.Append(name).Append(' ').Append(Marked("x" + Number(cost.value), met)).Append('、');
                costProp.Add(cost);
            }
            ReplaceLastPause(text, "");
        }
        if (option.cost_res.Length > 0)
        {
            text.Append("消耗：");
            foreach (var (id, amount) in ItemIdList.ParseLongs(option.cost_res))
            {
                long n = id == ResData.LingShiId ? (int)MathF.Floor(PricePara * amount) : amount;
                var name = ResData.GetResData(id)?.name ?? id;
                bool met = Held(id) >= n;
                if (!met) isCould = false;
                text.Append(name).Append(' ').Append(Marked("x" + Number(n), met)).Append('、');
                costRes.Add(new EventItem { id = id, value = n });
            }
            ReplaceLastPause(text, "");
        }
        line = text.Length > 0 ? "（" + text + "）" : "";
        return (GetEventItemList(option.reward_attr), GetEventItemList(option.reward_item), costProp, costRes);
    }

    static float PricePara => PlayerData.CurrBattleData?.price_para ?? 1;

    static long Held(string resId)
    {
        var res = ResData.Instance;
        return resId switch
        {
            ResData.LingShiId => res.LingShi.Decode(),
            ResData.VitalityId => res.Vitality.Decode(),
            ResData.LifeId => res.Life.Decode(),
            _ => 0,
        };
    }

    static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    static string Marked(string text, bool met) => met ? text : "<color=red>" + text + "</color>";

    static void ReplaceLastPause(StringBuilder text, string with)
    {
        if (text.Length > 0 && text[^1] == '、') text.Remove(text.Length - 1, 1).Append(with);
    }

    public void OnClickOption(special_event_option option, bool isCould, List<EventItem> attr, List<EventItem> prop,
        List<EventItem> costProp, List<EventItem> costRes)
    {
        if (_chosen || IsClosed) return;
        if (!isCould)
        {
            Toast.ShowToast(RefuseToast);
            return;
        }
        // Nothing is paid when the rewards would be lost to a full mailbox.
        var bag = PropData.Instance;
        if (!bag.CanReceive(prop.Where(p => p.id != SpiritStones).Select(p => (p.id, p.value)))) return;
        _chosen = true;

        foreach (var item in attr)
        {
            AttrData.Instance.AddAttr(item.id, item.value);
            var row = AttrData.GetAttrData(item.id);
            Toast.ShowAttr(row?.name ?? item.id, item.value, (int)(row?.value_type ?? 0));
        }
        using (bag.Changes())
        {
            foreach (var item in prop)
            {
                if (item.id == SpiritStones)
                {
                    long stones = (int)MathF.Floor(PricePara * item.value);
                    var res = ResData.Instance;
                    res.LingShi = res.LingShi + stones;
                    if (PropData.GetPropData(SpiritStones) is { } stoneRow) Toast.ShowProp(stoneRow, stones);
                }
                else bag.AddProp(item.id, item.value, 0, true);
            }
            foreach (var item in costProp) bag.RemoveProp(item.id, item.value);
        }
        foreach (var item in costRes) ResData.Instance.RemoveRes(item.id, item.value);

        if (option.event_id.Length > 0)
        {
            var next = Create(option.event_id);
            (next.keepIfLeft, next.storedId) = (keepIfLeft, storedId);
        }
        else if (option.desc.Length > 0) PopupEventResult.Create(option.id, option.result_desc, storedId);
        // No follow-up and no result: the encounter is over all the same, so a stored one cannot be played again.
        else PopupEventResult.FinishStoredEvent(storedId);
        Close();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Left without a choice: a stored encounter stays stored.
        if (_chosen) return;
        // One caught just now was stored nowhere: it waits in the store like an encounter of auto fishing.
        if (keepIfLeft && _known)
        {
            EventData.Instance.AddEvent(_id, EventType.Event);
            FishEvent.Instance?.UpdateEventTips();
        }
    }
}

/// <summary>An encounter's result text; confirming it ends the encounter.</summary>
public sealed class PopupEventResult : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabEventResult";
    /// <summary>The option of the first encounter, whose result opens the realm level-up.</summary>
    public const string FirstEncounterOption = "fishing_times_event_1_6_1";
    public const string RealmGuide = "xiulian_1";
    const float Width = 620;

    public Label text = null!;
    public string _id = "";
    string _storedId = "";
    bool _confirmed;

    protected override Node Build() =>
        Panel("rectBackground", (Width, 520), Palette.Paper, Palette.RadiusLarge).Children(
            Panel("titleBand", (Width - 24, TitleBandHeight), Palette.TitleBand, Palette.RadiusMedium).Pin(Edge.Top, 0, 12).Children(
                Text("textTitle", "奇遇结果", Palette.TitleSize, Palette.Ink, (Width - 40, TitleBandHeight))),
            text = Text("text", "", Palette.BodySize, Palette.InkSoft, (Width - 80, 250)).Pin(Edge.Top, 0, 125)
                .With(l => l.VerticalAlignment = VerticalAlign.Middle),
            Button("btnConfirm", "确定", (240, 84)).Pin(Edge.Bottom, 0, 28).OnClick(OnClickConfirm)).Node;

    /// <summary>Opens an option's result; confirming it takes the stored encounter <paramref name="storedId"/> (if any) out of the store.</summary>
    public static PopupEventResult Create(string id, string content, string storedId = "") =>
        GUIManager.Instance.Open<PopupEventResult>(popup => popup.Initialize(id, content, storedId));

    public void Initialize(string id, string content, string storedId = "")
    {
        _id = id;
        _storedId = storedId;
        text.Text = PopupEvent.LineBreaks(content);
    }

    public void OnClickConfirm()
    {
        if (_confirmed || IsClosed) return;
        _confirmed = true;
        FinishStoredEvent(_storedId);
        if (_id != FirstEncounterOption)
        {
            Close();
            return;
        }
        Close();
        NewbieGuideData.Instance.FinishGuide(RealmGuide);
        GUIManager.Instance.Open<UnlockTips>(tips => tips.Initialize(0));
    }

    /// <summary>Takes a played stored encounter out of the store and refreshes the stored-encounter button.</summary>
    public static void FinishStoredEvent(string id)
    {
        if (id.Length > 0 && EventData.Instance.RemoveEvent(id)) FishEvent.Instance?.UpdateEventTips();
    }
}
