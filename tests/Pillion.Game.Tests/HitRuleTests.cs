using System.Numerics;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>The hit rule through real collisions of the bike's body with walls and the other vehicle.</summary>
public class HitRuleTests
{
    static GameObject Wall(string name, Vector3 centre, Vector3 size)
    {
        var wall = new GameObject(name);
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    /// <summary>Sends the bike along +Z at <paramref name="speed"/> and runs until its body touches something or <paramref name="seconds"/> pass.</summary>
    static void Charge(VehicleFixture f, Rigidbody body, float speed, double seconds)
    {
        body.WakeUp();
        body.Velocity = new Vector3(0, 0, speed);
        f.Host.RunFor(seconds);
    }

    [Fact]
    public void A_Crash_Its_Bounce_And_A_Rebound_Into_The_Same_Wall_A_Second_Later_Cost_One_Hit()
    {
        using var f = new VehicleFixture(taxi: 3);
        var bike = f.Manager.currentTaxiGO!;
        var body = bike.GetComponent<Rigidbody>()!;
        f.Host.RunFor(0.5); // settles on its wheels
        Wall("Building", new Vector3(0, 3, 8), new Vector3(12, 6, 1));

        Charge(f, body, 14f, 0.9); // the crash
        Assert.Equal(1, f.DamageEvents);
        body.Velocity = new Vector3(0, 0, -3f); // bounced off
        f.Host.RunFor(0.4);
        Charge(f, body, 7f, 1.0); // and back into the same wall, 1.3 s after the crash
        body.Velocity = new Vector3(0, 0, -2f);
        f.Host.RunFor(0.3);
        Charge(f, body, 6f, 1.0); // and once more
        Assert.True(bike.Transform.Position.Z > 5f, $"the bike is at {bike.Transform.Position}, not at the wall");
        Assert.Equal(1, f.DamageEvents);

        // the contact over for more than 2 s: touching the wall again is a new crash
        body.Velocity = new Vector3(0, 0, -6f);
        f.Host.RunFor(0.5);
        body.Velocity = Vector3.Zero;
        f.Host.RunFor(2.5);
        Charge(f, body, 10f, 1.5);
        Assert.Equal(2, f.DamageEvents);
    }

    [Fact]
    public void The_Gap_Before_A_New_Crash_Into_The_Same_Wall_Is_Game_Time()
    {
        using var f = new VehicleFixture(taxi: 3);
        var body = f.Manager.currentTaxiGO!.GetComponent<Rigidbody>()!;
        var clock = f.Host.World.Clock;
        f.Host.RunFor(0.5);
        Wall("Building", new Vector3(0, 3, 8), new Vector3(12, 6, 1));
        Charge(f, body, 12f, 0.9);
        Assert.Equal(1, f.DamageEvents);
        body.Velocity = new Vector3(0, 0, -6f);
        f.Host.RunFor(0.4);
        body.Velocity = Vector3.Zero;

        clock.TimeScale = 0.5f; // slow motion: 2.6 s on the wall clock are 1.3 s of the game's
        float letGoGame = clock.GameTime, letGoReal = clock.RealTime;
        f.Host.RunFor(2.6);
        Charge(f, body, 12f, 0.8);
        Assert.True(body.Position.Z > 5f, $"the bike is at {body.Position}, not at the wall");
        Assert.True(clock.RealTime - letGoReal > VehicleHitReporter.SameObjectGap, "longer than the gap on the wall clock");
        Assert.True(clock.GameTime - letGoGame < VehicleHitReporter.SameObjectGap, "shorter than the gap in game time");
        Assert.Equal(1, f.DamageEvents);
    }

    [Fact]
    public void Another_Object_Is_Another_Hit()
    {
        using var f = new VehicleFixture(taxi: 3);
        var body = f.Manager.currentTaxiGO!.GetComponent<Rigidbody>()!;
        f.Host.RunFor(0.5);
        var first = Wall("Kiosk", new Vector3(0, 1.5f, 8), new Vector3(6, 3, 1));

        Charge(f, body, 12f, 0.9);
        Assert.Equal(1, f.DamageEvents);
        GameObject.Destroy(first);
        Wall("Bus", new Vector3(0, 1.5f, 14), new Vector3(6, 3, 1));
        f.Host.RunFor(0.3);
        Charge(f, body, 10f, 1.2);
        Assert.Equal(2, f.DamageEvents);
    }

    [Fact]
    public void In_A_Cop_Level_Walls_Cost_Nothing_And_Ramming_The_Other_Vehicle_Counts()
    {
        using var f = new VehicleFixture(taxi: 3, level: m => m.isCop = true);
        var body = f.Manager.currentTaxiGO!.GetComponent<Rigidbody>()!;
        f.Host.RunFor(0.5);
        var wall = Wall("Building", new Vector3(0, 3, 8), new Vector3(12, 6, 1));

        Charge(f, body, 14f, 1.2);
        Assert.True(body.Position.Z > 5f, "the bike reached the wall");
        Assert.Equal(0, f.DamageEvents);

        GameObject.Destroy(wall);
        VehicleDelegates.Instance!.InitiateOtherVehicle!.Invoke(); // the cop's quarry, parked at z = 30
        var quarry = f.Manager.otherVehicleGO!;
        Assert.True(quarry.ActiveSelf);
        f.Host.RunFor(0.5);
        Charge(f, body, 14f, 2.5);
        Assert.True(body.Position.Z > 20f, $"the bike is at {body.Position}, short of the other vehicle");
        Assert.Equal(1, f.DamageEvents);
    }
}
