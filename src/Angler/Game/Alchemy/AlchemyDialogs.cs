using Angler.Game.Ads;
using Angler.Game.Widgets;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Alchemy;

/// <summary>Refills every own furnace nobody works on, two levels up, for a video.</summary>
public sealed class AlchemyRefresh : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabAlchemyRefresh";
    public const string RefreshedToast = "丹炉已刷新，请点击关闭该界面";

    public VideoAd videoAd = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("刷新丹炉", (600, 480), Close).Children(
            Text("txtDesc", "观看视频，为所有无人炼制的丹炉\n换上高两级的丹药", Palette.BodySize, Palette.Ink, (540, 140)).Pin(Edge.Top, 0, 140),
            VideoButton("btnVideoAd", "刷新", (240, 88)).OnClick(OnClickRefresh).Add(out videoAd).Pin(Edge.Bottom, 0, 46)).Node;
    }

    public void OnClickRefresh() => videoAd.ShowAd(() =>
    {
        PopupAlchemy.Instance?.RefreshFurnace();
        Toast.ShowToast(RefreshedToast);
    });
}

/// <summary>The alchemy level: the prizes counted towards the next level, and every furnace item with the level it is drawn from.</summary>
public sealed class AlchemyLevel : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabAlchemyLevel";
    const float Width = 680, Height = 980;

    public PropItem prefabPropItem = null!;
    public Node prefabSlot = null!;
    public GridLayoutGroup layout = null!;
    public ProgressBar progressBar = null!;
    public Label textLevel = null!, textProgress = null!;
    public Label textUnlockLevel = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("炼丹等级", (Width, Height), Close).Children(
            // The level, the count towards the next, then every furnace item.
            Column(Palette.Gap,
                textLevel = Text("textLevel", "", 56, Palette.Ink).Outline(0.06f, Palette.Glow),
                AlchemyUi.Bar("progressBar", (520, 40), out progressBar, out textProgress),
                Column(4,
                    Text("txtItems", "可炼丹药", Palette.BodySize, Palette.InkSoft),
                    layout = Grid("layout", (120, 150), (24, 20), columns: 4, size: (600, 620)))).Pin(Edge.Top, 0, 125),
            // One furnace item's place in the grid: the item a little small at its top, the level it comes at over its foot.
            prefabSlot = Group("prefabSlot", (120, 150),
                prefabPropItem = PropItem.Cell("prefabPropItem", 120).Pin(Edge.Top, 0, 6).Scale(0.9f).Children(
                    textUnlockLevel = Text("textUnlockLevel", "", Palette.SmallSize - 2, GameUtility.RedColor).At(0, -72).Active(false))).Active(false)).Node;
    }

    public void Init(int level, int count)
    {
        textLevel.Text = level.ToString(CultureInfo.InvariantCulture) + "级";
        var rows = DataSource.dataConfig.alchemy_level;
        if (level + 1 < rows.Count && level + 1 >= 0)
        {
            long demand = rows[level + 1].demand_times;
            progressBar.SetProgress(demand <= 0 ? 1 : (float)count / demand);
            textProgress.Text = "炼丹次数: " + count.ToString(CultureInfo.InvariantCulture) + "/" + demand.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            progressBar.SetProgress(1);
            textProgress.Text = "炼丹次数: " + count.ToString(CultureInfo.InvariantCulture) + "/--";
        }
        foreach (var row in DataSource.dataConfig.alchemy_refresh)
        {
            var slot = Node.Instantiate(prefabSlot, layout.Node);
            slot.SetActive(true);
            var cell = slot.Children[0].GetComponent<PropItem>()!;
            cell.SetData(row.item_id, 0);
            cell.AddPrpIntro();
            int unlock = UnlockLevel(row);
            if (level < unlock)
            {
                var label = cell.Node.Find(textUnlockLevel.Node.Name)!.GetComponent<Label>()!;
                label.Node.SetActive(true);
                label.Text = unlock.ToString(CultureInfo.InvariantCulture) + "级解锁";
            }
        }
    }

    /// <summary>The lowest alchemy level whose column draws the item, over all 41 columns; 41 when none does. Searched
    /// no further than the table has rows, an item first drawn above that level would show a level it does not unlock at.</summary>
    public static int UnlockLevel(alchemy_refresh row)
    {
        for (int level = 0; level <= FurnaceRules.MaxLevelColumn; level++)
            if (QuillUtility.GetFieldValue(row, FurnaceRules.LevelColumn(level), 0L) != 0)
                return level;
        return FurnaceRules.MaxLevelColumn + 1;
    }
}
