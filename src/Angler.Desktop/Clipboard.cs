/*
 * Reads clipboard text by calling two native SDL exports through function pointers, which the
 * first read looks up and later reads reuse.
 */
using System.Runtime.InteropServices;

namespace Angler.Desktop;

/// <summary>The system clipboard's text, through the SDL library MonoGame already loads; empty when unavailable.</summary>
internal static unsafe class Clipboard
{
    static readonly string[] LibraryNames = { "SDL2", "libSDL2-2.0.so.0", "libSDL2.dylib", "libSDL2-2.0.0.dylib" };

    static bool _resolved;
    static delegate* unmanaged[Cdecl]<byte*> _getText;
    static delegate* unmanaged[Cdecl]<void*, void> _free;

    public static string GetText()
    {
        Resolve();
        if (_getText == null) return "";
        byte* p = _getText();
        if (p == null) return "";
        // The text is copied into a managed string, and the native buffer is then handed back
        // through SDL_free, even if the conversion throws.
        try { return Marshal.PtrToStringUTF8((IntPtr)p) ?? ""; }
        finally { if (_free != null) _free(p); }
    }

    static void Resolve()
    {
        if (_resolved) return;
        // Set before the search, so a failed lookup is not repeated: the pointers stay null and
        // later reads return "" without a second warning.
        _resolved = true;
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var get) && NativeLibrary.TryGetExport(lib, "SDL_free", out var free))
            {
                _getText = (delegate* unmanaged[Cdecl]<byte*>)get;
                _free = (delegate* unmanaged[Cdecl]<void*, void>)free;
                return;
            }
        }
        Log.Warn("The clipboard is not available; paste does nothing.");
    }
}
