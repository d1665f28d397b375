using System.Numerics;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Kit.Config;
using Angler.Kit.Net;

namespace Angler.Kit.UI;

/// <summary>What a modal dialog shows; texts left empty keep the template's own.</summary>
public sealed record DialogModal
{
    public string? title { get; init; }
    public string content { get; init; } = "";
    public bool showCancel { get; init; } = true;
    public string? cancelText { get; init; }
    public string? confirmText { get; init; }
    public Action? confirm { get; init; }
    public Action? cancel { get; init; }
}

/// <summary>A confirm dialog with an optional cancel button and a "do not ask again today" toggle.</summary>
[Template(TemplateName)]
public sealed class ModalDialog : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabModalDialog";
    static readonly Vector2 PanelSize = new(620, 460);

    public Label textTitle = null!, textContent = null!, textConfirm = null!, textCancel = null!;
    public ButtonExt btnConfirm = null!, btnCancel = null!;
    public Toggle toggle = null!;
    Action? _confirm, _cancel;
    string _prefsKey = "";

    protected override void BuildContent(Node root)
    {
        var panel = KitBuild.Panel(root, "rectBackground", PanelSize, Palette.Paper);
        rectBackground = panel.Rect;
        var band = KitBuild.Panel(panel.Node, "titleBand", new Vector2(PanelSize.X - 24, 84), Palette.TitleBand, Palette.RadiusMedium, new Vector2(0, PanelSize.Y / 2 - 54));
        textTitle = KitBuild.Text(band.Node, "textTitle", "提示", Palette.TitleSize, Palette.Ink, band.Rect.SizeDelta);
        textContent = KitBuild.Text(panel.Node, "textContent", "", Palette.BodySize, Palette.InkSoft, new Vector2(PanelSize.X - 80, 170), new Vector2(0, 30));

        toggle = BuildToggle(panel.Node, new Vector2(0, -88));

        var buttonSize = new Vector2(220, 84);
        btnCancel = KitBuild.Button(panel.Node, "btnCancel", "取消", buttonSize, Palette.Cancel, new Vector2(-130, -170));
        textCancel = btnCancel.Node.Find("Text")!.GetComponent<Label>()!;
        btnConfirm = KitBuild.Button(panel.Node, "btnConfirm", "确定", buttonSize, Palette.Confirm, new Vector2(130, -170));
        textConfirm = btnConfirm.Node.Find("Text")!.GetComponent<Label>()!;
        btnCancel.OnClick.AddListener(OnClickCancel);
        btnConfirm.OnClick.AddListener(OnClickConfirm);
    }

    static Toggle BuildToggle(Node parent, Vector2 position)
    {
        var row = KitBuild.Child(parent, "toggle", new Vector2(300, 48), position);
        row.AddComponent<Image>().Color = Color.Clear;
        var box = KitBuild.Panel(row, "box", new Vector2(40, 40), Palette.PaperEdge, 8, new Vector2(-120, 0));
        var check = KitBuild.Panel(box.Node, "checkmark", new Vector2(24, 24), Palette.Confirm, 5);
        KitBuild.Text(row, "label", "今日不再提示", Palette.SmallSize, Palette.InkSoft, new Vector2(240, 48), new Vector2(30, 0), HorizontalAlign.Left);
        var toggle = row.AddComponent<Toggle>();
        toggle.Checkmark = check.Node;
        check.Node.SetActive(false);
        row.SetActive(false);
        return toggle;
    }

    /// <summary>Opens a dialog under the normal canvas at once. With a key, the toggle offers not to ask again today.</summary>
    public static ModalDialog Show(DialogModal dialogModal, string prefsKey = "")
    {
        var node = PrefabLoader.Instantiate(TemplateName, GUIManager.Instance.canvasNormal)!;
        var dialog = node.GetComponent<ModalDialog>()!;
        dialog.Initialize(dialogModal, prefsKey);
        return dialog;
    }

    public void Initialize(DialogModal dialogModal, string prefsKey)
    {
        if (!string.IsNullOrEmpty(dialogModal.title)) textTitle.Text = dialogModal.title;
        if (!string.IsNullOrEmpty(dialogModal.content)) textContent.Text = dialogModal.content;
        if (!string.IsNullOrEmpty(dialogModal.cancelText)) textCancel.Text = dialogModal.cancelText;
        if (!string.IsNullOrEmpty(dialogModal.confirmText)) textConfirm.Text = dialogModal.confirmText;
        btnCancel.Node.SetActive(dialogModal.showCancel);
        // A lone confirm button sits in the middle.
        btnConfirm.Node.Rect.AnchoredPosition = new Vector2(dialogModal.showCancel ? 130 : 0, btnConfirm.Node.Rect.AnchoredPosition.Y);
        _confirm = dialogModal.confirm;
        _cancel = dialogModal.cancel;
        _prefsKey = prefsKey ?? "";
        toggle.Node.SetActive(_prefsKey.Length > 0);
    }

    public void OnClickConfirm()
    {
        if (toggle.IsOn && _prefsKey.Length > 0) SaveStore.Current.SetString(_prefsKey, TimeManager.GetToday());
        _confirm?.Invoke();
        Close();
    }

    public void OnClickCancel()
    {
        _cancel?.Invoke();
        Close();
    }
}
