using Angler.Engine.Platform;

namespace Angler.Kit.Config;

/// <summary>The player's persistent key-value store in the data folder: every save class and plain key lives here.</summary>
public static class SaveStore
{
    static KeyValueStore? _store;
    static string? _folder;
    static readonly object _gate = new();

    /// <summary>The store of the current data folder, opened on first use (and again when the folder changes).</summary>
    public static KeyValueStore Current
    {
        get
        {
            lock (_gate)
            {
                var folder = DataFolder.Path;
                if (_store == null || _folder != folder)
                {
                    _store?.Dispose();
                    _store = KeyValueStore.OpenInFolder(folder);
                    _folder = folder;
                }
                return _store;
            }
        }
    }

    /// <summary>Erases every save class and plain key (the splash screen's delete button).</summary>
    public static void DeleteAll() => Current.DeleteAll();

    /// <summary>Closes the store file; the next use opens it again.</summary>
    public static void Close()
    {
        lock (_gate)
        {
            _store?.Dispose();
            _store = null;
            _folder = null;
        }
    }
}
