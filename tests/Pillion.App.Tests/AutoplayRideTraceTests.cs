/*
 * Rides city job 8 in one headless process with the trace switched on, picks the result line and
 * the ride line out of standard output, and checks the ride's numbers against each other and
 * against the job's timer.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pillion.App.Tests;

/// <summary>With PILLION_STARTUP_TRACE=1 a headless city job also says how fast the pilot rode it.</summary>
public sealed class AutoplayRideTraceTests
{
    [Fact]
    public void The_Ride_Line_Gives_The_Frames_The_Wall_Seconds_And_The_Ratio_Beside_The_Unchanged_Result_Line()
    {
        using var folder = new TempFolder();
        var env = new Dictionary<string, string?> { ["PILLION_STARTUP_TRACE"] = "1" };
        var run = AppProcess.RunWith(null, env, "--data-dir", folder.Path, "--headless", "--autoplay", "--mode", "city", "--level", "8");
        Assert.True(run.ExitCode == 0, run.ToString());
        var result = Regex.Match(run.Out, @"(?m)^level complete: city 8 in (\d+\.\d) s \(limit 80 s\)$");
        Assert.True(result.Success, run.Out);
        var ride = Regex.Match(run.Out, @"(?m)^Autopilot ride: (\d+) frames \((\d+\.\d\d) s of game time\) in (\d+\.\d{3}) s wall, (\d+\.\d)x real time \((\d+) us a frame\)$");
        Assert.True(ride.Success, run.Out);
        int frames = int.Parse(ride.Groups[1].Value, CultureInfo.InvariantCulture);
        double game = double.Parse(ride.Groups[2].Value, CultureInfo.InvariantCulture);
        double wall = double.Parse(ride.Groups[3].Value, CultureInfo.InvariantCulture);
        double ratio = double.Parse(ride.Groups[4].Value, CultureInfo.InvariantCulture);
        double timer = double.Parse(result.Groups[1].Value, CultureInfo.InvariantCulture);
        // A frame is 1/60 s of game time, so 1200 frames must print as 20.00 s; both sides are
        // compared rounded to the two decimals the line shows.
        Assert.Equal(frames / 60.0, game, 2);
        // the pilot rides from its first frame, the job's timer starts once the objective is closed
        Assert.InRange(game, timer, timer + 10);
        // The division below needs a wall time that did not round down to 0.000.
        Assert.True(wall > 0, run.Out);
        // The printed figures are rounded, so a tenth either way is allowed: for 50.0x, game /
        // wall may lie between 45 and 55.
        Assert.Equal(game / wall, ratio, 0.1 * ratio);
    }
}
