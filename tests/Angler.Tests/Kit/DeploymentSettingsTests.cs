/*
 * Tests how deployment settings are read from a JSON file and from a dictionary that stands in for
 * the environment. LoadWith writes the given text into a temporary folder and loads it with the
 * test's own dictionary, so the machine's real variables play no part. The tests check which
 * source wins, which values raise InvalidDataException, and that the cipher pair stays out of
 * error messages and ToString. The last two look at what the program itself carries: the shipped
 * file and the fixed names.
 */
using System.Collections;
using Angler.Kit.Config;
using Angler.Tests.Data;

namespace Angler.Tests.Kit;

public class DeploymentSettingsTests
{
    const string File_ = """
        { "_note": "development", "ServerBaseUrl": "http://127.0.0.1:5000/", "CipherKey": "AnglerDevKey0001", "CipherIv": "AnglerDevIv00001",
          "AdAppId": "dev", "SupportGroup": "000000000", "FollowPageUrl": "", "RewardedVideoSeconds": 5 }
        """;

    /// <summary>
    /// A null text writes nothing, so Load gets a path to a file that does not exist. The folder is
    /// disposed on return, so Load must have taken its values by then.
    /// </summary>
    static DeploymentSettings LoadWith(string? fileText, IDictionary environment)
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Path, DeploymentSettings.FileName);
        if (fileText is not null) temp.Write(DeploymentSettings.FileName, fileText);
        return DeploymentSettings.Load(path, environment);
    }

    [Fact]
    public void The_file_gives_the_values_and_environment_variables_override_them()
    {
        var fromFile = LoadWith(File_, new Hashtable());
        Assert.Equal(("http://127.0.0.1:5000/", "AnglerDevKey0001", "AnglerDevIv00001", "dev", "000000000", "", 5f),
            (fromFile.ServerBaseUrl, fromFile.CipherKey, fromFile.CipherIv, fromFile.AdAppId, fromFile.SupportGroup, fromFile.FollowPageUrl, fromFile.RewardedVideoSeconds));

        // Overriding works value by value: CipherIv has no variable here and keeps the file's
        // value. The "0" replaces the file's 5, so a zero counts as given.
        var overridden = LoadWith(File_, new Hashtable
        {
            ["ANGLER_SERVER_BASE_URL"] = "", ["ANGLER_CIPHER_KEY"] = "0123456789abcdef", ["ANGLER_REWARDED_VIDEO_SECONDS"] = "0",
            ["ANGLER_FOLLOW_PAGE_URL"] = "https://example.org/page",
        });
        Assert.Equal(("", "0123456789abcdef", "AnglerDevIv00001", 0f, "https://example.org/page"),
            (overridden.ServerBaseUrl, overridden.CipherKey, overridden.CipherIv, overridden.RewardedVideoSeconds, overridden.FollowPageUrl));
    }

    [Fact]
    public void Without_a_file_nothing_is_built_in()
    {
        var s = LoadWith(null, new Hashtable { ["ANGLER_AD_APP_ID"] = "app" });
        Assert.Equal(("", "", "app", 0f), (s.CipherKey, s.CipherIv, s.AdAppId, s.RewardedVideoSeconds));
    }

    /// <summary>
    /// The cipher rows have 5 and 17 characters, where the accepted ones in these tests have 16. A
    /// reply bound of 0 is refused when a variable gives it, although the shipped settings report
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("ANGLER_CIPHER_KEY", "short")]
    [InlineData("ANGLER_CIPHER_IV", "seventeen chars!!")]
    [InlineData("ANGLER_REWARDED_VIDEO_SECONDS", "-1")]
    [InlineData("ANGLER_SERVER_BASE_URL", "ftp://host/")]
    [InlineData("ANGLER_MAX_REPLY_BYTES", "0")]
    [InlineData("ANGLER_MAX_REPLY_BYTES", "2 MB")]
    public void Bad_values_are_refused_without_showing_the_secret(string variable, string value)
    {
        var ex = Assert.Throws<InvalidDataException>(() => LoadWith(File_, new Hashtable { [variable] = value }));
        if (variable.StartsWith("ANGLER_CIPHER", StringComparison.Ordinal)) Assert.DoesNotContain(value, ex.Message);
    }

    [Fact]
    public void The_shipped_file_sits_beside_the_program_and_its_text_never_shows_the_cipher_pair()
    {
        // No path is given, so Load uses its default place; the empty table keeps real variables
        // from changing the result.
        var shipped = DeploymentSettings.Load(environment: new Hashtable());
        Assert.Equal(16, shipped.CipherKey.Length);
        Assert.Equal(16, shipped.CipherIv.Length);
        Assert.Equal(5f, shipped.RewardedVideoSeconds);
        Assert.Equal(0, shipped.MaxReplyBytes);
        Assert.Equal(4096, LoadWith(File_, new Hashtable { ["ANGLER_MAX_REPLY_BYTES"] = "4096" }).MaxReplyBytes);
        Assert.DoesNotContain(shipped.CipherKey, shipped.ToString());
        Assert.DoesNotContain(shipped.CipherIv, shipped.ToString());
    }

    [Fact]
    public void The_game_keeps_its_data_folder_log_and_variable_names()
    {
        // The expected names are literals, so a rename in the settings fails here.
        var names = DeploymentSettings.Names;
        Assert.Equal(("Angler", "angler.log", "ANGLER_DATA_DIR", "ANGLER_DEVICE_ID"),
            (names.DataFolderName, names.LogFileName, names.DataFolderVariable, names.DeviceIdVariable));
    }
}
