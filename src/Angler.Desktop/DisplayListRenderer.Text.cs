using Angler.Engine.Rendering;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Angler.Desktop;

public sealed partial class DisplayListRenderer
{
    // Labels lay out with the font's own measures from the first frame on.
    static DisplayListRenderer() => DesktopFonts.Install();

    SpriteBatch? _textBatch;
    bool _textOpen;
    int _textGlyphs;

    static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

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
        _textBatch ??= new SpriteBatch(_device);
        // Runs that follow each other share one batch; it ends at the next flush (a quad, a clip, the frame's end).
        if (!_textOpen)
        {
            _textBatch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissorOn);
            _textOpen = true;
        }
        int runs = 1;
        if (command.OutlineWidth > 0 && command.OutlineColor.A > 0)
        {
            float width = MathF.Max(1, command.OutlineWidth * pixels * 0.25f);
            var outline = ToXna(command.OutlineColor);
            foreach (var d in OutlineDirections)
                font.DrawText(_textBatch, command.Text, position + d * width, outline, command.Rotation);
            runs += OutlineDirections.Length;
        }
        font.DrawText(_textBatch, command.Text, position, ToXna(command.Color), command.Rotation);
        _textGlyphs += command.Text.Length * runs;
    }

    partial void EndText()
    {
        if (!_textOpen) return;
        _textOpen = false;
        _textBatch!.End();
        CountExternal(1, _textGlyphs * 2, _textGlyphs * 4);
        _textGlyphs = 0;
    }
}
