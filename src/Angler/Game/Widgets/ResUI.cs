using Angler.Kit.Res;
using Angler.Kit.Util;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Widgets;

/// <summary>
/// The resource bar at the top of the scenes that carry one: the player's head (a tap opens the settings,
/// a red dot when a new head or frame is there), the spirit stones and the vitality with its refill,
/// and the icons the reward fly-ins travel to.
/// </summary>
public sealed class ResUI : SingletonReadOnly<ResUI>, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabResUI";
    // The bar is a capsule's height, 100 below the screen's top edge; the head stands over its top and bottom.
    public const float Height = CapsuleHeight, Top = 100;
    const float CapsuleHeight = 60;

    public Node goTips = null!;
    public PlayerHead playerHead = null!;
    public Label txtLingShi = null!;
    public Node goLingShi = null!;
    public Node goVitality = null!;
    public VitalityRecovery vitalityRecovery = null!;

    static readonly Color CapsuleBack = new(0.1f, 0.08f, 0.06f, 0.55f);

    // The head at the left end, the two capsules side by side towards the right, all on the bar's middle line.
    public Node Build() => Node.Anchors((0, 1), (1, 1), (0.5f, 1), (0, Height), y: -Top).Children(
        playerHead = PlayerHead.Create("playerHead", 96).Pin(Edge.Left, 22).With(head => head.SetClickListener(OnClickSettings)).Children(
            goTips = Panel("goTips", (24, 24), Palette.RedDot, 12).Pin(Edge.TopRight).Active(false).Node),
        Row(30,
            Capsule("lingshi", "icon/item_ziyuan_lingshi", out goLingShi).Children(
                txtLingShi = Text("txtLingShi", "0", Palette.BodySize, Color.White, (150, CapsuleHeight)).Pin(Edge.Right, 21).Outline(0.1f)),
            Capsule("tili", "icon/item_danyao_tilidan", out goVitality).Add(out vitalityRecovery).Children(
                Text("txtVitality", "", Palette.BodySize, Color.White, (150, CapsuleHeight)).Pin(Edge.Right, 31).Outline(0.1f)
                    .With(text => vitalityRecovery.txtVitality = text),
                // The refill hangs over the capsule's right end.
                Button("btnAddVitality", "+", (48, 48)).Pin(Edge.Right, -14).OnClick(() => vitalityRecovery.OnClickAdd()))).Pin(Edge.Right, 95));

    // The icon hangs over the capsule's left end, its middle 10 in from it: the fly-ins aim at the icon's node,
    // so that is its middle.
    static Image Capsule(string name, string icon, out Node iconNode) =>
        Panel(name, (220, CapsuleHeight), CapsuleBack, CapsuleHeight / 2).Children(
            iconNode = Image("icon", (64, 64)).NoRaycast().Picture(icon).Anchors((0, 0.5f), (0, 0.5f), (0.5f, 0.5f), (64, 64), x: 10).Node);

    protected override void Awake()
    {
        base.Awake();
        // Placed again once parented: a template's root keeps its world position when it is put in place.
        Node.At(0, -Top);
    }

    protected override void Start()
    {
        SetHead();
        SetTips();
        UpdateLingShi();
        EventManager.AddListener(this, ResData.LingShiId, _ => UpdateLingShi());
        EventManager.AddListener(this, "EventUpdateAvatar", _ => SetHead());
        EventManager.AddListener(this, "EventUpdateHead", _ => SetTips());
    }

    public void SetHead() => playerHead.Init(PlayerProfileData.Instance.GetProfile());

    public void SetTips() => goTips.SetActive(DataSource.IsHeadTips() || DataSource.IsFrameTips());

    public void UpdateLingShi() => txtLingShi.Text = StringUtility.FormatNumber(ResData.Instance.LingShi.Decode());

    public void OnClickSettings() => GUIManager.Instance.OpenSettings();
}

/// <summary>A speech bubble with the player's figure and name; a tap anywhere runs its callback once and removes it.</summary>
public sealed class LoginTips : Screen, IPointerClickHandler
{
    public const string TemplateName = "Prefabs/LoginTips";
    const float Width = 560, Height = 220;

    public Label txtTitle = null!;
    public Label txtContent = null!;
    public PlayerAvatar playerAvatar = null!;
    Action? _callback;

    // The clear dim takes the tap anywhere on the screen.
    protected override Color DimColor => Color.Clear;

    // The bubble stands beside the player's boat; the name over the text right of the figure, which stands on the
    // bubble's bottom edge 90 in from its left (its middle there, so that it is scaled about its middle).
    protected override Node Build() => Panel("bubble", (Width, Height), Palette.Paper, Palette.RadiusLarge).NoRaycast().At(60, -260).Children(
        Column(1,
            txtTitle = Text("txtTitle", "", Palette.BodySize, Palette.Ink, (Width - 200, 48), HorizontalAlign.Left, rich: false),
            txtContent = Text("txtContent", "", Palette.SmallSize, Palette.InkSoft, (Width - 200, 130), HorizontalAlign.Left)).Pin(Edge.TopLeft, 170, 16),
        playerAvatar = Group("playerAvatar", (160, 240)).Anchors((0, 0), (0, 0), (0.5f, 0.5f), (160, 240), x: 90).Scale(0.9f).AddComponent<PlayerAvatar>()).Node;

    public static LoginTips Create(string content, Action? callback) =>
        GUIManager.Instance.Open<LoginTips>(tips => tips.Initialize(content, callback));

    public void Initialize(string content, Action? callback)
    {
        txtTitle.Text = UserData.Instance.Name;
        txtContent.Text = content;
        _callback = callback;
        playerAvatar.SetSelfSkin();
    }

    public void OnPointerClick(PointerEventData e) => OnClickSelf();

    public void OnClickSelf()
    {
        if (IsClosed) return;
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
        Close();
    }
}

/// <summary>The icons the reward fly-ins copy.</summary>
public abstract class FlyInIcon : Component, ITemplate
{
    protected abstract string Picture { get; }

    public Node Build() => Node.Size(64, 64).Add((Image image) =>
    {
        image.RaycastTarget = false;
        if (ResourceLoader.Load<Sprite>(Picture) is { } sprite) image.Sprite = sprite;
    });
}

public sealed class LingShiFlyIn : FlyInIcon
{
    public const string TemplateName = "Prefabs/PrefabLingShi";
    protected override string Picture => "icon/item_ziyuan_lingshi";
}

public sealed class VitalityFlyIn : FlyInIcon
{
    public const string TemplateName = "Prefabs/PrefabVitality";
    protected override string Picture => "icon/item_danyao_tilidan";
}

public sealed class FishExpFlyIn : FlyInIcon
{
    public const string TemplateName = "Prefabs/PrefabFishExp";
    protected override string Picture => "icon/item_yu_1_1";
}
