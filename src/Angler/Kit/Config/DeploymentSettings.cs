using System.Collections;
using Angler.Engine.Platform;

namespace Angler.Kit.Config;

/// <summary>
/// Settings of a deployment: read from <c>angler.settings.json</c> beside the program, each overridden by an
/// environment variable <c>ANGLER_&lt;NAME&gt;</c> (ServerBaseUrl → ANGLER_SERVER_BASE_URL). Nothing here is compiled in:
/// a missing file leaves every value empty. The cipher key and IV are never logged (see <see cref="ToString"/>).
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "angler.settings.json";
    public const string EnvironmentPrefix = "ANGLER_";

    /// <summary>What the engine files the game's things under: the data folder "Angler", the log "angler.log", the ANGLER_ variables.</summary>
    public static readonly AppNames Names = new("Angler", "angler.log", EnvironmentPrefix);

    /// <summary>Base URL of the backend; empty means "start the embedded server in-process".</summary>
    public string ServerBaseUrl { get; init; } = "";
    public string CipherKey { get; init; } = "";
    public string CipherIv { get; init; } = "";
    public string AdAppId { get; init; } = "";
    public string SupportGroup { get; init; } = "";
    public string FollowPageUrl { get; init; } = "";
    public float RewardedVideoSeconds { get; init; }

    /// <summary>
    /// A certificate (PEM or DER file; a relative path is taken beside the program) that the game trusts as the issuer
    /// of an <c>https</c> server's certificate besides those the system trusts: a deployment's own authority, or its
    /// server's self-made certificate. Empty: only the system's. The certificate must still name the server's address.
    /// </summary>
    public string TrustedCertificate { get; init; } = "";

    /// <summary>
    /// Longest reply body the game reads, in bytes; a longer reply counts as failed. 0 (unset): the bound that
    /// brings back the largest save the server stores (the game derives it).
    /// </summary>
    public long MaxReplyBytes { get; init; }

    static DeploymentSettings? _current;

    /// <summary>The settings of this run, loaded on first use from beside the program and the environment. Tests may replace them.</summary>
    public static DeploymentSettings Current
    {
        get => _current ??= Load();
        set => _current = value;
    }

    public static string DefaultPath => SettingsFile.BesideProgram(FileName);

    /// <summary>Reads the file (default: beside the program), then applies the environment's overrides.</summary>
    public static DeploymentSettings Load(string? settingsFile = null, IDictionary? environment = null)
    {
        var file = SettingsFile.Load(settingsFile ?? DefaultPath, EnvironmentPrefix, environment);
        var settings = new DeploymentSettings
        {
            ServerBaseUrl = file.Text(nameof(ServerBaseUrl)),
            CipherKey = file.Text(nameof(CipherKey)),
            CipherIv = file.Text(nameof(CipherIv)),
            AdAppId = file.Text(nameof(AdAppId)),
            SupportGroup = file.Text(nameof(SupportGroup)),
            FollowPageUrl = file.Text(nameof(FollowPageUrl)),
            RewardedVideoSeconds = ParseSeconds(file.Text(nameof(RewardedVideoSeconds))),
            MaxReplyBytes = ParseBytes(file.Text(nameof(MaxReplyBytes))),
            TrustedCertificate = file.Text(nameof(TrustedCertificate)),
        };
        settings.Validate();
        return settings;
    }

    /// <summary>ServerBaseUrl → ANGLER_SERVER_BASE_URL.</summary>
    public static string EnvironmentVariableOf(string key) => SettingsFile.VariableOf(EnvironmentPrefix, key);

    static float ParseSeconds(string text)
    {
        if (text.Length == 0) return 0;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && float.IsFinite(s)) return s;
        throw new InvalidDataException("RewardedVideoSeconds must be a number of seconds, 0 or more (read \"" + text + "\").");
    }

    static long ParseBytes(string text)
    {
        if (text.Length == 0) return 0;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) && bytes > 0) return bytes;
        throw new InvalidDataException("MaxReplyBytes must be a whole number of bytes above 0 (read \"" + text + "\").");
    }

    /// <summary>The certificate of <see cref="TrustedCertificate"/>; null when none is named.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? LoadTrustedCertificate()
    {
        if (TrustedCertificate.Length == 0) return null;
        var path = Path.IsPathRooted(TrustedCertificate) ? TrustedCertificate : SettingsFile.BesideProgram(TrustedCertificate);
        try
        {
            var text = File.ReadAllText(path);
            return text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
                ? System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(text)
                : System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            throw new InvalidDataException("TrustedCertificate must name a readable certificate file (PEM or DER): \"" + TrustedCertificate + "\" (" + e.Message + ").", e);
        }
    }

    void Validate()
    {
        LoadTrustedCertificate()?.Dispose();
        // AES-128 takes exactly 16 bytes of key and of IV; an empty pair is left for the caller to refuse when it ciphers.
        CheckCipherPart(nameof(CipherKey), CipherKey);
        CheckCipherPart(nameof(CipherIv), CipherIv);
        if (ServerBaseUrl.Length > 0 &&
            (!Uri.TryCreate(ServerBaseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
            throw new InvalidDataException("ServerBaseUrl must be an absolute http or https address (read \"" + ServerBaseUrl + "\").");
    }

    static void CheckCipherPart(string name, string value)
    {
        if (value.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(value) != 16)
            throw new InvalidDataException(name + " must be 16 characters (its value is not shown).");
    }

    /// <summary>The settings without the cipher key and IV, fit for a log line.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"ServerBaseUrl=\"{ServerBaseUrl}\" AdAppId=\"{AdAppId}\" SupportGroup=\"{SupportGroup}\" FollowPageUrl=\"{FollowPageUrl}\" RewardedVideoSeconds={RewardedVideoSeconds} MaxReplyBytes={MaxReplyBytes} TrustedCertificate=\"{TrustedCertificate}\" CipherKey={(CipherKey.Length > 0 ? "(set)" : "(empty)")} CipherIv={(CipherIv.Length > 0 ? "(set)" : "(empty)")}");
}
