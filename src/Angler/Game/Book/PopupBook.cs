using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Book;

/// <summary>
/// The cultivation books on three tabs, one per book type: a book is learned with its book item and raised with
/// book points. A tab's red dot shows while one of its books can be learned or raised.
/// </summary>
public sealed class PopupBook : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabBook";
    public const string UpdatePieceEvent = "EventUpdatePiece";
    public static readonly string[] TabNames = ["功法", "秘术", "杂学"];
    const float Width = 700, Height = 1320, ListWidth = 660, ListHeight = 940, TabsTop = 145, PointsInset = 32;

    public TabView tabView = null!;
    public Label txtCount = null!;
    readonly Node[] _tabs = new Node[3];
    readonly GridView[] _grids = new GridView[3];
    readonly List<book>[] _lists = [[], [], []];
    bool _initialized, _listening;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("功法", (Width, Height), Close).Children(
            Group("tabs", (ListWidth, ListHeight + 110)).Pin(Edge.Top, 0, TabsTop).Add(out tabView).Children(
                Row(16, _tabs[0] = Tab(0), _tabs[1] = Tab(1), _tabs[2] = Tab(2)).Anchor(0.5f, 1, 0, 0),
                _grids[0] = BookGrid(0), _grids[1] = BookGrid(1), _grids[2] = BookGrid(2))
                .With(_ =>
                {
                    tabView.tabController.AddRange(_tabs);
                    tabView.tabPanel.AddRange(_grids.Select(g => g.Node));
                }),
            Row(10,
                Image("imgPoints", (48, 48)).NoRaycast().Picture("icon/" + BookItem.PointsId),
                Text("txtPointsName", "功法点:", Palette.BodySize, Palette.Ink),
                txtCount = Text("txtCount", "0", Palette.BodySize, Palette.Ink)).Pin(Edge.Bottom, 0, PointsInset)).Node;
    }

    // A tab button: its caption first, its red dot second.
    static Node Tab(int index) =>
        Group("tab" + (index + 1).ToString(CultureInfo.InvariantCulture), (200, 76))
            .Add((BorderRadius back) => back.cornerRadius = Palette.RadiusMedium)
            .Add((ButtonExt button) => button.audioEffect = true)
            .Children(
                Text(CaptionName, TabNames[index], Palette.ButtonSize, Palette.Ink, (200, 76)).With(l => l.VerticalAlignment = VerticalAlign.Middle),
                Panel("goTips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, -1, -3).Active(false));

    GridView BookGrid(int index) =>
        CellList("panel" + (index + 1).ToString(CultureInfo.InvariantCulture), (ListWidth, ListHeight), BookItem.Cell(),
            (i, cell) => cell.Initialize(_lists[index][i]), new Padding((ListWidth - BookItem.Width) / 2, 0, 6, 6), (0, 12))
            .Pin(Edge.Bottom);

    /// <summary>Fills the three tabs with the books the stage progress has opened, selects tab <paramref name="index"/> and, with a book id, scrolls to that book.</summary>
    public void Init(int index, string? id)
    {
        _initialized = true;
        long stage = PlayerData.Instance.BattleLevel;
        for (int t = 1; t <= 3; t++)
        {
            var list = DataSource.dataConfig.book.FindAll(b => b.type == t && b.show_pass < stage);
            _lists[t - 1] = list;
            // The book before the one asked for stands at the top, so the one asked for shows below it.
            int start = id is not null && t == index + 1 ? list.FindIndex(b => b.id == id) - 1 : 0;
            _grids[t - 1].UpdateCount(list.Count, start);
        }
        txtCount.Text = PropData.Instance.GetXinDe().ToString(CultureInfo.InvariantCulture);
        UpdateBook(null);
        if (!_listening)
        {
            _listening = true;
            EventManager.AddListener(this, UpdatePieceEvent, UpdateCount);
            EventManager.AddListener(this, PropData.ChangedEvent, UpdateBook);
        }
        tabView.SelectTab(index);
    }

    // Opened by name alone, the screen shows the first tab.
    protected override void Start()
    {
        if (!_initialized) Init(0, null);
    }

    /// <summary>The books listed on a tab (0 to 2).</summary>
    public IReadOnlyList<book> Listed(int tab) => _lists[tab];

    public GridView Grid(int tab) => _grids[tab];

    public void UpdateCount(object? obj) => txtCount.Text = Convert.ToString(obj, CultureInfo.InvariantCulture) ?? "";

    /// <summary>The tabs' red dots: a book of the tab's type, listed or not, that can be learned or raised now.</summary>
    public void UpdateBook(object? obj)
    {
        for (int t = 1; t <= 3; t++)
        {
            int type = t;
            bool actionable = DataSource.dataConfig.book.Exists(b => b.type == type && BookItem.IsActionable(b));
            TabDot(t - 1).SetActive(actionable);
        }
    }

    public Node TabDot(int tab) => _tabs[tab].Children[1];
}
