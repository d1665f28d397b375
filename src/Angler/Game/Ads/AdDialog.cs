using System.Numerics;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Game.Widgets;
using Angler.Kit.Config;
using Angler.Kit.UI;

namespace Angler.Game.Ads;

/// <summary>The ad-ticket offer: spend a ticket instead of watching, optionally without asking again today.</summary>
public sealed class AdDialog : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabAdDialog";
    static readonly Vector2 PanelSize = new(620, 520);

    public PropCost propCost = null!;
    public Toggle toggle = null!;
    public ButtonExt btnConfirm = null!, btnCancel = null!;
    Action<bool>? _callback;

    protected override Node Build()
    {
        BuildContent(Node);
        return Node;
    }

    void BuildContent(Node root)
    {
        isTouchClose = true;
        var panel = ScreenParts.TitledPanel(root, PanelSize, "免广告券");
        rectBackground = panel.Rect;
        KitBuild.Text(panel.Node, "textContent", "是否使用一张免广告券代替观看视频？", Palette.BodySize, Palette.InkSoft,
            new Vector2(PanelSize.X - 80, 100), new Vector2(0, 90));
        KitBuild.Text(panel.Node, "textHeld", "当前持有", Palette.SmallSize, Palette.InkSoft, new Vector2(160, 56), new Vector2(-110, 10));
        propCost = PropCost.Create(panel.Node, "propCost", new Vector2(180, 56), "icon/" + VideoAd.TicketId, Palette.BodySize, new Vector2(60, 10));

        var row = KitBuild.Child(panel.Node, "toggle", new Vector2(340, 52), new Vector2(0, -70));
        row.AddComponent<Image>().Color = Color.Clear;
        var box = KitBuild.Panel(row, "box", new Vector2(40, 40), Palette.PaperEdge, 8, new Vector2(-140, 0));
        var check = KitBuild.Panel(box.Node, "checkmark", new Vector2(24, 24), Palette.Confirm, 5);
        KitBuild.Text(row, "label", "今日不再提示，直接使用", Palette.SmallSize, Palette.InkSoft, new Vector2(290, 52), new Vector2(30, 0), HorizontalAlign.Left);
        toggle = row.AddComponent<Toggle>();
        toggle.Checkmark = check.Node;
        check.Node.SetActive(false);

        var buttonSize = new Vector2(230, 84);
        btnCancel = KitBuild.Button(panel.Node, "btnCancel", "观看视频", buttonSize, Palette.Cancel, new Vector2(-135, -180));
        btnConfirm = KitBuild.Button(panel.Node, "btnConfirm", "使用", buttonSize, Palette.Confirm, new Vector2(135, -180));
        btnCancel.OnClick.AddListener(OnClickCancel);
        btnConfirm.OnClick.AddListener(OnClickConfirm);
    }

    public static AdDialog Show(long count, Action<bool> callback)
    {
        var node = Templates.TryInstantiate(TemplateName, GUIManager.Instance.canvasNormal)!;
        var dialog = node.GetComponent<AdDialog>()!;
        dialog.Initialize(count, callback);
        return dialog;
    }

    public void Initialize(long count, Action<bool> callback)
    {
        _callback = callback;
        propCost.SetCost(count);
    }

    public void OnClickConfirm()
    {
        if (toggle.IsOn) SaveStore.Current.SetString(VideoAd.CouponKey, SaveClock.Today);
        Answer(true);
    }

    public void OnClickCancel() => Answer(false);

    // One answer per dialog, however fast the taps come.
    void Answer(bool useTicket)
    {
        var callback = _callback;
        _callback = null;
        Close();
        callback?.Invoke(useTicket);
    }
}
