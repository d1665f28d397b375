namespace Angler.Game.Fishing;

/// <summary>One scenery layer: two panels side by side that scroll without end.</summary>
public sealed class Scenery : Component
{
    /// <summary>The wrap bounds of the panels (local x): one that passes either goes round to the other side.</summary>
    public float _minX = -10.2f, _maxX = 10.2f;

    public void UpdatePosition(float deltaX, float deltaY)
    {
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].LocalPosition += new Vector2(deltaX, deltaY);
        for (int i = 0; i < children.Count && i < 2; i++) FixPosition(children[i]);
    }

    /// <summary>
    /// A panel past a bound goes round by the whole span, keeping how far it had passed it: set at the bound
    /// itself, it would leave a gap of that overshoot to its neighbour, which shows as a seam after a few turns.
    /// </summary>
    public void FixPosition(Node child)
    {
        var p = child.LocalPosition;
        float span = _maxX - _minX;
        if (p.X < _minX) child.LocalPosition = new Vector2(p.X + span, p.Y);
        else if (p.X > _maxX) child.LocalPosition = new Vector2(p.X - span, p.Y);
    }
}
