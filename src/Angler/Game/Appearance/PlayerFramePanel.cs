/*
 * Shows the head frames in a grid above a foot that claims or wears the selected one. Create
 * builds the nodes; Start then makes the SkinChooser, loads the frame rows and sizes the grid, in
 * that order because OnGridItem reads both. A tapped cell goes to SkinChooser.Select, which sets
 * the foot, and wearing a frame calls RefreshList so the worn mark moves.
 */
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
        float side = PlayerHeadPanel.CellPadding(size.W);
        panel.Children(
            panel.gridView = CellList("gridView", (size.W, size.H - 170), PlayerHeadItem.Cell().GetComponent<PlayerHeadItem>()!, panel.OnGridItem,
                new Padding(side, side, 20, 20), (PlayerHeadPanel.CellGap, PlayerHeadPanel.CellGap)).Pin(Edge.Top),
            SkinChooser.Foot(size.W, () => panel.OnClickSelect(), out panel.textCondition, out panel.btnSelect, out panel.textBtn, out panel.goTips)
                .Pin(Edge.Bottom, 0, 16));
        return panel;
    }

    protected override void Start()
    {
        // With claimPays false, claiming a frame takes no item and shows no power change.
        _chooser = new SkinChooser(SkinChooser.Frame, false, btnSelect, textBtn, textCondition, goTips)
        {
            RefreshList = () => gridView.RefreshView(),
        };
        _data = SkinData.GetSkinList(SkinChooser.Frame);
        gridView.UpdateCount(_data.Count);
        // No cell is tapped yet, so the chooser uses the worn id; true skips the condition text
        // and lets ownership pick the caption.
        ShowSkin(true);
    }

    void OnGridItem(int index, PlayerHeadItem frame)
    {
        frame.InitFrame(_data[index], SkinChooser.WornId(SkinChooser.Frame), _chooser.selectId);
        frame.SetClickListener(_chooser.Select);
    }

    public void ShowSkin(bool isActive) => _chooser.ShowSkin(isActive);

    public void ShowButton(string text) => _chooser.ShowButton(text);

    public void ShowTips(string text) => _chooser.ShowTips(text);

    public void OnClickSelect() => _chooser.OnClickSelect();
}
