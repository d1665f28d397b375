namespace Angler.Data.Server;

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

    /// <summary>
    /// Workers free to place: 1 before the player has any furnace; otherwise the workers held less those on
    /// the own furnaces (owner's side) and on robbed ones (thief's side).
    /// </summary>
    public static int GetIdleWorker(List<FurnaceStruct> list)
    {
        if (list.Count == 0)
            return 1;
        var busy = 0;
        for (var i = 0; i < list.Count; i++)
            busy += i < OwnFurnaces ? list[i].selfWorker : list[i].otherWorker;
        return PlayerData.Instance.AlchemyWorker - busy;
    }
}

/// <summary>Another player's stored build, the opponent of an arena fight.</summary>
public sealed class PlayerBattleInfo
{
    public PlayerProfile? playerProfile;
    public int points;
    public int playerLevel;
    public int rodLevel;
    public int shipLevel;
    /// <summary>JSON text: module name to attribute id to number, as the attribute-module save writes it.</summary>
    public string attr_module_data = "";
    /// <summary>JSON text: book id to level, as the book save writes it.</summary>
    public string book_data = "";
}
