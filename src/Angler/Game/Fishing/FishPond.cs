using System.Numerics;
using Angler.Engine;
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

    public FishObject CreateFish()
    {
        var fish = Instantiate(_prefabFish ?? throw new InvalidOperationException("The pond has no fish template."));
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
        return node.GetComponent<FishObject>()!;
    }

    /// <summary>Plays index + 1 flashes over the fish, then runs the callback.</summary>
    public void CreateLight(FishObject fishObject, int index, bool isAudio, Action callback)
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
        node.Position = fishObject.Node.Position;
        var light = node.GetComponent<FishLight>()!;
        light.SetScale(fishObject.Node.LocalScale.X);
        int shown = light.SwitchToSprite(index, callback);
        if (isAudio && SettingsData.Instance.Effect && audioSource is not null)
        {
            audioSource.Play();
            // The sound stops a little before the last flash ends.
            _stopAudio.Cancel();
            _stopAudio = Invoke(InvokeStopAudio, (shown + 1) * FishLight.StepSeconds - FishLight.SoundEndsEarly);
        }
    }

    public void InvokeStopAudio() => audioSource?.Stop();
}
