using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Ads;

/// <summary>The stand-in video: a dark screen with a countdown in real time, and a close button.</summary>
public sealed class RewardVideoScreen : Screen
{
    public const string TemplateName = "Prefabs/PrefabRewardVideo";
    static readonly Color Stage = Color.FromHex("#1d2a3a"), Hint = Color.FromHex("#b8c4d2");

    public Label txtCountdown = null!;
    public ButtonExt btnClose = null!;
    IRewardAdInteractionListener? _listener;
    float _remaining;
    bool _rewarded, _closed, _closeWhenRewarded;
    int _shownSeconds = -1;

    protected override Color DimColor => new(0.05f, 0.06f, 0.09f, 0.97f);

    protected override Node Build() => Node.Children(
        // The countdown and the close button in the top corners, the stage under them.
        Panel("stage", (620, 900), Stage, Palette.RadiusLarge).NoRaycast().Pin(Edge.Top, 0, 322).Children(
            Column(25,
                Text("txtTitle", "精彩视频", 56, Palette.TitleBand, (560, 90)),
                Text("txtHint", "观看完整视频即可领取奖励", Palette.BodySize, Hint, (560, 60)))
                .Pin(Edge.Top, 0, 285)),
        txtCountdown = Text("txtCountdown", "", Palette.BodySize, Color.White, (300, 60)).Pin(Edge.TopLeft, 55, 62),
        btnClose = Button("btnClose", "关闭", (150, 64), Palette.Cancel).Pin(Edge.TopRight, 40, 60).OnClick(OnClickClose));

    public void Play(float seconds, IRewardAdInteractionListener listener)
    {
        _listener = listener;
        _remaining = Math.Max(0, seconds);
        // A zero-length video (tests) closes itself once the reward is in.
        _closeWhenRewarded = _remaining <= 0;
        ShowCountdown();
    }

    // Real time: on a treasure map the game's time stands still while the video plays.
    protected override void Update()
    {
        if (_listener is null || _rewarded) return;
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining > 0)
        {
            ShowCountdown();
            return;
        }
        _rewarded = true;
        txtCountdown.Text = "奖励已发放";
        _listener.OnRewardArrived(true, 0, true);
        if (_closeWhenRewarded) OnClickClose();
    }

    void ShowCountdown()
    {
        int seconds = (int)MathF.Ceiling(_remaining);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        txtCountdown.Text = seconds.ToString(CultureInfo.InvariantCulture) + "秒后可领取奖励";
    }

    public void OnClickClose()
    {
        if (_closed) return;
        _closed = true;
        var listener = _listener;
        _listener = null;
        Close();
        listener?.OnAdClose();
    }
}
