/*
 * Writes PNG and WAV files byte by byte, without an image or sound library. The single-colour
 * overload of WritePng fills a pixel buffer and hands it to the other, which compresses the rows
 * and emits the file's parts through Chunk, with Crc sealing each one. Both formats create the
 * target's folder first and replace a file already there.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Angler.Engine.Tests.Platform;

/// <summary>Writes the small picture and sound files the resource tests read.</summary>
static class AssetFixtures
{
    /// <summary>An RGBA PNG where every pixel has the given colour.</summary>
    public static void WritePng(string path, int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
        WritePng(path, width, height, rgba);
    }

    /// <summary>An RGBA PNG of the given pixels (row by row from the top).</summary>
    public static void WritePng(string path, int width, int height, byte[] rgba)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // PNG puts a filter byte before each row, so a row takes width * 4 + 1 bytes: 9 for a
            // width of 2.
            raw.WriteByte(0); // no filter
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var compressed = new MemoryStream();
        // Disposing the stream writes the last block and the checksum, so it has to close before
        // the compressed bytes are copied into IDAT.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);

        using var file = File.Create(path);
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; header[9] = 6; // 8-bit RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var buf = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        s.Write(buf);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length before them.
        BinaryPrimitives.WriteUInt32BigEndian(buf, Crc(typeBytes.Concat(data).ToArray()));
        s.Write(buf);
    }

    static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>A 16-bit PCM WAV of silence lasting <paramref name="seconds"/>.</summary>
    public static void WriteWav(string path, float seconds, int rate = 8000, int channels = 1)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Cut to whole frames before multiplying, so no frame is split: 1.25 s at 22050 Hz in
        // stereo is 27562 frames, 110248 bytes.
        int dataBytes = (int)(seconds * rate) * channels * 2;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8); // a chunk the reader must skip
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
    }
}
