using Angler.Engine.Tweening;
using Angler.Engine.World;

namespace Angler.Kit.UI;

/// <summary>Plays frames from a list of sprites on the object's UI image, or else its world sprite.</summary>
public sealed class SpriteAnimator : Component
{
    public Sprite[] spriteClips = [];
    public int samples = 2;
    public bool loop = true;
    public readonly UiEvent onComplete = new();

    Image? _image;
    SpriteRenderer? _spriteRenderer;
    int _frameIndex;
    float _timer;
    bool _complete;

    public int FrameIndex => _frameIndex;

    /// <summary>Back to the first frame, as a new copy starts (the wait for the next frame is <see cref="Samples"/>'s).</summary>
    public void Rewind()
    {
        _frameIndex = 0;
        _complete = false;
        ShowFrame();
    }

    /// <summary>Frames per second; setting it also restarts the wait for the next frame.</summary>
    public int Samples
    {
        get => samples;
        set
        {
            samples = value;
            _timer = 1f / value;
        }
    }

    protected override void Start()
    {
        _image = GetComponent<Image>();
        if (_image is null) _spriteRenderer = GetComponent<SpriteRenderer>();
        ShowFrame();
        _timer = 1f / samples;
    }

    protected override void Update()
    {
        if (_complete || spriteClips.Length == 0) return;
        _timer -= Time.DeltaTime;
        if (_timer > 0) return;
        _timer = 1f / samples;
        _frameIndex++;
        if (_frameIndex >= spriteClips.Length)
        {
            // A one-shot animation ends showing its first frame.
            _frameIndex = 0;
            if (!loop)
            {
                _complete = true;
                onComplete.Invoke();
            }
        }
        ShowFrame();
    }

    void ShowFrame()
    {
        if (_frameIndex >= spriteClips.Length) return;
        var sprite = spriteClips[_frameIndex];
        if (_image is not null) _image.Sprite = sprite;
        else if (_spriteRenderer is not null) _spriteRenderer.Sprite = sprite;
    }
}

/// <summary>The reward fly-in: five copies of an icon fly on curves from where a reward was earned to its counter.</summary>
public static class ResAnimator
{
    public const float FlightSeconds = 0.8f;

    /// <summary>Where the scatter, curves and waits come from (seeded in tests).</summary>
    public static Random Random { get; set; } = new();

    /// <summary>Starts the fly-in and returns at once; the points are world positions.</summary>
    public static List<Node> Create(Node template, Vector2 startPoint, Vector2 targetPoint)
    {
        var canvas = GUIManager.Instance.canvasNormal;
        var copies = new List<Node>(FlyInPlan.Copies);
        foreach (var plan in FlyInPlan.Make(Random, startPoint, targetPoint))
        {
            var copy = Node.Instantiate(template, canvas);
            copy.SetActive(true);
            copy.Position = plan.Start;
            var sequence = Sequence.Create(copy);
            sequence.AppendInterval(plan.Delay);
            sequence.Append(copy.TweenPath(plan.Path, FlightSeconds));
            sequence.OnComplete(() => Node.Destroy(copy));
            copies.Add(copy);
        }
        return copies;
    }
}
