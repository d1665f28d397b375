using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Pond;

/// <summary>
/// The pond book: the prosperity level with its progress over two tabs, the fish of the pond chapter by chapter
/// and its visitors. Letting an entry in or raising it adds prosperity, which flies to the header.
/// </summary>
public sealed class PopupPondBook : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabPondBook";
    public const string ProsperityPicture = "icon/pond_prosperity";
    public const float Width = 700, Height = 1340, ListWidth = 660, ListHeight = 930;
    static readonly string[] TabNames = ["鱼类", "访客"];

    public ProgressBar progressBar = null!;
    public Label txtProgress = null!;
    public Label txtLevel = null!;
    /// <summary>Where the prosperity fly-in lands.</summary>
    public Node transformIcon = null!;
    public TabView tabView = null!;
    public PondTab tabFish = null!, tabNpc = null!;
    public PondPanelFish panelFish = null!;
    public PondPanelNpc panelNpc = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        // The header under the title band, and the tabs with their lists under it.
        return TitledPanel("鱼塘图鉴", (Width, Height), Close, Column(7,
            Row(Palette.Gap,
                Button("btnProsperity", "", (96, 96), Palette.TitleBand).OnClick(OnClickProsperity).Children(
                    transformIcon = Image("transformIcon", (84, 84)).NoRaycast().Picture(ProsperityPicture).Node),
                Column(4,
                    txtLevel = Text("txtLevel", "", Palette.BodySize, Palette.Ink, (470, 44), HorizontalAlign.Left),
                    Panel("progressBar", (470, 30), Palette.PaperEdge, 15).Add(out progressBar).Children(
                        Panel("fill", (470, 30), Palette.Confirm, 15).Anchor(0, 0.5f, 0, 0).NoRaycast(),
                        txtProgress = Text("txtProgress", "", Palette.SmallSize - 4, Palette.Ink, (470, 30))))
                    .Align(Alignment.UpperLeft)),
            Group("tabs", (ListWidth, ListHeight + 100)).Add(out tabView).Children(
                Row(16,
                    tabFish = Tab("tabFish", 0, PondType.Fish),
                    tabNpc = Tab("tabNpc", 1, PondType.Npc)).Pin(Edge.Top),
                panelFish = PondPanelFish.Create((ListWidth, ListHeight)).Pin(Edge.Bottom),
                panelNpc = PondPanelNpc.Create((ListWidth, ListHeight)).Pin(Edge.Bottom))
                .With(_ =>
                {
                    tabView.tabController.AddRange([tabFish.Node, tabNpc.Node]);
                    tabView.tabPanel.AddRange([panelFish.Node, panelNpc.Node]);
                })).Pin(Edge.Top, 0, TitleBandBottom + 16)).Node;
    }

    // A tab button: its caption with the count, and its red dot.
    static PondTab Tab(string name, int index, PondType type)
    {
        var tab = Group(name, (240, 76))
            .Add((BorderRadius back) => back.cornerRadius = Palette.RadiusMedium)
            .Add((ButtonExt button) => button.audioEffect = true)
            .AddComponent<PondTab>();
        tab.pondType = type;
        return tab.Children(
            Row(0,
                Text("txtName", TabNames[index], Palette.ButtonSize, Palette.Ink, (120, 76)).With(l => l.VerticalAlignment = VerticalAlign.Middle),
                tab.typeCount = Text("typeCount", "", Palette.SmallSize, Palette.InkSoft, (100, 76)).With(l => l.VerticalAlignment = VerticalAlign.Middle)),
            tab.goTips = Panel("goTips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, 1, -3).Active(false).Node);
    }

    protected override void Start()
    {
        OnUpdateProsperity(null);
        EventManager.AddListener(this, PondKey.UpdateProsperity, OnUpdateProsperity);
        tabView.SelectTab(0);
    }

    /// <summary>The header: the prosperity level and its total against the next level's threshold; a point flies prosperity in from there.</summary>
    public void OnUpdateProsperity(object? arg)
    {
        if (arg is Vector2 point) GameScreens.FlyIn(ProsperityFlyIn.TemplateName, point, transformIcon);
        var prosperity = PondData.Instance.GetProsperity();
        txtLevel.Text = "繁荣等级" + prosperity.level.ToString(CultureInfo.InvariantCulture);
        string exp = prosperity.exp.ToString(CultureInfo.InvariantCulture);
        if (PondData.GetProsperityDataByLevel(prosperity.level + 1) is { } next)
        {
            txtProgress.Text = exp + "/" + next.exp.ToString(CultureInfo.InvariantCulture);
            progressBar.SetProgress(next.exp <= 0 ? 1 : (float)((double)prosperity.exp / next.exp));
        }
        else
        {
            txtProgress.Text = exp + "/-";
            progressBar.SetProgress(1);
        }
    }

    public void OnClickProsperity() => GUIManager.Instance.Open<PopupProsperity>();
}

/// <summary>A tab of the pond book: how many of its entries are in the pond, and a red dot while one can be let in or raised.</summary>
public sealed class PondTab : Component
{
    public PondType pondType;
    public Label typeCount = null!;
    public Node goTips = null!;
    public int _total;
    public List<pond_list> _data = new();

    protected override void Start()
    {
        _data = PondData.GetBookDataByType((int)pondType);
        _total = _data.Count;
        Listener(null);
        UpdatePond(null);
        EventManager.AddListener(this, pondType == PondType.Fish ? PondKey.ActiveFish : PondKey.ActiveNpc, Listener);
        EventManager.AddListener(this, PondKey.UpdatePond, UpdatePond);
    }

    public void Listener(object? arg) =>
        typeCount.Text = PondData.Instance.GetActivePondItem(pondType).Count.ToString(CultureInfo.InvariantCulture) + "/" +
                         _total.ToString(CultureInfo.InvariantCulture);

    public void UpdatePond(object? arg) => goTips.SetActive(_data.Exists(PondBookItem.IsTips));
}

/// <summary>The prosperity icon the book's fly-in copies.</summary>
public sealed class ProsperityFlyIn : FlyInIcon
{
    public const string TemplateName = "Prefabs/PrefabProsperity";
    protected override string Picture => PopupPondBook.ProsperityPicture;
}
