/*
 * Checks how ResourceLoader shares, caches and delivers assets. The first class replaces the two
 * static loading hooks: the synchronous one records the path and answers from a dictionary, while
 * the asynchronous one parks its callback until FinishLoads, so a test decides when a load ends.
 * The second class leaves the hooks alone and loads a real sound through the engine. The loader's
 * entries are static too, so both classes clear them before and after each test.
 */
using Angler.Kit.Res;

namespace Angler.Tests.Kit;

public class ResourceLoaderTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();
    /// <summary>
    /// The current hooks are taken here because field initialisers run before the constructor body
    /// replaces them.
    /// </summary>
    readonly Func<string, Type, object?> _sync = ResourceLoader.LoadFromResources;
    readonly Action<string, Type, Action<object?>> _async = ResourceLoader.LoadFromResourcesAsync;
    /// <summary>
    /// A path that is not listed yields null and so plays the part of a missing asset.
    /// </summary>
    readonly Dictionary<string, object> _assets = new() { ["icon/a"] = "asset a", ["icon/b"] = "asset b" };
    readonly List<(string Path, Action<object?> Done)> _pending = [];
    readonly List<string> _syncLoads = [];

    public ResourceLoaderTests()
    {
        // An entry left from an earlier test would be answered at once and never reach the hooks
        // below.
        ResourceLoader.Clear();
        ResourceLoader.LoadFromResources = (path, _) =>
        {
            _syncLoads.Add(path);
            return _assets.GetValueOrDefault(path);
        };
        ResourceLoader.LoadFromResourcesAsync = (path, _, done) => _pending.Add((path, done));
    }

    public void Dispose()
    {
        ResourceLoader.LoadFromResources = _sync;
        ResourceLoader.LoadFromResourcesAsync = _async;
        ResourceLoader.Clear();
        _host.Dispose();
    }

    /// <summary>
    /// The list is copied and emptied before any callback runs, so a load requested from inside a
    /// callback waits for the next round instead of changing the list being walked. Assets are
    /// looked up now, not when they were requested.
    /// </summary>
    void FinishLoads()
    {
        var loads = _pending.ToArray();
        _pending.Clear();
        foreach (var (path, done) in loads)
            done(_assets.GetValueOrDefault(path));
    }

    static Owner NewOwner() => new Node("owner").AddComponent<Owner>();

    [Fact]
    public void Waiters_of_one_load_share_it_in_order_and_later_requests_are_answered_at_once()
    {
        var got = new List<string>();
        ResourceLoader.LoadAsync<string>(NewOwner(), "icon/a", a => got.Add("1:" + a));
        ResourceLoader.LoadAsync<string>(NewOwner(), "icon/a", a => got.Add("2:" + a));
        // The second request joined the load already under way instead of starting another.
        Assert.Single(_pending);
        Assert.Empty(got);

        FinishLoads();
        Assert.Equal(["1:asset a", "2:asset a"], got);

        // The entry is filled by now, so the callback runs before LoadAsync returns.
        ResourceLoader.LoadAsync<string>(NewOwner(), "icon/a", a => got.Add("3:" + a));
        Assert.Equal("3:asset a", got[^1]);
        Assert.Equal("asset a", ResourceLoader.Load<string>("icon/a"));
        Assert.Empty(_syncLoads);
        // Three asynchronous requests and one synchronous load make four.
        Assert.Equal(4, ResourceLoader.Peek("icon/a")!.refCount.Count);
    }

    /// <summary>
    /// The first owner is destroyed before the load ends, so its callback must not run. The third
    /// callback throws if called, and that must not keep the fourth from getting its asset.
    /// </summary>
    [Fact]
    public void Each_waiter_keeps_its_own_owner()
    {
        var got = new List<string>();
        var first = NewOwner();
        ResourceLoader.LoadAsync<string>(first, "icon/a", _ => got.Add("first"));
        ResourceLoader.LoadAsync<string>(NewOwner(), "icon/a", _ => got.Add("second"));
        ResourceLoader.LoadAsync<string>(null, "icon/a", _ => throw new InvalidOperationException("a broken waiter"));
        ResourceLoader.LoadAsync<string>(NewOwner(), "icon/a", _ => got.Add("fourth"));
        Node.Destroy(first.Node);

        FinishLoads();

        Assert.Equal(["second", "fourth"], got);
    }

    /// <summary>
    /// The synchronous load does not wait for the pending one: it uses its own hook and fills the
    /// entry. The earlier waiter is still served once the pending load ends.
    /// </summary>
    [Fact]
    public void A_synchronous_load_of_a_pending_path_fills_the_same_entry()
    {
        string? waiter = null;
        ResourceLoader.LoadAsync<string>(NewOwner(), "icon/b", b => waiter = b);

        Assert.Equal("asset b", ResourceLoader.Load<string>("icon/b"));
        FinishLoads();

        Assert.Equal("asset b", waiter);
        Assert.Equal(["icon/b"], _syncLoads);
    }

    /// <summary>
    /// A miss is not remembered, so each Load reaches the hook again. A failed asynchronous load
    /// still calls back once, with null, whereas a null path starts no load and never calls back.
    /// </summary>
    [Fact]
    public void Missing_assets_are_tried_again_and_empty_paths_do_nothing()
    {
        Assert.Null(ResourceLoader.Load<string>("icon/none"));
        Assert.Null(ResourceLoader.Load<string>("icon/none"));
        Assert.Equal(2, _syncLoads.Count);

        var calls = 0;
        // Starting from a value other than null tells a delivered null from no delivery.
        object? delivered = "unset";
        ResourceLoader.LoadAsync<string>(NewOwner(), "icon/none", x => { calls++; delivered = x; });
        FinishLoads();
        Assert.Equal((1, (object?)null), (calls, delivered));

        Assert.Null(ResourceLoader.Load<string>(""));
        ResourceLoader.LoadAsync<string>(NewOwner(), null, _ => calls++);
        Assert.Equal(1, calls);
        Assert.Empty(_pending);
    }

    /// <summary>
    /// The placeholder is handed out but not kept as the result. The first Load gets it, the second
    /// goes to the hook again and finds the drawn sprite, and the third is answered from the entry,
    /// which makes two synchronous loads.
    /// </summary>
    [Fact]
    public void A_missing_picture_shows_the_placeholder_and_is_looked_for_again()
    {
        _assets["icon/late"] = Angler.Engine.Platform.Resources.MissingSprite;
        Assert.Same(Angler.Engine.Platform.Resources.MissingSprite, ResourceLoader.Load<Sprite>("icon/late"));
        Sprite? waited = null;
        ResourceLoader.LoadAsync<Sprite>(NewOwner(), "icon/late", s => waited = s);
        FinishLoads();
        Assert.Same(Angler.Engine.Platform.Resources.MissingSprite, waited);

        var drawn = new Sprite(Texture.Solid(2, 2, Color.White));
        _assets["icon/late"] = drawn;
        Assert.Same(drawn, ResourceLoader.Load<Sprite>("icon/late"));
        Assert.Same(drawn, ResourceLoader.Load<Sprite>("icon/late"));
        Assert.Equal(["icon/late", "icon/late"], _syncLoads);
    }
}

/// <summary>
/// Runs against the hooks as it finds them, so it depends on the class above putting them back.
/// </summary>
public class ResourceLoaderOnAssetsTests : IDisposable
{
    readonly GameHost _host = GameHost.StartHeadless();

    public ResourceLoaderOnAssetsTests() => ResourceLoader.Clear();

    public void Dispose()
    {
        ResourceLoader.Clear();
        _host.Dispose();
    }

    [Fact]
    public void Shipped_sounds_load_once_through_the_engine_and_missing_ones_give_nothing()
    {
        Angler.Engine.Platform.AudioClip? waited = null;
        ResourceLoader.LoadAsync<Angler.Engine.Platform.AudioClip>(new Node("screen").AddComponent<Owner>(), "sound/click", c => waited = c);
        _host.RunUntil(() => waited != null, 5);

        // The synchronous call must return the very clip the asynchronous one delivered, not a
        // second copy.
        Assert.Same(waited, ResourceLoader.Load<Angler.Engine.Platform.AudioClip>("sound/click"));
        Assert.True(waited!.Length > 0);
        Assert.Null(ResourceLoader.Load<Angler.Engine.Platform.AudioClip>("sound/no_such_sound"));
    }
}
