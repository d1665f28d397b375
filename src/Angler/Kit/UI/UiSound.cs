namespace Angler.Kit.UI;

/// <summary>Where the kit's widgets play sound effects; the audio player is plugged in here.</summary>
public static class UiSound
{
    /// <summary>Plays the clip at a resource path once as a sound effect.</summary>
    public static Action<string> PlayEffect { get; set; } = static _ => { };
}
