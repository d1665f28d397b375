/*
 * Refills vitality in two ways: a pill used from the bag, or a video that pays a fixed amount up
 * to a daily limit. Start calls Init, which reads the pill count and the day's video count from
 * the player's data and shows them. Both buttons check their own limit first, show a toast if it
 * is reached, and otherwise make the change and run Init again, so the popup stays open with fresh
 * numbers.
 */
using Angler.Game.Ads;
using Angler.Game.Widgets;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Fishing;

/// <summary>The vitality refill: one pill from the bag, or 30 vitality for a video, at most 20 videos a day.</summary>
public sealed class VitalityTips : PopupBase
{
    public const string TemplateName = GUIManager.PrefabsFolder + VitalityRecovery.RefillPopup;
    public const string PillId = "item_danyao_tilidan";
    public const int DailyVideos = 20, VitalityPerVideo = 30;
    public const string LimitToast = "今日兑换次数已达上限", NoPillToast = "道具数量不足";
    /// <summary>
    /// Two cards of 260 and the gap of 20 between them take 540 of the panel's 620 width.
    /// </summary>
    const float Width = 620, Height = 640, CardWidth = 260, CardHeight = 400;

    public PropItem propItem = null!;
    /// <summary>
    /// The video card's icon, kept because its position is where the vitality fly-in starts.
    /// </summary>
    public Node transformIcon = null!;
    public Label textCount = null!;
    public VideoAd btnVideoAd = null!;
    public ButtonExt btnProp = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("体力不足", (Width, Height), Close,
            Row(20,
                // Left: a pill from the bag.
                Card("pillCard").Children(
                    propItem = PropItem.Cell("propItem").Pin(Edge.Top, 0, PictureTop),
                    Text("textPill", "服用体力丹", Palette.SmallSize, Palette.Ink, (240, 44)),
                    btnProp = Button("btnProp", "使用", (200, 80)).Pin(Edge.Bottom, 0, ButtonBottom).OnClick(OnClickProp)),
                // Right: a video for 30 vitality.
                Card("videoCard").Children(
                    Image("transformIcon", (PropItem.CellSize, PropItem.CellSize)).NoRaycast().Picture("icon/" + PillId).Pin(Edge.Top, 0, PictureTop)
                        .With(icon => transformIcon = icon.Node).Children(
                            Text("textAmount", "+" + VitalityPerVideo.ToString(CultureInfo.InvariantCulture), Palette.SmallSize, Color.White,
                                (PropItem.CellSize, 36)).Pin(Edge.Bottom, 0, -2).Outline(0.1f)),
                    textCount = Text("textCount", "", Palette.SmallSize, Palette.InkSoft, (240, 44)),
                    VideoButton("btnVideoAd", "看视频领取", (200, 80)).Pin(Edge.Bottom, 0, ButtonBottom).OnClick(OnClickExchange).Add(out btnVideoAd))).Pin(Edge.Bottom, 0, 80)).Node;
    }

    // A card: its picture above, a line of text in the middle and its button below.
    const float PictureTop = 40, ButtonBottom = 30;

    static Image Card(string name) => Panel(name, (CardWidth, CardHeight), Palette.TitleBand, Palette.RadiusMedium);

    protected override void Start() => Init();

    /// <summary>
    /// Safe to repeat, as it only reads counts and rewrites the labels, apart from the reset on a
    /// new day.
    /// </summary>
    public void Init()
    {
        propItem.SetData(PillId, PropData.Instance.GetPropCountById(PillId));
        var player = PlayerData.Instance;
        var today = SaveClock.Today;
        // The video count belongs to the stored date. When that differs from today, both are
        // renewed before the label is written, so the first opening on a new day shows 0/20.
        if (player.VitalityDate != today)
        {
            player.VitalityDate = today;
            player.VitalityCount = 0;
        }
        textCount.Text = "每日次数: " + player.VitalityCount.ToString(CultureInfo.InvariantCulture) + "/" + DailyVideos.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickExchange()
    {
        // Checked before the video starts, so nobody watches one for nothing: at 19 the video
        // still plays and brings the count to 20, and the next click only shows the toast.
        if (PlayerData.Instance.VitalityCount >= DailyVideos)
        {
            Toast.ShowToast(LimitToast);
            return;
        }
        btnVideoAd.ShowAd(() =>
        {
            PlayerData.Instance.VitalityCount += 1;
            // This call also credits the 30 vitality, before the flight, so the amount is paid
            // even when the resource bar is not there to fly to.
            GUIManager.Instance.AddVitalityAnim(transformIcon.Position, VitalityPerVideo);
            // The count and the reward stand even if the popup was closed during the video; only
            // the labels need it alive.
            if (IsAlive) Init();
        });
    }

    public void OnClickProp()
    {
        if (PropData.Instance.GetPropCountById(PillId) <= 0)
        {
            Toast.ShowToast(NoPillToast);
            return;
        }
        PropData.Instance.UseProp(PillId, 1);
        // Shows the pill count that is left after the use.
        Init();
    }
}
