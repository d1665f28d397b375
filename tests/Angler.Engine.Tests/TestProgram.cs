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
