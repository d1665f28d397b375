namespace Angler.Kit.Core;

/// <summary>Where the kit's diagnostic lines go: the engine log once the host has one.</summary>
internal static class KitLog
{
    /// <summary>Receives every line with its error flag; the console until the engine log is wired in.</summary>
    public static Action<bool, string> Sink = (isError, line) =>
        (isError ? Console.Error : Console.Out).WriteLine(line);

    public static void Info(string line) => Sink(false, line);

    public static void Error(string line) => Sink(true, line);
}
