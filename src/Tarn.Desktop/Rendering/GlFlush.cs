using System.Runtime.InteropServices;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// glFlush of the window's context, reached through the windowing library: hands what was
/// drawn so far to the driver now instead of at the swap.
/// </summary>
internal sealed class GlFlush
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Flush();

    private readonly Flush _flush;

    private GlFlush(Flush flush) => _flush = flush;

    public void Run() => _flush();

    /// <summary>The call, or none when the library or the function cannot be found (call after the context exists).</summary>
    public static GlFlush? TryCreate()
    {
        string[] names = { "libSDL2-2.0.so.0", Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"), "SDL2", "libSDL2-2.0.0.dylib" };
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "SDL_GL_GetProcAddress", out var get)) continue;
            var proc = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(get);
            var fname = Marshal.StringToHGlobalAnsi("glFlush");
            try
            {
                var f = proc(fname);
                return f == IntPtr.Zero ? null : new GlFlush(Marshal.GetDelegateForFunctionPointer<Flush>(f));
            }
            finally { Marshal.FreeHGlobal(fname); }
        }
        return null;
    }
}
