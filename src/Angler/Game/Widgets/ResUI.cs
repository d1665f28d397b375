using System.Numerics;
using Angler.Data.Config;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Kit.Core;
using Angler.Kit.UI;
using Angler.Kit.Util;

namespace Angler.Game.Widgets;

/// <summary>
/// The resource bar at the top of the scenes that carry one: the player's head (a tap opens the settings,
/// a red dot when a new head or frame is there), the spirit stones and the vitality with its refill,
/// and the icons the reward fly-ins travel to.
/// </summary>
public sealed class ResUI : SingletonReadOnly<ResUI>, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabResUI";
    public const float Height = 110;
    const float CapsuleHeight = 60;

    public Node goTips = null!;
    public PlayerHead playerHead = null!;
    public Label txtLingShi = null!;
    public Node goLingShi = null!;
    public Node goVitality = null!;
    public VitalityRecovery vitalityRecovery = null!;

    public Node Build()
    {
        var rect = Node.Rect;
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        rect.SizeDelta = new Vector2(0, Height);
        rect.AnchoredPosition = new Vector2(0, -20);

        playerHead = PlayerHead.Create(Node, "playerHead", 96, false);
        TopAnchored(playerHead.Node, new Vector2(-375 + 70, -Height / 2));
        playerHead.SetClickListener(OnClickSettings);
        goTips = KitBuild.Panel(playerHead.Node, "goTips", new Vector2(24, 24), Palette.RedDot, 12, new Vector2(36, 36)).Node;
        goTips.SetActive(false);

        var stones = Capsule("lingshi", new Vector2(-80, -Height / 2), "icon/item_ziyuan_lingshi", out goLingShi);
        txtLingShi = KitBuild.Text(stones, "txtLingShi", "0", Palette.BodySize, Color.White, new Vector2(150, CapsuleHeight), new Vector2(14, 0));
        txtLingShi.OutlineWidth = 0.1f;

        var vitality = Capsule("tili", new Vector2(170, -Height / 2), "icon/item_danyao_tilidan", out goVitality);
        var text = KitBuild.Text(vitality, "txtVitality", "", Palette.BodySize, Color.White, new Vector2(150, CapsuleHeight), new Vector2(4, 0));
        text.OutlineWidth = 0.1f;
        vitalityRecovery = vitality.AddComponent<VitalityRecovery>();
        vitalityRecovery.txtVitality = text;
        var add = KitBuild.Button(vitality, "btnAddVitality", "+", new Vector2(48, 48), Palette.Confirm, new Vector2(100, 0));
        add.OnClick.AddListener(vitalityRecovery.OnClickAdd);
        return Node;
    }

    // Measured from the middle of the bar's top edge.
    static void TopAnchored(Node node, Vector2 position)
    {
        node.Rect.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        node.Rect.AnchoredPosition = position;
    }

    Node Capsule(string name, Vector2 position, string icon, out Node iconNode)
    {
        var capsule = KitBuild.Panel(Node, name, new Vector2(220, CapsuleHeight), new Color(0.1f, 0.08f, 0.06f, 0.55f), CapsuleHeight / 2);
        TopAnchored(capsule.Node, position);
        var image = KitBuild.Child(capsule.Node, "icon", new Vector2(64, 64), new Vector2(-100, 0)).AddComponent<Image>();
        image.RaycastTarget = false;
        GameUtility.LoadProp(image, icon);
        iconNode = image.Node;
        return capsule.Node;
    }

    protected override void Awake()
    {
        base.Awake();
        // Placed again once parented: a template's root keeps its world position when it is put in place.
        Node.Rect.AnchoredPosition = new Vector2(0, -20);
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

/// <summary>A speech bubble with the player's figure and name; a tap runs its callback once and removes it.</summary>
public sealed class LoginTips : Component, ITemplate, IPointerClickHandler
{
    public const string TemplateName = "Prefabs/LoginTips";
    static readonly Vector2 BubbleSize = new(560, 220);

    public Label txtTitle = null!;
    public Label txtContent = null!;
    public PlayerAvatar playerAvatar = null!;
    Action? _callback;

    public Node Build()
    {
        Node.Rect.Stretch();
        Node.AddComponent<Image>().Color = Color.Clear;   // a tap anywhere answers the bubble
        var bubble = KitBuild.Panel(Node, "bubble", BubbleSize, Palette.Paper, Palette.RadiusLarge, new Vector2(60, -260));
        bubble.RaycastTarget = false;
        txtTitle = KitBuild.Text(bubble.Node, "txtTitle", "", Palette.BodySize, Palette.Ink, new Vector2(BubbleSize.X - 200, 48),
            new Vector2(70, BubbleSize.Y / 2 - 40), HorizontalAlign.Left);
        txtContent = KitBuild.Text(bubble.Node, "txtContent", "", Palette.SmallSize, Palette.InkSoft, new Vector2(BubbleSize.X - 200, 130),
            new Vector2(70, -20), HorizontalAlign.Left);
        var figure = KitBuild.Child(bubble.Node, "playerAvatar", new Vector2(160, 240), new Vector2(-BubbleSize.X / 2 + 90, -BubbleSize.Y / 2));
        figure.LocalScale = new Vector2(0.9f, 0.9f);
        playerAvatar = figure.AddComponent<PlayerAvatar>();
        return Node;
    }

    public static LoginTips Create(string content, Action? callback)
    {
        var node = Templates.TryInstantiate(TemplateName, GUIManager.Instance.canvasNormal)!;
        var tips = node.GetComponent<LoginTips>()!;
        tips.Initialize(content, callback);
        return tips;
    }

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
        if (Node.IsDestroyed) return;
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
        Node.Destroy(Node);
    }
}

/// <summary>The icons the reward fly-ins copy.</summary>
public abstract class FlyInIcon : Component, ITemplate
{
    protected abstract string Picture { get; }

    public Node Build()
    {
        Node.Rect.SizeDelta = new Vector2(64, 64);
        var image = Node.AddComponent<Image>();
        image.RaycastTarget = false;
        if (Angler.Kit.Res.ResourceLoader.Load<Sprite>(Picture) is { } sprite) image.Sprite = sprite;
        return Node;
    }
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
