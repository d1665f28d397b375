/*
 * Layers settings from weakest to strongest: the options passed in, the JSON file, then the
 * environment. Apply gathers each value in a nullable local where null means "not given", so a
 * stronger source replaces a weaker one only when it supplies something. The Read helpers and
 * NonEmpty keep that rule by turning missing, empty or wrongly typed values into null.
 */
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
    public const string ProxiesVariable = "ANGLER_TRUSTED_PROXIES";
    public const string DatabaseVariable = "ANGLER_DATABASE";

    public static ServerOptions Apply(ServerOptions options, string? settingsFile, Func<string, string?> environment)
    {
        var path = settingsFile ?? Path.Combine(AppContext.BaseDirectory, FileName);
        string? key = null, iv = null, database = null;
        IReadOnlyList<string>? proxies = null;
        if (File.Exists(path))
        {
            // Malformed JSON throws here and ends Apply; a valid root that is not an object just
            // yields nulls.
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            key = ReadText(doc.RootElement, "CipherKey");
            iv = ReadText(doc.RootElement, "CipherIv");
            proxies = ReadList(doc.RootElement, "TrustedProxies");
            database = ReadText(doc.RootElement, "Database");
        }
        else if (settingsFile != null)
        {
            // Only a file the caller named must exist; without the default one, the other sources
            // still apply.
            throw new FileNotFoundException($"Settings file not found: {settingsFile}");
        }
        key = NonEmpty(environment(KeyVariable)) ?? key;
        iv = NonEmpty(environment(IvVariable)) ?? iv;
        // Replaces the file's list whole, without merging. A lone "," is not empty yet splits to
        // an empty list, which clears the proxies, while an unset or empty variable keeps them.
        if (NonEmpty(environment(ProxiesVariable)) is { } fromEnvironment) proxies = Split(fromEnvironment);
        database = NonEmpty(environment(DatabaseVariable)) ?? database;
        return options with
        {
            CipherKey = key ?? options.CipherKey,
            CipherIv = iv ?? options.CipherIv,
            TrustedProxies = proxies ?? options.TrustedProxies,
            Database = database ?? options.Database,
        };
    }

    // A comma-separated text or an array of texts.
    static IReadOnlyList<string>? ReadList(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String) return Split(v.GetString()!);
        if (v.ValueKind != JsonValueKind.Array) return null;
        // Non-text elements are dropped and each text may itself hold commas: ["a, b", 5, "c"]
        // gives a, b, c. ToList runs the query before the caller disposes the document.
        return v.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).SelectMany(e => Split(e.GetString()!)).ToList();
    }

    static List<string> Split(string list) => list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();

    static string? ReadText(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? NonEmpty(v.GetString())
            : null;

    static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
