using System.Collections;
using Angler.Engine;
using Angler.Engine.UI;

namespace Angler.Kit.UI;

/// <summary>
/// Loads the code-built screen templates by path. The first load of a path completes in the next frame,
/// later ones at once, as an asset cache would; the kit's own templates register themselves on first use.
/// </summary>
public static class PrefabLoader
{
    static readonly HashSet<string> Loaded = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Action<bool>>> Waiting = new(StringComparer.Ordinal);
    static GameHost? _host;

    public static bool Exists(string path)
    {
        EnsureRegistered(path);
        return Templates.Exists(path);
    }

    /// <summary>A new instance of the template at <paramref name="path"/> under <paramref name="parent"/>, or null (logged) when there is none.</summary>
    public static Node? Instantiate(string path, Node? parent)
    {
        if (!Exists(path))
        {
            Log.Error("No screen template at \"" + path + "\".");
            return null;
        }
        ForgetOtherHosts();
        Loaded.Add(path);
        return Templates.Instantiate(path, parent);
    }

    /// <summary>Tells <paramref name="done"/> whether the template exists, at once when it was loaded before,
    /// else in the next frame if <paramref name="owner"/> is still alive then.</summary>
    public static void LoadAsync(Component owner, string path, Action<bool> done)
    {
        ForgetOtherHosts();
        if (Loaded.Contains(path) && Exists(path))
        {
            done(true);
            return;
        }
        if (Waiting.TryGetValue(path, out var waiters))
        {
            waiters.Add(done);
            return;
        }
        Waiting[path] = [done];
        owner.StartCoroutine(Complete(owner, path));
    }

    static IEnumerator Complete(Component owner, string path)
    {
        yield return null;
        var waiters = Waiting[path];
        Waiting.Remove(path);
        bool found = Exists(path);
        if (found) Loaded.Add(path);
        if (!owner.IsAlive) yield break;
        foreach (var done in waiters) done(found);
    }

    static void EnsureRegistered(string path)
    {
        if (!Templates.Exists(path)) Templates.RegisterAssembly(typeof(PrefabLoader).Assembly);
    }

    // The cache lives as long as the host: a new host (a new test) starts cold.
    static void ForgetOtherHosts()
    {
        if (_host == GameHost.Current) return;
        _host = GameHost.Current;
        Loaded.Clear();
        Waiting.Clear();
    }
}
