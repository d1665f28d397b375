namespace Angler.Game.Fishing;

/// <summary>
/// What the lake is opened on: a stage whose own map is fished, or a treasure map for its time. The lake takes
/// it when it is built and makes it the standing one (the current map, the stage level, treasure mode); a lake
/// opened without one stands where the last one stood.
/// </summary>
public sealed record FishingPlace
{
    FishingPlace() { }

    /// <summary>The stage level whose map is fished.</summary>
    public long? StageLevel { get; private init; }
    /// <summary>The treasure map fished over the stage the player left.</summary>
    public map? TreasureMap { get; private init; }
    /// <summary>The account was just created: the lake shows its welcome tip once.</summary>
    public bool Welcome { get; private init; }

    public static FishingPlace Stage(long level) => new() { StageLevel = level };
    public static FishingPlace Treasure(map map) => new() { TreasureMap = map };
    /// <summary>Where it stands, for an account just created.</summary>
    public static readonly FishingPlace NewAccount = new() { Welcome = true };

    /// <summary>Goes to the lake behind the scene transition; null opens it where it stands.</summary>
    public static SceneTransition Go(FishingPlace? place = null) => SceneTransition.LoadScene(SceneNames.Fish, place);

    /// <summary>Makes this place the standing one; the lake's builder runs it before anything reads the map.</summary>
    internal void Stand()
    {
        if (Welcome) DataManager.isLogin = true;
        if (TreasureMap is { } treasure)
        {
            PlayerData.SetMap(treasure);
            TreasureCountdown.StartTreasureMap();
        }
        else if (StageLevel is { } level)
        {
            // Travel leaves a treasure lake for an ordinary one.
            TreasureCountdown.EndTreasureMap();
            PlayerData.FishStage(level);
        }
    }
}
