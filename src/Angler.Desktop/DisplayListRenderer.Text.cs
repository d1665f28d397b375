using Angler.Engine.Rendering;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Angler.Desktop;

/// <summary>Text: FontStashSharp lays out the glyphs and hands their quads to the renderer's own batch.</summary>
public sealed partial class DisplayListRenderer : IFontStashRenderer2
{
    static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    GraphicsDevice IFontStashRenderer2.GraphicsDevice => _device;

    partial void RenderText(in DrawCommand command)
    {
        if (string.IsNullOrEmpty(command.Text) || command.FontSize <= 0 || command.Color.A <= 0) return;
        var fonts = DesktopFonts.System;
        if (fonts is null) return;
        // Glyphs are rasterised at window pixels, so text stays sharp at any window size.
        float pixels = MathF.Max(1, MathF.Round(command.FontSize * _box.Scale));
        var font = fonts.GetFont(pixels);
        var at = _box.ToWindow(command.Position);
        var position = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        // The run's glyphs, outline and all, make one piece.
        EndPiece();
        if (command.OutlineWidth > 0 && command.OutlineColor.A > 0)
        {
            float width = MathF.Max(1, command.OutlineWidth * pixels * 0.25f);
            var outline = ToXna(command.OutlineColor);
            foreach (var d in OutlineDirections)
                font.DrawText(this, command.Text, position + d * width, outline, command.Rotation);
        }
        font.DrawText(this, command.Text, position, ToXna(command.Color), command.Rotation);
        EndPiece();
    }

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Continue(texture, 4, 6);
        int v = _vertexCount;
        _vertices[v] = topLeft;
        _vertices[v + 1] = topRight;
        _vertices[v + 2] = bottomRight;
        _vertices[v + 3] = bottomLeft;
        _vertexCount += 4;
        AddQuadIndices(v, v + 1, v + 2, v + 3);
    }

    partial void DisposeText() => DesktopFonts.ReleaseTextures();
}
