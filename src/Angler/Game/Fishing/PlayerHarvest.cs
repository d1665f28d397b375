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
    /// <summary>
    /// The picture's longer side in units, whatever the picture's own size: large enough to tell the catch from
    /// the shore (a fifth of an icon picture's size was too small to read).
    /// </summary>
    public const float IconSide = 0.6f;
    /// <summary>The room between the picture and its count.</summary>
    public const float CountGap = 0.08f;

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
            var seq = Sequence.Create(Node);
            seq.AppendInterval(WaitSeconds);
            seq.Append(Node.TweenMoveBy(new Vector2(0, RiseHeight), RiseSeconds).SetEase(Ease.Linear));
            seq.Join(icon.TweenAlpha(0, RiseSeconds).SetEase(Ease.Linear));
            seq.Join(count.TweenAlpha(0, RiseSeconds).SetEase(Ease.Linear));
            seq.AppendCallback(() => Node.Destroy(Node));
        });
    }
}
