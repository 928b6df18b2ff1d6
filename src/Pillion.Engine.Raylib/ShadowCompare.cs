using Raylib_cs;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Turns on the driver's own depth comparison for a shadow map, so one filtered lookup compares
/// the 2x2 texels around a point and blends them (what four separate lookups did in the shader).
/// Raylib sets no comparison mode, so the two OpenGL 1.1 entry points are taken from the system's
/// OpenGL library (<see cref="GlLibrary"/>); where they cannot be found the shader compares by itself.
/// </summary>
static unsafe class ShadowCompare
{
    const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;
    const int MagFilter = 0x2800, MinFilter = 0x2801, Nearest = 0x2600, Linear = 0x2601;

    static readonly delegate* unmanaged<int, uint, void> bindTexture;
    static readonly delegate* unmanaged<int, int, int, void> texParameteri;

    static ShadowCompare()
    {
        IntPtr bind = GlLibrary.Export("glBindTexture"), param = GlLibrary.Export("glTexParameteri");
        if (bind == IntPtr.Zero || param == IntPtr.Zero) return;
        bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        texParameteri = (delegate* unmanaged<int, int, int, void>)param;
    }

    /// <summary>Whether the driver compares depth in the lookup (else the shader does).</summary>
    public static bool Available => texParameteri != null;

    /// <summary>Makes lookups of the depth texture <paramref name="id"/> compare against the given depth, blending 2x2 texels when <paramref name="smooth"/>.</summary>
    public static void Enable(uint id, bool smooth)
    {
        if (!Available) return;
        Rlgl.DrawRenderBatchActive();
        bindTexture(Texture2D, id);
        texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        texParameteri(Texture2D, CompareFunc, Lequal);
        texParameteri(Texture2D, MagFilter, smooth ? Linear : Nearest);
        texParameteri(Texture2D, MinFilter, smooth ? Linear : Nearest);
        bindTexture(Texture2D, 0);
    }
}
