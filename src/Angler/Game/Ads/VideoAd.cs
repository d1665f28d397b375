using Angler.Kit.Config;

namespace Angler.Game.Ads;

/// <summary>
/// The one entry of every video button: an ad ticket pays instead of a video when the player holds one
/// (asking first, unless the player chose not to be asked today); otherwise the touch is blocked and a
/// rewarded video plays. A granted reward counts the view and runs the caller's action once.
/// </summary>
public sealed class VideoAd : Component
{
    public const string TicketId = "item_guanggaoquan";
    public const string CouponKey = "AdCoupon", DateKey = "AdDate", CountKey = "AdCount";
    public const string WaitToast = "请等待{0}秒后再次操作";

    /// <summary>Server time (ms) when the last video watched to the end was closed; memory only.</summary>
    static long _lastTime;

    Action? _onRewardCallback;
    ButtonExt? _buttonExt;

    public void ShowAd(Action action)
    {
        _onRewardCallback = action;
        long tickets = PropData.Instance.GetGuangGaoQuan();
        if (tickets <= 0)
        {
            ShowVideo();
            return;
        }
        if (SaveStore.Current.GetString(CouponKey, "") == SaveClock.Today)
        {
            SpendTicket();
            return;
        }
        AdDialog.Show(tickets, useTicket =>
        {
            if (useTicket) SpendTicket();
            else ShowVideo();
        });
    }

    void SpendTicket()
    {
        PropData.Instance.RemoveProp(TicketId, 1, true);
        OnReward();
    }

    void ShowVideo()
    {
        var store = SaveStore.Current;
        var today = SaveClock.Today;
        int count;
        if (store.GetString(DateKey, "") == today) count = store.GetInt(CountKey, 0);
        else
        {
            store.SetString(DateKey, today);
            store.SetInt(CountKey, 0);
            count = 0;
        }
        long cooldown = Cooldown(count);
        long elapsed = SaveClock.Timestamp() - _lastTime;
        if (elapsed >= cooldown * 1000)
        {
            GUIManager.Instance.BlockTouch(0);
            SwitchTimeScale(0);
            RewardVideo.ShowAd(OnReward);
            return;
        }
        long wait = (long)Math.Ceiling(cooldown - elapsed / 1000.0);
        Toast.ShowToast(string.Format(CultureInfo.InvariantCulture, WaitToast, wait));
    }

    /// <summary>Seconds to wait between videos, by the videos watched to the end today.</summary>
    public static long Cooldown(int watchedToday) => watchedToday switch
    {
        <= 10 => -10,
        <= 50 => 10,
        <= 100 => 20,
        _ => 30,
    };

    /// <summary>Counts the view and runs the pending action on the main thread; nothing when none is pending.</summary>
    public void OnReward()
    {
        var action = _onRewardCallback;
        if (action is null) return;
        _onRewardCallback = null;
        TaskData.Instance.UpdateTask("guanggao_cishu", 1, true, null);
        PlayerData.Instance.AdCount += 1;
        MainThreadDispatcher.Post(action);
    }

    public void SetEnable(bool value)
    {
        _buttonExt ??= GetComponent<ButtonExt>();
        _buttonExt?.SetEnable(value);
    }

    public void SetActive(bool value) => Node.SetActive(value);

    public static void UnblockTouch()
    {
        if (GUIManager.HasInstance) GUIManager.Instance.UnblockTouch();
        SwitchTimeScale(1);
    }

    /// <summary>Only on a treasure map does a video pause the game's time.</summary>
    public static void SwitchTimeScale(float scale)
    {
        if (GameHooks.Ads.PausesTime()) Time.TimeScale = scale;
    }

    /// <summary>Native ads are not shown in this game.</summary>
    public static void LoadNativeAd() { }

    /// <summary>For an ad host that reports failures itself.</summary>
    public void OnError(int errCode, string errMsg)
    {
        Toast.ShowToast(string.Format(CultureInfo.InvariantCulture, "广告加载错误 code:{0} msg:{1}", errCode, errMsg));
        UnblockTouch();
    }

    /// <summary>For an ad host that reports the end of a video itself.</summary>
    public void OnClose(bool isEnded)
    {
        UnblockTouch();
        if (!isEnded) return;
        var store = SaveStore.Current;
        store.SetInt(CountKey, store.GetInt(CountKey, 0) + 1);
        _lastTime = SaveClock.Timestamp();
        OnReward();
    }

    internal static void ResetClock() => _lastTime = 0;
}

/// <summary>A component with nothing to show: this game has no banners.</summary>
public sealed class BannerAd : Component
{
    protected override void Start() { }

    public void CreateBannerAd() { }
}
