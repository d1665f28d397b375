using Angler.Engine.Rendering;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;

namespace Angler.Desktop;

/// <summary>
/// Text: FontStashSharp lays out the glyphs and hands their quads to the renderer's own batch. A run drawn again
/// (the same text, size, turn and outline) replays its quads, moved to where it stands and in its colours of the
/// frame, instead of being laid out glyph by glyph once more. A run drawn again at the opacity of its last frame draws
/// its outline and its glyphs as one quad each of a page they were composed on once, at that opacity.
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
        // Its quads in the shared store: from First, four corners each.
        public int First, Quads, OutlineQuads, LastFrame;
        // Its outline's eight copies and its glyphs, each composed once in white on the outline page.
        public Layer Outline, Glyphs;
        public bool Queued;
    }

    /// <summary>
    /// Where a run's layer stands on the outline page (while Baked is the page's generation), composed in white at
    /// the opacity Alpha, and the opacity it was drawn at in its last frame (Seen) with how many frames before it held it.
    /// </summary>
    struct Layer
    {
        public int Baked, Held;
        public byte Alpha, Seen;
        public bool TooLarge;
        public Rectangle Slot;
        public Vector2 Origin;
    }

    // An outline is eight copies of every glyph, most of a frame's triangles: a run drawn again draws its outline as
    // one quad of this page and its glyphs as another, so the text of a frame shares one texture and its runs join
    // one draw call where nothing between them overlaps. Each layer is composed in white at the opacity it is drawn
    // at and tinted with its colour made opaque, which gives what the copies drawn one by one in that colour give (the
    // copies overlap, so a translucent layer composed once in opaque white and then tinted would show lighter); a
    // layer whose opacity changes from frame to frame (a fade) is drawn quad by quad until it has held still for
    // TranslucentHeldFrames, so the names of boats fading in and out do not fill the page with copies at each step.
    const int OutlinePageSize = 512;
    const int TranslucentHeldFrames = 30;
    RenderTarget2D? _outlinePage;
    readonly ShelfPage _outlineShelves = new(OutlinePageSize);
    readonly List<TextRun> _toBake = new();
    VertexPositionColorTexture[] _bakeVertices = new VertexPositionColorTexture[256];
    int[] _bakeIndices = new int[384];

    readonly Dictionary<TextKey, TextRun> _textRuns = new(new TextKeys());
    // Enough for a screen's runs, so the first minutes' new runs allocate nothing either.
    readonly Stack<TextRun> _spareTextRuns = new(Enumerable.Range(0, 96).Select(_ => new TextRun()));
    // Every kept run's quads, in the order of _liveRuns; the space of runs let go is taken back by moving the rest
    // down when the store is full, so new runs allocate nothing once the store has grown to what is drawn.
    VertexPositionColorTexture[] _runVertices = new VertexPositionColorTexture[16384];
    Texture2D?[] _runTextures = new Texture2D?[4096];
    int _runQuads;
    readonly List<TextRun> _liveRuns = new();
    readonly List<Texture2D> _recordedTextures = new();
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
            if (_textRuns.Remove(key, out var run))
            {
                _liveRuns.Remove(run);
                _spareTextRuns.Push(run);
            }
        _staleText.Clear();
    }

    // Glyphs are rasterised at window pixels, so text stays sharp at any window size; the run stands on whole pixels.
    TextKey KeyOf(in DrawCommand command, out float pixels, out Vector2 position, out bool outlined)
    {
        pixels = MathF.Max(1, MathF.Round(command.FontSize * _box.Scale));
        var at = _box.ToWindow(command.Position);
        position = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        outlined = command.OutlineWidth > 0 && command.OutlineColor.A > 0;
        return new TextKey(command.Text.AsMemory(), pixels, command.Rotation, outlined ? command.OutlineWidth : 0);
    }

    static bool Drawable(in DrawCommand command) => !string.IsNullOrEmpty(command.Text) && command.FontSize > 0 && command.Color.A > 0;

    /// <summary>
    /// Before the frame: composes on the outline page the outlines of the runs laid out earlier that this frame draws
    /// in an opaque outline colour (switching targets later in a frame would lose what the window holds).
    /// </summary>
    void BakeOutlines(DrawList list)
    {
        if (DesktopFonts.System is null) return;
        QueueBakes(list);
        if (_toBake.Count == 0) return;
        if (_outlinePage is null)
        {
            _outlinePage = new RenderTarget2D(_device, OutlinePageSize, OutlinePageSize, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _device.SetRenderTarget(_outlinePage);
            _device.Clear(Color.Transparent);
        }
        else _device.SetRenderTarget(_outlinePage);
        _device.Viewport = new Viewport(0, 0, OutlinePageSize, OutlinePageSize);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _device.RasterizerState = _scissorOn;
        _device.ScissorRectangle = new Rectangle(0, 0, OutlinePageSize, OutlinePageSize);
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, OutlinePageSize, OutlinePageSize, 0, 0, 1);
        int generation = _outlineShelves.Generation;
        BakeQueued();
        // A page begun anew has lost what the runs before drew from it: they are composed again now rather than
        // drawn quad by quad for a frame (every outline's copies at once, twice the vertices of a frame).
        if (_outlineShelves.Generation != generation)
        {
            QueueBakes(list);
            BakeQueued();
        }
    }

    void QueueBakes(DrawList list)
    {
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Kind != DrawCommandKind.Text || !Drawable(in c)) continue;
            var key = KeyOf(in c, out _, out _, out bool outlined);
            if (!_textRuns.TryGetValue(key, out var run) || run.Queued) continue;
            if (!(outlined && Wanted(in run.Outline, run.OutlineQuads, ToXna(c.OutlineColor).A))
                && !Wanted(in run.Glyphs, run.Quads - run.OutlineQuads, ToXna(c.Color).A)) continue;
            run.Queued = true;
            _toBake.Add(run);
        }
    }

    void BakeQueued()
    {
        foreach (var run in _toBake)
        {
            run.Queued = false;
            if (Wanted(in run.Outline, run.OutlineQuads, run.Outline.Seen)) Bake(run, ref run.Outline, 0, run.OutlineQuads);
            if (Wanted(in run.Glyphs, run.Quads - run.OutlineQuads, run.Glyphs.Seen)) Bake(run, ref run.Glyphs, run.OutlineQuads, run.Quads);
        }
        _toBake.Clear();
    }

    // A layer is composed once it has held its opacity (an opaque one from its second frame) and not yet at it.
    bool Wanted(in Layer layer, int quads, byte alpha) =>
        quads > 0 && alpha > 0 && alpha == layer.Seen && layer.Held >= (alpha == 255 ? 0 : TranslucentHeldFrames)
        && !layer.TooLarge && !Composed(in layer, alpha);

    static void Hold(ref Layer layer, byte alpha)
    {
        if (alpha != layer.Seen) (layer.Seen, layer.Held) = (alpha, 0);
        else if (layer.Held < TranslucentHeldFrames) layer.Held++;
    }

    /// <summary>Composes the run's quads <paramref name="from"/> to <paramref name="to"/> in white on a free place of the page.</summary>
    void Bake(TextRun run, ref Layer layer, int from, int to)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = (run.First + from) * 4; i < (run.First + to) * 4; i++)
        {
            var at = _runVertices[i].Position;
            x0 = MathF.Min(x0, at.X); x1 = MathF.Max(x1, at.X);
            y0 = MathF.Min(y0, at.Y); y1 = MathF.Max(y1, at.Y);
        }
        // Whole pixels and one more each side, so the copies keep where they fall within a pixel and filter alike.
        int left = (int)MathF.Floor(x0) - 1, top = (int)MathF.Floor(y0) - 1;
        int w = (int)MathF.Ceiling(x1) + 1 - left, h = (int)MathF.Ceiling(y1) + 1 - top;
        if (w > OutlinePageSize || h > OutlinePageSize)
        {
            layer.TooLarge = true;
            return;
        }
        // A full page leaves the rest drawn quad by quad for now.
        if (!Place(w, h, out var slot)) return;
        DrawWhite(run, from, to, new Vector3(slot.X - left, slot.Y - top, 0), layer.Seen);
        layer.Baked = _outlineShelves.Generation;
        layer.Alpha = layer.Seen;
        layer.Slot = slot;
        layer.Origin = new Vector2(left, top);
    }

    /// <summary>A free place on the outline page; when it is full, begins it anew (at most once a second).</summary>
    bool Place(int w, int h, out Rectangle slot)
    {
        bool placed = _outlineShelves.Place(w, h, _textFrame, out var at, out bool began);
        if (began) _device.Clear(Color.Transparent);
        slot = new Rectangle(at.X, at.Y, at.Width, at.Height);
        return placed;
    }

    /// <summary>Draws the run's quads <paramref name="from"/> to <paramref name="to"/> in white at <paramref name="alpha"/>, moved by <paramref name="offset"/>, into the outline page.</summary>
    void DrawWhite(TextRun run, int from, int to, Vector3 offset, byte alpha)
    {
        var white = new Color(alpha, alpha, alpha, alpha);
        int q = from;
        while (q < to)
        {
            var texture = _runTextures[run.First + q]!;
            int n = 0;
            while (q + n < to && _runTextures[run.First + q + n] == texture) n++;
            if (_bakeVertices.Length < n * 4) _bakeVertices = new VertexPositionColorTexture[n * 4];
            if (_bakeIndices.Length < n * 6) _bakeIndices = new int[n * 6];
            for (int k = 0; k < n; k++)
            {
                for (int j = 0; j < 4; j++)
                {
                    var v = _runVertices[(run.First + q + k) * 4 + j];
                    v.Position += offset;
                    v.Color = white;
                    _bakeVertices[k * 4 + j] = v;
                }
                int b = k * 4, i = k * 6;
                _bakeIndices[i] = b; _bakeIndices[i + 1] = b + 1; _bakeIndices[i + 2] = b + 2;
                _bakeIndices[i + 3] = b; _bakeIndices[i + 4] = b + 2; _bakeIndices[i + 5] = b + 3;
            }
            _effect.Texture = texture;
            _effect.CurrentTechnique.Passes[0].Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _bakeVertices, 0, n * 4, _bakeIndices, 0, n * 2);
            q += n;
        }
    }

    partial void RenderText(in DrawCommand command)
    {
        if (!Drawable(in command)) return;
        var fonts = DesktopFonts.System;
        if (fonts is null) return;
        var key = KeyOf(in command, out float pixels, out var position, out bool outlined);
        var color = ToXna(command.Color);
        var outline = outlined ? ToXna(command.OutlineColor) : default;
        // The run's glyphs, outline and all, make one piece.
        EndPiece();
        if (_textRuns.TryGetValue(key, out var known))
        {
            known.LastFrame = _textFrame;
            // Each layer from the page where it was composed at this opacity, else quad by quad.
            if (Composed(in known.Outline, outline.A)) DrawComposed(in known.Outline, position, Opaque(command.OutlineColor));
            else Replay(known, position, outline, 0, known.OutlineQuads);
            if (Composed(in known.Glyphs, color.A)) DrawComposed(in known.Glyphs, position, Opaque(command.Color));
            else Replay(known, position, color, known.OutlineQuads, known.Quads);
            Hold(ref known.Outline, outline.A);
            Hold(ref known.Glyphs, color.A);
            EndPiece();
            return;
        }
        var run = _spareTextRuns.Count > 0 ? _spareTextRuns.Pop() : new TextRun();
        run.Quads = 0;
        run.Outline = run.Glyphs = default;
        run.Outline.Seen = outline.A;
        run.Glyphs.Seen = color.A;
        run.Queued = false;
        run.LastFrame = _textFrame;
        int firstVertex = _vertexCount;
        _recordedTextures.Clear();
        _recording = run;
        try
        {
            var font = fonts.GetFont(pixels);
            KerningTables.Prepare(font, command.Text!.Length);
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
        run.First = Store(run.Quads);
        var offset = new Vector3(position, 0);
        for (int i = 0; i < vertices; i++)
        {
            var v = _vertices[firstVertex + i];
            v.Position -= offset;
            _runVertices[run.First * 4 + i] = v;
        }
        for (int q = 0; q < run.Quads; q++) _runTextures[run.First + q] = _recordedTextures[q];
        var text = command.Text!;
        if (run.Text.Length < text.Length) run.Text = new char[Math.Max(text.Length, run.Text.Length * 2)];
        text.CopyTo(run.Text);
        _textRuns[key.WithText(run.Text.AsMemory(0, text.Length))] = run;
        _liveRuns.Add(run);
    }

    /// <summary>Room for this many quads at the end of the store: the kept runs moved down first when it is full.</summary>
    int Store(int quads)
    {
        if (_runQuads + quads > _runTextures.Length)
        {
            int end = 0;
            foreach (var live in _liveRuns)
            {
                if (live.First != end)
                {
                    Array.Copy(_runVertices, live.First * 4, _runVertices, end * 4, live.Quads * 4);
                    Array.Copy(_runTextures, live.First, _runTextures, end, live.Quads);
                    live.First = end;
                }
                end += live.Quads;
            }
            Array.Clear(_runTextures, end, _runQuads - end);
            _runQuads = end;
            if (_runQuads + quads > _runTextures.Length)
            {
                int size = Math.Max(_runTextures.Length * 2, _runQuads + quads);
                Array.Resize(ref _runTextures, size);
                Array.Resize(ref _runVertices, size * 4);
            }
        }
        int first = _runQuads;
        _runQuads += quads;
        return first;
    }

    bool Composed(in Layer layer, byte alpha) => layer.Baked == _outlineShelves.Generation && layer.Alpha == alpha && _outlinePage is not null;

    static Color Opaque(Angler.Engine.Color c) => ToXna(new Angler.Engine.Color(c.R, c.G, c.B, 1));

    /// <summary>A layer as one quad of the outline page, tinted in its colour.</summary>
    void DrawComposed(in Layer layer, Vector2 position, Color tint)
    {
        Continue(_outlinePage!, 4, 6);
        var slot = layer.Slot;
        var at = position + layer.Origin;
        float size = OutlinePageSize;
        int v = _vertexCount;
        _vertices[v] = new(new Vector3(at.X, at.Y, 0), tint, new Vector2(slot.Left / size, slot.Top / size));
        _vertices[v + 1] = new(new Vector3(at.X + slot.Width, at.Y, 0), tint, new Vector2(slot.Right / size, slot.Top / size));
        _vertices[v + 2] = new(new Vector3(at.X + slot.Width, at.Y + slot.Height, 0), tint, new Vector2(slot.Right / size, slot.Bottom / size));
        _vertices[v + 3] = new(new Vector3(at.X, at.Y + slot.Height, 0), tint, new Vector2(slot.Left / size, slot.Bottom / size));
        _vertexCount += 4;
        AddQuadIndices(v, v + 1, v + 2, v + 3);
    }

    /// <summary>The run's quads <paramref name="from"/> to <paramref name="to"/>, moved to <paramref name="position"/> and tinted.</summary>
    void Replay(TextRun run, Vector2 position, Color tint, int from, int to)
    {
        var offset = new Vector3(position, 0);
        for (int q = from; q < to; q++)
        {
            Continue(_runTextures[run.First + q]!, 4, 6);
            int v = _vertexCount;
            for (int k = 0; k < 4; k++)
            {
                var vertex = _runVertices[(run.First + q) * 4 + k];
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
            _recordedTextures.Add(texture);
            run.Quads++;
        }
    }

    partial void DisposeText()
    {
        _outlinePage?.Dispose();
        _outlinePage = null;
        _textRuns.Clear();
        _spareTextRuns.Clear();
        _liveRuns.Clear();
        Array.Clear(_runTextures);
        _runQuads = 0;
        DesktopFonts.ReleaseTextures();
    }
}
