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
    /// Plays the last run's record, if any, and records this run's for the next (the runtime writes it as the
    /// process ends). A missing, torn or foreign file only costs the speed-up; nothing here throws.
    /// </summary>
    public static void Start(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Angler.Engine.Log.Warn("The start-up profile is not kept: " + ex.Message);
        }
    }
}
