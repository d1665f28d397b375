using Angler.Engine.Tweening;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Alchemy;

/// <summary>
/// The alchemy pavilion: one player's six furnaces as moving widgets with their workers, the alchemy level, the
/// idle workers, and the way to the workers, the refill, the elixirs and their battles, the rob list and the log.
/// </summary>
public sealed partial class PopupAlchemy : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabAlchemy";
    public const string OwnTitle = "我的炼丹阁";
    public const string FurnacePicture = "Textures/Alchemy/furnace";
    public const string LightPicture = "Textures/Prop/T_PropEffect_5";
    public const float LayoutWidth = 720, LayoutHeight = 640;

    public Label txtTitle = null!, textLevel = null!, textIdle = null!;
    public ButtonExt imgFurnace = null!;
    public Image imgLight = null!;
    public Node furnaceLayout = null!;
    public Node menuBack = null!, menuWorker = null!, menuRefresh = null!, menuRob = null!, menuElixir = null!, menuLog = null!;
    public ButtonExt btnBack = null!;
    public Node goElixirTips = null!, goWorkerTips = null!;
    Vector2 _lightHome;

    protected override Node Build() =>
        Panel("rectBackground", (750, 1624), AlchemyUi.Hall).Children(
            Panel("titleBand", (520, 84), Palette.TitleBand, Palette.RadiusMedium,
                txtTitle = Text("txtTitle", OwnTitle, Palette.TitleSize, Palette.Ink, (500, 84)).With(t => t.VerticalAlignment = VerticalAlign.Middle))
                .Pin(Edge.Top, 0, 70),
            // The hall fills the screen: its close button stands beside the title, not in the screen's corner.
            CloseButton(Close).Pin(Edge.TopRight, 25, 80),
            // The pavilion's furnace in its light, its level on its foot and the idle workers under it. The lines keep
            // their places while hidden, so the furnace stays put through the first use.
            Column(
                Group("furnaceStand", (220, 220),
                    imgLight = Image("imgLight", (320, 320)).NoRaycast().Picture(LightPicture).With(l => _lightHome = l.Node.Rect.AnchoredPosition),
                    imgFurnace = Button<ButtonExt>("imgFurnace", "", (220, 220), Color.White).OnClick(OnClickLevel)
                        .With(b => b.GetComponent<Image>()!.Picture(FurnacePicture))),
                Group("levelLine", (400, 36),
                    textLevel = Text("textLevel", "", Palette.TitleSize, Palette.Glow).Outline(0.08f, Palette.Ink)),
                Group("idleLine", (400, 64),
                    textIdle = Text("textIdle", "", Palette.BodySize, Palette.Paper).Outline(0.06f, Palette.Ink))).Named("furnaceColumn").Pin(Edge.Top, 0, 202),
            // The lanes stand over the menu.
            Column(LanesOverMenu,
                furnaceLayout = Group("furnaceLayout", (LayoutWidth, LayoutHeight)).Children(Rails()),
                Row(12,
                    menuBack = Entry("btnBack", "返回", "Textures/Alchemy/back", OnClickBack, out _).With(n => btnBack = n.Find("btnBack")!.GetComponent<ButtonExt>()!),
                    menuWorker = Entry("btnWorker", "帝江", "Textures/Alchemy/dijiang", OnClickWorker, out goWorkerTips),
                    menuRefresh = Entry("btnRefresh", "刷新", "Textures/Alchemy/refresh", OnClickRefresh, out _),
                    menuRob = Entry("btnRob", "掠夺", "Textures/Alchemy/rob", OnClickRob, out _),
                    menuElixir = Row(12,
                        Entry("btnElixir", "丹药", "icon/item_danyao_juqi", OnClickElixir, out goElixirTips),
                        Entry("btnBattle", "试炼", "Textures/Alchemy/battle", OnClickBattle, out _)).Named("menuElixir").Node,
                    menuLog = Entry("btnLog", "记录", "Textures/Alchemy/log", OnClickLog, out _))).Pin(Edge.Bottom, 0, MenuInset)).Node;

    const float MenuInset = 97, LanesOverMenu = 185;

    // The six lanes: a furnace rises towards the thief's end at the top and sinks towards its owner's at the bottom.
    static UiChild[] Rails() =>
        Enumerable.Range(0, PlayerAlchemy.OwnFurnaces).Select(i =>
            (UiChild)Panel("rail" + i.ToString(CultureInfo.InvariantCulture), (10, 300), Palette.Paper.WithAlpha(0.18f), 5).NoRaycast()
                .At(FurnaceItem.SlotX(i), 0)).ToArray();

    // A round menu button with its picture, its red dot and its caption under it.
    static Node Entry(string name, string caption, string picture, Action onClick, out Node tips)
    {
        var button = Button<ButtonExt>(name, "", (104, 104), Palette.PaperEdge, 52).OnClick(onClick).With(b => b.audioEffect = true);
        button.Children(
            Image("icon", (80, 80)).NoRaycast().Picture(picture),
            tips = Panel("goTips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, -1).Active(false).Node,
            // The caption hangs just under the round button.
            Text("caption", caption, Palette.SmallSize, Palette.Paper, (110, 36)).Outline(0.06f, Palette.Ink).Pin(Edge.Bottom, 0, -38).NoRaycast());
        return Group(name + "Entry", (110, 150), button.Pin(Edge.Top, 0, 1));
    }

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        PlayerData.Instance.ResetAlchemyFatigue();
        _cd = int.TryParse(DataSource.GetConfig("alchemy_refresh_interval"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var cd) ? cd : 0;
    }

    protected override void Start()
    {
        ShowAlchemy(OwnId);
        ActiveElixirTips(true);
        ActiveWorkerTips();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this)
            Instance = null;
    }

    // ---- buttons ----

    public void OnClickFurnace(int index) => GUIManager.Instance.Open<FurnaceDetail>(detail => detail.Init(index, this));

    public void OnClickLevel()
    {
        if (IsGuideShown)
        {
            PlayFirstUse();
            return;
        }
        var doc = PlayerAlchemy;
        if (doc == null)
            return;
        GUIManager.Instance.Open<AlchemyLevel>(level => level.Init(doc.level, doc.count));
    }

    public void OnClickElixir() => GUIManager.Instance.Open<ElixirList>();

    public void OnClickBattle() => GUIManager.Instance.Open<PopupElixirBattle>();

    public void OnClickWorker() => GUIManager.Instance.Open<AlchemyWorker>(w => w.Initialize(this));

    public void OnClickRefresh() => GUIManager.Instance.Open<AlchemyRefresh>();

    public void OnClickRob() => GUIManager.Instance.Open<AlchemyRob>();

    public void OnClickLog() => GUIManager.Instance.Open<AlchemyLog>();

    public void OnClickBack() => ShowAlchemy(OwnId);

    /// <summary>The elixir button's dot: shown when asked to and an elixir can still be taken.</summary>
    public void ActiveElixirTips(bool active) => goElixirTips.SetActive(active && DataSource.IsElixirTips());

    public void ActiveWorkerTips() => goWorkerTips.SetActive(DataSource.CanBuyWorker());

    /// <summary>The own furnaces show the workers, the refill and the elixirs; another player's the way back.</summary>
    public void SwitchMenu()
    {
        bool own = IsOwnShown;
        menuWorker.SetActive(own);
        menuRefresh.SetActive(own);
        menuElixir.SetActive(own);
        menuBack.SetActive(!own);
    }

    public void UpdateLevel()
    {
        int level = IsOwnShown ? PlayerData.Instance.AlchemyLevel : PlayerAlchemy?.level ?? 0;
        textLevel.Text = level.ToString(CultureInfo.InvariantCulture) + "级";
    }

    // ---- furnace widgets ----

    /// <summary>The widget of furnace <paramref name="index"/>; one already on its way out does not count.</summary>
    public FurnaceItem? FindFurnaceObject(int index)
    {
        var name = index.ToString(CultureInfo.InvariantCulture);
        foreach (var child in furnaceLayout.Children)
            if (child.Name == name && !child.IsDestroyed && child.GetComponent<FurnaceItem>() is { } widget)
                return widget;
        return null;
    }

    /// <summary>The widget of an own furnace (0 to 5) of the owner on screen that holds an item.</summary>
    public void CreateFurnace(int index)
    {
        var doc = PlayerAlchemy;
        if (doc == null || index >= doc.list.Count)
            return;
        var furnace = doc.list[index];
        if (furnace.selfId != _shownId || furnace.propId.Length == 0)
        {
            if (furnace.propId.Length == 0)
                RemoveFurnaceObject(index);
            return;
        }
        var widget = FindFurnaceObject(index) ?? FurnaceItem.Create("furnaceItem").Under(furnaceLayout);
        widget.SetData(index, false, OnClickFurnace, Docs);
        UpdateFurnaceObject(furnace);
    }

    /// <summary>Keeps a widget and its worker figures in step with its furnace; an emptied furnace loses its widget.</summary>
    public void UpdateFurnaceObject(FurnaceStruct furnace)
    {
        if (furnace.selfId != _shownId || furnace.index >= PlayerAlchemy.OwnFurnaces || FindFurnaceObject(furnace.index) is not { } widget)
            return;
        if (furnace.propId.Length == 0)
        {
            RemoveFurnaceObject(furnace.index);
            return;
        }
        widget.selfWorker = UpdatePlayerWorker(widget, widget.selfWorker, true, furnace.selfProfile, furnace.selfWorker);
        widget.otherWorker = UpdatePlayerWorker(widget, widget.otherWorker, false, furnace.otherProfile, furnace.otherWorker);
        widget.UpdateData(furnace);
    }

    /// <summary>One side's figure beside a widget: gone at 0 workers, made when missing, its count kept.</summary>
    public PlayerWorker? UpdatePlayerWorker(FurnaceItem widget, PlayerWorker? figure, bool isSelf, PlayerProfile? profile, int count)
    {
        if (count <= 0)
        {
            if (figure != null && figure.IsAlive)
                Node.Destroy(figure.Node);
            return null;
        }
        if (figure == null || !figure.IsAlive)
        {
            figure = PlayerWorker.Create(isSelf ? "selfWorker" : "otherWorker", isSelf, hang: isSelf ? PlayerWorker.LaneHang : 0).Under(furnaceLayout);
            figure.Node.SetAsFirstSibling();
            figure.SetActive(true);
            figure.SetPosition(widget.Node.Rect.AnchoredPosition.X);
            figure.Init(profile ?? new PlayerProfile(), count);
        }
        figure.UpdateWorker(count);
        return figure;
    }

    public void RemoveFurnaceObject(int index)
    {
        if (FindFurnaceObject(index) is { } widget)
            Node.Destroy(widget.Node);
    }

    void RemoveAllFurnaceObjects()
    {
        foreach (var widget in furnaceLayout.GetComponentsInChildren<FurnaceItem>(true))
            Node.Destroy(widget.Node);
    }

    // ---- first use ----

    /// <summary>Whether the see-through furnace of the first use waits for its tap.</summary>
    public bool IsGuideShown { get; private set; }

    /// <summary>The own pavilion is empty: the furnace waits, see-through, under the guide's pointer.</summary>
    void StartGuide()
    {
        IsGuideShown = true;
        var icon = imgFurnace.GetComponent<Image>()!;
        // The picture may still be loading; it arrives see-through as well.
        icon.Color = icon.Color.WithAlpha(0.3f);
        GameUtility.LoadProp(icon, FurnacePicture, false, () => icon.Color = icon.Color.WithAlpha(IsGuideShown ? 0.3f : 1));
        imgLight.Node.SetActive(false);
        textLevel.Node.SetActive(false);
        textIdle.Node.SetActive(false);
        txtTitle.Text = OwnTitle;
        SwitchMenu();
        NewbieGuide.Create(imgFurnace.Node.Rect);
    }

    void PlayFirstUse()
    {
        IsGuideShown = false;
        var gui = GUIManager.Instance;
        gui.BlockTouch(0);
        PropData.Instance.RemoveProp(GuideItem, 1);
        var icon = imgFurnace.GetComponent<Image>()!;
        icon.Color = icon.Color.WithAlpha(0.3f);
        var light = imgLight.Node;
        light.SetActive(true);
        light.Rect.AnchoredPosition = imgFurnace.Node.Rect.AnchoredPosition;
        light.LocalScale = Vector2.Zero;
        imgLight.Color = imgLight.Color.WithAlpha(1);
        icon.TweenAlpha(1, 0.5f);
        imgLight.TweenAlpha(0, 1f);
        light.TweenScale(2, 1f).OnComplete(() =>
        {
            light.Rect.AnchoredPosition = _lightHome;
            imgLight.TweenAlpha(1, 1f);
            light.TweenScale(1, 1f).OnComplete(() =>
            {
                gui.UnblockTouch();
                InitFurnace();
                textLevel.Node.SetActive(true);
                textIdle.Node.SetActive(true);
            });
        });
    }
}
