using Angler.Kit.Config;

namespace Angler.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Begin();
        // Before any thread of ours or the GL driver's allocates.
        NativeHeap.Configure();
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

        // The engine keeps our data folder, log and variables under the names the game gives it.
        AppNames.Current = DeploymentSettings.Names;
        DataFolder.Path = DataFolder.Resolve(options.DataDir);
        StartupProfile.Start(DataFolder.Path);
        if (!options.ShowsADemo) StartupMethods.Begin(DataFolder.Path);
        // The first scene's large pictures are read from a decoded copy instead of being decoded at every start.
        Engine.Platform.Resources.PictureCopies = Path.Combine(DataFolder.Path, "decoded-pictures");
        try
        {
            // What needs no window starts now and runs beside the window's opening.
            DesktopFonts.Preload();
            MonoGameAudioBackend.BeginProbe();
            if (!options.ShowsADemo) GameEntry.Begin(options);
            using var game = new DesktopGame(options);
            // Ctrl+C and a polite kill close the window the ordinary way, so the log and the last screenshot are written.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; game.RequestExit(); };
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; game.RequestExit(); });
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
            GameEntry.Stop();
            Log.CloseFile();
        }
    }
}
