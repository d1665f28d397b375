namespace Angler.Kit.Core;

/// <summary>
/// Lets the kit's network and clock code show a toast without depending on the screen layer; the
/// screen layer connects these at start-up. Until then nothing is shown.
/// </summary>
public static class ToastHook
{
    /// <summary>Shows a short text toast.</summary>
    public static Action<string> Show { get; set; } = _ => { };

    /// <summary>Whether a toast is on screen now.</summary>
    public static Func<bool> IsShowing { get; set; } = () => false;
}
