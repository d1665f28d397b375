using Angler.Game.Ads;
using Angler.Game.Widgets;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Pond;

/// <summary>
/// The pond's income: its level and what the level adds, the spirit stones an hour, the idle time against its cap,
/// the items earned so far, the free upgrade once the stage progress allows, and collecting (twice over after a video).
/// </summary>
public sealed class PondDetail : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabPondDetail";
    public const string UpgradeRefusedToast = "不满足条件";
    public const float Width = 640, Height = 768;
    const float TipsGap = 4;
    public static readonly Color UnlockGreen = new(0.447f, 0.706f, 0.467f);

    public Label txtName = null!;
    public RectTransform rtTips = null!;
    public Label txtTips = null!;
    public Label txtEfficiency = null!, txtElapsed = null!, txtLimit = null!, txtUnlock = null!;
    public RectTransform transformGet = null!;
    public ButtonExt btnUpgrade = null!;
    public Node transformReward = null!;
    public Node goTips = null!;
    public VideoAd btnVideoAd = null!;
    /// <summary>The scene whose income this screen shows.</summary>
    public PondScene? scene;

    Node _tipsPanel = null!;
    bool _started;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("", (Width, Height), Close,
            _tipsPanel = Panel("goTipsPanel", (360, 70), Palette.ToastBack, Palette.RadiusSmall).Pin(Edge.Top, 0, TitleBandBottom - 5).Active(false).Children(
                txtTips = Text("txtTips", "", Palette.SmallSize, Palette.ToastText, (340, 60))).Node,
            Column(Palette.Gap,
                Column(6,
                    Line("efficiency", "灵石产出", out txtEfficiency),
                    Line("elapsed", "挂机时间", out txtElapsed),
                    Line("limit", "挂机上限", out txtLimit)),
                Text("txtRewardTitle", "已获得物品", Palette.SmallSize, Palette.InkSoft, (400, 40)),
                transformReward = Row(16,
                    PropItem.Cell("cell").With(c => c.Node.SetActive(false))).Node)
                .Pin(Edge.Top, 0, TitleBandBottom + 67),
            // Collecting, over the upgrade; with no next level the upgrade hides and collecting takes the bottom.
            Column(8,
                Row(40,
                    Button("btnGet", "领取", (230, 92)).OnClick(OnClickGet),
                    VideoButton("btnVideoAd", "双倍领取", (230, 92)).OnClick(OnClickGetDouble).Add(out btnVideoAd))
                    .With(row => transformGet = row.Node.Rect),
                Row(40,
                    txtUnlock = Text("txtUnlock", "", Palette.SmallSize, GameUtility.RedColor, (300, 40), HorizontalAlign.Left),
                    btnUpgrade = Button("btnUpgrade", "升级鱼塘", (220, 84)).OnClick(OnClickUpgrade).Children(
                        goTips = Panel("goTips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, -3, -5).Active(false).Node))
                    .Named("goUpgrade").Layout(height: 100))
                .Pin(Edge.Bottom, 0, 16))
            .With(panel =>
            {
                // The title band's text is the level's name, as wide as it is, with the "?" hanging off its end.
                txtName = panel.Node.FindDeep("textTitle")!.GetComponent<Label>()!;
                txtName.Node.Name = "txtName";
                txtName.Wrap = false;
                txtName.Add((ContentSizeFitter f) => f.HorizontalFit = FitMode.PreferredSize).Children(
                    Button("rtTips", "?", (52, 52), Palette.Cancel).Anchor(1, 0.5f, TipsGap, 0).Pivot(0, 0.5f).OnClick(OnClickTips)
                        .With(b => rtTips = b.Node.Rect));
            }).Node;
    }

    // A caption on the left and its value on the right.
    static Node Line(string name, string caption, out Label value) =>
        Group(name, (Width - 80, 50)).Children(
            Text("caption", caption, Palette.BodySize, Palette.InkSoft, (240, 50), HorizontalAlign.Left).Pin(Edge.Left, 10),
            value = Text("txt" + char.ToUpperInvariant(name[0]) + name[1..], "", Palette.BodySize, Palette.Ink, (260, 50), HorizontalAlign.Right).Pin(Edge.Right, 10));

    protected override void Start()
    {
        _started = true;
        UpdateUI();
    }

    PondScene? Scene => scene is { IsAlive: true } s ? s : PondScene.Instance;

    /// <summary>The level, its bonus, the rate, the cap, the item cells and the upgrade's state.</summary>
    public void UpdateUI()
    {
        int level = PondData.Instance.GetPond().level;
        var current = PondData.GetPondDataByLevel(level);
        float para = current?.para ?? 0;
        txtName.Text = "鱼塘等级" + level.ToString(CultureInfo.InvariantCulture);
        txtLimit.Text = TimeUtility.FormatTime(AttrData.Instance.GetMaxDuration());
        txtTips.Text = "灵石获取效率提升" + ((para - 1) * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
        txtEfficiency.Text = MathF.Floor(para * AttrData.Instance.GetLingShiEfficiency()).ToString("0", CultureInfo.InvariantCulture) + "/h";

        // The cells of the items earned so far; an item still at 0 shows once the screen is opened again.
        var children = transformReward.Children;
        for (int i = children.Count - 1; i >= 1; i--) Node.DestroyImmediate(children[i]);
        var template = children[0];
        foreach (var item in Scene?.ListPropEfficiency ?? [])
        {
            if (item.count == 0) continue;
            var cell = Node.Instantiate(template, transformReward);
            cell.SetActive(true);
            cell.Name = item.propId;
            var prop = cell.GetComponent<PropItem>()!;
            prop.SetData(item.propId, item.count);
            prop.AddPrpIntro();
        }
        var next = PondData.GetPondDataByLevel(level + 1);
        var upgradeGroup = btnUpgrade.Node.Parent!;
        if (next is null) upgradeGroup.SetActive(false);
        else
        {
            upgradeGroup.SetActive(true);
            var stage = DataSource.dataConfig.main_level.Find(r => r.order == next.req_level);
            if (stage is null) ContentErrors.ReportOnce("main_level has no row of order " + next.req_level.ToString(CultureInfo.InvariantCulture) + " for pond level " + next.level.ToString(CultureInfo.InvariantCulture));
            txtUnlock.Text = "通关第" + (stage?.chapter ?? 0).ToString(CultureInfo.InvariantCulture) + "章";
            bool open = next.req_level < PlayerData.Instance.BattleLevel;
            btnUpgrade.SetInteractable(open);
            txtUnlock.Color = open ? UnlockGreen : GameUtility.RedColor;
            goTips.SetActive(open);
        }
        Scene?.UpdateTime();
    }

    /// <summary>The idle time, and each item cell's count of this tick.</summary>
    public void UpdateTime(long seconds)
    {
        Span<char> elapsed = stackalloc char[TimeUtility.LongestTime];
        txtElapsed.SetText(elapsed[..TimeUtility.WriteTime(elapsed, (int)seconds)]);
        if (!_started) return;
        var items = Scene?.ListPropEfficiency ?? [];
        var children = transformReward.Children;
        for (int i = 1; i < children.Count; i++)
            foreach (var item in items)
                if (item.propId == children[i].Name)
                {
                    children[i].GetComponent<PropItem>()!.SetCount(item.count);
                    break;
                }
    }

    /// <summary>Shows or hides the bubble with the level's bonus.</summary>
    public void OnClickTips() => _tipsPanel.SetActive(!_tipsPanel.ActiveSelf);

    public void OnClickGet()
    {
        Scene?.GetEarnings(1);
        Close();
    }

    // The video is only worth watching when the collection it pays for can go through.
    public void OnClickGetDouble()
    {
        if (PropData.Instance.GetFreeCount() < PondScene.FreeCellsNeeded)
        {
            Toast.ShowToast(PondScene.BagToast);
            return;
        }
        btnVideoAd.ShowAd(() =>
        {
            Scene?.GetEarnings(2);
            Close();
        });
    }

    public void OnClickUpgrade()
    {
        if (!btnUpgrade.IsInteractable())
        {
            Toast.ShowToast(UpgradeRefusedToast);
            return;
        }
        PondData.Instance.UpgradePond();
        Scene?.UpgradePond();
        UpdateUI();
    }
}
