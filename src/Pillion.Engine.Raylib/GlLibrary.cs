using System.Runtime.InteropServices;

namespace Pillion.Engine.Raylib;

/// <summary>
/// The system's OpenGL library, for the few entry points Raylib does not wrap (the shadow map's
/// depth comparison, the renderer's name, a flush). Loaded once; where it or an entry point
/// cannot be found, the callers do without.
/// </summary>
static class GlLibrary
{
    static readonly IntPtr library = Load();

    static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var handle)) return handle;
        return IntPtr.Zero;
    }

    /// <summary>The address of the OpenGL 1.1 entry point <paramref name="name"/>, or zero.</summary>
    public static IntPtr Export(string name) =>
        library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var address) ? address : IntPtr.Zero;
}
