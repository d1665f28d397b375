using Angler.Engine.Platform;

namespace Angler.Kit.Res;

/// <summary>Counts how often a path was requested; nothing releases it.</summary>
public sealed class RefCounter
{
    int _refCount;

    public int Retain() => ++_refCount;

    internal int Count => _refCount;
}

/// <summary>
/// Path-keyed cache in front of the engine's resources, with synchronous and asynchronous loads.
/// Entries are never removed and assets never unloaded. Main thread only.
/// </summary>
public static class ResourceLoader
{
    public sealed class ResourceData
    {
        public object? obj;
        public readonly RefCounter refCount = new();
        /// <summary>Waiters of the running asynchronous load, each with the component it belongs to.</summary>
        public readonly List<(Component? owner, Action<object?> callback)> callback = [];
        internal bool loading;
    }

    static readonly Dictionary<string, ResourceData> _dictData = new(StringComparer.Ordinal);

    /// <summary>The engine's synchronous load by path (null when the path names nothing).</summary>
    internal static Func<string, Type, object?> LoadFromResources { get; set; } = Resources.Load;

    /// <summary>The engine's asynchronous load by path; completes on the main thread in a later frame.</summary>
    internal static Action<string, Type, Action<object?>> LoadFromResourcesAsync { get; set; } =
        (path, type, done) => Resources.LoadAsync(path, type, null, done);

    /// <summary>The asset at <paramref name="url"/>, loaded now unless the cache holds it; null for an empty path or a missing asset.</summary>
    public static T? Load<T>(string? url) where T : class
    {
        if (string.IsNullOrEmpty(url))
            return null;
        var entry = Entry(url);
        if (entry.obj != null)
            return (T)entry.obj;
        // A pending asynchronous load keeps its waiters: they receive what this fills in.
        var asset = LoadFromResources(url, typeof(T));
        Keep(entry, asset);
        return (T?)asset;
    }

    /// <summary>
    /// Caches a found asset. A missing picture's placeholder is shown but not kept, so the path is looked
    /// for again on the next request, as for any other missing asset.
    /// </summary>
    static void Keep(ResourceData entry, object? asset)
    {
        if (entry.obj == null && !IsPlaceholder(asset))
            entry.obj = asset;
    }

    static bool IsPlaceholder(object? asset) =>
        asset is Texture { IsPlaceholder: true } || asset is Sprite { Texture.IsPlaceholder: true };

    /// <summary>
    /// Hands the asset at <paramref name="url"/> to <paramref name="onComplete"/>: at once when cached,
    /// else when the load completes, and then only while <paramref name="script"/> lives.
    /// </summary>
    public static void LoadAsync<T>(Component? script, string? url, Action<T?> onComplete) where T : class
    {
        if (string.IsNullOrEmpty(url))
            return;
        var entry = Entry(url);
        if (entry.obj != null)
        {
            onComplete((T)entry.obj);
            return;
        }
        Wait(entry, script, url, onComplete);
    }

    // Apart from the cached path above: the closures capture these parameters, and the compiler makes their
    // holder on entry to the method that owns them, so a cached load would pay for it too.
    static void Wait<T>(ResourceData entry, Component? script, string url, Action<T?> onComplete) where T : class
    {
        entry.callback.Add((script, asset => onComplete((T?)asset)));
        if (entry.loading)
            return;
        entry.loading = true;
        LoadFromResourcesAsync(url, typeof(T), asset => Complete(entry, asset));
    }

    static ResourceData Entry(string url)
    {
        if (!_dictData.TryGetValue(url, out var entry))
            _dictData[url] = entry = new ResourceData();
        entry.refCount.Retain();
        return entry;
    }

    static void Complete(ResourceData entry, object? asset)
    {
        Keep(entry, asset);
        entry.loading = false;
        var waiters = entry.callback.ToArray();
        entry.callback.Clear();
        foreach (var (owner, callback) in waiters)
        {
            if (owner != null && !owner.IsAlive)
                continue;
            try
            {
                callback(entry.obj ?? asset);
            }
            catch (Exception e)
            {
                Log.Error("resource callback", e);
            }
        }
    }

    /// <summary>The cache entry of a path, if any (for diagnostics and tests).</summary>
    internal static ResourceData? Peek(string url) => _dictData.GetValueOrDefault(url);

    /// <summary>Forgets every entry (tests).</summary>
    internal static void Clear() => _dictData.Clear();
}
