namespace Angler.Server.Endpoints;

/// <summary>The server's one random source, shared by concurrent requests.</summary>
public sealed class ServerRandom(int? seed)
{
    readonly Random _random = seed is { } s ? new Random(s) : new Random();

    public T Use<T>(Func<Random, T> draw)
    {
        lock (_random) return draw(_random);
    }

    /// <summary>Up to <paramref name="count"/> distinct items, in random order.</summary>
    public List<T> Pick<T>(IReadOnlyList<T> items, int count) => Use(r =>
    {
        var pool = items.ToList();
        var picked = new List<T>(Math.Min(count, pool.Count));
        while (picked.Count < count && pool.Count > 0)
        {
            var i = r.Next(pool.Count);
            picked.Add(pool[i]);
            pool[i] = pool[^1];
            pool.RemoveAt(pool.Count - 1);
        }
        return picked;
    });
}
