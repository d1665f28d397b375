/*
 * Builds a demo scene that puts the kit's grid, dialog and toasts on screen together. Load
 * registers the scene under its name if needed and loads it, which runs Build. Build lays a
 * background and attaches a KitDemo component, whose Start creates the grid panel and opens the
 * dialog. From then on Update counts frames to drive the scrolling and the toasts.
 */
using System.Globalization;
using System.Numerics;
using Angler.Engine.UI;
using Angler.Kit.UI;
using static Angler.Engine.UI.Ui;
using Color = Angler.Engine.Color;

namespace Angler.Desktop;

/// <summary>The kit's screens at work: a scrolling grid behind a modal dialog, with toasts rising.</summary>
internal static class KitDemoScene
{
    public const string Name = "KitDemo";

    public static void Load()
    {
        if (!SceneManager.IsRegistered(Name)) SceneManager.Register(Name, _ => Build());
        SceneManager.LoadScene(Name);
    }

    static void Build()
    {
        Group("Background").Add((Canvas canvas) => canvas.SortOrder = -10).Children(
            Image("imgSky", color: Color.FromHex("#2b5d7a")).Fill());

        var manager = GUIManager.Instance;
        var demo = new Node("demo").AddComponent<KitDemo>();
        // Assigned only after AddComponent returns, so the component must not read it before
        // Start.
        demo.Manager = manager;
    }

    sealed class KitDemo : Component
    {
        public GUIManager Manager = null!;
        GridView _grid = null!;
        ScrollView _scroll = null!;
        int _frame;

        protected override void Start()
        {
            Group("PrefabDemoGrid").Fill().Under(Manager.canvasNormal).Children(
                Panel("rectBackground", (680, 1200), Palette.Paper, Palette.RadiusLarge).At(0, -40).Children(
                    Panel("titleBand", (656, 90), Palette.TitleBand, Palette.RadiusMedium).At(0, 543).Children(
                        Text("txtTitle", "储物袋", Palette.TitleSize, Palette.Ink, (600, 90))),
                    _scroll = Scroll("scrollItems", (640, 1040), layout: false).At(0, -50)
                        .Add(out _grid, grid =>
                        {
                            grid.padding = new Padding(20, 20, 20, 20);
                            grid.spacing = new Vector2(16, 16);
                            grid.OnGridItem += ShowFish;
                        })
                        // The cell the grid copies waits out of sight beside the content.
                        .With(view => _grid.prefabItem = Cell().Under(view.Node))));
            // Comes after the tree is built: by now the grid has its cell to copy and ShowFish
            // attached to fill the copies.
            _grid.UpdateCount(60);

            ModalDialog.Show(new DialogModal
            {
                title = "出售确认",
                content = "确定出售选中的 <color=#e37543>12</color> 条灵鱼吗？\n可获得灵石 x1280",
                confirmText = "出售",
            }, "DemoSellTips");
        }

        /// <summary>
        /// ShowFish finds the icon and label by these node names, so a rename here must be made
        /// there too.
        /// </summary>
        static Node Cell() => Panel("cell", (180, 200), Palette.TitleBand, Palette.RadiusMedium).Active(false).Children(
            Panel("imgIcon", (112, 112), Palette.PaperEdge, 56).At(0, 22),
            Text("txtName", "", Palette.SmallSize, Palette.Ink, (170, 40)).At(0, -72)).Node;

        static void ShowFish(int index, Node node)
        {
            // Qualities repeat every seven cells: index 9 gets 9 % 7 = 2, while its label shows
            // 10, counted from one.
            int quality = index % 7;
            node.Find("txtName")!.GetComponent<Label>()!.Text =
                "<color=" + GameUtility.GetQualityColor(quality, false) + ">灵鱼 " + (index + 1).ToString(CultureInfo.InvariantCulture) + "</color>";
            node.Find("imgIcon")!.GetComponent<Image>()!.Color = Color.FromHex(GameUtility.GetQualityColor(quality, true));
        }

        protected internal override void Update()
        {
            _frame++;
            // Six units a frame, reaching 540 at frame 90; after that the offset is no longer
            // written. The toasts below fall within this stretch, so they rise over a moving grid.
            if (_frame <= 90) _scroll.ContentOffset = new Vector2(0, _frame * 6);
            if (_frame == 30) Toast.ShowToast("储物袋已整理");
            if (_frame == 50) Toast.ShowToast("<color=#f49f4c>金色鱼竿</color>   x1");
            if (_frame == 70) Toast.ShowToast("获得灵石 <color=#eed386>+1280</color>");
        }
    }
}
