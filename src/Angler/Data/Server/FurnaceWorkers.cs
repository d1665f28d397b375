namespace Angler.Data.Server;

/// <summary>The game's count of the alchemy workers a furnace document leaves free (the server keeps its own bound).</summary>
public static class FurnaceWorkers
{
    /// <summary>
    /// Workers free to place of the <paramref name="owned"/>: 1 before the player has any furnace; otherwise those
    /// owned less those on the own furnaces (owner's side) and on robbed ones (thief's side).
    /// </summary>
    public static int GetIdleWorker(List<FurnaceStruct> list, int owned)
    {
        if (list.Count == 0)
            return 1;
        var busy = 0;
        for (var i = 0; i < list.Count; i++)
            busy += i < PlayerAlchemy.OwnFurnaces ? list[i].selfWorker : list[i].otherWorker;
        return owned - busy;
    }
}
