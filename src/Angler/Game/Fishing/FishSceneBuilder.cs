using Angler.Engine.Platform;
using Angler.Engine.World;
using Angler.Game.Widgets;
using Angler.Kit.Input;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;
using Color = Angler.Engine.Color;

namespace Angler.Game.Fishing;

/// <summary>
/// Lays the lake out: the camera with the scenery, the Kun, the water, the templates of fish and boats, the
/// player's boat, the boss's portal and the scene's controls. World pieces are placed in units by their local
/// position; the controls in design pixels on the builder.
/// </summary>
public static class FishSceneBuilder
{
    public const float SurfaceY = 0f;
    /// <summary>
    /// The layer of the far sky: the sky and lake picture, the sun and the Kun, which the Kun's own camera draws
    /// behind everything the player's camera draws.
    /// </summary>
    public const int FarLayer = 1;
    const float BackdropY = -0.62f, PanelWidth = 7.5f;
    static readonly Color Water = Color.FromHex("#17324f");
    static readonly Color FishShadow = new(0.08f, 0.12f, 0.18f, 0.75f);
    static readonly Color GoldFish = Color.FromHex("#ffc83d");

    /// <summary>Draw order in the world, back to front.</summary>
    static class Order
    {
        public const int Sky = -100, Sun = -99, Kun = -95, FarHills = -90, NearHills = -80;
        public const int Fish = 5, Portal = 8, Ship = 10, Figure = 11, Guide = 11, Probe = 11, Line = 12, Hook = 13;
        public const int Name = 20, Harvest = 30, HarvestCount = 31, Pointer = 40;
    }

    // The sun: the sky's own, tinted, or the treasure map's golden rays over it.
    static readonly Vector2 SunAt = new(1.85f, 4.5f);
    const float SunScale = 1.6f;
    static readonly Color SunTint = Color.FromHex("#ffd24a");
    const string TreasureSunPicture = "Textures/Prop/T_PropEffect_5";

    // The Kun starts right of the view, faint against the sky. Its picture hangs this far below its swim line, so that
    // it swims in the sky between the stage title and the hills rather than behind the title's panel.
    const float KunStartX = 10, KunHang = -2.7f;
    static readonly Color KunTint = new(0.75f, 0.85f, 1f, 0.55f);

    // A fish is drawn at twice its picture's size: the pond's scale of 0.3 to 0.6 then gives fish of about a
    // boat's length. It is caught by the middle of its body.
    const float FishDrawScale = 2;
    static readonly Vector2 FishBodyShare = new(0.8f, 0.5f);
    static readonly Vector2 FishBodyWithoutPicture = new(2, 1.2f);

    // A boat: its hull, the fisher standing in it, the name above, the line from the rod's tip and its hook.
    static readonly Vector2 ShipAt = new(0, 0.2f), ShipSize = new(2.0f, 1.0f);
    const string ShipPicture = "icon/skin/ship_1";
    static readonly Vector2 AvatarAt = new(-0.15f, 0.1f);
    const float AvatarScale = 0.6f, FishingAnimationSeconds = 0.6f;
    const float NameY = 1.9f, NameSize = 26;
    // The hook hangs where the first-fish guide puts its fish: 1.1 right of the boat.
    static readonly Vector2 RodTip = new(1.1f, 0.95f);
    const float LineWidth = 0.025f, HookSide = 0.3f, HookReach = 0.2f;
    static readonly Color LineColour = new(1, 1, 1, 0.85f);
    const string HookPicture = "Textures/Fishing/hook";
    static readonly Vector2 BoatBody = new(1.8f, 1.0f);
    // Who has contacts with whom: a hook and the probe only look for fish, a boat only for other boats. On a lake of
    // many boats the hooks rest among the hulls, and every such pair was tracked for nothing.
    const uint FishContacts = 1 << 1, LineContacts = 1 << 2, BoatContacts = 1 << 3;
    // The player's line-length guide, and the auto-fishing probe that reaches down from under the hook.
    const float GuideWidth = 0.08f;
    static readonly Color GuideColour = new(1, 0.9f, 0.4f, 0.5f);
    const float ProbeDrop = 2.8f, ProbeLength = 5.5f, ProbeReach = 0.35f, ProbeWidth = 0.04f;
    static readonly Color ProbeColour = new(1, 1, 1, 0.18f);
    const float HarvestCountSize = 30;

    // The boss's portal stands on the surface at the lake's right end, with its pointer above.
    static readonly Vector2 PortalAt = new(11, SurfaceY + 1.2f), PortalBody = new(2, 2);
    const float PointerSize = 40;
    static readonly Color PointerGold = Color.FromHex("#ffd54a");

    // The controls, in design pixels in from the screen's edges.
    const int CanvasOrder = -10;
    const float MapInset = 14, MapTop = 184, MapSide = 84, AutoSide = 92;
    static readonly Color TitleBack = new(0, 0, 0, 0.35f), HintBack = new(0, 0, 0, 0.3f);
    static readonly Color TargetGold = Color.FromHex("#ffe7a6"), CountdownGold = Color.FromHex("#ffd54a");
    static readonly Color EventPurple = Color.FromHex("#8e6cc2");

    public static void Build(Scene scene)
    {
        (scene.Argument as FishingPlace)?.Stand();
        var root = Group(SceneNames.Fish);
        var fs = root.AddComponent<FishScene>();
        fs.scenery = root.AddComponent<LakeScenery>();
        fs.countdown = root.AddComponent<TreasureCountdown>();

        root.Children(
            BuildKunCamera(fs),
            BuildPlayerCamera(fs),
            BuildKun(fs),
            BuildPond(fs),
            Group("templates",
                fs.prefabFish = FishTemplate("Fish", "Textures/Fish/fish_1", FishShadow),
                fs.prefabFishGold = FishTemplate("FishGold", "Textures/Fish/fish_3", GoldFish),
                Boat<FisherNpc>("FisherNpc").Keep(out var npc),
                HarvestTemplate().Keep(out var harvest)).Active(false),
            Group("fishers",
                    fs.fisherPlayer = Boat<FisherPlayer>("FisherPlayer"))
                .Attach(out BoatNames _, names =>
                {
                    names.baseY = NameY;
                    names.view = fs.playerCamera;
                }),
            BuildPortal(fs),
            BuildControls(fs));

        npc.prefabHarvest = harvest.Node;
        fs.fisherNpc = npc.Node;
        fs.fisherPlayer.fishScene = fs;
        fs.fisherPlayer.fishPond = fs.fishPond;
    }

    // The Kun's camera stays where the start puts it, so that only the Kun's swim and its share of a walk move
    // it on screen. It draws first: the water's colour, then the sky and the sun, which it holds still, and the Kun.
    static Node BuildKunCamera(FishScene fs)
    {
        var scenery = fs.scenery;
        return Group("kunCamera",
                scenery.background = Sprite("background", Order.Sky).Place(0, BackdropY).OnLayer(FarLayer),
                scenery.spSun = Sprite("spSun", Order.Sun).Place(SunAt.X, SunAt.Y).Scale(SunScale).With(s => s.Color = SunTint).OnLayer(FarLayer))
            .With(_ =>
            {
                scenery.sunSprites.Add(null);
                scenery.sunSprites.Add(ResourceLoader.Load<Sprite>(TreasureSunPicture));
            })
            .Attach(out Camera2D _, camera =>
            {
                camera.Depth = -1;
                camera.CullingMask = 1 << FarLayer;
                camera.BackgroundColor = Water;
                fs.kunCamera = camera;
            });
    }

    // The player's camera follows the boat; the hills ride with it, scrolling against it.
    static Node BuildPlayerCamera(FishScene fs)
    {
        var scenery = fs.scenery;
        return Group("playerCamera",
                scenery.sceneryFar = Layer("sceneryFar", Order.FarHills, scenery.hill0List, scenery.hill1List),
                scenery.sceneryNear = Layer("sceneryNear", Order.NearHills, scenery.hill2List, scenery.hill3List))
            .Attach(out Camera2D _, camera =>
            {
                camera.IsMain = true;
                camera.CullingMask = ~(1 << FarLayer);
                fs.playerCamera = camera;
            });
    }

    // The Kun, far behind the hills; the start shows it.
    static Kun BuildKun(FishScene fs) =>
        fs.kun = Piece<Kun>("Kun",
                Sprite("srKun", Order.Kun).Place(0, KunHang).Scale(Kun.Scale).With(s => s.Color = KunTint).OnLayer(FarLayer).Keep(out var body))
            .Place(KunStartX, Kun.SwimY)
            .With(kun =>
            {
                kun.srKun = body;
                for (int i = 1; i <= 3; i++) kun.spFishList.Add(ResourceLoader.Load<Sprite>("Textures/Fish/kun_" + i));
            })
            .Active(false);

    // The water: its fish, the flashes over a hooked one, and the flashes' sound.
    static FishPond BuildPond(FishScene fs) =>
        fs.fishPond = Piece<FishPond>("FishPond",
                Group("fishLayer").Keep(out var fishLayer),
                Group("lightLayer").Keep(out var lightLayer))
            .With(pond =>
            {
                pond.fishLayer = fishLayer;
                pond.lightLayer = lightLayer;
                pond.audioSource = pond.AddComponent<AudioChannel>();
                pond.audioSource.Clip = ResourceLoader.Load<AudioClip>("sound/reel");
            });

    // The boss's portal at the lake's right end, taking clicks, with the pointer that bounces over it.
    static MonsterPortal BuildPortal(FishScene fs) =>
        fs.portal = Piece<MonsterPortal>("monsterPortalRoot",
                Sprite("monsterPortal", Order.Portal).Keep(out var picture)
                    .Attach(out BoxCollider _, box => box.Size = PortalBody)
                    .Attach(out SpriteButton _, button => button.OnClick.AddListener(fs.OnClickBattle)),
                Group("transMonsterTips").Keep(out var pointer)
                    .Attach(out WorldLabel _, arrow =>
                    {
                        arrow.Text = "▼";
                        arrow.FontSize = PointerSize;
                        arrow.Color = PointerGold;
                        arrow.SortingOrder = Order.Pointer;
                    })
                    .Active(false))
            .Place(PortalAt.X, PortalAt.Y)
            .With(portal =>
            {
                portal.monsterPortal = picture;
                portal.transMonsterTips = pointer;
            });

    // The controls share the screen with the hub laid over them: the hub's entries run down both edges from under
    // the map button and the stage title, and its main-task bar and bottom row take the bottom. The lake keeps the
    // middle: the stick's area on the lower left, the cast, auto and encounter buttons and the boss hint on the right.
    static Node BuildControls(FishScene fs) =>
        Group("FishCanvas").Attach(out Canvas _, canvas => canvas.SortOrder = CanvasOrder).Keep(out var canvas).Children(
            Stick(canvas, fs),
            // The resource bar stands along the top edge; the stage title hangs below it.
            Templates.TryInstantiate(ResUI.TemplateName, canvas),
            // The challenge button stands in the target's and the count's place once they hide.
            Panel("titleBar", (420, 190), TitleBack, 24).Pin(Edge.Top, 0, 167).Children(
                Column(
                    fs.textTitle = Text("textTitle", "", 40, Color.White, (400, 50)),
                    fs.textLevel = Text("textLevel", "", 28, Color.White, (400, 40)),
                    fs.textTarget = Text("textTarget", "", 24, TargetGold, (400, 34)),
                    fs.textCount = Text("textCount", "", 24, TargetGold, (400, 34)),
                    Button("goChallenge", "挑战首领", (200, 56)).OnClick(fs.OnClickBattle)
                        .With(b => fs.goChallenge = b.Node).Active(false)).Pin(Edge.Top, 0, 15)),
            // The treasure map's countdown shows over the stage title.
            fs.countdown.txtCountDown = Text("txtCountDown", "", 48, CountdownGold, (300, 70)).Pin(Edge.Top, 0, 207).Active(false),
            // Under the player's head in the resource bar, above the hub's left column.
            DiscButton("buttonMap", "地图", Hub.MainUI.IconFolder + "map", MapSide).Pin(Edge.TopLeft, MapInset, MapTop).OnClick(fs.OnClickMap),
            // Up the right edge over the hub's bottom row: the cast, auto and encounter buttons, the boss hint above them.
            Panel("buttonCast", (180, 180), Palette.Confirm, 90).Pin(Edge.BottomRight, 30, 147)
                .Attach(out CastButton _, button =>
                {
                    button.scene = fs;
                    fs.buttonCast = button;
                })
                .Children(Text("Text", "钓鱼", 44, Palette.ButtonText, (180, 60))),
            // The spinner turns about its centre on the disc's shoulder while auto fishing runs.
            fs.buttonAuto = DiscButton("buttonAuto", "自动", Hub.MainUI.IconFolder + "auto", AutoSide).Pin(Edge.BottomRight, 64, 366).OnClick(fs.OnClickAuto)
                .Children(Panel("autoFish", (36, 36), Palette.Paper, 6).At(34, 34).With(spin => fs.autoFish = spin.Node)),
            Button("FishEvent", "奇遇", (110, 110), EventPurple).Pin(Edge.BottomRight, 55, 467)
                .Attach(out FishEvent fishEvent)
                // The count hangs over the button's top-right corner.
                .Children(fishEvent.textEventCount = Text("textEventCount", "", 26, Color.White, (60, 40)).Pin(Edge.TopRight, -20, -10))
                .OnClick(fishEvent.OnClickEventTips),
            Image("monsterHint", (140, 140), color: HintBack).Pin(Edge.BottomRight, 5, 592).Children(
                    fs.portal.monsterTips = Image("monsterTips", (110, 110)))
                .Active(false),
            // The hub goes last, so that its world menu and the catcher behind it cover the lake's controls.
            Templates.TryInstantiate(Hub.MainUI.TemplateName, canvas));

    // The stick's touch area is the lower left between the hub's left column and its bottom row.
    static Joystick Stick(Node canvas, FishScene fs)
    {
        var stick = Joystick.Build((490, 490), Joystick.PositionType.Followed).Under(canvas).Pin(Edge.BottomLeft, 0, 252);
        stick.OnStickAction += (type, dx, _) => fs.UpdatePosition(type == Joystick.MoveType.Stop, dx);
        fs.joystick = stick.Node;
        return stick;
    }

    // One scenery layer: two panels side by side, each with a back and a front hill, that the layer wraps round.
    // The second panel shows its pictures mirrored, so that each edge meets its own mirror image and the hills run
    // on without a seam whatever their pictures' two edges look like.
    static Scenery Layer(string name, int order, List<SpriteRenderer> back, List<SpriteRenderer> front)
    {
        Node HillPanel(int i) => Group("panel" + i,
                Sprite("hillBack", order).With(back.Add).With(s => s.FlipX = i == 1),
                Sprite("hillFront", order + 1).With(front.Add).With(s => s.FlipX = i == 1))
            .Place(i * PanelWidth, 0);

        return Piece<Scenery>(name, HillPanel(0), HillPanel(1))
            .Place(0, BackdropY)
            .With(layer =>
            {
                layer._minX = -PanelWidth;
                layer._maxX = PanelWidth;
            });
    }

    static FishObject FishTemplate(string name, string picture, Color tint)
    {
        var sprite = Sprite(name, Order.Fish, picture).With(s =>
        {
            s.Color = tint;
            s.FlipX = true;
            s.DrawMode = SpriteDrawMode.Sliced;
            s.Size = s.NativeSize * FishDrawScale;
        });
        var size = sprite.Sprite is null ? FishBodyWithoutPicture : sprite.Size;
        sprite.Attach(out BoxCollider box, b =>
        {
            b.Size = size * FishBodyShare;
            b.Category = FishContacts;
            b.Mask = LineContacts;
        });
        return sprite.AddComponent<FishObject>().With(fish =>
        {
            fish.spriteRenderer = sprite;
            fish.boxCollider = box;
        });
    }

    static T Boat<T>(string name) where T : FisherBase, new()
    {
        bool isPlayer = typeof(T) == typeof(FisherPlayer);
        var restingHook = new Vector2(RodTip.X, RodTip.Y - FisherBase.RestingLine);
        return Group(name,
                Sprite("spShip", Order.Ship, ShipPicture).Place(ShipAt.X, ShipAt.Y).Sized(ShipSize).Keep(out var ship),
                Group("playerAvatar").Place(AvatarAt.X, AvatarAt.Y).Scale(AvatarScale)
                    .Attach(out Figure figure, f =>
                    {
                        f.SortingOrder = Order.Figure;
                        f.SetAnimationLength(FisherBase.MaleFishing, FishingAnimationSeconds);
                        f.SetAnimationLength(FisherBase.FemaleFishing, FishingAnimationSeconds);
                    }),
                Group("playerName").Place(0, NameY)
                    .Attach(out WorldLabel label, l =>
                    {
                        l.FontSize = NameSize;
                        l.Color = isPlayer ? Color.White : Color.Black;
                        l.OutlineColor = isPlayer ? Color.Black : Color.White;
                        l.OutlineWidth = 1;
                        l.SortingOrder = Order.Name;
                    }),
                Bar("line", Order.Line, new Vector2(LineWidth, FisherBase.RestingLine), LineColour, hangs: true)
                    .Place(RodTip.X, RodTip.Y).Keep(out var line),
                Sprite("hook", Order.Hook, HookPicture).Sized(new Vector2(HookSide, HookSide))
                    .Attach(out CircleCollider _, trigger =>
                    {
                        trigger.Radius = HookReach;
                        trigger.Category = LineContacts;
                        trigger.Mask = FishContacts;
                        trigger.Enabled = false;
                    })
                    .Attach(out FishHook fishHook)
                    .Place(restingHook.X, restingHook.Y).Keep(out var hook),
                isPlayer ? Bar("spGuides", Order.Guide, new Vector2(GuideWidth, 1), GuideColour, hangs: true)
                    .Place(restingHook.X, restingHook.Y).Active(false) : null,
                isPlayer ? Group("testLine").Place(restingHook.X, restingHook.Y - ProbeDrop)
                    .Attach(out BoxCollider _, box =>
                    {
                        box.Size = new Vector2(ProbeReach, ProbeLength);
                        box.Category = LineContacts;
                        box.Mask = FishContacts;
                    })
                    .Attach(out TestLine _)
                    .Attach(out SpriteRenderer _, probe =>
                    {
                        probe.Sprite = new Sprite(Texture.Solid(2, 2, Color.White));
                        probe.Sized(new Vector2(ProbeWidth, ProbeLength));
                        probe.Color = ProbeColour;
                        probe.SortingOrder = Order.Probe;
                    })
                    .Active(false) : null)
            .Place(0, SurfaceY)
            .AddComponent<T>()
            .With(fisher =>
            {
                fisher.spShip = ship;
                fisher.playerAvatar = figure;
                fisher.playerName = label;
                fisher.line = line;
                fisher.hook = hook.Node;
                fishHook.fisher = fisher;
            })
            .Attach(out BoxCollider _, body =>
            {
                body.Size = BoatBody;
                body.Category = BoatContacts;
                body.Mask = BoatContacts;
            })
            .With(fisher =>
            {
                if (fisher is not FisherPlayer player) return;
                player.spGuides = fisher.Node.Find("spGuides")!.GetComponent<SpriteRenderer>();
                player.testLine = fisher.Node.Find("testLine");
                player.testLine!.GetComponent<TestLine>()!.fisherPlayer = player;
            });
    }

    static PlayerHarvest HarvestTemplate() =>
        Piece<PlayerHarvest>("PlayerHarvest",
                Sprite("icon", Order.Harvest).Keep(out var icon),
                Group("count").Attach(out WorldLabel count, c =>
                {
                    c.Text = "x1";
                    c.FontSize = HarvestCountSize;
                    // Dark on a light rim, as the other boats' names, to read against the sky and the hills alike.
                    c.Color = Color.Black;
                    c.OutlineColor = Color.White;
                    c.OutlineWidth = 1;
                    c.SortingOrder = Order.HarvestCount;
                }))
            .With(harvest =>
            {
                harvest.icon = icon;
                harvest.count = count;
            });

    // ---- world pieces ----

    /// <summary>A node holding <paramref name="children"/> with a component of its own, which it returns.</summary>
    static T Piece<T>(string name, params UiChild[] children) where T : Component, new() =>
        Group(name, children).AddComponent<T>();

    /// <summary>A sprite drawn at <paramref name="order"/>, with the picture at <paramref name="picture"/> when given.</summary>
    static SpriteRenderer Sprite(string name, int order, string? picture = null)
    {
        var sprite = Group(name).AddComponent<SpriteRenderer>();
        if (picture is not null) sprite.Sprite = ResourceLoader.Load<Sprite>(picture);
        sprite.SortingOrder = order;
        return sprite;
    }

    /// <summary>A plain bar of colour at a drawn size; one that hangs has its top at the node.</summary>
    static SpriteRenderer Bar(string name, int order, Vector2 size, Color color, bool hangs)
    {
        var bar = Sprite(name, order);
        bar.Sprite = hangs ? new Sprite(Texture.Solid(2, 2, Color.White), pivot: new Vector2(0.5f, 1)) : new Sprite(Texture.Solid(2, 2, Color.White));
        bar.Color = color;
        return bar.Sized(size);
    }

    /// <summary>Draws the sprite stretched to <paramref name="size"/> (units).</summary>
    static SpriteRenderer Sized(this SpriteRenderer sprite, Vector2 size)
    {
        sprite.DrawMode = SpriteDrawMode.Sliced;
        sprite.Size = size;
        return sprite;
    }

    /// <summary>Puts the renderer's node on a camera layer.</summary>
    static SpriteRenderer OnLayer(this SpriteRenderer sprite, int layer)
    {
        sprite.Node.Layer = layer;
        return sprite;
    }
}
