using Angler.Engine.Rendering;

namespace Angler.Engine.UI;

/// <summary>
/// A screen-space canvas: design pixels (750 x 1624) with the origin at its centre, y up, drawn over
/// the world in sort order (higher on top; equal orders in the order they were enabled).
/// </summary>
public sealed class Canvas : Component, IRenderPass
{
    public const float DesignWidth = 750, DesignHeight = 1624;
    public static readonly Vector2 DesignSize = new(DesignWidth, DesignHeight);

    static readonly List<Canvas> EnabledCanvases = new();
    static bool _sorted = true;
    static int _enableCounter;
    int _enableOrder;
    int _sortOrder;

    /// <summary>Canvases with higher orders draw on top and take touches first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            _sortOrder = value;
            _sorted = false;
        }
    }

    /// <summary>Enabled canvases, bottom first.</summary>
    public static IReadOnlyList<Canvas> All
    {
        get
        {
            if (!_sorted)
            {
                EnabledCanvases.Sort(static (a, b) => a._sortOrder != b._sortOrder ? a._sortOrder.CompareTo(b._sortOrder) : a._enableOrder.CompareTo(b._enableOrder));
                _sorted = true;
            }
            return EnabledCanvases;
        }
    }

    protected override void Awake()
    {
        var rect = Node.Rect;
        rect.SetAnchors(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f));
        rect.SizeDelta = DesignSize;
    }

    protected override void OnEnable()
    {
        _enableOrder = ++_enableCounter;
        EnabledCanvases.Add(this);
        _sorted = false;
        EventSystem.Hook();
    }

    protected override void OnDisable() => EnabledCanvases.Remove(this);

    /// <summary>The matrix that takes <paramref name="node"/>'s local points to the design screen (UI world space is canvas units).</summary>
    public static Matrix3x2 LocalToScreen(Node node) => node.LocalToWorld * DesignSpace.CanvasToScreen;

    /// <summary>A design-screen point (pixels, y down) in UI world space (canvas units, y up, centre origin).</summary>
    public static Vector2 ScreenToWorld(Vector2 screen) => Vector2.Transform(screen, DesignSpace.ScreenToCanvas);

    /// <summary>A UI world point on the design screen.</summary>
    public static Vector2 WorldToScreen(Vector2 world) => Vector2.Transform(world, DesignSpace.CanvasToScreen);

    /// <summary>Where a point of the world, seen through <paramref name="camera"/>, lies in UI world space (canvas units).</summary>
    public static Vector2 FromWorld(World.Camera2D camera, Vector2 worldPoint) => ScreenToWorld(camera.WorldToScreen(worldPoint));

    // ---- drawing ----

    /// <summary>Canvases draw after every world camera.</summary>
    public const int RenderOrderBase = 1 << 20;

    int IRenderPass.RenderOrder => RenderOrderBase + _sortOrder;

    void IRenderPass.Render(DrawContext ctx)
    {
        var parentToScreen = (Node.Parent?.LocalToWorld ?? Matrix3x2.Identity) * DesignSpace.CanvasToScreen;
        ctx.DrawTree(Node, parentToScreen);
    }
}

/// <summary>Alpha and touch switches for a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;
    /// <summary>When false, nothing below takes clicks (it still blocks touches if it blocks raycasts).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false, touches pass through the subtree as if it were not there.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of every enabled group above and on <paramref name="node"/>.</summary>
    public static float AlphaOf(Node node)
    {
        float a = 1;
        for (var n = node; n is not null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled) a *= g.Alpha;
        }
        return a;
    }

    internal static bool BlocksRaycastsAt(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled && !g.BlocksRaycasts) return false;
        }
        return true;
    }

    /// <summary>False when a group above or on <paramref name="node"/> turned interaction off.</summary>
    public static bool InteractableAt(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }
}
