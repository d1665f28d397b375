using Angler.Data.Server;
using Angler.Game.Widgets;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Alchemy;

/// <summary>
/// The workers: today's fatigue and the refining efficiency of each fatigue tier, buying the next worker with elixir
/// fragments, and every furnace the player has workers on, with its recall.
/// </summary>
public sealed class AlchemyWorker : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabAlchemyWorker";
    public const string Currency = "item_danyao_danpo";
    public const int FatigueScale = 60;
    const float Width = 700, Height = 1320, ListWidth = 640, ListHeight = 560, BarWidth = 520;

    public Label textPiece = null!, textCount = null!, textState = null!, textFatigue = null!, textWorkerTips = null!;
    public ProgressBar progressBar = null!;
    public PropCost propCost = null!;
    public Node goDone = null!, goCost = null!, goWorkerTips = null!, goBuyTips = null!, tiers = null!;
    public ButtonExt btnBuy = null!;
    public GridView gridView = null!;
    public readonly List<ButtonExt> btnWorkerList = new();
    public readonly List<int> _list = new();
    PopupAlchemy? _owner;

    /// <summary>The alchemy screen whose own document the dialog lists and whose idle count it refreshes.</summary>
    public void Initialize(PopupAlchemy? owner) => _owner = owner;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("帝江", (Width, Height), Close).Children(
            Row(10,
                Image("imgPiece", (48, 48)).NoRaycast().Picture("icon/" + Currency),
                textPiece = Text("textPiece", "0", Palette.BodySize, Palette.Ink)).Pin(Edge.TopLeft, 110, 136),
            // The workers held, today's fatigue with its tiers, the next worker's price, then the furnaces worked on.
            Column(12,
                Group("worker", (200, 200)).Children(
                    Image("imgWorker", (150, 150)).NoRaycast().Picture(PlayerWorker.WorkerPicture),
                    textCount = Text("textCount", "", Palette.TitleSize, Color.White).Outline(0.04f, Color.Black).Pin(Edge.BottomRight, 15, 15)),
                Text("txtFatigue", "今日疲劳", Palette.SmallSize, Palette.InkSoft),
                AlchemyUi.Bar("progressBar", (BarWidth, 36), out progressBar, out textFatigue, Palette.Confirm),
                tiers = Group("tiers", (BarWidth, 70),
                    goWorkerTips = Button<ButtonExt>("goWorkerTips", "", (340, 120), Color.Clear).OnClick(OnClickWorkerTips).Active(false).Children(
                        Panel("bubble", (340, 120), Palette.Ink.WithAlpha(0.92f), Palette.RadiusMedium).NoRaycast(),
                        textWorkerTips = Text("textWorkerTips", "", Palette.SmallSize, Palette.Paper, (320, 100)).Pin(Edge.Bottom, 0, 4).NoRaycast()).Node),
                // The price and the buy button, or, once every worker is hired, the line saying so.
                Row(Palette.GapLarge,
                    goCost = Row(10, Text("txtPrice", "价格", Palette.BodySize, Palette.Ink),
                        propCost = PropCost.Create("propCost", (160, 48), "icon/" + Currency)).Node,
                    btnBuy = Button("btnBuy", "雇佣", (180, 80)).OnClick(OnClickBuy).Children(
                        goBuyTips = Panel("goBuyTips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, -3, -5).Active(false).Node),
                    goDone = Text("goDone", "帝江已全部雇佣", Palette.BodySize, Palette.InkSoft, (500, 80))
                        .With(t => t.VerticalAlignment = VerticalAlign.Middle).Active(false).Node),
                textState = Text("textState", "", Palette.BodySize, Palette.Ink, (600, 44)),
                Text("txtList", "炼丹中的帝江", Palette.SmallSize, Palette.InkSoft),
                gridView = CellList("gridView", (ListWidth, ListHeight), AlchemyWorkerItem.Cell(), (i, cell) => cell.SetData(_list[i], _owner),
                    new Padding((ListWidth - AlchemyWorkerItem.Width) / 2, 0, 6, 6), (0, 12))).Pin(Edge.Top, 0, 150)).Node;
    }

    protected override void Start()
    {
        PlayerData.Instance.ResetAlchemyFatigue();
        int fatigue = PlayerData.Instance.AlchemyFatigue;
        progressBar.SetProgress((float)fatigue / FatigueScale);
        textFatigue.Text = fatigue.ToString(CultureInfo.InvariantCulture) + "/" + FatigueScale.ToString(CultureInfo.InvariantCulture);
        BuildTiers();
        UpdatePrice();
        UpdateState();
        UpdateList();
        gridView.UpdateCount(_list.Count);
        EventManager.AddListener(this, AlchemyKey.RefreshWorker, Listener);
    }

    // One button per fatigue tier, standing on the bar where its threshold lies.
    void BuildTiers()
    {
        var pairs = DataSource.GetConfig("alchemy_vitality").Split('|', StringSplitOptions.RemoveEmptyEntries);
        for (int n = 0; n < pairs.Length; n++)
        {
            int tier = n;
            var threshold = pairs[n].Split(',')[0];
            int.TryParse(threshold, NumberStyles.Integer, CultureInfo.InvariantCulture, out var at);
            float along = Math.Clamp((float)at / FatigueScale, 0, 1);
            var button = Button("btnWorker" + (n + 1).ToString(CultureInfo.InvariantCulture), threshold, (64, 48), Palette.Cancel, Palette.SmallSize)
                .OnClick(() => ShowTierTips(tier)).Under(tiers).Anchors((along, 0.5f), (along, 0.5f), (0.5f, 0.5f), (64, 48));
            btnWorkerList.Add(button);
        }
    }

    /// <summary>The efficiency of tier <paramref name="n"/> in a bubble beside its button.</summary>
    public void ShowTierTips(int n)
    {
        var button = btnWorkerList[n].Node.Rect;
        bool mirrored = n > 2;
        // The bubble stands over its tier's button, pointing at it from the side away from the panel's edge.
        goWorkerTips.Rect.SetAnchors(button.AnchorMin, button.AnchorMax, new Vector2(0.5f, 0.5f));
        goWorkerTips.Rect.AnchoredPosition = new Vector2(mirrored ? -128 : 128, 88);
        goWorkerTips.Find("bubble")!.LocalScale = new Vector2(mirrored ? -1 : 1, 1);
        textWorkerTips.Text = "当前炼丹效率: " + StringUtility.FormatPercent(DataSource.GetCurrFatigue(n)) + "\n疲劳值每日24点重置";
        goWorkerTips.SetActive(true);
    }

    public void OnClickWorkerTips() => goWorkerTips.SetActive(false);

    /// <summary>The fragments held, the workers owned and the price of the next one while there is one.</summary>
    public void UpdatePrice()
    {
        long held = PropData.Instance.GetDanPo();
        int owned = PlayerData.Instance.AlchemyWorker;
        textPiece.Text = StringUtility.FormatNumber(held);
        textCount.Text = "x" + owned.ToString(CultureInfo.InvariantCulture);
        var rows = DataSource.dataConfig.alchemy_worker;
        if (owned < rows.Count)
        {
            long cost = rows[owned].cost;
            bool affordable = held >= cost;
            btnBuy.SetEnable(affordable);
            propCost.SetEnable(affordable);
            goBuyTips.SetActive(affordable);
            propCost.SetCost(cost);
            goCost.SetActive(true);
            btnBuy.Node.SetActive(true);
            goDone.SetActive(false);
        }
        else
        {
            goDone.SetActive(true);
            goCost.SetActive(false);
            btnBuy.Node.SetActive(false);
        }
    }

    public void UpdateState()
    {
        int idle = _owner?.GetIdleWorker() ?? FurnaceWorkers.GetIdleWorker([], PlayerData.Instance.AlchemyWorker);
        textState.Text = "<color=#05a602>闲" + idle.ToString(CultureInfo.InvariantCulture) + " </color> <color=#df3131>总"
            + PlayerData.Instance.AlchemyWorker.ToString(CultureInfo.InvariantCulture) + "</color> ";
    }

    /// <summary>The places in the own document of the furnaces holding an item that the player has workers on.</summary>
    public void UpdateList()
    {
        _list.Clear();
        var doc = _owner?.Docs.Self;
        if (doc == null)
            return;
        for (int i = 0; i < doc.list.Count; i++)
        {
            var furnace = doc.list[i];
            int mine = i < PlayerAlchemy.OwnFurnaces ? furnace.selfWorker : furnace.otherWorker;
            if (furnace.propId.Length > 0 && mine > 0)
                _list.Add(i);
        }
    }

    void Listener(object? _)
    {
        UpdateList();
        UpdateState();
        gridView.UpdateCount(_list.Count);
    }

    /// <summary>Buys the next worker; the price is checked again, so a stale button cannot buy one unpaid.</summary>
    public void OnClickBuy()
    {
        var rows = DataSource.dataConfig.alchemy_worker;
        var player = PlayerData.Instance;
        if (!DataSource.CanBuyWorker())
        {
            UpdatePrice();
            return;
        }
        PropData.Instance.RemoveProp(Currency, rows[player.AlchemyWorker].cost, true);
        player.AlchemyWorker += 1;
        // The server lets the player place only the workers its copy of the save holds.
        ServerBridge.UpdatePlayerData();
        _owner?.UpdateIdleWorker();
        _owner?.ActiveWorkerTips();
        UpdatePrice();
        UpdateState();
    }
}

/// <summary>A furnace the player has workers on, as the worker dialog lists it, with the recall.</summary>
public sealed class AlchemyWorkerItem : Component
{
    public const float Width = 620, Height = 170;

    public PlayerWorker selfWorker = null!, otherWorker = null!;
    public Node goNull = null!;
    public FurnaceItem furnaceItem = null!;
    int _index;
    PopupAlchemy? _owner;
    bool _wired;
    ButtonExt _btnRecall = null!;

    public int Index => _index;

    public static AlchemyWorkerItem Cell()
    {
        var item = Panel("alchemyWorkerItem", (Width, Height), Palette.TitleBand, Palette.RadiusMedium).AddComponent<AlchemyWorkerItem>();
        item.Children(
            // The furnace, the player's workers a little up and the other side a little down, as on the track.
            item.furnaceItem = FurnaceItem.Create("furnaceItem").Pin(Edge.Left, 30, 8),
            item.selfWorker = PlayerWorker.Create("selfWorker", true, false).Pin(Edge.Left, 165, 14),
            item.otherWorker = PlayerWorker.Create("otherWorker", false, false).Pin(Edge.Left, 305, -14),
            item.goNull = Panel("goNull", (100, 100), Palette.PaperEdge, 50,
                Text("txtNull", "虚位\n以待", Palette.SmallSize, Palette.InkSoft, (100, 100)).With(t => t.VerticalAlignment = VerticalAlign.Middle))
                .Pin(Edge.Left, 310, 0).Active(false).Node,
            item._btnRecall = Button("btnRecall", "召回", (130, 70), Palette.Cancel).Pin(Edge.Right, 25, 0));
        item.furnaceItem.SetFixedPosition(true);
        item.furnaceItem.SetShowTime(false);
        return item;
    }

    public void SetData(int index, PopupAlchemy? screen = null)
    {
        _owner = screen;
        if (!_wired)
        {
            _wired = true;
            _btnRecall.OnClick.AddListener(OnClickRecall);
            furnaceItem.SetFixedPosition(true);
            furnaceItem.SetShowTime(false);
        }
        _index = index;
        var doc = _owner?.Docs.Self;
        if (doc == null || index >= doc.list.Count)
            return;
        var furnace = doc.list[index];
        furnaceItem.SetData(index, true, null, _owner?.Docs);
        bool owner = furnace.selfId == UserData.Instance.Id;
        var (mine, mineCount, theirs, theirsCount) = owner
            ? (furnace.selfProfile, furnace.selfWorker, furnace.otherProfile, furnace.otherWorker)
            : (furnace.otherProfile, furnace.otherWorker, furnace.selfProfile, furnace.selfWorker);
        selfWorker.Init(mine ?? PlayerProfileData.Instance.GetProfile(), mineCount);
        bool other = theirsCount > 0;
        otherWorker.SetActive(other);
        goNull.SetActive(!other);
        if (other)
            otherWorker.Init(theirs ?? new PlayerProfile(), theirsCount);
    }

    /// <summary>Takes the player's workers off the furnace where it stands.</summary>
    public void OnClickRecall()
    {
        var doc = _owner?.Docs.Self;
        if (doc == null || _index >= doc.list.Count)
            return;
        var furnace = doc.list[_index];
        bool owner = furnace.selfId == UserData.Instance.Id;
        if (owner)
        {
            furnace.selfWorker = 0;
            furnace.selfFatigue = 0;
        }
        else
        {
            furnace.otherProfile = new PlayerProfile();
            furnace.otherWorker = 0;
            furnace.otherFatigue = 0;
        }
        furnace.lastTime = SaveClock.Timestamp();
        if (_owner is { IsAlive: true } screen)
            screen.UpdateFurnace(owner, furnace);
        else
            ServerBridge.UpdateFurnace(owner, furnace);
        EventManager.TriggerEvent(AlchemyKey.RefreshWorker);
    }
}
