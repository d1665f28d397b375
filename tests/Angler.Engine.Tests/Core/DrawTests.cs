/*
 * Tests what ends up in a frame's draw list. The first test builds a small node tree from the
 * components below, runs one headless frame and reads back the order, positions and batches. The
 * second drives a DrawList directly to check clip nesting and how meshes are appended.
 */
using System.Drawing;
using Angler.Engine.Rendering;

namespace Angler.Engine.Tests.Core;

public class DrawTests
{
    /// <summary>A screen pass: draws its subtree with the canvas-centre, y-up mapping.</summary>
    sealed class Pass : Component, IRenderPass
    {
        public int RenderOrder { get; set; }
        public void Render(DrawContext ctx) => ctx.DrawTree(Node, DesignSpace.CanvasToScreen);
    }

    sealed class Box : Component
    {
        public Color Color = Color.White;
        protected internal override void Draw(DrawContext ctx) => ctx.AddLocalRect(-10, -10, 10, 10, Color);
    }

    /// <summary>
    /// Draw runs before the children and DrawAfterChildren after them, so the clip encloses exactly
    /// the subtree and each push gets its pop.
    /// </summary>
    sealed class Clip : Component
    {
        protected internal override void Draw(DrawContext ctx) => ctx.List.PushClip(new RectangleF(0, 0, 100, 100));
        protected internal override void DrawAfterChildren(DrawContext ctx) => ctx.List.PopClip();
    }

    [Fact]
    public void Passes_draw_in_render_order_and_a_walk_skips_inactive_nodes_and_nested_passes()
    {
        using var host = GameHost.StartHeadless();
        var top = new Node("top");
        top.AddComponent<Pass>().RenderOrder = 10;
        top.AddComponent<Box>().Color = Color.Red;

        // Created after top but with a lower RenderOrder, so its earlier place in the list comes
        // from the order and not from creation.
        var bottom = new Node("bottom") { LocalPosition = new(100, 200) };
        bottom.AddComponent<Pass>().RenderOrder = 0;
        bottom.AddComponent<Clip>();
        var inner = new Node("inner") { LocalPosition = new(5, 0) };
        inner.SetParent(bottom);
        inner.AddComponent<Box>().Color = Color.Green;
        var hidden = new Node("hidden"); hidden.SetParent(bottom); hidden.SetActive(false);
        hidden.AddComponent<Box>();
        // A child of bottom with a pass of its own: bottom's walk leaves it out, so it is drawn
        // once, by its own pass, after bottom's clip has been popped.
        var nested = new Node("nested"); nested.SetParent(bottom);
        nested.AddComponent<Pass>().RenderOrder = 5;
        nested.AddComponent<Box>().Color = Color.Blue;

        host.RunFrames(1);
        var list = host.Headless!.LastDrawList!;
        // Quads are listed by the name of their source and other commands by kind, which puts the
        // clip's bounds and the drawn nodes in one sequence.
        var kinds = list.Commands.ToArray().Select(c => c.Kind == DrawCommandKind.Quad ? c.Source!.Name : c.Kind.ToString());
        Assert.Equal(new[] { "PushClip", "inner", "PopClip", "nested", "top" }, kinds);

        // inner: local (105,200) in canvas units → screen (375+105, 812-200); its top-left corner is 10 up and left.
        var q = list[1];
        Assert.Equal(new Vector2(470, 602), q.P0);
        Assert.Equal(new Vector2(490, 622), q.P2);
        Assert.Equal(Color.Green, q.Color);
        Assert.Equal(2, list.Batches); // the clip ends the first run; the last two plain quads share one
        // Three quads of two triangles each; the clip commands add none.
        Assert.Equal(6, list.Triangles);
    }

    [Fact]
    public void Clips_nest_by_intersection_and_meshes_are_transformed_into_the_shared_buffer()
    {
        var list = new DrawList();
        list.PushClip(new RectangleF(0, 0, 100, 100));
        // This clip spans 50 to 150 on both axes; cut by the outer 0 to 100, a 50 by 50 square at
        // (50, 50) remains.
        list.PushClip(new RectangleF(50, 50, 100, 100));
        Assert.Equal(new RectangleF(50, 50, 50, 50), list.CurrentClip);
        list.PopClip();
        list.PopClip();
        Assert.Null(list.CurrentClip);
        // A pop without a matching push throws.
        Assert.Throws<InvalidOperationException>(() => list.PopClip());

        var verts = new[] { new MeshVertex(new(0, 0), default, Color.White), new MeshVertex(new(1, 0), default, Color.White), new MeshVertex(new(0, 1), default, Color.White) };
        list.AddMesh(null, verts, new[] { 0, 1, 2 }, Matrix3x2.CreateTranslation(10, 20), Color.Red);
        list.AddMesh(null, verts, new[] { 2, 1, 0 }, Matrix3x2.Identity, Color.White);
        ref readonly var second = ref list[list.Count - 1];
        // The first mesh took vertices 0 to 2 of the shared buffer, so the second starts at 3.
        // Vertex 1 of the first shows the translation: (1, 0) moved by (10, 20) is (11, 20).
        Assert.Equal(3, second.VertexStart);
        Assert.Equal(new Vector2(11, 20), list.Vertices[1].Position);
        Assert.Equal(Color.Red, list.Vertices[0].Color);
        // Indices count within the mesh's own vertices: with three of them, 2 is the highest
        // allowed, even though the shared buffer holds more.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.AddMesh(null, verts, new[] { 0, 1, 3 }, Matrix3x2.Identity, Color.White));
    }
}
