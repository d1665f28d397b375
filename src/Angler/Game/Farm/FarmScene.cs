using Angler.Engine.Tweening;
using Angler.Game.Rewards;
using Angler.Game.Widgets;
using Angler.Kit.Config;
using Angler.Kit.Net;
using Angler.Kit.Util;

namespace Angler.Game.Farm;

/// <summary>
/// The spirit field's board: builds the 63 cells from the stored farm (seeding it on the first visit), turns
/// touches into selection, taps, drags, merges, moves and swaps, places the elements producers drop, shows the
/// selected element's sale and paid speed-up, and pulses a mergeable pair as a hint. Orders, the reward queue,
/// the level bar and the tutorial are in the other half of this class.
/// </summary>
public sealed partial class FarmScene : Component
{
    public const int CellCount = FarmRules.CellCount;
    public const float HintDelay = 3, FlySeconds = 0.2f;
    public const string XianYu = "item_xianyu", FarmCoin = "item_lingtianbi";
    public const string SpeedConfig = "lingtian_jiasu", SellTipsKey = "FarmSellTips";
    public const string NotEnoughXianYu = "仙玉数量不足", SellLocked = "灵田3级解锁出售";
    public const string SellQuestion = "该物品较为珍贵，\n确认是否出售?";
    public const int SellLevel = 3;
    public const string LevelScreen = "PrefabFarmLevel", ListScreen = "PrefabFarmList", MallType = "lingtian";
    public const string UsedTag = "<color=#000000>(已使用无法合成)</color>";
    public const float InfoWidth = 720, InfoInset = 20;
    // Between the description and the speed-up and sale beside it, and from those to the panel's right edge.
    const float DescGap = 24, ActionsInset = 15;

    public Label textXianYu = null!, textFarmCoin = null!;
    public Node farmContainer = null!;
    /// <summary>The cells' layer and, above it, the tiles' layer of the board.</summary>
    public Node gridLayer = null!, tileLayer = null!;
    public Label textLevel = null!, textExp = null!;
    public ProgressBar progressBar = null!;
    public Label textName = null!, textDesc = null!;
    public Node layoutTask = null!;
    public Label textGold = null!, textTime = null!;
    public Node goSpeed = null!, goGold = null!, goTileTips = null!, goTileInfo = null!, goLevelTips = null!;
    /// <summary>The speed-up and the sale, side by side against the info panel's right edge.</summary>
    public Node infoActions = null!;
    public Label textXianYuCost = null!;
    public RectTransform rtGuide0 = null!, rtGuide1 = null!;
    /// <summary>Above everything of the scene: elements flying to an order card.</summary>
    public Node flyLayer = null!;
    public SunshineRecovery sunshine = null!;

    static FarmScene? _instance;

    readonly List<FarmGrid> _gridList = new();
    FarmGrid? _currGrid;
    bool _isDrag;
    int _firstFusionTips = -1, _secondFusionTips = -1;
    FarmTile? _firstHint, _secondHint;
    bool _isGuide;
    long _jiasu;
    readonly Action _startFusionTips, _updateTime;

    public FarmScene()
    {
        _startFusionTips = StartFusionTips;
        _updateTime = UpdateTime;
    }

    /// <summary>The live board, while its scene stands.</summary>
    public static FarmScene? Instance => _instance is { IsAlive: true } ? _instance : null;

    public IReadOnlyList<FarmGrid> Grids => _gridList;
    public FarmGrid? CurrentGrid => _currGrid;
    /// <summary>The farm was seeded in this visit: the first tutorial steps belong to it.</summary>
    public bool IsGuideVisit => _isGuide;
    public (int First, int Second) FusionTips => (_firstFusionTips, _secondFusionTips);

    protected override void Start()
    {
        _instance = this;
        if (GUIManager.HasInstance) GUIManager.Instance.currScene = SceneNames.Farm;
        _jiasu = ReadSpeedConfig();
        UpdateRes();
        BuildBoard();
        UpdateTaskData(null);
        EventManager.AddListener(this, FarmKey.UpdateTask, UpdateTaskData);
        RefreshReward();
        EventManager.AddListener(this, FarmKey.UpdateReward, _ => RefreshReward());
        ShowLevel();
        EventManager.AddListener(this, FarmKey.UpdateExp, _ => ShowLevel());
        InvokeRepeating(_updateTime, 1f, 1f);
        EventManager.AddListener(this, MallUpdateEvent, _ => UpdateRes());
        ScheduleTips();
        if (_isGuide && !NewbieGuideData.Instance.IsFinishGuide(GuideStep0)) ShowGuide(rtGuide0, Guide0Tips).ActionArrow(new(-20, 0), new(120, 0));
        ShowInfo();
    }

    /// <summary>Raised by the exchange shop after each purchase.</summary>
    public const string MallUpdateEvent = "EventUpdateMall";

    // Seconds one xianyu buys; without a usable value there is no speed-up.
    static long ReadSpeedConfig()
    {
        var text = DataSource.GetConfig(SpeedConfig);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) && seconds > 0) return seconds;
        ContentErrors.ReportOnce("game_config " + SpeedConfig + " must be a whole number of seconds above 0 (found \"" + text + "\")");
        return 0;
    }

    void BuildBoard()
    {
        var list = FarmData.Instance.FarmList;
        if (list.Count == 0 && !Seed(list)) return;
        // A list of another length (an older or foreign save) keeps every record; missing cells are free and empty.
        while (list.Count < CellCount) list.Add(new FarmStruct { state = FarmTile.Free });
        for (int i = 0; i < CellCount; i++)
        {
            var centre = FarmRules.CellCentre(i);
            var grid = Templates.Instantiate<FarmGrid>(gridLayer).At(centre.X, centre.Y);
            var tile = Templates.Instantiate<FarmTile>(tileLayer).At(centre.X, centre.Y);
            grid.Node.Name = "grid" + i.ToString(CultureInfo.InvariantCulture);
            tile.Node.Name = "tile" + i.ToString(CultureInfo.InvariantCulture);
            grid.index = tile.index = i;
            grid.farmTile = tile;
            tile.Init(list[i]);
            _gridList.Add(grid);
        }
    }

    // The first visit lays the starting board out; it is stored by the next save.
    bool Seed(List<FarmStruct> list)
    {
        var rows = DataSource.dataConfig.field_initial;
        if (rows.Count != CellCount || rows.Exists(r => r.item_id.Length > 0 && FarmArt.Row(r.item_id) is null))
        {
            ContentErrors.ReportOnce("field_initial must hold " + CellCount + " cells of known elements; the board is not built");
            return false;
        }
        _isGuide = true;
        long now = SaveClock.Timestamp();
        foreach (var row in rows)
        {
            var record = new FarmStruct { propId = row.item_id, state = (int)row.initial_type };
            if (record.propId.Length == 0) record.state = FarmTile.Free;
            else if (FarmArt.Row(row.item_id) is { } item && item.drop_grop.Length > 0)
            {
                record.time = now;
                record.count = (int)item.output_initial;
            }
            list.Add(record);
        }
        return true;
    }

    /// <summary>The bag's counts of xianyu and farm coins.</summary>
    public void UpdateRes()
    {
        var bag = PropData.Instance;
        textXianYu.Text = StringUtility.FormatNumber(bag.GetPropCountById(XianYu));
        textFarmCoin.Text = StringUtility.FormatNumber(bag.GetPropCountById(FarmCoin));
    }

    // ---- buttons ----

    public void OnClickBack()
    {
        if (GUIManager.HasInstance) GUIManager.Instance.LoadScene(SceneNames.Fish);
    }

    public void OnClickLevel() => GUIManager.Instance.Open<FarmLevel>();

    public void OnClickMall() => GUIManager.Instance.Open<PopupMall>(mall => mall.Init(MallType));

    public void OnClickTips()
    {
        if (_currGrid?.farmTile.farmData is not { } row) return;
        GUIManager.Instance.Open<FarmList>(list => list.Init(row));
    }

    // ---- touches ----

    FarmGrid? CellAt(Vector2 screen, Func<FarmTile, bool> accepts)
    {
        foreach (var grid in _gridList)
            if (grid.IsContainsPoint(screen) && accepts(grid.farmTile)) return grid;
        return null;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (_isDrag) return;
        StopTileTips();
        ScheduleTips();
        var grid = CellAt(e.Position, t => t.IsKnown && t.GetState() != FarmTile.Stone);
        if (grid is not null) SetCurrTile(grid.index, true);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _isDrag = false;
        StopTileTips();
        var grid = CellAt(e.PressPosition, _ => true);
        if (grid is null || !grid.farmTile.IsKnown || grid.farmTile.GetState() != FarmTile.Free) return;
        SetCurrTile(grid.index, false);
        grid.farmTile.Node.KillTweens();
        _isDrag = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_isDrag || _currGrid is not { } grid || grid.farmTile.GetState() != FarmTile.Free) return;
        grid.farmTile.Node.Position = Canvas.ScreenToWorld(e.Position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_isDrag) return;
        ScheduleTips();
        _isDrag = false;
        if (_currGrid is not { } curr) return;
        var target = CellAt(e.Position, t => t.GetState() != FarmTile.Stone);
        if (target is null || target == curr)
        {
            RestoreTile();
            return;
        }
        var dragged = curr.farmTile;
        var other = target.farmTile;
        if (other.IsEmpty())
        {
            SwapTile(curr, target);
            _currGrid = target;
            Fly(dragged, target.GetPosition(), () => dragged.SetSelect(true));
            ShowInfo();
        }
        else if (other.IsFusion(dragged))
        {
            RevealAround(target.index);
            FarmData.Instance.Save();
            EventManager.TriggerEvent(FarmKey.UpdateTask);
            GuideAfterMerge();
        }
        else if (other.GetState() == FarmTile.Free)
        {
            SwapTile(curr, target);
            other.SetSelect(false);
            other.Node.SetAsLastSibling();
            _currGrid = target;
            Fly(dragged, target.GetPosition(), () => dragged.SetSelect(true));
            Fly(other, curr.GetPosition(), null);
            ShowInfo();
        }
        else RestoreTile();
    }

    static void Fly(FarmTile tile, Vector2 to, Action? landed)
    {
        tile.Node.KillTweens();
        var flight = tile.Node.TweenMove(to, FlySeconds);
        if (landed is not null) flight.OnComplete(landed);
    }

    /// <summary>The current tile flies back to its cell and is highlighted when it lands.</summary>
    public void RestoreTile()
    {
        if (_currGrid is not { } grid) return;
        var tile = grid.farmTile;
        Fly(tile, grid.GetPosition(), () => tile.SetSelect(true));
    }

    /// <summary>Puts the current tile back on its cell at once.</summary>
    public void ResetPosition()
    {
        if (_currGrid is not { } grid) return;
        grid.farmTile.Node.KillTweens();
        grid.farmTile.Node.Position = grid.GetPosition();
    }

    /// <summary>The two cells exchange their tiles and their records.</summary>
    public void SwapTile(FarmGrid curr, FarmGrid target)
    {
        var a = curr.farmTile;
        var b = target.farmTile;
        curr.farmTile = b;
        target.farmTile = a;
        a.index = target.index;
        b.index = curr.index;
        var list = FarmData.Instance.FarmList;
        list[target.index] = a.GetFarmStruct();
        list[curr.index] = b.GetFarmStruct();
        FarmData.Instance.Save();
    }

    // Stone beside a merge turns to soil.
    void RevealAround(int t)
    {
        Span<int> cells = stackalloc int[5];
        int n = FarmRules.Neighbours(t, cells);
        for (int i = 0; i < n; i++) _gridList[cells[i]].farmTile.ChangeState();
    }

    // ---- selection and the info panel ----

    /// <summary>The first tap on a cell selects it; a second tap on the selected cell acts on its element.</summary>
    public void SetCurrTile(int index, bool isSelect)
    {
        if (_currGrid is { } curr)
        {
            if (curr.index == index && isSelect)
            {
                curr.farmTile.OnClick();
                ShowInfo();
                return;
            }
            curr.farmTile.SetSelect(false);
        }
        var grid = _gridList[index];
        grid.farmTile.SetSelect(isSelect);
        grid.farmTile.Node.SetAsLastSibling();
        _currGrid = grid;
        ShowInfo();
    }

    /// <summary>Refreshes the info panel when <paramref name="index"/> is the selected cell.</summary>
    public void UpdateInfo(int index)
    {
        if (_currGrid?.index == index) ShowInfo();
    }

    public void ShowInfo()
    {
        if (_currGrid is not { } grid)
        {
            goTileTips.SetActive(true);
            goTileInfo.SetActive(false);
            return;
        }
        var tile = grid.farmTile;
        if (tile.IsEmpty() || tile.farmData is not { } row)
        {
            ResetCurrGrid();
            return;
        }
        goTileTips.SetActive(false);
        goTileInfo.SetActive(true);
        textName.Text = "<color=#05A602>" + row.name + "</color>" + (tile.CouldFusion() ? "" : UsedTag);
        bool sale = row.sell != 0 && tile.GetState() == FarmTile.Free;
        goGold.SetActive(sale);
        if (sale) textGold.Text = StringUtility.FormatNumber(row.sell);
        bool speed = _jiasu > 0 && tile.GetCountDown() != -1;
        goSpeed.SetActive(speed);
        if (speed) UpdateTime();
        textDesc.Text = row.desc;
        // The description takes what the speed-up and the sale leave of the panel's width.
        LayoutRebuilder.ForceRebuildLayoutImmediate(infoActions.Rect);
        float actions = sale || speed ? infoActions.Rect.Width + DescGap : 0;
        textDesc.Rect.Size = new Vector2(InfoWidth - InfoInset - ActionsInset - actions, textDesc.Rect.Height);
    }

    /// <summary>Nothing selected any more: the cell is emptied and the hint panel comes back.</summary>
    void ResetCurrGrid()
    {
        goTileTips.SetActive(true);
        goTileInfo.SetActive(false);
        if (_currGrid is not { } grid) return;
        _currGrid = null;
        grid.farmTile.ResetFarm();
        grid.farmTile.SetSelect(false);
    }

    /// <summary>The speed-up panel's time and price, every second while it shows.</summary>
    public void UpdateTime()
    {
        if (_currGrid is not { } grid || !goSpeed.ActiveSelf) return;
        int s = grid.farmTile.GetCountDown();
        if (s == -1)
        {
            goSpeed.SetActive(false);
            return;
        }
        Span<char> text = stackalloc char[WaitTextLongest];
        textTime.SetText(text[..WriteWait(text, s)]);
        textXianYuCost.SetText(SpeedPrice(s).TryFormat(text, out int written, default, CultureInfo.InvariantCulture) ? text[..written] : "");
    }

    const int WaitTextLongest = 32;

    public static string FormatWait(int seconds)
    {
        Span<char> text = stackalloc char[WaitTextLongest];
        return new string(text[..WriteWait(text, seconds)]);
    }

    static int WriteWait(Span<char> into, int seconds)
    {
        var w = new CharWriter(into);
        w.Number(seconds / 60);
        w.Text("m");
        w.Number(seconds % 60);
        w.Text("s");
        return w.Written;
    }

    /// <summary>Xianyu for <paramref name="seconds"/> of waiting: one per started "lingtian_jiasu" seconds.</summary>
    public long SpeedPrice(int seconds) => FarmRules.SpeedPrice(seconds, _jiasu);

    /// <summary>Buys the next unit of the selected producer at the price of the time it still has to wait now.</summary>
    public void OnClickSpeed()
    {
        if (_currGrid is not { } grid) return;
        var tile = grid.farmTile;
        int s = tile.GetCountDown();
        if (s < 0 || _jiasu <= 0)
        {
            goSpeed.SetActive(false);
            return;
        }
        // A unit that is due this moment is not sold.
        if (s == 0) return;
        long price = SpeedPrice(s);
        var bag = PropData.Instance;
        if (bag.GetPropCountById(XianYu) < price)
        {
            Toast.ShowToast(NotEnoughXianYu);
            return;
        }
        bag.RemoveProp(XianYu, price);
        tile.AddDropCount();
        UpdateRes();
        goSpeed.SetActive(false);
        ShowInfo();
    }

    /// <summary>Sells the selected element for farm coins, from farm level 3, asking once a day.</summary>
    public void OnClickGold()
    {
        if (_currGrid is not { } grid || grid.farmTile.farmData is not { } row) return;
        if (PlayerData.Instance.FarmLevel < SellLevel)
        {
            Toast.ShowToast(SellLocked);
            return;
        }
        string propId = row.id;
        void Sell()
        {
            // The dialog holds the board still, but the element must still be the one asked about.
            if (_currGrid != grid || grid.farmTile.GetPropId() != propId || grid.farmTile.GetState() != FarmTile.Free) return;
            PropData.Instance.AddProp(FarmCoin, row.sell, 0, true);
            UpdateRes();
            ResetCurrGrid();
        }
        if (SaveStore.Current.GetString(SellTipsKey, "") == TimeManager.GetToday())
        {
            Sell();
            return;
        }
        ModalDialog.Show(new DialogModal { content = SellQuestion, cancelText = "取消", confirmText = "确认", confirm = Sell }, SellTipsKey);
    }

    // ---- drops ----

    /// <summary>Places a dropped element on the empty cell nearest to cell <paramref name="index"/>; false when none is empty.</summary>
    public bool CreateTile(int index, string id)
    {
        var from = _gridList[index];
        int landing = FarmRules.NearestEmpty(index, i => _gridList[i].farmTile.IsEmpty(), _gridList.Count);
        if (landing < 0) return false;
        var best = _gridList[landing];
        var tile = best.farmTile;
        tile.Init(id);
        tile.Node.SetAsLastSibling();
        tile.Node.Position = from.farmTile.Node.Position;
        Fly(tile, best.GetPosition(), null);
        EventManager.TriggerEvent(FarmKey.UpdateTask);
        return true;
    }

    // ---- merge hint ----

    void ScheduleTips()
    {
        CancelInvoke(_startFusionTips);
        Invoke(_startFusionTips, HintDelay);
    }

    /// <summary>Pulses the first mergeable pair: a free, plain element without an order's mark and another of its kind.</summary>
    public void StartFusionTips()
    {
        StopPair();
        for (int i = 0; i < _gridList.Count; i++)
        {
            var first = _gridList[i].farmTile;
            if (!first.IsKnown || first.GetState() != FarmTile.Free || !first.CouldFusion() || first.IsProducer() || first.IsActiveDone()) continue;
            for (int j = 0; j < _gridList.Count; j++)
            {
                var second = _gridList[j].farmTile;
                if (j == i || !second.IsKnown || second.GetState() == FarmTile.Stone || !second.CouldFusion() || second.GetPropId() != first.GetPropId()) continue;
                _firstFusionTips = i;
                _secondFusionTips = j;
                _firstHint = first;
                _secondHint = second;
                first.StartFusionTips(true);
                second.StartFusionTips(true);
                return;
            }
        }
    }

    /// <summary>Cancels a scheduled hint and stops a pulsing pair.</summary>
    public void StopTileTips()
    {
        CancelInvoke(_startFusionTips);
        StopPair();
    }

    void StopPair()
    {
        _firstHint?.StopFusionTips();
        _secondHint?.StopFusionTips();
        _firstHint = _secondHint = null;
        _firstFusionTips = _secondFusionTips = -1;
    }
}

/// <summary>Hands the board's pointer events to the scene.</summary>
public sealed class FarmTouch : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public FarmScene scene = null!;

    public void OnPointerClick(PointerEventData e) => scene.OnPointerClick(e);
    public void OnBeginDrag(PointerEventData e) => scene.OnBeginDrag(e);
    public void OnDrag(PointerEventData e) => scene.OnDrag(e);
    public void OnEndDrag(PointerEventData e) => scene.OnEndDrag(e);
}
