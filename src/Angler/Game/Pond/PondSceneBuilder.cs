using Angler.Engine.World;
using Angler.Game.Fishing;
using Angler.Game.Widgets;
using Angler.Kit.Res;
using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;
using Color = Angler.Engine.Color;

namespace Angler.Game.Pond;

/// <summary>
/// Lays the pond out: the camera over its backdrop, the water with its fish, the shore where visitors walk and
/// stones lie, the templates of a fish and a visitor, and the scene's buttons. World pieces are placed in units;
/// the buttons in design pixels.
/// </summary>
public static class PondSceneBuilder
{
    public const string BackdropPicture = "Textures/Pond/pond_bg";
    public const string BookPicture = "icon/pond_book";
    /// <summary>The shore's line in the world: the water ends just under it (at 3 units above the middle).</summary>
    public const float ShoreY = 3.2f;
    static readonly Color Water = Color.FromHex("#1d5a6e");
    static readonly Color ButtonBack = new(0.1f, 0.08f, 0.06f, 0.55f);

    static class Order
    {
        public const int Backdrop = -100, Fish = 5, Visitor = 10, Icon = 12;
    }

    public static void Build(Scene scene)
    {
        var root = Group(SceneNames.Pond);
        var ps = root.AddComponent<PondScene>();
        root.Children(
            Group("camera").Attach(out Camera2D _, camera =>
            {
                camera.IsMain = true;
                camera.BackgroundColor = Water;
            }),
            // Missing art never leaves the screen empty: the water's colour shows through.
            Sprite("background", Order.Backdrop, BackdropPicture),
            Group("fishpond", Group("fishLayer").Keep(out var fishLayer), Group("lightLayer").Keep(out var lightLayer))
                .AddComponent<FishPond>().With(pond =>
                {
                    pond.fishLayer = fishLayer;
                    pond.lightLayer = lightLayer;
                    ps.fishpond = pond;
                }),
            ps.transformGround = Group("transformGround").Place(0, ShoreY),
            Group("templates",
                ps.prefabFish = FishTemplate(),
                ps.prefabPondNpc = VisitorTemplate()).Active(false),
            BuildControls(ps));
    }

    static Node BuildControls(PondScene ps) =>
        Group("PondCanvas").Attach(out Canvas _, canvas => canvas.SortOrder = -10).Keep(out var canvas).Children(
            Templates.TryInstantiate(ResUI.TemplateName, canvas),
            // Under the resource bar: the way back and the title.
            DiscButton("btnBack", "返回", Hub.MainUI.IconFolder + "back", 96).Pin(Edge.TopLeft, 20, 197).OnClick(ps.OnClickBack),
            Panel("title", (220, 70), ButtonBack, 35).Pin(Edge.Top, 0, 217).Children(
                Text("txtTitle", "鱼塘", Palette.TitleSize, Color.White, (220, 70))),
            // Along the bottom: the earnings with the idle time under them, and the book.
            Row(110,
                Column(Palette.Gap / 2,
                    ps.btnEarnings = IconButton("btnEarnings", "收益", PondScene.StonePicture, ps.OnClickEarnings),
                    Panel("elapsed", (220, 56), ButtonBack, 28).NoRaycast().Children(
                        ps.txtElapsed = Text("txtElapsed", "00:00:00", Palette.BodySize, Palette.Glow, (220, 56)).Outline(0.1f))),
                ps.btnBook = IconButton("btnBook", "图鉴", BookPicture, ps.OnClickBook))
                .Align(Alignment.UpperCenter).Pin(Edge.Bottom, 0, 84));

    // A round button with a picture over its caption and a red dot, as the game's feature buttons are.
    static TipsButton IconButton(string name, string caption, string picture, Action onClick)
    {
        var button = Button(name, "", (150, 150), Palette.Paper).OnClick(onClick);
        button.GetComponent<Image>()!.CornerRadius = 75;
        var tips = button.AddComponent<TipsButton>();
        button.Children(
            Column(0,
                tips.imgIcon = Image("imgIcon", (96, 96)).NoRaycast().Picture(picture),
                Text("txtCaption", caption, Palette.SmallSize, Palette.Ink, (150, 40))),
            tips.goTips = Panel("goTips", (28, 28), Palette.RedDot, 14).NoRaycast().Pin(Edge.TopRight, 7).Active(false).Node);
        return tips;
    }

    // A pond fish: the item's picture (set when it is made), drawn larger than an item cell's and squeezed by the tail's
    // beat; the book's scale of 0.6 to 0.9 then gives fish of about a visitor's height.
    const float FishPictureScale = 1.6f;

    static FishObject FishTemplate()
    {
        var sprite = Sprite("Fish", Order.Fish).With(s =>
        {
            s.FlipX = true;
            s.DrawMode = SpriteDrawMode.Sliced;
        });
        return sprite.AddComponent<FishObject>().With(fish =>
        {
            fish.spriteRenderer = sprite;
            fish.pictureScale = FishPictureScale;
        });
    }

    // A visitor: the node stands at its feet; the picture and its step above, the stone icon over the head.
    static PondNpc VisitorTemplate()
    {
        var body = Sprite("srBody", Order.Visitor);
        var icon = Sprite("srIcon", Order.Icon, PondScene.StonePicture).With(s => s.Node.LocalScale = new Vector2(0.4f, 0.4f));
        return Group("PondNpc", body, icon.Active(false)).AddComponent<PondNpc>().With(npc =>
        {
            npc.srBody = body;
            npc.srIcon = icon;
            npc.animator = body.AddComponent<SpriteAnimator>();
        });
    }

    // ---- world pieces ----

    static SpriteRenderer Sprite(string name, int order, string? picture = null)
    {
        var sprite = Group(name).AddComponent<SpriteRenderer>();
        if (picture is not null) sprite.Sprite = ResourceLoader.Load<Sprite>(picture);
        sprite.SortingOrder = order;
        return sprite;
    }
}
