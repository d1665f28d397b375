/*
 * Changes the player's gender in exchange for a rewarded video. The two toggles only hold the
 * choice on screen; the profile is written in the callback given to ShowAd, which then tells the
 * avatar listeners, updates the server and closes the popup.
 */
using Angler.Data.Server;
using Angler.Game.Ads;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Appearance;

/// <summary>The gender screen: the choice on screen is taken after a rewarded video, even when it is the stored one.</summary>
public sealed class PopupGender : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabGender";

    public Toggle toggleM = null!, toggleF = null!;
    public VideoAd videoAd = null!;

    protected override Node Build() =>
        TitledPanel("性别", (620, 560), Close,
            Column(38,
                Row(60,
                    toggleM = CheckRow("男", 200, 80).Named("toggleM"),
                    toggleF = CheckRow("女", 200, 80).Named("toggleF")).Add((ToggleGroup _) => { }),
                Text("txtHint", "观看视频后修改性别", Palette.SmallSize, Palette.InkSoft, (500, 44)))
                .Pin(Edge.Top, 0, 180),
            VideoButton("btnVideoAd", "确认修改", (280, 92)).Pin(Edge.Bottom, 0, 64).OnClick(OnClickAd).Add(out videoAd)).Node;

    protected override void Start()
    {
        // The group sits on the row that holds both toggles, and they join it before the stored
        // gender is switched on.
        var group = toggleM.Node.Parent!.GetComponent<ToggleGroup>();
        toggleM.Group = group;
        toggleF.Group = group;
        toggleM.OnValueChanged.AddListener(OnToggleValueChanged);
        toggleF.OnValueChanged.AddListener(OnToggleValueChanged);
        (PlayerProfileData.Instance.Gender != 0 ? toggleF : toggleM).IsOn = true;
    }

    public void OnToggleValueChanged(bool isOn) { }

    public void OnClickAd() => videoAd.ShowAd(() =>
    {
        var profile = PlayerProfileData.Instance;
        // Male is stored as 0 and female as 1; with neither toggle on, the stored gender stays as
        // it was.
        if (toggleM.IsOn) profile.Gender = 0;
        else if (toggleF.IsOn) profile.Gender = 1;
        // Raised after the profile is written, so listeners that read Gender get the new value.
        EventManager.TriggerEvent("EventUpdateAvatar");
        ServerBridge.UpdateData();
        // Other players see the gender through the public profile.
        ServerBridge.UpdateProfile();
        Close();
    });
}
