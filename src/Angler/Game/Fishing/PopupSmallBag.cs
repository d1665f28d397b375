using System.Globalization;
using System.Numerics;
using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.Tweening;
using Angler.Engine.UI;
using Angler.Game.Ads;
using Angler.Game.Widgets;
using Angler.Kit.UI;

namespace Angler.Game.Fishing;

/// <summary>A caught bag: discard it, or watch a video to open it.</summary>
public sealed class PopupSmallBag : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabSmallBag";
    static readonly Vector2 PanelSize = new(600, 720);

    public Image imgEffect = null!;
    public VideoAd btnVideoAd = null!;
    public Image imgBag = null!;
    public Label txtName = null!;
    public item_list? _data;

    protected override Node Build()
    {
        BuildContent(Node);
        return Node;
    }

    void BuildContent(Node root)
    {
        var panel = KitBuild.Child(root, "rectBackground", PanelSize);
        rectBackground = panel.Rect;
        imgEffect = KitBuild.Child(panel, "imgEffect", new Vector2(460, 460), new Vector2(0, 110)).AddComponent<Image>();
        imgEffect.RaycastTarget = false;
        GameUtility.LoadProp(imgEffect, "Textures/Prop/T_PropEffect_4", true);
        imgBag = KitBuild.Child(panel, "imgBag", new Vector2(220, 220), new Vector2(0, 110)).AddComponent<Image>();
        imgBag.RaycastTarget = false;
        var nameBack = KitBuild.Panel(panel, "nameBack", new Vector2(320, 57), new Color(0.1f, 0.07f, 0.04f, 0.7f), 28, new Vector2(0, 340));
        txtName = KitBuild.Text(nameBack.Node, "txtName", "", Palette.TitleSize, Color.FromHex("#ffe9a8"), new Vector2(320, 57));
        KitBuild.Text(panel, "txtHint", "观看视频即可打开储物袋", Palette.BodySize, Color.White, new Vector2(560, 50), new Vector2(0, -160));
        var discard = KitBuild.Button(panel, "btnDiscard", "丢弃", new Vector2(240, 92), Palette.Cancel, new Vector2(-140, -280));
        discard.OnClick.AddListener(OnClickDiscard);
        var open = KitBuild.Button(panel, "btnVideoAd", "打开", new Vector2(240, 92), Color.FromHex("#5fb36a"), new Vector2(140, -280));
        open.OnClick.AddListener(OnClickOpenBag);
        btnVideoAd = open.Node.AddComponent<VideoAd>();
    }

    public static PopupSmallBag Create(item_list prop)
    {
        var node = Templates.TryInstantiate(TemplateName, GUIManager.Instance.canvasNormal)!;
        var popup = node.GetComponent<PopupSmallBag>()!;
        popup.Initialize(prop);
        return popup;
    }

    public void Initialize(item_list prop)
    {
        _data = prop;
        txtName.Text = prop.name;
        GameUtility.LoadProp(imgBag, prop.pic, true);
    }

    protected override void Start()
    {
        var halo = imgEffect.Node;
        Tween.To(() => halo.LocalRotation, r => halo.LocalRotation = r, halo.LocalRotation - 360, 6, halo).SetEase(Ease.Linear).SetLoops(-1);
    }

    public void OnClickDiscard() => Close();

    public void OnClickOpenBag() => btnVideoAd.ShowAd(() =>
    {
        if (!IsAlive || _data is null) return;
        PlayerData.Instance.OpenBagCount += 1;
        PopupSmallBagOpen.Create(_data.drop_group);
        Close();
    });
}

/// <summary>
/// An opened bag: its contents beside the player's bag. Cells move over one at a time or all at once;
/// what is left when the screen closes is lost.
/// </summary>
public sealed class PopupSmallBagOpen : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabSmallBagOpen";
    public const string SpiritStones = "item_ziyuan_lingshi";
    public const int MineCells = 500, ExpandCells = 2;
    const float Cell = 110;

    public GridView gridViewDrop = null!;
    public GridView gridViewMine = null!;
    public Label count = null!;
    public VideoAd btnVideoAd = null!;
    public List<PropStruct> _list = new();

    public Node Build()
    {
        Node.Rect.Stretch();
        Node.AddComponent<Image>().Color = Palette.Dim;
        var panel = KitBuild.Panel(Node, "panel", new Vector2(700, 1300), Palette.Paper, Palette.RadiusLarge, new Vector2(0, -20));
        var band = KitBuild.Panel(panel.Node, "titleBand", new Vector2(676, 84), Palette.TitleBand, Palette.RadiusMedium, new Vector2(0, 596));
        KitBuild.Text(band.Node, "textTitle", "储物袋", Palette.TitleSize, Palette.Ink, band.Rect.SizeDelta);

        KitBuild.Text(panel.Node, "txtDrop", "袋中物品", Palette.SmallSize, Palette.InkSoft, new Vector2(300, 40), new Vector2(-180, 520), HorizontalAlign.Left);
        gridViewDrop = Grid(panel.Node, "gridViewDrop", new Vector2(640, 250), new Vector2(0, 375));

        count = KitBuild.Text(panel.Node, "count", "", Palette.SmallSize, Palette.InkSoft, new Vector2(400, 40), new Vector2(-120, 215), HorizontalAlign.Left);
        var expand = KitBuild.Button(panel.Node, "btnVideoAd", "扩容+2", new Vector2(150, 56), Color.FromHex("#5fb36a"), new Vector2(120, 215));
        expand.OnClick.AddListener(OnClickExpand);
        btnVideoAd = expand.Node.AddComponent<VideoAd>();
        var sort = KitBuild.Button(panel.Node, "btnSort", "整理", new Vector2(120, 56), Palette.Cancel, new Vector2(262, 215));
        sort.OnClick.AddListener(OnClickSort);
        gridViewMine = Grid(panel.Node, "gridViewMine", new Vector2(640, 720), new Vector2(0, -160));

        var all = KitBuild.Button(panel.Node, "btnTransferAll", "全部移入", new Vector2(260, 92), Palette.Confirm, new Vector2(-150, -580));
        all.OnClick.AddListener(OnClickTransferAll);
        var finish = KitBuild.Button(panel.Node, "btnTransferFinish", "完成", new Vector2(260, 92), Palette.Cancel, new Vector2(150, -580));
        finish.OnClick.AddListener(OnClickTransferFinish);

        gridViewDrop.OnGridItem += OnGridItemDrop;
        gridViewMine.OnGridItem += OnGridItemMine;
        return Node;
    }

    static GridView Grid(Node parent, string name, Vector2 size, Vector2 position)
    {
        var scroll = KitBuild.Scroll(parent, name, size, position);
        var grid = scroll.Node.AddComponent<GridView>();
        var cell = KitBuild.Child(scroll.Node, "cell", new Vector2(Cell, Cell));
        PropItem.BuildCell(cell, Cell);
        cell.AddComponent<PropItem>();
        var locked = KitBuild.Text(cell, "locked", "未开启", Palette.SmallSize - 4, Palette.InkSoft, new Vector2(Cell, Cell));
        locked.Node.SetActive(false);
        cell.SetActive(false);
        grid.prefabItem = cell;
        grid.padding = new Padding(17, 17, 10, 10);   // five cells centred in the view
        grid.spacing = new Vector2(14, 14);
        return grid;
    }

    public static PopupSmallBagOpen Create(string dropGroup)
    {
        var node = Templates.TryInstantiate(TemplateName, GUIManager.Instance.canvasNormal)!;
        var screen = node.GetComponent<PopupSmallBagOpen>()!;
        screen.Initialize(dropGroup);
        return screen;
    }

    public void Initialize(string id)
    {
        _list = new List<PropStruct>();
        float pricePara = FishScene.CurrStage?.price_para ?? 1;
        foreach (var line in PropData.GetDropList(id))
        {
            long amount = line.count.Decode();
            if (line.propId == SpiritStones) amount = (int)MathF.Floor(pricePara * amount);
            var row = PropData.GetPropData(line.propId);
            _list.Add(new PropStruct { propId = line.propId, type = (PropType)(row?.type ?? 0), count = new Angler.Kit.Core.EncodeNumber(amount) });
        }
        gridViewDrop.UpdateCount(_list.Count);
        gridViewMine.UpdateCount(MineCells);
        ShowCapacity();
    }

    protected override void Start()
    {
        if (PlayerData.Instance.BagCapacity() >= PlayerData.MaxBagUnlockCount) btnVideoAd.SetActive(false);
    }

    void ShowCapacity() =>
        count.Text = "背包容量：" + PropData.Instance.GetPropCount().ToString(CultureInfo.InvariantCulture) + "/"
            + PlayerData.Instance.BagCapacity().ToString(CultureInfo.InvariantCulture);

    public void OnGridItemDrop(int index, Node cell)
    {
        var item = cell.GetComponent<PropItem>()!;
        cell.Find("locked")!.SetActive(false);
        if (index >= _list.Count || _list[index].IsEmpty())
        {
            ShowEmpty(item);
            return;
        }
        var propStruct = _list[index];
        var row = PropData.GetPropData(propStruct.propId);
        item.SetData(row, propStruct.count.Decode());
        if (row is not null) item.AddClickListener((_, _) => OnClickItemDrop(propStruct, row));
    }

    public void OnGridItemMine(int index, Node cell)
    {
        var item = cell.GetComponent<PropItem>()!;
        var bag = PropData.Instance;
        bool locked = index >= PlayerData.Instance.BagCapacity();
        cell.Find("locked")!.SetActive(locked);
        if (locked || index >= bag.GetPropCount() || index >= bag.GetProps().Count)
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
        item.SetData((item_list?)null, 0);
        item.SetQuality(PropItem.FrameCount - 1);
        if (item.Icon is { } icon) icon.Color = icon.Color.WithAlpha(0);
        item.CountText?.Node.SetActive(false);
    }

    public void OnClickItemDrop(PropStruct propStruct, item_list propData) =>
        Hooks.CatchPopup.OpenExchange(propStruct, propData, () =>
        {
            MoveToBag(propStruct);
            Refresh();
        });

    void MoveToBag(PropStruct propStruct)
    {
        PropData.Instance.AddProp(propStruct.propId, propStruct.count.Decode(), 0, false);
        propStruct.Reset();
    }

    public void OnClickTransferAll()
    {
        foreach (var propStruct in _list)
        {
            if (propStruct.IsEmpty()) continue;
            if (PropData.Instance.IsFull(true)) break;
            MoveToBag(propStruct);
        }
        Refresh();
    }

    public void OnClickExpand() => btnVideoAd.ShowAd(() =>
    {
        var player = PlayerData.Instance;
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

    public void OnClickTransferFinish() => Node.Destroy(Node);

    void Refresh()
    {
        gridViewDrop.RefreshView();
        gridViewMine.RefreshView();
        ShowCapacity();
    }
}
