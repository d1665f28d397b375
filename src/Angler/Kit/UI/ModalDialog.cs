using Angler.Kit.Config;
using Angler.Kit.Net;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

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
public sealed class ModalDialog : PopupBase
{
    public const string TemplateName = "Prefabs/PrefabModalDialog";
    const float ButtonWidth = 220, ButtonGap = 40;

    public Label textTitle = null!, textContent = null!, textConfirm = null!, textCancel = null!;
    public ButtonExt btnConfirm = null!, btnCancel = null!;
    public Toggle toggle = null!;
    Action? _confirm, _cancel;
    string _prefsKey = "";

    protected override Node Build()
    {
        var panel = TitledPanel("提示", (620, 460)).Children(
            textContent = Text("textContent", "", Palette.BodySize, Palette.InkSoft, (540, 170)).At(0, 30),
            toggle = CheckRow("今日不再提示").At(0, -88).Active(false),
            // A lone confirm button stands in the middle: the row skips the hidden cancel.
            Row(ButtonGap,
                btnCancel = Button("btnCancel", "取消", (ButtonWidth, 84), Palette.Cancel).OnClick(OnClickCancel),
                btnConfirm = Button("btnConfirm", "确定", (ButtonWidth, 84)).OnClick(OnClickConfirm)).Pin(Edge.Bottom, 0, 18));
        textTitle = panel.Node.FindDeep("textTitle")!.GetComponent<Label>()!;
        textCancel = CaptionOf(btnCancel);
        textConfirm = CaptionOf(btnConfirm);
        return panel.Node;
    }

    /// <summary>Opens a dialog under the normal canvas at once. With a key, the toggle offers not to ask again today.</summary>
    public static ModalDialog Show(DialogModal dialogModal, string prefsKey = "") =>
        GUIManager.Instance.Open<ModalDialog>(dialog => dialog.Initialize(dialogModal, prefsKey));

    public void Initialize(DialogModal dialogModal, string prefsKey)
    {
        if (!string.IsNullOrEmpty(dialogModal.title)) textTitle.Text = dialogModal.title;
        if (!string.IsNullOrEmpty(dialogModal.content)) textContent.Text = dialogModal.content;
        if (!string.IsNullOrEmpty(dialogModal.cancelText)) textCancel.Text = dialogModal.cancelText;
        if (!string.IsNullOrEmpty(dialogModal.confirmText)) textConfirm.Text = dialogModal.confirmText;
        btnCancel.Node.SetActive(dialogModal.showCancel);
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
