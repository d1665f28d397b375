using System.Globalization;
using System.Numerics;
using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Game.Ads;
using Angler.Game.Fishing;
using Angler.Game.Widgets;
using Angler.Kit.Core;
using Angler.Kit.Res;
using Angler.Kit.UI;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Bag;

/// <summary>
/// The detail of a bag cell that can be sold or used: an amount to choose, a sale (spirit stones, or a book or
/// map decomposed) and a use by the item's use type (use, synthesise, travel to a treasure map, learn a book,
/// rest the alchemy worker).
/// </summary>
public sealed class PropDetail : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabPropDetail";
    public const string Insight = "item_gongfa_xinde", MapPieces = "item_baotu_suipian_1";
    public const string LimitToast = "使用达到上限，无法继续使用", SynthesisToast = "合成数量不足";
    public const string UnlearnedToast = "学习后才能分解", RestedToast = "小帝江当前已是最佳状态";
    public const string PreciousContent = "当前出售的物品极为珍贵\n是否继续出售？";
    public const string ElixirTask = "danyao_fuyong_geshu";
    public static readonly Color EmptyColor = new(215 / 255f, 87 / 255f, 87 / 255f);
    /// <summary>The sale's currency pictures: spirit stones, insight, map pieces.</summary>
    public static readonly string[] SellIcons = ["icon/item_ziyuan_lingshi", "icon/" + Insight, "icon/" + MapPieces];
    const float Width = 640, Height = 900, BarWidth = 320;

    public PropInfo propInfo = null!;
    public ProgressBar progressBar = null!;
    public Label txtProgress = null!;
    public PropCost normalSell = null!, trebleSell = null!;
    public Label condition = null!;
    public Label txtBtnLeft = null!, txtBtnRight = null!;
    public ProgressBar progressSynthesis = null!;
    public Label txtSynthesis = null!;
    public Node count = null!;
    public SwitchSprite switchSellIcon = null!;
    public Label txtUsed = null!;
    public string audioSell = "sound/sell";
    public VideoAd btnVideoAd = null!;
    public ButtonExt btnSell = null!, btnUse = null!;

    public PropStruct _propStruct = null!;
    public item_list _propData = null!;
    public EncodeNumber _useCount = new(1);
    public EncodeNumber _totalCount = new(0);
    bool _done;

    protected override Node Build()
    {
        isTouchClose = true;
        return Panel("rectBackground", (Width, Height), Palette.Paper, Palette.RadiusLarge).Children(
            CloseButton(Close),
            propInfo = PropInfo.Create("propInfo", (Width - 60, 360)).At(0, Height / 2 - 210),
            condition = Text("condition", "", Palette.SmallSize, Palette.InkSoft, (Width - 60, 40)).At(0, 50).Active(false),
            txtUsed = Text("txtUsed", "", Palette.SmallSize, Palette.InkSoft, (Width - 60, 40)).At(0, 5).Active(false),
            count = Row(16,
                Button("btnReduce", "-", (72, 72), Palette.Cancel, 40).OnClick(OnClickReduce),
                Bar("progressBar", out progressBar, out txtProgress),
                Button("btnAdd", "+", (72, 72), Palette.Cancel, 40).OnClick(OnClickAdd)).At(0, -70).Node,
            Bar("progressSynthesis", out progressSynthesis, out txtSynthesis).At(0, -70).Active(false),
            normalSell = PropCost.Create("normalSell", (260, 44), SellIcons[0], Palette.BodySize).At(0, -145)
                .With(cost => switchSellIcon = cost.imgIcon.Node.AddComponent<SwitchSprite>()),
            Row(24,
                btnSell = Button("btnLeft", "售卖", (170, 88)).OnClick(OnClickSell).With(b => txtBtnLeft = CaptionOf(b)),
                VideoButton("btnVideoAd", "三倍售卖", (190, 88), Palette.SmallSize + 2).OnClick(OnClickSellTreble).Add(out btnVideoAd).Active(false)
                    .With(b => trebleSell = PropCost.Create("trebleSell", (190, 40), SellIcons[0], Palette.SmallSize).Under(b).At(0, -66)),
                btnUse = Button("btnRight", "使用", (170, 88), Palette.Video).OnClick(OnClickUse).With(b => txtBtnRight = CaptionOf(b)))
                .At(0, -Height / 2 + 110)).Node;
    }

    // A bar with its text over it: the chosen amount, or a synthesis's progress.
    static Image Bar(string name, out ProgressBar bar, out Label text)
    {
        var back = Panel(name, (BarWidth, 40), Palette.PaperEdge, 20).Add(out bar).Children(
            Panel("fill", (0, 40), Palette.Confirm, 20).Anchor(0, 0.5f).Pivot(0, 0.5f));
        text = Text("text", "", Palette.SmallSize, Palette.Ink, (BarWidth, 40)).Under(back);
        return back;
    }

    /// <summary>Opens the detail of a bag cell under the normal canvas.</summary>
    public static PropDetail Create(PropStruct propStruct, item_list propData) =>
        GUIManager.Instance.Open<PropDetail>(detail => detail.Initialize(propStruct, propData));

    public void Initialize(PropStruct propStruct, item_list propData)
    {
        _propStruct = propStruct;
        _propData = propData;
        propInfo.Initialize(propData, propStruct.count.Decode());
        condition.Text = propData.use_level.ToString(CultureInfo.InvariantCulture);
        switchSellIcon.sprites = SellIcons.Select(path => ResourceLoader.Load<Sprite>(path) ?? Angler.Engine.Platform.Resources.MissingSprite).ToArray();

        switch ((PropSellType)propData.sell_type)
        {
            case PropSellType.None:
                normalSell.Node.SetActive(false);
                btnSell.Node.SetActive(false);
                break;
            case PropSellType.Sell:
                txtBtnLeft.Text = "售卖";
                ShowPrice();
                break;
            case PropSellType.Book:
                txtBtnLeft.Text = "分解";
                switchSellIcon.SwitchIndex(1);
                ShowPrice();
                if (!HasLearnedBook()) btnSell.SetInteractable(false);
                break;
            case PropSellType.Map:
                txtBtnLeft.Text = "分解";
                switchSellIcon.SwitchIndex(2);
                ShowPrice();
                break;
        }
        if (propData.type == (int)PropType.Fish)
        {
            btnVideoAd.SetActive(true);
            trebleSell.SetCost(propStruct.cost * 3);
        }
        if (propData.use_limit != -1)
        {
            txtUsed.Node.SetActive(true);
            txtUsed.Text = "累计使用: " + RecordData.Instance.GetUesRecord(propData.id).ToString(CultureInfo.InvariantCulture);
        }
        _totalCount = propStruct.count;

        switch ((PropUseType)propData.use_type)
        {
            case PropUseType.None:
                btnUse.Node.SetActive(false);
                break;
            case PropUseType.Normal when propData.use_level != 0:
                ShowCondition();
                break;
            case PropUseType.Synthesis:
                long have = propStruct.count.Decode(), need = BagItem.SynthesisUnits(propData);
                progressSynthesis.Node.SetActive(true);
                txtSynthesis.Text = have.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);
                progressSynthesis.SetProgress(need > 0 ? (float)have / need : 1);
                count.SetActive(false);
                txtBtnRight.Text = "合成";
                if (need > 0 && have >= need) _useCount = new EncodeNumber(need);
                break;
            case PropUseType.Map:
                txtBtnRight.Text = "前往";
                break;
            case PropUseType.Learn:
                var book = BookOf(propData.id);
                if (book is not null && BookData.Instance.GetLevel(book.id) != 0)
                {
                    txtBtnRight.Text = "已学习";
                    btnUse.SetEnable(false);
                }
                else txtBtnRight.Text = "学习";
                break;
        }
        UpdateProgressBar();
    }

    // The realm the use asks for: it only informs, and red while the player's realm is below it.
    void ShowCondition()
    {
        var level = PlayerData.GetPlayerLevelData(_propData.use_level);
        if (level is null) return;
        string realm = level.name_main + "·" + level.name_minor;
        condition.Node.SetActive(true);
        condition.Text = PlayerData.Instance.PlayerLevel < _propData.use_level
            ? "使用条件：<color=red>" + realm + "</color>"
            : "使用条件：" + realm;
    }

    static book? BookOf(string itemId) => DataSource.dataConfig.book.Find(b => b.item_id == itemId);

    /// <summary>The unit price (a book's or map's insight or pieces, else the cell's sale value) times the amount.</summary>
    public void ShowPrice() => normalSell.SetCost(UnitPrice() * _useCount.Decode());

    long UnitPrice()
    {
        if (_propData.sell_type is (int)PropSellType.Book or (int)PropSellType.Map) return _propData.sell_value;
        // An older cell kept its sale value in its price number.
        if (_propStruct.cost == 0 && _propStruct.price is { } price) _propStruct.cost = price.Decode();
        return _propStruct.cost;
    }

    public bool HasLearnedBook()
    {
        string bookItem = _propData.id;
        if (_propData.use_type == (int)PropUseType.Synthesis && _propData.add_item.Length > 0)
            bookItem = _propData.add_item.Split('|')[0].Split(',')[0];
        var book = BookOf(bookItem);
        return book is not null && BookData.Instance.GetLevel(book.id) != 0;
    }

    public void UpdateProgressBar()
    {
        if (_propData.sell_type != 0) ShowPrice();
        long use = _useCount.Decode(), total = _totalCount.Decode();
        progressBar.SetProgress(total > 0 ? (float)use / total : 0);
        txtProgress.Text = use.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        txtProgress.Color = txtProgress.Text == "0/0" ? EmptyColor : Palette.Ink;
    }

    public void OnClickReduce()
    {
        _useCount = new EncodeNumber(Math.Max(_useCount.Decode() - 1, 0));
        UpdateProgressBar();
    }

    public void OnClickAdd()
    {
        long use = _useCount.Decode();
        if (_propData.use_limit != -1 && RecordData.Instance.GetUesRecord(_propData.id) + use + 1 > _propData.use_limit)
        {
            Toast.ShowToast(LimitToast);
            return;
        }
        use = Math.Min(use + 1, _totalCount.Decode());
        if (_propData.use_type == (int)PropUseType.Map) use = Math.Max(use, 1);
        _useCount = new EncodeNumber(use);
        UpdateProgressBar();
    }

    public void OnClickSell()
    {
        if (_useCount.Decode() == 0) return;
        if (_propData.precious != 1)
        {
            Sell(1);
            return;
        }
        ModalDialog.Show(new DialogModal
        {
            content = PreciousContent,
            cancelText = "取消出售",
            confirmText = "坚持出售",
            confirm = SellNormal,
        });
    }

    void SellNormal() => Sell(1);

    public void OnClickSellTreble()
    {
        if (_useCount.Decode() == 0) return;
        btnVideoAd.ShowAd(() =>
        {
            AudioManager.PlayEffect(audioSell);
            Sell(3);
        });
    }

    public void Sell(int multi)
    {
        if (_done || IsClosed) return;
        long use = _useCount.Decode();
        var bag = PropData.Instance;
        switch ((PropSellType)_propData.sell_type)
        {
            case PropSellType.Map:
                if (!bag.CanReceive([(MapPieces, use * _propData.sell_value)])) return;
                bag.AddProp(MapPieces, use * _propData.sell_value, 0, true);
                break;
            case PropSellType.Book:
                if (!btnSell.IsInteractable())
                {
                    Toast.ShowToast(UnlearnedToast);
                    return;
                }
                if (!bag.CanReceive([(Insight, use * _propData.sell_value)])) return;
                bag.AddProp(Insight, use * _propData.sell_value, 0, true);
                break;
            default:
                bool fish = _propData.type == (int)PropType.Fish;
                GUIManager.Instance.AddLingShiAnim(propInfo.GetPropItemPosition(), UnitPrice() * use * (fish ? multi : 1));
                break;
        }
        if (_propData.type == (int)PropType.Fish) GUIManager.Instance.AddFishExpAnim(propInfo.GetPropItemPosition(), _propData.id, multi);
        bag.RemoveProp(_propStruct, use, true);
        Finish();
    }

    public void OnClickUse()
    {
        if (_done || IsClosed) return;
        long use = _useCount.Decode();
        if (use == 0) return;
        var bag = PropData.Instance;
        switch ((PropUseType)_propData.use_type)
        {
            case PropUseType.Synthesis:
                if (!Synthesise(use)) return;
                break;
            case PropUseType.Map:
                var map = DataSource.dataConfig.map.Find(m => m.id == _propData.use_para);
                if (map is null)
                {
                    ContentErrors.ReportOnce("map has no row " + _propData.use_para);
                    return;
                }
                bag.RemoveProp(_propStruct, 1, true);
                PlayerData.CurrMapData = map;
                DataManager.IsTreasureMap = true;
                GUIManager.Instance.CloseBag();
                SceneTransition.LoadScene(FishScene.SceneName);
                break;
            case PropUseType.Learn:
                var book = BookOf(_propData.id);
                if (book is null) return;
                GUIManager.Instance.CloseBag();
                GUIManager.Instance.OpenBook((int)book.type - 1, book.id);
                break;
            case PropUseType.Worker:
                var player = PlayerData.Instance;
                if (player.AlchemyFatigue <= 0)
                {
                    Toast.ShowToast(RestedToast);
                    return;
                }
                bag.RemoveProp(_propData.id, use);
                player.AlchemyFatigue = (int)Math.Max(player.AlchemyFatigue - use * 10, 0);
                break;
            default:
                if (_propData.use_limit != -1 && RecordData.Instance.GetUesRecord(_propData.id) >= _propData.use_limit)
                {
                    Toast.ShowToast(LimitToast);
                    return;
                }
                if (_propData.drop_group.Length == 0)
                {
                    TaskData.Instance.UpdateTask(ElixirTask, use, true, null);
                    var player2 = PlayerData.Instance;
                    long pre = player2.GetXiuWei();
                    bag.UseProp(_propData, use, true, true);
                    RiseTips.Create(pre, player2.GetXiuWei());
                }
                else if (!OpenGift(use)) return;
                break;
        }
        Finish();
    }

    // Whole syntheses of the chosen amount: their units go, the drop group is rolled once and the output paid that many times.
    bool Synthesise(long use)
    {
        long n = BagItem.SynthesisUnits(_propData);
        if (n <= 0 || use < n)
        {
            Toast.ShowToast(SynthesisToast);
            return false;
        }
        long k = use / n;
        var gains = new List<(string, long)>();
        if (_propData.drop_group.Length > 0)
            foreach (var line in PropData.GetDropList(_propData.drop_group)) gains.Add((line.propId, k * line.count.Decode()));
        foreach (var (id, m) in ItemIdList.ParseLongs(_propData.add_item)) gains.Add((id, k * m));
        var bag = PropData.Instance;
        if (!bag.CanReceive(gains)) return false;
        bag.RemoveProp(_propStruct, n * k, true);
        foreach (var (id, amount) in gains) bag.AddProp(id, amount, 0, true);
        return true;
    }

    // A gift: each unit rolls its drop group a number of times drawn from its "min,max" drop times.
    bool OpenGift(long use)
    {
        var (min, max) = DropTimes(_propData.drop_times);
        var gains = new List<(string, long)>();
        for (long unit = 0; unit < use; unit++)
        {
            long rolls = QuillUtility.Random.NextInt64(min, max + 1);
            for (long r = 0; r < rolls; r++)
                foreach (var line in PropData.GetDropList(_propData.drop_group)) gains.Add((line.propId, line.count.Decode()));
        }
        var bag = PropData.Instance;
        if (!bag.CanReceive(gains)) return false;
        bag.RemoveProp(_propData.id, use);
        foreach (var (id, amount) in gains) bag.AddProp(id, amount, 0, true);
        return true;
    }

    /// <summary>The "min,max" of a gift's drop times; a cell that does not read so rolls once.</summary>
    public static (long Min, long Max) DropTimes(string cell)
    {
        var parts = cell.Split(',');
        if (parts.Length == 2 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var min)
            && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var max) && min <= max)
            return (min, max);
        ContentErrors.ReportOnce("An item's drop_times is not \"min,max\": " + cell);
        return (1, 1);
    }

    void Finish()
    {
        _done = true;
        EventManager.TriggerEvent(PopupBag.UpdateEvent);
        Close();
    }
}

/// <summary>Moves one cell of an opened bag into the player's bag (or out of it), when the bag has room.</summary>
public sealed class PropExchange : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabPropExchange";
    const float Width = 600, Height = 640;

    public PropInfo propInfo = null!;
    public Label exchange = null!;
    public event Action OnExchange = static () => { };
    public item_list _propData = null!;
    public PropStruct _propStruct = null!;
    bool _done;

    protected override Node Build()
    {
        isTouchClose = true;
        return Panel("rectBackground", (Width, Height), Palette.Paper, Palette.RadiusLarge).Children(
            CloseButton(Close),
            propInfo = PropInfo.Create("propInfo", (Width - 60, 420)).At(0, 80),
            Button("btnExchange", "移入背包", (240, 88)).At(0, -Height / 2 + 80).OnClick(OnClickExchange)
                .With(b => exchange = CaptionOf(b))).Node;
    }

    /// <summary>Opens the exchange on a cell; <paramref name="onExchange"/> runs when the player moves it.</summary>
    public static PropExchange Create(PropStruct propStruct, item_list propData, bool isBag, Action onExchange) =>
        GUIManager.Instance.Open<PropExchange>(popup =>
        {
            popup.Initialize(propStruct, propData, isBag);
            popup.OnExchange += onExchange;
        });

    public void Initialize(PropStruct propStruct, item_list propData, bool isBag)
    {
        _propStruct = propStruct;
        _propData = propData;
        propInfo.Initialize(propData, propStruct.count.Decode());
        exchange.Text = isBag ? "移出背包" : "移入背包";
    }

    public void OnClickExchange()
    {
        if (_done || IsClosed) return;
        _done = true;
        var bag = PropData.Instance;
        if (!bag.IsFull(true) && bag.CanReceive([(_propData.id, _propStruct.count.Decode())]))
        {
            // A bundle used on receipt credits itself through the bag's add; the stones only fly here.
            if (_propData.use_type == (int)PropUseType.Auto)
                GameScreens.FlyIn(LingShiFlyIn.TemplateName, propInfo.GetPropItemPosition(), ResUI.Instance?.goLingShi);
            OnExchange();
        }
        Close();
    }
}
