using Angler.Engine.World;
using Angler.Kit.Res;

namespace Angler.Game.Fishing;

/// <summary>
/// What the lake stands in front of: the sky and lake picture, the sun, and four hill pictures on two layers that
/// scroll against the walk, the far one slower, each without end.
/// </summary>
public sealed class LakeScenery : Component
{
    /// <summary>The share of a walk's step each layer moves by, against the walk.</summary>
    public const float NearParallax = -0.5f, FarParallax = -0.3f;
    /// <summary>The sun's pictures: the sky's own, then the treasure map's.</summary>
    public const int NormalSun = 0, TreasureSun = 1;
    public const string MapFolder = "map/";

    public SpriteRenderer? background;
    public Scenery? sceneryNear, sceneryFar;
    public List<SpriteRenderer> hill0List = new(), hill1List = new(), hill2List = new(), hill3List = new();
    public SpriteRenderer? spSun;
    public List<Sprite?> sunSprites = new();

    public void ShowTreasureSun()
    {
        if (spSun is not null && sunSprites.Count > TreasureSun) spSun.Sprite = sunSprites[TreasureSun];
    }

    /// <summary>
    /// Loads the map's five pictures (its background cell: the sky and lake, then the four hills, back to front);
    /// one that fails to load leaves its renderers as they were.
    /// </summary>
    public void Load(map? map)
    {
        if (map is null) return;
        var parts = map.background.Split(',');
        var lists = new[] { hill0List, hill1List, hill2List, hill3List };
        for (int i = 0; i <= lists.Length && i < parts.Length; i++)
        {
            int index = i;
            ResourceLoader.LoadAsync<Sprite>(this, MapFolder + parts[i].Trim(), sprite =>
            {
                if (sprite is null || sprite.Texture.IsPlaceholder) return;
                if (index == 0)
                {
                    if (background is not null) background.Sprite = sprite;
                }
                else
                    foreach (var r in lists[index - 1]) r.Sprite = sprite;
            });
        }
    }

    /// <summary>The view moved by <paramref name="deltaX"/>: each layer scrolls by its share.</summary>
    public void Scroll(float deltaX)
    {
        sceneryNear?.UpdatePosition(NearParallax * deltaX, 0);
        sceneryFar?.UpdatePosition(FarParallax * deltaX, 0);
    }
}
