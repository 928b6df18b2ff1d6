using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pillion.Engine.Raylib;

/// <summary>
/// A diagnostic split of the window's frame into its steps (the world's update, the shadow map, the
/// cameras that draw into textures, the main view (its static geometry, merged movers, single
/// renderers and the rest), the UI and the hand-over to the display), asked
/// for with the environment variable PILLION_FRAME_PHASES=1. Each step ends with a glFinish, so its
/// time includes the GL work it queued: the steps add up to more than a frame of a normal run (the
/// driver no longer overlaps them), but they show where the time goes. Off, a mark is one test.
/// </summary>
internal static class FramePhases
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("PILLION_FRAME_PHASES") == "1";

    public const int Update = 0, Shadow = 1, Textures = 2, Main = 3, Interface = 4, Present = 5,
        MainStatic = 6, MainMovers = 7, MainSingles = 8, Count = 9;
    static readonly string[] Names = ["update", "shadow", "textures", "main: the rest", "ui", "present", "main: static", "main: movers", "main: single renderers"];
    // the order of the report: the frame's steps as they run
    static readonly int[] Order = [Update, Shadow, Textures, MainStatic, MainMovers, MainSingles, Main, Interface, Present];
    static readonly List<double>[] Samples = Enumerable.Range(0, Count).Select(_ => new List<double>()).ToArray();
    static long last = Stopwatch.GetTimestamp();

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    /// <summary>Starts timing a frame's first step.</summary>
    public static void Begin()
    {
        if (Enabled) last = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends <paramref name="phase"/>: finishes the GL work queued so far and records the time since the last mark.</summary>
    public static void Mark(int phase, bool gl = true)
    {
        if (!Enabled) return;
        if (gl)
        {
            Rlgl.DrawRenderBatchActive();
            GlFinish();
        }
        long now = Stopwatch.GetTimestamp();
        Samples[phase].Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
        last = now;
    }

    /// <summary>The medians and 95th centiles of the frames from <paramref name="skipFrames"/> on, one line.</summary>
    public static string Report(int skipFrames)
    {
        var parts = new List<string>();
        foreach (int p in Order)
        {
            var s = Samples[p].Skip(skipFrames).OrderBy(x => x).ToList();
            if (s.Count == 0) continue;
            parts.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Names[p]} {s[s.Count / 2]:0.00}/{s[(int)(s.Count * 0.95)]:0.00}"));
        }
        return "frame phases in ms (median/95th): " + string.Join(", ", parts);
    }
}
