using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Pond;

/// <summary>The book's fish, one chapter (plane) at a time, with arrows to the chapters shown so far.</summary>
public sealed class PondPanelFish : Component
{
    public Label textName = null!;
    public ButtonExt goLeft = null!, goRight = null!;
    public Node goLeftTips = null!, goRightTips = null!;
    public int _currIndex;
    public List<map_group> _mapList = new();
    public GridView _gridView = null!;
    public List<pond_list> _data = new();

    /// <summary>The panel: the chapter's name between its arrows over the grid of its fish.</summary>
    public static PondPanelFish Create((float W, float H) size)
    {
        var panel = Group("panelFish", size).AddComponent<PondPanelFish>();
        // The grid comes first, so that its first cell's upgrade button is the panel's child 0, 0, 0, 4 (the guide's target).
        return panel.Children(
            panel._gridView = PondBookItem.Grid("gridView", (size.W, size.H - 90), panel.OnGridItem).Pin(Edge.Bottom),
            // The chapter's name between its arrows, along the top.
            panel.textName = Text("textName", "", Palette.TitleSize, Palette.Ink, (360, 60)).Pin(Edge.Top, 0, 10),
            panel.goLeft = Arrow("goLeft", "◀", out panel.goLeftTips).Pin(Edge.TopLeft, 20, 8),
            panel.goRight = Arrow("goRight", "▶", out panel.goRightTips).Pin(Edge.TopRight, 20, 8));
    }

    static ButtonExt Arrow(string name, string caption, out Node tips)
    {
        var arrow = Button(name, caption, (80, 64), Palette.Cancel);
        arrow.Children(tips = Panel(name + "Tips", (24, 24), Palette.RedDot, 12).NoRaycast().Pin(Edge.TopRight, -6).Active(false).Node);
        return arrow.Active(false);
    }

    protected override void Start()
    {
        goLeft.OnClick.AddListener(OnClickLeft);
        goRight.OnClick.AddListener(OnClickRight);

        long stage = PlayerData.Instance.BattleLevel;
        _mapList = DataSource.dataConfig.map_group.FindAll(g => g.show_pass <= stage);
        string group = PlayerData.CurrMapData?.group_id ?? "";
        _currIndex = _mapList.FindIndex(g => g.id == group);
        if (_currIndex < 0)
        {
            ContentErrors.ReportOnce("the current map's group \"" + group + "\" is not among the pond book's chapters shown at stage " + stage.ToString(CultureInfo.InvariantCulture));
            _currIndex = 0;
        }
        ShowInfo();

        // The guide goes on from the book button to letting the first fish in, when that button is there to press.
        if (!NewbieGuideData.Instance.IsFinishGuide(PondScene.GuideStep) && GuideTarget() is { ActiveInHierarchy: true } target)
            NewbieGuide.Create(target.Rect);
    }

    Node? GuideTarget()
    {
        Node? node = Node;
        foreach (int index in (int[])[0, 0, 0, 4])
            node = node is not null && index < node.Children.Count ? node.Children[index] : null;
        return node;
    }

    /// <summary>The chapter's name and fish, and the arrows.</summary>
    public void ShowInfo()
    {
        if (_mapList.Count == 0)
        {
            textName.Text = "";
            _data = new List<pond_list>();
        }
        else
        {
            var chapter = _mapList[_currIndex];
            textName.Text = chapter.name;
            _data = DataSource.dataConfig.pond_list.FindAll(r => r.type == (int)PondType.Fish && r.map_group == chapter.id);
        }
        _gridView.UpdateCount(_data.Count);
        UpdateBtn();
    }

    /// <summary>Each arrow shows while there is a chapter that way; its dot while a fish of a chapter that way can be let in or raised.</summary>
    public void UpdateBtn()
    {
        goLeft.Node.SetActive(_currIndex > 0);
        goRight.Node.SetActive(_currIndex + 1 < _mapList.Count);
        int shown = _currIndex + 1;
        bool left = false, right = false;
        foreach (var row in PondData.GetBookDataByType((int)PondType.Fish))
        {
            // Chapters count by their place: the fish's chapter number against the shown one's.
            if (!int.TryParse(row.map_group, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)) continue;
            if (!PondBookItem.IsTips(row)) continue;
            left |= number < shown;
            right |= number > shown;
        }
        goLeftTips.SetActive(left);
        goRightTips.SetActive(right);
    }

    public void OnClickLeft()
    {
        _currIndex = Math.Max(0, _currIndex - 1);
        ShowInfo();
    }

    public void OnClickRight()
    {
        _currIndex = Math.Min(_mapList.Count - 1, _currIndex + 1);
        ShowInfo();
    }

    public void OnGridItem(int index, PondBookItem cell) => cell.Initialize(_data[index].id, PondType.Fish);
}

/// <summary>The book's visitors: every one, those not met yet as silhouettes; prosperity unlocks more.</summary>
public sealed class PondPanelNpc : Component
{
    public GridView _gridView = null!;
    public List<pond_list> _data = new();

    public static PondPanelNpc Create((float W, float H) size)
    {
        var panel = Group("panelNpc", size).AddComponent<PondPanelNpc>();
        return panel.Children(panel._gridView = PondBookItem.Grid("gridView", size, panel.OnGridItem));
    }

    protected override void Start()
    {
        _data = PondData.GetBookDataByType((int)PondType.Npc);
        _gridView.UpdateCount(_data.Count);
        // A visitor that prosperity unlocks appears at once.
        EventManager.AddListener(this, PondKey.UpdateProsperity, _ => _gridView.RefreshView());
    }

    public void OnGridItem(int index, PondBookItem cell) => cell.Initialize(_data[index].id, PondType.Npc);
}
