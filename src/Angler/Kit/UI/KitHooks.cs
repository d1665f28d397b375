using Angler.Engine;
using Angler.Kit.Util;

namespace Angler.Kit.UI;

/// <summary>The few services the kit's screens call in other layers, plugged in by the game at start-up.</summary>
public static class KitHooks
{
    /// <summary>Today's daily key (year-month-day without padding); the server clock replaces the device's.</summary>
    public static Func<string> Today { get; set; } = TimeUtility.GetToday;

    /// <summary>Stores a text in the key-value store under a key.</summary>
    public static Action<string, string> StoreText { get; set; } = static (_, _) => { };

    /// <summary>Loads the sprite at a resource path for <c>owner</c> and hands it over (null when there is none);
    /// it may answer at once or in a later frame.</summary>
    public static Action<Component, string, Action<Sprite?>> LoadSpriteAsync { get; set; } = static (_, _, done) => done(null);
}
