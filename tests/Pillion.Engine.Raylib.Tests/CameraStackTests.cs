using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>A window camera over another clears to its sky and hides it, unless it is an overlay that clears only depth.</summary>
public sealed class CameraStackTests
{
    /// <summary>Each camera by depth: "w" a window camera, "o" a window overlay (depth only), "t" one that draws into a texture; the index the picture starts from.</summary>
    [Theory]
    [InlineData("w", 0)]
    [InlineData("ww", 1)]          // an intro's camera over the driving camera: only the intro's draws
    [InlineData("wo", 0)]          // an overlay over it: both draw, the overlay on top
    [InlineData("wwo", 1)]
    [InlineData("owt", 1)]         // a texture camera draws on its own, never into the window's picture
    [InlineData("oo", 0)]          // nothing clears its colour: from the first, over the sky
    [InlineData("t", -1)]
    [InlineData("", -1)]
    public void The_Picture_Starts_From_The_Last_Window_Camera_That_Clears_Its_Colour(string stack, int bottom)
    {
        using var host = new HeadlessHost();
        var cameras = stack.Select((kind, i) => new GameObject("Camera" + i).AddComponent<Camera>(c =>
        {
            c.Depth = i;
            c.ClearDepthOnly = kind == 'o';
            if (kind == 't') c.TargetTexture = new RenderTexture(64, 64);
        })).ToList();
        Assert.Equal(bottom, CameraStack.Bottom(cameras));
    }
}
