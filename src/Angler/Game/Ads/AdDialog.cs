/*
 * Asks a player who holds ad tickets whether to spend one in place of watching a video. Show
 * passes the held count and a callback to Initialize, and both buttons end in Answer, which
 * reports true for the ticket and false for the video. Spending and playing are left to the
 * callback.
 */
using Angler.Game.Widgets;
using Angler.Kit.Config;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Ads;

/// <summary>The ad-ticket offer: spend a ticket instead of watching, optionally without asking again today.</summary>
public sealed class AdDialog : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabAdDialog";
    const float Width = 620, Height = 520;

    /// <summary>
    /// Assigned in Build, which must have run before Initialize touches propCost.
    /// </summary>
    public PropCost propCost = null!;
    public Toggle toggle = null!;
    public ButtonExt btnConfirm = null!, btnCancel = null!;
    Action<bool>? _callback;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("免广告券", (Width, Height)).Children(
            Text("textContent", "是否使用一张免广告券代替观看视频？", Palette.BodySize, Palette.InkSoft, (Width - 80, 100)).Pin(Edge.Top, 0, TitleBandBottom + 24),
            Row(0,
                Text("textHeld", "当前持有", Palette.SmallSize, Palette.InkSoft, (160, 56)),
                propCost = PropCost.Create("propCost", (180, 56), "icon/" + VideoAd.TicketId)).Pin(Edge.Top, -20, TitleBandBottom + 126),
            toggle = CheckRow("今日不再提示，直接使用", 340, 52).Pin(Edge.Top, 0, TitleBandBottom + 208),
            Row(40,
                btnCancel = Button("btnCancel", "观看视频", (230, 84), Palette.Cancel).OnClick(OnClickCancel),
                btnConfirm = Button("btnConfirm", "使用", (230, 84)).OnClick(OnClickConfirm)).Pin(Edge.Bottom, 0, 38)).Node;
    }

    public static AdDialog Show(long count, Action<bool> callback) =>
        GUIManager.Instance.Open<AdDialog>(dialog => dialog.Initialize(count, callback));

    public void Initialize(long count, Action<bool> callback)
    {
        _callback = callback;
        // The number of tickets held, not the price: with 5 held it gets 5, though VideoAd spends
        // 1.
        propCost.SetCost(count);
    }

    public void OnClickConfirm()
    {
        // VideoAd.ShowAd skips this dialog while the stored day equals today; choosing the video
        // stores nothing, even when ticked.
        if (toggle.IsOn) SaveStore.Current.SetString(VideoAd.CouponKey, SaveClock.Today);
        Answer(true);
    }

    public void OnClickCancel() => Answer(false);

    // One answer per dialog, however fast the taps come.
    void Answer(bool useTicket)
    {
        var callback = _callback;
        // Cleared before the call, so a second tap finds null and invokes nothing.
        _callback = null;
        Close();
        callback?.Invoke(useTicket);
    }
}
