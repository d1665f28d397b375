/*
 * Tests the list of methods that one start records and the next start compiles ahead. Most tests
 * start this assembly again through ChildProcess, because a method is compiled only once in a
 * process and recording needs a fresh one. TestProgram runs the probe methods in that child and
 * prints "recorded" or "prepared" with a count, while the list file in the temporary folder
 * carries state from one run to the next. The last test calls StartupMethods directly, to pin down
 * which methods may be compiled ahead.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Angler.Desktop.Tests.Startup;

/// <summary>What the child process runs: one method compiled on its main thread, one on another.</summary>
static class StartupMethodsProbe
{
    /// <summary>
    /// Inlined into its caller, the method would have no compile of its own to record, hence
    /// NoInlining on all three probes.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int OnTheMainThread() => Environment.ProcessorCount + 1;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int OnAnotherThread() => Environment.ProcessorCount + 2;

    /// <summary>
    /// Called after the other two: TestProgram waits until this name is recorded before it ends the
    /// recording, so the earlier main-thread compile has had time to arrive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Last() => Environment.ProcessorCount + 3;
}

public sealed class StartupMethodsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "angler-methods-" + Guid.NewGuid().ToString("N"));

    public StartupMethodsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    string List => Path.Combine(_dir, StartupMethods.FileName);

    string Run() => ChildProcess.Run("startup-methods", _dir).Trim();

    // A list as the program writes it, its checksum last.
    static string[] Sealed(string[] body) => [.. body, "end " + StartupMethods.Checksum(body)];

    /// <summary>
    /// Turns the list's entries for this assembly back into method names. Method lines begin with
    /// the position of their assembly among the "a " lines, then a metadata token in hex, which the
    /// module resolves. If the assembly is not listed, mine is -1, no line matches and the result
    /// is empty.
    /// </summary>
    static string[] Names(string file)
    {
        var module = typeof(StartupMethodsTests).Module;
        var lines = File.ReadAllLines(file);
        int mine = Array.FindIndex(lines.Where(l => l.StartsWith("a ", StringComparison.Ordinal)).ToArray(),
            l => l.StartsWith("a " + module.Assembly.GetName().Name + " ", StringComparison.Ordinal));
        return lines.Skip(1).Where(l => l.StartsWith(mine + " ", StringComparison.Ordinal))
            .Select(l => module.ResolveMethod(Convert.ToInt32(l.Split(' ')[1], 16))!.Name).ToArray();
    }

    [Fact]
    public void A_start_records_its_main_threads_methods_and_the_next_compiles_them_ahead()
    {
        Assert.Equal("recorded", Run());
        var names = Names(List);
        Assert.Contains(nameof(StartupMethodsProbe.OnTheMainThread), names);
        Assert.DoesNotContain(nameof(StartupMethodsProbe.OnAnotherThread), names);

        // The second start must only read the list: the text is compared afterwards to show it was
        // not recorded again.
        var list = File.ReadAllText(List);
        var prepared = Run();
        Assert.StartsWith("prepared ", prepared, StringComparison.Ordinal);
        Assert.True(int.Parse(prepared["prepared ".Length..], System.Globalization.CultureInfo.InvariantCulture) > 0, prepared);
        Assert.Equal(list, File.ReadAllText(List));
    }

    [Theory]
    [InlineData("garbage", "recorded")]
    [InlineData("torn", "recorded")]
    [InlineData("another build", "recorded")]
    [InlineData("unreadable", "recorded")]
    [InlineData("changed on disk", "recorded")]
    [InlineData("rebuilt assembly", "prepared")]
    [InlineData("methods gone", "prepared")]
    public void A_list_that_cannot_be_used_never_stops_the_start(string kind, string then)
    {
        Assert.Equal("recorded", Run());
        var lines = File.ReadAllLines(List);
        string mvid = typeof(StartupMethodsTests).Module.ModuleVersionId.ToString("N");
        var body = lines[..^1];
        // The unsealed kinds fail on form, header or checksum. The two sealed ones carry a valid
        // checksum, so they get past that check and test what happens with a stale module id or
        // with tokens that no longer resolve. "changed on disk" swaps one last character, 0 for 1
        // or anything else for 0, and keeps the old checksum.
        string[] broken = kind switch
        {
            "garbage" => ["\u0001\u0002 not a list", "end"],
            "torn" => lines[..(lines.Length / 2)],
            "another build" => [lines[0][..^4] + "0000", .. lines[1..]],
            "changed on disk" => [.. body[..^1], body[^1][..^1] + (body[^1][^1] == '0' ? "1" : "0"), lines[^1]],
            "rebuilt assembly" => Sealed([.. body.Select(l => l.StartsWith("a ", StringComparison.Ordinal) ? l.Replace(mvid, Guid.NewGuid().ToString("N"), StringComparison.Ordinal) : l)]),
            "methods gone" => Sealed([lines[0], .. body.Where(l => l.StartsWith("a ", StringComparison.Ordinal)), "0 06ffffff", "0 0600fffe 1 0"]),
            _ => [],
        };
        // The file must go first, since "unreadable" puts a directory at the same path.
        File.Delete(List);
        if (kind == "unreadable") Directory.CreateDirectory(List);
        else File.WriteAllLines(List, broken);

        Assert.StartsWith(then, Run(), StringComparison.Ordinal);
        if (kind == "unreadable") return;
        // A list it could not read is recorded anew; one naming an assembly since rebuilt goes, so the next start records.
        if (kind == "rebuilt assembly") Assert.False(File.Exists(List));
        else if (kind != "methods gone") Assert.Contains(nameof(StartupMethodsProbe.OnTheMainThread), Names(List));
    }

    [Fact]
    public void Only_code_that_can_be_compiled_without_running_anything_is_compiled_ahead()
    {
        var module = typeof(StartupMethodsTests).Module;
        (MethodBase Method, bool Shared) Of(MethodBase method, bool shared = false) => (method, shared);
        // Taken from the open type Holder<>, so its T is unbound. The cases list it twice, and
        // only the shared flag decides the outcome.
        var generic = typeof(Holder<>).GetMethod(nameof(Holder<object>.Get))!;
        var cases = new ((MethodBase Method, bool Shared) Compiled, bool Prepared)[]
        {
            (Of(typeof(Plain).GetMethod(nameof(Plain.Add))!), true),
            (Of(generic, shared: true), true),
            (Of(typeof(Plain).GetMethod(nameof(Plain.Pick))!, shared: true), true),
            // Code for one value type's instantiation, or a constraint object does not meet, is left to its first call.
            (Of(generic), false),
            (Of(typeof(Plain).GetMethod(nameof(Plain.OfValue))!, shared: true), false),
            (Of(typeof(Plain).GetMethod(nameof(Plain.Abstract))!), false),
            // Compiling these would run the static constructor.
            (Of(typeof(Precise).GetMethod(nameof(Precise.Touch))!), false),
            (Of(typeof(Precise).GetConstructor(Type.EmptyTypes)!), false),
            (Of(typeof(Precise).TypeInitializer!), false),
        };
        // A method may be turned down at either step, by EntryFor giving null or by TryPrepare
        // giving false, and both count as not compiled ahead.
        foreach (var ((method, shared), prepared) in cases)
            Assert.True((StartupMethods.EntryFor(0, method, shared) is { } entry && StartupMethods.TryPrepare(module, entry)) == prepared,
                $"{method.DeclaringType?.Name}.{method.Name} should {(prepared ? "" : "not ")}be compiled ahead");
        Assert.False(PreciseRan);
        // A token without a method behind it gives false instead of an exception, which the
        // "methods gone" list relies on.
        Assert.False(StartupMethods.TryPrepare(module, new(0, 0x06ffffff)));
    }

    abstract class Plain
    {
        public int Add(int a) => a + 1;
        public static T Pick<T>(T a, T b) where T : class => a ?? b;
        public static T OfValue<T>(T a) where T : struct => a;
        public abstract void Abstract();
    }

    sealed class Holder<T>
    {
        public List<T> Get() => [];
    }

    /// <summary>
    /// With its static constructor written out, C# runs it exactly at the first static call or
    /// instance creation, so PreciseRan would reveal a run caused by preparing.
    /// </summary>
    sealed class Precise
    {
        static Precise() => PreciseRan = true;
        public static int Touch() => 1;
    }

    // Outside the type: reading it must not run the constructor it watches.
    static bool PreciseRan;
}
