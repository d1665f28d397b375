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
    public GridView gridView = null!;
    int _level;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("繁荣等级", (Width, Height), Close,
            gridView = CellList("layoutAttr", (Width - 40, Height - 140), prefabProsperityItem = ProsperityItem.Create(), Fill,
                new Padding(0, 0, ListTop, 10), (0, Spacing)).Pin(Edge.Bottom, 0, 20)
                .With(list => layoutAttr = list.GetComponent<ScrollView>()!)).Node;
    }

    protected override void Start()
    {
        _level = PondData.Instance.GetProsperity().level;
        gridView.UpdateCount(DataSource.dataConfig.pond_prosperity.Count);
        // The current level at the top of the list.
        gridView.ScrollToIndex(_level - 1);
    }

    void Fill(int index, ProsperityItem item)
    {
        var row = DataSource.dataConfig.pond_prosperity[index];
        item.Node.Name = "prosperity" + row.level.ToString(CultureInfo.InvariantCulture);
        item.Init(_level, row);
    }

    /// <summary>The rows the list shows, from the top.</summary>
    public List<ProsperityItem> Items() => gridView.Items.Where(c => c.Node.ActiveSelf).OrderByDescending(c => c.AnchoredPosition.Y)
        .Select(c => c.Node.GetComponent<ProsperityItem>()!).ToList();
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
