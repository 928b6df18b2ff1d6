using System.Diagnostics;
using System.Globalization;

namespace Pillion.Engine;

/// <summary>The debug lines that time a scene load up to its first frame, and the start of the process up to its first frame.</summary>
public static class LoadTimes
{
    /// <summary>
    /// Logs how long <paramref name="load"/> took from the request to the end of the first frame
    /// of its scene (after the frame is drawn in the window, run headless); the process's first
    /// frame also logs the time since the process started.
    /// </summary>
    public static void FirstFrame(SceneLoad load, string how, bool first)
    {
        var invariant = CultureInfo.InvariantCulture;
        Log.Debug(string.Create(invariant, $"First frame of \"{load.SceneName}\" {how} {load.SinceRequest.TotalMilliseconds:0} ms after its load was asked for."));
        if (first) Log.Debug(string.Create(invariant, $"First frame {how} {SinceProcessStart().TotalMilliseconds:0} ms after the process started."));
    }

    static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }
}
