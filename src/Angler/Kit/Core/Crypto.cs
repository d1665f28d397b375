using System.Security.Cryptography;
using System.Text;
using Angler.Kit.Config;

namespace Angler.Kit.Core;

/// <summary>
/// The one symmetric cipher of the game: AES-128-CBC, PKCS#7, a fixed IV (so equal plain texts give
/// equal cipher texts, which the server relies on), Base64 out. Key and IV are deployment settings
/// shared with the server; they are never logged.
/// </summary>
public static class Crypto
{
    static byte[]? _key;
    static byte[]? _iv;
    static int _version;

    [ThreadStatic] static Aes? _aes;
    [ThreadStatic] static int _aesVersion;

    /// <summary>The UTF-8 bytes of the cipher key (16 bytes).</summary>
    public static ReadOnlySpan<byte> Key => Settings().Key;

    /// <summary>The UTF-8 bytes of the fixed initialisation vector (16 bytes).</summary>
    public static ReadOnlySpan<byte> Iv => Settings().Iv;

    /// <summary>Takes the key and IV from the deployment settings (what the first use does when nothing was configured).</summary>
    public static void Configure(DeploymentSettings settings) => Configure(settings.CipherKey, settings.CipherIv);

    /// <summary>Sets the key and IV; each must be 16 ASCII characters.</summary>
    public static void Configure(string key, string iv)
    {
        var keyBytes = SettingBytes(key, "CipherKey");
        var ivBytes = SettingBytes(iv, "CipherIv");
        lock (typeof(Crypto))
        {
            _key = keyBytes;
            _iv = ivBytes;
            _version++;
        }
    }

    /// <summary>
    /// Loads the platform's cipher library and builds the cipher's code with a throw-away key, so the first real
    /// request (on the main thread) does not pay for it; called on the thread pool at start-up.
    /// </summary>
    public static void Prepare()
    {
        using var aes = Aes.Create();
        aes.Key = new byte[32];
        _ = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes("{}"), new byte[16], PaddingMode.PKCS7));
    }

    public static string AesEncrypt(string plainText)
    {
        var plain = Encoding.UTF8.GetBytes(plainText);
        var aes = Cipher(out var iv);
        return Convert.ToBase64String(aes.EncryptCbc(plain, iv, PaddingMode.PKCS7));
    }

    /// <summary>Reverses <see cref="AesEncrypt"/>; text that is not Base64 or whose padding fails throws.</summary>
    public static string AesDecrypt(string cipherText)
    {
        var bytes = Convert.FromBase64String(cipherText);
        var aes = Cipher(out var iv);
        var plain = aes.DecryptCbc(bytes, iv, PaddingMode.PKCS7);
        ReadOnlySpan<byte> span = plain;
        if (span.StartsWith(Encoding.UTF8.Preamble))
            span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    public static string EncodeLong(long number) =>
        AesEncrypt(number.ToString(CultureInfo.InvariantCulture));

    public static long DecodeLong(string hash) =>
        long.Parse(AesDecrypt(hash), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>Whether <paramref name="hash"/> is the cipher text of a 64-bit integer, and that integer.</summary>
    public static bool TryDecodeLong(string hash, out long number)
    {
        number = 0;
        try
        {
            return long.TryParse(AesDecrypt(hash), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    static (byte[] Key, byte[] Iv, int Version) Settings()
    {
        lock (typeof(Crypto))
        {
            if (_key == null)
                Configure(DeploymentSettings.Current);
            return (_key!, _iv!, _version);
        }
    }

    /// <summary>Forgets the pair, so the next use reads the deployment settings again.</summary>
    internal static void Reset()
    {
        lock (typeof(Crypto))
        {
            _key = _iv = null;
            _version++;
        }
    }

    static Aes Cipher(out byte[] iv)
    {
        (var key, iv, var version) = Settings();
        if (_aes == null || _aesVersion != version)
        {
            _aes?.Dispose();
            _aes = Aes.Create();
            _aes.Key = key;
            _aesVersion = version;
        }
        return _aes;
    }

    static byte[] SettingBytes(string value, string settingName)
    {
        ArgumentNullException.ThrowIfNull(value, settingName);
        var bytes = Encoding.UTF8.GetBytes(value);
        if (value.Length != 16 || bytes.Length != 16)
            throw new ArgumentException($"The setting {settingName} must be exactly 16 ASCII characters.", settingName);
        return bytes;
    }
}
