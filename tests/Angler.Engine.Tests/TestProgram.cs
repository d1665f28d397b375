using Angler.Engine.Platform;

namespace Angler.Engine.Tests;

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
            case "store-writer":
                RunStoreWriter(args[1]);
                return 0;
            case "startup-profile":
                // Records as the desktop program does, for the given milliseconds if any (else the runtime writes the
                // record as this process ends); says whether the record was written while it ran.
                var record = Path.Combine(args[1], Angler.Desktop.StartupProfile.FileName);
                var before = File.Exists(record) ? File.GetLastWriteTimeUtc(record) : DateTime.MinValue;
                Angler.Desktop.StartupProfile.Start(args[1], args.Length > 2 ? TimeSpan.FromMilliseconds(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture)) : null);
                Console.WriteLine(string.Join(",", Enumerable.Range(0, 50).Where(i => i % 7 == 0).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
                if (args.Length > 2)
                {
                    bool written = SpinWait.SpinUntil(() => File.Exists(record) && File.GetLastWriteTimeUtc(record) != before && new FileInfo(record).Length > 0,
                        TimeSpan.FromSeconds(10));
                    Console.WriteLine(written ? "written" : "not written");
                }
                return 0;
            case "startup-methods":
                RunStartupMethods(args[1]);
                return 0;
            default:
                Console.Error.WriteLine("unknown role " + args[0]);
                return 2;
        }
    }

    // Starts as the desktop program does: records the main thread's compiles, or compiles the last list ahead.
    static void RunStartupMethods(string dataFolder)
    {
        Angler.Desktop.StartupMethods.Begin(dataFolder);
        Platform.StartupMethodsProbe.OnTheMainThread();
        Task.Run(Platform.StartupMethodsProbe.OnAnotherThread).Wait();
        Platform.StartupMethodsProbe.Last();
        if (Angler.Desktop.StartupMethods.Recording)
        {
            // The runtime's events come a little after the compiles.
            SpinWait.SpinUntil(() => Angler.Desktop.StartupMethods.Recorded(nameof(Platform.StartupMethodsProbe.Last)), TimeSpan.FromSeconds(30));
            Angler.Desktop.StartupMethods.Started().Wait();
            Console.WriteLine("recorded");
            return;
        }
        Angler.Desktop.StartupMethods.Preparing.Wait();
        Console.WriteLine("prepared " + Angler.Desktop.StartupMethods.Prepared.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // Writes "k0", "k1", ... forever, announcing each key once its set has returned.
    static void RunStoreWriter(string databasePath)
    {
        using var store = new KeyValueStore(databasePath);
        var filler = new string('x', 4096);
        for (var i = 0; ; i++)
        {
            store.SetString("k" + i, i + ":" + filler);
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
