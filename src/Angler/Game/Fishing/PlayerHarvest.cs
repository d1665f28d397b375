using System.Numerics;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.Tweening;
using Angler.Engine.World;
using Angler.Kit.Res;

namespace Angler.Game.Fishing;

/// <summary>The floating icon of another boat's catch: the item's picture and its count side by side, rising and fading.</summary>
public sealed class PlayerHarvest : Component
{
    /// <summary>It appears this far above the boat's name, waits, then rises and fades out.</summary>
    public const float Lift = 0.4f, WaitSeconds = 0.64f, RiseHeight = 0.55f, RiseSeconds = 1.28f;
    /// <summary>The picture's scale.</summary>
    public const float IconScale = 0.2f;
    // The pair is centred as if the count were this wide with this gap before it; the count stands this far right of the picture.
    const float CountWidth = 0.3f, CountGap = 0.2f, CountOffset = 0.2f + 0.15f;

    public SpriteRenderer icon = null!;
    public WorldLabel count = null!;

    public void Initialize(Vector2 position, string id)
    {
        Node.Position = position + new Vector2(0, Lift);
        icon.Node.SetActive(false);
        count.Node.SetActive(false);
        var pic = PropData.GetPropData(id)?.pic;
        ResourceLoader.LoadAsync<Sprite>(this, pic, sprite =>
        {
            if (!IsAlive) return;
            icon.Sprite = sprite;
            icon.Node.LocalScale = new Vector2(IconScale, IconScale);
            icon.Node.SetActive(true);
            count.Node.SetActive(true);
            float w = icon.WorldSize.X;
            float iconX = w / 2 - (w + CountWidth + CountGap) / 2;
            icon.Node.LocalPosition = new Vector2(iconX, icon.Node.LocalPosition.Y);
            count.Node.LocalPosition = new Vector2(iconX + CountOffset, count.Node.LocalPosition.Y);
            var seq = Sequence.Create(Node);
            seq.AppendInterval(WaitSeconds);
            seq.Append(Node.TweenMoveBy(new Vector2(0, RiseHeight), RiseSeconds).SetEase(Ease.Linear));
            seq.Join(icon.TweenAlpha(0, RiseSeconds).SetEase(Ease.Linear));
            seq.Join(count.TweenAlpha(0, RiseSeconds).SetEase(Ease.Linear));
            seq.AppendCallback(() => Node.Destroy(Node));
        });
    }
}
