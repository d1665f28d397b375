/*
 * Builds a node tree by hand and leaves the rest to components and tweens. Build hangs the nodes
 * under one root, whose ScreenPass draws that tree through the canvas-to-screen transform, so
 * sizes and positions here are design pixels. Motion comes from endless tweens, except for the
 * cursor box, which FollowPointer moves from input events.
 */
using System.Numerics;
using Angler.Engine.Rendering;
using Angler.Engine.Tweening;
using Color = Angler.Engine.Color;

namespace Angler.Desktop;

/// <summary>The program's own test scene: coloured boxes that move, turn and follow the mouse, a clipped strip, a text run.</summary>
internal static class DemoScene
{
    public const string Name = "EngineDemo";

    public static void Load()
    {
        // Registered on the first call only, so the scene can be loaded again under the same name.
        if (!SceneManager.IsRegistered(Name)) SceneManager.Register(Name, Build);
        SceneManager.LoadScene(Name);
    }

    static void Build(Scene scene)
    {
        var root = new Node("demo");
        root.AddComponent<ScreenPass>();

        Box(root, "sky", new(0, 300), new(750, 1024), Color.FromHex("#2b6cb0"));
        Box(root, "lake", new(0, -412), new(750, 800), Color.FromHex("#1a4f7a"));

        var boat = Box(root, "boat", new(-200, -40), new(220, 60), Color.FromHex("#8b5a2b"));
        // The second move ends where the first began, so the six-second loop repeats without a
        // jump.
        Sequence.Create(boat.Node)
            .Append(boat.Node.TweenLocalMove(new(200, -40), 3f).SetEase(Ease.InOutSine))
            .Append(boat.Node.TweenLocalMove(new(-200, -40), 3f).SetEase(Ease.InOutSine))
            .SetLoops(-1);

        var sun = Box(root, "sun", new(220, 600), new(120, 120), Color.FromHex("#f6c945"));
        sun.Node.TweenRotate(360, 6f).SetEase(Ease.Linear).SetLoops(-1);

        var strip = new Node("strip") { LocalPosition = new(0, -500) };
        strip.SetParent(root);
        strip.AddComponent<ClipBox>().Size = new(500, 80);
        // Tiles start 120 apart, at x from -400 to 440, and travel 120 per loop: tile 0 ends at
        // -280, where tile 1 started. The restart therefore shifts only the colours, and the row
        // seems to run on.
        for (int i = 0; i < 8; i++)
        {
            var b = Box(strip, $"tile{i}", new(-400 + i * 120, 0), new(100, 70), Color.Lerp(Color.FromHex("#e53e3e"), Color.FromHex("#38a169"), i / 7f));
            b.Node.TweenMoveBy(new(120, 0), 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        }

        var cursor = Box(root, "cursor", Vector2.Zero, new(40, 40), Color.White.WithAlpha(0.8f));
        cursor.Node.AddComponent<FollowPointer>();

        var label = new Node("title") { LocalPosition = new(-200, 750) };
        label.SetParent(root);
        label.AddComponent<TextRun>().Text = "Angler";
    }

    static DemoBox Box(Node parent, string name, Vector2 pos, Vector2 size, Color color)
    {
        var n = new Node(name) { LocalPosition = pos };
        n.SetParent(parent);
        var b = n.AddComponent<DemoBox>();
        b.Size = size;
        b.Color = color;
        return b;
    }

    /// <summary>Draws its subtree in screen-canvas units (design pixels, y up, origin at the centre).</summary>
    sealed class ScreenPass : Component, IRenderPass
    {
        public int RenderOrder => 0;
        public void Render(DrawContext ctx) => ctx.DrawTree(Node, DesignSpace.CanvasToScreen);
    }

    sealed class DemoBox : Component
    {
        public Vector2 Size = new(100, 100);
        public Color Color = Color.White;
        /// <summary>
        /// The rectangle is centred on the node's origin, so a turning box such as the sun spins
        /// about its middle.
        /// </summary>
        protected internal override void Draw(DrawContext ctx) => ctx.AddLocalRect(-Size.X / 2, -Size.Y / 2, Size.X / 2, Size.Y / 2, Color);
    }

    sealed class ClipBox : Component
    {
        public Vector2 Size;
        protected internal override void Draw(DrawContext ctx)
        {
            // Canvas y points up and screen y down, so the corner with positive y is the top left
            // on screen; a 500 x 80 box maps (-250, 40) and (250, -40). Two corners describe the
            // clip only while the node is not rotated.
            var a = ctx.ToScreen(new(-Size.X / 2, Size.Y / 2));
            var b = ctx.ToScreen(new(Size.X / 2, -Size.Y / 2));
            ctx.List.PushClip(new System.Drawing.RectangleF(a.X, a.Y, b.X - a.X, b.Y - a.Y), Node);
        }
        /// <summary>
        /// Popped after the children, so the clip covers the tiles but not what is drawn later;
        /// each push needs this pop.
        /// </summary>
        protected internal override void DrawAfterChildren(DrawContext ctx) => ctx.List.PopClip(Node);
    }

    sealed class TextRun : Component
    {
        public string Text = "";
        protected internal override void Draw(DrawContext ctx) => ctx.List.AddText(Text, ctx.ToScreen(Vector2.Zero), 64, Color.White, source: Node);
    }

    sealed class FollowPointer : Component
    {
        protected internal override void Update()
        {
            // Events are applied in order, so the last pointer position of the frame wins; a press
            // counts too, as it may come without a move.
            foreach (var e in Input.Events)
                if (e.Kind is InputEventKind.PointerMove or InputEventKind.PointerDown)
                    Node.Position = Vector2.Transform(e.Position, DesignSpace.ScreenToCanvas);
        }
    }
}
