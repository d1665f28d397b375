using Angler.Kit.Config;

namespace Angler.Game.Widgets;

/// <summary>The wait after a list's reroll, whose start is kept in the store as a timestamp so that it outlives the screen.</summary>
public static class RerollCooldown
{
    /// <summary>
    /// The stored start of a wait still running, or null, the key then taken out. A start ahead of the clock (the
    /// clock was set back) counts from now and is stored so, so a wait never lasts longer than <paramref name="cooldownMs"/>.
    /// </summary>
    public static long? Running(string key, long cooldownMs)
    {
        var store = SaveStore.Current;
        if (!store.HasKey(key)) return null;
        long now = SaveClock.Timestamp();
        if (!long.TryParse(store.GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stored))
        {
            store.DeleteKey(key);
            return null;
        }
        if (stored > now)
        {
            stored = now;
            store.SetString(key, stored.ToString(CultureInfo.InvariantCulture));
        }
        if (now - stored >= cooldownMs)
        {
            store.DeleteKey(key);
            return null;
        }
        return stored;
    }
}
