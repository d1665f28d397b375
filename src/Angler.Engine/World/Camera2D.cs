using System.Runtime.InteropServices;
using Angler.Engine.Rendering;

namespace Angler.Engine.World;

/// <summary>
/// An orthographic camera: it looks at the world around its node's position and draws the world renderers on its
/// layers into the design screen. <see cref="OrthographicSize"/> is half the visible height in units (100 design pixels
/// per unit at the default 8.12). Several cameras draw in <see cref="Depth"/> order, all below the UI canvases.
/// </summary>
public sealed class Camera2D : Component, IRenderPass
{
    public const float PixelsPerUnit = 100f;

    static readonly List<Camera2D> Active = new();
    static readonly List<WorldRenderer> Visible = new();

    float _orthographicSize = DesignSpace.Height / 2 / PixelsPerUnit;

    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "A camera needs a positive size.");
            _orthographicSize = value;
        }
    }

    /// <summary>Width over height of what the camera fills: the design screen.</summary>
    public float Aspect => DesignSpace.Width / DesignSpace.Height;

    /// <summary>Lower depths draw first (further back).</summary>
    public int Depth { get; set; }

    /// <summary>Bit i set: draws nodes on layer i. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Filled behind everything this camera draws when not transparent.</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;

    /// <summary>The camera the game means by "the main camera": one marked <see cref="IsMain"/>, else the lowest depth.</summary>
    public bool IsMain { get; set; }

    public static IReadOnlyList<Camera2D> All => Active;

    public static Camera2D? Main
    {
        get
        {
            Camera2D? best = null;
            foreach (var c in Active)
            {
                if (c.IsMain) return c;
                if (best is null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>Design pixels per world unit at this camera's size.</summary>
    public float Zoom => DesignSpace.Height / (2 * _orthographicSize);

    /// <summary>From world units to display-list pixels (y down, origin top-left).</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var eye = Node.Position;
            float z = Zoom;
            return Matrix3x2.CreateTranslation(-eye) * Matrix3x2.CreateScale(z, -z) * Matrix3x2.CreateTranslation(DesignSpace.Width / 2, DesignSpace.Height / 2);
        }
    }

    public Vector2 WorldToScreen(Vector2 world) => Vector2.Transform(world, WorldToScreenMatrix);

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var eye = Node.Position;
        float z = Zoom;
        return new Vector2(eye.X + (screen.X - DesignSpace.Width / 2) / z, eye.Y - (screen.Y - DesignSpace.Height / 2) / z);
    }

    /// <summary>Whether this camera draws nodes of <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    int IRenderPass.RenderOrder => Depth;

    void IRenderPass.Render(DrawContext ctx)
    {
        if (BackgroundColor.A > 0)
            ctx.List.AddRect(new System.Drawing.RectangleF(0, 0, DesignSpace.Width, DesignSpace.Height), BackgroundColor, Node);
        WorldRenderer.CollectSorted(this, Visible);
        var view = WorldToScreenMatrix;
        var savedTransform = ctx.Transform;
        var savedNode = ctx.Node;
        var savedAlpha = ctx.Alpha;
        foreach (var r in Visible)
        {
            ctx.Node = r.Node;
            ctx.Alpha = 1f;
            ctx.Transform = r.Node.LocalToWorld * view;
            try { r.RenderWorld(ctx); }
            catch (Exception ex) { Runtime.Report($"{r.GetType().Name} on \"{r.Name}\"", ex); }
        }
        Visible.Clear();
        ctx.Transform = savedTransform;
        ctx.Node = savedNode;
        ctx.Alpha = savedAlpha;
    }

    protected override void OnEnable() => Active.Add(this);
    protected override void OnDisable() => Active.Remove(this);

    internal static void Reset() => Active.Clear();
}

/// <summary>
/// Something a <see cref="Camera2D"/> draws, in the order of <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>,
/// then the order in which renderers were enabled. Renderers under a UI canvas belong to the canvas, not the cameras.
/// </summary>
public abstract class WorldRenderer : Component
{
    // The enabled renderers in draw order, kept between frames: orders change rarely and a renderer enabled anew
    // usually sorts last, so bringing the list up to date is close to one pass where sorting it every frame was not.
    // A renderer switched off stays listed until the next collection drops it, so no switch shifts the list.
    static readonly List<WorldRenderer> Ordered = new();
    static bool _unsorted;
    static int _switchedOff;
    static long _sequence;
    long _enabledAt;
    bool _listed;
    int _sortingLayer, _sortingOrder;
    // Whether the node lies under a canvas, as of the ancestry version after _canvasChecked (0: never looked).
    bool _underCanvas;
    int _canvasChecked;

    public int SortingLayer
    {
        get => _sortingLayer;
        set
        {
            if (value == _sortingLayer) return;
            _sortingLayer = value;
            if (_listed) _unsorted = true;
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (value == _sortingOrder) return;
            _sortingOrder = value;
            if (_listed) _unsorted = true;
        }
    }

    /// <summary>Draws in the node's local space, in world units (<see cref="DrawContext.Transform"/> maps them to the screen).</summary>
    protected internal abstract void RenderWorld(DrawContext ctx);

    protected override void OnEnable()
    {
        _enabledAt = ++_sequence;
        if (_listed)
        {
            // Switched off and on again since the last collection: it keeps its entry and moves to its new place.
            _switchedOff--;
            _unsorted = true;
            return;
        }
        _listed = true;
        if (Ordered.Count > 0 && ByOrder(Ordered[^1], this) > 0) _unsorted = true;
        Ordered.Add(this);
    }

    protected override void OnDisable() => _switchedOff++;

    // A copy of a listed renderer is not in the list itself.
    internal override void ResetForClone()
    {
        base.ResetForClone();
        _listed = false;
        _enabledAt = 0;
        _canvasChecked = 0;
    }

    static readonly Comparison<WorldRenderer> ByOrder = (a, b) =>
    {
        int c = a._sortingLayer.CompareTo(b._sortingLayer);
        if (c != 0) return c;
        c = a._sortingOrder.CompareTo(b._sortingOrder);
        return c != 0 ? c : a._enabledAt.CompareTo(b._enabledAt);
    };

    /// <summary>Compares two renderers the way the cameras order them (the one drawn later is the greater).</summary>
    public static int CompareDrawOrder(WorldRenderer a, WorldRenderer b) => ByOrder(a, b);

    internal static void CollectSorted(Camera2D camera, List<WorldRenderer> into)
    {
        BringUpToDate();
        into.Clear();
        // Zero stands for "never looked", so the version that is kept runs from 1.
        int version = Node.AncestryVersion + 1;
        foreach (var r in Ordered)
        {
            if (!camera.Sees(r.Node.Layer)) continue;
            if (r._canvasChecked != version)
            {
                r._underCanvas = UnderCanvas(r.Node);
                r._canvasChecked = version;
            }
            if (!r._underCanvas) into.Add(r);
        }
    }

    // Drops the renderers switched off since the last time and restores the order.
    static void BringUpToDate()
    {
        if (_switchedOff > 0)
        {
            int kept = 0;
            for (int i = 0; i < Ordered.Count; i++)
            {
                var r = Ordered[i];
                if (r.IsActiveAndEnabled) Ordered[kept++] = r;
                else r._listed = false;
            }
            Ordered.RemoveRange(kept, Ordered.Count - kept);
            _switchedOff = 0;
        }
        if (!_unsorted) return;
        _unsorted = false;
        SortNearlySorted(CollectionsMarshal.AsSpan(Ordered));
    }

    // Insertion sort, which is one pass over a list that is almost in order; past a budget of moves (a scene's
    // first frame, many orders changed at once) a general sort takes over. The order is total, so both agree.
    static void SortNearlySorted(Span<WorldRenderer> items)
    {
        long budget = 8L * items.Length + 64;
        for (int i = 1; i < items.Length; i++)
        {
            if (ByOrder(items[i - 1], items[i]) <= 0) continue;
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && ByOrder(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
                if (--budget < 0)
                {
                    items[j + 1] = item;
                    items.Sort(ByOrder);
                    return;
                }
            }
            items[j + 1] = item;
        }
    }

    internal static bool UnderCanvas(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<UI.Canvas>() is not null) return true;
        return false;
    }

    internal static void Reset()
    {
        foreach (var r in Ordered) r._listed = false;
        Ordered.Clear();
        _unsorted = false;
        _switchedOff = 0;
        Camera2D.Reset();
        _sequence = 0;
    }
}
