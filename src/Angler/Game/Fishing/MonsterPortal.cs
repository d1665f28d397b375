using Angler.Engine.Tweening;
using Angler.Engine.World;
using Angler.Kit.Res;
using Color = Angler.Engine.Color;

namespace Angler.Game.Fishing;

/// <summary>
/// The stage boss waiting at the lake's right end at the frontier stage: its bobbing picture, the pointer that
/// bounces over it when a task sends the player there, and the hint at the screen's edge while it is out of view.
/// Sits on the portal's parent, which it hides with the hint away from the frontier.
/// </summary>
public sealed class MonsterPortal : Component
{
    /// <summary>How far and how slowly the boss bobs, up and down again.</summary>
    public const float BobHeight = 0.15f, BobSeconds = 2;
    /// <summary>The pointer drops from its top over the portal, then waits as long again.</summary>
    public const float PointerTop = 1.2f, PointerDrop = 0.85f, PointerSeconds = 0.8f;
    /// <summary>The hint shows while the portal is at least this far right of the player.</summary>
    public const float HintDistance = 4.25f;
    /// <summary>The boss's picture in the hint is fitted into a square of this side, never enlarged.</summary>
    public const float HintPictureSide = 120;

    public SpriteRenderer monsterPortal = null!;
    /// <summary>The boss's picture in the hint; its parent is the hint.</summary>
    public Image? monsterTips;
    public Node? transMonsterTips;

    Node? Hint => monsterTips?.Node.Parent;

    /// <summary>The portal and its hint stay hidden for the life of the scene.</summary>
    public void Hide()
    {
        Node.SetActive(false);
        HideHint();
    }

    public void HideHint() => Hint?.SetActive(false);

    /// <summary>Shows the hint exactly while the portal is far enough right of the player.</summary>
    public void UpdateHint(float playerX) => Hint?.SetActive(monsterPortal.Node.Position.X - playerX >= HintDistance);

    /// <summary>Stands at world x <paramref name="x"/> (its height kept) with the stage's boss, bobbing once its picture is in.</summary>
    public void Place(float x, main_level stage)
    {
        Node.Position = new Vector2(x, Node.Position.Y);
        var row = DataSource.dataConfig.monster_template.Find(m => m.id == stage.monster_id);
        if (row is null) return;
        ResourceLoader.LoadAsync<Sprite>(this, row.pic, sprite =>
        {
            if (sprite is null || !monsterPortal.IsAlive) return;
            // The row's scale cell: local x and y of the picture, then its uniform scale.
            var s = row.scale.Split(',');
            float F(int i, float d) => i < s.Length && float.TryParse(s[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : d;
            var portal = monsterPortal.Node;
            portal.LocalPosition = new Vector2(F(0, 0), F(1, 0));
            monsterPortal.Sprite = sprite;
            float scale = F(2, 1);
            portal.LocalScale = new Vector2(scale, scale);
            var bob = Sequence.Create(portal);
            bob.Append(portal.TweenMoveBy(new Vector2(0, BobHeight), BobSeconds).SetEase(Ease.Linear));
            bob.Append(portal.TweenMoveBy(new Vector2(0, -BobHeight), BobSeconds).SetEase(Ease.Linear));
            bob.SetLoops(-1);
            if (monsterTips is not null)
            {
                monsterTips.Sprite = sprite;
                monsterTips.Color = Color.White;
                monsterTips.Node.Rect.SizeDelta = new Vector2(sprite.Width, sprite.Height) * Math.Min(1, HintPictureSide / Math.Max(sprite.Width, sprite.Height));
            }
        });
    }

    /// <summary>The pointer bounces over the portal until it is clicked.</summary>
    public void ShowPointer()
    {
        if (transMonsterTips is not { } pointer) return;
        pointer.SetActive(true);
        pointer.KillTweens();
        var top = new Vector2(0, PointerTop);
        pointer.LocalPosition = top;
        var seq = Sequence.Create(pointer);
        seq.Append(pointer.TweenMoveBy(new Vector2(0, -PointerDrop), PointerSeconds).SetEase(Ease.Linear));
        seq.AppendInterval(PointerSeconds);
        seq.AppendCallback(() => pointer.LocalPosition = top);
        seq.SetLoops(-1);
    }

    public void HidePointer() => transMonsterTips?.SetActive(false);
}
