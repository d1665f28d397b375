namespace Angler.Server.Tests;

/// <summary>
/// Entry point of the test assembly when a test starts it as a child process (the test runner itself does not use
/// it): <c>server DATA_DIR [CONNECTION]</c> runs a server on that folder and database, prints its address and runs
/// until its input closes or it is killed.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        if (args is not ["server", var data, .. var rest]) return 2;
        var options = new ServerOptions
        {
            CipherKey = ServerOptions.DevelopmentCipherKey,
            CipherIv = ServerOptions.DevelopmentCipherIv,
            Database = rest.FirstOrDefault() ?? "",
            SeedPlayers = 0,
            NewAccountsPerAddressPerHour = 1000,
        };
        var server = EmbeddedServer.StartAsync(data, options).GetAwaiter().GetResult();
        Console.WriteLine(server.BaseUrl);
        Console.Out.Flush();
        while (Console.In.ReadLine() != null) { }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
