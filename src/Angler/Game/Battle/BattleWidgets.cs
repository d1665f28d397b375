using Angler.Engine.Tweening;
using Angler.Game.Widgets;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;

namespace Angler.Game.Battle;

/// <summary>A floating number of damage or healing, in digit sprites; it rises, fades and goes.</summary>
public sealed class BattleDamage : Component
{
    public const int Styles = 3;
    public const float Rise = 100;

    /// <summary>The digit sets by style: 0 normal, 1 critical, 2 lifesteal (also a skill hit that would have been dodged).</summary>
    public static Sprite[][] styleList => _styles ??= LoadStyles();
    static Sprite[][]? _styles;

    public Label text = null!;

    static Sprite[][] LoadStyles()
    {
        var sets = new Sprite[Styles][];
        for (int s = 0; s < Styles; s++)
        {
            sets[s] = new Sprite[10];
            for (int d = 0; d < 10; d++)
                sets[s][d] = ResourceLoader.Load<Sprite>("Textures/Battle/num_" + s.ToString(CultureInfo.InvariantCulture) + "_" + d.ToString(CultureInfo.InvariantCulture))
                    ?? Angler.Engine.Platform.Resources.MissingSprite;
        }
        return sets;
    }

    /// <summary>A number under <paramref name="parent"/> at <paramref name="at"/> (its anchored position), already moving.</summary>
    public static BattleDamage Create(Node parent, Vector2 at, long damage, int type)
    {
        var label = Text("BattleDamage", "", 56).NoRaycast();
        label.Node.SetParent(parent);
        label.Rect.AnchoredPosition = at;
        var widget = label.Node.AddComponent<BattleDamage>();
        widget.text = label;
        widget.Initialize(damage, type);
        return widget;
    }

    public void Initialize(long damage, int type)
    {
        type = Math.Clamp(type, 0, Styles - 1);
        text.SpriteSet = styleList[type];
        text.Text = ArtNumberText.Build(damage);
        text.GetComponent<ContentSizeFitter>()?.Fit();
        var node = Node;
        var rect = node.Rect;
        var top = rect.AnchoredPosition + new Vector2(0, Rise);
        var motion = Sequence.Create(node);
        if (type == 2)
        {
            motion.Append(rect.TweenAnchoredPosition(top, 0.8f));
            motion.Insert(0.4, text.TweenAlpha(0, 0.1f));
        }
        else
        {
            float scale = type == 1 ? 1.2f : 1f;
            node.LocalScale = new Vector2(scale);
            motion.Append(node.TweenScale(scale + 0.5f, 0.1f));
            motion.Append(node.TweenScale(scale, 0.1f));
            motion.Append(rect.TweenAnchoredPosition(top, 0.8f));
            motion.Insert(0.8, text.TweenAlpha(0, 0.2f));
        }
        motion.OnComplete(() => Node.Destroy(node));
    }
}

/// <summary>The label of a dodge, a combo or a counter: it rises, fades and goes.</summary>
public sealed class BattleAtkType : Component
{
    public Image image = null!;
    public SwitchSprite switchType = null!;

    static Sprite[]? _pictures;
    static Sprite[] Pictures => _pictures ??= Enumerable.Range(0, 3)
        .Select(i => ResourceLoader.Load<Sprite>("Textures/Battle/atk_" + i.ToString(CultureInfo.InvariantCulture)) ?? Angler.Engine.Platform.Resources.MissingSprite)
        .ToArray();

    public static BattleAtkType Create(Node parent, Vector2 at, AtkType type)
    {
        var image = Image("BattleAtkType").NoRaycast();
        image.Node.SetParent(parent);
        image.Rect.AnchoredPosition = at;
        var widget = image.Node.AddComponent<BattleAtkType>();
        widget.image = image;
        widget.switchType = image.Node.AddComponent<SwitchSprite>();
        widget.switchType.sprites = Pictures;
        widget.Initialize((int)type);
        return widget;
    }

    /// <summary>The type's picture; the label then rises 100 over 0.8 s, fading over the last 0.2 s, and goes.</summary>
    public void Initialize(int type)
    {
        switchType.SwitchIndex(Math.Clamp(type, 0, switchType.sprites.Length - 1));
        image.SetNativeSize();
        var node = Node;
        var rect = node.Rect;
        var motion = Sequence.Create(node);
        motion.Append(rect.TweenAnchoredPosition(rect.AnchoredPosition + new Vector2(0, BattleDamage.Rise), 0.8f));
        motion.Insert(0.6, image.TweenAlpha(0, 0.2f));
        motion.OnComplete(() => Node.Destroy(node));
    }
}

/// <summary>The burst on a side that was hit: it grows from nothing, fades and goes.</summary>
public sealed class HitAnimation : Component
{
    public Image image = null!;

    public static HitAnimation Create(Node figure, Vector2 at)
    {
        var image = Image("HitAnimation", sprite: ResourceLoader.Load<Sprite>("Textures/Battle/hit")).NoRaycast();
        image.Node.SetParent(figure);
        image.Rect.AnchoredPosition = at;
        var widget = image.Node.AddComponent<HitAnimation>();
        widget.image = image;
        return widget;
    }

    protected override void Start()
    {
        var node = Node;
        node.LocalScale = Vector2.Zero;
        var motion = Sequence.Create(node);
        motion.Append(node.TweenScale(1, 0.32f));
        motion.Append(image.TweenAlpha(0, 0.64f));
        motion.OnComplete(() => Node.Destroy(node));
    }
}

/// <summary>The effect templates of the skills: frame clips that play once ("Prefabs/Effect/EffectSkill_n").</summary>
public static class SkillEffects
{
    public const string Prefix = "Prefabs/Effect/EffectSkill_";
    /// <summary>How many skill clips the art has room for; a clip whose frames are missing shows the placeholder.</summary>
    public const int Count = 9;
    public const int Frames = 8, Samples = 16;

    public static void RegisterAll()
    {
        for (int n = 1; n <= Count; n++)
        {
            int clip = n;
            Templates.Register(Prefix + clip.ToString(CultureInfo.InvariantCulture), () => Build(clip));
        }
    }

    static Node Build(int clip)
    {
        var image = Image("effect", (256, 256)).NoRaycast();
        var animator = image.Node.AddComponent<SpriteAnimator>();
        animator.loop = false;
        animator.samples = Samples;
        animator.spriteClips = Enumerable.Range(0, Frames)
            .Select(f => ResourceLoader.Load<Sprite>("Textures/Effect/skill_" + clip.ToString(CultureInfo.InvariantCulture) + "_" + f.ToString(CultureInfo.InvariantCulture))
                ?? Angler.Engine.Platform.Resources.MissingSprite)
            .ToArray();
        image.Sprite = animator.spriteClips[0];
        return image.Node;
    }
}

/// <summary>A row of reward cells from an item id list: each cell shows its item and count and opens the item's description.</summary>
public static class RewardCells
{
    public static void Fill(HorizontalLayoutGroup row, string itemIdList, float scale)
    {
        foreach (var child in row.Node.Children.ToArray()) Node.DestroyImmediate(child);
        foreach (var (id, count) in ItemIdList.ParseLongs(itemIdList))
        {
            var cell = PropItem.Cell("propItem", PropItem.CellSize * scale);
            cell.Node.SetParent(row.Node);
            cell.SetData(id, count);
            cell.AddPrpIntro();
        }
    }
}
