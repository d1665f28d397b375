using System.Globalization;
using System.Numerics;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Kit.UI;

namespace Angler.Game.Ads;

/// <summary>The stand-in video: a dark screen with a countdown in real time, and a close button.</summary>
public sealed class RewardVideoScreen : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabRewardVideo";

    public Label txtCountdown = null!;
    public ButtonExt btnClose = null!;
    IRewardAdInteractionListener? _listener;
    float _remaining;
    bool _rewarded, _closed, _closeWhenRewarded;
    int _shownSeconds = -1;

    public Node Build()
    {
        Node.Rect.Stretch();
        Node.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.09f, 0.97f);
        var stage = KitBuild.Panel(Node, "stage", new Vector2(620, 900), Color.FromHex("#1d2a3a"), Palette.RadiusLarge, new Vector2(0, 40));
        stage.RaycastTarget = false;
        KitBuild.Text(stage.Node, "txtTitle", "精彩视频", 56, Color.FromHex("#f3dfb8"), new Vector2(560, 90), new Vector2(0, 120));
        KitBuild.Text(stage.Node, "txtHint", "观看完整视频即可领取奖励", Palette.BodySize, Color.FromHex("#b8c4d2"), new Vector2(560, 60), new Vector2(0, 20));
        txtCountdown = KitBuild.Text(Node, "txtCountdown", "", Palette.BodySize, Color.White, new Vector2(300, 60), new Vector2(-170, 720));
        btnClose = KitBuild.Button(Node, "btnClose", "关闭", new Vector2(150, 64), Palette.Cancel, new Vector2(260, 720));
        btnClose.OnClick.AddListener(OnClickClose);
        return Node;
    }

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
        Node.Destroy(Node);
        listener?.OnAdClose();
    }
}
