using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Angler.Server.Protocol;

/// <summary>
/// The cipher the client speaks: AES-128-CBC, PKCS#7, one fixed key and IV for every message,
/// UTF-8 text in, standard Base64 out. Fixed IVs make equal texts encrypt equally; the client
/// relies on that, so it is kept.
/// </summary>
public sealed class AesCipher
{
    readonly byte[] _key;
    readonly byte[] _iv;
    // Setting up a cipher with its key costs more than a small message's work, so each thread keeps one; an
    // instance is not meant to be shared between threads.
    readonly ThreadLocal<Aes> _aes;
    readonly ThreadLocal<ICryptoTransform> _decryptor;

    public AesCipher(string key, string iv)
    {
        _key = ToBlock(key, "cipher key");
        _iv = ToBlock(iv, "cipher IV");
        _aes = new ThreadLocal<Aes>(() =>
        {
            var aes = Aes.Create();
            aes.Key = _key;
            return aes;
        });
        _decryptor = new ThreadLocal<ICryptoTransform>(() => _aes.Value!.CreateDecryptor(_key, _iv));
    }

    static byte[] ToBlock(string text, string what)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        if (bytes.Length != 16)
            throw new ArgumentException($"The {what} must be exactly 16 bytes of UTF-8 text.");
        return bytes;
    }

    public string Encrypt(string plainText)
    {
        var cipher = _aes.Value!.EncryptCbc(Encoding.UTF8.GetBytes(plainText), _iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Whether <paramref name="text"/> is our cipher text of a 64-bit integer (a guarded number of the save).</summary>
    public bool IsCipherOfInteger(string text)
    {
        try
        {
            return long.TryParse(Decrypt(text), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>Throws <see cref="FormatException"/> or <see cref="CryptographicException"/> on text that is not ours.</summary>
    public string Decrypt(string cipherText)
    {
        var cipher = Convert.FromBase64String(cipherText.Trim());
        var plain = _aes.Value!.DecryptCbc(cipher, _iv, PaddingMode.PKCS7);
        var text = Encoding.UTF8.GetString(plain);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>
    /// Decrypts the Base64 UTF-8 cipher text in <paramref name="buffer"/> where it lies and returns the length of
    /// the UTF-8 plain text at its start, a leading byte order mark left out. Throws like <see cref="Decrypt"/>.
    /// </summary>
    public (int Start, int Length) DecryptInPlace(byte[] buffer, int count)
    {
        if (Base64.DecodeFromUtf8InPlace(buffer.AsSpan(0, count), out var cipherLength) != OperationStatus.Done)
            throw new FormatException("The body is not Base64.");
        int length;
        if (cipherLength <= SmallMessage)
        {
            // A kept transform skips setting up the cipher, most of a small message's cost; a failed one is not reused.
            var decryptor = _decryptor.Value!;
            byte[] plain;
            try { plain = decryptor.TransformFinalBlock(buffer, 0, cipherLength); }
            catch (CryptographicException)
            {
                decryptor.Dispose();
                _decryptor.Value = _aes.Value!.CreateDecryptor(_key, _iv);
                throw;
            }
            plain.CopyTo(buffer, 0);
            length = plain.Length;
        }
        else length = _aes.Value!.DecryptCbc(buffer.AsSpan(0, cipherLength), _iv, buffer.AsSpan(0, cipherLength), PaddingMode.PKCS7);
        return buffer.AsSpan(0, length).StartsWith("\uFEFF"u8) ? (3, length - 3) : (0, length);
    }

    const int SmallMessage = 4096;
}
