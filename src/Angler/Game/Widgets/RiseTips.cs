using Angler.Engine.Tweening;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;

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

    static readonly Color BandColor = new(0.1f, 0.07f, 0.04f, 0.72f);

    public Node Build() => Node.Size(560, 120).At(0, 260).Add((CanvasGroup group) => group.BlocksRaycasts = false).Children(
        Panel("band", (560, 110), BandColor, 55).NoRaycast().Children(
            Row(0,
                Text("textTitle", "修为", Palette.BodySize, Palette.TitleBand, (100, 80)),
                _textPower = Text("artNumber", "", 48, Palette.Glow, (260, 80)).Outline(0.12f).With(t => t.Wrap = false)
                    .Add(out artNumber, art => art.number = art.GetComponent<Label>()!),
                textDelta = Text("textDelta", "", Palette.BodySize, GameUtility.GreenColor, (160, 80)).Outline(0.1f, Color.White))
                .Pin(Edge.Left, 30)));

    /// <summary>Shows the change from <paramref name="pre"/> to <paramref name="curr"/>; no change shows nothing.</summary>
    public static void Create(long pre, long curr)
    {
        if (pre != curr && GUIManager.HasInstance) GUIManager.Instance.OpenTop<RiseTips>(tips => tips.Init(pre, curr));
    }

    // One at a time: the newest takes the place of any still standing.
    protected override void Awake()
    {
        foreach (var other in Node.Parent?.Children.ToArray() ?? [])
            if (other != Node && other is { IsAlive: true, Name: InstanceName }) Node.DestroyImmediate(other);
        Node.Name = InstanceName;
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
