/*
 * Rides whole courses with a StuntLineRider at the controls and samples the cameras while the game
 * runs. Ride loads a level, closes the objective, skips the intro and adds the rider with the
 * host's input. The camera tests then do their measuring inside the RunUntil condition, which
 * doubles as a per-frame hook, and assert on the collected figures afterwards. The last test sets
 * up its own ride because its rider must work without an input.
 */
using System.Numerics;
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>What the cameras show on a course: a collected coin flies up out of the chase view, and the end camera keeps the carried bike in its picture.</summary>
public class StuntShotTests
{
    /// <summary>
    /// The host is handed over undisposed, so each caller puts it in a using variable of its own.
    /// </summary>
    static (HeadlessHost host, GPUIController ui, StuntLineRider rider) Ride(int level)
    {
        var host = StuntSceneTests.Load(level);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        StuntSceneTests.CloseObjective(host);
        StuntSceneTests.CloseObjective(host); // skips the intro
        Assert.True(host.RunUntil(() => ui.gameControls!.ActiveSelf, 1), "the intro did not hand over");
        var rider = new GameObject("Rider").AddComponent<StuntLineRider>();
        rider.input = host.Input;
        return (host, ui, rider);
    }

    /// <summary>
    /// A positive Z means the point lies in front of the camera; without that test a point behind
    /// it could still land inside the 1280 by 720 picture.
    /// </summary>
    static bool OnScreen(Vector3 screen) => screen.Z > 0 && screen.X >= 0 && screen.X <= 1280 && screen.Y >= 0 && screen.Y <= 720;

    [Fact]
    public void A_Collected_Coin_Flies_Up_Out_Of_The_Middle_Of_The_Chase_View()
    {
        var (host, _, _) = Ride(1);
        using var _host = host;
        var view = GameObject.FindObjectOfType<DrivingCamera>()!.GetComponent<Camera>()!;
        // The coin with the smallest Z is taken as the first one the bike reaches.
        var coin = GameObject.FindObjectsOfType<CoinCollected>().OrderBy(c => c.Transform.Position.Z).First();
        var mesh = coin.Transform.GetChild(0);
        // The coin's box collider going off is the sign that it was collected, and the flight is
        // timed from that frame.
        Assert.True(host.RunUntil(() => !mesh.GameObject.GetComponent<BoxCollider>()!.Enabled, 10), "the bike never took the first coin");
        float taken = host.World.Clock.GameTime, lowest = 0;
        host.RunUntil(() =>
        {
            // from a third of its flight on, until it vanishes
            if (host.World.Clock.GameTime - taken > 0.3f && mesh.GameObject.GetComponent<MeshRenderer>()!.Enabled)
            {
                var at = view.WorldToScreenPoint(mesh.Position);
                // Screen Y grows downwards, so the largest Y is the lowest point seen. Positions
                // outside the picture are left out, and a coin that is never in view leaves the
                // value at 0, which passes.
                if (OnScreen(at)) lowest = MathF.Max(lowest, at.Y);
            }
            return host.World.Clock.GameTime - taken > 1.1f;
        }, 2);
        // A tenth of 720 is 72 px, so from 0.3 s after the pick-up the coin may show only in that
        // top strip.
        Assert.True(lowest < 720 * 0.1f, $"the flying coin came down to {lowest:0} px of 720 in the chase view");
    }

    [Fact]
    public void The_End_Camera_Keeps_The_Carried_Bike_In_Its_Picture_Through_The_Celebration()
    {
        var (host, _, _) = Ride(1);
        using var _host = host;
        var endCam = VehicleManagerController.vmc!.endcam!;
        var bike = VehicleManagerController.PlayerVehicle!;
        Assert.True(host.RunUntil(() => endCam.ActiveSelf, 30), "the bike never crossed the finish line");
        var camera = endCam.GetComponent<Camera>()!;
        int frames = 0, seen = 0;
        float furthest = 0;
        host.RunUntil(() =>
        {
            // Sampling ends as soon as the end camera goes off, or after 6 s if it stays on, so
            // frames from another view are not counted.
            if (!endCam.ActiveSelf) return true;
            frames++;
            if (OnScreen(camera.WorldToScreenPoint(bike.Transform.Position))) seen++;
            furthest = MathF.Max(furthest, Vector3.Distance(endCam.Transform.Position, bike.Transform.Position));
            return false;
        }, 6);
        // Checked before the share below, since with 0 frames the test of 0 >= 0 would pass. Of
        // 200 frames, at least 190 must show the bike.
        Assert.True(frames > 100, $"the end camera showed for only {frames} frames");
        Assert.True(seen >= frames * 0.95f, $"the bike was in the end camera's picture in {seen} of {frames} frames");
        Assert.True(furthest < 20f, $"the bike flew {furthest:0} m from the end camera");
    }

    [Fact]
    public void Riding_By_Itself_In_The_Window_The_Bike_Rides_On_After_The_Last_Coin_To_A_Stop_On_The_Deck()
    {
        using var host = StuntSceneTests.Load(4);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        StuntSceneTests.CloseObjective(host);
        StuntSceneTests.CloseObjective(host);
        // no pad to hold, as in a window's run: it sets the bike's controls itself
        new GameObject("Rider").AddComponent<StuntLineRider>();
        var bike = VehicleManagerController.PlayerVehicle!;
        // The message is put together after the ride has run, so its coin count and position
        // describe where the bike ended up.
        Assert.True(host.RunUntil(() => ui.levelCompleteDialog!.ActiveSelf, 40), $"the course was not completed: coins {ui.coinsCollected}/{ui.totalCoins}, the bike at {bike.Transform.Position}");
        host.RunFor(3);
        var at = bike.Transform.Position;
        // The height rules out a bike that fell off, and X must lie between 632 and 640.
        Assert.True(at.Y > 5f && at.Z > 80f && MathF.Abs(at.X - 636f) < 4f, $"the bike did not stop on the return deck: it is at {at}");
        Assert.True(bike.GetComponent<VehicleController>()!.SpeedKmh < 3f);
    }
}
