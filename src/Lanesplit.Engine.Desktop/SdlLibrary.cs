using System.Runtime.InteropServices;

namespace Lanesplit.Engine.Desktop;

/// <summary>The SDL library MonoGame already loaded, for the few calls MonoGame does not expose.</summary>
internal static class SdlLibrary
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>An export of the SDL library; false (with the reason) when the library or the
    /// symbol is not found.</summary>
    public static bool TryGetExport(string symbol, out IntPtr address, out string why)
    {
        why = "the SDL library was not found";
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, symbol, out address))
            {
                why = "";
                return true;
            }
            why = $"{name} has no {symbol}";
        }
        address = IntPtr.Zero;
        return false;
    }

    /// <summary>An OpenGL function of the current context through SDL_GL_GetProcAddress (call on
    /// the thread that owns the context, after the device exists).</summary>
    public static bool TryGetGlFunction(string symbol, out IntPtr address, out string why)
    {
        address = IntPtr.Zero;
        if (!TryGetExport("SDL_GL_GetProcAddress", out var get, out why)) return false;
        address = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(get)(symbol);
        if (address != IntPtr.Zero) return true;
        why = $"the GL context has no {symbol}";
        return false;
    }

    private static string[] LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["SDL2.dll", "SDL2"];
        if (OperatingSystem.IsMacOS()) return ["libSDL2-2.0.0.dylib", "libSDL2.dylib"];
        return ["libSDL2-2.0.so.0", "libSDL2.so"];
    }
}
