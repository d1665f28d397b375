using System.Globalization;
using System.Numerics;
using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.Tweening;
using Angler.Engine.UI;
using Angler.Game.Ads;
using Angler.Game.Widgets;
using Angler.Kit.Core;
using Angler.Kit.Res;
using Angler.Kit.UI;
using Angler.Kit.Util;

namespace Angler.Game.Fishing;

/// <summary>Where the catch popups hand over to screens built elsewhere; each does nothing until its screen is wired in.</summary>
public sealed class CatchPopupHooks
{
    /// <summary>Starts the appraisal view on a relic cell already in the bag (senior or not).</summary>
    public Action<PropStruct, bool> StartAppraisal = static (_, _) => { };

    /// <summary>Opens the exchange popup on a bag's cell ("移入背包"); the action runs when the player moves it.</summary>
    public Action<PropStruct, item_list, Action> OpenExchange = static (_, _, _) => { };
}

/// <summary>
/// The popup of a caught fish, unappraised relic or other item: sell a fish (three-fold by video), keep it
/// (two by video), or appraise a relic. It closes only through its buttons.
/// </summary>
public sealed class PopupCatch : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabCatch";
    public const string SellGuide = "diaoyu_2";
    public const string FirstCatch = "首次获得", NewRecord = "新纪录";
    public static readonly Color RecordColor = new(223 / 255f, 146 / 255f, 70 / 255f);
    static readonly Vector2 PanelSize = new(640, 860);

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
    Image _titleBack = null!;
    Color _weightColor;

    item_list _propData = null!;
    long _realPrice;
    bool _isClosed;

    public item_list PropRow => _propData;
    public long RealPrice => _realPrice;

    public Node Build()
    {
        Node.Rect.Stretch();
        Node.AddComponent<Image>().Color = Palette.Dim;   // nothing behind it takes a tap
        var panel = KitBuild.Child(Node, "panel", PanelSize);

        imgPropEffect = KitBuild.Child(panel, "imgPropEffect", new Vector2(460, 460), new Vector2(0, 150)).AddComponent<Image>();
        imgPropEffect.RaycastTarget = false;
        imgPropEffect.Node.SetActive(false);
        icon = KitBuild.Child(panel, "icon", new Vector2(220, 220), new Vector2(0, 150)).AddComponent<Image>();
        icon.RaycastTarget = false;

        _titleBack = KitBuild.Panel(panel, "titleBack", new Vector2(300, 57), new Color(0.1f, 0.07f, 0.04f, 0.7f), 28, new Vector2(0, 400));
        title = KitBuild.Text(_titleBack.Node, "title", "", Palette.TitleSize, Color.FromHex("#ffe9a8"), new Vector2(560, 57));
        title.Wrap = false;

        _weightColor = Color.White;
        txtFishWight = KitBuild.Text(panel, "txtFishWight", "", Palette.BodySize + 2, _weightColor, new Vector2(500, 50), new Vector2(0, -40));
        txtFishWight.OutlineWidth = 0.1f;
        var recordTag = KitBuild.Panel(panel, "recordTag", new Vector2(160, 48), RecordColor, 24, new Vector2(170, 270));
        txtRecord = KitBuild.Text(recordTag.Node, "txtRecord", "", Palette.SmallSize, Color.White, new Vector2(160, 48));
        recordTag.Node.SetActive(false);

        menuFish = KitBuild.Child(panel, "menuFish", new Vector2(PanelSize.X, 150), new Vector2(0, -160));
        var sell = MenuButton(menuFish, "btnSellNormal", "出售", Palette.Confirm, -150, OnClickSellNormal);
        rtSell = sell.Node.Rect;
        normalSell = PropCost.Create(sell.Node, "normalSell", new Vector2(220, 40), "icon/item_ziyuan_lingshi", Palette.SmallSize, new Vector2(0, -72));
        normalSell.textPrice.Color = Color.White;
        var treble = MenuButton(menuFish, "btnVideoAdSell", "三倍出售", Color.FromHex("#5fb36a"), 150, OnClickSellTreble);
        btnVideoAdSell = treble.Node.AddComponent<VideoAd>();
        trebleSell = PropCost.Create(treble.Node, "trebleSell", new Vector2(220, 40), "icon/item_ziyuan_lingshi", Palette.SmallSize, new Vector2(0, -72));
        trebleSell.textPrice.Color = Color.White;

        menuRelic = KitBuild.Child(panel, "menuRelic", new Vector2(PanelSize.X, 150), new Vector2(0, -160));
        var appraise = MenuButton(menuRelic, "btnAppraisalNormal", "鉴定", Palette.Confirm, -150, OnClickAppraisalNormal);
        normalAppraisal = PropCost.Create(appraise.Node, "normalAppraisal", new Vector2(220, 40), "icon/item_ziyuan_lingshi", Palette.SmallSize, new Vector2(0, -72));
        var senior = MenuButton(menuRelic, "btnVideoAdAuth", "高级鉴定", Color.FromHex("#5fb36a"), 150, OnClickAppraisalSenior);
        btnVideoAdAuth = senior.Node.AddComponent<VideoAd>();

        // Keeping is offered for every catch.
        menuRes = KitBuild.Child(panel, "menuRes", new Vector2(PanelSize.X, 150), new Vector2(0, -340));
        MenuButton(menuRes, "btnPutBag", "放入背包", Palette.Cancel, -150, OnClickPutBag);
        var twice = MenuButton(menuRes, "btnVideoAdGet", "双倍获得", Color.FromHex("#5fb36a"), 150, OnClickGetDouble);
        btnVideoAdGet = twice.Node.AddComponent<VideoAd>();

        sharePanel = KitBuild.Child(panel, "sharePanel", new Vector2(300, 60), new Vector2(0, -460));
        menuFish.SetActive(false);
        menuRelic.SetActive(false);
        return Node;
    }

    static ButtonExt MenuButton(Node menu, string name, string caption, Color color, float x, Action onClick)
    {
        var button = KitBuild.Button(menu, name, caption, new Vector2(250, 92), color, new Vector2(x, 20));
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>Places a catch popup under the normal canvas and shows the item.</summary>
    public static PopupCatch Create(item_list item, float fishWeight)
    {
        var node = Templates.TryInstantiate(TemplateName, GUIManager.Instance.canvasNormal)!;
        var popup = node.GetComponent<PopupCatch>()!;
        popup.Initialize(item, fishWeight);
        return popup;
    }

    /// <summary>Whether a catch popup stands now.</summary>
    public static bool IsOpen()
    {
        if (!GUIManager.HasInstance) return false;
        foreach (var child in GUIManager.Instance.canvasNormal.Children)
            if (child.IsAlive && (child.GetComponent<PopupCatch>() is not null || child.GetComponent<PopupSmallBag>() is not null
                || child.GetComponent<PopupSmallBagOpen>() is not null)) return true;
        return false;
    }

    public void Initialize(item_list item, float fishWeight)
    {
        _propData = item;
        if (item.quality != 0)
        {
            imgPropEffect.Node.SetActive(true);
            ResourceLoader.LoadAsync<Sprite>(this, "Textures/Prop/T_PropEffect_" + item.quality.ToString(CultureInfo.InvariantCulture), sprite =>
            {
                if (sprite is null) return;
                imgPropEffect.Sprite = sprite;
                imgPropEffect.Color = Color.White;
                imgPropEffect.SetNativeSize();
            });
            Spin(imgPropEffect.Node);
        }
        _realPrice = item.sell_value;
        switch ((PropType)item.type)
        {
            case PropType.Fish:
                txtFishWight.Text = "重量: " + fishWeight.ToString("0.##", CultureInfo.InvariantCulture) + "斤";
                menuFish.SetActive(true);
                _realPrice = FishScene.CatchPrice(item, fishWeight);
                normalSell.SetCost(_realPrice);
                trebleSell.SetCost(_realPrice * 3);
                break;
            case PropType.UnRelic:
                menuRelic.SetActive(true);
                normalAppraisal.SetCost(AppraisalCost(item));
                break;
        }
        if (item.type != (int)PropType.Fish) txtFishWight.Node.SetActive(false);
        ShowRecord(item, fishWeight);

        title.Text = item.name;
        _titleBack.Rect.SizeDelta = new Vector2(title.PreferredWidth + 100, 57);
        GameUtility.LoadProp(icon, item.pic, true);
        Node.Children[0].LocalPosition = new Vector2(0, 58);
        sharePanel.SetActive(false);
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

    static void Spin(Node node) =>
        Tween.To(() => node.LocalRotation, r => node.LocalRotation = r, node.LocalRotation - 360, 6, node)
            .SetEase(Ease.Linear).SetLoops(-1);

    protected override void Start()
    {
        if (_propData is null || _propData.type != (int)PropType.Fish || NewbieGuideData.Instance.IsFinishGuide(SellGuide)) return;
        NewbieGuide.Create(rtSell);
        if (Hooks.Hub.HubButton("btnBag") is { } bag) bag.IsUnlock = true;
    }

    public void OnClickPutBag() => PugBag(1, true);

    public void OnClickGetDouble() => btnVideoAdGet.ShowAd(() => PugBag(2, true));

    public void PugBag(int count, bool isDestroy)
    {
        if (_isClosed) return;
        PropData.Instance.AddProp(_propData, count, _realPrice, true);
        if (_propData.type == (int)PropType.Fish)
        {
            PondData.Instance.AddFishExp(_propData.id, 0, true);
            EventManager.TriggerEvent("EventUpdatePond");
        }
        if (Hooks.Hub.IsHubLoaded() && Hooks.Hub.HubButton("btnBag") is { } bag) FlyToBag(bag.Node);
        EventManager.TriggerEvent("EventUpdateProp");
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
            if (Hooks.Hub.TaskTips() is { } taskTips) NewbieGuide.Create(taskTips.Rect);
        }
        Sell(_realPrice, 1);
    }

    public void OnClickSellTreble() => btnVideoAdSell.ShowAd(() =>
    {
        AudioManager.PlayEffect(audioSell);
        Sell(_realPrice, 3);
    });

    public void Sell(long price, int multi)
    {
        if (_isClosed) return;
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
        if (_isClosed) return;
        var cell = PropData.Instance.CreateProp(_propData, 1, _propData.sell_value, "", "", 0);
        if (cell is not null) Hooks.CatchPopup.StartAppraisal(cell, isSenior);
        Close();
    }

    void Close()
    {
        _isClosed = true;
        Node.Destroy(Node);
    }
}
