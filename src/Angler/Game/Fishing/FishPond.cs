using Angler.Engine.Platform;
using Angler.Engine.Rendering;
using Angler.Engine.World;
using Angler.Kit.Config;

namespace Angler.Game.Fishing;

/// <summary>
/// The water: the swim rectangle shared by whichever scene is loaded, the fish free to be hooked, and the
/// creation of fish and of catch flashes.
/// </summary>
public sealed class FishPond : Component
{
    public Node fishLayer = null!;
    public Node lightLayer = null!;
    public Node? prefabFishLight;
    public AudioChannel? audioSource;

    /// <summary>A new fish's uniform scale is drawn from this range.</summary>
    public const float MinScale = 0.3f, MaxScale = 0.6f;
    /// <summary>Half the fish head left (heading 150° to 210°, mirrored to stay upright), half right (−30° to 30°).</summary>
    public const int LeftPercent = 50, LeftFrom = 150, LeftTo = 210, RightFrom = -30, RightTo = 30;

    FishObject? _prefabFish;
    TimerHandle _stopAudio;
    Action? _stopAudioCall;
    // Caught fish and played flashes wait here, under an inactive node, to be used again: other boats catch all
    // the time, and a copy of a template per catch is garbage.
    Node? _spares;
    readonly List<FishObject> _spareFish = new();
    readonly List<FishLight> _spareLights = new();

    /// <summary>The live fish, the ones free to be hooked.</summary>
    public static readonly List<FishObject> fishes = new();
    public static float minX, maxX, minY, maxY;
    public static Vector2 targetPosition = Vector2.Zero;

    public FishObject? PrefabFish => _prefabFish;

    /// <summary>Keeps the fish template and lays the swim rectangle out from the top of the water down.</summary>
    public void Initialize(FishObject prefabFish, float width, float height)
    {
        _prefabFish = prefabFish;
        float h = DesignSpace.Height;
        var centre = new Vector2(width / 2 - LakeLayout.ViewHalfWidth, height / 2 - h / LakeLayout.ScreenPixelsPerPondUnit);
        Node.Position = centre;
        minX = centre.X - width / 2;
        maxX = centre.X + width / 2;
        minY = centre.Y - height / 2;
        maxY = centre.Y + height / 2;
    }

    public static Vector2 RandomPosition() => new(FishRandom.Range(minX, maxX), FishRandom.Range(minY, maxY));

    /// <summary>A new fish of the template; with <paramref name="picture"/>, showing that picture (the pond's species).</summary>
    public FishObject CreateFish(Sprite? picture = null)
    {
        var prefab = _prefabFish ?? throw new InvalidOperationException("The pond has no fish template.");
        var fish = TakeSpareFish(prefab) ?? Instantiate(prefab);
        if (picture is not null) fish.SetSprite(picture);
        float scale = FishRandom.Range(MinScale, MaxScale);
        fish.Node.LocalScale = new Vector2(scale, scale);
        fish.Node.Position = RandomPosition();
        float angle;
        if (FishRandom.Range(0, 100) < LeftPercent)
        {
            angle = FishRandom.Range(LeftFrom, LeftTo);
            fish.spriteRenderer.FlipY = true;
        }
        else
            angle = FishRandom.Range(RightFrom, RightTo);
        fish.Node.LocalRotation = angle;
        fishes.Add(fish);
        fish.Initialize();
        return fish;
    }

    /// <summary>A fish from the template under the fish layer, not yet in the live list (the first-catch guide uses it).</summary>
    public FishObject Instantiate(FishObject prefab)
    {
        var node = Node.Instantiate(prefab.Node, fishLayer);
        node.SetActive(true);
        var fish = node.GetComponent<FishObject>()!;
        fish.template = prefab;
        return fish;
    }

    /// <summary>
    /// Takes back a fish that has left the water (reeled in by another boat) to be used again as a new fish of the
    /// same template; one of another template, or with no pond to wait in, is destroyed as before.
    /// </summary>
    public void Recycle(FishObject fish)
    {
        if (!fish.IsAlive) return;
        fishes.Remove(fish);
        if (fish.template is null || fish.template != _prefabFish || !IsAlive)
        {
            Node.Destroy(fish.Node);
            return;
        }
        fish.Node.SetParent(Spares);
        _spareFish.Add(fish);
    }

    FishObject? TakeSpareFish(FishObject prefab)
    {
        while (_spareFish.Count > 0)
        {
            var fish = _spareFish[^1];
            _spareFish.RemoveAt(_spareFish.Count - 1);
            if (!fish.IsAlive || fish.template != prefab) continue;
            fish.ResetTo(prefab);
            // Back as the newest fish of the layer, where a copy would have gone.
            fish.Node.SetParent(fishLayer);
            return fish;
        }
        return null;
    }

    Node Spares
    {
        get
        {
            if (_spares is { IsAlive: true }) return _spares;
            _spares = new Node("spares");
            _spares.SetParent(Node);
            _spares.SetActive(false);
            return _spares;
        }
    }

    /// <summary>Plays index + 1 flashes over the fish, then runs the callback.</summary>
    public void CreateLight(FishObject fishObject, int index, bool isAudio, Action callback)
    {
        var light = TakeSpareLight() ?? MakeLight();
        var node = light.Node;
        node.Position = fishObject.Node.Position;
        light.SetScale(fishObject.Node.LocalScale.X);
        int shown = light.SwitchToSprite(index, callback);
        if (isAudio && SettingsData.Instance.Effect && audioSource is not null)
        {
            audioSource.Play();
            // The sound stops a little before the last flash ends.
            _stopAudio.Cancel();
            _stopAudio = Invoke(_stopAudioCall ??= InvokeStopAudio, (shown + 1) * FishLight.StepSeconds - FishLight.SoundEndsEarly);
        }
    }

    FishLight MakeLight()
    {
        Node node;
        if (prefabFishLight is null)
        {
            node = new Node("FishLight");
            node.AddComponent<SpriteRenderer>().SortingOrder = 30;
            node.AddComponent<FishLight>();
            node.SetParent(lightLayer);
        }
        else
        {
            node = Node.Instantiate(prefabFishLight, lightLayer);
            node.SetActive(true);
        }
        var light = node.GetComponent<FishLight>()!;
        light.pond = this;
        return light;
    }

    FishLight? TakeSpareLight()
    {
        while (_spareLights.Count > 0)
        {
            var light = _spareLights[^1];
            _spareLights.RemoveAt(_spareLights.Count - 1);
            if (!light.IsAlive) continue;
            light.Node.SetParent(lightLayer);
            return light;
        }
        return null;
    }

    /// <summary>A flash that has played waits to be shown again.</summary>
    internal void Recycle(FishLight light)
    {
        if (!IsAlive)
        {
            Node.Destroy(light.Node);
            return;
        }
        light.Node.SetParent(Spares);
        _spareLights.Add(light);
    }

    public void InvokeStopAudio() => audioSource?.Stop();
}
