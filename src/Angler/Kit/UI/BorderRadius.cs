namespace Angler.Kit.UI;

/// <summary>An image drawn with rounded corners; each corner can be switched back to square.</summary>
public class BorderRadius : Image
{
    public float cornerRadius = 8;
    public int cornerSegments = 8;
    public bool leftTop = true, rightTop = true, leftBottom = true, rightBottom = true;

    readonly MeshData _shape = new();

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var rect = Rect.LocalRect;
        Vector4 uv = Vector4.Zero;
        if (Sprite is { } sprite)
        {
            // Outer coordinates with v up from the bottom, as the corner maths expects.
            var r = sprite.Uv;
            uv = new Vector4(r.X, 1 - r.Bottom, r.Right, 1 - r.Y);
        }
        RoundedCornerMesh.Build(_shape, rect.X, rect.Y, rect.XMax, rect.YMax, cornerRadius, Math.Max(1, cornerSegments), uv,
            leftTop, rightTop, leftBottom, rightBottom);
        var colour = Quantized(Color);
        for (int i = 0; i < _shape.VertexCount; i++)
        {
            // Back to the engine's texture space: v down from the top.
            var t = _shape.Uvs[i];
            mesh.AddVertex(_shape.Positions[i], Sprite is null ? Vector2.Zero : new Vector2(t.X, 1 - t.Y), colour);
        }
        for (int i = 0; i < _shape.Indices.Count; i += 3)
            mesh.AddTriangle(_shape.Indices[i], _shape.Indices[i + 1], _shape.Indices[i + 2]);
    }

    /// <summary>The colour as 8-bit channels (clamped, halves to even), as vertex colours store it.</summary>
    public static Color Quantized(Color c)
    {
        static float Channel(float v) => MathF.Round(Math.Clamp(v, 0, 1) * 255, MidpointRounding.ToEven) / 255f;
        return new Color(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));
    }
}
