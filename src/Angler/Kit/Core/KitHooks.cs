namespace Angler.Kit.Core;

/// <summary>What the kit's parts ask of the game, which is built on top of them; each answers nothing until the game plugs in.</summary>
public sealed class KitHooks
{
    /// <summary>True while a touch on the joystick must not start a drag: a fish is being caught or auto fishing runs.</summary>
    public Func<bool> IsFishingBusy { get; set; } = static () => false;

    /// <summary>What "EventUpdatePond" runs on the screen manager.</summary>
    public Action UpdatePond { get; set; } = static () => { };
}
