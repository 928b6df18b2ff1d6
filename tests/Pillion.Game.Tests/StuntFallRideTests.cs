using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Game.Tests;

/// <summary>A real bike rolls off the end of a raised deck into the fall zone below it.</summary>
public class StuntFallRideTests
{
    [Fact]
    public void A_Bike_Riding_Off_The_Deck_Falls_Into_The_Zone_And_Sees_The_Failed_Dialog_After_275s_Of_Real_Time()
    {
        using var f = new HudFixture(mode: 1).Load();
        var deck = new GameObject("Deck");
        deck.Transform.Position = new Vector3(0, 4.5f, 0);
        deck.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 20); // top at 5 m, ends at z = 10
        var zone = new GameObject("FallZone");
        zone.Transform.Position = new Vector3(0, 0.5f, 20);
        zone.AddComponent<FallingFailure>();
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(40, 1, 20); // a sheet over the ground beyond the deck
        var camera = new GameObject("DrivingCamera").AddComponent<DrivingCamera>(); // after the zone was enabled
        var bike = new GameObject("Ridden") { Tag = "Bike" };
        bike.Transform.Position = new Vector3(0, 5.6f, 0);
        BikeRig.Build(bike, BikeStats.For(1));
        var body = bike.GetComponent<Rigidbody>()!;
        camera.SetTarget(bike);
        f.Host.RunFor(0.5); // settled on the deck
        body.Velocity = new Vector3(0, 0, 8); // rolling towards the end of the deck

        var clock = f.World.Clock;
        Assert.True(f.Host.RunUntil(() => clock.TimeScale == 0.5f, 5), $"the bike never reached the fall zone (at {body.Position})");
        float fell = clock.RealTime;
        Assert.True(body.Position.Z > 10f && body.Position.Y < 2f, $"the zone fired before the fall ({body.Position})");
        Assert.Equal(0.04f, clock.FixedDeltaTime, 6);
        Assert.Equal(CameraMode.Cinematic, camera.Mode);

        f.Host.RunFor(fell + 2.7 - clock.RealTime);
        Assert.False(f.Ui.levelFailDialog!.ActiveSelf);
        f.Host.RunFor(fell + 2.8 - clock.RealTime);
        Assert.True(f.Ui.levelFailDialog.ActiveSelf);
        f.Ui.RestartLevel();
        f.Host.Frame();
        Assert.Equal(1f, clock.TimeScale); // time scale restored
        Assert.Equal(0.02f, clock.FixedDeltaTime, 6);
    }
}
