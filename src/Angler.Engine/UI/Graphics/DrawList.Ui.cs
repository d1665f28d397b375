namespace Angler.Engine.Rendering;

public sealed partial class DrawList
{
    /// <summary>A text run turned by <paramref name="rotation"/> radians about its top-left corner.</summary>
    public void AddText(string text, Vector2 topLeft, float fontSize, Color color, Color outlineColor, float outlineWidth, float rotation, Node? source)
    {
        AddText(text, topLeft, fontSize, color, outlineColor, outlineWidth, null, source);
        _commands[_count - 1].Rotation = rotation;
    }
}
