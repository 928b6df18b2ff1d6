using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>The criminal's, cop's and spy's bikes ride their own routes through the city once they are brought in, and wait for the player.</summary>
public class CityChaseTests
{
    /// <summary>The city on job <paramref name="level"/>, the objective closed, the player parked in the pick-up zone and the customer boarded: the other vehicle is in play.</summary>
    static (HeadlessHost Host, OtherVehicleDriver Driver, Rigidbody Player) Boarded(int level)
    {
        var host = Play.Load(CityScene.Name, 0, level);
        host.RunFor(1.0);
        GameObject.FindObjectOfType<GPUIController>()!.HideObjectiveDialog();
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        var player = VehicleManagerController.PlayerVehicle!.GetComponent<Rigidbody>()!;
        player.Position = levels.levelPickingPoints!.Transform.GetChild(0).Position + Vector3.UnitY * 0.5f;
        host.RunFor(0.2);
        levels.userReachedCustomer();
        host.Frame();
        var other = VehicleManagerController.vmc!.otherVehicleGO!;
        return (host, other.GetComponent<OtherVehicleDriver>()!, player);
    }

    /// <summary>Puts the player <paramref name="behind"/> metres back along the other vehicle's route, riding its way at its speed.</summary>
    internal static void Trail(OtherVehicleDriver driver, Rigidbody player, float behind)
    {
        var route = driver.Route!;
        float at = MathF.Max(0f, driver.Along - behind);
        var way = Vector3.Normalize(route.DirectionAt(at) with { Y = 0 });
        // short of the route's start, back along its first stretch
        player.Position = route.PositionAt(at) - way * (at - (driver.Along - behind)) + Vector3.UnitY * 0.5f;
        player.Rotation = MathUtil.LookRotation(way, Vector3.UnitY);
        player.Velocity = way * driver.GetComponent<VehicleController>()!.ForwardSpeed;
    }

    [Fact]
    public void The_Criminal_Flees_Along_Its_Route_To_The_Drop_Off_For_A_Rider_Who_Keeps_Up()
    {
        var (host, driver, player) = Boarded(3);
        using var _ = host;
        var start = driver.Transform.Position;
        var dropOff = LevelFile.LoadNamed(CityScene.LevelsFile)[2].DropOffs[0].Position;
        Assert.NotNull(driver.Route);
        Assert.Equal(OtherVehicleRole.Flee, driver.Role);
        for (int second = 0; second < 120 && !driver.Arrived; second++)
        {
            host.RunFor(1.0);
            Trail(driver, player, 20f);
        }
        Assert.True(driver.Arrived, $"the criminal stopped at {driver.Transform.Position}, {driver.Along:0} m along its {driver.Route!.Length:0} m route");
        var end = driver.Transform.Position;
        Assert.True(Vector3.Distance(end with { Y = 0 }, dropOff with { Y = 0 }) < 25f, $"it ended at {end}, the drop-off is at {dropOff}");
        Assert.True(Vector3.Distance(start, end) > 250f, $"it rode from {start} to {end}");
        host.RunFor(3.0);
        Assert.True(driver.GetComponent<VehicleController>()!.SpeedKmh < 2f, "it stays where its route ends");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    public void The_Other_Vehicle_Waits_For_A_Player_Who_Stays_Behind_And_Rides_On_When_They_Come(int level)
    {
        var (host, driver, player) = Boarded(level);
        using var _ = host;
        var start = driver.Transform.Position;
        host.RunFor(40.0);
        var at = driver.Transform.Position;
        float gap = Vector3.Distance(at, player.Position);
        // the criminal and the cop's car ride off and hold back; the spy keeps its lead from the start
        if (driver.Role != OtherVehicleRole.Lead)
        {
            Assert.True(Vector3.Distance(start, at) > 20f, $"it rode off from {start}, now at {at}");
            Assert.True(driver.IsWaiting, $"it does not wait {gap:0} m ahead");
        }
        Assert.True(gap <= driver.StopAt + 5f, $"it is {gap:0} m ahead of a player standing still");
        Assert.True(driver.GetComponent<VehicleController>()!.SpeedKmh < 2f, "it stands while it waits");
        // the player comes on: it rides on again (the spy only as far as its lead)
        float waited = driver.Along;
        Trail(driver, player, 15f);
        host.RunFor(4.0);
        Assert.True(driver.Along > waited + 8f, $"it rode {driver.Along - waited:0.0} m on once the player had caught up");
    }

    [Fact]
    public void The_Criminal_Stops_Short_Of_A_Player_Standing_In_Its_Way()
    {
        var (host, driver, player) = Boarded(3);
        using var _ = host;
        host.RunFor(1.0);
        // the player stands across its way, 25 m on along its route
        var route = driver.Route!;
        float at = driver.Along + 25f;
        var way = Vector3.Normalize(route.DirectionAt(at) with { Y = 0 });
        player.Position = route.PositionAt(at) + Vector3.UnitY * 0.5f;
        player.Rotation = MathUtil.LookRotation(new Vector3(way.Z, 0, -way.X), Vector3.UnitY);
        player.Velocity = Vector3.Zero;
        host.RunFor(8.0);
        float gap = Vector3.Distance(driver.Transform.Position, player.Position);
        Assert.Equal(0, VehicleManagerController.vmc!.carHitCount);
        Assert.True(gap > 3f && driver.GetComponent<VehicleController>()!.SpeedKmh < 2f, $"it stands {gap:0.0} m from the player");
    }

    [Fact]
    public void The_Cop_Jobs_Car_Keeps_Ahead_Yet_Five_Rams_Catch_It()
    {
        var (host, driver, player) = Boarded(5);
        using var _ = host;
        var manager = VehicleManagerController.vmc!;
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        Assert.Equal(OtherVehicleRole.Dodge, driver.Role);
        host.RunFor(4.0);
        for (int tries = 0; tries < 20 && !levels.customerReached; tries++)
        {
            // come up fast from 7 m behind, steering at it as it swerves, for at most 2 s
            Trail(driver, player, 7f);
            int hits = manager.carHitCount;
            for (int k = 0; k < 8 && manager.carHitCount == hits; k++)
            {
                var to = driver.Transform.Position - player.Position;
                to.Y = 0;
                player.Velocity = Vector3.Normalize(to) * (driver.GetComponent<VehicleController>()!.ForwardSpeed + 8f);
                host.RunFor(0.25);
            }
            // drop back for longer than one crash lasts
            Trail(driver, player, 25f);
            host.RunFor(VehicleHitReporter.SameObjectGap + 0.5);
        }
        Assert.True(manager.carHitCount >= VehicleManagerController.CopCatchHits, $"{manager.carHitCount} hits");
        Assert.True(levels.customerReached, "five hits catch the car and win the job");
    }
}
