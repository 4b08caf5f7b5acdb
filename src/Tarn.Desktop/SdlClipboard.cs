/*
 * Reads and writes clipboard text by calling three SDL functions looked up at run time. TryCreate
 * goes through library names until one yields all three exports, and the private constructor turns
 * their addresses into the delegates that GetText and SetText call. Text crosses as UTF-8, and
 * each method releases the native buffer it used.
 */
using System.Runtime.InteropServices;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>The system clipboard through the windowing library the game already runs on.</summary>
internal sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetClipboardText();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardText(IntPtr utf8);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Free(IntPtr p);

    private readonly GetClipboardText _get;
    private readonly SetClipboardText _set;
    private readonly Free _free;

    private SdlClipboard(IntPtr get, IntPtr set, IntPtr free)
    {
        _get = Marshal.GetDelegateForFunctionPointer<GetClipboardText>(get);
        _set = Marshal.GetDelegateForFunctionPointer<SetClipboardText>(set);
        _free = Marshal.GetDelegateForFunctionPointer<Free>(free);
    }

    /// <summary>The clipboard, or none when the library cannot be found.</summary>
    public static SdlClipboard? TryCreate()
    {
        string[] names =
        {
            "libSDL2-2.0.so.0",
            Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"),
            "SDL2",
            "libSDL2-2.0.0.dylib",
        };
        // A library that loads but lacks one of the exports is passed over for the next name.
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var get)
                && NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var set)
                && NativeLibrary.TryGetExport(lib, "SDL_free", out var free))
                return new SdlClipboard(get, set, free);
        }
        return null;
    }

    public string? GetText()
    {
        // SDL allocated this buffer, so it goes back through SDL_free, once the managed copy is
        // made and even if copying throws.
        var p = _get();
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { _free(p); }
    }

    public void SetText(string text)
    {
        // Allocated here, so FreeCoTaskMem releases it rather than SDL_free; the pointer is valid
        // only during the call.
        var p = Marshal.StringToCoTaskMemUTF8(text);
        try { _set(p); }
        finally { Marshal.FreeCoTaskMem(p); }
    }
}
