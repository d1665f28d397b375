using Angler.Engine.Tweening;
using Angler.Game.Ads;
using Angler.Game.Widgets;
using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Fishing;

/// <summary>The paper card the catch popups stand on, over the dimmed lake.</summary>
static class CatchCard
{
    /// <summary>How large the item and its halo are drawn, whatever size their pictures were made at.</summary>
    public const float PictureSide = 240, HaloSide = 380;

    /// <summary>
    /// The paper card a catch stands on, with a rim of the paper's edge colour: its children one under another,
    /// and as tall as they are, so a card without prices or weight is shorter.
    /// </summary>
    public static Image Paper(string name, params UiChild[] children) =>
        Column(Palette.Gap, [Panel("paper", (0, 0), Palette.Paper, Palette.RadiusLarge - 4).Fill(6, 6, 6, 6).IgnoreLayout(), .. children])
            .Padding(30, 30, 30, 36).Named(name)
            .AddComponent<Image>().With(rim => (rim.Color, rim.CornerRadius) = (Palette.PaperEdge, Palette.RadiusLarge));

    /// <summary>The band behind an item's name, as wide as the name and a margin either side.</summary>
    public static Image NamePlate(string name, Label label) => TextBand(name, Palette.TitleBand, 28, label);

    /// <summary>Loads a picture at its own size, then draws it <paramref name="side"/> across (its longer side).</summary>
    public static void ShowPicture(Image image, string path, float side) =>
        GameUtility.LoadProp(image, path, true, () =>
        {
            if (image.Sprite is { Width: > 0, Height: > 0 } sprite) image.Node.LocalScale = new Vector2(side / MathF.Max(sprite.Width, sprite.Height));
        });
}

/// <summary>
/// The popup of a caught fish, unappraised relic or other item: sell a fish (three-fold by video), keep it
/// (two by video), or appraise a relic. It closes only through its buttons.
/// </summary>
public sealed class PopupCatch : Screen
{
    public const string TemplateName = "Prefabs/PrefabCatch";
    public const string SellGuide = "diaoyu_2";
    public const string FirstCatch = "首次获得", NewRecord = "新纪录";
    /// <summary>The video sale pays this many times the price, and says so on its button.</summary>
    public const int TrebleMultiple = 3;
    public const string TrebleCaption = "三倍出售";
    public static readonly Color RecordColor = new(223 / 255f, 146 / 255f, 70 / 255f);
    const string Stones = "icon/item_ziyuan_lingshi";

    public Node menuFish = null!, menuRelic = null!, menuRes = null!;
    public Label title = null!;
    public Image icon = null!;
    public PropCost normalSell = null!, trebleSell = null!, normalAppraisal = null!;
    public RectTransform rtSell = null!;
    public Node sharePanel = null!;
    public Image imgPropEffect = null!;
    public Label txtFishWight = null!;
    public Label txtRecord = null!;
    public string audioSell = "sound/sell";
    public VideoAd btnVideoAdSell = null!, btnVideoAdGet = null!, btnVideoAdAuth = null!;
    Image _card = null!;

    item_list _propData = null!;
    long _realPrice;

    public item_list PropRow => _propData;
    public long RealPrice => _realPrice;

    // The card stands a little under the screen's middle, the record tag in its picture's top-right corner.
    protected override Node Build() =>
        Group("panel", (640, 860),
            _card = CatchCard.Paper("card",
                CatchCard.NamePlate("titleBack", title = Text("title", "", Palette.TitleSize, Palette.Ink, (560, 57)).With(l => l.Wrap = false)),
                Group("picture", (460, CatchCard.HaloSide),
                    imgPropEffect = Halo("imgPropEffect", (460, 460)).Active(false),
                    icon = Image("icon", (220, 220)).NoRaycast(),
                    Panel("recordTag", (160, 48), RecordColor, 24,
                        txtRecord = Text("txtRecord", "", Palette.SmallSize, Color.White, (160, 48))).Pin(Edge.TopRight, 0, 6).Active(false)),
                txtFishWight = Text("txtFishWight", "", Palette.BodySize + 2, Palette.Ink, (500, 50)),
                menuFish = Menu("menuFish", withCosts: true,
                    Button("btnSellNormal", "出售", MenuButton).OnClick(OnClickSellNormal)
                        .With(b => rtSell = b.Node.Rect).With(b => normalSell = Cost(b, "normalSell")),
                    VideoButton("btnVideoAdSell", TrebleCaption, MenuButton).OnClick(OnClickSellTreble).Add(out btnVideoAdSell)
                        .With(b => trebleSell = Cost(b, "trebleSell"))).Active(false),
                menuRelic = Menu("menuRelic", withCosts: true,
                    Button("btnAppraisalNormal", "鉴定", MenuButton).OnClick(OnClickAppraisalNormal)
                        .With(b => normalAppraisal = Cost(b, "normalAppraisal")),
                    VideoButton("btnVideoAdAuth", "高级鉴定", MenuButton).OnClick(OnClickAppraisalSenior).Add(out btnVideoAdAuth)).Active(false),
                // Keeping is offered for every catch.
                menuRes = Menu("menuRes", withCosts: false,
                    Button("btnPutBag", "放入背包", MenuButton, Palette.Cancel).OnClick(OnClickPutBag),
                    VideoButton("btnVideoAdGet", "双倍获得", MenuButton).OnClick(OnClickGetDouble).Add(out btnVideoAdGet))).Pin(Edge.Centre, 0, -20),
            // Just under the panel.
            sharePanel = Group("sharePanel", (300, 60)).Pin(Edge.Bottom, 0, -60));

    static readonly (float W, float H) MenuButton = (250, 92);
    const float MenuWithCosts = 140, CostHeight = 40, CostGap = 6;

    // Two buttons side by side; with prices, room for them under the buttons.
    static Node Menu(string name, bool withCosts, ButtonExt left, ButtonExt right) =>
        withCosts
            ? Group(name, (560, MenuWithCosts), Row(50, left, right).Pin(Edge.Top))
            : Group(name, (560, MenuButton.H), Row(50, left, right));

    // The price under a button, with the spirit-stone icon.
    static PropCost Cost(ButtonExt button, string name)
    {
        var cost = PropCost.Create(name, (220, CostHeight), Stones, Palette.SmallSize).Under(button).Pin(Edge.Bottom, 0, -(CostHeight + CostGap));
        cost.textPrice.Color = Palette.Ink;
        return cost;
    }

    /// <summary>Opens a catch popup under the normal canvas showing the item.</summary>
    public static PopupCatch Create(item_list item, float fishWeight) =>
        GUIManager.Instance.Open<PopupCatch>(popup => popup.Initialize(item, fishWeight));

    /// <summary>Whether a catch popup stands now.</summary>
    public static bool IsOpen()
    {
        if (!GUIManager.HasInstance) return false;
        var gui = GUIManager.Instance;
        return gui.FindPopup<PopupCatch>() is not null || gui.FindPopup<PopupSmallBag>() is not null || gui.FindPopup<PopupSmallBagOpen>() is not null;
    }

    public void Initialize(item_list item, float fishWeight)
    {
        _propData = item;
        if (item.quality != 0)
        {
            imgPropEffect.Node.SetActive(true);
            CatchCard.ShowPicture(imgPropEffect, "Textures/Prop/T_PropEffect_" + item.quality.ToString(CultureInfo.InvariantCulture), CatchCard.HaloSide);
        }
        _realPrice = item.sell_value;
        switch ((PropType)item.type)
        {
            case PropType.Fish:
                txtFishWight.Text = "重量: " + fishWeight.ToString("0.##", CultureInfo.InvariantCulture) + "斤";
                menuFish.SetActive(true);
                _realPrice = FishScene.CatchPrice(item, fishWeight);
                normalSell.SetCost(_realPrice);
                trebleSell.SetCost(_realPrice * TrebleMultiple);
                break;
            case PropType.UnRelic:
                menuRelic.SetActive(true);
                normalAppraisal.SetCost(AppraisalCost(item));
                break;
        }
        if (item.type != (int)PropType.Fish) txtFishWight.Node.SetActive(false);
        ShowRecord(item, fishWeight);

        title.Text = item.name;
        CatchCard.ShowPicture(icon, item.pic, CatchCard.PictureSide);
        sharePanel.SetActive(false);
        // The card is laid out now, not at the end of the frame: the sale guide reads the sell button's place when it starts.
        LayoutRebuilder.ForceRebuildLayoutImmediate(_card.Node.Rect);
    }

    static long AppraisalCost(item_list item) =>
        long.TryParse(item.use_para, NumberStyles.Integer, CultureInfo.InvariantCulture, out var cost) ? cost : 0;

    void ShowRecord(item_list item, float fishWeight)
    {
        var records = RecordData.Instance;
        float record = records.GetCatchRecord(item.id);
        var tag = txtRecord.Node.Parent!;
        tag.SetActive(false);
        bool isFish = item.type == (int)PropType.Fish;
        if (record == 0)
        {
            records.SetCatchRecord(item.id, isFish ? fishWeight : 1);
            txtRecord.Text = FirstCatch;
            tag.SetActive(true);
            if (isFish) txtFishWight.Color = RecordColor;
        }
        else if (isFish && fishWeight > record)
        {
            records.SetCatchRecord(item.id, fishWeight);
            txtRecord.Text = NewRecord;
            tag.SetActive(true);
            txtFishWight.Color = RecordColor;
        }
    }

    protected override void Start()
    {
        if (_propData is null || _propData.type != (int)PropType.Fish || NewbieGuideData.Instance.IsFinishGuide(SellGuide)) return;
        NewbieGuide.Create(rtSell);
        if (GameHooks.Hub.HubButton("btnBag") is { } bag) bag.IsUnlock = true;
    }

    public void OnClickPutBag() => PugBag(1, true);

    public void OnClickGetDouble() => btnVideoAdGet.ShowAd(() => PugBag(2, true));

    public void PugBag(int count, bool isDestroy)
    {
        if (IsClosed) return;
        // The bag's change is heard after the pond's and the fly-in, as the catch is whole.
        using (PropData.Instance.Changes())
        {
            PropData.Instance.AddProp(_propData, count, _realPrice, true);
            if (_propData.type == (int)PropType.Fish)
            {
                PondData.Instance.AddFishExp(_propData.id, 0, true);
                EventManager.TriggerEvent("EventUpdatePond");
            }
            if (GameHooks.Hub.IsHubLoaded() && GameHooks.Hub.HubButton("btnBag") is { } bag) FlyToBag(bag.Node);
        }
        if (isDestroy) Close();
    }

    // A copy of the icon drops into the hub's bag button along a curve, shrinking.
    void FlyToBag(Node bag)
    {
        var copy = Node.Instantiate(icon.Node, GUIManager.Instance.canvasNormal);
        var start = icon.Node.Position;
        copy.Position = start;
        var target = bag.Position;
        var random = QuillUtility.Random;
        float r = 0.1f + (float)random.NextDouble() * 0.8f;
        var control = new Vector2(start.X + r * (target.X - start.X), target.Y);
        var path = BezierUtility.GetBezierCurvePointList(start, control, target, 5);
        float wait = 0.02f + (float)random.NextDouble() * 0.28f;
        var flight = Sequence.Create(copy);
        flight.AppendInterval(wait);
        flight.Append(copy.TweenPath(path, 0.8f).SetEase(Ease.Linear));
        flight.Join(copy.TweenScale(0.3f, 0.8f).SetEase(Ease.Linear));
        flight.OnComplete(() => Node.Destroy(copy));
    }

    public void OnClickSellNormal()
    {
        var guides = NewbieGuideData.Instance;
        if (!guides.IsFinishGuide(SellGuide))
        {
            guides.FinishGuide(SellGuide);
            if (GameHooks.Hub.TaskTips() is { } taskTips) NewbieGuide.Create(taskTips.Rect);
        }
        Sell(_realPrice, 1);
    }

    public void OnClickSellTreble() => btnVideoAdSell.ShowAd(() =>
    {
        AudioManager.PlayEffect(audioSell);
        Sell(_realPrice, TrebleMultiple);
    });

    public void Sell(long price, int multi)
    {
        if (IsClosed) return;
        var position = icon.Node.Position;
        var manager = GUIManager.Instance;
        manager.AddFishExpAnim(position, _propData.id, multi);
        manager.AddLingShiAnim(position, price * multi);
        Close();
    }

    public void OnClickAppraisalNormal()
    {
        // The relic needs a cell of its own: check before anything is paid.
        if (PropData.Instance.IsFull(true)) return;
        long cost = AppraisalCost(_propData);
        var res = ResData.Instance;
        if (res.LingShi < cost)
        {
            Toast.ShowToast("灵石不足");
            return;
        }
        res.LingShi = res.LingShi - cost;
        Appraisal(false);
    }

    public void OnClickAppraisalSenior()
    {
        if (PropData.Instance.IsFull(true)) return;
        btnVideoAdAuth.ShowAd(() => Appraisal(true));
    }

    public void Appraisal(bool isSenior)
    {
        if (IsClosed) return;
        var cell = PropData.Instance.CreateProp(_propData, 1, _propData.sell_value, "", "", 0);
        if (cell is not null) GameHooks.CatchPopup.StartAppraisal(cell, isSenior);
        Close();
    }
}
