/*
 * Lists the heads under group titles in one table, above the same claim-or-wear foot that the
 * frame page has. Groups joins the head groups to the skins, and the table hands each title or
 * head back to OnTableItem, which fills the cell. Selection lives in the SkinChooser made in
 * Start: taps go to it, and it refreshes the table once a head is worn.
 */
using System.Collections;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Appearance;

/// <summary>The head page of the head screen: every head, grouped under the titles of the head groups.</summary>
public sealed class PlayerHeadPanel : Component
{
    public Node goTips = null!;
    public TableView tableView = null!;
    public ButtonExt btnSelect = null!;
    public Label textBtn = null!, textCondition = null!;
    SkinChooser _chooser = null!;

    /// <summary>One head group: its row and its heads, in table order.</summary>
    public sealed class HeadGroup(head_tab tab, List<skin> heads) : IEnumerable
    {
        public head_tab Tab { get; } = tab;
        public List<skin> Heads { get; } = heads;
        /// <summary>
        /// Enumerating a group yields its skins, while the group object itself is the data of its
        /// title cell.
        /// </summary>
        public IEnumerator GetEnumerator() => Heads.GetEnumerator();
    }

    public static PlayerHeadPanel Create(string name, (float W, float H) size)
    {
        var panel = Group(name, size).AddComponent<PlayerHeadPanel>();
        panel.Children(
            Scroll("tableView", (size.W, size.H - 170), layout: false).Pin(Edge.Top).Add(out panel.tableView, table =>
            {
                table.prefabTitle = Text("title", "", Palette.BodySize, Palette.Ink, (size.W - 40, 56), HorizontalAlign.Left)
                    .Under(table).Active(false).Node;
                table.prefabItem = PlayerHeadItem.Cell().Under(table);
                // For a width of 640 the padding is (640 - 4 * 130 - 3 * 16) / 2 = 36, which
                // leaves exactly four cells in a row.
                table.padding = new Padding(CellPadding(size.W), 0, 10, 20);
                table.spacing = new System.Numerics.Vector2(CellGap, CellGap);
            }),
            SkinChooser.Foot(size.W, () => panel.OnClickSelect(), out panel.textCondition, out panel.btnSelect, out panel.textBtn, out panel.goTips)
                .Pin(Edge.Bottom, 0, 16));
        return panel;
    }

    public const float CellGap = 16;

    /// <summary>The left padding that centres four cells a row.</summary>
    public static float CellPadding(float width) => (width - 4 * PlayerHeadItem.CellSize - 3 * CellGap) / 2;

    protected override void Start()
    {
        _chooser = new SkinChooser(SkinChooser.Head, false, btnSelect, textBtn, textCondition, goTips)
        {
            RefreshList = () => tableView.RefreshView(),
        };
        // The chooser and this handler must be in place before Initialize hands over the groups,
        // since filling a head cell reads _chooser.
        tableView.OnTableItem += OnTableItem;
        tableView.Initialize(Groups());
        ShowSkin(true);
    }

    /// <summary>Every head whose tab names a head group, under its group, groups in table order.</summary>
    public static List<HeadGroup> Groups()
    {
        var config = DataSource.dataConfig;
        // A group without heads stays in the list with an empty Heads, and a skin whose tab
        // matches no group row is left out.
        return config.head_tab.ConvertAll(tab => new HeadGroup(tab, config.skin.FindAll(s => s.tab == tab.id)));
    }

    public void OnTableItem(TableView.Item item)
    {
        // Titles and heads share this callback, so the item type must be checked before the cast:
        // a title carries a HeadGroup, a head carries a skin.
        var cell = item.rectTransform!.Node;
        if (item.type == TableView.ItemType.Title)
        {
            cell.GetComponent<Label>()!.Text = ((HeadGroup)item.data!).Tab.name;
            return;
        }
        var head = cell.GetComponent<PlayerHeadItem>()!;
        head.InitHead((skin)item.data!, SkinChooser.WornId(SkinChooser.Head), _chooser.selectId);
        head.SetClickListener(_chooser.Select);
    }

    public void ShowSkin(bool isActive) => _chooser.ShowSkin(isActive);

    public void ShowButton(string text) => _chooser.ShowButton(text);

    public void ShowTips(string text) => _chooser.ShowTips(text);

    public void OnClickSelect() => _chooser.OnClickSelect();
}
