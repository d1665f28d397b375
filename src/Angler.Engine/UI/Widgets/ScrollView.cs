namespace Angler.Engine.UI;

public enum ScrollMovement { Elastic, Clamped, Unrestricted }

/// <summary>
/// Scrolls a content rectangle inside a viewport by drag, wheel or code, with inertia and an
/// elastic clamp. <see cref="ContentOffset"/> is how far the content is scrolled: x to the right,
/// y down (0 at the top-left).
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IInitializePotentialDragHandler
{
    ScrollAxis _x = new(), _y = new();
    Vector2 _dragStartOffset, _dragStartPointer, _lastOffset;
    bool _dragging, _hasLast;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the node's own rectangle unless set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>Design pixels per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    /// <summary>Raised when the content moved, with the normalised position (0..1; y 1 at the top).</summary>
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    // A copy scrolls its own content with its own motion and listeners.
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        _x = new ScrollAxis();
        _y = new ScrollAxis();
        _dragging = _hasLast = false;
        OnValueChanged = new UiEvent<Vector2>();
        if (Content is not null) Content = map.Remap(Content.Node).Rect;
        if (Viewport is not null) Viewport = map.Remap(Viewport.Node).Rect;
    }

    public bool IsDragging => _dragging;
    public Vector2 Velocity => new(_x.Velocity, _y.Velocity);

    RectTransform View => Viewport ?? Node.Rect;

    /// <summary>Scroll offset: x how far right, y how far down from the top-left.</summary>
    public Vector2 ContentOffset
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var (view, content) = Bounds();
            return new Vector2(view.X - content.X, content.YMax - view.YMax);
        }
        set
        {
            var max = MaxOffset;
            var v = Movement == ScrollMovement.Unrestricted ? value : Vector2.Clamp(value, Vector2.Zero, max);
            SetOffsetRaw(v);
            _x.Stop();
            _y.Stop();
            _x.Offset = v.X;
            _y.Offset = v.Y;
        }
    }

    /// <summary>The largest offset on each axis: content size minus viewport size, at least 0.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var (view, content) = Bounds();
            return Vector2.Max(Vector2.Zero, content.Size - view.Size);
        }
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => MaxOffset.X > 0 ? ContentOffset.X / MaxOffset.X : 0;
        set => ContentOffset = new Vector2(value * MaxOffset.X, ContentOffset.Y);
    }

    /// <summary>1 at the top, 0 at the bottom, as on the phone.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset.Y > 0 ? 1 - ContentOffset.Y / MaxOffset.Y : 1;
        set => ContentOffset = new Vector2(ContentOffset.X, (1 - value) * MaxOffset.Y);
    }

    public void StopMovement()
    {
        _x.Stop();
        _y.Stop();
    }

    (RectF View, RectF Content) Bounds() => (View.LocalRect, Content!.GetBoundsIn(View));

    void SetOffsetRaw(Vector2 offset)
    {
        if (Content is null) return;
        var delta = offset - ContentOffset;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        // Offsets grow as content moves left and up, in the viewport's space.
        var inView = new Vector2(-delta.X, delta.Y);
        var parent = Content.Node.Parent;
        var world = Vector2.TransformNormal(inView, View.Node.LocalToWorld);
        var local = parent is null ? world : Vector2.TransformNormal(world, parent.WorldToLocal);
        Content.Node.LocalPosition += local;
        RaiseIfMoved();
    }

    void RaiseIfMoved()
    {
        var now = ContentOffset;
        if (_hasLast && now == _lastOffset) return;
        _hasLast = true;
        _lastOffset = now;
        OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
    }

    void SyncAxes()
    {
        var offset = ContentOffset;
        var max = MaxOffset;
        var view = View.LocalRect.Size;
        _x.Max = max.X; _y.Max = max.Y;
        _x.Viewport = view.X; _y.Viewport = view.Y;
        if (!_dragging)
        {
            _x.Offset = offset.X;
            _y.Offset = offset.Y;
        }
        foreach (var a in (ReadOnlySpan<ScrollAxis>)[_x, _y])
        {
            a.Inertia = Inertia;
            a.DecelerationRate = DecelerationRate;
            a.Elasticity = Elasticity;
        }
    }

    // A finger that lands on the list (on a cell's button too) stops its fling.
    public void OnInitializePotentialDrag(PointerEventData e) => StopMovement();

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null) return;
        SyncAxes();
        _dragging = true;
        _dragStartOffset = ContentOffset;
        _dragStartPointer = e.LocalPosition(View);
        StopMovement();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        var moved = e.LocalPosition(View) - _dragStartPointer;
        var before = ContentOffset;
        _x.DragTo(_dragStartOffset.X, -moved.X);
        _y.DragTo(_dragStartOffset.Y, moved.Y);
        var target = new Vector2(_x.Offset, _y.Offset);
        if (Movement == ScrollMovement.Clamped) target = Vector2.Clamp(_dragStartOffset + new Vector2(-moved.X, moved.Y), Vector2.Zero, MaxOffset);
        else if (Movement == ScrollMovement.Unrestricted) target = _dragStartOffset + new Vector2(-moved.X, moved.Y);
        SetOffsetRaw(target);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            // Smoothed so the fling speed follows the last few frames of the drag.
            var v = (ContentOffset - before) / dt;
            float k = MathF.Min(1, dt * 10);
            _x.Velocity += (v.X - _x.Velocity) * k;
            _y.Velocity += (v.Y - _y.Velocity) * k;
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        _dragging = false;
        SyncAxes();
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var delta = e.ScrollDelta * ScrollSensitivity;
        var offset = ContentOffset;
        if (Vertical) offset.Y -= delta;
        else offset.X -= delta;
        ContentOffset = offset;
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        if (!_dragging)
        {
            SyncAxes();
            float dt = Time.UnscaledDeltaTime;
            if (Movement == ScrollMovement.Elastic)
            {
                if (Horizontal) _x.Step(dt);
                if (Vertical) _y.Step(dt);
            }
            else
            {
                StepClamped(_x, dt, Horizontal);
                StepClamped(_y, dt, Vertical);
            }
            // Writes nothing when the axes rest where the content already is.
            SetOffsetRaw(new Vector2(_x.Offset, _y.Offset));
        }
        RaiseIfMoved();
    }

    void StepClamped(ScrollAxis a, float dt, bool enabled)
    {
        if (!enabled || !Inertia || a.Velocity == 0) return;
        a.Velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(a.Velocity) < 1) a.Velocity = 0;
        a.Offset += a.Velocity * dt;
        if (Movement == ScrollMovement.Clamped && (a.Offset < 0 || a.Offset > a.Max))
        {
            a.Offset = Math.Clamp(a.Offset, 0, a.Max);
            a.Velocity = 0;
        }
    }
}
