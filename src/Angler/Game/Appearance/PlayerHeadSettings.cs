/*
 * Hosts the head page and the frame page in one popup and shows one at a time. Build creates both
 * pages at once, with the frame page hidden, and SelectTab switches between them by activating
 * nodes, so each page keeps its own selection. The red dots on the tabs are worked out again from
 * DataSource on each "EventUpdateHead".
 */
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Appearance;

/// <summary>The head screen: a page of heads and a page of frames, each tab with its red dot.</summary>
public sealed class PlayerHeadSettings : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabHead";

    public Node goHeadTips = null!, goFrameTips = null!;
    public PlayerHeadPanel headPanel = null!;
    public PlayerFramePanel framePanel = null!;
    ButtonExt _tabHead = null!, _tabFrame = null!;

    protected override Node Build() =>
        TitledPanel("头像", (700, 1240), Close,
            Row(24,
                _tabHead = Tab("btnTabHead", "头像", 0, out goHeadTips),
                _tabFrame = Tab("btnTabFrame", "头像框", 1, out goFrameTips)).Pin(Edge.Top, 0, TitleBandBottom + 22),
            headPanel = PlayerHeadPanel.Create("headPanel", (640, 940)).Pin(Edge.Bottom, 0, 46),
            framePanel = PlayerFramePanel.Create("framePanel", (640, 940)).Pin(Edge.Bottom, 0, 46).Active(false)).Node;

    ButtonExt Tab(string name, string caption, int index, out Node tips)
    {
        var tab = Button(name, caption, (220, 72), Palette.Cancel).OnClick(() => SelectTab(index));
        tab.Children(tips = Panel("tips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, -3, -5).Active(false).Node);
        return tab;
    }

    protected override void Start()
    {
        SelectTab(0);
        // The event only reports later changes, so the dots are set once by hand on opening; the
        // argument is ignored.
        ActiveTips(null);
        // SkinChooser raises this event after a claim, which may have been the last one a tab's
        // dot stood for.
        EventManager.AddListener(this, "EventUpdateHead", ActiveTips);
    }

    public void SelectTab(int index)
    {
        headPanel.Node.SetActive(index == 0);
        framePanel.Node.SetActive(index == 1);
        _tabHead.GetComponent<Image>()!.Color = index == 0 ? Palette.Confirm : Palette.Cancel;
        _tabFrame.GetComponent<Image>()!.Color = index == 1 ? Palette.Confirm : Palette.Cancel;
    }

    public void ActiveTips(object? _)
    {
        goHeadTips.SetActive(DataSource.IsHeadTips());
        goFrameTips.SetActive(DataSource.IsFrameTips());
    }
}
