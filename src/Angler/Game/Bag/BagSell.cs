using Angler.Game.Widgets;
using Angler.Kit.Config;
using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Bag;

/// <summary>
/// The bulk sale: whole kinds of the bag's items at once (fish, all or those not kept; elixirs used up; learned
/// books, decomposed into insight; relics no better than the enshrined one of the same kind).
/// </summary>
public sealed class BagSell : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabBagSell";
    public const string NothingToast = "没有可出售的物品";
    public const string Insight = "item_gongfa_xinde";
    const float Width = 640, Height = 900, RowWidth = 520;

    /// <summary>The open bulk sale, if any.</summary>
    public static BagSell? Instance => GUIManager.HasInstance ? GUIManager.Instance.FindNewestPopup<BagSell>() : null;

    public Toggle toggleFishAll = null!, toggleFishKeep = null!, toggleFaBao = null!, toggleDanYao = null!, toggleGongFa = null!;
    public Label txtCount = null!, txtXinDe = null!, txtLingShi = null!;
    public Node transformSell = null!;
    public string audioSell = "sound/sell";
    bool _sold;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("一键出售", (Width, Height), Close,
            Column(65,
                Column(10,
                    Check("toggleFishAll", "出售全部鱼获", out toggleFishAll),
                    Row(10,
                        Check("toggleFishKeep", "保留选中的鱼", out toggleFishKeep, RowWidth - 150),
                        Button("btnSelect", "选择", (140, 60), Palette.Cancel, Palette.SmallSize).OnClick(OnClickSelect)),
                    Check("toggleDanYao", "出售已达服用上限的丹药", out toggleDanYao),
                    Check("toggleGongFa", "分解已学习的功法", out toggleGongFa),
                    Check("toggleFaBao", "出售不优于已收录的法宝", out toggleFaBao)),
                Panel("summary", (RowWidth, 170), Palette.TitleBand, Palette.RadiusMedium).Children(
                    Column(6,
                        txtCount = Text("txtCount", "", Palette.SmallSize, Palette.Ink, (RowWidth - 40, 44), HorizontalAlign.Left),
                        txtXinDe = Text("txtXinDe", "", Palette.SmallSize, Palette.Ink, (RowWidth - 40, 44), HorizontalAlign.Left),
                        txtLingShi = Text("txtLingShi", "", Palette.SmallSize, Palette.Ink, (RowWidth - 40, 44), HorizontalAlign.Left)
                            .With(l => transformSell = l.Node))))
                .Pin(Edge.Top, 0, TitleBandBottom + 34),
            Button("btnSell", "出售", (240, 88)).Pin(Edge.Bottom, 0, 36).OnClick(OnClickSell)).Node;
    }

    // A check row, on to begin with.
    static Node Check(string name, string label, out Toggle toggle, float width = RowWidth)
    {
        toggle = CheckRow(label, width, 60).Named(name);
        toggle.SetIsOnWithoutNotify(true);
        return toggle.Node;
    }

    protected override void Start()
    {
        DataSource.InitNotSellList();
        CalcSell(false);
        foreach (var toggle in new[] { toggleFishAll, toggleFishKeep, toggleFaBao, toggleDanYao, toggleGongFa })
            toggle.OnValueChanged.AddListener(_ => CalcSell(false));
    }

    /// <summary>The toggles as they stand.</summary>
    public SaleChoice Choice => new(toggleFishAll.IsOn, toggleFishKeep.IsOn, toggleDanYao.IsOn, toggleGongFa.IsOn, toggleFaBao.IsOn);

    /// <summary>What the toggles sell now: the preview, or with <paramref name="isRealSell"/> the sale itself. Returns the units.</summary>
    public long CalcSell(bool isRealSell)
    {
        var bag = PropData.Instance;
        var plan = SaleRules.Plan(bag, Choice, DataSource.NotSellList ?? new List<string>());
        if (!isRealSell)
        {
            txtCount.Text = "出售数量: " + plan.Units.ToString(CultureInfo.InvariantCulture);
            txtXinDe.Text = "获得心得: " + plan.Insight.ToString(CultureInfo.InvariantCulture);
            txtLingShi.Text = "获得灵石: " + StringUtility.FormatNumber(plan.Stones);
            return plan.Units;
        }
        bool fishSold = SaleRules.Apply(plan, bag);
        var start = transformSell.Position;
        if (fishSold)
        {
            EventManager.TriggerEvent("EventUpdatePond");
            if (GameHooks.Hub.IsHubLoaded()) GameScreens.FlyIn(FishExpFlyIn.TemplateName, start, GameHooks.Hub.HubButton("btnPond")?.Node);
            PondData.Instance.Save();
        }
        if (plan.Stones > 0) GUIManager.Instance.AddLingShiAnim(start, plan.Stones);
        if (plan.Insight > 0) bag.AddProp(Insight, plan.Insight, 0, true);
        else bag.Save();
        return plan.Units;
    }

    public void OnClickSell()
    {
        // Insight needs no check for room: the books it comes from leave their cells empty first.
        if (_sold || IsClosed) return;
        // The bag's change is heard once, after the whole sale is paid and saved.
        using (PropData.Instance.Changes())
        {
            if (CalcSell(true) == 0)
            {
                Toast.ShowToast(NothingToast);
                return;
            }
            _sold = true;
            AudioManager.PlayEffect(audioSell);
        }
        Close();
    }

    // The selector hands its confirmed choice back to this sale.
    public void OnClickSelect() => GUIManager.Instance.Open<SellSelector>(s => s.Initialize(() => CalcSell(false)));
}

/// <summary>Which fish the bulk sale keeps, plane by plane; nothing changes until it is confirmed.</summary>
public sealed class SellSelector : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabSellSelector";
    const float Width = 680, Height = 960, Cell = 110, PlaneRowTop = TitleBandBottom + 78;

    /// <summary>The open selector's working copy of the ids not to sell.</summary>
    public static IReadOnlyList<string> notSellList =>
        (GUIManager.HasInstance ? GUIManager.Instance.FindNewestPopup<SellSelector>()?._notSell : null) ?? [];

    public Label textName = null!;
    public GridLayoutGroup layout = null!;
    public ButtonExt goLeft = null!, goRight = null!;
    public int _currIndex;
    public List<map_group> _mapList = new();
    List<string> _notSell = new();
    Action? _confirmed;

    /// <summary>What runs once the choice is confirmed and stored (the open sale's refresh).</summary>
    public void Initialize(Action confirmed) => _confirmed = confirmed;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("保留的鱼", (Width, Height)).Children(
            Text("textHint", "勾选的鱼将在一键出售时卖出", Palette.SmallSize, Palette.InkSoft, (Width - 60, 44)).Pin(Edge.Top, 0, TitleBandBottom + 22),
            // The arrows keep their corners when one hides at the first or last plane.
            goLeft = Button("goLeft", "<", (72, 72), Palette.Cancel, 40).Pin(Edge.TopLeft, 44, PlaneRowTop).OnClick(OnClickLeft),
            textName = Text("textName", "", Palette.TitleSize, Palette.Ink, (360, 60)).Pin(Edge.Top, 0, PlaneRowTop + 6),
            goRight = Button("goRight", ">", (72, 72), Palette.Cancel, 40).Pin(Edge.TopRight, 44, PlaneRowTop).OnClick(OnClickRight),
            layout = Grid("layout", (Cell, Cell), (14, 14), 5, (5 * Cell + 4 * 14, 560)).Pin(Edge.Top, 0, PlaneRowTop + 66),
            Row(40,
                Button("btnCancel", "取消", (220, 84), Palette.Cancel).OnClick(OnClickCancel),
                Button("btnConfirm", "确定", (220, 84)).OnClick(OnClickConfirm)).Pin(Edge.Bottom, 0, 38)).Node;
    }

    protected override void Start()
    {
        long stage = PlayerData.Instance.BattleLevel;
        _mapList = DataSource.dataConfig.map_group.FindAll(g => g.show_pass <= stage);
        DataSource.InitNotSellList();
        _notSell = new List<string>(DataSource.NotSellList ?? new List<string>());
        // A lake whose plane is not listed starts on the first one.
        _currIndex = Math.Max(0, _mapList.FindIndex(g => g.id == PlayerData.CurrMapData?.group_id));
        ShowInfo();
    }

    public void ShowInfo()
    {
        foreach (var child in layout.Node.Children.ToArray()) Node.DestroyImmediate(child);
        if (_currIndex < _mapList.Count)
        {
            var group = _mapList[_currIndex];
            textName.Text = group.name;
            foreach (var row in DataSource.dataConfig.item_sell.Where(r => r.map_group == group.id))
                SellItem.Create("sell_" + row.id, Cell).Under(layout).SetData(row.id, OnToggle, _notSell);
        }
        UpdateBtn();
    }

    public void UpdateBtn()
    {
        goLeft.Node.SetActive(_currIndex != 0);
        goRight.Node.SetActive(_currIndex + 1 < _mapList.Count);
    }

    public void OnClickLeft()
    {
        _currIndex = Math.Clamp(_currIndex - 1, 0, Math.Max(0, _mapList.Count - 1));
        UpdateBtn();
        ShowInfo();
    }

    public void OnClickRight()
    {
        _currIndex = Math.Clamp(_currIndex + 1, 0, Math.Max(0, _mapList.Count - 1));
        UpdateBtn();
        ShowInfo();
    }

    void OnToggle(string id)
    {
        if (!_notSell.Remove(id)) _notSell.Add(id);
    }

    public void OnClickCancel() => Close();

    public void OnClickConfirm()
    {
        DataSource.NotSellList = new List<string>(_notSell);
        SaveStore.Current.SetString(DataSource.NotSellListKey, JsonMapper.Serialize(_notSell));
        var confirmed = _confirmed;
        Close();
        confirmed?.Invoke();
    }
}

/// <summary>One fish of the keep selector: a tap switches it between sold (marked) and kept.</summary>
public sealed class SellItem : Component
{
    public Image imgIcon = null!;
    public SwitchSprite switchSprite = null!;
    public Node goSelected = null!;
    public item_list? _propData;
    Action<string>? _callback;
    IReadOnlyCollection<string> _kept = [];
    string _id = "";

    /// <summary>A toggle cell for a tree: the item cell and its sell mark in the corner.</summary>
    public static SellItem Create(string name, float size)
    {
        var node = Group(name);
        PropItem.BuildCell(node, size);
        var item = node.AddComponent<SellItem>();
        item.imgIcon = node.Find("Icon")!.GetComponent<Image>()!;
        item.switchSprite = node.GetComponent<SwitchSprite>()!;
        node.Children(Panel("goSelected", (36, 36), Palette.Video, 18,
            Text("mark", "售", 22, Color.White, (36, 36))).Pin(Edge.TopRight));
        item.goSelected = node.Find("goSelected")!;
        node.GetComponent<ButtonExt>()!.OnClick(item.OnClickSelf);
        return item;
    }

    /// <summary>Shows the fish <paramref name="id"/>, sold unless it is in <paramref name="kept"/> (the selector's working
    /// copy); a tap hands the id to <paramref name="callback"/>.</summary>
    public void SetData(string id, Action<string> callback, IReadOnlyCollection<string>? kept = null)
    {
        _id = id;
        _callback = callback;
        _kept = kept ?? [];
        _propData = PropData.GetPropData(id);
        if (_propData is not null)
        {
            if (_propData.quality >= 0 && _propData.quality < switchSprite.sprites.Length) switchSprite.SwitchIndex(_propData.quality);
            GameUtility.LoadProp(imgIcon, _propData.pic);
        }
        Refresh();
    }

    void Refresh() => goSelected.SetActive(!_kept.Contains(_id));

    public void OnClickSelf()
    {
        _callback?.Invoke(_id);
        Refresh();
    }
}
