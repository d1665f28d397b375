/*
 * Builds the world map's node tree in code. Build makes the root with its WorldScene and gesture
 * recogniser, then hangs the camera, the map, the buildings, the figures and the canvas controls
 * under it. Buildings and Figures are the tables behind the placed pieces: one is read by index,
 * the other row by row. The behaviour is left to the components added here, whose Start methods
 * rely on the fields and child order set up during the build.
 */
using Angler.Engine.World;
using Angler.Game.Widgets;
using Angler.Kit.Input;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;
using Color = Angler.Engine.Color;

namespace Angler.Game.Hub;

/// <summary>
/// Lays the world map out: the camera over the drawn map, the buildings where the map leaves them room, the
/// figures on its paths, and the resource bar with the way back to the lake. World pieces are placed in units.
/// </summary>
public static class WorldSceneBuilder
{
    public const string MapPicture = "Textures/World/world_map", BuildingFolder = "Textures/World/";
    static readonly Vector2 BuildingSize = new(2.3f, 2.3f);
    /// <summary>
    /// Offsets from the building's own position, in units. Half of the 2.3 height is 1.15, so a
    /// name at -1.3 is centred 0.15 below the collider's lower edge.
    /// </summary>
    const float NameY = -1.3f, LockY = 0.1f, NameSize = 34, LockSize = 22;

    static class Order
    {
        /// <summary>
        /// A higher order draws over a lower one. The lock's caption takes Name rather than Lock,
        /// so it stays above the icon and the red dot.
        /// </summary>
        public const int Map = -100, Figure = -10, Building = 0, Lock = 2, Tips = 3, Name = 4;
    }

    /// <summary>Where each building stands on the map (the art leaves a clearing at each), and its name.</summary>
    public static readonly (string Picture, string Name, Vector2 At)[] Buildings =
    [
        ("alchemy", "炼丹阁", new(-3.2f, 4.0f)),
        ("area", "秘境", new(3.3f, 4.6f)),
        ("base", "洞府", new(0, 0.6f)),
        ("arena", "仙武台", new(-3.1f, -3.4f)),
        ("farm", "灵田", new(3.2f, -2.9f)),
    ];

    /// <summary>The paths the figures walk, as the art draws them: a height and the x range along it.</summary>
    public static readonly (string Picture, float Y, float MinX, float MaxX, bool Rests)[] Figures =
    [
        ("Textures/Pond/npc_daoren", 2.25f, -3.8f, 3.6f, true),
        ("Textures/Pond/npc_tongzi", -1.25f, -4.2f, 4.0f, true),
        ("Textures/Pond/npc_xianzi", -6.1f, -3.4f, 3.0f, true),
        ("icon/skin/ship_1", -5.05f, -4.6f, 4.4f, false),
    ];

    public static void Build(Scene scene)
    {
        var root = Group(SceneNames.World);
        var world = root.AddComponent<WorldScene>();
        // WorldScene.Start calls Initialize on this recogniser and hands it mainCamera, so both
        // fields must be filled before Start runs.
        world.gestureRecognizer = root.AddComponent<GestureRecognizer>();
        root.Children(
            Group("Main Camera").Attach((Camera2D camera) =>
            {
                camera.IsMain = true;
                camera.BackgroundColor = Color.FromHex("#7fb46a");
                world.mainCamera = camera;
            }),
            Sprite("map", Order.Map, MapPicture),
            Group("buildings",
                Building<BuildingAlchemy>(0),
                Building<BuildingArea>(1),
                Building<WorldBuilding>(2),
                Building<BuildingArena>(3),
                Building<BuildingFarm>(4)),
            Group("figures", Figures.Select(f => (UiChild)Figure(f.Picture, f.Y, f.MinX, f.MaxX, f.Rests)).ToArray()),
            Controls());
    }

    // A building: its picture takes the taps; then its name, its red dot and its lock, in that order.
    static Node Building<T>(int index) where T : WorldBuilding, new()
    {
        // The index picks the row and T the behaviour, and nothing checks that they agree:
        // reordering Buildings means changing the calls in Build too. Row 2, "base", gets plain
        // WorldBuilding, whose unlock level is null, so it stays locked.
        var (picture, name, at) = Buildings[index];
        var node = Sprite("building_" + picture, Order.Building, BuildingFolder + picture).With(s => Sized(s, BuildingSize)).Node;
        node.LocalPosition = at;
        // WorldBuilding finds the dot at Children[1] and the lock at Children[2]; a child put in
        // before them would make it toggle the wrong node. The lock's text starts empty because
        // WorldBuilding.Start writes it.
        node.Children(
            Label("name", name, NameSize, Color.White, Order.Name).With(n => n.LocalPosition = new Vector2(0, NameY)),
            Sprite("tips", Order.Tips, "Textures/UI/red_dot").With(s => Sized(s, new Vector2(0.32f, 0.32f))).Node
                .With(n => n.LocalPosition = new Vector2(0.85f, 0.85f)),
            Group("lock",
                    Sprite("icon", Order.Lock, "icon/hub/lock").With(s => Sized(s, new Vector2(0.7f, 0.7f))),
                    Label("text", "", LockSize, Color.FromHex("#ffe08a"), Order.Name).With(n => n.LocalPosition = new Vector2(0, -0.55f)))
                .With(n => n.LocalPosition = new Vector2(0, LockY)));
        node.AddComponent<BoxCollider>().Size = BuildingSize;
        // Added after the children, which its Start reaches by index.
        node.AddComponent<T>();
        return node;
    }

    static Node Figure(string picture, float y, float minX, float maxX, bool rests)
    {
        var sprite = Sprite("figure", Order.Figure, rests ? picture + "_1" : picture);
        var node = sprite.Node;
        // Only y lasts: WorldNpc.Start moves x to a random point between minX and maxX.
        node.LocalPosition = new Vector2(minX, y);
        // WorldNpc.Face keeps the size of the x scale and flips its sign, so 0.55 becomes -0.55 on
        // the way left.
        node.LocalScale = new Vector2(rests ? 0.55f : 0.6f, rests ? 0.55f : 0.6f);
        if (rests)
        {
            var steps = new[] { ResourceLoader.Load<Sprite>(picture + "_1"), ResourceLoader.Load<Sprite>(picture + "_2") };
            // With either step picture missing there is no animator; WorldNpc allows for that, and
            // the figure glides on its one picture.
            if (steps.All(s => s is not null)) node.AddComponent<SpriteAnimator>().spriteClips = steps!;
        }
        var npc = node.AddComponent<WorldNpc>();
        // A figure that rests has a 10 in 10000 chance at each update, about one stop per 1000
        // frames of walking.
        npc.isRest = rests;
        npc.minX = minX;
        npc.maxX = maxX;
        return node;
    }

    // The resource bar along the top, a title, and the way back to the lake.
    static Node Controls() =>
        Group("WorldCanvas").Add((Canvas c) => c.SortOrder = -10).Keep(out var canvas).Children(
            Templates.TryInstantiate(ResUI.TemplateName, canvas),
            Panel("titleBar", (300, 70), new Color(0, 0, 0, 0.35f), 35).Pin(Edge.Top, 0, 165).Children(
                Text("textTitle", "世界地图", Palette.TitleSize, Color.White).Outline(0.12f, Palette.Ink)),
            Button("btnFish", "返回钓鱼", (200, 84), Palette.Cancel).Pin(Edge.BottomLeft, 24, 40).OnClick(MainUI.OnClickFish));

    // ---- world pieces ----

    static SpriteRenderer Sprite(string name, int order, string? picture = null)
    {
        var sprite = Group(name).AddComponent<SpriteRenderer>();
        if (picture is not null) sprite.Sprite = ResourceLoader.Load<Sprite>(picture);
        sprite.SortingOrder = order;
        return sprite;
    }

    static void Sized(SpriteRenderer sprite, Vector2 size)
    {
        // The size is given in units, which lets a building's picture match its collider whatever
        // the image's own dimensions.
        sprite.DrawMode = SpriteDrawMode.Sliced;
        sprite.Size = size;
    }

    static Node Label(string name, string text, float size, Color color, int order)
    {
        var node = Group(name);
        var label = node.AddComponent<WorldLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.OutlineColor = Palette.Ink;
        label.OutlineWidth = 1;
        label.SortingOrder = order;
        return node;
    }

    /// <summary>
    /// Runs configure at once and returns the node, so world.mainCamera is already set when the
    /// camera joins the root.
    /// </summary>
    static Node Attach<T>(this Node node, Action<T> configure) where T : Component, new()
    {
        configure(node.AddComponent<T>());
        return node;
    }
}
