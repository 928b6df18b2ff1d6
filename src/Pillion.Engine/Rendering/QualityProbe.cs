namespace Pillion.Engine;

/// <summary>
/// Chooses the graphics preset once, from the frame rate of the first ride: the window backend
/// feeds it the real time of each frame drawn in a riding scene at the preset in use (medium,
/// the default); the first second is left out (loading, shaders built on first use), the next two
/// seconds are measured, and their median frame time picks the preset. The choice is stored as
/// <see cref="GraphicsQuality.PresetKey"/>, so it is made only while that key is absent: a preset
/// already stored (chosen on the settings screen, set with --set, or measured before) is never
/// measured again, and keys of their own still override the preset's values.
/// </summary>
public sealed class QualityProbe
{
    /// <summary>Real seconds of riding left out before measuring.</summary>
    public const double WarmUpSeconds = 1.0;

    /// <summary>Real seconds of riding measured.</summary>
    public const double MeasureSeconds = 2.0;

    /// <summary>At the medium preset, this frame rate or more leaves room for the high preset's softer shadows and larger map.</summary>
    public const double HighFps = 80;

    /// <summary>At the medium preset, below this frame rate the low preset is chosen.</summary>
    public const double MediumFps = 45;

    const int MaxFrames = 2048;
    readonly double[] times = new double[MaxFrames];
    int count;
    double warmedUp, measured;

    /// <summary>The preset chosen once enough frames were fed; null until then.</summary>
    public QualityPreset? Choice { get; private set; }

    /// <summary>The median frame time the choice was made from, in seconds.</summary>
    public double MedianFrameSeconds { get; private set; }

    /// <summary>Whether a first ride is still to be measured: no preset is stored yet.</summary>
    public static bool Wanted(SettingsStore settings) => !settings.HasKey(GraphicsQuality.PresetKey.Name);

    /// <summary>
    /// Feeds the real time one frame took (drawn in a riding scene, at the medium preset). Returns
    /// the choice once it is made (and every later call), null while it is still measuring.
    /// </summary>
    public QualityPreset? Feed(double frameSeconds)
    {
        if (Choice != null) return Choice;
        if (!(frameSeconds > 0) || double.IsInfinity(frameSeconds)) return null;
        if (warmedUp < WarmUpSeconds)
        {
            warmedUp += frameSeconds;
            return null;
        }
        times[count++] = frameSeconds;
        measured += frameSeconds;
        if (measured < MeasureSeconds && count < MaxFrames) return null;
        Array.Sort(times, 0, count);
        MedianFrameSeconds = count % 2 == 1 ? times[count / 2] : (times[count / 2 - 1] + times[count / 2]) / 2;
        Choice = Choose(1.0 / MedianFrameSeconds);
        return Choice;
    }

    /// <summary>The preset for a frame rate measured at the medium preset.</summary>
    public static QualityPreset Choose(double mediumFps) =>
        mediumFps >= HighFps ? QualityPreset.High : mediumFps >= MediumFps ? QualityPreset.Medium : QualityPreset.Low;
}
