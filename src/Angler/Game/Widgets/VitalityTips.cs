/*
 * Offers two ways to refill vitality in a popup: use one pill from the bag, or watch a video.
 * Build lays out a card for each and keeps the widgets that change in fields; Init fills them from
 * PropData and PlayerData, so it must run after Build. Each button handler checks its own limit
 * first, shows a toast and stops when it is reached, and otherwise ends by calling Init again so
 * the numbers match the new state.
 */
using System.Globalization;
using System.Numerics;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Game.Ads;
using Angler.Kit.UI;

namespace Angler.Game.Widgets;

/// <summary>The vitality refill: one pill from the bag, or 30 vitality for a video, at most 20 videos a day.</summary>
public sealed class VitalityTips : PopupBase
{
    public const string TemplateName = GUIManager.PrefabsFolder + VitalityRecovery.RefillPopup;
    public const string PillId = "item_danyao_tilidan";
    public const int DailyVideos = 20, VitalityPerVideo = 30;
    public const string LimitToast = "今日兑换次数已达上限", NoPillToast = "道具数量不足";
    static readonly Vector2 PanelSize = new(620, 640);

    public PropItem propItem = null!;
    public Node transformIcon = null!;
    public Label textCount = null!;
    public VideoAd btnVideoAd = null!;
    public ButtonExt btnProp = null!;

    protected override Node Build()
    {
        BuildContent(Node);
        return Node;
    }

    void BuildContent(Node root)
    {
        isTouchClose = true;
        var panel = ScreenParts.TitledPanel(root, PanelSize, "体力不足");
        rectBackground = panel.Rect;
        // The offset is worked out from PanelSize, here (270, 266), so the button moves with the
        // panel's size.
        var close = KitBuild.Button(panel.Node, "btnClose", "×", new Vector2(64, 64), Palette.Cancel, new Vector2(PanelSize.X / 2 - 40, PanelSize.Y / 2 - 54));
        close.OnClick.AddListener(Close);

        // Left: a pill from the bag.
        var pillCard = KitBuild.Panel(panel.Node, "pillCard", new Vector2(260, 400), Palette.TitleBand, Palette.RadiusMedium, new Vector2(-140, -40));
        var cell = KitBuild.Child(pillCard.Node, "propItem", new Vector2(PropItem.CellSize, PropItem.CellSize), new Vector2(0, 100));
        PropItem.BuildCell(cell, PropItem.CellSize);
        propItem = cell.AddComponent<PropItem>();
        KitBuild.Text(pillCard.Node, "textPill", "服用体力丹", Palette.SmallSize, Palette.Ink, new Vector2(240, 44), new Vector2(0, 0));
        btnProp = KitBuild.Button(pillCard.Node, "btnProp", "使用", new Vector2(200, 80), Palette.Confirm, new Vector2(0, -130));
        btnProp.OnClick.AddListener(OnClickProp);

        // Right: a video for 30 vitality.
        var videoCard = KitBuild.Panel(panel.Node, "videoCard", new Vector2(260, 400), Palette.TitleBand, Palette.RadiusMedium, new Vector2(140, -40));
        var icon = KitBuild.Child(videoCard.Node, "transformIcon", new Vector2(PropItem.CellSize, PropItem.CellSize), new Vector2(0, 100));
        var iconImage = icon.AddComponent<Image>();
        iconImage.RaycastTarget = false;
        GameUtility.LoadProp(iconImage, "icon/" + PillId);
        KitBuild.Text(icon, "textAmount", "+" + VitalityPerVideo.ToString(CultureInfo.InvariantCulture), Palette.SmallSize, Color.White,
            new Vector2(PropItem.CellSize, 36), new Vector2(0, -44)).OutlineWidth = 0.1f;
        transformIcon = icon;
        // Left empty here, as Init writes the count once the day has been checked.
        textCount = KitBuild.Text(videoCard.Node, "textCount", "", Palette.SmallSize, Palette.InkSoft, new Vector2(240, 44), new Vector2(0, 0));
        var video = KitBuild.Button(videoCard.Node, "btnVideoAd", "看视频领取", new Vector2(200, 80), Color.FromHex("#5fb36a"), new Vector2(0, -130));
        video.OnClick.AddListener(OnClickExchange);
        btnVideoAd = video.Node.AddComponent<VideoAd>();
    }

    protected override void Start() => Init();

    public void Init()
    {
        propItem.SetData(PillId, PropData.Instance.GetPropCountById(PillId));
        var player = PlayerData.Instance;
        var today = SaveClock.Today;
        // The count belongs to the stored date, so it is cleared before it is shown: 20 videos
        // kept from another day read as 0/20 today.
        if (player.VitalityDate != today)
        {
            player.VitalityDate = today;
            player.VitalityCount = 0;
        }
        textCount.Text = "每日次数: " + player.VitalityCount.ToString(CultureInfo.InvariantCulture) + "/" + DailyVideos.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickExchange()
    {
        // At 19 the video still runs and brings the count to 20; the next click stops here.
        if (PlayerData.Instance.VitalityCount >= DailyVideos)
        {
            Toast.ShowToast(LimitToast);
            return;
        }
        // The count and the reward wait for the callback, so the click alone uses up none of the
        // day's videos.
        btnVideoAd.ShowAd(() =>
        {
            PlayerData.Instance.VitalityCount += 1;
            GUIManager.Instance.AddVitalityAnim(transformIcon.Position, VitalityPerVideo);
            // The popup may be gone by the time the callback runs; the count and reward still
            // apply, and just the redraw of its widgets is skipped.
            if (IsAlive) Init();
        });
    }

    public void OnClickProp()
    {
        // Asks the bag again at the click instead of relying on the number drawn by the last Init.
        if (PropData.Instance.GetPropCountById(PillId) <= 0)
        {
            Toast.ShowToast(NoPillToast);
            return;
        }
        PropData.Instance.UseProp(PillId, 1);
        Init();
    }
}
