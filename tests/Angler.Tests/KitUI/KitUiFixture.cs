using System.Numerics;
using Angler.Engine;
using Angler.Engine.Platform;
using Angler.Engine.UI;
using Angler.Kit.UI;

namespace Angler.Tests.KitUI;

/// <summary>A headless game with the screen manager standing, as the first scene would have it.</summary>
public class KitUiTest : IDisposable
{
    protected readonly GameHost Host = GameHost.StartHeadless();
    protected GUIManager Manager { get; }

    protected KitUiTest()
    {
        Templates.Register<TestPopup>();
        // Each test starts with a cold cache, so first loads behave as first loads.
        Angler.Kit.Res.ResourceLoader.Clear();
        Manager = GUIManager.Instance;
        Host.RunFrames(1);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
    }

    /// <summary>Opens a screen and runs frames until it stands.</summary>
    protected Node Open(string url)
    {
        Node? screen = null;
        Manager.OpenPopup(url, n => screen = n);
        Host.RunUntil(() => screen is not null, 1);
        return screen!;
    }

    /// <summary>Names of the sound clips started so far (the headless host plays into the silent backend).</summary>
    protected static IReadOnlyList<string> SoundsPlayed => ((SilentAudioBackend)Audio.Backend).Started;

    protected void Tap(string name) => Host.Headless!.Tap(Find(name));

    protected Node Find(string name) => Host.Find(name) ?? throw new InvalidOperationException("No node " + name);

    protected static Vector2 ScreenCentreOf(Node node) => node.Rect.LocalToScreen(node.Rect.LocalRect.Center);
}

/// <summary>A screen with a 400 x 400 panel in the middle holding one button.</summary>
[Template("Prefabs/TestPopup")]
public sealed class TestPopup : PopupBase
{
    public ButtonExt btnInside = null!;

    protected override void BuildContent(Node root)
    {
        isTouchClose = true;
        var panel = KitBuild.Panel(root, "rectBackground", new Vector2(400, 400), Palette.Paper);
        rectBackground = panel.Rect;
        btnInside = KitBuild.Button(panel.Node, "btnInside", "按钮", new Vector2(200, 80), Palette.Confirm);
    }
}
