using System.Runtime.InteropServices;

namespace Pillion.Engine.Raylib;

/// <summary>
/// When to hand the main view's queued draws to a software GL before the frame ends. Mesa's
/// llvmpipe shades and bins a frame's vertices on the game's thread and rasterizes only once the
/// frame is flushed, on threads of its own: without a flush they wait while the game's thread bins
/// all the static geometry, and the game's thread then waits while they draw it. A flush every
/// few thousand vertices lets them draw the first parts while the rest is binned (Boxes2000
/// without shadows on 4 cores: 16.3 ms a frame to 13.0). Each flush starts a new binned scene,
/// which costs a little, so there are few; a hardware GL gets none (a tiled one would have to
/// write its tiles out at each).
/// </summary>
internal sealed class FlushBudget
{
    /// <summary>Vertices between two flushes: Boxes2000 (35,000 vertices) flushes four times.</summary>
    public const int DefaultVertices = 8000;

    readonly int vertices;
    long mark;

    public FlushBudget(int vertices = DefaultVertices) => this.vertices = vertices;

    /// <summary>Starts counting at <paramref name="sent"/>, the vertices sent so far.</summary>
    public void Start(long sent) => mark = sent;

    /// <summary>Whether to flush now that <paramref name="sent"/> vertices have been sent (then counts on from here).</summary>
    public bool Due(long sent)
    {
        if (sent - mark < vertices) return false;
        mark = sent;
        return true;
    }

    /// <summary>Whether the GL named <paramref name="renderer"/> (its GL_RENDERER string) draws on the CPU.</summary>
    public static bool Software(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    static readonly unsafe delegate* unmanaged<uint, IntPtr> getString = (delegate* unmanaged<uint, IntPtr>)GlLibrary.Export("glGetString");
    static readonly unsafe delegate* unmanaged<void> flush = (delegate* unmanaged<void>)GlLibrary.Export("glFlush");

    /// <summary>The current GL context's renderer; null where it cannot be asked.</summary>
    public static unsafe string? Renderer() => getString == null ? null : Marshal.PtrToStringAnsi(getString(GlRenderer));

    /// <summary>Hands the queued GL commands to the driver.</summary>
    public static unsafe void Flush() { if (flush != null) flush(); }

    const uint GlRenderer = 0x1F01;
}
