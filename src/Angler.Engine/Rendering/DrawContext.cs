using System.Drawing;

namespace Angler.Engine.Rendering;

/// <summary>The design space the display list is in: 750 x 1624 pixels, y down, origin top-left.</summary>
public static class DesignSpace
{
    public const float Width = 750f;
    public const float Height = 1624f;
    public static Vector2 Size => new(Width, Height);
    /// <summary>From screen-canvas units (design pixels, y up, origin at the centre) to display-list pixels.</summary>
    public static readonly Matrix3x2 CanvasToScreen = new(1, 0, 0, -1, Width / 2, Height / 2);
    /// <summary>From display-list pixels back to screen-canvas units.</summary>
    public static readonly Matrix3x2 ScreenToCanvas = new(1, 0, 0, -1, -Width / 2, Height / 2);
}

/// <summary>
/// A component that draws a subtree in a pass of its own (a canvas, a camera). The host renders the passes in
/// <see cref="RenderOrder"/> order (ties keep the order they were enabled in); a tree walk stops at a node
/// holding another pass, which draws itself.
/// </summary>
public interface IRenderPass
{
    int RenderOrder { get; }
    void Render(DrawContext ctx);
}

/// <summary>What a component sees while it draws: the list, the transform from its node to design pixels, inherited alpha.</summary>
public sealed class DrawContext
{
    public DrawContext(DrawList list) => List = list;

    public DrawList List { get; }
    /// <summary>From the local space of the node being drawn to display-list pixels.</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;
    /// <summary>Alpha multiplier inherited from groups above.</summary>
    public float Alpha { get; set; } = 1f;
    public Node? Node { get; set; }

    /// <summary>Draws <paramref name="node"/> and its active subtree, <paramref name="parentToScreen"/> being its parent's transform.</summary>
    public void DrawTree(Node node, Matrix3x2 parentToScreen, bool isPassRoot = true)
    {
        if (!node.ActiveSelf || node._destroyQueued) return; // ancestors were checked on the way down
        if (!isPassRoot && HasOwnPass(node)) return;
        var savedT = Transform;
        var savedN = Node;
        var m = node.LocalMatrix * parentToScreen;
        Transform = m;
        Node = node;
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].Hooks & ComponentHooks.Draw) != 0 && comps[i].IsActiveAndEnabled) comps[i].Draw(this);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], m, false);
        Transform = m;
        Node = node;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].Hooks & ComponentHooks.DrawAfterChildren) != 0 && comps[i].IsActiveAndEnabled) comps[i].DrawAfterChildren(this);
        Transform = savedT;
        Node = savedN;
    }

    /// <summary>Draws the children of the node being drawn (for passes that draw their root themselves).</summary>
    public void DrawChildren(Node node, Matrix3x2 nodeToScreen)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], nodeToScreen, false);
    }

    static bool HasOwnPass(Node node)
    {
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].Hooks & ComponentHooks.RenderPass) != 0 && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>A rectangle in the current node's local space (y up), as a quad.</summary>
    public void AddLocalRect(float xMin, float yMin, float xMax, float yMax, Color color, Texture? texture = null, RectangleF? uv = null, bool grey = false,
        float flash = 0)
    {
        var t = Transform;
        List.AddQuad(texture,
            Vector2.Transform(new Vector2(xMin, yMax), t), Vector2.Transform(new Vector2(xMax, yMax), t),
            Vector2.Transform(new Vector2(xMax, yMin), t), Vector2.Transform(new Vector2(xMin, yMin), t),
            uv ?? new RectangleF(0, 0, 1, 1), color.WithAlpha(color.A * Alpha), grey, Node, flash);
    }

    /// <summary>A point of the current node's local space in display-list pixels.</summary>
    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, Transform);
}
