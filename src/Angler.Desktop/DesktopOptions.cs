using System.Globalization;

namespace Angler.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; private set; }
    /// <summary>Run this many frames, then exit 0; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    /// <summary>Save the last frame here as PNG (with <see cref="Frames"/>, or when the window closes).</summary>
    public string? Screenshot { get; private set; }
    /// <summary>Show the built-in test scene even when the game registered its own.</summary>
    public bool Demo { get; private set; }
    /// <summary>Show the UI test screen (rich text, panels, fills, a scroll list, a text field).</summary>
    public bool UiDemo { get; private set; }
    /// <summary>Show the world test scene (camera, sprites, figure, world text, music).</summary>
    public bool WorldDemo { get; private set; }
    /// <summary>Show the kit's screens: a scrolling grid, a modal dialog and toasts.</summary>
    public bool KitDemo { get; private set; }
    /// <summary>Show a catch popup over the lake with the resource bar.</summary>
    public bool CatchDemo { get; private set; }
    /// <summary>Show an opened bag beside the player's bag, over the lake.</summary>
    public bool BagDemo { get; private set; }
    /// <summary>Screens to open by template name ("PrefabBag") once the lake first stands, for looking at them.</summary>
    public IReadOnlyList<string> Open { get; private set; } = [];
    /// <summary>A scene to go to once the lake first stands ("WorldScene"), for looking at it.</summary>
    public string? Scene { get; private set; }
    public bool Help { get; private set; }
    /// <summary>One of the demos is asked for instead of the game.</summary>
    public bool ShowsADemo => Demo || UiDemo || WorldDemo || KitDemo || CatchDemo || BagDemo;
    /// <summary>The backend to talk to; null takes the settings' address, else starts the embedded server.</summary>
    public string? Server { get; private set; }

    public const string Usage =
        "Usage: Angler.Desktop [options]\n" +
        "  --data-dir DIR         the player's data folder (default: ANGLER_DATA_DIR, else the per-user data folder)\n" +
        "  --frames N             run N frames, then exit\n" +
        "  --screenshot FILE.png  save the last frame as a PNG\n" +
        "  --demo                 show the built-in test scene\n" +
        "  --ui-demo              show the UI test screen\n" +
        "  --world-demo           show the world test scene\n" +
        "  --kit-demo             show the kit's screens (grid, dialog, toasts)\n" +
        "  --catch-demo           show a catch popup over the lake\n" +
        "  --bag-demo             show an opened bag over the lake\n" +
        "  --open NAMES           once the lake stands, open these screens by template name (comma-separated)\n" +
        "  --scene NAME           once the lake stands, go to this scene\n" +
        "  --server URL           the backend's base URL (default: the settings' ServerBaseUrl, else a server in-process)\n" +
        "  --help                 this text";

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--frames":
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, not \"{v}\".");
                    o.Frames = n;
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--demo": o.Demo = true; break;
                case "--ui-demo": o.UiDemo = true; break;
                case "--world-demo": o.WorldDemo = true; break;
                case "--kit-demo": o.KitDemo = true; break;
                case "--catch-demo": o.CatchDemo = true; break;
                case "--bag-demo": o.BagDemo = true; break;
                case "--server":
                    var url = Value();
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException($"--server needs an http or https address, not \"{url}\".");
                    o.Server = url;
                    break;
                case "--open": o.Open = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--scene": o.Scene = Value(); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"Unknown option \"{a}\".");
            }
        }
        return o;
    }
}
