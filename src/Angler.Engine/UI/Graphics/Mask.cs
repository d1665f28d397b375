using System.Drawing;
using Angler.Engine.Rendering;

namespace Angler.Engine.UI;

/// <summary>Clips drawing and touches of the subtree to this node's rectangle; nested masks intersect.</summary>
public sealed class Mask : Component
{
    bool _pushed;

    protected internal override void Draw(DrawContext ctx)
    {
        var r = Node.Rect.LocalRect;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = ctx.ToScreen(r.Min);
        corners[1] = ctx.ToScreen(r.Max);
        corners[2] = ctx.ToScreen(new Vector2(r.X, r.YMax));
        corners[3] = ctx.ToScreen(new Vector2(r.XMax, r.Y));
        var b = RectF.Bounds(corners);
        ctx.List.PushClip(new RectangleF(b.X, b.Y, b.Width, b.Height), Node);
        _pushed = true;
    }

    protected internal override void DrawAfterChildren(DrawContext ctx)
    {
        if (!_pushed) return;
        _pushed = false;
        ctx.List.PopClip(Node);
    }

    /// <summary>Whether a design-screen point lies inside this mask.</summary>
    public bool Contains(Vector2 screen) => Node.Rect.ContainsScreenPoint(screen);

    /// <summary>True when every enabled mask above <paramref name="node"/> contains the point.</summary>
    internal static bool PassesMasks(Node node, Vector2 screen)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            var m = n.GetComponent<Mask>();
            if (m is not null && m.IsActiveAndEnabled && !m.Contains(screen)) return false;
        }
        return true;
    }
}
