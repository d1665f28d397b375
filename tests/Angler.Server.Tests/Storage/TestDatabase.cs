using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Angler.Server.Tests.Storage;

public enum StoreKind { Sqlite, Postgres }

/// <summary>
/// A fresh, empty database of one kind for one test: a SQLite file in a temporary folder, or a database of its own
/// on the PostgreSQL server named by <see cref="Variable"/> (a connection string; <c>.ci/run</c> starts a throw-away
/// cluster and sets it). Dropped afterwards.
/// </summary>
sealed class TestDatabase : IDisposable
{
    public const string Variable = "ANGLER_TEST_POSTGRES";

    public static string? PostgresServer => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v ? v : null;

    /// <summary>In CI the PostgreSQL half must run; elsewhere it is skipped while no server is named.</summary>
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public StoreKind Kind { get; }
    /// <summary>The folder of the SQLite file, which is also each server's data folder on this database.</summary>
    public string Folder { get; }
    /// <summary>The PostgreSQL database's connection string; empty for SQLite.</summary>
    public string ConnectionString { get; } = "";
    readonly string? _name;

    public TestDatabase(StoreKind kind)
    {
        Kind = kind;
        Folder = Path.Combine(Path.GetTempPath(), "angler-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        if (kind != StoreKind.Postgres) return;
        var server = PostgresServer ?? throw new InvalidOperationException(
            $"No PostgreSQL server for the store tests: set {Variable} to a connection string (.ci/run starts one).");
        _name = "angler_test_" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(server))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {_name};", admin);
            create.ExecuteNonQuery();
        }
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = _name }.ToString();
    }

    public string SqlitePath => Path.Combine(Folder, "angler-server.db");

    public IGameStore Open() => Kind == StoreKind.Postgres ? new PostgresGameStore(ConnectionString) : new SqliteGameStore(SqlitePath);

    /// <summary>Server options on this database; every server on it shares the data folder (the SQLite file, the gift codes).</summary>
    public ServerOptions On(ServerOptions options) => options with { Database = ConnectionString, DataDirectory = Folder };

    public void Dispose()
    {
        if (_name != null)
        {
            using var admin = new NpgsqlConnection(PostgresServer);
            admin.Open();
            using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE);", admin);
            drop.ExecuteNonQuery();
        }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The PostgreSQL row of a store theory. Skipped while no server is named, except in CI, where the row runs and
/// fails for want of one.
/// </summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (TestDatabase.PostgresServer == null && !TestDatabase.InCi)
            Skip = $"no PostgreSQL server ({TestDatabase.Variable} is not set)";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Postgres]];
}
