namespace Pillion.Engine.Raylib;

/// <summary>
/// The longest frame of a run once its first second is over (the window's first draws, the shader
/// builds and the loading screen's hand-over are left out): a frame counts when it begins after
/// <see cref="SettleSeconds"/> on the run's clock. A frame that saved a screenshot does not count:
/// writing the PNG takes longer than drawing the frame.
/// </summary>
internal sealed class LongestFrame
{
    public const double SettleSeconds = 1.0;

    /// <summary>The longest counted frame in seconds, 0 while none has been counted.</summary>
    public double Seconds { get; private set; }

    /// <summary>A frame that began at <paramref name="start"/> and ended at <paramref name="end"/>, seconds since the run began.</summary>
    public void Add(double start, double end, bool savedScreenshot)
    {
        if (!savedScreenshot && start >= SettleSeconds && end - start > Seconds) Seconds = end - start;
    }
}
