namespace Angler.Contract;

// The alchemy's records as they travel: the game reads and writes them whole, the server names their members
// by these fields, so the two cannot spell a member differently.

/// <summary>One furnace of a player's six, as the server keeps it; identified by <see cref="selfId"/> and <see cref="index"/>.</summary>
public sealed class FurnaceStruct
{
    /// <summary>Slot 0 to 5 among the owner's furnaces.</summary>
    public int index;
    /// <summary>The item in the furnace; "" when empty.</summary>
    public string propId = "";
    public float speed;
    /// <summary>Position, 0 to 1000.</summary>
    public float lastPos;
    /// <summary>Clock ms of the last position update; 0 while nobody works on it.</summary>
    public long lastTime;
    public long selfId;
    public PlayerProfile? selfProfile;
    public int selfWorker;
    public float selfFatigue;
    /// <summary>The thief's player id; 0 when none.</summary>
    public long otherId;
    public PlayerProfile? otherProfile;
    public int otherWorker;
    public float otherFatigue;
}

/// <summary>One player's furnace document: the six own furnaces first, then those the player robs.</summary>
public sealed class PlayerAlchemy
{
    public PlayerProfile? playerProfile;
    public int level;
    public int count;
    public List<FurnaceStruct> list = new();
    public int type;

    /// <summary>Own furnaces occupy the first six places; the rest are furnaces the player robs.</summary>
    public const int OwnFurnaces = 6;
}

/// <summary>A prize won at a furnace, waiting for the player until the game has taken it.</summary>
public sealed class FurnaceProp
{
    public string propId = "";
    /// <summary>Clock ms when it was won.</summary>
    public long time;
    /// <summary>The server's number for it, rising; the game acknowledges the highest it has taken.</summary>
    public long seq;
}

/// <summary>One entry of the furnace log.</summary>
public sealed class FurnaceLog
{
    /// <summary>The player refined an item.</summary>
    public const int Mine = 0;
    /// <summary>The player stole from <see cref="otherProfile"/>.</summary>
    public const int Steal = 1;
    /// <summary><see cref="otherProfile"/> stole from the player.</summary>
    public const int Stolen = 2;

    public int type;
    public string propId = "";
    public long time;
    public int otherId;
    public PlayerProfile? otherProfile;
}

/// <summary>A player of the rob list as the game keeps it: the id and the group (0 neighbour, 1 enemy).</summary>
public sealed class RobPlayer
{
    public long id;
    public int type;
}
