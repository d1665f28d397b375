using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using FontStashSharp.Interfaces;
using static StbTrueTypeSharp.StbTrueType;

namespace Angler.Desktop;

/// <summary>A font file mapped read-only, and the pointer to its first byte.</summary>
internal sealed unsafe class MappedFontFile : IDisposable
{
    readonly MemoryMappedFile _map;
    readonly MemoryMappedViewAccessor _view;
    bool _disposed;

    public byte* Data { get; }
    public long Length { get; }

    MappedFontFile(MemoryMappedFile map, MemoryMappedViewAccessor view, long length)
    {
        _map = map;
        _view = view;
        Length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        Data = p + view.PointerOffset;
    }

    public static MappedFontFile Open(string file)
    {
        long length = new FileInfo(file).Length;
        // An empty file cannot be mapped; a font needs at least its table directory.
        if (length < 12) throw new InvalidDataException($"{file} is too short to be a font.");
        var map = MemoryMappedFile.CreateFromFile(file, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try { return new MappedFontFile(map, map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read), length); }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map.Dispose();
    }
}

/// <summary>The library's rasteriser over a mapped font file.</summary>
internal sealed unsafe class MappedFontSource : IFontSource
{
    readonly MappedFontFile _file;
    readonly int _kernelWidth, _kernelHeight;
    readonly int _ascent, _descent, _lineHeight;
    stbtt_fontinfo? _font;

    public MappedFontSource(MappedFontFile file, int kernelWidth, int kernelHeight)
    {
        _file = file;
        _kernelWidth = kernelWidth;
        _kernelHeight = kernelHeight;
        // The rasteriser trusts the file's offsets: read past the map's end, it would take the process down rather
        // than throw, so a file whose tables do not lie inside it is refused first.
        CheckTables(new ReadOnlySpan<byte>(file.Data, (int)Math.Min(file.Length, int.MaxValue)));
        var font = new stbtt_fontinfo();
        if (stbtt_InitFont(font, file.Data, 0) == 0)
        {
            // The info would free the mapped bytes as its own.
            font.data = null;
            throw new InvalidDataException("stbtt_InitFont failed");
        }
        _font = font;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(font, &ascent, &descent, &lineGap);
        _ascent = ascent;
        _descent = descent;
        _lineHeight = ascent - descent + lineGap;
    }

    /// <summary>A single font (TrueType or OpenType) whose table directory and every table lie inside <paramref name="data"/>.</summary>
    static void CheckTables(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("Too short to be a font.");
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        // TrueType (1.0, "true", "typ1") or OpenType with outlines ("OTTO"); a collection is not one font.
        if (tag is not (0x00010000 or 0x74727565 or 0x74797031 or 0x4F54544F)) throw new InvalidDataException("Not a font file.");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (12 + tables * 16 > data.Length) throw new InvalidDataException("The font's table directory runs past its end.");
        for (int i = 0; i < tables; i++)
        {
            var entry = data.Slice(12 + i * 16, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > data.Length) throw new InvalidDataException("A table of the font runs past its end.");
        }
    }

    stbtt_fontinfo Font => _font ?? throw new ObjectDisposedException(nameof(MappedFontSource));

    float Scale(float size) => stbtt_ScaleForPixelHeight(Font, size);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        var scale = Scale(fontSize);
        ascent = (int)(_ascent * scale + 0.5f);
        descent = (int)(_descent * scale - 0.5f);
        lineHeight = (int)(_lineHeight * scale + 0.5f);
    }

    public int? GetGlyphId(int codepoint)
    {
        int glyph = stbtt_FindGlyphIndex(Font, codepoint);
        return glyph == 0 ? null : glyph;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        var font = Font;
        var scale = Scale(fontSize);
        int advanceWidth, leftBearing;
        stbtt_GetGlyphHMetrics(font, glyphId, &advanceWidth, &leftBearing);
        advance = (int)(advanceWidth * scale + 0.5f);
        int bx0, by0, bx1, by1;
        stbtt_GetGlyphBitmapBox(font, glyphId, scale, scale, &bx0, &by0, &bx1, &by1);
        x0 = bx0;
        y0 = by0;
        x1 = bx1 + _kernelWidth;
        y1 = by1 + _kernelHeight;
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        var scale = Scale(fontSize);
        fixed (byte* output = &buffer[startIndex])
        {
            stbtt_MakeGlyphBitmap(Font, output, outWidth, outHeight, outStride, scale, scale, glyphId);
            if (_kernelWidth > 0) stbtt__v_prefilter(output, outWidth, outHeight, outStride, (uint)_kernelWidth);
            if (_kernelHeight > 0) stbtt__h_prefilter(output, outWidth, outHeight, outStride, (uint)_kernelHeight);
        }
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        var scale = Scale(fontSize);
        return (int)(stbtt_GetGlyphKernAdvance(Font, previousGlyphId, glyphId) * scale);
    }

    public void Dispose()
    {
        if (_font is not { } font) return;
        _font = null;
        // The bytes are the map's, not the info's to free.
        font.data = null;
        font.Dispose();
        _file.Dispose();
    }
}
