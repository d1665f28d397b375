namespace Angler.Game.Widgets;

/// <summary>Shapers for the scene builders' world pieces, which are placed in units rather than laid out.</summary>
public static class WorldPieces
{
    /// <summary>Places the element's node at a local position in units.</summary>
    public static T Place<T>(this T self, float x, float y) where T : class
    {
        NodeOf(self).LocalPosition = new Vector2(x, y);
        return self;
    }

    /// <summary>
    /// Adds a component of the out variable's type to the element's node, configured by <paramref name="configure"/>,
    /// and hands it out (a discard when only the settings matter).
    /// </summary>
    public static T Attach<T, TComponent>(this T self, out TComponent component, Action<TComponent>? configure = null)
        where T : class where TComponent : Component, new()
    {
        component = NodeOf(self).AddComponent<TComponent>();
        configure?.Invoke(component);
        return self;
    }

    /// <summary>Hands the element out as well, for references set once the tree around it stands.</summary>
    public static T Keep<T>(this T self, out T kept)
    {
        kept = self;
        return self;
    }

    static Node NodeOf(object o) => o as Node ?? ((Component)o).Node;
}
