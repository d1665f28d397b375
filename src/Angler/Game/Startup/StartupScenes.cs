using Angler.Engine.Platform;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Startup;

/// <summary>Shared drawing of the start-up scenes: a lake backdrop and a scene canvas beneath the screen layer.</summary>
static class SceneArt
{
    public static readonly Color TitleColor = Color.FromHex("#fff3c4");
    public static readonly Color TitleEdge = Color.FromHex("#6b3a12");
    public static readonly Color SkyColour = Color.FromHex("#8cc7e8");
    public static readonly Color BarBack = new(0.10f, 0.12f, 0.18f, 0.75f);
    public static readonly Color BarFill = Color.FromHex("#f2b33d");
    public static readonly Color MalePlate = Color.FromHex("#5d9bd5");
    public static readonly Color FemalePlate = Color.FromHex("#e98aa8");

    /// <summary>A canvas for the scene's own picture, drawn below the screens and toasts.</summary>
    public static Node SceneCanvas(string name) =>
        Group(name).With(n => n.AddComponent<Canvas>().SortOrder = GUIManager.NormalSortOrder - 10);

    static readonly string[] LakeLayers = ["_sky", "_hill_1", "_hill_2", "_hill_3", "_hill_4"];

    /// <summary>The pictures of a lake's layers, back to front.</summary>
    public static IEnumerable<string> LakePictures(string mapId) => LakeLayers.Select(layer => LakePicture(mapId, layer));

    static string LakePicture(string mapId, string layer) => "map/" + mapId + layer;

    /// <summary>The five layers of a lake (sky and water, then the hills far to near), each covering the screen.</summary>
    public static UiChild[] Lake(string mapId) =>
    [
        // Without the pictures the sky is still a colour, never a hole.
        Image("imgSkyColour", color: SkyColour).Fill(),
        .. LakeLayers
            .Select(layer => ResourceLoader.Load<Sprite>(LakePicture(mapId, layer)) is { } sprite
                ? Image("img" + layer, sprite: sprite).NoRaycast().Fill()
                : null)
            .Select(image => (UiChild)image),
    ];

    /// <summary>
    /// A scene canvas with a lake under a shade of <paramref name="shade"/>, an outlined title <paramref name="titleTop"/>
    /// from the top and a line <paramref name="lineGap"/> below it.
    /// </summary>
    public static Node TitledLake(string canvasName, string mapId, float shade, string title, float titleSize, float titleTop, string line,
        float lineGap) =>
        SceneCanvas(canvasName).Children(Lake(mapId)).Children(
            Image("imgShade", color: new Color(0, 0, 0, shade)).Fill(),
            Column(lineGap,
                Text("txtTitle", title, titleSize, TitleColor, (700, titleSize * 1.4f)).Outline(0.18f, TitleEdge),
                Text("txtLine", line, 40, Color.White, (600, 60)).Outline(0.15f, TitleEdge)).Pin(Edge.Top, 0, titleTop));
}

/// <summary>The splash scene: the lake at dawn, the title, and the loading bar with its percentage.</summary>
public static class SplashBuilder
{
    const string MapId = "map_1_1";

    /// <summary>The splash's large pictures, worth decoding before the scene is built.</summary>
    public static IEnumerable<string> Pictures => SceneArt.LakePictures(MapId);

    public static void Build(Scene scene)
    {
        // The screen manager stands from the first scene on: a scene that raises its events in its first frame
        // (the hub asks for the pond dot) finds it listening.
        _ = GUIManager.Instance;
        var splash = SceneArt.TitledLake("SplashCanvas", MapId, 0.18f, "钓鱼修仙", 120, 298, "一竿入道 · 垂钓登仙", 1).AddComponent<SplashScene>();
        splash.Children(
            // The percentage over the bar, near the bottom; the fill grows from the bar's left end.
            Column(8,
                splash.progressText = Text("txtProgress", "0%", 34, Color.White, (300, 50)).Outline(0.15f, new Color(0, 0, 0, 0.8f)),
                Panel("progressBar", (560, 34), SceneArt.BarBack, 17,
                    Panel("fill", (0, 34), SceneArt.BarFill, 17).Pin(Edge.Left)).Add(out splash.progressBar)).Pin(Edge.Bottom, 0, 195),
            // A development aid; players never see it.
            splash.btnLogin = Button("btnLogin", "登录", (240, 90)).OnClick(splash.OnClickLogin).Pin(Edge.Bottom, 0, 67).Active(false));
    }
}

/// <summary>The first-login scene: two figures on coloured plates, one per gender.</summary>
public static class LoginBuilder
{
    public static void Build(Scene scene)
    {
        var login = SceneArt.TitledLake("LoginCanvas", "map_1_2", 0.35f, "踏上仙途", 96, 225, "请选择你的角色", 18).AddComponent<LoginScene>();
        login.Children(
            Row(40,
                login.btnMale = GenderButton("btnMale", "男", "figure/boy_yuan", SceneArt.MalePlate).OnClick(login.OnClickMale),
                login.btnFemale = GenderButton("btnFemale", "女", "figure/girl_yuan", SceneArt.FemalePlate).OnClick(login.OnClickFemale))
            .At(0, 20));
    }

    // A paper card holding the figure on its plate and the gender's badge; the whole card takes the tap.
    static ButtonExt GenderButton(string name, string caption, string figure, Color plate) =>
        Panel(name, (300, 480), Palette.Paper, Palette.RadiusLarge,
            Panel("imgPlate", (260, 340), plate, Palette.RadiusLarge, Figure(figure)).NoRaycast().Pin(Edge.Top, 0, 25),
            Panel("imgBadge", (120, 76), plate, 38,
                Text("Text", caption, 48, Color.White, (120, 76))).NoRaycast().Pin(Edge.Bottom, 0, 22))
        .AddComponent<ButtonExt>().With(b => b.audioEffect = true);

    static UiChild[] Figure(string path) =>
        ResourceLoader.Load<Sprite>(path) is { } sprite && sprite != Resources.MissingSprite
            ? [Image("imgFigure", (250, 375), sprite).NoRaycast().At(0, 5)]
            // Without the picture a figure of shapes stands in: a head over shoulders.
            : [
                Panel("imgHead", (110, 110), Color.White.WithAlpha(0.9f), 55).NoRaycast().At(0, 60),
                Panel("imgBody", (170, 130), Color.White.WithAlpha(0.9f), 60).NoRaycast().At(0, -80),
            ];
}
