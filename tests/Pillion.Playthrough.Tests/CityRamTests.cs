using System.Numerics;
using Pillion.Content;
using Pillion.Content.Autoplay;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>The autopilot rams the cop job's weaving bike on a straight, and each ram is a crash the game counts.</summary>
public class CityRamTests
{
    [Fact]
    public void The_Autopilot_Rams_The_Wanted_Bike_Again_And_Again_Along_A_Straight()
    {
        // job 5 with the customer on board: the wanted bike rides its loop round three blocks
        using var host = Play.Load(CityScene.Name, 0, 5);
        host.RunFor(1.0);
        GameObject.FindObjectOfType<GPUIController>()!.HideObjectiveDialog();
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        var manager = VehicleManagerController.vmc!;
        var player = VehicleManagerController.PlayerVehicle!.GetComponent<Rigidbody>()!;
        player.Position = levels.levelPickingPoints!.Transform.GetChild(0).Position + Vector3.UnitY * 0.5f;
        host.RunFor(0.2);
        levels.userReachedCustomer();
        host.Frame();
        var driver = manager.otherVehicleGO!.GetComponent<OtherVehicleDriver>()!;
        // the player's bike is kept 25 m behind the wanted one, in its lane, until that turns into the long street west
        var route = driver.Route!;
        for (int step = 0; step < 300 && !(driver.Transform.Position.X < 120f && route.DirectionAt(driver.Along).X < -0.95f); step++)
        {
            CityChaseTests.Trail(driver, player, 25f);
            host.RunFor(0.1);
        }
        Assert.True(driver.Transform.Position.X < 120f, $"the wanted bike is at {driver.Transform.Position}");
        var pilot = new GameObject("Autopilot").AddComponent<CityAutopilot>();
        int hits = manager.carHitCount;
        // along the street: it comes up behind, rams, keeps clear until the crash is over and rams again
        host.RunFor(14.0);
        Assert.Equal(AutopilotOutcome.Riding, pilot.Outcome);
        Assert.True(manager.carHitCount - hits >= 2, $"{manager.carHitCount - hits} rams counted, the wanted bike {Vector3.Distance(player.Position, driver.Transform.Position):0} m away");
    }
}
