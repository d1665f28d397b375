using Angler.Engine;

namespace Angler.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        DataFolder.Path = DataFolder.Resolve(options.DataDir);
        try
        {
            using var game = new DesktopGame(options);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception ex)
        {
            Log.Error("The program stopped", ex);
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }
}
