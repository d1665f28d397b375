namespace Angler.Server.Endpoints;

/// <summary>
/// Candidates from a random stretch of the id range: a random start between the first and the last id, then the
/// rows from there in id order, continued from the first id when the end comes too soon. One draw reads a fixed
/// number of rows however many accounts there are; with fewer rows than the stretch it sees them all.
/// </summary>
static class KeyRangeSample
{
    public static List<T> Window<T>(IGameStore store, ServerRandom random, int size, Func<long, int, IReadOnlyList<T>> from, Func<T, long> idOf)
    {
        if (store.IdRange() is not { } range) return [];
        var start = random.Use(r => r.NextInt64(range.First, range.Last + 1));
        var rows = from(start, size).ToList();
        if (rows.Count < size)
            rows.AddRange(from(range.First, size - rows.Count).Where(row => idOf(row) < start));
        return rows;
    }
}
