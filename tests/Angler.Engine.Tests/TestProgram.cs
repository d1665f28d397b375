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
            default:
                Console.Error.WriteLine("unknown role " + args[0]);
                return 2;
        }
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
