namespace Angler.Kit.Core;

/// <summary>What the kit's parts ask of the game, which is built on top of them; each answers nothing until the game plugs in.</summary>
public sealed class KitHooks
{
    /// <summary>True while the game keeps the joystick still: a touch on it must not start a drag.</summary>
    public Func<bool> IsJoystickHeld { get; set; } = static () => false;

    /// <summary>Registers the game's own events on the screen manager, with the manager as owner, when it starts.</summary>
    public Action<GUIManager> ListenOnManager { get; set; } = static _ => { };
}
