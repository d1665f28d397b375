using System.Numerics;
using Angler.Data.Save;
using Angler.Engine;
using Angler.Engine.Tweening;
using Angler.Engine.World;
using Angler.Kit.Res;

namespace Angler.Game.Fishing;

/// <summary>The floating icon of another boat's catch.</summary>
public sealed class PlayerHarvest : Component
{
    public SpriteRenderer icon = null!;
    public WorldLabel count = null!;

    public void Initialize(Vector2 position, string id)
    {
        Node.Position = position + new Vector2(0, 0.4f);
        icon.Node.SetActive(false);
        count.Node.SetActive(false);
        var pic = PropData.GetPropData(id)?.pic;
        ResourceLoader.LoadAsync<Sprite>(this, pic, sprite =>
        {
            if (!IsAlive) return;
            icon.Sprite = sprite;
            icon.Node.LocalScale = new Vector2(0.2f, 0.2f);
            icon.Node.SetActive(true);
            count.Node.SetActive(true);
            float w = icon.WorldSize.X;
            float iconX = w / 2 - (w + 0.3f + 0.2f) / 2;
            icon.Node.LocalPosition = new Vector2(iconX, icon.Node.LocalPosition.Y);
            count.Node.LocalPosition = new Vector2(iconX + 0.2f + 0.15f, count.Node.LocalPosition.Y);
            var seq = Sequence.Create(Node);
            seq.AppendInterval(0.64f);
            seq.Append(Node.TweenMoveBy(new Vector2(0, 0.55f), 1.28f).SetEase(Ease.Linear));
            seq.Join(Tween.To(() => icon.Color.A, a => icon.Color = icon.Color.WithAlpha(a), 0, 1.28f, Node).SetEase(Ease.Linear));
            seq.Join(Tween.To(() => count.Color.A, a => count.Color = count.Color.WithAlpha(a), 0, 1.28f, Node).SetEase(Ease.Linear));
            seq.AppendCallback(() => Node.Destroy(Node));
        });
    }
}
