/*
 * Plays the taxi job through key presses and checks the game's state between the legs. The first
 * test closes the objective, rides to the pick-up, waits for the drop-off to appear and rides on
 * to it; the second tips the bike over beside the road and presses the reset key. RideTo does the
 * riding by reading the bike's position and speed each frame and switching between throttle and
 * brake. It leaves the bike nearly at rest, which the parking checks after it depend on.
 */
using System.Numerics;
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>Rides the slice scene with scripted keys, as a player would, from the pick-up to the finished job.</summary>
public class TaxiSliceTests
{
    [Fact]
    public void A_Player_Can_Ride_A_Whole_Job_In_The_Slice()
    {
        using var host = Play.Load(TaxiSliceScene.Name, mode: 0, level: 1);
        var bike = VehicleManagerController.PlayerVehicle!;
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        bool won = false;
        // Subscribed before the ride starts, so the success event cannot be missed; the flag is
        // read after the last stop.
        GameDelegates.Instance!.ShowLevelSuccessDialog += () => won = true;

        host.RunFor(1.0); // the objective shows
        host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter);
        host.RunFor(0.5);
        Assert.True(levels.levelPickingPoints!.ActiveSelf);
        Assert.True(GameObject.FindObjectOfType<GPUIController>()!.timerStart, "closing the objective starts the job's timer");

        RideTo(host, bike, 5f);
        // Stopping is not enough by itself: the game needs some time to register the parking, so
        // the test waits for the pick-up points to go off before looking for the drop-off.
        Assert.True(host.RunUntil(() => !levels.levelPickingPoints.ActiveSelf, 5), "parking at the pick-up did not complete");
        Assert.True(host.RunUntil(() => levels.levelDropingPoints!.ActiveSelf, 4), "the drop-off never showed");
        Assert.True(bike.GetComponent<RiderCharacterController>()!.riderObjects[0].ActiveSelf); // the customer rides pillion

        RideTo(host, bike, 55f);
        Assert.True(host.RunUntil(() => won, 5), "parking at the drop-off did not complete the job");
        Assert.True(levels.customerReached);
    }

    [Fact]
    public void Reset_Puts_The_Bike_Back_Upright_On_The_Street()
    {
        using var host = new HeadlessHost();
        // The mode is set and the scenes are registered before LoadScene, which needs both in
        // place.
        host.World.Settings.SetInt("ModeSelection", 0);
        ContentScenes.RegisterAll(host.World.Scenes);
        host.LoadScene(TaxiSliceScene.Name);
        host.RunFor(1);
        host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter); // the objective closes: the controls are live
        var bike = VehicleManagerController.PlayerVehicle!;
        var body = bike.GetComponent<Rigidbody>()!;
        body.Position = new Vector3(9f, 0.8f, 12f);
        body.Rotation = MathUtil.Euler(0, 40, 80); // on its side off the road
        host.RunFor(0.5);
        host.Input.Press(Key.R); host.Frame(); host.Input.Release(Key.R);
        host.RunFor(1.5);
        // The bike was put at X 9 and Z 12. Reset must bring X back to the middle of the road but
        // keep Z, so the bike does not lose its place along the street.
        Assert.InRange(bike.Transform.Position.X, -0.5f, 0.5f);
        Assert.InRange(bike.Transform.Position.Z, 11f, 13f);
        Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.95f, "the bike stands up again");
    }

    /// <summary>Rides to <paramref name="z"/> on the straight road along x = <paramref name="x"/> and stops there: full throttle, then brakes, then creeps in if short.</summary>
    internal static void RideTo(HeadlessHost host, GameObject bike, float z, float x = 0)
    {
        var body = bike.GetComponent<Rigidbody>()!;
        float Left() => z - bike.Transform.Position.Z;
        host.Input.Press(Key.Up);
        // The braking distance is v² / (2a) with a deceleration of 8 m/s², plus 1 m to spare. At
        // 16 m/s that is 256 / 16 + 1 = 17 m before the target.
        Assert.True(host.RunUntil(() => Left() < body.Velocity.Z * body.Velocity.Z / (2 * 8f) + 1f, 30), $"the bike never got near z = {z}");
        host.Input.Release(Key.Up).Press(Key.Down);
        host.RunUntil(() => body.Velocity.Z < 0.3f, 5);
        host.Input.Release(Key.Down);
        // Runs only if the first stop was more than 1.5 m short, with at most five short pushes up
        // to about 2.5 m/s. An overshoot makes Left negative and skips the loop, as nothing here
        // rides backwards.
        for (int tries = 0; tries < 5 && Left() > 1.5f; tries++)
        {
            host.Input.Press(Key.Up);
            host.RunUntil(() => body.Velocity.Z > 2.5f || Left() < 1.5f, 3);
            host.Input.Release(Key.Up).Press(Key.Down);
            host.RunUntil(() => body.Velocity.Z < 0.3f, 3);
            host.Input.Release(Key.Down);
        }
        // Stopping up to 2.8 m before or past the target is accepted; a larger miss fails here
        // rather than later as a parking that never completes.
        Assert.InRange(bike.Transform.Position.Z, z - 2.8f, z + 2.8f);
        Assert.InRange(MathF.Abs(bike.Transform.Position.X - x), 0, 2.8f);
    }
}
