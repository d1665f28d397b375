/*
 * Builds one fixed screen in code that shows the UI kit's widgets together, for looking at rather
 * than for play. Loading hands SceneManager a builder under a constant name and then asks for that
 * scene. The builder makes a canvas with a backdrop and one panel, and hangs the other widgets
 * under that panel or its children. The class keeps no state, and sizes, texts and colours are
 * literals.
 */
using System.Globalization;
using Angler.Engine.Tweening;
using Angler.Engine.UI;
using Color = Angler.Engine.Color;

namespace Angler.Desktop;

/// <summary>The UI test screen: Chinese rich text, rounded panels, fills, a scroll list, a text field and toggles.</summary>
internal static class UiDemoScene
{
    public const string Name = "UiDemo";

    public static void Load()
    {
        // Later calls reuse the first registration, so loading again does not register the name
        // twice.
        if (!SceneManager.IsRegistered(Name)) SceneManager.Register(Name, _ => Build());
        SceneManager.LoadScene(Name);
    }

    static void Build()
    {
        var canvas = new Node("canvasNormal").AddComponent<Canvas>();
        var root = canvas.Node;
        Ui.Image("imgBackground", color: Color.FromHex("#1d3557")).Node.SetParent(root);
        // Finds the image by the name given just above, so it must already be under the root and
        // both strings must change together.
        root.Find("imgBackground")!.Rect.Stretch();

        // The description includes 𠀀 (U+20000), a surrogate pair in a C# string, which tests text
        // handling beyond single chars.
        var panel = Ui.Panel("rectBackground", (660, 1400), Color.FromHex("#f1faee"), 36).Children(
            Ui.Text("txtTitle", "<color=#e63946>渔</color>者·<size=44>修仙之路</size>", 56, Color.FromHex("#1d3557"), (600, 90)).At(0, 630),
            Ui.Text("txtDesc", "获得<color=#05a602>灵石</color> x1280，<color=#9033de>紫色</color>法宝一件。\n龘靐齉爩鱻 𠀀 — 任意汉字都能显示。",
                26, Color.FromHex("#333333"), (600, 100)).At(0, 530));
        panel.Node.SetParent(root);

        var ring = Ui.Image("imgCooldown", (160, 160), color: Color.FromHex("#f4a261"));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial;
        ring.FillOrigin = 2;
        ring.FillAmount = 0.72f;
        ring.Node.SetParent(panel.Node);
        ring.At(-190, 370);
        // A literal, not read from the ring: change it together with the 0.72 fill.
        var ringLabel = Ui.Text("txtCooldown", "72%", 34, Color.FromHex("#1d3557"), (160, 60));
        ringLabel.Node.SetParent(ring.Node);

        var badge = Ui.Panel("imgBadge", (120, 44), Color.FromHex("#e63946"), 10, Ui.Text("txtBadge", "限时", 28, Color.White, (120, 44)));
        badge.Node.SetParent(ring.Node);
        badge.At(60, 70);
        badge.Node.LocalRotation = -20;

        var bar = Ui.Panel("barBack", (300, 36), Color.FromHex("#a8dadc"), 18);
        bar.Node.SetParent(panel.Node);
        bar.At(120, 400);
        var fill = Ui.Image("barFill", (300, 36), color: Color.FromHex("#457b9d"));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.4f;
        fill.Node.SetParent(bar.Node);
        // The tweens run one after the other: from 0.4 up to 1, then down to 0.2.
        Sequence.Create(fill.Node).Append(fill.TweenFill(1f, 2f)).Append(fill.TweenFill(0.2f, 2f)).SetLoops(-1);

        var outlined = Ui.Text("txtOutline", "描边文字 Outline", 40, Color.White, (320, 60));
        outlined.OutlineColor = Color.FromHex("#e63946");
        outlined.OutlineWidth = 0.15f;
        outlined.Node.SetParent(panel.Node);
        outlined.At(120, 330);

        var rows = new UiChild[30];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = Ui.Panel($"row{i}", (560, 84), i % 2 == 0 ? Color.FromHex("#ffffff") : Color.FromHex("#e9f1f7"), 14);
            // The invariant culture keeps the decimal point: row 0 reads 1.50 and row 29 reads 1.5
            // + 7.25 = 8.75.
            var text = Ui.Text("txt", string.Create(CultureInfo.InvariantCulture, $"第 {i + 1} 条  <color=#e37543>金色鲤鱼</color>  重 {1.5 + i * 0.25:0.00} 斤"),
                28, Color.FromHex("#1d3557"), (520, 84), HorizontalAlign.Left);
            text.Node.SetParent(row.Node);
            rows[i] = row;
        }
        // Thirty rows of 84 with 29 gaps of 10 need 2810, far more than the 640 shown, so the list
        // has to scroll.
        var list = Ui.Scroll("scrollList", (580, 640), spacing: 10, padding: new Padding(10, 10, 10, 10)).Children(rows);
        list.Node.SetParent(panel.Node);
        list.At(0, -80);
        // Rows repeat every 94 (84 plus 10), so 230 falls inside the third row and the list opens
        // with a row cut.
        list.ContentOffset = new(0, 230);

        var input = Ui.Input("txtName", (400, 80), "请输入名字", maxLength: 8);
        input.Node.SetParent(panel.Node);
        input.At(-100, -470);
        input.Text = "钓鱼达人";

        var group = panel.AddComponent<ToggleGroup>();
        for (int i = 0; i < 3; i++)
        {
            // Only the first toggle starts on, as they share one group.
            var t = Ui.Toggle($"toggle{i}", (56, 56), i == 0, group);
            t.Node.SetParent(panel.Node);
            t.At(150 + i * 70, -470);
        }

        var sell = Ui.Button<Button>("btnSell", "出售", (240, 88), Color.FromHex("#2a9d8f"), 44, textColor: Color.White);
        sell.Node.SetParent(panel.Node);
        sell.At(-140, -600);
        // The grey look is set on the button's graphic, which must be an Image or the cast below
        // throws.
        var grey = Ui.Button<Button>("btnVideoAdSell", "三倍出售", (240, 88), Color.FromHex("#e9c46a"), 44, textColor: Color.White);
        grey.Node.SetParent(panel.Node);
        grey.At(140, -600);
        ((Image)grey.TargetGraphic!).Grey = true;
    }
}
