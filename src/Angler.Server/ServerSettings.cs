using System.Text.Json;

namespace Angler.Server;

/// <summary>
/// Reads the deployment settings the server shares with the client: <c>angler.settings.json</c>
/// (beside the executable, or the file given by <c>--settings</c>), overridden by environment variables.
/// </summary>
public static class ServerSettings
{
    public const string FileName = "angler.settings.json";
    public const string KeyVariable = "ANGLER_CIPHER_KEY";
    public const string IvVariable = "ANGLER_CIPHER_IV";

    public static ServerOptions Apply(ServerOptions options, string? settingsFile, Func<string, string?> environment)
    {
        var path = settingsFile ?? Path.Combine(AppContext.BaseDirectory, FileName);
        string? key = null, iv = null;
        if (File.Exists(path))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            key = ReadText(doc.RootElement, "CipherKey");
            iv = ReadText(doc.RootElement, "CipherIv");
        }
        else if (settingsFile != null)
        {
            throw new FileNotFoundException($"Settings file not found: {settingsFile}");
        }
        key = NonEmpty(environment(KeyVariable)) ?? key;
        iv = NonEmpty(environment(IvVariable)) ?? iv;
        return options with
        {
            CipherKey = key ?? options.CipherKey,
            CipherIv = iv ?? options.CipherIv,
        };
    }

    static string? ReadText(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? NonEmpty(v.GetString())
            : null;

    static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
