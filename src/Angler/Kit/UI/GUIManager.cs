using Angler.Engine.Platform;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;

namespace Angler.Kit.UI;

/// <summary>
/// The persistent screen manager: its canvases, opening screens from templates by name or type, the shared
/// touch blocker, the click sound and scene switching on request. The game adds its own shortcuts beside it.
/// </summary>
public sealed class GUIManager : SingletonDontDestroy<GUIManager>
{
    public const int NormalSortOrder = 0, BlockerSortOrder = 50, TopSortOrder = 100;

    public Node goTouchBlock = null!;
    /// <summary>Resource path of the button click sound.</summary>
    public string audioClick = "sound/click";
    public Node canvasNormal = null!;
    public Node canvasTop = null!;
    public string currScene = "";

    readonly Action _releaseTouch;

    public GUIManager() => _releaseTouch = () => goTouchBlock.SetActive(false);

    protected override void Awake()
    {
        base.Awake();
        if (Node.IsDestroyed) return;
        KitTemplates.RegisterAll();
        Node.Children(
            canvasNormal = MakeCanvas("CanvasNormal", NormalSortOrder),
            // The blocker has a canvas of its own: above every screen, below the toasts.
            MakeCanvas("CanvasTouchBlock", BlockerSortOrder).Children(
                goTouchBlock = Image("goTouchBlock", color: Color.Clear).Fill().Active(false).Node),
            canvasTop = MakeCanvas("CanvasTop", TopSortOrder));
    }

    static Node MakeCanvas(string name, int sortOrder) => Group(name).Add((Canvas canvas) => canvas.SortOrder = sortOrder);

    protected override void Start()
    {
        EventManager.AddListener(this, "EventClickButton", OnButtonClick);
        EventManager.AddListener(this, "EventSwitchScene", arg => LoadScene(arg as string ?? ""));
        Hooks.Kit.ListenOnManager(this);
    }

    public bool IsTouchBlocked => goTouchBlock.ActiveSelf;

    /// <summary>Opens the template "Prefabs/" + <paramref name="url"/> under the normal canvas, blocking touch until
    /// it stands. The instance bears the name <paramref name="url"/>.</summary>
    public void OpenPopup(string url, Action<Node>? onComplete = null)
    {
        goTouchBlock.SetActive(true);
        string path = PrefabsFolder + url;
        ResourceLoader.LoadAsync<TemplateAsset>(this, path, template =>
        {
            if (template is null)
            {
                // Without this the game would stay locked behind the blocker.
                Log.Error("Cannot open screen \"" + url + "\": no template at \"" + path + "\".");
                UnblockTouch();
                return;
            }
            var instance = template.Instantiate(canvasNormal);
            instance.Name = url;
            onComplete?.Invoke(instance);
            goTouchBlock.SetActive(false);
        });
    }

    /// <summary>Where the screen templates' names start: a screen opened by name "PrefabBag" is the template "Prefabs/PrefabBag".</summary>
    public const string PrefabsFolder = "Prefabs/";

    /// <summary>
    /// Opens the screen <typeparamref name="T"/> at once as the last child of the normal canvas, named like
    /// <see cref="OpenPopup"/> names it, and hands it to <paramref name="init"/> before its first frame.
    /// Like a completed <see cref="OpenPopup"/>, it lowers the touch blocker, whoever raised it.
    /// </summary>
    public T Open<T>(Action<T>? init = null) where T : Component => OpenOn(canvasNormal, init, lowerBlocker: true);

    /// <summary>Like <see cref="Open{T}"/>, on the top canvas: above the blocker, where toasts and tips stand.
    /// A toast or a tip leaves the blocker as it is: a request it reports on may still be pending.</summary>
    public T OpenTop<T>(Action<T>? init = null) where T : Component => OpenOn(canvasTop, init, lowerBlocker: false);

    T OpenOn<T>(Node canvas, Action<T>? init, bool lowerBlocker) where T : Component
    {
        var screen = Templates.Instantiate<T>(canvas);
        string name = screen.Node.Name;
        if (name.StartsWith(PrefabsFolder, StringComparison.Ordinal)) screen.Node.Name = name[PrefabsFolder.Length..];
        // Lowered before the set-up, so a screen whose set-up raises the blocker for its own opening keeps it.
        if (lowerBlocker) goTouchBlock.SetActive(false);
        init?.Invoke(screen);
        return screen;
    }

    /// <summary>Raises the blocker; with a duration other than 0 it is released that many seconds of game time later.</summary>
    public void BlockTouch(float duration)
    {
        goTouchBlock.SetActive(true);
        if (duration == 0) return;
        CancelInvoke(_releaseTouch);
        Invoke(_releaseTouch, duration);
    }

    public void UnblockTouch()
    {
        CancelInvoke(_releaseTouch);
        goTouchBlock.SetActive(false);
    }

    /// <summary>Scenes a request reaches by their own name; any other name goes to the world map. The hub's pond and
    /// spirit-field buttons ask through here too, so those two must not land on the world map.</summary>
    public static readonly IReadOnlySet<string> OwnScenes = new HashSet<string>(StringComparer.Ordinal) { SceneNames.Fish, SceneNames.Farm, SceneNames.Pond };

    /// <summary>A request by name, over <see cref="SceneTransition.LoadScene"/>: nothing when already there.</summary>
    public void LoadScene(string arg)
    {
        if (arg == currScene) return;
        SceneTransition.LoadScene(OwnScenes.Contains(arg) ? arg : SceneNames.World);
        currScene = arg;
    }

    public void OnButtonClick(object? arg) => AudioManager.PlayEffect(audioClick);

    /// <summary>The open screen <typeparamref name="T"/> under the normal canvas, if any.</summary>
    public T? FindPopup<T>() where T : Component
    {
        foreach (var child in canvasNormal.Children)
            if (child.IsAlive && child.GetComponent<T>() is { } screen) return screen;
        return null;
    }

    /// <summary>The newest open screen <typeparamref name="T"/> under the normal canvas, if any.</summary>
    public T? FindNewestPopup<T>() where T : Component
    {
        var children = canvasNormal.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (children[i].IsAlive && children[i].GetComponent<T>() is { } screen) return screen;
        return null;
    }

    /// <summary>The open screen named <paramref name="url"/> under the normal canvas, if any.</summary>
    public Node? FindPopup(string url)
    {
        foreach (var child in canvasNormal.Children)
            if (child.Name == url && child.IsAlive) return child;
        return null;
    }
}
