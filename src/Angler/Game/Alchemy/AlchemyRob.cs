using System.Collections;
using Angler.Data.Server;
using Angler.Game.Widgets;
using Angler.Kit.Config;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Alchemy;

/// <summary>
/// Players to rob, as the server drew them, in two groups: neighbours and enemies (who robbed the player). The draw
/// is kept for the rest of the run and fetched afresh by id; a new draw may be asked for once a minute.
/// </summary>
public sealed class AlchemyRob : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabAlchemyRob";
    public const string RefreshTimeKey = "RobRefreshTime";
    public const string Neighbours = "相邻炼丹阁", Enemies = "仇人炼丹阁";
    public const string EmptyText = "暂无可掠夺的炼丹阁";
    public const long CooldownMs = 61_000;
    const float Width = 700, Height = 1300, ListWidth = 660, ListHeight = 1000, ListTop = 130, BottomInset = 28;

    /// <summary>The players of the last draw; kept until the game ends.</summary>
    static readonly List<RobPlayer> _list = new();

    public TableView tableView = null!;
    public ButtonExt btnRefresh = null!;
    public Label textCountdown = null!;
    public Node goEmpty = null!;
    long _startTime;
    bool _initialised;

    /// <summary>The players of the last draw.</summary>
    public static IReadOnlyList<RobPlayer> Cache => _list;

    /// <summary>Forgets the draw, as a new run would.</summary>
    public static void ResetCache() => _list.Clear();

    /// <summary>One group of the list: its documents, all of one kind.</summary>
    public sealed class RobGroup(List<PlayerAlchemy> players) : IEnumerable
    {
        public List<PlayerAlchemy> Players { get; } = players;
        public string Title => Players.Count > 0 && Players[0].type != 0 ? Enemies : Neighbours;
        public IEnumerator GetEnumerator() => Players.GetEnumerator();
    }

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("掠夺", (Width, Height), Close).Children(
            Scroll("tableView", (ListWidth, ListHeight), layout: false).Pin(Edge.Top, 0, ListTop).Add(out tableView, table =>
            {
                table.prefabTitle = ElixirTitle.Cell(ListWidth).Under(table).Active(false).Node;
                table.prefabItem = AlchemyRobItem.Cell().Under(table).Active(false).Node;
                table.padding = new Padding((ListWidth - AlchemyRobItem.Width) / 2, 0, 6, 12);
                table.spacing = new Vector2(0, 12);
            }),
            goEmpty = Text("goEmpty", EmptyText, Palette.BodySize, Palette.InkSoft, (560, 60)).Pin(Edge.Centre, 0, 40).Active(false).Node,
            // The refresh in the middle, its wait beside it while it runs.
            Group("bottom", (ListWidth, 84),
                btnRefresh = Button("btnRefresh", "换一批", (220, 84)).OnClick(OnClickRefresh),
                textCountdown = Text("textCountdown", "", Palette.BodySize, Palette.InkSoft).Pin(Edge.Centre, 190, 0).Active(false))
                .Pin(Edge.Bottom, 0, BottomInset)).Node;
    }

    protected override void Start()
    {
        tableView.OnTableItem += OnTableItem;
        if (_list.Count > 0)
        {
            var cached = new List<RobPlayer>(_list);
            ServerBridge.GetAlchemyList(this, cached, docs =>
            {
                foreach (var doc in docs)
                {
                    PopupAlchemy.Instance?.UpdatePlayerAlchemy(doc);
                    long id = doc.playerProfile?.id ?? 0;
                    if (cached.Find(p => p.id == id) is { } entry)
                        doc.type = entry.type;
                }
                Show(ParseAlchemy(docs));
            });
        }
        else
            GetList(true);
        if (RerollCooldown.Running(RefreshTimeKey, CooldownMs) is { } started)
        {
            _startTime = started;
            StartCountdown();
        }
        EventManager.AddListener(this, AlchemyKey.ShowFurnace, _ => Close());
    }

    /// <summary>A new draw: the cache is emptied, and refilled from the server's answer, which sets up the table or replaces its data.</summary>
    public void GetList(bool isInit)
    {
        _list.Clear();
        ServerBridge.RandomAlchemyList(this, docs =>
        {
            foreach (var doc in docs)
            {
                _list.Add(new RobPlayer { id = doc.playerProfile?.id ?? 0, type = doc.type });
                PopupAlchemy.Instance?.UpdatePlayerAlchemy(doc);
            }
            Show(ParseAlchemy(docs));
        });
    }

    // The first answer sets the table up, whichever call it answers; later ones replace its data.
    void Show(List<RobGroup> groups)
    {
        // A draw with nobody in it says so rather than leaving a blank panel.
        goEmpty.SetActive(groups.Count == 0);
        if (_initialised)
        {
            tableView.UpdateData(groups);
            return;
        }
        _initialised = true;
        tableView.Initialize(groups);
    }

    /// <summary>Neighbours first, then enemies; a group without players is left out.</summary>
    public static List<RobGroup> ParseAlchemy(List<PlayerAlchemy> docs)
    {
        var groups = new List<RobGroup>();
        foreach (var type in new[] { 0, 1 })
        {
            var players = docs.FindAll(d => (type == 0) == (d.type == 0));
            if (players.Count > 0)
                groups.Add(new RobGroup(players));
        }
        return groups;
    }

    public void OnTableItem(TableView.Item item)
    {
        var cell = item.rectTransform!.Node;
        if (item.type == TableView.ItemType.Title)
            cell.GetComponent<ElixirTitle>()!.SetData(((RobGroup)item.data!).Title);
        else
            cell.GetComponent<AlchemyRobItem>()!.SetData((PlayerAlchemy)item.data!);
    }

    public void OnClickRefresh()
    {
        _startTime = SaveClock.Timestamp();
        SaveStore.Current.SetString(RefreshTimeKey, _startTime.ToString(CultureInfo.InvariantCulture));
        StartCountdown();
        textCountdown.Text = "01:00";
        GetList(false);
    }

    void StartCountdown()
    {
        btnRefresh.SetEnable(false);
        textCountdown.Node.SetActive(true);
        CancelInvoke(Countdown);
        Countdown();
        InvokeRepeating(Countdown, 1, 1);
    }

    /// <summary>The seconds left of the minute; at its end the button comes back and the stored time goes.</summary>
    public void Countdown()
    {
        long elapsed = SaveClock.Timestamp() - _startTime;
        if (elapsed < CooldownMs)
        {
            Span<char> left = stackalloc char[Angler.Kit.Util.TimeUtility.LongestTime];
            textCountdown.SetText(AlchemyUi.WriteSeconds(left, Math.Max(0, 60 - elapsed / 1000), out _));
            return;
        }
        btnRefresh.SetEnable(true);
        textCountdown.Node.SetActive(false);
        SaveStore.Current.DeleteKey(RefreshTimeKey);
        CancelInvoke(Countdown);
    }
}

/// <summary>One player of the rob list: head, name and the items in their furnaces.</summary>
public sealed class AlchemyRobItem : Component
{
    public const float Width = 640, Height = 190;
    const float FurnaceScale = 0.6f, FurnacePitch = 66, HeadSize = 90, LineHeight = 60;
    // The lines beside the head: the name with the go button at its end, and under both the furnaces, which get the
    // whole width so that none of the six stands under the button.
    const float LineWidth = Width - 2 * RowInset - HeadSize - Palette.Gap;
    const float FurnacesWidth = (PlayerAlchemy.OwnFurnaces - 1) * FurnacePitch + FurnaceItem.Size * FurnaceScale;

    public PlayerHead playerHead = null!;
    public Label textName = null!;
    public FurnaceItem prefabFurnaceItem = null!;
    public Node layout = null!;
    public ButtonExt btnGo = null!;
    PlayerAlchemy? _data;
    bool _wired;

    public PlayerAlchemy? Data => _data;

    public static AlchemyRobItem Cell()
    {
        PlayerHead head;
        Label name;
        Node furnaces;
        FurnaceItem furnace;
        ButtonExt go;
        var row = PlayerRow("alchemyRobItem", (Width, Height),
            head = PlayerHead.Create("playerHead", HeadSize),
            [
                Group("nameLine", (LineWidth, LineHeight),
                    name = Text("textName", "", Palette.BodySize, Palette.Ink, (340, 44), HorizontalAlign.Left, rich: false).With(t => t.Wrap = false)
                        .Pin(Edge.Left),
                    go = Button("btnGo", "前往", (120, LineHeight)).Pin(Edge.Right)),
                // The furnaces holding an item, small, side by side from the name's left edge: each is drawn smaller
                // about its left edge, so the row places them by the pitch they are drawn at.
                furnaces = Row(FurnacePitch - FurnaceItem.Size, furnace = FurnaceItem.Create("prefabFurnaceItem").Pivot(0, 0.5f).Active(false)).Named("layout")
                    .Align(Alignment.MiddleLeft).Layout(FurnacesWidth, 80).Node,
            ]);
        var item = row.Node.AddComponent<AlchemyRobItem>();
        (item.playerHead, item.textName, item.layout, item.prefabFurnaceItem, item.btnGo) = (head, name, furnaces, furnace, go);
        return item;
    }

    public void SetData(PlayerAlchemy doc)
    {
        if (!_wired)
        {
            _wired = true;
            btnGo.OnClick.AddListener(OnClickGo);
        }
        _data = doc;
        var owner = doc.playerProfile ?? new PlayerProfile();
        playerHead.Init(owner);
        textName.Text = (owner.name ?? "").Trim();
        foreach (var child in layout.Children.ToList())
            if (child != prefabFurnaceItem.Node)
                Node.Destroy(child);
        for (int i = 0; i < Math.Min(PlayerAlchemy.OwnFurnaces, doc.list.Count); i++)
        {
            var furnace = doc.list[i];
            if (furnace.propId.Length == 0)
                continue;
            var widget = Node.Instantiate(prefabFurnaceItem.Node, layout).GetComponent<FurnaceItem>()!;
            widget.SetFixedPosition(true);
            widget.SetShowTime(false);
            widget.Node.LocalScale = new Vector2(FurnaceScale, FurnaceScale);
            widget.Node.SetActive(true);
            widget.SetData(furnace, null);
        }
    }

    /// <summary>Opens the player's furnaces on the alchemy screen and closes the dialogs.</summary>
    public void OnClickGo()
    {
        if (_data?.playerProfile is not { } owner)
            return;
        PopupAlchemy.Instance?.ShowAlchemy(owner.id);
        EventManager.TriggerEvent(AlchemyKey.ShowFurnace);
    }
}

/// <summary>The title row of a group in the rob list and the elixir list.</summary>
public sealed class ElixirTitle : Component
{
    public Label txtTitle = null!;

    public static ElixirTitle Cell(float width)
    {
        var title = Group("elixirTitle", (width, 56)).AddComponent<ElixirTitle>();
        title.Children(
            Panel("titleBack", (260, 48), Palette.Ink.WithAlpha(0.85f), 24).NoRaycast(),
            title.txtTitle = Text("txtTitle", "", Palette.BodySize, Palette.Glow, (width, 56)).With(t => t.VerticalAlignment = VerticalAlign.Middle));
        return title;
    }

    public void SetData(string title) => txtTitle.Text = title;
}
