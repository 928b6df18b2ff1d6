using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Pillion.Engine.Raylib;

/// <summary>What a window frame did besides drawing, noted for the slow-frame log of <see cref="FramePhases"/>.</summary>
[Flags]
internal enum FrameEvent
{
    None = 0,
    /// <summary>The kept static shadow map was drawn again because the sun's view moved to another cell.</summary>
    ShadowCell = 1 << 0,
    /// <summary>... because the tiles seen near changed.</summary>
    ShadowNear = 1 << 1,
    /// <summary>... because the static geometry changed.</summary>
    ShadowStatics = 1 << 2,
    /// <summary>A camera that draws into a texture (the minimap) drew.</summary>
    TextureCamera = 1 << 3,
    /// <summary>The static batches were rebuilt.</summary>
    StaticsRebuilt = 1 << 4,
    /// <summary>A mesh was uploaded to the GPU.</summary>
    MeshUpload = 1 << 5,
    /// <summary>A texture was uploaded or updated.</summary>
    TextureUpload = 1 << 6,
    /// <summary>A font size was loaded.</summary>
    FontLoad = 1 << 7,
    /// <summary>A mover batch's buffers grew.</summary>
    MoverGrow = 1 << 8,
    /// <summary>A scene shader build was compiled.</summary>
    ShaderBuild = 1 << 9,
    /// <summary>The tiles the main camera sees near changed (their far meshes swapped for full ones or back).</summary>
    NearTiles = 1 << 10,
    /// <summary>A part of the kept static shadow map was drawn (it is drawn again over several frames).</summary>
    ShadowSlice = 1 << 11,
}

/// <summary>
/// A diagnostic split of the window's frame into its steps (the world's update, the shadow map, the
/// cameras that draw into textures, the main view (its static geometry, merged movers, single
/// renderers and the rest), the UI and the hand-over to the display), asked
/// for with the environment variable PILLION_FRAME_PHASES=1. Each step ends with a glFinish, so its
/// time includes the GL work it queued: the steps add up to more than a frame of a normal run (the
/// driver no longer overlaps them), but they show where the time goes. Off, a mark is one test.
/// Either way a frame over PILLION_SLOW_FRAME_MS (30 ms unless set) after the first second is
/// logged with its number, its split, what it did besides drawing (<see cref="FrameEvent"/>), the
/// collections that ran and the managed bytes it allocated; PILLION_FRAME_PHASES=slow logs those
/// frames without the glFinish (the split is then the CPU's side only).
/// </summary>
internal static unsafe class FramePhases
{
    static readonly string? Mode = Environment.GetEnvironmentVariable("PILLION_FRAME_PHASES");
    public static readonly bool Enabled = Mode is "1" or "slow";
    static readonly bool Finish = Mode == "1";
    static readonly double SlowMs = double.TryParse(Environment.GetEnvironmentVariable("PILLION_SLOW_FRAME_MS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : 30;

    public const int Update = 0, Shadow = 1, Textures = 2, Main = 3, Interface = 4, Present = 5,
        MainStatic = 6, MainMovers = 7, MainSingles = 8, Count = 9;
    static readonly string[] Names = ["update", "shadow", "textures", "main: the rest", "ui", "present", "main: static", "main: movers", "main: single renderers"];
    static readonly string[] Short = ["update", "shadow", "textures", "rest", "ui", "present", "static", "movers", "singles"];
    // the order of the report: the frame's steps as they run
    static readonly int[] Order = [Update, Shadow, Textures, MainStatic, MainMovers, MainSingles, Main, Interface, Present];
    static readonly List<double>[] Samples = Enumerable.Range(0, Count).Select(_ => new List<double>()).ToArray();
    static readonly double[] current = new double[Count];
    static readonly long[] currentBytes = new long[Count];
    static long last = Stopwatch.GetTimestamp();
    static FrameEvent events;
    static int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
    static long allocated = GC.GetAllocatedBytesForCurrentThread(), markBytes;
    static long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(), jitTicks = System.Runtime.JitInfo.GetCompilationTime().Ticks;
    static int slowFrames;

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddress")]
    static extern IntPtr GetProcAddress(byte* name);

    // The pixels the main view's static step wrote (an occlusion query, GL_SAMPLES_PASSED): with
    // the depth test before shading, the pixels it shaded, whatever the machine's load.
    const uint SamplesPassed = 0x8914, QueryResult = 0x8866;
    static delegate* unmanaged<int, uint*, void> genQueries;
    static delegate* unmanaged<uint, uint, void> beginQuery;
    static delegate* unmanaged<uint, void> endQuery;
    static delegate* unmanaged<uint, uint, uint*, void> getQueryResult;
    static uint query;
    static bool queryTried, counting;
    static readonly List<double> StaticPixels = new();

    static IntPtr Proc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return GetProcAddress(p);
    }

    static void BeginPixels()
    {
        if (!queryTried)
        {
            queryTried = true;
            genQueries = (delegate* unmanaged<int, uint*, void>)Proc("glGenQueries");
            beginQuery = (delegate* unmanaged<uint, uint, void>)Proc("glBeginQuery");
            endQuery = (delegate* unmanaged<uint, void>)Proc("glEndQuery");
            getQueryResult = (delegate* unmanaged<uint, uint, uint*, void>)Proc("glGetQueryObjectuiv");
            if (genQueries != null && beginQuery != null && endQuery != null && getQueryResult != null) { uint q; genQueries(1, &q); query = q; }
        }
        if (query == 0) return;
        EndPixels();
        beginQuery(SamplesPassed, query);
        counting = true;
    }

    static void EndPixels()
    {
        if (!counting) return;
        counting = false;
        endQuery(SamplesPassed);
        uint n;
        getQueryResult(query, QueryResult, &n);
        StaticPixels.Add(n);
    }

    /// <summary>Starts timing a frame's first step.</summary>
    public static void Begin()
    {
        if (!Enabled) return;
        last = Stopwatch.GetTimestamp();
        Array.Clear(current);
        Array.Clear(currentBytes);
        events = FrameEvent.None;
        gc0 = GC.CollectionCount(0); gc1 = GC.CollectionCount(1); gc2 = GC.CollectionCount(2);
        allocated = markBytes = GC.GetAllocatedBytesForCurrentThread();
        jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
        jitTicks = System.Runtime.JitInfo.GetCompilationTime().Ticks;
    }

    /// <summary>Notes that this frame did <paramref name="e"/>.</summary>
    public static void Note(FrameEvent e)
    {
        if (Enabled) events |= e;
    }

    /// <summary>Ends <paramref name="phase"/>: finishes the GL work queued so far and records the time since the last mark.</summary>
    public static void Mark(int phase, bool gl = true)
    {
        if (!Enabled) return;
        if (gl && Finish)
        {
            Rlgl.DrawRenderBatchActive();
            if (phase == MainStatic) EndPixels();
            GlFinish();
            if (phase == Textures) BeginPixels();
        }
        long now = Stopwatch.GetTimestamp();
        double t = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        if (Finish) Samples[phase].Add(t);
        current[phase] += t;
        last = now;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        currentBytes[phase] += bytes - markBytes;
        markBytes = bytes;
    }

    /// <summary>
    /// Ends frame <paramref name="frame"/>, which took <paramref name="ms"/> and began
    /// <paramref name="startSeconds"/> into the run: logs it when it was slow.
    /// </summary>
    public static void End(int frame, double startSeconds, double ms)
    {
        if (!Enabled || startSeconds < LongestFrame.SettleSeconds || ms <= SlowMs) return;
        // read before the line below allocates
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // a long run logs its first slow frames only
        if (++slowFrames > 200) return;
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"slow frame {frame} at {startSeconds:0.00} s: {ms:0.0} ms (");
        foreach (int p in Order) line.Append(CultureInfo.InvariantCulture, $"{Short[p]} {current[p]:0.0} ");
        line.Length--;
        line.Append(')');
        int g0 = GC.CollectionCount(0) - gc0, g1 = GC.CollectionCount(1) - gc1, g2 = GC.CollectionCount(2) - gc2;
        if (g0 + g1 + g2 > 0) line.Append(CultureInfo.InvariantCulture, $", GC {g0}/{g1}/{g2}");
        // methods compiled by the JIT in the frame (on any thread), and the time it took
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount() - jitMethods;
        if (jitted > 0) line.Append(CultureInfo.InvariantCulture, $", JIT {jitted} methods {TimeSpan.FromTicks(System.Runtime.JitInfo.GetCompilationTime().Ticks - jitTicks).TotalMilliseconds:0.0} ms");
        line.Append(CultureInfo.InvariantCulture, $", {frameBytes} B");
        bool any = false;
        foreach (int p in Order)
            if (currentBytes[p] != 0) { line.Append(CultureInfo.InvariantCulture, $"{(any ? " " : " (")}{Short[p]} {currentBytes[p]}"); any = true; }
        if (any) line.Append(')');
        if (events != FrameEvent.None) line.Append(", ").Append(events.ToString());
        Log.Debug(line.ToString());
    }

    /// <summary>The medians and 95th centiles of the frames from <paramref name="skipFrames"/> on, one line.</summary>
    public static string Report(int skipFrames)
    {
        var parts = new List<string>();
        foreach (int p in Order)
        {
            var s = Samples[p].Skip(skipFrames).OrderBy(x => x).ToList();
            if (s.Count == 0) continue;
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{Names[p]} {s[s.Count / 2]:0.00}/{s[(int)(s.Count * 0.95)]:0.00}/{s[^1]:0.00}"));
        }
        var pixels = StaticPixels.Skip(skipFrames).OrderBy(x => x).ToList();
        string shaded = pixels.Count > 0 ? string.Create(CultureInfo.InvariantCulture, $"; pixels written by the main view's static step a frame: median {pixels[pixels.Count / 2]:0}, mean {pixels.Average():0}") : "";
        return "frame phases in ms (median/95th/longest): " + string.Join(", ", parts) + shaded;
    }
}
