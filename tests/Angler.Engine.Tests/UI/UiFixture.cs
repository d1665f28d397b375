namespace Angler.Engine.Tests.UI;

/// <summary>A headless host with one screen canvas; disposing it stops the host.</summary>
public sealed class UiFixture : IDisposable
{
    public GameHost Host { get; } = GameHost.StartHeadless();
    public Canvas Canvas { get; }

    public UiFixture(int sortOrder = 0)
    {
        Canvas = AddCanvas("canvas", sortOrder);
        Host.Frame(GameHost.DefaultFrameSeconds);
    }

    public Canvas AddCanvas(string name, int sortOrder)
    {
        var c = new Node(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A button of the given size at an anchored position on the canvas, counting its clicks.</summary>
    public (Button Button, Func<int> Clicks) AddButton(string name, float x, float y, float w = 100, float h = 100, Node? parent = null)
    {
        int clicks = 0;
        var b = Ui.Button<Button>(name, size: (w, h)).OnClick(() => clicks++);
        b.Node.SetParent(parent ?? Canvas.Node);
        b.At(x, y);
        return (b, () => clicks);
    }

    /// <summary>The design-screen point of a canvas point (centre origin, y up).</summary>
    public static Vector2 Screen(float x, float y) => new(375 + x, 812 - y);

    public void Dispose() => Host.Dispose();
}
