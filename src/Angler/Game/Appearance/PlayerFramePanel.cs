using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Kit.UI;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Appearance;

/// <summary>The frame page of the head screen: every head frame in a grid.</summary>
public sealed class PlayerFramePanel : Component
{
    public Node goTips = null!;
    public GridView gridView = null!;
    public ButtonExt btnSelect = null!;
    public Label textBtn = null!, textCondition = null!;
    List<skin> _data = new();
    SkinChooser _chooser = null!;

    public static PlayerFramePanel Create(string name, (float W, float H) size)
    {
        var panel = Group(name, size).AddComponent<PlayerFramePanel>();
        panel.Children(
            Scroll("gridView", (size.W, size.H - 170), layout: false).At(0, 85).Add(out panel.gridView, grid =>
            {
                grid.prefabItem = PlayerHeadItem.Cell().Under(grid);
                float side = PlayerHeadPanel.CellPadding(size.W);
                grid.padding = new Padding(side, side, 20, 20);
                grid.spacing = new System.Numerics.Vector2(PlayerHeadPanel.CellGap, PlayerHeadPanel.CellGap);
            }),
            panel.textCondition = Text("textCondition", "", Palette.BodySize, Palette.InkSoft, (size.W, 80)).At(0, -size.H / 2 + 60).Active(false),
            panel.btnSelect = Button("btnSelect", SkinChooser.Wear, (260, 88)).At(0, -size.H / 2 + 60).OnClick(() => panel.OnClickSelect())
                .With(b => panel.textBtn = CaptionOf(b)).Children(
                    panel.goTips = Panel("goTips", (26, 26), Palette.RedDot, 13).NoRaycast().At(120, 34).Active(false).Node));
        return panel;
    }

    protected override void Start()
    {
        _chooser = new SkinChooser(SkinChooser.Frame, false, btnSelect, textBtn, textCondition, goTips)
        {
            RefreshList = () => gridView.RefreshView(),
        };
        _data = SkinData.GetSkinList(SkinChooser.Frame);
        gridView.OnGridItem += OnGridItem;
        gridView.UpdateCount(_data.Count);
        ShowSkin(true);
    }

    void OnGridItem(int index, Node cell)
    {
        var frame = cell.GetComponent<PlayerHeadItem>()!;
        frame.InitFrame(_data[index], SkinChooser.WornId(SkinChooser.Frame), _chooser.selectId);
        frame.SetClickListener(_chooser.Select);
    }

    public void ShowSkin(bool isActive) => _chooser.ShowSkin(isActive);

    public void ShowButton(string text) => _chooser.ShowButton(text);

    public void ShowTips(string text) => _chooser.ShowTips(text);

    public void OnClickSelect() => _chooser.OnClickSelect();
}
