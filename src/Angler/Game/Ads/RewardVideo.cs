using Angler.Kit.Config;

namespace Angler.Game.Ads;

/// <summary>A rewarded-video slot: who watches, and that the reward must be verified server-side.</summary>
public sealed record RewardAdSlot(string AppId, string UserId, bool Vertical, string VerifyKey, string VerifyValue);

/// <summary>What the ad network says while loading.</summary>
public interface IRewardAdLoadListener
{
    void OnError(int code, string message);
    void OnRewardVideoAdLoad(IRewardAd ad);
}

/// <summary>What the ad network says while a video plays.</summary>
public interface IRewardAdInteractionListener
{
    void OnVideoError();
    void OnAdClose();
    void OnRewardArrived(bool isRewardValid, int rewardType, bool isServerVerified);
}

/// <summary>A loaded rewarded video.</summary>
public interface IRewardAd : IDisposable
{
    void Show(IRewardAdInteractionListener listener);
}

/// <summary>The ad network's loader: one request per video, every callback on the main thread.</summary>
public interface IRewardAdLoader
{
    void Load(RewardAdSlot slot, IRewardAdLoadListener listener);
}

/// <summary>
/// The driver of the advertising network, the only code that talks to it. This build plays the local
/// stand-in (<see cref="LocalRewardVideo"/>); tests put a scripted loader in <see cref="Loader"/>.
/// </summary>
public static class RewardVideo
{
    public const string AppName = "晴川拾贝";
    const string VerifyKey = "server_verify", VerifyValue = "1";

    public static IRewardAdLoader Loader { get; set; } = new LocalRewardVideo();

    static Action? _onReward;
    static IRewardAd? rewardAd;
    static bool _initialised;

    /// <summary>Whether a loaded video is held now.</summary>
    public static bool IsAdHeld => rewardAd is not null;

    /// <summary>Starts the network once per run; the stand-in needs no more than the log line.</summary>
    public static void Init()
    {
        if (_initialised) return;
        _initialised = true;
        // Mediation and debug off; the phone state and location are not used.
        Log.Info("RewardVideo Init app " + AppName + " success True");
    }

    /// <summary>Requests a fresh video; <paramref name="action"/> runs only for a valid, server-verified reward.</summary>
    public static void ShowAd(Action action)
    {
        DisposeAd();
        Log.Info("ShowAd " + UserData.Instance.Id.ToString(CultureInfo.InvariantCulture));
        var slot = new RewardAdSlot(DeploymentSettings.Current.AdAppId, UserData.Instance.Id.ToString(CultureInfo.InvariantCulture), true, VerifyKey, VerifyValue);
        _onReward = action;
        Loader.Load(slot, Listener.Instance);
    }

    static void DisposeAd()
    {
        var ad = rewardAd;
        rewardAd = null;
        ad?.Dispose();
    }

    internal static void Reset()
    {
        DisposeAd();
        _onReward = null;
        _initialised = false;
        Loader = new LocalRewardVideo();
    }

    sealed class Listener : IRewardAdLoadListener, IRewardAdInteractionListener
    {
        public static readonly Listener Instance = new();

        public void OnError(int code, string message)
        {
            Log.Info("RewardVideoAdListener OnError code " + code.ToString(CultureInfo.InvariantCulture) + " message " + message);
            _onReward = null;
            VideoAd.UnblockTouch();
        }

        public void OnRewardVideoAdLoad(IRewardAd ad)
        {
            rewardAd = ad;
            Log.Info("RewardVideoAdListener OnRewardVideoAdLoad");
            ad.Show(this);
        }

        public void OnVideoError()
        {
            Log.Info("RewardAdInteractionListener OnVideoError");
            _onReward = null;
            VideoAd.UnblockTouch();
        }

        public void OnAdClose()
        {
            DisposeAd();
            _onReward = null;
            VideoAd.UnblockTouch();
        }

        public void OnRewardArrived(bool isRewardValid, int rewardType, bool isServerVerified)
        {
            VideoAd.UnblockTouch();
            Log.Info("RewardAdInteractionListener OnRewardArrived valid " + isRewardValid + " verified " + isServerVerified);
            // Taken before it runs: a network that reports twice grants once.
            var reward = _onReward;
            _onReward = null;
            if (isRewardValid && isServerVerified) reward?.Invoke();
        }
    }
}

/// <summary>
/// The local stand-in for the ad network: a full-screen "video" over everything with a countdown of
/// <see cref="DeploymentSettings.RewardedVideoSeconds"/> real seconds and a close button. Watched to the
/// end it reports a valid, verified reward; closed early it reports only the close.
/// </summary>
public sealed class LocalRewardVideo : IRewardAdLoader
{
    public void Load(RewardAdSlot slot, IRewardAdLoadListener listener)
    {
        if (!GUIManager.HasInstance)
        {
            listener.OnError(-1, "no screen to play on");
            return;
        }
        listener.OnRewardVideoAdLoad(new Ad(DeploymentSettings.Current.RewardedVideoSeconds));
    }

    sealed class Ad(float seconds) : IRewardAd
    {
        RewardVideoScreen? _screen;

        public void Show(IRewardAdInteractionListener listener)
        {
            if (!Templates.Exists(RewardVideoScreen.TemplateName))
            {
                listener.OnVideoError();
                return;
            }
            _screen = GUIManager.Instance.OpenTop<RewardVideoScreen>(screen => screen.Play(seconds, listener));
        }

        public void Dispose()
        {
            _screen?.Close();
            _screen = null;
        }
    }
}
