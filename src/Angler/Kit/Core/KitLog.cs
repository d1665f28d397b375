namespace Angler.Kit.Core;

/// <summary>Where the kit's diagnostic lines go: the engine log, unless a test listens in.</summary>
internal static class KitLog
{
    /// <summary>Receives every line with its error flag.</summary>
    public static Action<bool, string> Sink = (isError, line) =>
    {
        if (isError)
            Log.Error(line);
        else
            Log.Info(line);
    };

    public static void Info(string line) => Sink(false, line);

    public static void Error(string line) => Sink(true, line);
}
