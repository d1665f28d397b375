using Angler.Engine.Tweening;
using Angler.Game.Fishing;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Bag;

/// <summary>
/// The planes and their chapters as the map screens draw them: a plane's chapters are its lakes that stages are
/// fished at, each an icon on a winding path, with the boat marker standing over the icon of the chapter it is at.
/// </summary>
public static class ChapterMap
{
    public const float Slot = 150, Columns = 3, ColumnGap = 210, RowGap = 160;
    /// <summary>How far above a chapter's icon the boat marker stands.</summary>
    public static readonly Vector2 ShipLift = new(0, 48);
    public static readonly Color Water = Color.FromHex("#bfe3dc");
    static readonly Color SlotColor = Color.FromHex("#fbf3e2");

    /// <summary>
    /// The plane's lakes that stages are fished at, in table order. A treasure lake may name the plane too, but no
    /// stage is fished there, so it is no chapter.
    /// </summary>
    public static List<map> Chapters(string groupId)
    {
        var config = DataSource.dataConfig;
        var staged = config.main_level.Select(l => l.map_id).ToHashSet();
        return config.map.FindAll(m => m.group_id == groupId && staged.Contains(m.id));
    }

    /// <summary>The most chapters any plane has: the icons a map screen needs.</summary>
    public static int MostChapters() =>
        Math.Max(1, DataSource.dataConfig.map_group.Select(g => Chapters(g.id).Count).DefaultIfEmpty(0).Max());

    /// <summary>The plane of a lake, or none.</summary>
    public static map_group? PlaneOf(map? map) =>
        map is null ? null : DataSource.dataConfig.map_group.Find(g => g.id == map.group_id);

    /// <summary>The chapter icons on their path, left to right and back, three to a row from the top.</summary>
    public static Image Path(string name, (float W, float H) size, int count, List<Image> icons)
    {
        var area = Panel(name, size, Water, Palette.RadiusMedium);
        for (int i = 0; i < count; i++)
        {
            int row = i / (int)Columns, column = i % (int)Columns;
            if (row % 2 == 1) column = (int)Columns - 1 - column;
            float x = (column - (Columns - 1) / 2) * ColumnGap;
            float y = size.H / 2 - Slot / 2 - 30 - row * RowGap;
            var slot = Button("chapter_" + (i + 1).ToString(CultureInfo.InvariantCulture), "", (Slot - 20, Slot - 20), SlotColor, (Slot - 20) / 2)
                .At(x, y).Under(area);
            slot.Children(
                Image("icon", (128, 128)).NoRaycast().Add(out ImageFitter _).With(icons.Add),
                // The chapter's name on the icon's lower rim.
                Text("textChapter", "第" + (i + 1).ToString(CultureInfo.InvariantCulture) + "章", Palette.SmallSize - 4, Palette.Ink, (Slot, 30))
                    .Pin(Edge.Bottom, 0, -21).Outline(0.08f, Color.White));
        }
        return area;
    }

    /// <summary>Where the boat marker stands over the chapter icon: its button's place, lifted.</summary>
    public static Vector2 ShipPlace(Image icon) => icon.Node.Parent!.Rect.AnchoredPosition + ShipLift;

    /// <summary>The player's own boat.</summary>
    public static Image Ship(string name) => Image(name, (160, 80)).NoRaycast().Add(out ImageFitter _).With(ship =>
    {
        var id = PlayerProfileData.Instance.Ship;
        var row = DataSource.dataConfig.skin.Find(s => s.id == id) ?? DataSource.dataConfig.skin.Find(s => s.id == "ship_1");
        GameUtility.LoadProp(ship, row?.pic_boy ?? "icon/skin/ship_1");
    });

    /// <summary>Shows the chapter pictures of a plane on its icons; icons without a chapter hide.</summary>
    public static List<map> ShowChapters(string groupId, List<Image> icons, Action<int, item_list>? onClick)
    {
        var chapters = Chapters(groupId);
        for (int i = 0; i < icons.Count; i++)
        {
            var button = icons[i].Node.Parent!;
            button.SetActive(i < chapters.Count);
            if (i >= chapters.Count) continue;
            var item = PropData.GetPropData(chapters[i].reward_show);
            if (item is not null) GameUtility.LoadProp(icons[i], item.pic);
            if (onClick is null || item is null) continue;
            var click = button.GetComponent<ButtonExt>()!.OnClick;
            click.RemoveAllListeners();
            int index = i;
            click.AddListener(() => onClick(index, item));
        }
        return chapters;
    }
}

/// <summary>
/// The map: the planes reached so far, one at a time, with their chapters and rewards; an earlier plane can be
/// travelled back to, a plane not yet open says what opens it.
/// </summary>
public sealed class MapSelector : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabMapSelector";
    public const string HereText = "当前位于此地图", LockedText = "当前地图不可抵达";
    const float Width = 700, Height = 1360, PathWidth = 640, PathHeight = 680;
    const float PlaneRowTop = TitleBandBottom + 18, PathTop = PlaneRowTop + 96;

    public readonly List<Image> rewardList = new();
    public Label textName = null!, textState = null!, textDesc = null!;
    public ButtonExt goGo = null!;
    public GridView gridView = null!;
    public Image transShip = null!;
    public ButtonExt goLeft = null!, goRight = null!;
    public Node goReward = null!;
    public List<map_group> _mapList = new();
    public List<string> _rewardList = new();
    public int _currIndex;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("地图", (Width, Height), Close,
            // The arrows keep their corners when one hides at the first or last plane.
            goLeft = Button("goLeft", "<", (72, 72), Palette.Cancel, 40).Pin(Edge.TopLeft, 44, PlaneRowTop).OnClick(OnClickLeft),
            textName = Text("textName", "", Palette.TitleSize, Palette.Ink, (400, 60)).Pin(Edge.Top, 0, PlaneRowTop + 6),
            goRight = Button("goRight", ">", (72, 72), Palette.Cancel, 40).Pin(Edge.TopRight, 44, PlaneRowTop).OnClick(OnClickRight),
            ChapterMap.Path("chapters", (PathWidth, PathHeight), ChapterMap.MostChapters(), rewardList).Pin(Edge.Top, 0, PathTop).Children(
                transShip = ChapterMap.Ship("transShip")),
            Column(0,
                textState = Text("textState", "", Palette.BodySize, Palette.InkSoft, (Width - 60, 50)),
                textDesc = Text("textDesc", "", Palette.SmallSize, GameUtility.RedColor, (Width - 60, 80)))
                .Pin(Edge.Top, 0, PathTop + PathHeight + 20),
            // The rewards keep their place whether the state line above them shows or not.
            goReward = Column(0,
                Text("textReward", "奖励展示", Palette.SmallSize, Palette.InkSoft, (PathWidth, 40)),
                gridView = CellList("gridView", (PathWidth, 130), PropItem.Cell("rewardItem", 110), OnRewardItem,
                    new Padding(20, 20, 10, 10), (14, 14)))
                .Named("goReward").Pin(Edge.Top, 0, PathTop + PathHeight + 80).Node,
            goGo = Button("goGo", "前往", (240, 88)).Pin(Edge.Bottom, 0, 36).OnClick(OnClickGo)).Node;
    }

    protected override void Start()
    {
        long stage = PlayerData.Instance.BattleLevel;
        _mapList = DataSource.dataConfig.map_group.FindAll(g => g.show_pass <= stage);
        // A lake whose plane is not listed starts on the first one.
        _currIndex = Math.Max(0, _mapList.FindIndex(g => g.id == PlayerData.CurrMapData?.group_id));
        ShowInfo();
        UpdateBtn();
    }

    public void ShowInfo()
    {
        if (_currIndex >= _mapList.Count) return;
        var g = _mapList[_currIndex];
        long stage = PlayerData.Instance.BattleLevel;
        bool here = g.id == PlayerData.CurrMapData?.group_id;
        if (here)
        {
            transShip.Node.SetActive(true);
            textState.Node.SetActive(true);
            textState.Text = HereText;
            goGo.Node.SetActive(false);
            textDesc.Node.SetActive(false);
            goReward.SetActive(true);
        }
        else if (g.unlock_pass < stage)
        {
            transShip.Node.SetActive(false);
            goGo.Node.SetActive(true);
            textState.Node.SetActive(false);
            textDesc.Node.SetActive(false);
            goReward.SetActive(true);
        }
        else
        {
            transShip.Node.SetActive(false);
            goGo.Node.SetActive(false);
            textState.Node.SetActive(true);
            textState.Text = LockedText;
            textDesc.Node.SetActive(true);
            textDesc.Text = g.unlock_des;
            goReward.SetActive(false);
        }
        textName.Text = g.name;
        var chapters = ChapterMap.ShowChapters(g.id, rewardList, (_, item) => GUIManager.Instance.OpenPropIntro(item, 0));
        int chapter = (int)(PlayerData.CurrBattleData?.chapter ?? 1) - 1;
        if (chapter >= 0 && chapter < rewardList.Count) transShip.Rect.AnchoredPosition = ChapterMap.ShipPlace(rewardList[chapter]);
        transShip.Node.SetAsLastSibling();
        ShowReward(g.reward_show);
    }

    public void ShowReward(string reward)
    {
        _rewardList = reward.Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();
        gridView.UpdateCount(_rewardList.Count);
    }

    void OnRewardItem(int index, PropItem item)
    {
        if (index >= _rewardList.Count) return;
        item.SetData(_rewardList[index], 0);
        item.AddPrpIntro();
    }

    public void UpdateBtn()
    {
        goLeft.Node.SetActive(_currIndex != 0);
        goRight.Node.SetActive(_currIndex + 1 < _mapList.Count);
    }

    public void OnClickLeft()
    {
        _currIndex = Math.Clamp(_currIndex - 1, 0, Math.Max(0, _mapList.Count - 1));
        ShowInfo();
        UpdateBtn();
    }

    public void OnClickRight()
    {
        _currIndex = Math.Clamp(_currIndex + 1, 0, Math.Max(0, _mapList.Count - 1));
        ShowInfo();
        UpdateBtn();
    }

    /// <summary>
    /// The stage a plane is travelled to: its last chapter's last stage, or the frontier when that lies in the plane.
    /// </summary>
    public static long TravelLevel(map_group g)
    {
        long frontier = PlayerData.Instance.BattleLevel;
        var chapters = ChapterMap.Chapters(g.id);
        if (chapters.Count == 0) return frontier;
        var last = chapters[^1].id;
        var stages = DataSource.dataConfig.main_level.FindAll(l => l.map_id == last);
        return stages.Count == 0 ? frontier : Math.Min(stages[^1].order, frontier);
    }

    public void OnClickGo()
    {
        if (_currIndex >= _mapList.Count || IsClosed) return;
        long level = TravelLevel(_mapList[_currIndex]);
        Close();
        FishingPlace.Go(FishingPlace.Stage(level));
    }
}

/// <summary>
/// The passage after a chapter's last stage is won: the boat moves on to the next chapter, or, after a plane's
/// last chapter, from one plane to the next; then the lake loads again. Its own buttons cannot skip it.
/// </summary>
public sealed class MapPassAnim : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabMapPassAnim";
    public const float MoveSeconds = 1.3f, WaitSeconds = 0.8f;
    public static readonly Vector2 PlanesTarget = new(120, 78);
    const float Width = 700, Height = 1000, PathWidth = 640, PathHeight = 680;

    public Node goChapter = null!, goPlanes = null!;
    public readonly List<Image> rewardList = new();
    public Label textName = null!;
    public Image transShipChapter = null!, transShipPlanes = null!;
    public Label textCurrPlanes = null!, textNextPlanes = null!;

    protected override Node Build() =>
        Group("rectBackground", (Width, Height)).Children(
            goChapter = Panel("goChapter", (Width, Height), Palette.Paper, Palette.RadiusLarge).Children(
                textName = Text("textName", "", Palette.TitleSize, Palette.Ink, (Width - 60, 70)).Pin(Edge.Top, 0, 45),
                ChapterMap.Path("chapters", (PathWidth, PathHeight), ChapterMap.MostChapters(), rewardList).Pin(Edge.Bottom, 0, 120).Children(
                    transShipChapter = ChapterMap.Ship("transShipChapter"))).Node,
            goPlanes = Panel("goPlanes", (Width, 560), Palette.Paper, Palette.RadiusLarge).Active(false).Children(
                Text("textTitle", "前往新位面", Palette.TitleSize, Palette.Ink, (Width - 60, 70)).Pin(Edge.Top, 0, 45),
                Row(60,
                    Column(15,
                        Panel("planeCurr", (200, 200), ChapterMap.Water, 100),
                        textCurrPlanes = Text("textCurrPlanes", "", Palette.BodySize, Palette.Ink, (240, 50))),
                    Column(15,
                        Panel("planeNext", (200, 200), Palette.Glow, 100),
                        textNextPlanes = Text("textNextPlanes", "", Palette.BodySize, Palette.Ink, (240, 50))))
                    .Pin(Edge.Top, 0, 200),
                // The boat sails over the planes, from the current one's to the next one's.
                transShipPlanes = ChapterMap.Ship("transShipPlanes").At(-PlanesTarget.X, PlanesTarget.Y)).Node);

    main_level? _stage;

    /// <summary>The stage just won, whose chapter or plane the boat leaves.</summary>
    public void Init(main_level stage) => _stage = stage;

    protected override void Start()
    {
        var s = _stage;
        var config = DataSource.dataConfig;
        var m = s is null ? null : config.map.Find(r => r.id == s.map_id);
        var g = ChapterMap.PlaneOf(m);
        Tween move;
        if (s is null || g is null)
            move = Sequence.Create(Node);
        else if (s.chapter == 10 && s.level == 10)
        {
            goChapter.SetActive(false);
            goPlanes.SetActive(true);
            textCurrPlanes.Text = g.name;
            textNextPlanes.Text = ChapterMap.PlaneOf(PlayerData.CurrMapData)?.name ?? "";
            move = transShipPlanes.Rect.TweenAnchoredPosition(PlanesTarget, MoveSeconds).SetEase(Ease.Linear);
        }
        else
        {
            ChapterMap.ShowChapters(g.id, rewardList, null);
            textName.Text = g.name;
            int from = (int)s.chapter - 1, to = (int)s.chapter;
            if (from >= 0 && from < rewardList.Count) transShipChapter.Rect.AnchoredPosition = ChapterMap.ShipPlace(rewardList[from]);
            transShipChapter.Node.SetAsLastSibling();
            move = to >= 0 && to < rewardList.Count
                ? transShipChapter.Rect.TweenAnchoredPosition(ChapterMap.ShipPlace(rewardList[to]), MoveSeconds).SetEase(Ease.Linear)
                : Sequence.Create(Node);
        }
        var passage = Sequence.Create(Node);
        passage.Append(move);
        passage.AppendInterval(WaitSeconds);
        passage.OnComplete(() => SceneTransition.LoadScene(SceneNames.Fish));
    }
}
