/*
 * Presents the enshrined relics by category and leads from a cell to the next screen. Build
 * creates an empty tab and page for each opened category, Init may choose the tab to show, and
 * Start fills them and then selects it. Tabs and pages listen on their own for
 * RelicData.UpdateRelicEvent: a tab recounts and checks the bag again, while a page brings its
 * records up to date and refreshes its grid. A grid cell receives its record through the page's
 * Fill and opens either the details of the enshrined specimen or a choice among the bag's relics
 * of that kind.
 */
using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Relic;

/// <summary>
/// The relic collection: one tab per category the stage progress has opened, with the category's appraisal level, its
/// bonus and progress, and a cell per relic kind, enshrined ones with their grade and the others as silhouettes.
/// </summary>
public sealed class PopupArtifice : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabArtifice";
    const float Width = 700, Height = 1320, TabsTop = 110;

    public TabView tabView = null!;
    /// <summary>
    /// Filled in Build and used in this order for the tabs, the pages and the TabView lists, so
    /// that one index means the same category in all of them.
    /// </summary>
    readonly List<(relic_tab Row, ArtificeTab Tab, ArtificePanel Panel)> _tabs = new();
    int _index;
    bool _started;

    public IReadOnlyList<ArtificeTab> Tabs => _tabs.Select(t => t.Tab).ToList();
    public IReadOnlyList<ArtificePanel> Panels => _tabs.Select(t => t.Panel).ToList();
    public int SelectedIndex => _index;

    protected override Node Build()
    {
        isTouchClose = true;
        // The comparison includes the stage itself: a category with show_pass 10 is open at
        // BattleLevel 10. The set is fixed while the screen is open.
        long stage = PlayerData.Instance.BattleLevel;
        var rows = DataSource.dataConfig.relic_tab.Where(r => r.show_pass <= stage).ToList();
        foreach (var row in rows) _tabs.Add((row, ArtificeTab.Create(), ArtificePanel.Create()));
        return TitledPanel("法宝", (Width, Height), Close).Children(
            Group("tabs", (Width - 40, Height - 140)).Pin(Edge.Top, 0, TabsTop).Add(out tabView).Children(
                Row(16, [.. _tabs.Select(t => (UiChild)t.Tab)]).Anchor(0.5f, 1, 0, 0),
                Group("panels", (Width - 40, Height - 260)).Anchor(0.5f, 0, 0, 0).Children([.. _tabs.Select(t => (UiChild)t.Panel)]))
                .With(_ =>
                {
                    tabView.tabController.AddRange(_tabs.Select(t => t.Tab.Node));
                    tabView.tabPanel.AddRange(_tabs.Select(t => t.Panel.Node));
                })).Node;
    }

    /// <summary>
    /// The tab to select, by a category's position in the whole <c>relic_tab</c> table (as the opener finds it); the screen
    /// shows only the opened categories, so it selects that category's place among them, or the first tab.
    /// </summary>
    public void Init(int index)
    {
        var table = DataSource.dataConfig.relic_tab;
        // With the table A, B, C and B still closed, index 2 finds C's id and then place 1 among
        // the opened tabs. An index outside the table gives null and a closed category finds
        // nothing; both make FindIndex return -1, which Max turns into the first tab.
        string? id = index >= 0 && index < table.Count ? table[index].id : null;
        _index = Math.Max(0, _tabs.FindIndex(t => t.Row.id == id));
        if (_started) tabView.SelectTab(_index);
    }

    protected override void Start()
    {
        foreach (var (row, tab, panel) in _tabs)
        {
            tab.Initialize(row);
            panel.Initialize(row);
        }
        // Selection waits until all tabs and pages have their row, and the flag lets later Init
        // calls select at once.
        _started = true;
        tabView.SelectTab(_index);
    }

    // The hub's relic red dot hears that the collection closed.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.TriggerEvent(RelicData.UpdateRelicEvent);
    }
}

/// <summary>A category's tab: its name, its enshrined count over its kinds, and a red dot while the bag holds a kind to enshrine or a better specimen.</summary>
public sealed class ArtificeTab : Component
{
    /// <summary>
    /// Caps only the enshrined number: 18 of 20 reads 16/20.
    /// </summary>
    public const int MaxShown = 16;

    public Label typeName = null!, typeCount = null!;
    public Node goTips = null!;
    relic_tab _tabData = null!;
    int _total;

    public static ArtificeTab Create()
    {
        var tab = Group("artificeTab", (250, 96))
            .Add((BorderRadius back) => back.cornerRadius = Palette.RadiusMedium)
            .Add((ButtonExt button) => button.audioEffect = true)
            .AddComponent<ArtificeTab>();
        return tab.Children(
            Column(2,
                tab.typeName = Text("typeName", "", Palette.BodySize, Palette.Ink, (240, 44)),
                tab.typeCount = Text("typeCount", "", Palette.SmallSize, Palette.InkSoft, (240, 36))),
            tab.goTips = Panel("goTips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, 2, -1).Active(false).Node);
    }

    /// <summary>
    /// Called once from Start. The direct Listener call gives the first count and dot, since the
    /// event may not come while the screen is open.
    /// </summary>
    public void Initialize(relic_tab row)
    {
        _tabData = row;
        typeName.Text = row.name;
        _total = DataSource.dataConfig.relic_list.Count(l => l.tab_id == row.id);
        Listener(null);
        EventManager.AddListener(this, RelicData.UpdateRelicEvent, Listener);
    }

    public void Listener(object? obj)
    {
        // A category without any record yields null and counts as 0, and empty slots are left out.
        int enshrined = RelicData.Instance.GetCategoryRelics(_tabData.id)?.Count(r => !r.IsEmpty()) ?? 0;
        typeCount.Text = Math.Min(enshrined, MaxShown).ToString(CultureInfo.InvariantCulture) + "/" + _total.ToString(CultureInfo.InvariantCulture);
        goTips.SetActive(HasBetterInBag(_tabData.id));
    }

    /// <summary>Whether the bag holds, for a kind of the category, a specimen with none enshrined or one better than the enshrined.</summary>
    public static bool HasBetterInBag(string category)
    {
        var relics = RelicData.Instance;
        foreach (var kind in DataSource.dataConfig.relic_list)
        {
            if (kind.tab_id != category) continue;
            var specimen = relics.GetRelic(category, kind.relic_id);
            // One match is enough. Against an enshrined ratio of 0.6 a bag record of 0.6 does not
            // count and one of 0.7 does; with nothing enshrined, the first record settles it.
            foreach (var record in PropData.Instance.GetPropsById(kind.relic_id))
                if (specimen is null || record.ratio > specimen.ratio) return true;
        }
        return false;
    }
}

/// <summary>A category's page: its appraisal level with the bonus bubble and progress, and one cell per relic kind.</summary>
public sealed class ArtificePanel : Component
{
    /// <summary>
    /// TipsHeight is for the bubble with two bonus lines; TipsHeightMax is the smaller height for
    /// the single line left at the top level.
    /// </summary>
    public const float Width = 660, Height = 1060, TipsWidth = 388, TipsHeight = 106, TipsHeightMax = 74;
    const int Columns = 4;
    const float CellGap = 16;

    public GridView gridView = null!;
    public Label textLevel = null!;
    public ProgressBar progressBar = null!;
    public Label progressText = null!;
    public RectTransform rtTips = null!;
    public Label textTips = null!;
    relic_tab _tabData = null!;
    readonly List<PropStruct> _data = new();
    string _tipsContent = "";
    bool _isMax;

    public IReadOnlyList<PropStruct> Kinds => _data;
    public bool IsMax => _isMax;
    public string TipsContent => _tipsContent;

    public static ArtificePanel Create()
    {
        var panel = Group("artificePanel", (Width, Height)).AddComponent<ArtificePanel>();
        return panel.Children(
            panel.textLevel = Text("textLevel", "", Palette.BodySize, Palette.Ink, (420, 48), HorizontalAlign.Left).Pin(Edge.TopLeft, 10, 6),
            Button("btnTips", "?", (52, 52), Palette.Cancel).Pin(Edge.TopRight, 14, 4).OnClick(panel.OnClickTips),
            Panel("progressBar", (600, 34), Palette.PaperEdge, 17).Pin(Edge.Top, 0, 73).Add(out panel.progressBar).Children(
                Panel("fill", (600, 34), Palette.Video, 17).Anchor(0, 0.5f, 0, 0).NoRaycast(),
                panel.progressText = Text("progressText", "", Palette.SmallSize, Palette.Ink, (600, 34))),
            // Four cells to a row, centred.
            panel.gridView = CellList("gridView", (Width, Height - 140), ArtificeItem.Cell(), panel.Fill,
                CentredColumns(Width, ArtificeItem.Width, Columns, CellGap, 10, 10), (CellGap, CellGap)).Anchor(0.5f, 0, 0, 0),
            // The bubble's holder takes a tap anywhere to close it.
            Image("tipsHolder", (Width, Height), color: Color.Clear).Add((Button b) => b.OnClick.AddListener(panel.OnClickTipsPanel)).Active(false).Children(
                Panel("rtTips", (TipsWidth, TipsHeight), Palette.ToastBack, Palette.RadiusSmall,
                    panel.textTips = Text("textTips", "", Palette.SmallSize - 4, Palette.ToastText, (TipsWidth - 24, TipsHeight - 16), HorizontalAlign.Left).Fill(12, 8, 12, 8))
                    // Hanging under the "?" from the right edge; the text sets its height.
                    .Pin(Edge.TopRight, 10, 110 - TipsHeight / 2).With(r => panel.rtTips = r.Rect)));
    }

    public void Initialize(relic_tab row)
    {
        _tabData = row;
        _data.Clear();
        var relics = RelicData.Instance;
        // Cells follow priority, and kinds of equal priority keep their table order because
        // OrderBy is stable.
        foreach (var kind in DataSource.dataConfig.relic_list.Where(l => l.tab_id == row.id).OrderBy(l => l.priority))
        {
            var specimen = relics.GetRelic(row.id, kind.relic_id);
            // A record with only propId stands for a kind not yet enshrined. An enshrined one goes
            // through CloneObject, as Listener later writes into the records of this list.
            _data.Add(specimen is null ? new PropStruct { propId = kind.relic_id } : QuillUtility.CloneObject(specimen));
        }
        ShowLevel();
        gridView.UpdateCount(_data.Count);
        EventManager.AddListener(this, RelicData.UpdateRelicEvent, Listener);
    }

    // The category's level: the last of its rows reached by its appraisal count; the next of its rows is the next level.
    void ShowLevel()
    {
        long count = PlayerData.Instance.GetRelicTypeCount(_tabData.id);
        var levels = DataSource.dataConfig.relic_appraise_level.Where(l => l.id == _tabData.id).ToList();
        // Relies on the rows rising by appraise_times. With thresholds 0, 10 and 30 and a count of
        // 12, the row for 10 is the level and the one for 30 the next, shown as 12/30 with the bar
        // at 0.4.
        int at = levels.FindLastIndex(l => l.appraise_times <= count);
        // Below the first threshold the level and progress texts stay empty, and so does the
        // bubble.
        if (at < 0) return;
        var level = levels[at];
        string name = _tabData.name;
        textLevel.Text = string.Format(CultureInfo.InvariantCulture, "[{0}]鉴定等级{1}", name, level.lv);
        string current = "<color=#8bc990>" + Bonus(level, name) + "</color>";
        if (at + 1 < levels.Count)
        {
            var next = levels[at + 1];
            _isMax = false;
            _tipsContent = current + "\n" + Bonus(next, name);
            progressText.Text = count.ToString(CultureInfo.InvariantCulture) + "/" + next.appraise_times.ToString(CultureInfo.InvariantCulture);
            // A threshold of 0 or less fills the bar instead of dividing by it.
            progressBar.SetProgress(next.appraise_times <= 0 ? 1 : (float)((double)count / next.appraise_times));
        }
        else
        {
            // OnClickTips picks the lower bubble by this flag, as the text now has a single line.
            _isMax = true;
            _tipsContent = current;
            progressText.Text = count.ToString(CultureInfo.InvariantCulture) + "/--";
            progressBar.SetProgress(1);
        }
    }

    static string Bonus(relic_appraise_level level, string name) =>
        level.lv.ToString(CultureInfo.InvariantCulture) + "级:" + name + "法宝基础属性+" + StringUtility.FormatPercent(level.attr_add);

    /// <summary>
    /// The list of kinds stays as Initialize built it; only the three fields that describe the
    /// specimen are refreshed in place, so the grid needs no new count.
    /// </summary>
    public void Listener(object? obj)
    {
        var relics = RelicData.Instance;
        foreach (var record in _data)
        {
            // When a kind is enshrined for the first time, its bare record gains a subId below,
            // which turns the silhouette into a specimen once the cell is filled again.
            if (relics.GetRelic(_tabData.id, record.propId) is not { } specimen) continue;
            record.subId = specimen.subId;
            record.attrId = specimen.attrId;
            record.ratio = specimen.ratio;
        }
        gridView.RefreshView();
    }

    void Fill(int index, ArtificeItem cell) => cell.Initialize(_tabData, _data[index]);

    public void OnClickTips()
    {
        textTips.Text = _tipsContent;
        rtTips.SizeDelta = new Vector2(TipsWidth, _isMax ? TipsHeightMax : TipsHeight);
        rtTips.Node.Parent!.SetActive(true);
    }

    public void OnClickTipsPanel() => rtTips.Node.Parent!.SetActive(false);
}

/// <summary>A relic kind of the collection: its enshrined specimen with its grade, or a silhouette; a mark tells of something better in the bag.</summary>
public sealed class ArtificeItem : Component
{
    public const string NotObtainedToast = "暂未获得此法宝", Unknown = "???";
    public const float Width = 150, Height = 196;
    public static readonly Color Silhouette = new(0, 0, 0, 0.6f);

    public SwitchLook tips = null!;
    public Image effect = null!;
    public Image icon = null!;
    public Label title = null!;
    relic_tab _dataTab = null!;
    PropStruct _propStruct = null!;
    item_list? _dataProp;
    /// <summary>
    /// A cell can be initialised again for another record, so this keeps the click listener from
    /// being added twice.
    /// </summary>
    bool _wired;

    public PropStruct Record => _propStruct;
    /// <summary>
    /// A record counts as enshrined once it has a subId, the id of the appraised relic row; a bare
    /// propId does not suffice.
    /// </summary>
    public bool IsEnshrined => _propStruct.subId.Length > 0;

    public static ArtificeItem Cell()
    {
        var cell = Panel("artificeItem", (Width, Height), Palette.TitleBand, Palette.RadiusMedium).Add((ButtonExt b) => b.audioEffect = true)
            .AddComponent<ArtificeItem>();
        return cell.Children(
            // The framed picture at the top, its name at the bottom, the tag in the top-right corner, inside the cell.
            Panel("frame", (132, 132), Palette.Paper, Palette.RadiusSmall).NoRaycast().Pin(Edge.Top, 0, 8),
            cell.effect = Image("effect", (132, 132)).NoRaycast().Pin(Edge.Top, 0, 8).Add((SwitchSprite s) => s.sprites = GradeFrames()).Active(false),
            cell.icon = Image("icon", (108, 108)).NoRaycast().Pin(Edge.Top, 0, 20),
            cell.title = Text("title", "", Palette.SmallSize, Palette.Ink, (Width - 8, 40)).Pin(Edge.Bottom, 0, 6),
            cell.tips = SwitchLook.TagOrArrow("tips", "可收录").Pin(Edge.TopRight, 0, 0).Active(false));
    }

    // One frame per relic quality, the grade's look being quality - 1.
    static Sprite[] GradeFrames()
    {
        // Index q - 1 holds the frame of quality q, and a picture that fails to load is replaced
        // by MissingSprite, so the index needs no check for a gap.
        var frames = new Sprite[6];
        for (int q = 1; q <= 6; q++)
            frames[q - 1] = ResourceLoader.Load<Sprite>("Textures/Frame/frame_" + q.ToString(CultureInfo.InvariantCulture)) ?? Angler.Engine.Platform.Resources.MissingSprite;
        return frames;
    }

    public void Initialize(relic_tab row, PropStruct record)
    {
        if (!_wired)
        {
            // Copies of the grid's template start without listeners.
            _wired = true;
            GetComponent<ButtonExt>()!.OnClick.AddListener(OnClickRelic);
        }
        _dataTab = row;
        _propStruct = record;
        _dataProp = PropData.GetPropData(record.propId);
        // Tag and frame are switched off first, as the cell may still show those of an earlier
        // record.
        tips.Node.SetActive(false);
        effect.Node.SetActive(false);
        // Kept in a local for the load callback, so a late picture is tinted by the state the cell
        // had when the load began.
        bool enshrined = IsEnshrined;
        if (_dataProp is not null)
            GameUtility.LoadProp(icon, _dataProp.pic, false, () =>
            {
                if (!enshrined && icon.Sprite is not null) icon.Color = Silhouette;
            });
        var inBag = PropData.Instance.GetPropsById(record.propId);
        if (enshrined)
        {
            title.Text = _dataProp?.name ?? record.propId;
            var relicRow = RelicData.GetRelicData(record.subId);
            int quality = relicRow?.quality ?? _dataProp?.quality ?? 1;
            effect.Node.SetActive(true);
            effect.Color = Color.White;
            // Quality 1 to 6 maps to look 0 to 5; anything outside is pulled to the nearest end.
            effect.GetComponent<SwitchSprite>()!.SwitchIndex(Math.Clamp(quality - 1, 0, 5));
            // Look 1 marks a better specimen in the bag; an equal ratio does not count.
            if (inBag.Exists(r => r.ratio > record.ratio)) ShowTips(1);
            return;
        }
        // Comes before ShowTips, because Reset hides the mark.
        Reset();
        if (inBag.Count > 0) ShowTips(0);
    }

    void ShowTips(int look)
    {
        tips.Node.SetActive(true);
        tips.SwitchIndex(look);
    }

    public void Reset()
    {
        title.Text = Unknown;
        tips.Node.SetActive(false);
    }

    /// <summary>
    /// Leads one of three ways: an enshrined kind opens its details, a kind with nothing in the bag
    /// gives a toast, and otherwise the bag's records go to the choice. A cell whose item has no
    /// row ignores the tap.
    /// </summary>
    public void OnClickRelic()
    {
        if (_dataProp is null) return;
        if (IsEnshrined)
        {
            var record = _propStruct;
            var item = _dataProp;
            RelicDetail.Create(record, item, false).ShowArtifice();
            return;
        }
        var inBag = PropData.Instance.GetPropsById(_propStruct.propId);
        if (inBag.Count == 0)
        {
            Toast.ShowToast(NotObtainedToast);
            return;
        }
        ArtificeChoose.Open(_dataTab.id, inBag);
    }
}
