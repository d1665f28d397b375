using System.Numerics;
using Angler.Engine;
using Angler.Engine.Platform;
using Angler.Engine.UI;
using Angler.Kit.Res;
using Angler.Kit.UI;

namespace Angler.Game.Startup;

/// <summary>Shared drawing of the start-up scenes: a lake backdrop and a scene canvas beneath the screen layer.</summary>
static class SceneArt
{
    public static readonly Color TitleColor = Color.FromHex("#fff3c4");
    public static readonly Color TitleEdge = Color.FromHex("#6b3a12");
    public static readonly Color BarBack = new(0.10f, 0.12f, 0.18f, 0.75f);
    public static readonly Color BarFill = Color.FromHex("#f2b33d");
    public static readonly Color MalePlate = Color.FromHex("#5d9bd5");
    public static readonly Color FemalePlate = Color.FromHex("#e98aa8");

    /// <summary>A canvas for the scene's own picture, drawn below the screens and toasts.</summary>
    public static Node SceneCanvas(string name)
    {
        var canvas = new Node(name).AddComponent<Canvas>();
        canvas.SortOrder = GUIManager.NormalSortOrder - 10;
        return canvas.Node;
    }

    /// <summary>The five layers of a lake (sky and water, then the hills far to near), each covering the screen.</summary>
    public static void Lake(Node parent, string mapId)
    {
        var layers = new[] { "_sky", "_hill_1", "_hill_2", "_hill_3", "_hill_4" };
        // Without the pictures the sky is still a colour, never a hole.
        var back = KitBuild.Fill(parent, "imgSkyColour").AddComponent<Image>();
        back.Color = Color.FromHex("#8cc7e8");
        foreach (var layer in layers)
        {
            var sprite = ResourceLoader.Load<Sprite>("map/" + mapId + layer);
            if (sprite == null)
                continue;
            var image = KitBuild.Fill(parent, "img" + layer).AddComponent<Image>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
        }
    }

    /// <summary>A scene canvas with a lake under a shade of <paramref name="shade"/>, an outlined title and a line below it.</summary>
    public static Node TitledLake(string canvasName, string mapId, float shade, string title, float titleSize, float titleY, string line)
    {
        var root = SceneCanvas(canvasName);
        Lake(root, mapId);
        KitBuild.Fill(root, "imgShade").AddComponent<Image>().Color = new Color(0, 0, 0, shade);
        var label = KitBuild.Text(root, "txtTitle", title, titleSize, TitleColor, new Vector2(700, titleSize * 1.4f), new Vector2(0, titleY));
        label.OutlineColor = TitleEdge;
        label.OutlineWidth = 0.18f;
        var below = KitBuild.Text(root, "txtLine", line, 40, Color.White, new Vector2(600, 60), new Vector2(0, titleY - 115));
        below.OutlineColor = TitleEdge;
        below.OutlineWidth = 0.15f;
        return root;
    }
}

/// <summary>The splash scene: the lake at dawn, the title, and the loading bar with its percentage.</summary>
public static class SplashBuilder
{
    public static void Build(Scene scene)
    {
        var root = SceneArt.TitledLake("SplashCanvas", "map_1_1", 0.18f, "钓鱼修仙", 120, 430, "一竿入道 · 垂钓登仙");

        var bar = KitBuild.Panel(root, "progressBar", new Vector2(560, 34), SceneArt.BarBack, 17, new Vector2(0, -600));
        var fill = KitBuild.Child(bar.Node, "fill", new Vector2(0, 34));
        fill.Rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = SceneArt.BarFill;
        fillImage.CornerRadius = 17;
        var progressBar = bar.Node.AddComponent<ProgressBar>();
        var text = KitBuild.Text(root, "txtProgress", "0%", 34, Color.White, new Vector2(300, 50), new Vector2(0, -550));
        text.OutlineColor = new Color(0, 0, 0, 0.8f);
        text.OutlineWidth = 0.15f;

        var splash = root.AddComponent<SplashScene>();
        splash.progressBar = progressBar;
        splash.progressText = text;
        // A development aid; players never see it.
        splash.btnLogin = KitBuild.Button(root, "btnLogin", "登录", new Vector2(240, 90), Palette.Confirm, new Vector2(0, -700));
        splash.btnLogin.OnClick.AddListener(splash.OnClickLogin);
        splash.btnLogin.Node.SetActive(false);
    }
}

/// <summary>The first-login scene: two figures on coloured plates, one per gender.</summary>
public static class LoginBuilder
{
    public static void Build(Scene scene)
    {
        var root = SceneArt.TitledLake("LoginCanvas", "map_1_2", 0.35f, "踏上仙途", 96, 520, "请选择你的角色");

        var login = root.AddComponent<LoginScene>();
        login.btnMale = GenderButton(root, "btnMale", "男", "figure/boy_yuan", SceneArt.MalePlate, new Vector2(-170, 20));
        login.btnFemale = GenderButton(root, "btnFemale", "女", "figure/girl_yuan", SceneArt.FemalePlate, new Vector2(170, 20));
        login.btnMale.OnClick.AddListener(login.OnClickMale);
        login.btnFemale.OnClick.AddListener(login.OnClickFemale);
    }

    static ButtonExt GenderButton(Node parent, string name, string caption, string figure, Color plate, Vector2 position)
    {
        var frame = KitBuild.Panel(parent, name, new Vector2(300, 480), Palette.Paper, Palette.RadiusLarge, position);
        var back = KitBuild.Panel(frame.Node, "imgPlate", new Vector2(260, 340), plate, Palette.RadiusLarge, new Vector2(0, 45));
        back.RaycastTarget = false;
        var sprite = ResourceLoader.Load<Sprite>(figure);
        if (sprite != null && sprite != Resources.MissingSprite)
        {
            var image = KitBuild.Child(back.Node, "imgFigure", new Vector2(250, 375), new Vector2(0, 5)).AddComponent<Image>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
        }
        else
        {
            // Without the picture a figure of shapes stands in: a head over shoulders.
            KitBuild.Panel(back.Node, "imgHead", new Vector2(110, 110), Color.White.WithAlpha(0.9f), 55, new Vector2(0, 60)).RaycastTarget = false;
            KitBuild.Panel(back.Node, "imgBody", new Vector2(170, 130), Color.White.WithAlpha(0.9f), 60, new Vector2(0, -80)).RaycastTarget = false;
        }
        var badge = KitBuild.Panel(frame.Node, "imgBadge", new Vector2(120, 76), plate, 38, new Vector2(0, -180));
        badge.RaycastTarget = false;
        var text = KitBuild.Text(badge.Node, "Text", caption, 48, Color.White, new Vector2(120, 76));
        text.RaycastTarget = false;
        var button = frame.Node.AddComponent<ButtonExt>();
        button.audioEffect = true;
        return button;
    }
}
