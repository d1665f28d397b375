using Angler.Engine.Tweening;
using static Angler.Engine.UI.Ui;

namespace Angler.Kit.UI;

/// <summary>
/// The overlay that covers a scene change: its images slide in, a second later every open screen is
/// destroyed and the scene loads; once it has loaded the images slide out and the overlay goes.
/// </summary>
public sealed class SceneTransition : Component, ITemplate
{
    public const string TemplateName = "Prefabs/PrefabSceneTransition";
    public const int SortOrder = 1000;
    public const float ClearDelay = 1f, RemoveDelay = 1f;

    string _sceneName = "";
    /// <summary>What the scene is opened with (the place it shows), handed to its builder.</summary>
    public object? Argument { get; private set; }
    public SceneLoadOperation? Operation { get; private set; }

    public Node Build()
    {
        float half = Canvas.DesignHeight / 2;
        return Node.Add((Canvas canvas) => canvas.SortOrder = SortOrder).Children(
            Group("Images").Fill().Children(
                // Two doors that meet in the middle, and a seal over the seam.
                Sliding(Panel("doorTop", (Canvas.DesignWidth, half), Palette.Ink), new Vector2(0, half * 1.5f + 40), new Vector2(0, half / 2)),
                Sliding(Panel("doorBottom", (Canvas.DesignWidth, half), Palette.Ink), new Vector2(0, -half * 1.5f - 40), new Vector2(0, -half / 2)),
                // Each part fades on its own, so the seal is drawn as rings rather than with text on it.
                Sliding(Panel("seal", (180, 180), Palette.Confirm, 90), Vector2.Zero, Vector2.Zero),
                Sliding(Panel("sealInner", (120, 120), Palette.Ink, 60), Vector2.Zero, Vector2.Zero),
                Sliding(Panel("sealCore", (64, 64), Palette.TitleBand, 32), Vector2.Zero, Vector2.Zero)));
    }

    static Image Sliding(Image image, Vector2 posStart, Vector2 posEnd) => image.At(posStart.X, posStart.Y).Add((TransitionImage t) =>
    {
        t.posStart = posStart;
        t.posEnd = posEnd;
    });

    /// <summary>The one way the game changes scene: goes to <paramref name="sceneName"/> behind the overlay, and
    /// the scene is built with <paramref name="argument"/> (what it shows; null keeps what stands). The overlay
    /// survives the load and removes itself.</summary>
    public static SceneTransition LoadScene(string sceneName, object? argument = null)
    {
        var transition = Templates.Instantiate<SceneTransition>();
        transition.Node.DontDestroyOnLoad();
        transition.Enter(sceneName, argument);
        return transition;
    }

    void Enter(string sceneName, object? argument)
    {
        _sceneName = sceneName;
        Argument = argument;
        if (GUIManager.HasInstance) GUIManager.Instance.currScene = sceneName;
        foreach (var image in Images) image.Show();
        Invoke(ClearAndLoad, ClearDelay);
    }

    TransitionImage[] Images => Node.Children[0].GetComponentsInChildren<TransitionImage>(includeInactive: true).ToArray();

    void ClearAndLoad()
    {
        if (GUIManager.HasInstance)
            foreach (var screen in GUIManager.Instance.canvasNormal.Children.ToArray()) Node.Destroy(screen);
        Operation = SceneManager.LoadSceneAsync(_sceneName, Argument);
        Operation.Completed += OnLoaded;
    }

    void OnLoaded()
    {
        if (!IsAlive) return;
        foreach (var image in Images) image.Hide();
        Invoke(() => Node.Destroy(Node), RemoveDelay);
    }
}

/// <summary>One image of the transition overlay: it moves between two anchored positions and fades.</summary>
public sealed class TransitionImage : Component
{
    public Vector2 posStart, posEnd;
    public float _duration = 0.5f;
    Image _image = null!;

    protected override void Awake() => _image = GetComponent<Image>()!;

    public void Show()
    {
        _image.Alpha = 0;
        Node.Rect.AnchoredPosition = posStart;
        MoveAndFade(posEnd, 1);
    }

    public void Hide() => MoveAndFade(posStart, 0);

    void MoveAndFade(Vector2 target, float alpha)
    {
        Node.KillTweens();
        var rect = Node.Rect;
        var from = Vector2.Zero;
        Tween.Custom(Node, _duration, () => from = rect.AnchoredPosition, t => rect.AnchoredPosition = Vector2.Lerp(from, target, t));
        Tween.To(() => _image.Alpha, a => _image.Alpha = a, alpha, _duration, Node);
    }
}
