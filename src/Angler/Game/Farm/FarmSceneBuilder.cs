using static Angler.Engine.UI.Ui;
using static Angler.Kit.UI.KitUi;

namespace Angler.Game.Farm;

/// <summary>
/// Lays the spirit field out on its own canvas, in design pixels from the screen's centre: the backdrop, the
/// counts and buttons along the top, the level bar, the strip of orders, the board, and the panel of the
/// selected element under it.
/// </summary>
public static class FarmSceneBuilder
{
    const int CanvasOrder = -10;
    static readonly Color ChipBack = new(0.16f, 0.11f, 0.06f, 0.62f), StripBack = new(0.16f, 0.11f, 0.06f, 0.35f);
    const float TopInset = 24, SideInset = 14, BandGap = 8, BottomInset = 197;
    const float BoardWidth = 700, BoardHeight = 892;

    // The tutorial's first steps point at the starting board's walnut pair (cells 30 and 31) and at the seedling
    // in soil beside them (cell 32); the content keeps them there.
    static readonly (float X, float Y) FirstWalnut = (-100, 4), SeedlingPair = (44, 4);

    public static void Build(Scene scene)
    {
        var root = Group(SceneNames.Farm).Add((Canvas canvas) => canvas.SortOrder = CanvasOrder);
        var fs = root.AddComponent<FarmScene>();
        root.Children(
            FarmArt.Picture("imgBackground", (Canvas.DesignWidth, Canvas.DesignHeight), FarmArt.Backdrop).Fill(),
            // From the top down: the counts, the level with the shop, the orders, the board; the selected element under it.
            Column(BandGap,
                TopBar(fs),
                Group("levelRow", (Canvas.DesignWidth, 64),
                    LevelBar(fs).Pin(Edge.Left, SideInset + 11),
                    Button("btnMall", "灵田商店", (190, 64), Palette.Video).OnClick(fs.OnClickMall).Pin(Edge.Right, SideInset + 4)),
                Panel("taskStrip", (730, 132), StripBack, Palette.RadiusMedium,
                    Scroll("scrollTask", (714, 124), vertical: false, spacing: 10, padding: new Padding(6, 6, 4, 4))
                        .With(view => fs.layoutTask = view.Content!.Node)),
                Board(fs)).Pin(Edge.Top, 0, TopInset),
            InfoPanel(fs).Pin(Edge.Bottom, 0, BottomInset),
            fs.flyLayer = Group("flyLayer").Fill());
    }

    static Node TopBar(FarmScene fs) => Group("topBar", (Canvas.DesignWidth, 72),
        Row(Palette.Gap,
            // The bar has no room under the disc: its caption stands beside it.
            Row(4, DiscButton("btnBack", "", Hub.MainUI.IconFolder + "back", 64).OnClick(fs.OnClickBack), DiscCaption("返回", 48)),
            Row(10,
                Chip("chipXianYu", "icon/item_xianyu", out fs.textXianYu),
                Chip("chipFarmCoin", "icon/item_lingtianbi", out fs.textFarmCoin),
                Chip("chipSunshine", FarmArt.Sun, out var sunshine).Add(out fs.sunshine, recovery => recovery.textValue = sunshine)))
            .Pin(Edge.Left, SideInset));

    // A count on a dark pill with its icon.
    static Image Chip(string name, string icon, out Label text) =>
        Panel(name, (170, 56), ChipBack, 28).Children(
            Row(6,
                Image("imgIcon", (46, 46)).NoRaycast().Picture(icon).Add(out ImageFitter _),
                text = Text("textValue", "0", Palette.SmallSize + 2, Color.White, (104, 46), HorizontalAlign.Left)).Pin(Edge.Left, 6));

    static Node LevelBar(FarmScene fs) =>
        Ui.Button<ButtonExt>("btnLevel", "", (420, 64), ChipBack, 32).OnClick(fs.OnClickLevel).Children(
            Row(12,
                Panel("levelBadge", (96, 56), Palette.Confirm, 28,
                    fs.textLevel = Text("textLevel", "", Palette.SmallSize, Color.White)).NoRaycast(),
                FarmLevel.Bar(out fs.progressBar, out fs.textExp, (280, 30)).NoRaycast()).Pin(Edge.Left, 4),
            // The badge sits on the bar's top-right corner.
            fs.goLevelTips = Panel("goLevelTips", (86, 34), Palette.RedDot, 17,
                Text("textTips", "可升级", 20, Color.White)).NoRaycast().Pin(Edge.TopRight, 2, -11).Active(false).Node)
        .Node;

    static Node Board(FarmScene fs) =>
        fs.farmContainer = Group("farmContainer", (BoardWidth, BoardHeight),
                FarmArt.Picture("imgBoard", (BoardWidth - 4, BoardHeight), FarmArt.Board).At(-4, 4),
                fs.gridLayer = Group("gridLayer").Fill(),
                fs.tileLayer = Group("tileLayer").Fill(),
                Group("rtGuide0", (FarmGrid.Side, FarmGrid.Side)).At(FirstWalnut.X, FirstWalnut.Y).With(n => fs.rtGuide0 = n.Rect),
                Group("rtGuide1", (FarmGrid.Side * 2 + 12, FarmGrid.Side)).At(SeedlingPair.X, SeedlingPair.Y).With(n => fs.rtGuide1 = n.Rect))
            // The board takes every touch over its area and finds the cell itself.
            .Add((Image hit) => hit.Color = Color.Clear)
            .Add((FarmTouch touch) => touch.scene = fs);

    // The selected element: its name and codex button along the top, its description on the left, and its speed-up
    // and sale on the right, a row that closes up when either is hidden.
    static Node InfoPanel(FarmScene fs) =>
        Panel("infoPanel", (FarmScene.InfoWidth, 230), Palette.Paper, Palette.RadiusLarge,
            fs.goTileTips = Text("goTileTips", "点击元素查看详情，拖动相同的元素合成更高级的元素", Palette.BodySize - 4, Palette.InkSoft, (640, 160)).Node,
            fs.goTileInfo = Group("goTileInfo", (FarmScene.InfoWidth, 230),
                fs.textName = Text("textName", "", Palette.TitleSize - 4, Palette.Ink, (460, 56), HorizontalAlign.Left).Pin(Edge.TopLeft, FarmScene.InfoInset, 11),
                Button("btnTips", "图鉴", (110, 50), Palette.Cancel, Palette.SmallSize).Pin(Edge.TopRight, 15, 14).OnClick(fs.OnClickTips),
                fs.textDesc = Text("textDesc", "", Palette.SmallSize, Palette.InkSoft, (372, 120), HorizontalAlign.Left)
                    .With(t => t.VerticalAlignment = VerticalAlign.Top).Pin(Edge.TopLeft, FarmScene.InfoInset, 75),
                fs.infoActions = Row(6,
                    fs.goSpeed = Group("goSpeed", (160, 120),
                        Column(4,
                            fs.textTime = Text("textTime", "", Palette.SmallSize, Palette.Ink),
                            VideoButton("btnSpeed", "", (150, 76)).OnClick(fs.OnClickSpeed).Children(
                                Column(0,
                                    Text("textSpeed", "加速", 22, Color.White),
                                    Row(4,
                                        Image("imgXianYu", (30, 30)).NoRaycast().Picture("icon/" + FarmScene.XianYu).Add(out ImageFitter _),
                                        fs.textXianYuCost = Text("textXianYuCost", "", 22, Color.White, (60, 30), HorizontalAlign.Left))))))
                        .Active(false),
                    fs.goGold = Button("goGold", "", (150, 110), Palette.Confirm).OnClick(fs.OnClickGold).Children(
                        Column(4,
                            Text("textSell", "出售", Palette.SmallSize, Color.White),
                            Row(4,
                                Image("imgCoin", (34, 34)).NoRaycast().Picture("icon/item_lingtianbi").Add(out ImageFitter _),
                                fs.textGold = Text("textGold", "", Palette.SmallSize, Color.White, (70, 34), HorizontalAlign.Left)))).Node)
                    .Align(Alignment.MiddleRight).Pin(Edge.BottomRight, 15, 20).Node)
                .Active(false))
        .Node;
}
