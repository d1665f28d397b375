using System.Numerics;
using Angler.Engine.Platform;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Tests.KitUI;

/// <summary>A headless game with the screen manager standing, as the first scene would have it.</summary>
public class KitUiTest : IDisposable
{
    protected readonly GameHost Host = GameHost.StartHeadless();
    protected GUIManager Manager { get; }

    protected KitUiTest()
    {
        Templates.Register<TestPopup>(TestPopup.TemplateName);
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
public sealed class TestPopup : PopupBase
{
    public const string TemplateName = "Prefabs/TestPopup";
    public ButtonExt btnInside = null!;

    protected override Node Build()
    {
        isTouchClose = true;
        return Panel("rectBackground", (400, 400), Palette.Paper, Palette.RadiusLarge,
            btnInside = Button("btnInside", "按钮", (200, 80))).Node;
    }
}
