using FontStashSharp;
using FontStashSharp.Interfaces;

namespace Angler.Desktop;

/// <summary>
/// Reads font files through a memory map instead of the font library's own loader, which copies the whole file into
/// native memory (megabytes for a CJK font, resident for the program's life): mapped, only the pages of the tables and
/// glyphs actually looked up are read, and the kernel may drop them again. The glyphs come out as the library's own
/// loader draws them (the same rasteriser calls, scale and rounding).
/// </summary>
internal sealed class MappedFontLoader : IFontLoader
{
    // The font system's only way in is a byte array; the array handed to it is this placeholder and the file is the
    // one Add has just mapped.
    static readonly byte[] Placeholder = new byte[1];

    readonly int _kernelWidth, _kernelHeight;
    MappedFontFile? _next;

    public MappedFontLoader(int kernelWidth, int kernelHeight)
    {
        _kernelWidth = kernelWidth;
        _kernelHeight = kernelHeight;
    }

    /// <summary>Maps <paramref name="file"/> and adds it to <paramref name="system"/>, whose loader this is; throws on a file that is no font.</summary>
    public void Add(FontSystem system, string file)
    {
        _next = MappedFontFile.Open(file);
        try { system.AddFont(Placeholder); }
        finally
        {
            // Still here: the font system did not take it (it threw before asking).
            _next?.Dispose();
            _next = null;
        }
    }

    public IFontSource Load(byte[] data)
    {
        if (!ReferenceEquals(data, Placeholder) || _next is not { } file)
            throw new InvalidOperationException("Fonts are added to this system through MappedFontLoader.Add.");
        _next = null;
        try { return new MappedFontSource(file, _kernelWidth, _kernelHeight); }
        catch
        {
            file.Dispose();
            throw;
        }
    }
}
