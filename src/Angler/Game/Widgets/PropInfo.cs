using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Widgets;

/// <summary>The larger item block of the item screens: the cell, the name and the description.</summary>
public sealed class PropInfo : Component
{
    public Label title = null!;
    public PropItem propItem = null!;
    public Label info = null!;
    public item_list? propData;

    /// <summary>The block for a tree: the cell at the top, the name under it, the description filling the rest.</summary>
    public static PropInfo Create(string name, (float W, float H) size)
    {
        const float Cell = PropItem.CellSize;
        var block = Group(name, size).AddComponent<PropInfo>();
        return block.Children(
            Column(12,
                block.propItem = PropItem.Cell("propItem"),
                block.title = Text("title", "", Palette.TitleSize, Palette.Ink, (size.W, 56)),
                block.info = Text("info", "", Palette.SmallSize, Palette.InkSoft, (size.W - 40, size.H - Cell - 90)))
            .Pin(Edge.Top));
    }

    public void Initialize(item_list data, long count)
    {
        propData = data;
        title.Text = data.name;
        propItem.SetData(data, count);
        info.Text = data.desc;
    }

    public void SetName(string name) => title.Text = name;

    public void SetQuality(int quality) => propItem.SetQuality(quality);

    /// <summary>The cell's world position, where a fly-in starts.</summary>
    public Vector2 GetPropItemPosition() => propItem.Node.Position;
}

/// <summary>The item-intro popup: one item's block; a tap outside closes it.</summary>
public sealed class PropIntro : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabPropIntro";
    const float Width = 600, Height = 520;
    public PropInfo propInfo = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return Panel("rectBackground", (Width, Height), Palette.Paper, Palette.RadiusLarge).Children(
            propInfo = PropInfo.Create("propInfo", (Width - 40, Height - 60)),
            CloseButton(Close)).Node;
    }

    public void Initialize(item_list propData, long count) => propInfo.Initialize(propData, count);
}
