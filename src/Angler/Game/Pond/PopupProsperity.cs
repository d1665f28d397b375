using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Pond;

/// <summary>Every prosperity level with the prosperity it needs and its bonuses; the current one marked, the later ones covered.</summary>
public sealed class PopupProsperity : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabPopupProsperity";
    public const float Width = 660, Height = 1200, Spacing = 14, ListTop = 10;

    public ProsperityItem prefabProsperityItem = null!;
    public ScrollView layoutAttr = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("繁荣等级", (Width, Height), Close,
            layoutAttr = Scroll("layoutAttr", (Width - 40, Height - 140), spacing: Spacing, padding: new Padding(0, 0, ListTop, 10)).Pin(Edge.Bottom, 0, 20),
            prefabProsperityItem = ProsperityItem.Create().Active(false)).Node;
    }

    protected override void Start()
    {
        int level = PondData.Instance.GetProsperity().level;
        var content = layoutAttr.Content!.Node;
        foreach (var row in DataSource.dataConfig.pond_prosperity)
        {
            var item = Node.Instantiate(prefabProsperityItem.Node, content);
            item.SetActive(true);
            item.Name = "prosperity" + row.level.ToString(CultureInfo.InvariantCulture);
            item.GetComponent<ProsperityItem>()!.Init(level, row);
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(layoutAttr.Content!);
        // The current level at the top of the list.
        float y = (Spacing + ProsperityItem.Height) * (level - 1) + ListTop - Spacing;
        layoutAttr.ContentOffset = new Vector2(0, Math.Max(0, y));
    }

    public List<ProsperityItem> Items() => layoutAttr.Content!.Node.Children.Select(c => c.GetComponent<ProsperityItem>()!).ToList();
}

/// <summary>One prosperity level: its name and the prosperity it needs, and its bonuses (two as percentages, then idle minutes).</summary>
public sealed class ProsperityItem : Component
{
    public const float Width = 620, Height = 183;
    public static readonly Color PassedGrey = new(0.420f, 0.420f, 0.408f);
    const float TextLeft = 30;

    public Label txtLevel = null!;
    /// <summary>The current level's mark (an image, so that a copied item keeps its own).</summary>
    public Image rtIcon = null!;
    public List<Label> listTxtAttr = new();
    public Node goMask = null!;
    readonly List<Label> _captions = new();

    public static ProsperityItem Create()
    {
        var item = Panel("prosperityItem", (Width, Height), Palette.TitleBand, Palette.RadiusMedium).AddComponent<ProsperityItem>();
        item.Children(
            // The current level's mark stands just after the level's text.
            Row(30,
                item.txtLevel = Text("txtLevel", "", Palette.BodySize, Color.Black),
                Panel("rtIcon", (90, 40), Palette.Confirm, 20,
                    Text("txtCurrent", "当前", Palette.SmallSize - 4, Palette.ButtonText, (90, 40))).Active(false).With(i => item.rtIcon = i))
                .Pin(Edge.Left, TextLeft, 48),
            Row(24, Slot(item, 0), Slot(item, 1), Slot(item, 2)).Pin(Edge.Left, TextLeft, -30),
            item.goMask = Panel("goMask", (Width, Height), new Color(0, 0, 0, 0.35f), Palette.RadiusMedium).NoRaycast().Active(false).Node);
        return item;
    }

    // One bonus: the attribute's name over its value.
    static Node Slot(ProsperityItem item, int index)
    {
        Label caption, value;
        var slot = Column(4,
            caption = Text("txtCaption" + index.ToString(CultureInfo.InvariantCulture), "", Palette.SmallSize - 4, Palette.InkSoft, (170, 34)),
            value = Text("txtAttr" + index.ToString(CultureInfo.InvariantCulture), "", Palette.BodySize, Color.Black, (170, 44))).Node;
        item._captions.Add(caption);
        item.listTxtAttr.Add(value);
        return slot;
    }

    /// <summary>Shows a level's row against the current level: the current one marked, later ones covered, earlier ones greyed.</summary>
    public void Init(int level, pond_prosperity data)
    {
        txtLevel.Text = "繁荣等级" + data.level.ToString(CultureInfo.InvariantCulture) +
                        " <size=24>要求繁荣度: " + data.exp.ToString(CultureInfo.InvariantCulture) + "</size>";
        var pairs = ItemIdList.ParseFloats(data.attr);
        for (int i = 0; i < listTxtAttr.Count; i++)
        {
            if (i >= pairs.Count)
            {
                ContentErrors.ReportOnce("pond_prosperity level " + data.level.ToString(CultureInfo.InvariantCulture) + " has no bonus for slot " + i.ToString(CultureInfo.InvariantCulture));
                listTxtAttr[i].Text = "";
                _captions[i].Text = "";
                continue;
            }
            var (id, value) = pairs[i];
            _captions[i].Text = AttrData.GetAttrData(id)?.name ?? id;
            listTxtAttr[i].Text = i < 2
                ? "+" + StringUtility.FormatPercent(value)
                : "+" + value.ToString(CultureInfo.InvariantCulture) + "分钟";
        }
        bool current = data.level == level, later = data.level > level;
        rtIcon.Node.SetActive(current);
        goMask.SetActive(later);
        var colour = data.level < level ? PassedGrey : Color.Black;
        txtLevel.Color = colour;
        foreach (var text in listTxtAttr) text.Color = colour;
    }
}
