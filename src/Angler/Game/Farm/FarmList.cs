/*
 * Shows the family of one farm element in a popup and, on a tap, the details of a single member.
 * FarmList.Init takes a config row and fills two grids with FarmListItem cells: the rows sharing
 * its type, then the elements listed as sources for that type. Each cell keeps its own row, and
 * tapping an active one opens FarmItemTips, which is filled from that row. Build has to run before
 * Init in all three classes, because Init writes to the labels, images and grids that Build
 * creates.
 */
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Farm;

/// <summary>The codex of an element's chain: every level of it (grey where never seen on the board) and what produces it.</summary>
public sealed class FarmList : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabFarmList";
    public const string TipsScreen = "PrefabFarmItemTips";
    /// <summary>
    /// Six cells of 96 with five gaps of 8 take 616 of the grid's 620 width, so widening a cell or
    /// adding a seventh means resizing the grids too.
    /// </summary>
    const int PerRow = 6;
    const float BandGap = 14;
    static readonly (float W, float H) CellSize = (FarmListItem.Width, FarmListItem.Height);

    public Label textTitle = null!;
    public Node farmLayout = null!, sourceLayout = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        var panel = TitledPanel("", (680, 760), Close,
            Column(BandGap,
                farmLayout = Grid("farmLayout", CellSize, (8, 12), PerRow, (620, 270)).Align(Alignment.UpperCenter).Node,
                Panel("sourceTitle", (620, 52), Palette.TitleBand, Palette.RadiusSmall,
                    Text("textSource", "产出来源", Palette.BodySize, Palette.Ink)),
                sourceLayout = Grid("sourceLayout", CellSize, (8, 12), PerRow, (620, 270)).Align(Alignment.UpperCenter).Node)
                .Pin(Edge.Top, 0, TitleBandBottom + 13));
        // TitledPanel creates the title label itself, so it is fetched by node name for Init to
        // fill; the lookup depends on that name staying "textTitle".
        textTitle = panel.Node.FindDeep("textTitle")!.GetComponent<Label>()!;
        return panel.Node;
    }

    /// <summary>Lists the chain of <paramref name="data"/> with it highlighted, then the producers of that chain.</summary>
    public void Init(field_item data)
    {
        textTitle.Text = data.name + " " + data.level.ToString(CultureInfo.InvariantCulture) + "级别";
        // Init can run again on a filled popup, so old cells go first; ToArray takes a snapshot
        // because destroying a child changes the list being walked.
        foreach (var child in farmLayout.Children.ToArray()) Node.DestroyImmediate(child);
        foreach (var child in sourceLayout.Children.ToArray()) Node.DestroyImmediate(child);
        var config = DataSource.dataConfig;
        // Cells follow the order of the config table; nothing here sorts them by level.
        foreach (var row in config.field_item.Where(r => r.type == data.type))
        {
            var cell = Templates.Instantiate<FarmListItem>(farmLayout);
            cell.Init(row, row == data);
            // Must follow Init, which marks the cell active again; in the reverse order an unseen
            // element would still open its details.
            cell.SetGray();
        }
        var tab = config.field_item_tab.Find(t => t.id == data.type);
        // The source text holds element ids split by '|', so "a||b" gives two ids and an empty
        // text none. Ids without a row are skipped. These cells never go through SetGray, so
        // producers stay coloured and tappable even if unseen.
        if (tab is not null)
            foreach (var id in tab.source.Split('|', StringSplitOptions.RemoveEmptyEntries))
                if (FarmArt.RowOrReport(id) is { } source) Templates.Instantiate<FarmListItem>(sourceLayout).Init(source, false);
    }
}

/// <summary>A codex cell: the element and its level; one never seen on the board is grey and takes no tap.</summary>
public sealed class FarmListItem : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabFarmListItem";
    public const float Width = 96, Height = 124;

    public Image imgIcon = null!;
    public Node goBg = null!;
    public Label textLevel = null!;
    field_item _data = null!;
    /// <summary>
    /// Set by Init, cleared by SetGray and checked by OnClick.
    /// </summary>
    bool _isActive = true;

    public field_item Data => _data;
    public bool IsActive => _isActive;

    /// <summary>
    /// The clear image spans the whole cell to catch taps, while the panels and the icon let them
    /// through.
    /// </summary>
    public Node Build() => Node.Size(Width, Height)
        .Add((Image hit) => hit.Color = Color.Clear)
        .Add((ButtonExt button) => button.audioEffect = true)
        .With(cell => cell.GetComponent<ButtonExt>()!.OnClick(OnClick))
        .Children(
            goBg = Panel("goBg", (Width, Height), Palette.Confirm.WithAlpha(0.55f), Palette.RadiusMedium).NoRaycast().Active(false).Node,
            Column(4,
                Panel("imgCell", (86, 86), Palette.PaperEdge, Palette.RadiusSmall).NoRaycast().Children(
                    imgIcon = Image("imgIcon", (76, 76)).NoRaycast().Add(out ImageFitter _)),
                textLevel = Text("textLevel", "", Palette.SmallSize, Palette.Ink)).Pin(Edge.Top, 0, 5));

    public void Init(field_item data, bool isSelect)
    {
        _data = data;
        _isActive = true;
        textLevel.Text = data.level.ToString(CultureInfo.InvariantCulture);
        GameUtility.LoadProp(imgIcon, data.pic);
        goBg.SetActive(isSelect);
    }

    /// <summary>An element never seen on the board turns grey and inactive.</summary>
    public void SetGray()
    {
        if (RecordData.Instance.IsFarmRecord(_data.id)) return;
        _isActive = false;
        imgIcon.Grey = true;
    }

    public void OnClick()
    {
        if (!_isActive) return;
        // The callback captures this local, so the popup shows the row that was tapped even if the
        // cell is given another one meanwhile.
        var data = _data;
        GUIManager.Instance.Open<FarmItemTips>(tips => tips.Init(data));
    }
}

/// <summary>One element's picture, name with level, and description; a tap puts it away.</summary>
public sealed class FarmItemTips : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabFarmItemTips";

    public Image imgIcon = null!;
    public Label textTitle = null!, textDesc = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        // The panel itself is the button, so tapping the details closes them too.
        return Ui.Button<ButtonExt>("rectBackground", "", (520, 380), Palette.Paper, Palette.RadiusLarge).OnClick(OnClick).Children(
            Column(Palette.Gap / 2,
                Panel("imgCell", (140, 140), Palette.PaperEdge, Palette.RadiusMedium).NoRaycast().Children(
                    imgIcon = Image("imgIcon", (120, 120)).NoRaycast().Add(out ImageFitter _)),
                textTitle = Text("textTitle", "", Palette.TitleSize, Palette.Ink),
                textDesc = Text("textDesc", "", Palette.BodySize - 4, Palette.InkSoft, (460, 110))).Pin(Edge.Top, 0, 30)).Node;
    }

    public void Init(field_item data)
    {
        GameUtility.LoadProp(imgIcon, data.pic);
        textTitle.Text = data.name + "  " + data.level.ToString(CultureInfo.InvariantCulture) + "级";
        textDesc.Text = data.desc;
    }

    public void OnClick() => Close();
}
