using System.Globalization;
using System.Numerics;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.Tweening;
using Angler.Engine.UI;
using Angler.Kit.Res;
using Angler.Kit.UI;

namespace Angler.Game.Widgets;

/// <summary>
/// The power change overlay: the power counts from the old value to the new one beside the difference
/// (green and "+" for a rise, red for a drop), then the overlay goes. One at a time; the newest wins.
/// </summary>
public sealed class RiseTips : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabRiseTips";
    public const string InstanceName = "RiseTips";
    public const float CountSeconds = 0.8f, LingerSeconds = 0.8f;

    public ArtNumber artNumber = null!;
    public Label textDelta = null!;
    public string audioClip = "sound/rise";
    Label _textPower = null!;

    public Node Build()
    {
        Node.Rect.SizeDelta = new Vector2(560, 120);
        Node.Rect.AnchoredPosition = new Vector2(0, 260);
        var group = Node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var band = KitBuild.Panel(Node, "band", new Vector2(560, 110), new Color(0.1f, 0.07f, 0.04f, 0.72f), 55);
        band.RaycastTarget = false;
        KitBuild.Text(band.Node, "textTitle", "修为", Palette.BodySize, Color.FromHex("#f3dfb8"), new Vector2(100, 80), new Vector2(-200, 0));
        _textPower = KitBuild.Text(band.Node, "artNumber", "", 48, Color.FromHex("#ffe9a8"), new Vector2(260, 80), new Vector2(-20, 0));
        _textPower.OutlineWidth = 0.12f;
        _textPower.Wrap = false;
        artNumber = _textPower.Node.AddComponent<ArtNumber>();
        artNumber.number = _textPower;
        textDelta = KitBuild.Text(band.Node, "textDelta", "", Palette.BodySize, GameUtility.GreenColor, new Vector2(160, 80), new Vector2(190, 0));
        textDelta.OutlineColor = Color.White;
        textDelta.OutlineWidth = 0.1f;
        return Node;
    }

    /// <summary>Shows the change from <paramref name="pre"/> to <paramref name="curr"/>; no change shows nothing.</summary>
    public static void Create(long pre, long curr)
    {
        if (pre == curr || !GUIManager.HasInstance) return;
        var top = GUIManager.Instance.canvasTop;
        for (int i = top.Children.Count - 1; i >= 0; i--)
            if (top.Children[i] is { IsAlive: true, Name: InstanceName } old) Node.DestroyImmediate(old);
        var node = Templates.TryInstantiate(TemplateName, top);
        if (node is null) return;
        node.Name = InstanceName;
        node.GetComponent<RiseTips>()!.Init(pre, curr);
    }

    public void Init(long pre, long curr)
    {
        AudioManager.PlayEffect(audioClip);
        ShowPower(pre);
        long delta = curr - pre;
        textDelta.Text = (delta > 0 ? "+" : "") + delta.ToString(CultureInfo.InvariantCulture);
        TaskData.Instance.UpdateTask("power", curr, false, null);
        textDelta.Color = curr >= pre ? GameUtility.GreenColor : GameUtility.RedColor;
        Tween.To64(pre, curr, CountSeconds, ShowPower, Node).OnComplete(() => Invoke(Destroy, LingerSeconds));
    }

    /// <summary>The power on display now.</summary>
    public long Shown { get; private set; }

    void ShowPower(long value)
    {
        Shown = value;
        // Digit pictures where the art has them; plain digits otherwise.
        if (artNumber.font.Length >= 10) artNumber.SetNumber(value);
        else _textPower.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void Destroy() => Node.Destroy(Node);
}
