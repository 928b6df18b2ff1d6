using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>The run's longest frame leaves out the frames that begin in its first second.</summary>
public sealed class LongestFrameTests
{
    /// <summary>Frame lengths in seconds, back to back from the run's start; the longest counted, in seconds.</summary>
    [Theory]
    [InlineData(new[] { 0.6, 0.5, 0.02, 0.03, 0.02 }, 0.03)]    // the slow first frames (the second ends past 1 s) are the loading
    [InlineData(new[] { 0.4, 0.4, 0.1, 0.3, 0.02 }, 0.02)]      // the 0.1 s frame begins at 0.8 s, the 0.3 s one at 0.9 s: neither counts
    [InlineData(new[] { 0.2, 0.2, 0.2, 0.2, 0.2, 0.07 }, 0.07)] // a frame beginning on the second counts
    [InlineData(new[] { 0.016, 0.016, 0.016 }, 0.0)]            // a run shorter than a second counts nothing
    public void Only_Frames_That_Begin_After_The_First_Second_Count(double[] frames, double longest)
    {
        var watch = new LongestFrame();
        double t = 0;
        foreach (var f in frames) { watch.Add(t, t + f, savedScreenshot: false); t += f; }
        Assert.Equal(longest, watch.Seconds, 9);
    }

    [Fact]
    public void A_Frame_That_Saved_A_Screenshot_Does_Not_Count()
    {
        var watch = new LongestFrame();
        watch.Add(1.5, 1.52, savedScreenshot: false);
        watch.Add(1.52, 1.61, savedScreenshot: true);   // the PNG written at the run's last frame
        Assert.Equal(0.02, watch.Seconds, 9);
    }
}
