using Angler.Server.Protocol;

namespace Angler.Server.Tests.Protocol;

public class SettingsTests
{
    [Fact]
    public void The_cipher_is_the_fixed_key_and_iv_form_the_client_speaks()
    {
        var cipher = new AesCipher(ServerOptions.DevelopmentCipherKey, ServerOptions.DevelopmentCipherIv);
        var a = cipher.Encrypt("{\"uid\":\"u\",\"version\":1}");
        Assert.Equal(a, cipher.Encrypt("{\"uid\":\"u\",\"version\":1}"));
        Assert.Equal("{\"uid\":\"u\",\"version\":1}", cipher.Decrypt(a));
        Assert.Equal(24, cipher.Encrypt("123456789012345").Length); // one block
        Assert.Equal("修仙者", cipher.Decrypt(cipher.Encrypt("修仙者")));
        Assert.ThrowsAny<Exception>(() => cipher.Decrypt("AAAA"));
        Assert.Throws<ArgumentException>(() => new AesCipher("short", ServerOptions.DevelopmentCipherIv));
    }

    [Fact]
    public void Settings_come_from_the_file_and_the_environment_wins()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "{\"CipherKey\":\"FileKey000000001\",\"CipherIv\":\"FileIv0000000001\"}");
            var fromFile = ServerSettings.Apply(new ServerOptions(), file, _ => null);
            Assert.Equal(("FileKey000000001", "FileIv0000000001"), (fromFile.CipherKey, fromFile.CipherIv));

            var env = new Dictionary<string, string> { ["ANGLER_CIPHER_KEY"] = "EnvKey0000000001" };
            var overridden = ServerSettings.Apply(new ServerOptions(), file, n => env.GetValueOrDefault(n));
            Assert.Equal(("EnvKey0000000001", "FileIv0000000001"), (overridden.CipherKey, overridden.CipherIv));

            var none = ServerSettings.Apply(new ServerOptions(), null, _ => null);
            Assert.Equal(ServerOptions.DevelopmentCipherKey, none.CipherKey);
            Assert.Throws<FileNotFoundException>(() => ServerSettings.Apply(new ServerOptions(), file + ".missing", _ => null));
        }
        finally { File.Delete(file); }
    }
}
