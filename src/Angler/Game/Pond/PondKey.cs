namespace Angler.Game.Pond;

/// <summary>The pond's event names.</summary>
public static class PondKey
{
    /// <summary>A fish was let into the pond; the payload is its item row.</summary>
    public const string ActiveFish = "EventActiveFish";
    /// <summary>A visitor was let into the pond; no payload.</summary>
    public const string ActiveNpc = "EventActiveNpc";
    /// <summary>Prosperity grew; the payload is the point the fly-in starts from.</summary>
    public const string UpdateProsperity = "EventUpdateProsperity";
    /// <summary>The pond's red dots and its income are due a refresh.</summary>
    public const string UpdatePond = "EventUpdatePond";
    /// <summary>The player-head views refresh (a pond entry can open a head).</summary>
    public const string UpdateHead = "EventUpdateHead";
}
