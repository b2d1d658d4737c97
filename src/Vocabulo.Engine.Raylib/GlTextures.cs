/*
 * Makes a one-channel OpenGL texture sample as white with its red channel as alpha, by calling the
 * driver directly. TryReadRedAsAlpha goes through Load, which looks up three GL functions once and
 * keeps them in static fields for later calls. As with all GL calls, a context must be current on
 * the calling thread.
 */
using System.Runtime.InteropServices;

namespace Vocabulo.Engine.Raylib;

/// <summary>The one texture setting raylib does not offer: which channel a sampler reads as alpha.</summary>
internal static unsafe class GlTextures
{
    private const uint Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
    private static bool _loaded;
    private static delegate* unmanaged[Stdcall]<uint, uint, void> _bindTexture;
    private static delegate* unmanaged[Stdcall]<uint, uint, int*, void> _texParameteriv;
    private static delegate* unmanaged[Stdcall]<uint, uint, int*, void> _getTexParameteriv;

    private static string LibraryName =>
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    private static bool Load()
    {
        // _loaded records the attempt, not its success, so a failed lookup is not repeated; the
        // bind pointer tells which it was.
        if (_loaded) return _bindTexture != null;
        _loaded = true;
        if (!NativeLibrary.TryLoad(LibraryName, out var gl)) return false;
        if (!NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) ||
            !NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var set) ||
            !NativeLibrary.TryGetExport(gl, "glGetTexParameteriv", out var get)) return false;
        _texParameteriv = (delegate* unmanaged[Stdcall]<uint, uint, int*, void>)set;
        _getTexParameteriv = (delegate* unmanaged[Stdcall]<uint, uint, int*, void>)get;
        // Set only once all three exports are found, so a non-null pointer here means the other
        // two are usable as well.
        _bindTexture = (delegate* unmanaged[Stdcall]<uint, uint, void>)bind;
        return true;
    }

    /// <summary>Makes a one-channel texture sample as white with its red channel as alpha; false if the driver did not take it.</summary>
    public static bool TryReadRedAsAlpha(uint texture)
    {
        if (!Load()) return false;
        // In the order red, green, blue, alpha: a texel with red 0.5 samples as (1, 1, 1, 0.5).
        int* wanted = stackalloc int[4] { (int)One, (int)One, (int)One, (int)Red };
        int* actual = stackalloc int[4];
        _bindTexture(Texture2D, texture);
        _texParameteriv(Texture2D, TextureSwizzleRgba, wanted);
        _getTexParameteriv(Texture2D, TextureSwizzleRgba, actual);
        _bindTexture(Texture2D, 0);
        // GL does not return failure from the set call, so the values are read back and compared.
        for (int i = 0; i < 4; i++) if (actual[i] != wanted[i]) return false;
        return true;
    }
}
