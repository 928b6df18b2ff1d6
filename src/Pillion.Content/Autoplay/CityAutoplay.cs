using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Content.Autoplay;

/// <summary>Plays a city job headless with the <see cref="CityAutopilot"/>, from the scene's start to its outcome.</summary>
public static class CityAutoplay
{
    /// <summary>Game seconds past the job's own limits after which the run gives up.</summary>
    public const double Spare = 60;

    /// <summary>How a job went: the pilot's outcome and reason, the game seconds it took and the seconds its timers gave (all fares).</summary>
    public readonly record struct Outcome(AutopilotOutcome Result, string? Reason, float Seconds, float Limit, IReadOnlyList<float> FareSeconds, IReadOnlyList<float> FareLimits)
    {
        public bool Won => Result == AutopilotOutcome.Complete;
    }

    /// <summary>Loads "GamePlay" at city job <paramref name="level"/> on <paramref name="host"/> (its scenes registered), adds the pilot and plays it out.</summary>
    public static Outcome Ride(HeadlessHost host, int level)
    {
        SettingsKeys.ModeSelection.Set(0);
        SettingsKeys.CurrentLevel.Set(level);
        host.LoadScene(CityScene.Name);
        int count = GameObject.FindObjectOfType<LevelController>()?.Transform.ChildCount ?? 0;
        if (level > count) return new(AutopilotOutcome.Failed, $"there is no city job {level} (the jobs are 1 to {count})", 0, 0, [], []);
        var pilot = new GameObject("Autopilot").AddComponent<CityAutopilot>();
        float limit = Limit(level);
        // the condition is asked once before each frame and once after the last: frames counts the frames run
        int frames = -1;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // sized for the whole ride, so the trace grows nothing while it is timed
        var slices = StartupTrace.Enabled ? new List<double>((int)((limit + Spare) / host.FrameSeconds / SliceFrames) + 1) : null;
        host.RunUntil(() =>
        {
            frames++;
            if (slices != null && frames > 0 && frames % SliceFrames == 0) slices.Add(wall.Elapsed.TotalSeconds);
            return pilot.Outcome != AutopilotOutcome.Riding;
        }, limit + Spare);
        wall.Stop();
        if (StartupTrace.Enabled)
        {
            Log.Debug(RideLine(frames, host.FrameSeconds, wall.Elapsed.TotalSeconds));
            Log.Debug(SlicesLine(slices!, SliceFrames, host.FrameSeconds));
        }
        if (pilot.Outcome == AutopilotOutcome.Riding)
            return new(AutopilotOutcome.Stuck, $"the job was neither won nor lost in {limit + Spare:0} s", pilot.Seconds, limit, pilot.FareSeconds, pilot.FareLimits);
        return new(pilot.Outcome, pilot.Reason, pilot.Seconds, limit, pilot.FareSeconds.ToArray(), pilot.FareLimits.ToArray());
    }

    /// <summary>
    /// The ride's pace, logged with PILLION_STARTUP_TRACE=1: the frames from the pilot's first to the
    /// outcome (the level-complete dialog on a win), the wall seconds they took without the start and
    /// the scene load, and game time over wall time.
    /// </summary>
    public static string RideLine(int frames, double frameSeconds, double wallSeconds)
    {
        double game = frames * frameSeconds;
        double ratio = wallSeconds > 0 ? game / wallSeconds : 0;
        double perFrame = frames > 0 ? wallSeconds / frames * 1e6 : 0;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Autopilot ride: {frames} frames ({game:0.00} s of game time) in {wallSeconds:0.000} s wall, {ratio:0.0}x real time ({perFrame:0} us a frame)");
    }

    /// <summary>Frames in one slice of the pace logged with PILLION_STARTUP_TRACE=1 (5 s of game time at 60 frames a second).</summary>
    const int SliceFrames = 300;

    /// <summary>
    /// The ride's pace slice by slice, from the wall seconds at the end of each slice of
    /// <paramref name="framesPerSlice"/> frames: the first slices show what compiling the code
    /// costs, the last ones a frame of compiled code.
    /// </summary>
    public static string SlicesLine(IReadOnlyList<double> sliceEnds, int framesPerSlice, double frameSeconds)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        var line = new System.Text.StringBuilder(string.Create(invariant, $"Autopilot ride slices of {framesPerSlice * frameSeconds:0.#} s, us a frame:"));
        for (int i = 0; i < sliceEnds.Count; i++)
        {
            double seconds = sliceEnds[i] - (i > 0 ? sliceEnds[i - 1] : 0);
            line.Append(string.Create(invariant, $" {seconds / framesPerSlice * 1e6:0}"));
        }
        return line.ToString();
    }

    /// <summary>The seconds the timers of the current job give, all its fares together.</summary>
    static float Limit(int level)
    {
        var levels = GameObject.FindObjectOfType<LevelController>();
        var job = levels?.Transform.GetChild(level - 1);
        var model = job?.GameObject.GetComponent<LevelModel>();
        if (job == null || model == null || job.ChildCount < 2) return 0;
        var points = job.GetChild(1);
        float sum = 0;
        for (int i = 0; i < Math.Min(Math.Max(1, model.numOfCustomer), points.ChildCount); i++)
            sum += points.GetChild(i).GameObject.GetComponent<PointModel>()?.numSec ?? 0;
        return sum;
    }

    /// <summary>
    /// Registers "GamePlay" so that every load of it (the first, a restart, the next job) is played
    /// by the pilot: the demo the window shows with --autoplay.
    /// </summary>
    public static void RegisterDemo(SceneManager scenes) => scenes.Register(new SceneDefinition
    {
        Name = CityScene.Name,
        Prepare = _ => CityScene.Prepare(),
        Build = (scene, data) =>
        {
            CityScene.Build(scene, (TaxiSliceScene.Data)data!);
            new GameObject("Autopilot").AddComponent<CityAutopilot>();
        },
    });
}
