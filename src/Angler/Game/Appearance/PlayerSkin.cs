using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Game.Widgets;
using Angler.Kit.UI;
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
        TitledPanel("外观", (700, 1300)).Children(
            CloseButton(Close),
            Panel("stage", (400, 440), Palette.TitleBand.WithAlpha(0.5f), 200).At(0, 300),
            playerAvatar = Group("playerAvatar", (160, 240)).At(0, 120).Scale(1.6f).AddComponent<PlayerAvatar>(),
            textName = Text("textName", "", Palette.TitleSize, Palette.Ink, (500, 56)).At(0, 40),
            textAttr = Text("textAttr", "", Palette.BodySize - 2, Palette.InkSoft, (620, 80)).At(0, -22),
            Scroll("gridView", (640, 330), layout: false).At(0, -250).Add(out gridView, grid =>
            {
                grid.prefabItem = PlayerHeadItem.Cell().Under(grid);
                float side = PlayerHeadPanel.CellPadding(640);
                grid.padding = new Padding(side, side, 20, 20);
                grid.spacing = new System.Numerics.Vector2(PlayerHeadPanel.CellGap, PlayerHeadPanel.CellGap);
            }),
            textCondition = Text("textCondition", "", Palette.BodySize, Palette.InkSoft, (640, 80)).At(0, -520).Active(false),
            btnSelect = Button("btnSelect", SkinChooser.Wear, (260, 88)).At(0, -520).OnClick(OnClickSelect)
                .With(b => textBtn = CaptionOf(b)).Children(
                    goTips = Panel("goTips", (26, 26), Palette.RedDot, 13).NoRaycast().At(120, 34).Active(false).Node)).Node;

    protected override void Start()
    {
        _chooser = new SkinChooser(SkinChooser.Clothes, true, btnSelect, textBtn, textCondition, goTips)
        {
            RefreshList = () => gridView.RefreshView(),
            ShowDetail = ShowDetail,
        };
        _data = SkinData.GetSkinList(SkinChooser.Clothes);
        gridView.OnGridItem += OnGridItem;
        gridView.UpdateCount(_data.Count);
        ShowSkin(true);
    }

    void OnGridItem(int index, Node cell)
    {
        var item = cell.GetComponent<PlayerHeadItem>()!;
        item.InitHead(_data[index], SkinChooser.WornId(SkinChooser.Clothes), _chooser.selectId);
        item.SetClickListener(_chooser.Select);
    }

    void ShowDetail(skin row)
    {
        textName.Text = row.name;
        playerAvatar.SetSkin(PlayerProfileData.Instance.Gender, row.id);
        playerAvatar.SetRod(PlayerProfileData.Instance.Rod);
        textAttr.Text = SkinChooser.AttrText(row);
    }

    public void ShowSkin(bool isActive) => _chooser.ShowSkin(isActive);

    public void ShowButton(string text) => _chooser.ShowButton(text);

    public void ShowTips(string text) => _chooser.ShowTips(text);

    public void OnClickSelect() => _chooser.OnClickSelect();
}
