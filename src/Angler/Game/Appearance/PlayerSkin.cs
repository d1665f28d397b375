/*
 * Lets the player preview, claim and wear clothes, with a dressed figure above the grid. Start
 * makes the SkinChooser before sizing the grid, because OnGridItem reads its selection. Each
 * selection runs through SkinChooser.ShowSkin, which calls ShowDetail to dress the figure and then
 * sets the foot to a button or a condition text.
 */
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Appearance;

/// <summary>The clothes screen: the figure dressed in the selected clothes, their name and what they add, and every clothes skin.</summary>
public sealed class PlayerSkin : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabSkin";

    public Node goTips = null!;
    public PlayerAvatar playerAvatar = null!;
    public Label textName = null!, textAttr = null!;
    public GridView gridView = null!;
    public ButtonExt btnSelect = null!;
    public Label textBtn = null!, textCondition = null!;
    List<skin> _data = new();
    SkinChooser _chooser = null!;

    protected override Node Build() =>
        TitledPanel("外观", (700, 1300), Close,
            // The figure on its stage, its look's name and what the look gives.
            Column(12,
                Panel("stage", (400, 440), Palette.TitleBand.WithAlpha(0.5f), 200,
                    // The figure's feet a little above the stage's foot.
                    playerAvatar = Group("playerAvatar", (160, 240)).Pin(Edge.Bottom, 0, 40).Scale(1.6f).AddComponent<PlayerAvatar>()),
                textName = Text("textName", "", Palette.TitleSize, Palette.Ink, (500, 56)),
                textAttr = Text("textAttr", "", Palette.BodySize - 2, Palette.InkSoft, (620, 80)))
                .Pin(Edge.Top, 0, 130),
            // The looks, and the chooser's foot under them.
            Column(40,
                gridView = CellList("gridView", (640, 330), PlayerHeadItem.Cell().GetComponent<PlayerHeadItem>()!, OnGridItem,
                    new Padding(PlayerHeadPanel.CellPadding(640), PlayerHeadPanel.CellPadding(640), 20, 20), (PlayerHeadPanel.CellGap, PlayerHeadPanel.CellGap)),
                SkinChooser.Foot(640, OnClickSelect, out textCondition, out btnSelect, out textBtn, out goTips))
                .Pin(Edge.Bottom, 0, 86)).Node;

    protected override void Start()
    {
        // With claimPays true, a claim takes one unit of the first item in the skin's para and
        // shows the change in power.
        _chooser = new SkinChooser(SkinChooser.Clothes, true, btnSelect, textBtn, textCondition, goTips)
        {
            RefreshList = () => gridView.RefreshView(),
            ShowDetail = ShowDetail,
        };
        _data = SkinData.GetSkinList(SkinChooser.Clothes);
        gridView.UpdateCount(_data.Count);
        // This also dresses the figure on opening: with no cell tapped, the chooser passes the row
        // of the worn clothes to ShowDetail.
        ShowSkin(true);
    }

    void OnGridItem(int index, PlayerHeadItem item)
    {
        // The worn id is read afresh at each fill, so a refresh after wearing moves the mark
        // without reloading _data.
        item.InitHead(_data[index], SkinChooser.WornId(SkinChooser.Clothes), _chooser.selectId);
        item.SetClickListener(_chooser.Select);
    }

    void ShowDetail(skin row)
    {
        textName.Text = row.name;
        // The figure wears the selected clothes, owned or not, together with the player's stored
        // gender and rod; nothing is saved here.
        playerAvatar.SetSkin(PlayerProfileData.Instance.Gender, row.id);
        playerAvatar.SetRod(PlayerProfileData.Instance.Rod);
        textAttr.Text = SkinChooser.AttrText(row);
    }

    public void ShowSkin(bool isActive) => _chooser.ShowSkin(isActive);

    public void ShowButton(string text) => _chooser.ShowButton(text);

    public void ShowTips(string text) => _chooser.ShowTips(text);

    public void OnClickSelect() => _chooser.OnClickSelect();
}
