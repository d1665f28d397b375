using System.Data.Common;

namespace Angler.Server.Storage;

/// <summary>
/// Versioned schema upgrades, shared by the stores: the database keeps its version in the one row of
/// <c>schema_version</c>, and each store lists its steps, step N taking the schema from version N-1 to N.
/// An upgrade only adds (tables, columns, indexes), or drops an index that another replaces: nothing a player made is
/// dropped on the way.
/// </summary>
static class Schema
{
    /// <summary>
    /// Runs the steps the database has not had, all in one transaction with the new version: a server stopped
    /// half way leaves the old schema whole. <paramref name="lockStatement"/> runs first, so that servers starting
    /// together on one database upgrade it one after the other. <paramref name="versionBeforeTable"/> reads the
    /// version of a database made before the version row existed.
    /// </summary>
    public static void Upgrade(DbConnection connection, IReadOnlyList<string> steps, string? lockStatement, Func<Func<string, object?>, long> versionBeforeTable)
    {
        using var tx = connection.BeginTransaction();
        object? Run(string sql, bool scalar, params (string Name, object? Value)[] args)
        {
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            foreach (var (name, value) in args)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = value;
                cmd.Parameters.Add(p);
            }
            return scalar ? cmd.ExecuteScalar() : cmd.ExecuteNonQuery();
        }

        if (lockStatement != null) Run(lockStatement, scalar: false);
        Run("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", scalar: false);
        long version;
        if (Run("SELECT version FROM schema_version;", scalar: true) is { } stored and not DBNull)
            version = Convert.ToInt64(stored);
        else
        {
            version = versionBeforeTable(sql => Run(sql, scalar: true));
            Run("INSERT INTO schema_version (version) VALUES (@v);", scalar: false, ("@v", version));
        }
        // A database a newer server upgraded is left as it is: this one would misread it.
        if (version > steps.Count)
            throw new InvalidOperationException($"The database's schema is version {version}, newer than this server's {steps.Count}; run a newer server.");
        for (var i = (int)version; i < steps.Count; i++) Run(steps[i], scalar: false);
        Run("UPDATE schema_version SET version = @v;", scalar: false, ("@v", (long)steps.Count));
        tx.Commit();
    }

    /// <summary>The version the database holds; 0 when it has none yet.</summary>
    public static long VersionOf(DbConnection connection)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT version FROM schema_version;";
        return cmd.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt64(v) : 0;
    }
}
