using System.Globalization;
using System.Numerics;
using Angler.Engine;
using Angler.Engine.UI;
using Angler.Kit.UI;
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
        var background = new Node("Background");
        background.AddComponent<Canvas>().SortOrder = -10;
        var sky = KitBuild.Fill(background, "imgSky").AddComponent<Image>();
        sky.Color = Color.FromHex("#2b5d7a");

        var manager = GUIManager.Instance;
        var demo = new Node("demo").AddComponent<KitDemo>();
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
            var screen = KitBuild.Fill(Manager.canvasNormal, "PrefabDemoGrid");
            var panel = KitBuild.Panel(screen, "rectBackground", new Vector2(680, 1200), Palette.Paper, Palette.RadiusLarge, new Vector2(0, -40));
            var band = KitBuild.Panel(panel.Node, "titleBand", new Vector2(656, 90), Palette.TitleBand, Palette.RadiusMedium, new Vector2(0, 543));
            KitBuild.Text(band.Node, "txtTitle", "储物袋", Palette.TitleSize, Palette.Ink, new Vector2(600, 90));
            _scroll = KitBuild.Scroll(panel.Node, "scrollItems", new Vector2(640, 1040), new Vector2(0, -50));
            var cell = KitBuild.Panel(_scroll.Node, "cell", new Vector2(180, 200), Palette.TitleBand, Palette.RadiusMedium);
            var icon = KitBuild.Panel(cell.Node, "imgIcon", new Vector2(112, 112), Palette.PaperEdge, 56, new Vector2(0, 22));
            KitBuild.Text(cell.Node, "txtName", "", Palette.SmallSize, Palette.Ink, new Vector2(170, 40), new Vector2(0, -72));
            cell.Node.SetActive(false);
            _grid = _scroll.Node.AddComponent<GridView>();
            _grid.prefabItem = cell.Node;
            _grid.padding = new Padding(20, 20, 20, 20);
            _grid.spacing = new Vector2(16, 16);
            _grid.OnGridItem += (index, node) =>
            {
                int quality = index % 7;
                node.Find("txtName")!.GetComponent<Label>()!.Text =
                    "<color=" + GameUtility.GetQualityColor(quality, false) + ">灵鱼 " + (index + 1).ToString(CultureInfo.InvariantCulture) + "</color>";
                node.Find("imgIcon")!.GetComponent<Image>()!.Color = Color.FromHex(GameUtility.GetQualityColor(quality, true));
            };
            _grid.UpdateCount(60);

            ModalDialog.Show(new DialogModal
            {
                title = "出售确认",
                content = "确定出售选中的 <color=#e37543>12</color> 条灵鱼吗？\n可获得灵石 x1280",
                confirmText = "出售",
            }, "DemoSellTips");
        }

        protected internal override void Update()
        {
            _frame++;
            if (_frame <= 90) _scroll.ContentOffset = new Vector2(0, _frame * 6);
            if (_frame == 30) Toast.ShowToast("储物袋已整理");
            if (_frame == 50) Toast.ShowToast("<color=#f49f4c>金色鱼竿</color>   x1");
            if (_frame == 70) Toast.ShowToast("获得灵石 <color=#eed386>+1280</color>");
        }
    }
}
