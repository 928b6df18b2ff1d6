/*
 * Tests the city's jobs first as data and then as play. The data tests run the lint over the
 * shipped jobs, measure their rides on a CityMap, and feed the lint small faulty jobs in a made-up
 * town. The play tests load the scene in a headless host, check how each job begins, and ride the
 * first one to its end. The scene and the jobs are loaded once into static fields that the tests
 * only read. RideClock times the ride from inside the running scene.
 */
using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>The city: its jobs stand on its streets and can be ridden, and "GamePlay" plays each of them.</summary>
public class CityTests
{
    /// <summary>
    /// Static because the test class is made anew for each test case, while the parsed scene can
    /// serve them all.
    /// </summary>
    static readonly SceneData City = SceneFile.LoadNamed(CityScene.SceneFile);
    static readonly IReadOnlyList<LevelData> Jobs = LevelFile.LoadNamed(CityScene.LevelsFile);

    [Fact]
    public void Every_Shipped_Level_File_Stands_On_Its_Scene_Streets()
    {
        Assert.Empty(CityLint.CheckShipped());
        Assert.Empty(CityLint.Check(City, Jobs, CityScene.LevelsFile));
        // Other tests index Jobs by level number from 1 to 10, so a change in the count means
        // changing their rows too.
        Assert.Equal(10, Jobs.Count);
    }

    [Fact]
    public void The_Ten_Jobs_Use_Every_Kind_Of_Job_And_Ride_For_40_To_120_Seconds()
    {
        // Each check asks for at least one such job; one job may answer several of them.
        Assert.Contains(Jobs, j => j.IsCriminal);
        Assert.Contains(Jobs, j => j.IsCop);
        Assert.Contains(Jobs, j => j.IsSpy);
        Assert.Contains(Jobs, j => j.ParkingLevel);
        Assert.Contains(Jobs, j => j.NumOfCustomer == 2);
        Assert.Contains(Jobs, j => j.NumOfCustomer == 3);
        var map = new CityMap(City);
        foreach (var job in Jobs)
        {
            // Adds up the whole ride: start to first pick-up, on to its drop-off, then from there
            // to the next pick-up. Moving "at" to the last drop-off is what counts the empty ride
            // between customers. A leg with no way makes Route null, and the test stops with an
            // exception at that leg.
            float metres = 0;
            var at = job.Start.Position;
            for (int c = 0; c < job.NumOfCustomer; c++)
            {
                metres += map.Route(at, job.PickUps[c].Position)!.Value + map.Route(job.PickUps[c].Position, job.DropOffs[c].Position)!.Value;
                at = job.DropOffs[c].Position;
            }
            // 40 to 120 s at a fair pace through the streets
            Assert.True(metres / CityLint.FairPace is >= 40 and <= 120, $"{job.Name}: {metres:0} m");
        }
    }

    // a street from (0, -60) to (0, 60), one-way, a junction at its north end with a street going east,
    // a block of buildings to the west, a separate street far away, and water in the south-east
    internal const string Town = """
        { "objects": [
            { "kind": "ground", "halfSize": 200 },
            { "kind": "street", "from": [0, 0.02, -60], "to": [0, 0.02, 60], "oneWay": true },
            { "kind": "junction", "position": [0, 0, 65] },
            { "kind": "street", "from": [5, 0.02, 65], "to": [100, 0.02, 65] },
            { "kind": "street", "from": [150, 0.02, -100], "to": [150, 0.02, 0] },
            { "kind": "block", "min": [-60, 0, -40], "max": [-9, 0, 40] },
            { "kind": "water", "min": [40, 0, -60], "max": [100, 0, 0] } ] }
        """;

    /// <summary>
    /// The positions are pasted in as JSON lists, and the seconds become the time of the only
    /// pick-up.
    /// </summary>
    static string Job(string start, string pick, string drop, float seconds = 100) => $$"""
        { "levels": [ { "name": "Level_1", "start": { "position": {{start}} },
          "pickUps": [ { "position": {{pick}}, "numSec": {{seconds}} } ], "dropOffs": [ { "position": {{drop}} } ] } ] }
        """;

    /// <summary>
    /// A point may lie up to 8 m from a street's centre line: x = 7 passes as pavement, while x =
    /// 25 is reported as 17 m off. The last row's ride counts from the start, not from the pick-up:
    /// about 50 m to the customer, 65 m north and 60 m east, close to the 172 m in the message.
    /// </summary>
    [Theory]
    [InlineData("[0, 0.7, -50]", "[0, 0, 0]", "[60, 0, 65]", 100, "")]
    [InlineData("[0, 0.7, -50]", "[0, 0, 0]", "[7, 0, 30]", 100, "")] // on the pavement
    [InlineData("[0, 0.7, -50]", "[-30, 0, 35]", "[60, 0, 65]", 100, "levels[0].pickUps[0].position: (-30, 35) is inside a building")]
    [InlineData("[0, 0.7, -50]", "[25, 0, 0]", "[60, 0, 65]", 100, "levels[0].pickUps[0].position: (25, 0) is off the streets (17 m from the nearest one)")]
    [InlineData("[60, 0.7, -30]", "[0, 0, 0]", "[60, 0, 65]", 100, "levels[0].start.position: (60, -30) is in the water")]
    [InlineData("[0, 0.7, -50]", "[0, 0, 0]", "[150, 0, -50]", 100, "levels[0].dropOffs[0].position: there is no way along the streets from pick-up 0")]
    [InlineData("[0, 0.7, -50]", "[0, 0, 0]", "[0, 0, -30]", 100, "levels[0].dropOffs[0].position: there is no way along the streets from pick-up 0")] // back up a one-way street
    [InlineData("[0, 0.7, -50]", "[0, 0, 0]", "[60, 0, 65]", 10, "levels[0].pickUps[0].numSec: 10 s is too short for the 172 m ride (at least 18 s)")]
    public void The_Lint_Finds_A_Point_Off_The_Streets_And_A_Job_That_Cannot_Be_Ridden(string start, string pick, string drop, float seconds, string expected)
    {
        var town = SceneFile.Parse(Town, "town.scene.json");
        // Parse has to accept each of these files, since the faults show only against the town's
        // streets, buildings and water.
        var problems = CityLint.Check(town, LevelFile.Parse(Job(start, pick, drop, seconds), "town.json"), "town.json");
        if (expected.Length == 0) Assert.Empty(problems);
        else Assert.Equal("town.json: " + expected + ".", Assert.Single(problems));
    }

    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)]
    public void GamePlay_Starts_Each_Job_On_A_Street_With_Its_First_Pick_Up_Shown(int level)
    {
        using var host = Play.Load(CityScene.Name, mode: 0, level);
        host.RunFor(1.0);
        // Levels count from 1 and the list from 0, so level 10 is Jobs[9].
        var job = Jobs[level - 1];
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        Assert.Equal("Level_" + level, levels.currentLevelGO!.Name);
        var bike = VehicleManagerController.PlayerVehicle!;
        // Multiplying by this drops the height, so the bike settling on its wheels does not count
        // as distance from the start.
        var flat = new Vector3(1, 0, 1);
        Assert.InRange(Vector3.Distance(bike.Transform.Position * flat, job.Start.Position * flat), 0, 1.5f);
        Assert.True(new CityMap(City).OnStreet(bike.Transform.Position), $"the bike starts off the streets at {bike.Transform.Position}");
        Assert.True(levels.levelPickingPoints!.ActiveSelf);
        var first = levels.levelPickingPoints.Transform.GetChild(0);
        Assert.True(first.GameObject.ActiveSelf, "the first pick-up is shown");
        Assert.Equal(job.PickUps[0].Position, first.Position);
        // The drop-offs stay hidden until the customer is picked up; the ride test below waits for
        // that switch.
        Assert.False(levels.levelDropingPoints!.ActiveSelf);
    }

    [Fact]
    public void A_Player_Can_Ride_The_First_Job_Up_The_Avenue_Within_Its_Time()
    {
        using var host = Play.Load(CityScene.Name, mode: 0, level: 1);
        var bike = VehicleManagerController.PlayerVehicle!;
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        bool won = false, failed = false;
        // Subscribed before the ride begins, so that neither dialog can be raised unnoticed.
        GameDelegates.Instance!.ShowLevelSuccessDialog += () => won = true;
        GameDelegates.Instance!.ShowLevelFailDialog += () => failed = true;
        var job = Jobs[0];
        host.RunFor(1.0); // the objective shows
        // The key is held for one whole frame, because a press and release with no frame between
        // them would give the game no frame in which to see it down.
        host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter);
        host.RunFor(0.5);
        host.Input.Press(Key.Escape); host.Frame(); host.Input.Release(Key.Escape); // the phone call is skipped
        Assert.True(host.RunUntil(() => GameObject.FindObjectOfType<GPUIController>()!.timerStart, 2), "skipping the call did not start the job");
        // Added only once the timer runs, so the objective and the phone call are left out of the
        // measured time.
        var watch = new GameObject("Stopwatch").AddComponent<RideClock>();

        // Each leg gives a target Z and keeps the start's X, so the test relies on job 1 lying
        // along one straight avenue.
        TaxiSliceTests.RideTo(host, bike, job.PickUps[0].Position.Z, job.Start.Position.X);
        // The steps must be awaited in this order: the pick-ups disappear first, and the drop-offs
        // show up to 4 s later. Riding on sooner could reach a drop-off that is not yet active.
        Assert.True(host.RunUntil(() => !levels.levelPickingPoints!.ActiveSelf, 5), "parking at the pick-up did not complete");
        Assert.True(host.RunUntil(() => levels.levelDropingPoints!.ActiveSelf, 4), "the drop-off never showed");
        TaxiSliceTests.RideTo(host, bike, job.DropOffs[0].Position.Z, job.Start.Position.X);
        Assert.True(host.RunUntil(() => won, 5), "parking at the drop-off did not complete the job");
        Assert.False(failed);
        double took = watch.Seconds;
        // A fifth of the allowed time must be left over: with 100 s allowed, the ride has to take
        // less than 80 s.
        Assert.True(took < job.PickUps[0].NumSec * 0.8, $"the job took {took:0} s of its {job.PickUps[0].NumSec} s");
    }
}

/// <summary>Counts the game's scaled seconds while a ride runs.</summary>
public sealed class RideClock : Component
{
    /// <summary>
    /// Starts at zero and grows by the frame's DeltaTime at each Update, so it follows the game's
    /// clock and not the time the test takes to run.
    /// </summary>
    public double Seconds;

    protected override void Update() => Seconds += Time.DeltaTime;
}
