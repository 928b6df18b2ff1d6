using Pillion.Engine;

namespace Pillion.Engine.Raylib;

/// <summary>Which of the window's cameras draw, each frame in the draw step.</summary>
static class CameraStack
{
    /// <summary>
    /// In <paramref name="ascending"/> (cameras by depth), the index of the window camera the window's
    /// picture starts from: the last that clears its colour (those before it would be painted over),
    /// or the first window camera when all clear only depth; -1 with no window camera.
    /// </summary>
    public static int Bottom(IReadOnlyList<Camera> ascending)
    {
        int first = -1;
        for (int i = ascending.Count - 1; i >= 0; i--)
        {
            if (ascending[i].TargetTexture != null) continue;
            if (!ascending[i].ClearDepthOnly) return i;
            first = i;
        }
        return first;
    }
}
