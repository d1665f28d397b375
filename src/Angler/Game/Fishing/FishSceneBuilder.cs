using System.Numerics;
using Angler.Engine;
using Angler.Engine.Platform;
using Angler.Engine.UI;
using Angler.Engine.World;
using Angler.Game.Widgets;
using Angler.Kit.Input;
using Angler.Kit.Res;
using Angler.Kit.UI;
using Color = Angler.Engine.Color;

namespace Angler.Game.Fishing;

/// <summary>Lays the lake out: cameras, scenery, water, boats, fish templates and the scene's controls.</summary>
public static class FishSceneBuilder
{
    public const float SurfaceY = 0f;
    const float BackdropY = -0.62f, PanelWidth = 7.5f;
    static readonly Color Water = Color.FromHex("#17324f");
    static readonly Color FishShadow = new(0.08f, 0.12f, 0.18f, 0.75f);
    static readonly Color GoldFish = Color.FromHex("#ffc83d");

    public static void Build(Scene scene)
    {
        var root = new Node("FishScene");
        var fs = root.AddComponent<FishScene>();
        fs.scenery = root.AddComponent<LakeScenery>();
        fs.countdown = root.AddComponent<TreasureCountdown>();

        // Camera and scenery, which ride with the camera and scroll against it.
        var camNode = new Node("playerCamera");
        camNode.SetParent(root);
        var camera = camNode.AddComponent<Camera2D>();
        camera.IsMain = true;
        camera.BackgroundColor = Water;
        fs.playerCamera = camera;

        var scenery = fs.scenery;
        scenery.background = Sprite(camNode, "background", null, new Vector2(0, BackdropY), -100);
        scenery.sceneryFar = Layer(camNode, "sceneryFar", -90, scenery.hill0List, scenery.hill1List);
        scenery.sceneryNear = Layer(camNode, "sceneryNear", -80, scenery.hill2List, scenery.hill3List);
        // The sun switch: the sky's own sun, or golden rays over it on a treasure map.
        scenery.spSun = Sprite(camNode, "spSun", null, new Vector2(1.85f, 4.5f), -99);
        scenery.spSun.Color = Color.FromHex("#ffd24a");
        scenery.spSun.Node.LocalScale = new Vector2(1.6f, 1.6f);
        scenery.sunSprites.Add(null);
        scenery.sunSprites.Add(ResourceLoader.Load<Sprite>("Textures/Prop/T_PropEffect_5"));

        // The Kun, far behind the hills.
        var kun = new Node("Kun") { Position = new Vector2(10, 5.8f) };
        kun.SetParent(root);
        fs.kun = kun.AddComponent<Kun>();
        fs.kun.srKun = Sprite(kun, "srKun", null, Vector2.Zero, -95);
        fs.kun.srKun.Color = new Color(0.75f, 0.85f, 1f, 0.55f);
        fs.kun.srKun.Node.LocalScale = new Vector2(1.5f, 1.5f);
        for (int i = 1; i <= 3; i++) fs.kun.spFishList.Add(ResourceLoader.Load<Sprite>("Textures/Fish/kun_" + i));
        kun.SetActive(false);

        // The water and its fish.
        var pondNode = new Node("FishPond");
        pondNode.SetParent(root);
        var pond = pondNode.AddComponent<FishPond>();
        pond.fishLayer = Child(pondNode, "fishLayer");
        pond.lightLayer = Child(pondNode, "lightLayer");
        pond.audioSource = pondNode.AddComponent<AudioChannel>();
        pond.audioSource.Clip = ResourceLoader.Load<AudioClip>("sound/reel");
        fs.fishPond = pond;
        var templates = new Node("templates");
        templates.SetParent(root);
        templates.SetActive(false);
        fs.prefabFish = FishTemplate(templates, "Fish", "Textures/Fish/fish_1", FishShadow);
        fs.prefabFishGold = FishTemplate(templates, "FishGold", "Textures/Fish/fish_3", GoldFish);

        // The boats.
        var fishers = Child(root, "fishers");
        var player = Boat(fishers, "FisherPlayer", isPlayer: true);
        fs.fisherPlayer = (FisherPlayer)player;
        fs.fisherPlayer.fishScene = fs;
        fs.fisherPlayer.fishPond = pond;
        var npcTemplate = Boat(templates, "FisherNpc", isPlayer: false);
        var harvest = HarvestTemplate(templates);
        ((FisherNpc)npcTemplate).prefabHarvest = harvest;
        fs.fisherNpc = npcTemplate.Node;

        // The monster portal at the lake's right end.
        var portalRoot = new Node("monsterPortalRoot") { Position = new Vector2(11, SurfaceY + 1.2f) };
        portalRoot.SetParent(root);
        fs.portal = portalRoot.AddComponent<MonsterPortal>();
        fs.portal.monsterPortal = Sprite(portalRoot, "monsterPortal", null, Vector2.Zero, 8);
        var portalCollider = fs.portal.monsterPortal.Node.AddComponent<BoxCollider>();
        portalCollider.Size = new Vector2(2, 2);
        fs.portal.monsterPortal.Node.AddComponent<SpriteButton>().OnClick.AddListener(fs.OnClickBattle);
        var pointer = new Node("transMonsterTips");
        pointer.SetParent(portalRoot);
        var arrow = pointer.AddComponent<WorldLabel>();
        arrow.Text = "▼";
        arrow.FontSize = 40;
        arrow.Color = Color.FromHex("#ffd54a");
        arrow.SortingOrder = 40;
        pointer.SetActive(false);
        fs.portal.transMonsterTips = pointer;

        BuildControls(root, fs);
    }

    static void BuildControls(Node root, FishScene fs)
    {
        var canvasNode = new Node("FishCanvas");
        canvasNode.SetParent(root);
        canvasNode.AddComponent<Canvas>().SortOrder = -10;
        var ink = Color.White;

        // The stick's touch area covers the lower left of the screen, under the buttons.
        var stick = Joystick.Build(canvasNode, new Vector2(460, 640), Joystick.PositionType.Followed, new Vector2(-145, -480));
        stick.OnStickAction += (type, dx, _) => fs.UpdatePosition(type == Joystick.MoveType.Stop, dx);
        fs.joystick = stick.Node;

        // The resource bar stands along the top edge; the stage title hangs below it.
        Templates.TryInstantiate(ResUI.TemplateName, canvasNode);

        var title = KitBuild.Panel(canvasNode, "titleBar", new Vector2(420, 190), new Color(0, 0, 0, 0.35f), 24, new Vector2(0, 550));
        fs.textTitle = KitBuild.Text(title.Node, "textTitle", "", 40, ink, new Vector2(400, 50), new Vector2(0, 55));
        fs.textLevel = KitBuild.Text(title.Node, "textLevel", "", 28, ink, new Vector2(400, 40), new Vector2(0, 10));
        fs.textTarget = KitBuild.Text(title.Node, "textTarget", "", 24, Color.FromHex("#ffe7a6"), new Vector2(400, 34), new Vector2(0, -30));
        fs.textCount = KitBuild.Text(title.Node, "textCount", "", 24, Color.FromHex("#ffe7a6"), new Vector2(400, 34), new Vector2(0, -64));
        var challenge = KitBuild.Button(title.Node, "goChallenge", "挑战首领", new Vector2(200, 56), Palette.Confirm, new Vector2(0, -50));
        challenge.OnClick.AddListener(fs.OnClickBattle);
        fs.goChallenge = challenge.Node;
        challenge.Node.SetActive(false);

        fs.countdown.txtCountDown = KitBuild.Text(canvasNode, "txtCountDown", "", 48, Color.FromHex("#ffd54a"), new Vector2(300, 70), new Vector2(0, 570));
        fs.countdown.txtCountDown.Node.SetActive(false);

        var map = KitBuild.Button(canvasNode, "buttonMap", "地图", new Vector2(110, 110), Palette.Cancel, new Vector2(-300, 550));
        map.OnClick.AddListener(fs.OnClickMap);

        var castImage = KitBuild.Panel(canvasNode, "buttonCast", new Vector2(200, 200), Palette.Confirm, 100, new Vector2(240, -560));
        var cast = castImage.Node.AddComponent<CastButton>();
        cast.scene = fs;
        KitBuild.Text(castImage.Node, "Text", "钓鱼", 44, Palette.ButtonText, new Vector2(200, 60));
        fs.buttonCast = cast;

        var auto = KitBuild.Button(canvasNode, "buttonAuto", "自动", new Vector2(130, 130), Color.White, new Vector2(250, -360));
        auto.Node.GetComponent<Image>()!.Color = Color.White;
        auto.Node.Find("Text")?.GetComponent<Label>()?.Let(l => l.Color = Palette.Ink);
        auto.OnClick.AddListener(fs.OnClickAuto);
        fs.buttonAuto = auto;
        var spin = KitBuild.Panel(auto.Node, "autoFish", new Vector2(40, 40), Palette.Confirm, 6, new Vector2(0, 80));
        fs.autoFish = spin.Node;

        var eventButton = KitBuild.Button(canvasNode, "FishEvent", "奇遇", new Vector2(130, 130), Color.FromHex("#8e6cc2"), new Vector2(-260, -360));
        var fishEvent = eventButton.Node.AddComponent<FishEvent>();
        fishEvent.textEventCount = KitBuild.Text(eventButton.Node, "textEventCount", "", 26, Color.White, new Vector2(60, 40), new Vector2(50, 50));
        eventButton.OnClick.AddListener(fishEvent.OnClickEventTips);

        var hint = KitBuild.Child(canvasNode, "monsterHint", new Vector2(140, 140), new Vector2(300, 0));
        var hintImage = hint.AddComponent<Image>();
        hintImage.Color = new Color(0, 0, 0, 0.3f);
        var tips = KitBuild.Child(hint, "monsterTips", new Vector2(110, 110));
        fs.portal.monsterTips = tips.AddComponent<Image>();
        hint.SetActive(false);

    }

    static void Let<T>(this T value, Action<T> action) => action(value);

    static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent);
        return n;
    }

    static SpriteRenderer Sprite(Node parent, string name, string? path, Vector2 at, int order)
    {
        var n = new Node(name) { LocalPosition = at };
        n.SetParent(parent);
        var r = n.AddComponent<SpriteRenderer>();
        if (path is not null) r.Sprite = ResourceLoader.Load<Sprite>(path);
        r.SortingOrder = order;
        return r;
    }

    static Scenery Layer(Node camera, string name, int order, List<SpriteRenderer> back, List<SpriteRenderer> front)
    {
        var layerNode = Child(camera, name);
        layerNode.LocalPosition = new Vector2(0, BackdropY);
        var layer = layerNode.AddComponent<Scenery>();
        layer._minX = -PanelWidth;
        layer._maxX = PanelWidth;
        for (int i = 0; i < 2; i++)
        {
            var panel = Child(layerNode, "panel" + i);
            panel.LocalPosition = new Vector2(i * PanelWidth, 0);
            back.Add(Sprite(panel, "hillBack", null, Vector2.Zero, order));
            front.Add(Sprite(panel, "hillFront", null, Vector2.Zero, order + 1));
        }
        return layer;
    }

    static FishObject FishTemplate(Node parent, string name, string picture, Color tint)
    {
        var node = Child(parent, name);
        var sprite = node.AddComponent<SpriteRenderer>();
        sprite.Sprite = ResourceLoader.Load<Sprite>(picture);
        sprite.Color = tint;
        sprite.FlipX = true;
        sprite.SortingOrder = 5;
        sprite.DrawMode = SpriteDrawMode.Sliced;
        // Drawn at twice the picture's size: the pond's scale of 0.3 to 0.6 then gives fish of about a boat's length.
        sprite.Size = sprite.NativeSize * 2;
        var box = node.AddComponent<BoxCollider>();
        var size = sprite.Sprite is null ? new Vector2(2, 1.2f) : sprite.Size;
        box.Size = new Vector2(size.X * 0.8f, size.Y * 0.5f);
        var fish = node.AddComponent<FishObject>();
        fish.spriteRenderer = sprite;
        fish.boxCollider = box;
        return fish;
    }

    static FisherBase Boat(Node parent, string name, bool isPlayer)
    {
        var node = Child(parent, name);
        node.LocalPosition = new Vector2(0, SurfaceY);
        FisherBase fisher = isPlayer ? node.AddComponent<FisherPlayer>() : node.AddComponent<FisherNpc>();
        var ship = Sprite(node, "spShip", null, new Vector2(0, 0.2f), 10);
        ship.DrawMode = SpriteDrawMode.Sliced;
        ship.Size = new Vector2(2.0f, 1.0f);
        ship.Sprite = ResourceLoader.Load<Sprite>("icon/skin/ship_1");
        fisher.spShip = ship;

        var avatarNode = Child(node, "playerAvatar");
        avatarNode.LocalPosition = new Vector2(-0.15f, 0.1f);
        avatarNode.LocalScale = new Vector2(0.6f, 0.6f);
        var figure = avatarNode.AddComponent<Figure>();
        figure.SortingOrder = 11;
        figure.SetAnimationLength(FisherBase.MaleFishing, 0.6f);
        figure.SetAnimationLength(FisherBase.FemaleFishing, 0.6f);
        fisher.playerAvatar = figure;

        var nameNode = Child(node, "playerName");
        nameNode.LocalPosition = new Vector2(0, 1.9f);
        var label = nameNode.AddComponent<WorldLabel>();
        label.FontSize = 26;
        label.Color = isPlayer ? Color.White : Color.Black;
        label.OutlineColor = isPlayer ? Color.Black : Color.White;
        label.OutlineWidth = 1;
        label.SortingOrder = 20;
        fisher.playerName = label;

        // The hook hangs where the first-fish guide puts its fish: 1.1 right of the boat.
        var tip = new Vector2(1.1f, 0.95f);
        var lineNode = Child(node, "line");
        lineNode.LocalPosition = tip;
        var line = lineNode.AddComponent<SpriteRenderer>();
        line.Sprite = new Sprite(Texture.Solid(2, 2, Color.White), pivot: new Vector2(0.5f, 1));
        line.DrawMode = SpriteDrawMode.Sliced;
        line.Color = new Color(1, 1, 1, 0.85f);
        line.SortingOrder = 12;
        line.Size = new Vector2(0.025f, FisherBase.RestingLine);
        fisher.line = line;

        var hookNode = Child(node, "hook");
        var hookSprite = hookNode.AddComponent<SpriteRenderer>();
        hookSprite.Sprite = ResourceLoader.Load<Sprite>("Textures/Fishing/hook");
        hookSprite.DrawMode = SpriteDrawMode.Sliced;
        hookSprite.Size = new Vector2(0.3f, 0.3f);
        hookSprite.SortingOrder = 13;
        var trigger = hookNode.AddComponent<CircleCollider>();
        trigger.Radius = 0.2f;
        trigger.Enabled = false;
        hookNode.AddComponent<FishHook>().fisher = fisher;
        fisher.hook = hookNode;
        hookNode.LocalPosition = new Vector2(tip.X, tip.Y - FisherBase.RestingLine);

        node.AddComponent<BoxCollider>().Size = new Vector2(1.8f, 1.0f);

        if (fisher is FisherPlayer fp)
        {
            var guides = Sprite(node, "spGuides", null, new Vector2(tip.X, tip.Y - FisherBase.RestingLine), 11);
            guides.Sprite = new Sprite(Texture.Solid(2, 2, Color.White), pivot: new Vector2(0.5f, 1));
            guides.DrawMode = SpriteDrawMode.Sliced;
            guides.Color = new Color(1, 0.9f, 0.4f, 0.5f);
            guides.Size = new Vector2(0.08f, 1);
            guides.Node.SetActive(false);
            fp.spGuides = guides;

            var probe = Child(node, "testLine");
            probe.LocalPosition = new Vector2(tip.X, tip.Y - FisherBase.RestingLine - 2.8f);
            var probeBox = probe.AddComponent<BoxCollider>();
            probeBox.Size = new Vector2(0.35f, 5.5f);
            probe.AddComponent<TestLine>().fisherPlayer = fp;
            var probeSprite = probe.AddComponent<SpriteRenderer>();
            probeSprite.Sprite = new Sprite(Texture.Solid(2, 2, Color.White));
            probeSprite.DrawMode = SpriteDrawMode.Sliced;
            probeSprite.Size = new Vector2(0.04f, 5.5f);
            probeSprite.Color = new Color(1, 1, 1, 0.18f);
            probeSprite.SortingOrder = 11;
            probe.SetActive(false);
            fp.testLine = probe;
        }
        return fisher;
    }

    static Node HarvestTemplate(Node parent)
    {
        var node = Child(parent, "PlayerHarvest");
        var harvest = node.AddComponent<PlayerHarvest>();
        harvest.icon = Sprite(node, "icon", null, Vector2.Zero, 30);
        var countNode = Child(node, "count");
        harvest.count = countNode.AddComponent<WorldLabel>();
        harvest.count.Text = "x1";
        harvest.count.FontSize = 24;
        harvest.count.SortingOrder = 31;
        return node;
    }
}
