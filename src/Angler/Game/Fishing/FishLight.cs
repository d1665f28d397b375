using System.Numerics;
using Angler.Engine;
using Angler.Engine.Tweening;
using Angler.Engine.World;
using Color = Angler.Engine.Color;

namespace Angler.Game.Fishing;

/// <summary>The flashes over a hooked fish: one picture per quality step, each growing and fading.</summary>
public sealed class FishLight : Component
{
    public const float StepSeconds = 0.3f, SoundEndsEarly = 0.1f;

    public SpriteRenderer? spriteRenderer;
    public List<Sprite?> sprites = new();
    Action? _callback;
    float _scale = 1;

    public void SetScale(float scale) => _scale = scale;

    /// <summary>Starts the sequence; returns the last picture index shown (clamped to the pictures there are).</summary>
    public int SwitchToSprite(int targetIndex, Action callback)
    {
        _callback = callback;
        spriteRenderer ??= Node.GetComponent<SpriteRenderer>();
        if (sprites.Count == 0)
            for (int i = 1; i <= 6; i++) sprites.Add(Angler.Kit.Res.ResourceLoader.Load<Sprite>("Textures/Flash/flash_" + i));
        int last = Math.Clamp(targetIndex, 0, sprites.Count - 1);
        var seq = Sequence.Create(Node);
        for (int i = 0; i <= last; i++)
        {
            int index = i;
            seq.AppendCallback(() =>
            {
                if (spriteRenderer is null) return;
                spriteRenderer.Color = Color.White;
                spriteRenderer.Sprite = sprites[index];
                Node.LocalScale = Vector2.Zero;
            });
            seq.Append(Node.TweenScale(_scale * 2, StepSeconds));
            if (spriteRenderer is not null)
                seq.Join(spriteRenderer.TweenAlpha(0, StepSeconds));
        }
        seq.AppendCallback(() =>
        {
            var cb = _callback;
            _callback = null;
            cb?.Invoke();
            Node.Destroy(Node);
        });
        return last;
    }
}
