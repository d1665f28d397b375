using Angler.Engine.UI;

namespace Angler.Engine.World;

/// <summary>
/// Plays a list of sprites frame by frame on the node's UI image, else its sprite renderer. At most one frame step
/// per engine frame, on game time. A clip that does not loop ends back on its first frame and says so once;
/// a looping clip tells at the end of every pass, as animation events on a clip's last frame do.
/// </summary>
public sealed class FrameAnimator : Component
{
    int _samples = 2;
    float _timer;
    Image? _image;
    SpriteRenderer? _spriteRenderer;

    /// <summary>The frames.</summary>
    public IReadOnlyList<Sprite> Frames { get; set; } = Array.Empty<Sprite>();

    /// <summary>Frames per second; setting it restarts the wait before the next frame.</summary>
    public int Samples
    {
        get => _samples;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "An animation needs at least one frame per second.");
            _samples = value;
            _timer = 1f / value;
        }
    }

    public bool Loop { get; set; } = true;

    /// <summary>Runs when a clip that does not loop reaches its end.</summary>
    public event Action? Completed;

    /// <summary>Runs at the end of every pass: each loop of a looping clip, and the one end of a clip that does not loop (before <see cref="Completed"/>).</summary>
    public event Action? ClipEnded;

    public int FrameIndex { get; private set; }
    public bool IsComplete { get; private set; }

    /// <summary>Starts over from the first frame (after a completion too).</summary>
    public void Restart()
    {
        FrameIndex = 0;
        IsComplete = false;
        _timer = 1f / _samples;
        Show();
    }

    protected override void Start()
    {
        _image = Node.GetComponent<Image>();
        _spriteRenderer = _image is null ? Node.GetComponent<SpriteRenderer>() : null;
        Show();
        _timer = 1f / _samples;
    }

    protected internal override void Update()
    {
        if (IsComplete || Frames.Count == 0) return;
        _timer -= Time.DeltaTime;
        if (_timer > 0) return;
        _timer = 1f / _samples;
        FrameIndex++;
        if (FrameIndex >= Frames.Count)
        {
            FrameIndex = 0;
            if (!Loop)
            {
                IsComplete = true;
                Show();
                ClipEnded?.Invoke();
                Completed?.Invoke();
                return;
            }
            Show();
            ClipEnded?.Invoke();
            return;
        }
        Show();
    }

    void Show()
    {
        if (Frames.Count == 0) return;
        var frame = Frames[Math.Min(FrameIndex, Frames.Count - 1)];
        if (_image is not null) _image.Sprite = frame;
        else if (_spriteRenderer is not null) _spriteRenderer.Sprite = frame;
    }
}
