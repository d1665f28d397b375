using System.Collections;
using System.Text;
using System.Text.Json;

namespace Angler.Engine.Platform;

/// <summary>
/// A program's settings as texts by key: read from a JSON file (one object; strings and numbers are kept, other
/// values ignored), each key overridden by an environment variable with the caller's prefix (prefix "APP_":
/// ServerBaseUrl → APP_SERVER_BASE_URL). Nothing is built in: without the file every key is empty.
/// Any value may be a secret, so none is ever logged or put in an error; the caller decides what to show.
/// </summary>
public sealed class SettingsFile
{
    readonly Dictionary<string, string> _values;
    readonly IDictionary _environment;

    SettingsFile(string path, string environmentPrefix, Dictionary<string, string> values, IDictionary environment, bool found)
    {
        Path = path;
        EnvironmentPrefix = environmentPrefix;
        _values = values;
        _environment = environment;
        FileFound = found;
    }

    /// <summary>Where the file was looked for.</summary>
    public string Path { get; }
    public string EnvironmentPrefix { get; }
    public bool FileFound { get; }

    /// <summary>The file of that name beside the program.</summary>
    public static string BesideProgram(string fileName) => System.IO.Path.Combine(AppContext.BaseDirectory, fileName);

    /// <summary>
    /// Reads <paramref name="path"/> (a missing file is logged and leaves only the environment) and keeps a copy of the
    /// environment (default: the process's). A file that is not one JSON object throws, naming only where it broke.
    /// </summary>
    public static SettingsFile Load(string path, string environmentPrefix, IDictionary? environment = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentException.ThrowIfNullOrWhiteSpace(environmentPrefix);
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var found = File.Exists(path);
        if (found)
            ReadFile(path, values);
        else
            Log.Warn("settings: no " + System.IO.Path.GetFileName(path) + " at " + path + "; using the environment only");
        return new SettingsFile(path, environmentPrefix, values, environment ?? Environment.GetEnvironmentVariables(), found);
    }

    /// <summary>The key's text, trimmed: its variable's when that is set (even to ""), else the file's, else "".</summary>
    public string Text(string key)
    {
        if (_environment[VariableOf(key)] is string overridden) return overridden.Trim();
        return _values.TryGetValue(key, out var value) ? value.Trim() : "";
    }

    /// <summary>The variable that overrides <paramref name="key"/>.</summary>
    public string VariableOf(string key) => VariableOf(EnvironmentPrefix, key);

    /// <summary>Prefix + the key in capitals with "_" between its words: ("APP_", ServerBaseUrl) → APP_SERVER_BASE_URL.</summary>
    public static string VariableOf(string prefix, string key)
    {
        var b = new StringBuilder(prefix, prefix.Length + key.Length + 4);
        for (int i = 0; i < key.Length; i++)
        {
            if (i > 0 && char.IsUpper(key[i])) b.Append('_');
            b.Append(char.ToUpperInvariant(key[i]));
        }
        return b.ToString();
    }

    /// <summary>Where the settings come from, without a single value.</summary>
    public override string ToString() =>
        "settings from " + Path + (FileFound ? "" : " (missing)") + " and the " + EnvironmentPrefix + "* variables";

    static void ReadFile(string path, Dictionary<string, string> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("The settings file " + path + " must hold one JSON object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: into[p.Name] = p.Value.GetString() ?? ""; break;
                    case JsonValueKind.Number: into[p.Name] = p.Value.GetRawText(); break;
                }
            }
        }
        catch (JsonException ex)
        {
            // A broken file must not start the program with half its settings. The reader's own message quotes the
            // text where it broke, which may be a secret, so only the place is told.
            throw new InvalidDataException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"The settings file {path} is not valid JSON (line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1})."));
        }
    }
}
