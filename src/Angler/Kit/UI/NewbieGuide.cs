using System.Numerics;
using Angler.Engine;
using Angler.Engine.Rendering;
using Angler.Engine.Tweening;
using Angler.Engine.UI;
using static Angler.Engine.UI.Ui;

namespace Angler.Kit.UI;

/// <summary>
/// The tutorial overlay: darkens the whole screen but one target control, frames it, bounces an arrow
/// above it, lets touches reach the target only, and goes when the target button is clicked.
/// </summary>
public sealed class NewbieGuide : MeshGraphic, ITemplate
{
    public const string TemplateName = "PrefabNewbieGuide";
    public const float FramePadding = 13, ArrowLift = 158, ArrowDrop = 128, ArrowSeconds = 0.8f;

    public Node arrow = null!;
    public RectTransform border = null!;
    RectTransform? _target;
    Vector2 _targetBoundsMin, _targetBoundsMax;
    readonly MeshData _ring = new();

    public Node Build()
    {
        Color = new Color(0, 0, 0, 0.72f);
        return Node.Fill().Children(
            Panel("border", (100, 100), Palette.Confirm.WithAlpha(0.28f), Palette.RadiusSmall).NoRaycast().With(frame => border = frame.Rect),
            arrow = Group("arrow", (64, 80)).Add((GuideArrow a) => a.Color = Palette.Confirm));
    }

    /// <summary>Places the overlay under the normal canvas, pointing at <paramref name="target"/>.</summary>
    public static NewbieGuide Create(RectTransform target) => GUIManager.Instance.Open<NewbieGuide>(guide => guide.Initialize(target));

    public RectTransform? Target => _target;
    public (Vector2 Min, Vector2 Max) TargetBounds => (_targetBoundsMin, _targetBoundsMax);

    public void Initialize(RectTransform target)
    {
        _target = target;
        ActionGuide();
        // Taken once: a target that moves later is not followed.
        var bounds = target.GetBoundsIn(Rect);
        _targetBoundsMin = bounds.Min;
        _targetBoundsMax = bounds.Max;
        SetVerticesDirty();
        target.Node.GetComponent<Button>()?.OnClick.AddListener(() => Node.Destroy(Node));
    }

    public void ActionGuide()
    {
        var target = _target!;
        border.Node.Position = target.Node.Position;
        border.SizeDelta = target.Size + new Vector2(FramePadding, FramePadding);
        border.Node.LocalScale = target.Node.LocalScale;
        // Centred on the target whatever its pivot.
        border.AnchoredPosition += new Vector2((0.5f - target.Pivot.X) * target.Width, (0.5f - target.Pivot.Y) * target.Height);

        var top = border.Node.LocalPosition + new Vector2(0, border.Size.Y + ArrowLift);
        arrow.LocalPosition = top;
        arrow.KillTweens();
        var bounce = Sequence.Create(arrow);
        bounce.Append(Tween.Custom(arrow, ArrowSeconds, null, t => arrow.LocalPosition = top - new Vector2(0, ArrowDrop * t)).SetEase(Ease.Linear));
        bounce.AppendInterval(ArrowSeconds);
        bounce.SetLoops(-1);
    }

    protected override void PopulateMesh(UiMesh mesh)
    {
        var size = Rect.Size;
        if (!GuideRingMesh.Build(_ring, size.X, size.Y, Rect.Pivot, _targetBoundsMin, _targetBoundsMax))
        {
            base.PopulateMesh(mesh);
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

/// <summary>A downward arrow drawn as a mesh: a shaft and a head.</summary>
public sealed class GuideArrow : MeshGraphic
{
    public GuideArrow() => RaycastTarget = false;

    protected override void PopulateMesh(UiMesh mesh)
    {
        var r = Rect.LocalRect;
        float shaft = r.Width * 0.34f, headTop = r.Y + r.Height * 0.5f, cx = r.Center.X;
        var c = Color;
        int a = mesh.AddVertex(new Vector2(cx - shaft / 2, r.YMax), Vector2.Zero, c);
        int b = mesh.AddVertex(new Vector2(cx + shaft / 2, r.YMax), Vector2.Zero, c);
        int d = mesh.AddVertex(new Vector2(cx + shaft / 2, headTop), Vector2.Zero, c);
        int e = mesh.AddVertex(new Vector2(cx - shaft / 2, headTop), Vector2.Zero, c);
        mesh.AddTriangle(a, b, d);
        mesh.AddTriangle(a, d, e);
        int l = mesh.AddVertex(new Vector2(r.X, headTop), Vector2.Zero, c);
        int rt = mesh.AddVertex(new Vector2(r.XMax, headTop), Vector2.Zero, c);
        int tip = mesh.AddVertex(new Vector2(cx, r.Y), Vector2.Zero, c);
        mesh.AddTriangle(l, rt, tip);
    }
}
