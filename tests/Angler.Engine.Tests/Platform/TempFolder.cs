/*
 * Gives a test its own uniquely named folder and deletes it with its contents afterwards.
 */
namespace Angler.Engine.Tests.Platform;

/// <summary>A fresh temporary folder, removed on dispose.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("angler-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Pooled SQLite connections can hold database files open, which may block the deletion.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
