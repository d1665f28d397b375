using Angler.Data.Server;
using Angler.Engine.Platform;
using Angler.Game.Ads;
using Angler.Game.Appearance;
using Angler.Game.Widgets;
using Angler.Kit.Config;
using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Social;

/// <summary>
/// The settings: the player's card (head, name, realm, id, gender), the music, effect and vibration switches, a
/// manual save upload, and the ways to the rename, head, gender, gift-code and chat-group screens.
/// </summary>
public sealed class PopupSettings : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabSettings";
    public const string UploadingToast = "正在上传中...", UploadedToast = "上传成功", UploadFailedToast = "上传失败，请稍后再试";
    public const float KnobOn = 21, KnobOff = -21;
    const float Width = 680, Height = 1120;
    static readonly Color TrackOn = Palette.Video, TrackOff = Palette.Cancel;

    public Node goTips = null!;
    public PlayerHead playerHead = null!;
    public Label textName = null!, texLevel = null!, textUid = null!, textGender = null!;
    public RectTransform rtRename = null!;
    public RectTransform switchMusic = null!, switchEffect = null!, switchVibrate = null!;
    bool _isUploading;

    public bool IsUploading => _isUploading;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("设置", (Width, Height), Close,
            Panel("card", (Width - 60, 270), Palette.TitleBand.WithAlpha(0.6f), Palette.RadiusMedium).Pin(Edge.Top, 0, 130).Children(
                playerHead = PlayerHead.Create("playerHead", 150).Pin(Edge.Left, 35, 10)
                    .With(head => head.SetClickListener(OnClickHead)).Children(
                        goTips = Panel("goTips", (26, 26), Palette.RedDot, 13).NoRaycast().Pin(Edge.TopRight, 6).Active(false).Node,
                        // Part of the head, so that tapping the words that ask for a tap opens the heads too; it hangs under the head.
                        Text("txtHeadHint", "点击更换头像", Palette.SmallSize - 6, Palette.InkSoft, (180, 30)).Pin(Edge.Bottom, 0, -50).With(t => t.RaycastTarget = true).Node),
                Column(10,
                    // The rename button follows the name, which is as wide as it reads up to 300.
                    Row(66,
                        textName = Text("textName", "", Palette.TitleSize - 4, Palette.Ink, (300, 56), HorizontalAlign.Left, rich: false)
                            .With(t => t.Wrap = false).AutoSize(Axes.X, maxWidth: 300),
                        Button("btnRename", "改名", (100, 50), Palette.Cancel, Palette.SmallSize).OnClick(OnClickRename)
                            .With(b => rtRename = b.Node.Rect)).Named("nameRow").AutoSize(Axes.None).Size(360, 56).Align(Alignment.MiddleLeft),
                    texLevel = Text("texLevel", "", Palette.BodySize - 2, Palette.InkSoft, (360, 44), HorizontalAlign.Left),
                    textUid = Text("textUid", "", Palette.SmallSize, Palette.InkSoft, (360, 40), HorizontalAlign.Left, rich: false),
                    Row(16,
                        textGender = Text("textGender", "", Palette.SmallSize, Palette.InkSoft, (150, 50), HorizontalAlign.Left).With(l => l.VerticalAlignment = VerticalAlign.Middle),
                        Button("btnGender", "修改", (100, 50), Palette.Cancel, Palette.SmallSize).OnClick(OnClickGender)))
                    .Align(Alignment.UpperLeft).Pin(Edge.Left, 230, -2)),
            Column(18,
                Switch("switchMusic", "音乐", OnClickMusic, out switchMusic),
                Switch("switchEffect", "音效", OnClickEffect, out switchEffect),
                Switch("switchVibrate", "震动", OnClickVibrate, out switchVibrate)).Pin(Edge.Centre, 0, -40),
            Column(20,
                Row(Palette.Gap,
                    Button("btnUpload", "上传存档", (280, 84)).OnClick(OnClickUploadData),
                    Button("btnCdKey", "兑换码", (280, 84), Palette.Video).OnClick(OnClickCdKey)),
                Row(Palette.Gap,
                    Button("btnQQ", "官方Q群", (280, 84), Palette.Cancel).OnClick(OnClickQQ))).Pin(Edge.Bottom, 0, 56)).Node;
    }

    // A row with its label and a switch: a track that takes the tap, with its knob.
    static Image Switch(string name, string label, Action onClick, out RectTransform knob)
    {
        RectTransform inner = null!;
        var row = Panel(name + "Row", (Width - 100, 80), Color.White.WithAlpha(0.7f), Palette.RadiusSmall).Children(
            Text("label", label, Palette.BodySize, Palette.Ink, (300, 80), HorizontalAlign.Left).With(l => l.VerticalAlignment = VerticalAlign.Middle)
                .Pin(Edge.Left, 20, 0),
            Button<ButtonExt>(name, "", (92, 48), TrackOn, 24).OnClick(onClick).Pin(Edge.Right, 34, 0).Children(
                Panel("knob", (42, 42), Color.White, 21).NoRaycast().At(KnobOn, 0).With(k => inner = k.Node.Rect)));
        knob = inner;
        return row;
    }

    protected override void Start()
    {
        SetHead();
        UpdateTips();
        UpdateName();
        var level = PlayerData.CurrPlayerData;
        texLevel.Text = level is null ? "" : level.name_main + "·" + level.name_minor;
        textUid.Text = "UID: " + UserData.Instance.Id.ToString(CultureInfo.InvariantCulture);
        var settings = SettingsData.Instance;
        SetKnob(switchMusic, settings.Music);
        SetKnob(switchEffect, settings.Effect);
        SetKnob(switchVibrate, settings.Vibrate);
        EventManager.AddListener(this, "EventRename", _ => UpdateName());
        EventManager.AddListener(this, "EventUpdateAvatar", _ => SetHead());
        EventManager.AddListener(this, "EventUpdateHead", _ => UpdateTips());
    }

    void SetHead()
    {
        playerHead.Init(PlayerProfileData.Instance.GetProfile());
        textGender.Text = "性别: " + (PlayerProfileData.Instance.Gender != 0 ? "女" : "男");
    }

    void UpdateTips() => goTips.SetActive(DataSource.IsHeadTips() || DataSource.IsFrameTips());

    void UpdateName() => textName.Text = UserData.Instance.Name;

    /// <summary>The knob sits right while its setting is on, left while off.</summary>
    static void SetKnob(RectTransform knob, bool isOn)
    {
        knob.AnchoredPosition = new Vector2(isOn ? KnobOn : KnobOff, 0);
        if (knob.Node.Parent?.GetComponent<Image>() is { } track) track.Color = isOn ? TrackOn : TrackOff;
    }

    public void OnClickMusic()
    {
        var settings = SettingsData.Instance;
        settings.Music = !settings.Music;
        SetKnob(switchMusic, settings.Music);
        if (settings.Music)
            AudioManager.PlayMusic(GameUtility.AudioBGM.Length > 0 ? Resources.Load<AudioClip>(GameUtility.AudioBGM) : null);
        else
            AudioManager.StopMusic();
    }

    public void OnClickEffect()
    {
        var settings = SettingsData.Instance;
        settings.Effect = !settings.Effect;
        SetKnob(switchEffect, settings.Effect);
    }

    public void OnClickVibrate()
    {
        var settings = SettingsData.Instance;
        settings.Vibrate = !settings.Vibrate;
        SetKnob(switchVibrate, settings.Vibrate);
    }

    /// <summary>Uploads the save by hand: one toast for how it ended, and never two uploads at once.</summary>
    public void OnClickUploadData()
    {
        if (_isUploading)
        {
            Toast.ShowToast(UploadingToast);
            return;
        }
        _isUploading = true;
        ServerBridge.UpdateDataReporting(result =>
        {
            _isUploading = false;
            // A refusal (201, 202) has already shown its own toast.
            if (result == UploadResult.Stored) Toast.ShowToast(UploadedToast);
            else if (result == UploadResult.Failed) Toast.ShowToast(UploadFailedToast);
        });
    }

    public void OnClickRename() => GUIManager.Instance.Open<PopupRename>();
    public void OnClickHead() => GUIManager.Instance.Open<PlayerHeadSettings>();
    public void OnClickGender() => GUIManager.Instance.Open<PopupGender>();
    public void OnClickCdKey() => GUIManager.Instance.Open<PopupCdKey>();
    public void OnClickQQ() => GUIManager.Instance.Open<PopupQQ>();
}

/// <summary>Renaming: the typed name cleaned, checked free with the server, and taken after a rewarded video.</summary>
public sealed class PopupRename : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabRename";
    public const string TakenToast = "昵称已存在", IllegalToast = "非法昵称";
    public const int MaxLength = 10;
    const float Width = 620, Height = 560;

    public InputField inputField = null!;
    public VideoAd btnVideoAd = null!;
    bool _asking;

    // A rename whose video was watched but that never reached the server: trying it again costs no video.
    static string? _paidName;

    internal static void ResetStatics() => _paidName = null;

    protected override Node Build()
    {
        isTouchClose = true;
        return TitledPanel("修改昵称", (Width, Height), Close,
            Column(26,
                inputField = Input("inputField", (480, 84), "请输入昵称", fontSize: Palette.BodySize,
                    background: Palette.PaperEdge.WithAlpha(0.6f), textColor: Palette.Ink),
                Text("txtHint", "昵称最多" + MaxLength.ToString(CultureInfo.InvariantCulture) + "个字，观看视频后修改", Palette.SmallSize, Palette.InkSoft, (520, 44)))
                .Pin(Edge.Centre, 0, 15),
            VideoButton("btnVideoAd", "确认修改", (280, 92)).Pin(Edge.Bottom, 0, 44).OnClick(OnClickName).Add(out btnVideoAd)).Node;
    }

    protected override void Start() => inputField.Text = UserData.Instance.Name;

    /// <summary>Emoji out, spaces trimmed, cut to the first ten units (never half a character).</summary>
    public static string Clean(string typed)
    {
        var name = StringUtility.FilterEmoji(typed).Trim();
        if (name.Length <= MaxLength) return name;
        name = name[..MaxLength];
        if (char.IsHighSurrogate(name[^1])) name = name[..^1];
        return name.TrimEnd();
    }

    public void OnClickName()
    {
        if (_asking) return;
        var name = Clean(inputField.Text);
        inputField.Text = name;
        if (name.Length == 0) return;
        if (name == UserData.Instance.Name)
        {
            Close();
            return;
        }
        _asking = true;
        ServerBridge.LookUpName(name, (result, message) =>
        {
            _asking = false;
            if (IsClosed) return;
            switch (result)
            {
                case NameLookup.Taken:
                    Toast.ShowToast(TakenToast);
                    return;
                case NameLookup.Refused:
                    if (message.Length > 0) Toast.ShowToast(RichText.Escape(message));
                    return;
            }
            // Free, or no answer: the lookup lets the rename go on.
            ServerBridge.TextCensor(name, passed =>
            {
                if (!passed)
                {
                    Toast.ShowToast(IllegalToast);
                    return;
                }
                if (name == _paidName) Rename(name);
                else btnVideoAd.ShowAd(() => Rename(name));
            });
        });
    }

    // The name is the player's at once; a server that refuses it (or cannot be reached) gives the old one back,
    // and the toast says which of the two it was.
    void Rename(string name)
    {
        var user = UserData.Instance;
        string old = user.Name;
        user.Name = name;
        EventManager.TriggerEvent("EventRename");
        ServerBridge.Rename(name, (result, message) =>
        {
            // Only a server that judged the name spends the video.
            _paidName = result is RenameResult.Failed or RenameResult.Refused ? name : null;
            if (result == RenameResult.Done) return;
            Toast.ShowToast(result switch
            {
                RenameResult.Taken => TakenToast,
                RenameResult.Refused when message.Length > 0 => RichText.Escape(message),
                _ => ServerBridge.NetworkErrorToast,
            });
            if (UserData.Instance.Name != name) return;
            UserData.Instance.Name = old;
            EventManager.TriggerEvent("EventRename");
        });
        Close();
    }
}
