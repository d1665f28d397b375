namespace Angler.Data.Save;

/// <summary>Content faults met while the game runs: logged once each, so a hot read does not flood the log.</summary>
public static class ContentErrors
{
    static readonly HashSet<string> _reported = new();

    public static void ReportOnce(string message)
    {
        lock (_reported)
            if (!_reported.Add(message))
                return;
        KitLog.Error(message);
    }

    internal static void Forget()
    {
        lock (_reported)
            _reported.Clear();
    }
}
