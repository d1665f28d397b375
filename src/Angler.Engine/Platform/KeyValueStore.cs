using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Angler.Engine.Platform;

/// <summary>
/// The player's persistent key-value store: one SQLite file, string, integer and float values by key.
/// Every set is committed (WAL, synchronous FULL) before it returns, so a crash loses nothing already set.
/// A key holds one value of one kind; reading it as another kind gives the default, as on the phone.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "store.db";

    enum Kind { String = 0, Int = 1, Float = 2 }

    readonly SqliteConnection _connection;
    readonly SqliteCommand _select, _upsert, _delete, _count;

    public string DatabasePath { get; }

    public KeyValueStore(string databasePath)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        try { _connection = OpenChecked(DatabasePath); }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt)
        {
            // An unreadable file would stop every start; it is kept aside for recovery and the player starts afresh.
            var kept = SetAside(DatabasePath);
            Log.Error("store: " + DatabasePath + " is unreadable (" + ex.Message + "); kept as " + kept + ", starting a new store");
            _connection = OpenChecked(DatabasePath);
        }

        _select = Prepare("SELECT kind, value FROM entries WHERE key = $key;", "$key");
        _upsert = Prepare("INSERT INTO entries (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;", "$key", "$kind", "$value");
        _delete = Prepare("DELETE FROM entries WHERE key = $key;", "$key");
        _count = Prepare("SELECT COUNT(*) FROM entries;");
    }

    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    static SqliteConnection OpenChecked(string path)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=FULL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS entries (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            if (check.ExecuteScalar() is not "ok") throw new SqliteException("the store failed its integrity check", SqliteCorrupt);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var kept = path + ".broken-" + stamp;
        File.Move(path, kept, overwrite: true);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Move(path + side, kept + side, overwrite: true);
        return kept;
    }

    /// <summary>Opens (or creates) the store file in the given data folder.</summary>
    public static KeyValueStore OpenInFolder(string dataFolder) => new(Path.Combine(dataFolder, FileName));

    public string GetString(string key, string defaultValue = "") =>
        Read(key, Kind.String, out var text) ? text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, Kind.Int, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, Kind.Float, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, Kind.String, value);
    }

    public void SetInt(string key, int value) => Write(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    // "R" keeps every float bit-exact through the text column.
    public void SetFloat(string key, float value) => Write(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public bool HasKey(string key)
    {
        lock (_connection) return Read(key, null, out _);
    }

    /// <summary>The text of a row whatever its kind; false when there is no such row.</summary>
    public bool TryGetAnyKind(string key, out string text)
    {
        lock (_connection) return Read(key, null, out text);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_connection)
        {
            _delete.Parameters["$key"].Value = key;
            _delete.ExecuteNonQuery();
        }
    }

    public void DeleteAll()
    {
        lock (_connection) Execute("DELETE FROM entries;");
    }

    public int Count
    {
        get { lock (_connection) return Convert.ToInt32(_count.ExecuteScalar(), CultureInfo.InvariantCulture); }
    }

    /// <summary>Every set is already durable; kept for callers written against the phone's API.</summary>
    public void Save() { }

    bool Read(string key, Kind? wanted, out string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_connection)
        {
            _select.Parameters["$key"].Value = key;
            using var reader = _select.ExecuteReader();
            if (reader.Read())
            {
                var kind = reader.GetInt32(0);
                if (wanted is null || kind == (int)wanted)
                {
                    text = reader.GetString(1);
                    return true;
                }
                // Still the default, as on the phone, but said once: a silent default looks like a missing row.
                if (_wrongKindLogged.Add(key))
                    Log.Warn("store: " + Log.Digest(key) + " holds a " + (Kind)kind + " value, read as " + wanted + "; the default stands");
            }
        }
        text = "";
        return false;
    }

    readonly HashSet<string> _wrongKindLogged = new(StringComparer.Ordinal);

    void Write(string key, Kind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_connection)
        {
            _upsert.Parameters["$key"].Value = key;
            _upsert.Parameters["$kind"].Value = (int)kind;
            _upsert.Parameters["$value"].Value = text;
            _upsert.ExecuteNonQuery();
        }
    }

    SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter(name, null));
        command.Prepare();
        return command;
    }

    void Execute(string sql) => Execute(_connection, sql);

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _select.Dispose();
        _upsert.Dispose();
        _delete.Dispose();
        _count.Dispose();
        _connection.Dispose();
    }
}
