
/*
 * Tests the startup profile's record file by running the "startup-profile" role of TestProgram in
 * child processes. Given a number of milliseconds, the child waits and reports whether the record
 * appeared while it ran; without one, the record is written as the process ends, so it can be
 * checked once Run returns.
 */
namespace Angler.Desktop.Tests.Startup;

public sealed class StartupProfileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "angler-profile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    static string Run(string dataFolder, params string[] more)
    {
        var output = ChildProcess.Run("startup-profile", [dataFolder, .. more]);
        // The multiples of seven below 50 are the child's real work: whatever state the record is
        // in, the program must still compute them.
        Assert.StartsWith("0,7,14,21,28,35,42,49", output.Trim(), StringComparison.Ordinal);
        return output;
    }

    [Fact]
    public void The_record_is_written_once_its_time_is_up_while_the_program_runs()
    {
        // The leading line break keeps "not written" from matching.
        Assert.Contains("\nwritten", Run(_dir, "200").ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.True(new FileInfo(Path.Combine(_dir, StartupProfile.FileName)).Length > 0);
    }

    [Fact]
    public void A_run_leaves_its_record_in_a_data_folder_it_creates_and_the_next_run_starts_from_it()
    {
        var folder = Path.Combine(_dir, "not", "yet");
        Run(folder);
        var record = Path.Combine(folder, StartupProfile.FileName);
        Assert.True(new FileInfo(record).Length > 0);
        Run(folder);
        Assert.True(new FileInfo(record).Length > 0);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("torn")]
    [InlineData("empty")]
    public void A_broken_record_is_only_ignored_and_written_anew(string kind)
    {
        var good = Path.Combine(_dir, "good");
        Run(good);
        var whole = File.ReadAllBytes(Path.Combine(good, StartupProfile.FileName));
        // "torn" keeps half the bytes plus one, so 10 would become 6; "empty" falls to the
        // default.
        var broken = kind switch
        {
            "garbage" => Enumerable.Range(0, whole.Length).Select(i => (byte)(i * 151 + 7)).ToArray(),
            "torn" => whole[..(whole.Length / 2 + 1)],
            _ => [],
        };
        var folder = Path.Combine(_dir, kind);
        Directory.CreateDirectory(folder);
        var record = Path.Combine(folder, StartupProfile.FileName);
        File.WriteAllBytes(record, broken);

        Run(folder);
        var written = File.ReadAllBytes(record);
        Assert.NotEmpty(written);
        Assert.NotEqual(broken, written);
    }
}
