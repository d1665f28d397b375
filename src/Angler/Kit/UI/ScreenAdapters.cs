using System.Text;
using Angler.Engine.Platform;
using Angler.Engine.Rendering;
using Angler.Engine.World;
using static Angler.Engine.UI.Ui;

namespace Angler.Kit.UI;

/// <summary>Sets its camera's size so the design width or height fills the screen.</summary>
public sealed partial class CameraAdapter : Component
{
    public ResolutionPolicy resolutionPolicy;
    public float _designWidth = 7.5f, _designHeight = 16.24f;

    protected override void Awake()
    {
        if (GetComponent<Camera2D>() is not { } camera) return;
        camera.OrthographicSize = ScreenFit.OrthographicSize(resolutionPolicy, _designWidth, _designHeight, DesignSpace.Width, DesignSpace.Height);
    }
}

/// <summary>Stretches a background sprite over the view, or a UI rectangle over its parent.</summary>
public sealed class FullScreen : Component
{
    protected override void Start()
    {
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            if (Camera2D.Main is not { } camera || renderer.Sprite is null) return;
            float viewH = 2 * camera.OrthographicSize, viewW = viewH * camera.Aspect;
            float f = ScreenFit.CoverFactor(viewW, viewH, renderer.NativeSize, Node.LocalScale.X);
            Node.LocalScale *= f;
            return;
        }
        Node.Rect.Stretch();
    }
}

/// <summary>Pins its object to the screen's bottom-left corner.</summary>
public sealed class Background : Component
{
    protected override void Start()
    {
        if (Camera2D.Main is { } camera) Node.Position = camera.ScreenToWorld(new Vector2(0, DesignSpace.Height));
    }
}

/// <summary>A debugging overlay: the frame rate and the renderer's counters behind a "Statistics" button.</summary>
public sealed class RenderingProfiler : Component
{
    const float SampleMilliseconds = 300;

    readonly StringBuilder _stringBuilder = new(223);
    int _frameCount;
    float _accumulatedFrameTime;
    bool _isDisplay;
    readonly Color _background = new(0, 0, 0, 0.7f);
    readonly Color _textColor = new(0.9f, 0.9f, 0.9f);
    Label _text = null!;
    Node _panel = null!;

    public bool IsDisplay => _isDisplay;
    public string Text => _text.Text;

    /// <summary>Makes the overlay on a canvas of its own that survives scene loads.</summary>
    public static RenderingProfiler Create()
    {
        var node = new Node("RenderingProfiler");
        node.AddComponent<Canvas>().SortOrder = 2000;
        return node.AddComponent<RenderingProfiler>();
    }

    protected override void Awake()
    {
        Node.DontDestroyOnLoad();
        // Both hang from the screen's top-left corner, so they are put in place before they are anchored.
        Button<Button>("btnStatistics", "Statistics", (166, 66), new Color(0.25f, 0.25f, 0.25f, 0.9f), 8, 32, _textColor)
            .Under(Node).Anchor(0, 1, 13, -22).OnClick(Toggle);
        _panel = Panel("statistics", (321, 345), _background).NoRaycast().Under(Node).Anchor(0, 1, 13, -88).Active(false).Children(
            // Padding: 10 left and right, 5 top and bottom.
            _text = Text("txtStatistics", "", 32, _textColor, (301, 335), HorizontalAlign.Left, rich: false)
                .With(t => t.VerticalAlignment = VerticalAlign.Top)).Node;
    }

    void Toggle()
    {
        _isDisplay = !_isDisplay;
        _panel.SetActive(_isDisplay);
    }

    protected override void LateUpdate()
    {
        _accumulatedFrameTime += Time.UnscaledDeltaTime * 1000f;
        _frameCount++;
        if (_accumulatedFrameTime < SampleMilliseconds) return;
        float fps = 1f / (_accumulatedFrameTime / 1000f / _frameCount);
        _accumulatedFrameTime = 0;
        _frameCount = 0;
        var list = GameHost.Current?.DrawList;
        // The renderer counts draw calls, batches, triangles and vertices; it has no set-pass or shadow-caster counters.
        var counters = list is null ? default : new RenderCounters(list.DrawCalls, list.Batches, list.Triangles, list.VerticesDrawn, 0, 0);
        RenderingStatisticsText.Write(_stringBuilder, fps, counters, Device.ScreenWidth, Device.ScreenHeight);
        _text.Text = _stringBuilder.ToString();
    }
}
