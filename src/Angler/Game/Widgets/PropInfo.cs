using System.Numerics;
using Angler.Data.Config;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Kit.UI;

namespace Angler.Game.Widgets;

/// <summary>The larger item block of the item screens: the cell, the name and the description.</summary>
public sealed class PropInfo : Component
{
    public Label title = null!;
    public PropItem propItem = null!;
    public Label info = null!;
    public item_list? propData;

    public static PropInfo Create(Node parent, string name, Vector2 size, Vector2 position = default)
    {
        var node = KitBuild.Child(parent, name, size, position);
        var block = node.AddComponent<PropInfo>();
        var cell = KitBuild.Child(node, "propItem", new Vector2(PropItem.CellSize, PropItem.CellSize), new Vector2(0, size.Y / 2 - PropItem.CellSize / 2));
        PropItem.BuildCell(cell, PropItem.CellSize);
        block.propItem = cell.AddComponent<PropItem>();
        block.title = KitBuild.Text(node, "title", "", Palette.TitleSize, Palette.Ink, new Vector2(size.X, 56),
            new Vector2(0, size.Y / 2 - PropItem.CellSize - 40));
        block.info = KitBuild.Text(node, "info", "", Palette.SmallSize, Palette.InkSoft, new Vector2(size.X - 40, size.Y - PropItem.CellSize - 90),
            new Vector2(0, -(PropItem.CellSize + 70) / 2));
        return block;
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
    static readonly Vector2 PanelSize = new(600, 520);
    public PropInfo propInfo = null!;

    protected override Node Build()
    {
        BuildContent(Node);
        return Node;
    }

    void BuildContent(Node root)
    {
        isTouchClose = true;
        var panel = KitBuild.Panel(root, "rectBackground", PanelSize, Palette.Paper);
        rectBackground = panel.Rect;
        propInfo = PropInfo.Create(panel.Node, "propInfo", PanelSize - new Vector2(40, 60));
        var close = KitBuild.Button(panel.Node, "btnClose", "×", new Vector2(64, 64), Palette.Cancel, new Vector2(PanelSize.X / 2 - 30, PanelSize.Y / 2 - 30));
        close.OnClick.AddListener(Close);
    }

    public void Initialize(item_list propData, long count) => propInfo.Initialize(propData, count);
}
