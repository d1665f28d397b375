using System.Text;
using Angler.Engine.UI;

namespace Angler.Engine.Platform;

/// <summary>A text file of the assets folder (a table, a note).</summary>
public sealed class TextAsset(string name, string path, byte[] bytes)
{
    public string Name { get; } = name;
    /// <summary>Path under the assets folder, with its extension.</summary>
    public string Path { get; } = path;
    public byte[] Bytes { get; } = bytes;
    /// <summary>The bytes as UTF-8, without a byte-order mark.</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith(Bom) ? Bytes.AsSpan(3) : Bytes);
    string? _text;
    static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];
    public override string ToString() => Text;
}

/// <summary>A screen template found by path ("Prefabs/PrefabBag"); each <see cref="Instantiate"/> builds a fresh tree.</summary>
public sealed class TemplateAsset(string name)
{
    public string Name { get; } = name;
    public Node Instantiate(Node? parent = null) => Templates.Instantiate(Name, parent);
    public override string ToString() => Name;
}

/// <summary>
/// Assets by path under the assets folder, without extension ("icon/coin", "sound/click", "Csv/map"):
/// pictures (.png, .jpg) as <see cref="Sprite"/> or <see cref="Texture"/>, sounds (.wav, .ogg) as <see cref="AudioClip"/>,
/// text files as <see cref="TextAsset"/>, screen templates as <see cref="TemplateAsset"/>. Loaded assets are kept
/// for the run. A missing picture gives a visible placeholder (its texture says <see cref="Texture.IsPlaceholder"/>);
/// anything else missing gives null; either way one log line per path. Paths may not leave the assets folder.
/// </summary>
public static class Resources
{
    public const string FolderName = "assets";

    static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };
    static readonly string[] SoundExtensions = { ".wav", ".ogg" };
    static readonly string[] TextExtensions = { ".csv", ".txt", ".json", ".xml", ".bytes" };

    static string? _root;
    static readonly Dictionary<(string, Type), object> Cache = new();
    static readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    static readonly List<PendingLoad> Pending = new();
    // Pictures being decoded on the thread pool ahead of their first load, by path.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<Texture>> Prefetched = new(StringComparer.Ordinal);
    // Pictures an asynchronous load began decoding on the thread pool, by path, taken when the load comes due: a
    // picture first shown mid-game (another boat's catch) would otherwise be read and decoded on the main thread.
    static readonly Dictionary<string, (string File, Task<Texture> Task)> Decoding = new(StringComparer.Ordinal);
    static readonly List<PendingLoad> Due = new();
    static readonly Stack<PendingLoad> SpareLoads = new();
    static GameHost? _hookedHost;
    static Sprite? _missing;

    sealed class PendingLoad
    {
        public string Path = "";
        public Type Type = typeof(object);
        public int DueFrame;
        public readonly List<(Component? owner, Action<object?> callback)> Waiters = new();
    }

    /// <summary>The assets folder: set by the program or tests, else found beside the program or above it.</summary>
    public static string Root
    {
        get => _root ??= FindAssetRoot(AppContext.BaseDirectory);
        set
        {
            _root = System.IO.Path.GetFullPath(value);
            Cache.Clear();
            Prefetched.Clear();
            Decoding.Clear();
            Reported.Clear();
        }
    }

    /// <summary>The first folder named "assets" at <paramref name="start"/> or above it (beside the program, or the repository's in tests).</summary>
    public static string FindAssetRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return System.IO.Path.Combine(start, FolderName);
    }

    /// <summary>The stand-in of every missing picture: a magenta and dark checker, easy to spot.</summary>
    public static Sprite MissingSprite => _missing ??= MakeMissingSprite();

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>Loads now, or answers from the cache.</summary>
    public static object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (Cache.TryGetValue((path, type), out var cached)) return cached;
        var asset = LoadUncached(path, type);
        if (asset is not null && !IsMissingPicture(asset)) Cache[(path, type)] = asset;
        return asset;
    }

    /// <summary>
    /// Delivers the asset to <paramref name="onComplete"/>: at once when cached, else in a later frame, waiters of one
    /// path in the order they asked. A waiter whose owner has died by then is skipped; the others are still answered.
    /// </summary>
    public static void LoadAsync<T>(string path, Component? owner, Action<T?> onComplete) where T : class =>
        LoadAsync(path, typeof(T), owner, asset => onComplete((T?)asset));

    public static void LoadAsync(string path, Type type, Component? owner, Action<object?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (string.IsNullOrEmpty(path)) return;
        if (Cache.TryGetValue((path, type), out var cached))
        {
            onComplete(cached);
            return;
        }
        var host = GameHost.Current ?? throw new InvalidOperationException("Asynchronous loads need a running game host.");
        HookFrames(host);
        PendingLoad? load = null;
        foreach (var p in Pending)
            if (p.Path == path && p.Type == type) { load = p; break; }
        if (load is null)
        {
            // Done at the end of the next frame that starts after this call.
            load = SpareLoads.Count > 0 ? SpareLoads.Pop() : new PendingLoad();
            load.Path = path;
            load.Type = type;
            load.DueFrame = Time.FrameCount + (host.InFrame ? 2 : 1);
            Pending.Add(load);
            if (type == typeof(Sprite) || type == typeof(Texture)) BeginDecode(path);
        }
        load.Waiters.Add((owner, onComplete));
    }

    /// <summary>
    /// Starts decoding pictures on the thread pool, so a later <see cref="Load"/> of one only waits for what is left of
    /// its decode (start-up decodes the first scene's large pictures while the window opens). A path that is not a
    /// picture file is left to its load, which reports it as usual. With <paramref name="keepCopies"/>, each decode
    /// keeps its copy in <see cref="PictureCopies"/> for the next run.
    /// </summary>
    public static void Prefetch(IEnumerable<string> paths, bool keepCopies = true)
    {
        var copies = keepCopies ? PictureCopies : null;
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path) || Cache.ContainsKey((path, typeof(Texture))) || Prefetched.ContainsKey(path) || Decoding.ContainsKey(path)) continue;
            var file = FindFile(path, PictureExtensions, out _);
            if (file is null) continue;
            Prefetched[path] = Task.Run(() => DecodePicture(file, path, copies));
        }
    }

    /// <summary>
    /// Whether a picture's decode begun ahead of its load (<see cref="Prefetch"/>, or an asynchronous load's) has
    /// finished, its load not yet taken it.
    /// </summary>
    public static bool IsDecodedAhead(string path) =>
        (Prefetched.TryGetValue(path, out var decoding) && decoding.IsCompleted) || (Decoding.TryGetValue(path, out var begun) && begun.Task.IsCompleted);

    /// <summary>The text files directly in a folder of the assets ("Csv"), by name in ordinal order.</summary>
    public static IReadOnlyList<TextAsset> LoadAll(string folder)
    {
        var list = new List<TextAsset>();
        var full = Resolve(folder, out var refusal);
        if (full is null || !Directory.Exists(full))
        {
            ReportOnce(folder, refusal ?? "no folder");
            return list;
        }
        var files = Directory.GetFiles(full);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (!HasExtension(file, TextExtensions)) continue;
            var name = System.IO.Path.GetFileNameWithoutExtension(file);
            var relative = folder.TrimEnd('/') + "/" + name;
            if (Load(relative, typeof(TextAsset)) is TextAsset text) list.Add(text);
        }
        return list;
    }

    static void HookFrames(GameHost host)
    {
        if (_hookedHost == host) return;
        Hook(host);
    }

    // Apart, so the closure over the host is made only when a host is hooked, not on every load.
    static void Hook(GameHost host)
    {
        Pending.Clear();
        _hookedHost = host;
        host.FrameEnded += () => CompleteDue(host);
    }

    /// <summary>Starts decoding a picture that is neither loaded nor being decoded; its load, when due, waits for what is left.</summary>
    static void BeginDecode(string path)
    {
        if (Cache.ContainsKey((path, typeof(Texture))) || Decoding.ContainsKey(path) || Prefetched.ContainsKey(path)) return;
        // A path that is no picture file is left to the load, which reports it.
        var file = FindFile(path, PictureExtensions, out _);
        if (file is null) return;
        Decoding[path] = (file, Task.Run(() => DecodePicture(file, path)));
    }

    static void CompleteDue(GameHost host)
    {
        if (_hookedHost != host || Pending.Count == 0) return;
        int frame = Time.FrameCount;
        foreach (var p in Pending)
            if (p.DueFrame <= frame) Due.Add(p);
        if (Due.Count == 0) return;
        Pending.RemoveAll(p => p.DueFrame <= Time.FrameCount);
        try
        {
            foreach (var load in Due)
            {
                var asset = Load(load.Path, load.Type);
                foreach (var (owner, callback) in load.Waiters)
                {
                    if (owner is not null && !owner.IsAlive) continue;
                    try { callback(asset); }
                    catch (Exception ex) { Log.Error("resources: a completion for \"" + load.Path + "\" threw", ex); }
                }
                load.Waiters.Clear();
                SpareLoads.Push(load);
            }
        }
        finally { Due.Clear(); }
    }

    static object? LoadUncached(string path, Type type)
    {
        if (type == typeof(TemplateAsset)) return LoadTemplate(path);
        var extensions = type == typeof(Sprite) || type == typeof(Texture) ? PictureExtensions
            : type == typeof(AudioClip) ? SoundExtensions
            : type == typeof(TextAsset) ? TextExtensions
            : throw new NotSupportedException("Resources cannot load " + type.Name + " (\"" + path + "\")");

        // A picture being decoded was found when its decode began.
        string problem = "";
        var file = extensions == PictureExtensions && Decoding.TryGetValue(path, out var begun) ? begun.File : FindFile(path, extensions, out problem);
        if (file is null)
        {
            ReportOnce(path, problem);
            return type == typeof(Sprite) ? MissingSprite : type == typeof(Texture) ? MissingSprite.Texture : null;
        }
        try
        {
            if (type == typeof(Sprite))
            {
                var texture = (Texture)Load(path, typeof(Texture))!;
                return texture.IsPlaceholder ? MissingSprite : new Sprite(texture, name: System.IO.Path.GetFileName(path));
            }
            if (type == typeof(Texture))
                // A prefetched decode's failure surfaces here, as the decode's own would.
                // A decode the pool has not begun by then is run here, as a load without one would, rather than wait on
                // a busy pool.
                return Decoding.Remove(path, out var decode) ? decode.Task.GetAwaiter().GetResult()
                    : Prefetched.TryRemove(path, out var decoding) ? decoding.GetAwaiter().GetResult() : DecodePicture(file, path);
            if (type == typeof(AudioClip)) return AudioClip.FromFile(file, System.IO.Path.GetFileName(path));
            return new TextAsset(System.IO.Path.GetFileNameWithoutExtension(file), RelativeOf(file), File.ReadAllBytes(file));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            ReportOnce(path, "unreadable: " + ex.Message);
            return type == typeof(Sprite) ? MissingSprite : type == typeof(Texture) ? MissingSprite.Texture : null;
        }
    }

    static TemplateAsset? LoadTemplate(string path)
    {
        if (Templates.Exists(path)) return new TemplateAsset(path);
        var slash = path.LastIndexOf('/');
        var name = slash < 0 ? path : path[(slash + 1)..];
        if (Templates.Exists(name)) return new TemplateAsset(name);
        ReportOnce(path, "no template of that name");
        return null;
    }

    /// <summary>
    /// A folder where the pictures decoded ahead of their first load (<see cref="Prefetch"/>: what the first scene shows)
    /// keep a decoded copy between runs, read instead of decoding them again; null (the default) for none.
    /// </summary>
    public static string? PictureCopies { get; set; }

    static Texture DecodePicture(string file, string path, string? copies = null)
    {
        Func<byte[]?> reload = () => ReadAgain(file, path);
        if (copies is not null && DecodedPictures.TryRead(copies, file, path, reload) is { } kept) return kept;
        var image = Decode(file) ?? throw new InvalidDataException("not a picture");
        // Transparent borders are dropped; a backend that uploaded the pixels may let go of them, as they can be read again.
        var texture = Texture.FromPicture(image.Width, image.Height, image.Data, path, reload);
        if (copies is not null) DecodedPictures.Write(copies, file, texture);
        return texture;
    }

    static StbImageSharp.ImageResult? Decode(string file) =>
        StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);

    static byte[]? ReadAgain(string file, string path)
    {
        try { return Decode(file)?.Data; }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            ReportOnce(path, "unreadable: " + ex.Message);
            return null;
        }
    }

    /// <summary>The file for <paramref name="path"/>: the path as given if it names a file, else with each extension in turn.</summary>
    static string? FindFile(string path, string[] extensions, out string problem)
    {
        var full = Resolve(path, out var refusal);
        if (full is null) { problem = refusal!; return null; }
        problem = "no such file";
        if (File.Exists(full) && HasExtension(full, extensions)) return full;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    /// <summary>The full path under the assets folder, or null with a reason for a path that would leave it.</summary>
    internal static string? Resolve(string path, out string? refusal)
    {
        refusal = null;
        if (path.Length == 0 || System.IO.Path.IsPathRooted(path) || path.Contains(':') || path.Contains('\0') || path.StartsWith('/') || path.StartsWith('\\'))
        {
            refusal = "refused: not a path inside the assets folder";
            return null;
        }
        if (HasParentSegment(path))
        {
            refusal = "refused: \"..\" is not allowed in a resource path";
            return null;
        }
        var root = Root;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, path.Replace('\\', '/')));
        if (!full.StartsWith(RootPrefix(root), StringComparison.Ordinal))
        {
            refusal = "refused: not a path inside the assets folder";
            return null;
        }
        return full;
    }

    static bool HasParentSegment(ReadOnlySpan<char> path)
    {
        while (true)
        {
            int cut = path.IndexOfAny('/', '\\');
            if ((cut < 0 ? path : path[..cut]) is "..") return true;
            if (cut < 0) return false;
            path = path[(cut + 1)..];
        }
    }

    // The root with one separator after it, made once per root: every path's check compares against it.
    static string? _rootPrefix, _rootOfPrefix;

    static string RootPrefix(string root)
    {
        if (!ReferenceEquals(root, _rootOfPrefix))
        {
            _rootPrefix = root.TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar;
            _rootOfPrefix = root;
        }
        return _rootPrefix!;
    }

    static string RelativeOf(string file) => System.IO.Path.GetRelativePath(Root, file).Replace('\\', '/');

    static bool HasExtension(string file, string[] extensions)
    {
        var ext = System.IO.Path.GetExtension(file);
        foreach (var e in extensions)
            if (string.Equals(e, ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static bool IsMissingPicture(object asset) =>
        asset is Sprite { Texture.IsPlaceholder: true } || asset is Texture { IsPlaceholder: true };

    static void ReportOnce(string path, string problem)
    {
        if (Reported.Add(path)) Log.Warn("resources: \"" + path + "\" " + problem);
    }

    static Sprite MakeMissingSprite()
    {
        const int size = 16;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool light = ((x / 4) + (y / 4)) % 2 == 0;
                int i = (y * size + x) * 4;
                px[i] = light ? (byte)255 : (byte)40;
                px[i + 1] = light ? (byte)0 : (byte)40;
                px[i + 2] = light ? (byte)255 : (byte)40;
                px[i + 3] = 255;
            }
        var texture = new Texture(size, size, px, "missing") { IsPlaceholder = true };
        // 100 pixels per unit over 16 pixels would be tiny in the world; the stand-in is drawn one unit wide.
        return new Sprite(texture, pixelsPerUnit: size, name: "missing");
    }

    /// <summary>
    /// Forgets loaded assets, pending loads and reported paths (a new host does this); the root stays unless asked, and
    /// with it the pictures being decoded ahead of their first load (a program begins them before its host starts).
    /// </summary>
    public static void Reset(bool forgetRoot = false)
    {
        Cache.Clear();
        Reported.Clear();
        Pending.Clear();
        // A decode begun for a load of the host before is dropped with the load (its result is not waited for).
        Decoding.Clear();
        _hookedHost = null;
        if (!forgetRoot) return;
        Prefetched.Clear();
        _root = null;
    }
}
