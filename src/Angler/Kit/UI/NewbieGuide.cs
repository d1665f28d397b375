using Angler.Engine.Tweening;
using static Angler.Engine.UI.Ui;

namespace Angler.Kit.UI;

/// <summary>
/// The tutorial overlay: darkens the whole screen but one target control, frames it in its own shape (a round
/// target gets a round hole and frame, a rounded one a rounded frame), bounces an arrow above it (or beside
/// or below it when a text stands there), lets touches reach the target only, and goes when the target
/// button is clicked.
/// </summary>
public sealed class NewbieGuide : MeshGraphic, ITemplate
{
    public const string TemplateName = "PrefabNewbieGuide";
    /// <summary>At the near end of its bounce the arrow's tip stands <see cref="ArrowGap"/> off the frame; it bounces <see cref="ArrowDrop"/>.</summary>
    public const float FramePadding = 13, ArrowGap = 8, ArrowDrop = 128, ArrowSeconds = 0.8f;

    public Node arrow = null!;
    public RectTransform border = null!;
    Image _frame = null!;
    RectTransform? _target;
    Vector2 _targetBoundsMin, _targetBoundsMax;
    float _holeRadius;
    readonly MeshData _ring = new();

    /// <summary>Where the arrow stands, seen from the target.</summary>
    public enum Side { Above, Left, Right, Below }

    public Side ArrowSide { get; private set; }

    public Node Build()
    {
        Color = new Color(0, 0, 0, 0.72f);
        return Node.Fill().Children(
            _frame = Panel("border", (100, 100), Palette.Confirm.WithAlpha(0.28f), Palette.RadiusSmall).NoRaycast().With(frame => border = frame.Rect),
            arrow = Group("arrow", (64, 80)).Add((GuideArrow a) => a.Color = Palette.Confirm));
    }

    /// <summary>Places the overlay under the normal canvas, pointing at <paramref name="target"/>.</summary>
    public static NewbieGuide Create(RectTransform target) => GUIManager.Instance.Open<NewbieGuide>(guide => guide.Initialize(target));

    public RectTransform? Target => _target;
    public (Vector2 Min, Vector2 Max) TargetBounds => (_targetBoundsMin, _targetBoundsMax);

    public void Initialize(RectTransform target)
    {
        _target = target;
        // Taken once: a target that moves later is not followed.
        var bounds = target.GetBoundsIn(Rect);
        _targetBoundsMin = bounds.Min;
        _targetBoundsMax = bounds.Max;
        float radius = CornerRadiusOf(target);
        // Only a round target (a circle or a pill) gets a round hole; a rounded one keeps the plain hole under its frame.
        bool round = radius > 0 && radius >= MathF.Min(target.Width, target.Height) / 2 - 0.5f;
        _holeRadius = round && target.Width > 0 ? radius * bounds.Width / target.Width : 0;
        ActionGuide();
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
        float radius = CornerRadiusOf(target);
        _frame.CornerRadius = radius > 0 ? radius + FramePadding / 2 : Palette.RadiusSmall;

        ArrowSide = FreeSide();
        var (start, end) = ArrowPath(ArrowSide);
        arrow.LocalPosition = start;
        arrow.LocalRotation = ArrowSide switch { Side.Left => 90, Side.Right => -90, Side.Below => 180, _ => 0 };
        arrow.KillTweens();
        var bounce = Sequence.Create(arrow);
        bounce.Append(Tween.Custom(arrow, ArrowSeconds, null, t => arrow.LocalPosition = Vector2.Lerp(start, end, t)).SetEase(Ease.Linear));
        bounce.AppendInterval(ArrowSeconds);
        bounce.SetLoops(-1);
    }

    // Measured from the frame's edge on that side, whatever the target's size: from the drop out, in to the gap.
    (Vector2 Start, Vector2 End) ArrowPath(Side side)
    {
        var centre = border.Node.LocalPosition;
        var size = border.Size;
        var (away, halfReach) = side switch
        {
            Side.Left => (new Vector2(-1, 0), size.X / 2),
            Side.Right => (new Vector2(1, 0), size.X / 2),
            Side.Below => (new Vector2(0, -1), size.Y / 2),
            _ => (new Vector2(0, 1), size.Y / 2),
        };
        // The arrow points along its height on every side (it is turned for the sides).
        var end = centre + away * (halfReach + ArrowGap + arrow.Rect.Size.Y / 2);
        return (end + away * ArrowDrop, end);
    }

    // Above when nothing is written there; else the first side whose whole bounce stays on the overlay and off every text.
    Side FreeSide()
    {
        foreach (var side in (ReadOnlySpan<Side>)[Side.Above, Side.Left, Side.Right, Side.Below])
        {
            var swept = SweptBounds(side);
            var own = Rect.LocalRect;
            bool onOverlay = swept.X >= own.X && swept.XMax <= own.XMax && swept.Y >= own.Y && swept.YMax <= own.YMax;
            if (onOverlay && !CoversALabel(swept)) return side;
        }
        return Side.Above;
    }

    RectF SweptBounds(Side side)
    {
        var (start, end) = ArrowPath(side);
        var half = arrow.Rect.Size / 2;
        if (side is Side.Left or Side.Right) half = new Vector2(half.Y, half.X);
        return RectF.FromMinMax(Vector2.Min(start, end) - half, Vector2.Max(start, end) + half);
    }

    bool CoversALabel(RectF area)
    {
        foreach (var canvas in Canvas.All)
            foreach (var label in canvas.Node.GetComponentsInChildren<Label>())
            {
                if (label.Text.Length == 0 || IsUnder(label.Node, Node) || IsUnder(label.Node, _target!.Node)) continue;
                if (!label.Rect.GetBoundsIn(Rect).Intersect(area).IsEmpty) return true;
            }
        return false;
    }

    static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    // In the target's own units; never more than half its shorter side.
    static float CornerRadiusOf(RectTransform target)
    {
        float radius = target.Node.GetComponent<Image>() switch
        {
            BorderRadius rounded => rounded.cornerRadius,
            { } image => image.CornerRadius,
            null => 0,
        };
        return MathF.Min(radius, MathF.Min(target.Width, target.Height) / 2);
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var size = Rect.Size;
        if (!GuideRingMesh.Build(_ring, size.X, size.Y, Rect.Pivot, _targetBoundsMin, _targetBoundsMax, _holeRadius))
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

/// <summary>A downward arrow drawn as a mesh: a shaft and a head.</summary>
public sealed class GuideArrow : MeshGraphic
{
    public GuideArrow() => RaycastTarget = false;

    protected override void OnPopulateMesh(UiMesh mesh)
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
