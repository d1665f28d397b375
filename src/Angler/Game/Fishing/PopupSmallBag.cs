/*
 * Offers a caught bag in exchange for a watched video, then lets the player carry its contents
 * into their own bag. PopupSmallBag keeps the bag's row from Initialize; once the video's callback
 * runs, it passes the row's drop_group to PopupSmallBagOpen and closes. That second screen turns
 * the drop group into _list, and its two grids draw by index, one from _list and one from
 * PropData, so a move between them has to be followed by Refresh. In both classes Build assigns
 * the controls that Initialize writes to, so the tree must exist first.
 */
using Angler.Game.Ads;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Fishing;

/// <summary>A caught bag: discard it, or watch a video to open it.</summary>
public sealed class PopupSmallBag : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabSmallBag";

    public Image imgEffect = null!;
    public VideoAd btnVideoAd = null!;
    public Image imgBag = null!;
    public Label txtName = null!;
    /// <summary>
    /// Null until Initialize has run; OnClickOpenBag does nothing in that state.
    /// </summary>
    public item_list? _data;

    protected override Node Build() =>
        CatchCard.Paper("rectBackground",
            CatchCard.NamePlate("nameBack", txtName = Text("txtName", "", Palette.TitleSize, Palette.Ink, (560, 57)).With(l => l.Wrap = false)),
            Group("picture", (460, CatchCard.HaloSide),
                imgEffect = Halo("imgEffect", (460, 460)).With(halo => CatchCard.ShowPicture(halo, "Textures/Prop/T_PropEffect_4", CatchCard.HaloSide)),
                imgBag = Image("imgBag", (220, 220)).NoRaycast()),
            Text("txtHint", "观看视频即可打开储物袋", Palette.BodySize, Palette.InkSoft, (560, 50)),
            Row(50,
                Button("btnDiscard", "丢弃", (250, 92), Palette.Cancel).OnClick(OnClickDiscard),
                VideoButton("btnVideoAd", "打开", (250, 92)).OnClick(OnClickOpenBag).Add(out btnVideoAd))).Node;

    /// <summary>Opens the popup of a caught bag under the normal canvas.</summary>
    public static PopupSmallBag Create(item_list prop) => GUIManager.Instance.Open<PopupSmallBag>(popup => popup.Initialize(prop));

    public void Initialize(item_list prop)
    {
        _data = prop;
        txtName.Text = prop.name;
        CatchCard.ShowPicture(imgBag, prop.pic, CatchCard.PictureSide);
    }

    public void OnClickDiscard() => Close();

    /// <summary>
    /// The callback runs after the video, when the popup may already be gone; in that case no
    /// opening is counted and no contents are shown. Otherwise the drop group goes into a local, so
    /// the new screen's setup does not depend on this popup's field.
    /// </summary>
    public void OnClickOpenBag() => btnVideoAd.ShowAd(() =>
    {
        if (!IsAlive || _data is null) return;
        PlayerData.Instance.OpenBagCount += 1;
        var dropGroup = _data.drop_group;
        GUIManager.Instance.Open<PopupSmallBagOpen>(screen => screen.Initialize(dropGroup));
        Close();
    });
}

/// <summary>
/// An opened bag: its contents beside the player's bag. Cells move over one at a time or all at once;
/// what is left when the screen closes is lost. It closes only through its buttons.
/// </summary>
public sealed class PopupSmallBagOpen : Screen
{
    public const string TemplateName = "Prefabs/PrefabSmallBagOpen";
    public const string SpiritStones = "item_ziyuan_lingshi";
    /// <summary>
    /// The player's grid is given all 500 cells whatever the capacity, and those beyond it are
    /// drawn locked. Unlocking two more therefore needs only a redraw, not a new cell count.
    /// </summary>
    public const int MineCells = 500, ExpandCells = 2;
    const float Cell = 110;

    public GridView gridViewDrop = null!;
    public GridView gridViewMine = null!;
    public Label count = null!;
    public VideoAd btnVideoAd = null!;
    /// <summary>
    /// The bag's contents, one entry to a cell of the drop grid. Moved entries are emptied but not
    /// removed, so the indexes of the others hold.
    /// </summary>
    public List<PropStruct> _list = new();

    protected override Node Build() =>
        TitledPanel("储物袋", (700, 1300)).Named("panel").Pin(Edge.Centre, 0, -20).Children(
            Text("txtDrop", "袋中物品", Palette.SmallSize, Palette.InkSoft, (300, 40), HorizontalAlign.Left).Pin(Edge.TopLeft, 20, 110),
            gridViewDrop = BagGrid("gridViewDrop", (640, 250), OnGridItemDrop).Pin(Edge.Top, 0, 150),
            count = Text("count", "", Palette.SmallSize, Palette.InkSoft, (400, 40), HorizontalAlign.Left).Pin(Edge.TopLeft, 30, 415),
            // Right-aligned, so sorting stays in place when the capacity button goes.
            Row(7,
                VideoButton("btnVideoAd", "扩容+2", (150, 56)).OnClick(OnClickExpand).Add(out btnVideoAd),
                Button("btnSort", "整理", (120, 56), Palette.Cancel).OnClick(OnClickSort)).Pin(Edge.TopRight, 28, 407),
            gridViewMine = BagGrid("gridViewMine", (640, 720), OnGridItemMine).Pin(Edge.Top, 0, 450),
            Row(40,
                Button("btnTransferAll", "全部移入", (260, 92)).OnClick(OnClickTransferAll),
                Button("btnTransferFinish", "完成", (260, 92), Palette.Cancel).OnClick(OnClickTransferFinish)).Pin(Edge.Bottom, 0, 24)).Node;

    // A list of bag cells, five to a row centred in it.
    static GridView BagGrid(string name, (float W, float H) size, Action<int, Node> onCell) =>
        CellList(name, size, BagCell(), (index, cell) => onCell(index, cell.Node), CentredColumns(size.W, Cell, 5, CellGap, 10, 10), (CellGap, CellGap));

    /// <summary>
    /// Five cells of 110 with four gaps of 14 take 606 of the grid's 640 width, leaving 34 to share
    /// between the two sides.
    /// </summary>
    const float CellGap = 14;

    // "locked" shows on the cells the bag has not opened yet.
    static PropItem BagCell() =>
        PropItem.Cell("cell", Cell).Children(
            Text("locked", "未开启", Palette.SmallSize - 4, Palette.InkSoft, (Cell, Cell)).Active(false));

    /// <summary>
    /// Fills _list before the drop grid gets its count, since the cell callback reads the list by
    /// index.
    /// </summary>
    public void Initialize(string id)
    {
        _list = new List<PropStruct>();
        // Without a current stage the factor is 1 and the amounts stay as listed.
        float pricePara = FishScene.CurrStage?.price_para ?? 1;
        foreach (var line in PropData.GetDropList(id))
        {
            long amount = line.count.Decode();
            // Only spirit stones scale with the stage, rounded down: 25 stones at a factor of 1.5
            // give 37.5, so 37.
            if (line.propId == SpiritStones) amount = (int)MathF.Floor(pricePara * amount);
            var row = PropData.GetPropData(line.propId);
            // An id without a data row still gets an entry, with type 0.
            _list.Add(new PropStruct { propId = line.propId, type = (PropType)(row?.type ?? 0), count = new Angler.Kit.Core.EncodeNumber(amount) });
        }
        gridViewDrop.UpdateCount(_list.Count);
        gridViewMine.UpdateCount(MineCells);
        ShowCapacity();
    }

    protected override void Start()
    {
        // At full capacity there is nothing left to unlock, so the button is hidden from the
        // start; OnClickExpand makes the same check after each unlock.
        if (PlayerData.Instance.BagCapacity() >= PlayerData.MaxBagUnlockCount) btnVideoAd.SetActive(false);
    }

    void ShowCapacity() =>
        count.Text = "背包容量：" + PropData.Instance.GetPropCount().ToString(CultureInfo.InvariantCulture) + "/"
            + PlayerData.Instance.BagCapacity().ToString(CultureInfo.InvariantCulture);

    public void OnGridItemDrop(int index, Node cell)
    {
        var item = cell.GetComponent<PropItem>()!;
        // Both grids share the BagCell template, but the contents of an opened bag have no locked
        // cells.
        cell.Find("locked")!.SetActive(false);
        if (index >= _list.Count || _list[index].IsEmpty())
        {
            ShowEmpty(item);
            return;
        }
        var propStruct = _list[index];
        var row = PropData.GetPropData(propStruct.propId);
        item.SetData(row, propStruct.count.Decode());
        // A cell without a data row is shown but cannot be clicked, because the exchange screen
        // needs the row; only the transfer of the whole bag can move it.
        if (row is not null) item.AddClickListener((_, _) => OnClickItemDrop(propStruct, row));
    }

    public void OnGridItemMine(int index, Node cell)
    {
        var item = cell.GetComponent<PropItem>()!;
        var bag = PropData.Instance;
        // Indexes start at 0, so with a capacity of 30 cell 29 is open and cell 30 is the first
        // locked one.
        bool locked = index >= PlayerData.Instance.BagCapacity();
        cell.Find("locked")!.SetActive(locked);
        // The bag's cells in place: one emptied by a use or a sale stays empty, and those after it still show.
        if (locked || index >= bag.GetProps().Count)
        {
            ShowEmpty(item);
            return;
        }
        var propStruct = bag.GetPropByIndex(index);
        if (propStruct.IsEmpty())
        {
            ShowEmpty(item);
            return;
        }
        item.SetData(PropData.GetPropData(propStruct.propId), propStruct.count.Decode());
        item.AddPrpIntro();
    }

    static void ShowEmpty(PropItem item)
    {
        // The cast picks the overload that takes a row, as SetData also accepts an id string. The
        // calls below come after it to set the look of an empty cell: the last quality frame, a
        // transparent icon and no count.
        item.SetData((item_list?)null, 0);
        item.SetQuality(PropItem.FrameCount - 1);
        if (item.Icon is { } icon) icon.Color = icon.Color.WithAlpha(0);
        item.CountText?.Node.SetActive(false);
    }

    /// <summary>
    /// Nothing moves on the click itself: the exchange screen gets the move as a callback, and the
    /// cell keeps its contents if that is never called.
    /// </summary>
    public void OnClickItemDrop(PropStruct propStruct, item_list propData) =>
        GameHooks.CatchPopup.OpenExchange(propStruct, propData, () =>
        {
            MoveToBag(propStruct);
            Refresh();
        });

    void MoveToBag(PropStruct propStruct)
    {
        // The id and count must be read before Reset empties the cell.
        PropData.Instance.AddProp(propStruct.propId, propStruct.count.Decode(), 0, false);
        propStruct.Reset();
    }

    public void OnClickTransferAll()
    {
        // The scope spans the whole loop and ends before Refresh, so the grids are redrawn once,
        // after the batch of changes is closed.
        using (PropData.Instance.Changes())
            foreach (var propStruct in _list)
            {
                if (propStruct.IsEmpty()) continue;
                // Asked again for each cell, since the moves before it may have used up the room.
                // The first cell that does not fit ends the transfer, and it and those after it
                // stay in the drop grid.
                if (!PropData.Instance.HasRoomFor(propStruct.propId)) break;
                MoveToBag(propStruct);
            }
        Refresh();
    }

    public void OnClickExpand() => btnVideoAd.ShowAd(() =>
    {
        var player = PlayerData.Instance;
        // Granted before the IsAlive check, so a player who closed the screen during the video
        // still gets the cells; only the redraw below needs the screen.
        player.BagUnlockCount = player.BagUnlockCount + ExpandCells;
        if (!IsAlive) return;
        ShowCapacity();
        gridViewMine.RefreshView();
        if (player.BagCapacity() >= PlayerData.MaxBagUnlockCount) btnVideoAd.SetActive(false);
    });

    public void OnClickSort()
    {
        PropData.Instance.Sort();
        gridViewMine.RefreshView();
    }

    public void OnClickTransferFinish() => Close();

    void Refresh()
    {
        gridViewDrop.RefreshView();
        gridViewMine.RefreshView();
        ShowCapacity();
    }
}
