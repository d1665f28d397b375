using Angler.Engine.Rendering;

namespace Angler.Engine.UI;

/// <summary>Driving screens from tests on the headless host: by node names, as a player would.</summary>
public static class UiTesting
{
    /// <summary>The first active node with this name, in the active scene or among the survivors.</summary>
    public static Node? FindActive(string name)
    {
        foreach (var scene in new[] { SceneManager.ActiveScene, SceneManager.Persistent })
            foreach (var root in scene.Roots)
            {
                var hit = FindActive(root, name);
                if (hit is not null) return hit;
            }
        return null;
    }

    static Node? FindActive(Node n, string name)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return null;
        if (n.Name == name) return n;
        foreach (var c in n.Children)
        {
            var hit = FindActive(c, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public static Node Require(string name) =>
        FindActive(name) ?? throw new InvalidOperationException($"No active node named \"{name}\".");

    /// <summary>The centre of the node's rectangle on the design screen.</summary>
    public static Vector2 ScreenCentre(Node node) => node.Rect.LocalToScreen(node.Rect.LocalRect.Center);

    static Headless.HeadlessBackend Backend(GameHost host) =>
        host.Headless ?? throw new InvalidOperationException("UI test helpers need the headless backend.");

    /// <summary>Taps the centre of the active node with this name (press one frame, release the next).</summary>
    public static GameHost Tap(this GameHost host, string name, int pointerId = 0)
    {
        Backend(host).Tap(ScreenCentre(Require(name)), pointerId);
        return host;
    }

    /// <summary>Drags from the centre of the named node by <paramref name="by"/> design pixels (y down), then releases.</summary>
    public static GameHost Drag(this GameHost host, string name, Vector2 by, float seconds = 0.2f, int pointerId = 0)
    {
        var from = ScreenCentre(Require(name));
        Backend(host).Drag(from, from + by, seconds, pointerId);
        return host;
    }

    /// <summary>Types text into the focused field and runs a frame.</summary>
    public static GameHost Type(this GameHost host, string text)
    {
        Backend(host).TypeText(text);
        host.Frame(GameHost.DefaultFrameSeconds);
        return host;
    }

    public static GameHost Press(this GameHost host, Key key)
    {
        Backend(host).PressKey(key);
        host.Frame(GameHost.DefaultFrameSeconds);
        return host;
    }

    /// <summary>The text of the label on the named node (or on its first labelled descendant).</summary>
    public static string TextOf(this GameHost host, string name)
    {
        var node = Require(name);
        var label = node.GetComponent<Label>() ?? node.GetComponentInChildren<Label>()
            ?? throw new InvalidOperationException($"\"{name}\" has no label.");
        return label.Text;
    }

    /// <summary>What the last frame drew, one line per command: kind, source node, and the text of text runs.</summary>
    public static List<string> Drawn(this GameHost host)
    {
        var list = new List<string>();
        var dl = host.DrawList;
        for (int i = 0; i < dl.Count; i++)
        {
            ref readonly var c = ref dl[i];
            string source = c.Source?.Name ?? "-";
            list.Add(c.Kind == DrawCommandKind.Text ? $"Text {source} {c.Text}" : $"{c.Kind} {source}");
        }
        return list;
    }
}
