using Angler.Engine.World;
using Angler.Kit.Res;

namespace Angler.Game.Fishing;

/// <summary>The floating icon of another boat's catch: the item's picture and its count side by side, rising and fading.</summary>
public sealed class PlayerHarvest : Component
{
    /// <summary>It appears this far above the boat's name, waits, then rises and fades out.</summary>
    public const float Lift = 0.4f, WaitSeconds = 0.64f, RiseHeight = 0.55f, RiseSeconds = 1.28f;
    /// <summary>
    /// The picture's longer side in units, whatever the picture's own size: large enough to tell the catch from
    /// the shore (a fifth of an icon picture's size was too small to read).
    /// </summary>
    public const float IconSide = 0.6f;
    /// <summary>The room between the picture and its count.</summary>
    public const float CountGap = 0.08f;

    public SpriteRenderer icon = null!;
    public WorldLabel count = null!;

    /// <summary>Takes the icon back once it has risen away; without it the icon is destroyed then.</summary>
    internal Action<PlayerHarvest>? done;

    Action<Sprite?>? _showCall;
    float _iconAlpha = -1, _countAlpha;
    // The wait and the rise, run here as a sequence of them would run (from the frame after the picture came, the
    // rise's start read as it begins, all linear): boats catch all the time, and tweens per catch are garbage.
    double _elapsed = -1;
    int _startFrame;
    bool _riseBegun;
    float _risen, _iconFrom, _countFrom;

    public void Initialize(Vector2 position, string id)
    {
        // A reused icon starts as a fresh one: fully opaque, its parts hidden until the picture is there.
        if (_iconAlpha < 0)
        {
            _iconAlpha = icon.Color.A;
            _countAlpha = count.Color.A;
        }
        icon.Color = icon.Color.WithAlpha(_iconAlpha);
        count.Color = count.Color.WithAlpha(_countAlpha);
        _elapsed = -1;
        Node.Position = position + new Vector2(0, Lift);
        icon.Node.SetActive(false);
        count.Node.SetActive(false);
        var pic = Angler.Data.Save.PropData.GetPropData(id)?.pic;
        if (string.IsNullOrEmpty(pic))
        {
            // Nothing to show: gone at once instead of waiting unseen for ever.
            Finish();
            return;
        }
        ResourceLoader.LoadAsync(this, pic, _showCall ??= Show);
    }

    void Show(Sprite? sprite)
    {
        if (!IsAlive) return;
        icon.Sprite = sprite;
        float side = sprite is null ? 0 : Math.Max(sprite.Width, sprite.Height) / sprite.PixelsPerUnit;
        float scale = side > 0 ? IconSide / side : 1;
        icon.Node.LocalScale = new Vector2(scale, scale);
        icon.Node.SetActive(true);
        count.Node.SetActive(true);
        // The pair centred on the boat: the picture, the gap, the count.
        float w = icon.WorldSize.X, c = count.Measure().X;
        float iconX = w / 2 - (w + CountGap + c) / 2;
        icon.Node.LocalPosition = new Vector2(iconX, icon.Node.LocalPosition.Y);
        count.Node.LocalPosition = new Vector2(iconX + w / 2 + CountGap + c / 2, count.Node.LocalPosition.Y);
        _elapsed = 0;
        _riseBegun = false;
        _startFrame = Time.FrameCount;
    }

    // Where the frame's tweens run: after the updates, before the late ones.
    protected override void LateUpdate()
    {
        if (_elapsed < 0 || _startFrame == Time.FrameCount) return;
        _elapsed += Time.DeltaTime;
        double wait = WaitSeconds, rise = RiseSeconds;
        double length = wait + rise;
        // The timeline's point as the sequence reads it, through its single-precision progress.
        double local = (float)Math.Clamp(_elapsed / (float)length, 0, 1) * length;
        double p = local - wait;
        if (p >= 0)
        {
            if (!_riseBegun)
            {
                _riseBegun = true;
                _risen = 0;
                _iconFrom = icon.Color.A;
                _countFrom = count.Color.A;
            }
            float t = (float)Math.Clamp(Math.Min(p, rise) / rise, 0, 1);
            Node.Position += new Vector2(0, RiseHeight) * (t - _risen);
            _risen = t;
            icon.Color = icon.Color.WithAlpha(_iconFrom + (0 - _iconFrom) * t);
            count.Color = count.Color.WithAlpha(_countFrom + (0 - _countFrom) * t);
        }
        if (local >= length) Finish();
    }

    void Finish()
    {
        _elapsed = -1;
        if (done is { } back) back(this);
        else Node.Destroy(Node);
    }
}
