namespace Angler.Tests.Data;

/// <summary>Tests that touch the process-wide tables, saves or log run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class DataCollection
{
    public const string Name = "Game data statics";
}

/// <summary>Collects the kit's diagnostic lines while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    readonly Action<bool, string> _previous;

    LogCapture(List<string> lines)
    {
        _previous = KitLog.Sink;
        KitLog.Sink = (_, line) => lines.Add(line);
    }

    public static LogCapture Start(List<string> lines) => new(lines);

    public void Dispose() => KitLog.Sink = _previous;
}

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("angler-data-").FullName;

    public void Write(string name, string text) => File.WriteAllText(System.IO.Path.Combine(Path, name), text);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
