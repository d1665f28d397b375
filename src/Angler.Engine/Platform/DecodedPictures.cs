using System.Buffers.Binary;
using System.Drawing;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Angler.Engine.Platform;

/// <summary>
/// Decoded copies of pictures kept between runs in a folder the program names, so a picture needed at start-up is read
/// rather than decoded. A copy is taken only while its header names the source file's length and time and its pixels
/// match their checksum; otherwise the picture is decoded again and the copy written anew. Copies are written whole
/// under another name first, so an interrupted write leaves no copy that could pass for one.
/// </summary>
static class DecodedPictures
{
    const uint Magic = 0x43495044; // "DPIC"
    const int Version = 1;
    const int HeaderBytes = 4 + 4 + 8 + 8 + 4 * 10 + 8;

    /// <summary>The copy's file in <paramref name="folder"/> for the picture file <paramref name="file"/>.</summary>
    public static string CopyOf(string folder, string file) =>
        System.IO.Path.Combine(folder, Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(System.IO.Path.GetFullPath(file))))[..32].ToLowerInvariant() + ".rgba");

    /// <summary>The kept copy of <paramref name="file"/>, or null when there is none that still stands for it.</summary>
    public static Texture? TryRead(string folder, string file, string path, Func<byte[]?> reload)
    {
        try
        {
            var copy = CopyOf(folder, file);
            if (!File.Exists(copy)) return null;
            var source = new FileInfo(file);
            var bytes = File.ReadAllBytes(copy);
            if (bytes.Length < HeaderBytes) return null;
            var h = bytes.AsSpan();
            if (BinaryPrimitives.ReadUInt32LittleEndian(h) != Magic || BinaryPrimitives.ReadInt32LittleEndian(h[4..]) != Version) return null;
            if (BinaryPrimitives.ReadInt64LittleEndian(h[8..]) != source.Length || BinaryPrimitives.ReadInt64LittleEndian(h[16..]) != source.LastWriteTimeUtc.Ticks) return null;
            Span<int> n = stackalloc int[10];
            for (int i = 0; i < 10; i++) n[i] = BinaryPrimitives.ReadInt32LittleEndian(h[(24 + 4 * i)..]);
            int width = n[0], height = n[1];
            var rect = new Rectangle(n[2], n[3], n[4], n[5]);
            var opaque = new Rectangle(n[6], n[7], n[8], n[9]);
            if (width <= 0 || height <= 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.Right > width || rect.Bottom > height) return null;
            long pixelBytes = (long)rect.Width * rect.Height * 4;
            if (bytes.Length != HeaderBytes + pixelBytes) return null;
            var pixels = h[HeaderBytes..];
            if (BinaryPrimitives.ReadUInt64LittleEndian(h[64..]) != Checksum(pixels)) return null;
            return new Texture(width, height, pixels.ToArray(), rect, path, reload) { OpaqueRect = opaque };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps a copy of a decoded picture whose pixels are in memory; a copy that cannot be written is simply not kept.</summary>
    public static void Write(string folder, string file, Texture texture)
    {
        if (texture.Pixels is not { } pixels) return;
        var copy = CopyOf(folder, file);
        var partial = copy + "." + Guid.NewGuid().ToString("N") + ".partial";
        try
        {
            Directory.CreateDirectory(folder);
            var source = new FileInfo(file);
            var header = new byte[HeaderBytes];
            var h = header.AsSpan();
            BinaryPrimitives.WriteUInt32LittleEndian(h, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(h[4..], Version);
            BinaryPrimitives.WriteInt64LittleEndian(h[8..], source.Length);
            BinaryPrimitives.WriteInt64LittleEndian(h[16..], source.LastWriteTimeUtc.Ticks);
            var r = texture.PixelRect;
            var o = texture.OpaqueRect;
            ReadOnlySpan<int> n = [texture.Width, texture.Height, r.X, r.Y, r.Width, r.Height, o.X, o.Y, o.Width, o.Height];
            for (int i = 0; i < 10; i++) BinaryPrimitives.WriteInt32LittleEndian(h[(24 + 4 * i)..], n[i]);
            BinaryPrimitives.WriteUInt64LittleEndian(h[64..], Checksum(pixels));
            using (var stream = new FileStream(partial, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(header);
                stream.Write(pixels);
            }
            File.Move(partial, copy, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(partial); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // A 64-bit mix of the pixels, eight bytes at a time: enough to tell a damaged copy.
    static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong hash = 0xcbf29ce484222325;
        foreach (var word in MemoryMarshal.Cast<byte, ulong>(bytes)) hash = (hash ^ word) * 0x100000001b3;
        for (int i = bytes.Length & ~7; i < bytes.Length; i++) hash = (hash ^ bytes[i]) * 0x100000001b3;
        return hash ^ (ulong)bytes.Length;
    }
}
