using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Farm;

/// <summary>
/// An order card of the strip above the board: what it asks for (each demand with how many the board holds),
/// what it pays, a done button once every demand is met and, for a daily order, the time left today.
/// </summary>
public sealed class FarmTaskItem : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabFarmTaskItem";
    public const float Height = 116, MinWidth = 178, CellGap = 11;
    const float Pad = 8, DoneWidth = 64, DemandY = 6, BottomInset = 5;
    public const string OrderSound = "sound/lingtian_renwu", FarmExpItem = "item_lingtianjingyan";
    public const string OrderTask = "lingtian_renwu";

    public Node rewardTransform = null!, taskTransform = null!;
    public ButtonExt goBtn = null!;
    public Label textTime = null!;
    field_order _data = null!;
    readonly List<FarmTaskCell> _cells = new();
    bool _completed;

    public field_order Data => _data;
    public IReadOnlyList<FarmTaskCell> Cells => _cells;

    // Three bands: the time left along the top, the demands in the middle, the rewards along the bottom with the done
    // button at their right once every demand is met, so that neither hides the other. The card is as wide as its
    // demands or its rewards with the button's room and a pad each side, whichever is wider, and never below its least.
    public Node Build() => Node.Size(MinWidth, Height).Layout(height: Height).Children(
        Panel("imgBack", (MinWidth, Height), Palette.Paper, Palette.RadiusMedium).NoRaycast().Fill(),
        taskTransform = Row(CellGap).At(0, DemandY).Node,
        // The rewards stand centred, and move left to make room for the done button when it shows; the button's room
        // is kept while it is hidden, so the card does not widen when the order is met.
        Row(Pad,
            rewardTransform = Row(6).Node,
            goBtn = Button("goBtn", "完成", (DoneWidth, 30), Palette.Video, 20).OnClick(OnClickDone).KeepRoom().Active(false))
            .Padding(Pad, Pad).Pin(Edge.Bottom, 0, BottomInset),
        textTime = Text("textTime", "", 18, Palette.InkSoft, (120, 20), HorizontalAlign.Right).Pin(Edge.TopRight, Pad, 0).Active(false))
        .AutoSize(Axes.X, minWidth: MinWidth);

    public void Init(field_order data)
    {
        _data = data;
        foreach (var (id, n) in ItemIdList.ParseLongs(data.demand))
        {
            var cell = Templates.Instantiate<FarmTaskCell>(taskTransform);
            cell.Init(id, (int)n);
            _cells.Add(cell);
        }
        foreach (var (id, n) in ItemIdList.ParseLongs(data.reward)) RewardLabel(id, n).Under(rewardTransform);
        UpdateState(null);
        EventManager.AddListener(this, FarmKey.UpdateTask, UpdateState);
        if (data.type != FarmScene.DailyOrder) return;
        textTime.Node.SetActive(true);
        InvokeRepeating(UpdateTime, 0f, 1f);
    }

    // An item's icon and amount.
    static Node RewardLabel(string id, long count)
    {
        var row = PropData.GetPropData(id);
        var icon = Image("imgIcon", (26, 26)).NoRaycast().Add(out ImageFitter _);
        if (row is not null) GameUtility.LoadProp(icon, row.pic);
        return Row(2, icon, Text("textCount", StringUtility.FormatNumber(count), 20, Palette.Ink)).Named("reward").Node;
    }

    /// <summary>Recounts every demand; met ones mark their elements on the board; the done button shows when all are met.</summary>
    public void UpdateState(object? _)
    {
        if (_completed) return;
        bool all = _cells.Count > 0;
        foreach (var cell in _cells)
        {
            bool met = cell.UpdateCount();
            if (met) FarmScene.Instance?.ActiveTileDone(FarmData.GetPropIndex(cell.GetPropId()), true);
            all &= met;
        }
        goBtn.Node.SetActive(all);
    }

    /// <summary>The time left today, "hh:mm:ss", or "mm:ss" in the last hour.</summary>
    public void UpdateTime()
    {
        var now = SaveClock.Now();
        int seconds = (int)(now.Date.AddDays(1) - now).TotalSeconds;
        Span<char> text = stackalloc char[TimeUtility.LongestTime];
        text = text[..TimeUtility.WriteTime(text, seconds)];
        textTime.SetText(text.StartsWith("00:", StringComparison.Ordinal) ? text[3..] : text);
    }

    /// <summary>
    /// Completes the order when every demand is still met: one element per demand leaves the board, the order is
    /// marked done and paid, all at this click; the elements' flight to the card is only a picture. A demand no longer
    /// met takes nothing and the card recounts.
    /// </summary>
    public void OnClickDone()
    {
        if (_completed || FarmScene.Instance is not { } board) return;
        var guide = NewbieGuideData.Instance;
        if (!guide.IsFinishGuide(FarmScene.GuideStep2))
        {
            guide.FinishGuide(FarmScene.GuideStep2);
            FarmGuide.Close();
        }
        if (!_cells.TrueForAll(c => c.UpdateCount()))
        {
            UpdateState(null);
            return;
        }
        _completed = true;
        foreach (var cell in _cells) board.TakeTile(cell.GetPropId(), cell.Node.Position, null);
        AudioManager.PlayEffect(OrderSound);
        TaskData.Instance.SetCount(_data.id, TaskData.Claimed, false);
        using (PropData.Instance.Changes())
            foreach (var (id, n) in ItemIdList.ParseLongs(_data.reward))
            {
                if (id == FarmExpItem)
                {
                    PlayerData.Instance.FarmExp += n;
                    EventManager.TriggerEvent(FarmKey.UpdateExp);
                }
                else PropData.Instance.AddProp(id, n, 0, true);
            }
        foreach (var cell in _cells) board.ActiveTileDone(FarmData.GetPropIndex(cell.GetPropId()), false);
        Node.Destroy(Node);
        EventManager.TriggerEvent(FarmKey.UpdateTask);
        board.UpdateRes();
        TaskData.Instance.UpdateTask(OrderTask, 1);
    }
}

/// <summary>One demand of an order card: the element, how many of it stand free on the board, and a met mark.</summary>
public sealed class FarmTaskCell : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabFarmTaskCell";
    public const float Side = 64;

    public Image imgIcon = null!;
    public Node goDone = null!;
    public Label textCount = null!;
    string _propId = "";
    field_item? _data;
    int _targetCount;

    public Node Build()
    {
        var button = Ui.Button<ButtonExt>("btnCell", "", (Side, Side), Palette.PaperEdge, Palette.RadiusSmall).OnClick(OnClickTips);
        button.audioEffect = true;
        return Node.Size(Side, Side).Children(
            button.Fill().Children(
                imgIcon = Image("imgIcon", (54, 54)).NoRaycast().Add(out ImageFitter _),
                textCount = Text("textCount", "", 20, Color.White).Outline(0.12f, Palette.Ink).Pin(Edge.Bottom, 0, -4),
                goDone = FarmArt.Picture("goDone", (26, 26), FarmArt.Check).Pin(Edge.TopRight, -2).Active(false).Node));
    }

    public void Init(string id, int targetCount)
    {
        _propId = id;
        _targetCount = targetCount;
        _data = FarmArt.RowOrReport(id);
        if (_data is not null) GameUtility.LoadProp(imgIcon, _data.pic);
        UpdateCount();
    }

    /// <summary>Shows how many the board holds free over the demand; true when that is enough.</summary>
    public bool UpdateCount()
    {
        int have = FarmData.GetPropCount(_propId);
        textCount.Text = have.ToString(CultureInfo.InvariantCulture) + "/" + _targetCount.ToString(CultureInfo.InvariantCulture);
        bool met = have >= _targetCount;
        goDone.SetActive(met);
        return met;
    }

    public string GetPropId() => _propId;

    /// <summary>Opens the codex on the demanded element.</summary>
    public void OnClickTips()
    {
        if (_data is not { } row) return;
        GUIManager.Instance.Open<FarmList>(list => list.Init(row));
    }
}

/// <summary>The card of the reward queue, first in the strip: the next element with the queue's length on a stack of cards.</summary>
public sealed class FarmTaskReward : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabFarmTaskReward";
    public const float Side = 116;

    public Label textCount = null!;
    public Image imgIcon = null!;
    public Node goSecondCard = null!, goThirdCard = null!;
    int _iconLoad;

    // The whole card is the button, so that a guide pointing at the card goes with a tap on it.
    public Node Build() => Node.Size(Side, Side).Layout(Side, Side)
        .Add((Image hit) => hit.Color = Color.Clear)
        .Add((ButtonExt button) => button.audioEffect = true)
        .With(card => card.GetComponent<ButtonExt>()!.OnClick(OnClick))
        .Children(
            // The backs stand out below and to the right of the front card, a few units each, so the stack shows.
            goThirdCard = Panel("goThirdCard", (Side - 12, Side - 12), Palette.PaperEdge, Palette.RadiusMedium).NoRaycast().At(6, -6).Active(false).Node,
            goSecondCard = Panel("goSecondCard", (Side - 12, Side - 12), Palette.TitleBand, Palette.RadiusMedium).NoRaycast().Active(false).Node,
            Panel("imgFront", (Side - 12, Side - 12), Palette.Paper, Palette.RadiusMedium).NoRaycast().At(-6, 6).Children(
                imgIcon = Image("imgIcon", (72, 72)).NoRaycast().Add(out ImageFitter _).Pin(Edge.Top, 0, 8),
                textCount = Text("textCount", "", 24, Color.White).Outline(0.12f, Palette.Ink).Pin(Edge.BottomRight, 6, 0)));

    /// <summary>The queue's length and its first element.</summary>
    public void UpdateReward()
    {
        var rewards = FarmRewardData.Instance;
        int count = rewards.GetCount();
        textCount.Text = count.ToString(CultureInfo.InvariantCulture);
        if (count > 0 && FarmArt.RowOrReport(rewards.GetFirst()) is { } row)
        {
            int load = ++_iconLoad;
            imgIcon.Alpha = 0;
            ResourceLoader.LoadAsync<Sprite>(this, row.pic, sprite =>
            {
                if (load != _iconLoad || !imgIcon.IsAlive || sprite is null) return;
                imgIcon.Sprite = sprite;
                imgIcon.Color = Color.White;
                imgIcon.GetComponent<ImageFitter>()?.SizeFitter();
            });
        }
        UpdateState();
    }

    public void UpdateState()
    {
        int count = FarmRewardData.Instance.GetCount();
        goSecondCard.SetActive(count > 1);
        goThirdCard.SetActive(count > 2);
    }

    public void OnClick()
    {
        var guide = NewbieGuideData.Instance;
        if (!guide.IsFinishGuide(FarmScene.GuideStep3)) guide.FinishGuide(FarmScene.GuideStep3);
        if (FarmScene.Instance?.IssueTaskReward() == true && IsAlive) UpdateState();
    }
}
