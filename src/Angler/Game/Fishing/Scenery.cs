using System.Numerics;
using Angler.Engine;

namespace Angler.Game.Fishing;

/// <summary>One scenery layer: two panels that scroll without end.</summary>
public sealed class Scenery : Component
{
    public float _minX = -10.2f, _maxX = 10.2f;

    public void UpdatePosition(float deltaX, float deltaY)
    {
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].LocalPosition += new Vector2(deltaX, deltaY);
        for (int i = 0; i < children.Count && i < 2; i++) FixPosition(children[i]);
    }

    public void FixPosition(Node child)
    {
        var p = child.LocalPosition;
        if (p.X < _minX) child.LocalPosition = new Vector2(_maxX, p.Y);
        else if (p.X > _maxX) child.LocalPosition = new Vector2(_minX, p.Y);
    }
}
