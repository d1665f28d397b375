using Angler.Engine.Rendering;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Angler.Desktop;

/// <summary>
/// Text: FontStashSharp lays out the glyphs and hands their quads to the renderer's own batch. A run drawn again
/// (the same text, size, turn and outline) replays its quads, moved to where it stands and in its colours of the
/// frame, instead of being laid out glyph by glyph once more.
/// </summary>
public sealed partial class DisplayListRenderer : IFontStashRenderer2
{
    static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    // A run not drawn for this many frames is let go (its arrays kept for the next new run).
    const int TextKeptFrames = 240;

    // Colours are not part of it: a fading label keeps its layout. The text is read as characters, and a kept run's key
    // reads the run's own copy of them: a label writes a countdown's next text into the string it drew last, which a
    // key holding that string would then match.
    readonly struct TextKey(ReadOnlyMemory<char> text, float pixels, float rotation, float outlineWidth)
    {
        public readonly ReadOnlyMemory<char> Text = text;
        public readonly float Pixels = pixels, Rotation = rotation, OutlineWidth = outlineWidth;

        public TextKey WithText(ReadOnlyMemory<char> text) => new(text, Pixels, Rotation, OutlineWidth);
    }

    sealed class TextKeys : IEqualityComparer<TextKey>
    {
        public bool Equals(TextKey a, TextKey b) =>
            a.Pixels == b.Pixels && a.Rotation == b.Rotation && a.OutlineWidth == b.OutlineWidth && a.Text.Span.SequenceEqual(b.Text.Span);

        public int GetHashCode(TextKey key) => HashCode.Combine(string.GetHashCode(key.Text.Span), key.Pixels, key.Rotation, key.OutlineWidth);
    }

    /// <summary>A laid-out run: its text, its glyph quads' corners relative to its position, each quad's texture, the outline's quads first.</summary>
    sealed class TextRun
    {
        public char[] Text = new char[16];
        public VertexPositionColorTexture[] Vertices = new VertexPositionColorTexture[64];
        public Texture2D[] Textures = new Texture2D[16];
        public int Quads, OutlineQuads, LastFrame;
    }

    readonly Dictionary<TextKey, TextRun> _textRuns = new(new TextKeys());
    readonly Stack<TextRun> _spareTextRuns = new();
    readonly List<TextKey> _staleText = new();
    TextRun? _recording;
    int _textFrame;

    GraphicsDevice IFontStashRenderer2.GraphicsDevice => _device;

    /// <summary>Counts frames for the run cache and lets go of runs no longer drawn; called once a frame.</summary>
    void AgeTextRuns()
    {
        if (++_textFrame % TextKeptFrames != 0) return;
        foreach (var (key, run) in _textRuns)
            if (_textFrame - run.LastFrame > TextKeptFrames) _staleText.Add(key);
        foreach (var key in _staleText)
            if (_textRuns.Remove(key, out var run)) _spareTextRuns.Push(run);
        _staleText.Clear();
    }

    partial void RenderText(in DrawCommand command)
    {
        if (string.IsNullOrEmpty(command.Text) || command.FontSize <= 0 || command.Color.A <= 0) return;
        var fonts = DesktopFonts.System;
        if (fonts is null) return;
        // Glyphs are rasterised at window pixels, so text stays sharp at any window size.
        float pixels = MathF.Max(1, MathF.Round(command.FontSize * _box.Scale));
        var at = _box.ToWindow(command.Position);
        var position = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        bool outlined = command.OutlineWidth > 0 && command.OutlineColor.A > 0;
        var color = ToXna(command.Color);
        var outline = outlined ? ToXna(command.OutlineColor) : default;
        var key = new TextKey(command.Text.AsMemory(), pixels, command.Rotation, outlined ? command.OutlineWidth : 0);
        // The run's glyphs, outline and all, make one piece.
        EndPiece();
        if (_textRuns.TryGetValue(key, out var known))
        {
            known.LastFrame = _textFrame;
            Replay(known, position, outline, color);
            EndPiece();
            return;
        }
        var run = _spareTextRuns.Count > 0 ? _spareTextRuns.Pop() : new TextRun();
        run.Quads = 0;
        run.LastFrame = _textFrame;
        int firstVertex = _vertexCount;
        _recording = run;
        try
        {
            var font = fonts.GetFont(pixels);
            if (outlined)
            {
                float width = MathF.Max(1, command.OutlineWidth * pixels * 0.25f);
                foreach (var d in OutlineDirections)
                    font.DrawText(this, command.Text, position + d * width, outline, command.Rotation);
            }
            run.OutlineQuads = run.Quads;
            font.DrawText(this, command.Text, position, color, command.Rotation);
        }
        finally
        {
            _recording = null;
        }
        EndPiece();
        int vertices = _vertexCount - firstVertex;
        if (run.Vertices.Length < vertices) run.Vertices = new VertexPositionColorTexture[Math.Max(vertices, run.Vertices.Length * 2)];
        var offset = new Vector3(position, 0);
        for (int i = 0; i < vertices; i++)
        {
            var v = _vertices[firstVertex + i];
            v.Position -= offset;
            run.Vertices[i] = v;
        }
        var text = command.Text;
        if (run.Text.Length < text.Length) run.Text = new char[Math.Max(text.Length, run.Text.Length * 2)];
        text.CopyTo(run.Text);
        _textRuns[key.WithText(run.Text.AsMemory(0, text.Length))] = run;
    }

    void Replay(TextRun run, Vector2 position, Microsoft.Xna.Framework.Color outline, Microsoft.Xna.Framework.Color color)
    {
        var offset = new Vector3(position, 0);
        for (int q = 0; q < run.Quads; q++)
        {
            Continue(run.Textures[q], 4, 6);
            int v = _vertexCount;
            var tint = q < run.OutlineQuads ? outline : color;
            for (int k = 0; k < 4; k++)
            {
                var vertex = run.Vertices[q * 4 + k];
                vertex.Position += offset;
                vertex.Color = tint;
                _vertices[v + k] = vertex;
            }
            _vertexCount += 4;
            AddQuadIndices(v, v + 1, v + 2, v + 3);
        }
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
        if (_recording is { } run)
        {
            if (run.Textures.Length == run.Quads) Array.Resize(ref run.Textures, run.Textures.Length * 2);
            run.Textures[run.Quads++] = texture;
        }
    }

    partial void DisposeText()
    {
        _textRuns.Clear();
        _spareTextRuns.Clear();
        DesktopFonts.ReleaseTextures();
    }
}
