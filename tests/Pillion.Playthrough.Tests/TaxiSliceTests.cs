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
        using var host = new HeadlessHost();
        host.World.Settings.SetInt("ModeSelection", 0);
        host.World.Settings.SetInt("CurrentLevel", 1);
        ContentScenes.RegisterAll(host.World.Scenes);
        host.LoadScene(TaxiSliceScene.Name);
        var bike = GameObject.FindWithTag("Bike")!;
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        bool won = false;
        GameDelegates.Instance!.ShowLevelSuccessDialog += () => won = true;

        host.RunFor(3.5); // the objective shows, then the job starts
        Assert.True(levels.levelPickingPoints!.ActiveSelf);

        RideTo(host, bike, 5f);
        Assert.True(host.RunUntil(() => !levels.levelPickingPoints.ActiveSelf, 5), "parking at the pick-up did not complete");
        Assert.True(host.RunUntil(() => levels.levelDropingPoints!.ActiveSelf, 4), "the drop-off never showed");
        Assert.True(bike.Transform.Find("SeatedCustomer")!.GameObject.ActiveSelf);

        RideTo(host, bike, 55f);
        Assert.True(host.RunUntil(() => won, 5), "parking at the drop-off did not complete the job");
        Assert.True(levels.customerReached);
    }

    /// <summary>Holds the throttle until braking now would stop the bike at <paramref name="z"/>, then brakes to a stop inside the zone.</summary>
    static void RideTo(HeadlessHost host, GameObject bike, float z)
    {
        var body = bike.GetComponent<Rigidbody>()!;
        host.Input.Press(Key.Up);
        bool BrakeNow() { float v = body.Velocity.Z; return z - bike.Transform.Position.Z < v * v / (2 * 15f); }
        Assert.True(host.RunUntil(BrakeNow, 30), $"the bike never got near z = {z}");
        host.Input.Release(Key.Up).Press(Key.Down);
        host.RunUntil(() => body.Velocity.Z < 0.3f, 5);
        host.Input.Release(Key.Down);
        Assert.InRange(bike.Transform.Position.Z, z - 3f, z + 3f);
        Assert.InRange(MathF.Abs(bike.Transform.Position.X), 0, 3f);
    }
}
