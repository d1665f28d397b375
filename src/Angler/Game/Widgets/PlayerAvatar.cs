using Angler.Engine.World;

namespace Angler.Game.Widgets;

/// <summary>
/// The animated character figure: a body, a rod and a fish skin worn together, playing named animations.
/// Works on a world object and under a canvas alike.
/// </summary>
public sealed class PlayerAvatar : Component
{
    public const string Idle = "daiji";
    public const string DefaultClothes = "clothes_1", DefaultRod = "rod_1";

    public string skin = "boy_yuan";
    public string rod = "yugan";
    public string fish = "heiyu";

    Figure? _figure;
    readonly List<string> _combined = new(3);

    /// <summary>The figure that wears the skins and plays the animations.</summary>
    public Figure? GetSkeleton()
    {
        Init();
        return _figure;
    }

    /// <summary>What a hit's flash is drawn with: the figure draws itself, so its <see cref="Figure.Flash"/> is the fill phase.</summary>
    public Figure? GetMaterial() => GetSkeleton();

    public void Init() => _figure ??= GetComponent<Figure>() ?? Node.AddComponent<Figure>();

    /// <summary>Wears the clothes of a skin row by gender (an empty id or "yuan" is the starting clothes) and idles.</summary>
    public void SetSkin(int gender, string? skinId)
    {
        if (string.IsNullOrEmpty(skinId) || skinId == "yuan") skinId = DefaultClothes;
        var row = SkinData.GetSkinData(skinId);
        if (row is not null) skin = gender == 0 ? row.lumo_boy : row.lumo_girl;
        UpdateCombinedSkin();
        SetAnimation(Idle, true, null);
    }

    public void SetSelfSkin()
    {
        var profile = PlayerProfileData.Instance;
        SetSkin(profile.Gender, profile.Skin);
    }

    public void SetRod(string? skinId)
    {
        if (string.IsNullOrEmpty(skinId)) skinId = DefaultRod;
        var row = SkinData.GetSkinData(skinId);
        if (row is not null) rod = row.lumo_boy;
        UpdateCombinedSkin();
    }

    public void SetFish(string fishSkin)
    {
        fish = fishSkin;
        UpdateCombinedSkin();
    }

    /// <summary>Plays an animation; <paramref name="callback"/> runs at its completion notice.</summary>
    public void SetAnimation(string animName, bool loop, Action? callback)
    {
        Init();
        UpdateCombinedSkin();
        _figure!.Play(animName, loop, callback);
    }

    public void SetTimeScale(float timeScale)
    {
        Init();
        _figure!.TimeScale = timeScale;
    }

    public Color GetColor()
    {
        Init();
        return _figure!.Color;
    }

    public void SetColor(Color color)
    {
        Init();
        _figure!.Color = color;
    }

    /// <summary>The body, the rod and the fish, in that order, as one look.</summary>
    public void UpdateCombinedSkin()
    {
        Init();
        _combined.Clear();
        AddSkins(_combined);
        _figure!.SetSkins(_combined.ToArray());
    }

    public void AddSkins(List<string> combinedSkin)
    {
        combinedSkin.Add(skin);
        combinedSkin.Add(rod);
        combinedSkin.Add(fish);
    }
}
