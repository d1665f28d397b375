using Angler.Engine.Tweening;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Farm;

/// <summary>
/// The field's tutorial overlay: darkens everything but its target, says what to do in a bubble, points an arrow
/// at the target (sliding along the move to make, when there is one), and lets touches reach the target only.
/// A click on the target's button or <see cref="Close"/> removes it.
/// </summary>
public sealed class FarmGuide : MeshGraphic, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabFarmGuide";
    public const float ArrowSeconds = 0.8f;
    const float BubbleGap = 150, BubbleHeight = 180;

    public Node arrow = null!;
    public Label textTips = null!;
    Node _bubble = null!;
    static FarmGuide? _instance;
    RectTransform? _target;
    Vector2 _targetBoundsMin, _targetBoundsMax;
    readonly MeshData _ring = new();

    /// <summary>The overlay shown last, while it stands.</summary>
    public static FarmGuide? Current => _instance is { IsAlive: true } ? _instance : null;

    public RectTransform? Target => _target;
    public (Vector2 Min, Vector2 Max) TargetBounds => (_targetBoundsMin, _targetBoundsMax);

    public Node Build()
    {
        Color = new Color(0, 0, 0, 0.66f);
        return Node.Fill().Children(
            _bubble = Panel("tipsBubble", (600, BubbleHeight), Palette.Paper, Palette.RadiusLarge,
                textTips = Text("textTips", "", Palette.BodySize, Palette.Ink, (560, BubbleHeight - 20)).With(t => t.VerticalAlignment = VerticalAlign.Middle))
                .NoRaycast().Node,
            arrow = Group("arrow", (64, 80)).Add((GuideArrow a) => a.Color = Palette.Confirm));
    }

    public void Init(RectTransform target, string tips)
    {
        _instance = this;
        _target = target;
        textTips.Text = tips;
        var bounds = target.GetBoundsIn(Rect);
        _targetBoundsMin = bounds.Min;
        _targetBoundsMax = bounds.Max;
        SetVerticesDirty();
        // The bubble stands above the target, or below it when there is no room above.
        float above = bounds.YMax + BubbleGap + BubbleHeight / 2;
        float y = above + BubbleHeight / 2 < Rect.LocalRect.YMax - 40 ? above : bounds.Y - BubbleGap - BubbleHeight / 2;
        _bubble.Rect.AnchoredPosition = new Vector2(0, y);
        arrow.LocalPosition = bounds.Center;
        target.Node.GetComponent<Button>()?.OnClick.AddListener(() => Node.Destroy(Node));
    }

    /// <summary>
    /// Puts the arrow's tip on the target, moved by <paramref name="startOffset"/>; with a <paramref name="moveOffset"/>
    /// it slides by that much in 0.8 s, waits 0.8 s and starts over.
    /// </summary>
    public void ActionArrow(Vector2 startOffset, Vector2 moveOffset)
    {
        var start = (_targetBoundsMin + _targetBoundsMax) / 2 + startOffset + new Vector2(0, arrow.Rect.Height / 2);
        arrow.KillTweens();
        arrow.LocalPosition = start;
        if (moveOffset == Vector2.Zero) return;
        var end = start + moveOffset;
        var slide = Sequence.Create(arrow);
        slide.Append(Tween.Custom(arrow, ArrowSeconds, null, t => arrow.LocalPosition = Vector2.Lerp(start, end, t)).SetEase(Ease.Linear));
        slide.AppendInterval(ArrowSeconds);
        slide.SetLoops(-1);
    }

    /// <summary>Removes the overlay shown last, if it still stands.</summary>
    public static void Close()
    {
        if (Current is { } guide) Node.Destroy(guide.Node);
        _instance = null;
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var size = Rect.Size;
        if (!GuideRingMesh.Build(_ring, size.X, size.Y, Rect.Pivot, _targetBoundsMin, _targetBoundsMax))
        {
            base.OnPopulateMesh(mesh);
            return;
        }
        var colour = BorderRadius.Quantized(Color);
        for (int i = 0; i < _ring.VertexCount; i++) mesh.AddVertex(_ring.Positions[i], Vector2.Zero, colour);
        for (int i = 0; i < _ring.Indices.Count; i += 3) mesh.AddTriangle(_ring.Indices[i], _ring.Indices[i + 1], _ring.Indices[i + 2]);
    }

    /// <summary>Swallows every touch but those inside the target.</summary>
    public override bool IsRaycastLocationValid(Vector2 screen) =>
        _target is null || !_target.Node.IsAlive || !_target.ContainsScreenPoint(screen);
}
