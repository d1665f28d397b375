using System.Globalization;
using Angler.Desktop.Tests.Startup;

namespace Angler.Desktop.Tests;

/// <summary>
/// Entry point of the test assembly when it is started as a child process by a test
/// (the test runner itself does not use it).
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return 2;
        switch (args[0])
        {
            case "startup-profile":
                RunStartupProfile(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : null);
                return 0;
            case "startup-methods":
                RunStartupMethods(args[1]);
                return 0;
            default:
                Console.Error.WriteLine("unknown role " + args[0]);
                return 2;
        }
    }

    // Records as the desktop program does, for the given milliseconds if any (else the runtime writes the record as
    // this process ends); says whether the record was written while it ran.
    static void RunStartupProfile(string dataFolder, int? milliseconds)
    {
        var record = Path.Combine(dataFolder, StartupProfile.FileName);
        var before = File.Exists(record) ? File.GetLastWriteTimeUtc(record) : DateTime.MinValue;
        StartupProfile.Start(dataFolder, milliseconds is { } ms ? TimeSpan.FromMilliseconds(ms) : null);
        Console.WriteLine(string.Join(",", Enumerable.Range(0, 50).Where(i => i % 7 == 0).Select(i => i.ToString(CultureInfo.InvariantCulture))));
        if (milliseconds is null) return;
        bool written = SpinWait.SpinUntil(() => File.Exists(record) && File.GetLastWriteTimeUtc(record) != before && new FileInfo(record).Length > 0,
            TimeSpan.FromSeconds(10));
        Console.WriteLine(written ? "written" : "not written");
    }

    // Starts as the desktop program does: records the main thread's compiles, or compiles the last list ahead.
    static void RunStartupMethods(string dataFolder)
    {
        StartupMethods.Begin(dataFolder);
        StartupMethodsProbe.OnTheMainThread();
        Task.Run(StartupMethodsProbe.OnAnotherThread).Wait();
        StartupMethodsProbe.Last();
        if (StartupMethods.Recording)
        {
            // The runtime's events come a little after the compiles.
            SpinWait.SpinUntil(() => StartupMethods.Recorded(nameof(StartupMethodsProbe.Last)), TimeSpan.FromSeconds(30));
            StartupMethods.Started().Wait();
            Console.WriteLine("recorded");
            return;
        }
        StartupMethods.Preparing.Wait();
        Console.WriteLine("prepared " + StartupMethods.Prepared.ToString(CultureInfo.InvariantCulture));
    }
}
