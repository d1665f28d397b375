/*
 * Tests what the engine takes from its surroundings: the device identifier, the font files, the
 * names a program gives its folder, variables and log, and the settings file. The device and name
 * tests run under a headless host and work on process-wide state, namely DataFolder.Path, the
 * names in force and environment variables, so they set a variable inside try and clear it in
 * finally. The settings tests pass their environment in as a table and leave the real one alone.
 */
using System.Collections;
using System.Text;
using Angler.Engine.Platform;

namespace Angler.Engine.Tests.Platform;

public class DeviceTests
{
    [Fact]
    public void The_identifier_is_made_once_per_data_folder_kept_in_a_file_and_survives_erasing_the_store()
    {
        using var host = GameHost.StartHeadless();
        // Forgets the identifier held in memory, so that the next read has to go to the data
        // folder.
        Device.ResetForTests();
        var first = Device.UniqueIdentifier;
        using (var store = KeyValueStore.OpenInFolder(DataFolder.Path)) store.DeleteAll();
        Device.ResetForTests();

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, Device.UniqueIdentifier);
        Assert.Equal(first, File.ReadAllText(Path.Combine(DataFolder.Path, Device.IdFileName)).Trim());

        using var other = new TempFolder();
        // No reset this time: the identifier has to follow the folder by itself, not stay with the
        // value already read.
        DataFolder.Path = other.Path;
        Assert.NotEqual(first, Device.UniqueIdentifier);
    }

    [Fact]
    public void The_environment_overrides_the_identifier_without_touching_the_file()
    {
        using var host = GameHost.StartHeadless();
        using var names = new NamesScope(NamesScope.Test);
        Device.ResetForTests();
        // The spaces around the value must be trimmed off. The variable's name is null unless the
        // program has names, hence the scope opened above.
        Environment.SetEnvironmentVariable(Device.IdEnvironmentVariable!, " player-two ");
        try
        {
            Assert.Equal("player-two", Device.UniqueIdentifier);
            Assert.False(File.Exists(Path.Combine(DataFolder.Path, Device.IdFileName)));
        }
        finally { Environment.SetEnvironmentVariable(Device.IdEnvironmentVariable!, null); }
    }

    [Fact]
    public void Font_files_are_found_in_nested_folders_by_extension()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.File("truetype/noto"));
        foreach (var name in new[] { "truetype/noto/NotoSansCJK.ttc", "a.TTF", "b.otf", "readme.txt" })
            File.WriteAllText(temp.File(name), "");

        // A folder that does not exist is passed over without an error, the extension matches in
        // either case, and the order of the result is checked too.
        var found = Device.FindFontFiles(new[] { temp.Path, temp.File("missing") }).Select(p => Path.GetRelativePath(temp.Path, p));

        Assert.Equal(new[] { "a.TTF", "b.otf", Path.Combine("truetype", "noto", "NotoSansCJK.ttc") }, found);
    }
}

public class ProgramNamesTests
{
    [Fact]
    public void The_programs_names_choose_the_data_folder_its_variable_the_device_variable_and_the_log()
    {
        using var host = GameHost.StartHeadless();
        // Without names there is no default data folder, no device variable and no log file, yet
        // logging a warning still must not throw.
        using (new NamesScope(null))
        {
            Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve(null));
            Assert.Null(Device.IdEnvironmentVariable);
            Log.Warn("no file without names");
            Assert.Empty(Directory.EnumerateFiles(DataFolder.Path, "*.log"));
        }

        using var names = new NamesScope(NamesScope.Test);
        using var moved = new TempFolder();
        Assert.Equal(("ENGINE_TESTS_DATA_DIR", "ENGINE_TESTS_DEVICE_ID"), (NamesScope.Test.DataFolderVariable, Device.IdEnvironmentVariable));
        Assert.Equal("EngineTestsApp", Path.GetFileName(DataFolder.Resolve(null)));
        // Three sources in rising order of strength: the folder named after the program, then this
        // variable, then a path passed by the caller, which is made absolute.
        Environment.SetEnvironmentVariable("ENGINE_TESTS_DATA_DIR", moved.Path);
        try
        {
            Assert.Equal(moved.Path, DataFolder.Resolve(null));
            Assert.Equal(Path.GetFullPath("given"), DataFolder.Resolve("given"));
        }
        finally { Environment.SetEnvironmentVariable("ENGINE_TESTS_DATA_DIR", null); }

        Log.Warn("with names");
        Assert.Contains("WARN with names", File.ReadAllText(Path.Combine(DataFolder.Path, "engine-tests.log")));
    }
}

public class SettingsFileTests
{
    [Fact]
    public void Only_variables_with_the_callers_prefix_override_the_file()
    {
        using var temp = new TempFolder();
        var path = temp.File("app.settings.json");
        File.WriteAllText(path, """{ "ServerBaseUrl": " http://file/ ", "AdAppId": "file", "Seconds": 5, "Flag": true }""");
        // A key is split at its capitals, joined with underscores and put behind the prefix:
        // AdAppId becomes APP_AD_APP_ID. The second entry has another prefix, so the file's server
        // address has to stand.
        var environment = new Hashtable { ["APP_AD_APP_ID"] = "app", ["ANGLER_SERVER_BASE_URL"] = "http://other/", ["APP_SECONDS"] = "" };

        var settings = SettingsFile.Load(path, "APP_", environment);

        // Text trims the file's string and gives an empty string, not null or an error, for a
        // number, a boolean or a missing key.
        Assert.Equal(("http://file/", "app", "", "", ""),
            (settings.Text("ServerBaseUrl"), settings.Text("AdAppId"), settings.Text("Seconds"), settings.Text("Flag"), settings.Text("Missing")));
        Assert.Equal("APP_SERVER_BASE_URL", settings.VariableOf("ServerBaseUrl"));
        Assert.True(settings.FileFound);
    }

    /// <summary>
    /// Three texts are malformed JSON: an unquoted value, a missing comma, and an unquoted value
    /// that starts like the literal true. The fourth is valid JSON but an array, where an object is
    /// needed.
    /// </summary>
    [Theory]
    [InlineData("""{ "CipherKey": nopeSecretKey001 }""")]
    [InlineData("""{ "CipherKey": "nopeSecretKey001" "CipherIv": "x" }""")]
    [InlineData("""{ "CipherKey": truthSecretKey01 }""")]
    [InlineData("""[ "nopeSecretKey001" ]""")]
    public void A_broken_file_stops_the_load_and_the_error_shows_no_value(string text)
    {
        using var temp = new TempFolder();
        var path = temp.File("app.settings.json");
        File.WriteAllText(path, text, Encoding.UTF8);

        var ex = Assert.Throws<InvalidDataException>(() => SettingsFile.Load(path, "APP_", new Hashtable()));

        Assert.Contains(path, ex.Message);
        // Every sample contains this piece of text. ToString also covers inner exceptions, so a
        // parser's message quoting the input would be caught here.
        Assert.DoesNotContain("SecretKey", ex.ToString());
    }
}
