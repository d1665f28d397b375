using System.Runtime;

namespace Angler.Desktop;

/// <summary>
/// The runtime's record of the methods compiled in a run, kept in the data folder: at the next start it compiles them
/// on another core ahead of their first call, so the main thread finds most of its start-up code ready.
/// </summary>
internal static class StartupProfile
{
    /// <summary>The record's file name in the data folder.</summary>
    public const string FileName = "startup.jitprofile";

    /// <summary>
    /// How long a run records: the start and the first scene's first seconds. A record of a whole session would have
    /// the next start compile, and keep, the code of every screen that session opened.
    /// </summary>
    public static readonly TimeSpan RecordFor = TimeSpan.FromSeconds(20);

    static Timer? _finish;

    /// <summary>
    /// Plays the last run's record, if any, and records this run's for the next, written after
    /// <paramref name="recordFor"/> (<see cref="RecordFor"/> unless given) or as the process ends if that comes first.
    /// A missing, torn or foreign file only costs the speed-up; nothing here throws.
    /// </summary>
    public static void Start(string dataFolder, TimeSpan? recordFor = null)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile(FileName);
            _finish = new Timer(_ => Finish(), null, recordFor ?? RecordFor, Timeout.InfiniteTimeSpan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Angler.Engine.Log.Warn("The start-up profile is not kept: " + ex.Message);
        }
    }

    // Stopping the recording writes the record at once.
    static void Finish()
    {
        ProfileOptimization.StartProfile(null);
        _finish?.Dispose();
        _finish = null;
    }
}
