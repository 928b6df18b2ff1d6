using System.Numerics;
using Pillion.Content;
using Pillion.Content.Autoplay;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Playthrough.Tests;

/// <summary>The autopilot among the city's traffic: what turns up in its way is braked for and ridden round, also when it was out of its watch the moment before.</summary>
public class CityAutopilotTrafficTests
{
    [Fact]
    public void A_Car_That_Turns_Up_Standing_On_The_Route_Ahead_Is_Braked_For_And_Ridden_Round_Without_A_Touch()
    {
        using var host = Play.Load(CityScene.Name, mode: 0, level: 1);
        var pilot = new GameObject("Autopilot").AddComponent<CityAutopilot>();
        var (bike, heading) = UnderWayOnAStraight(host);
        // a car of the city stands still 35 m ahead, where none was: until now it was far out of the pilot's watch
        var car = StillFarCar(bike, this);
        var at = bike.Transform.Position + heading * 35f;
        var body = car.GetComponent<Rigidbody>()!;
        if (body.Enabled) { body.Position = at with { Y = 0.02f }; body.Rotation = MathUtil.LookRotation(heading, Vector3.UnitY); }
        car.Transform.SetPositionAndRotation(at with { Y = 0.02f }, MathUtil.LookRotation(heading, Vector3.UnitY));
        float slowest = float.PositiveInfinity, closest = float.PositiveInfinity;
        for (int i = 0; i < 360; i++)
        {
            host.Frame();
            var rb = bike.GetComponent<Rigidbody>()!;
            slowest = Math.Min(slowest, rb.Velocity.Length());
            closest = Math.Min(closest, Vector3.Distance(bike.Transform.Position with { Y = 0 }, car.Transform.Position with { Y = 0 }));
        }
        Assert.Equal(AutopilotOutcome.Riding, pilot.Outcome);
        Assert.True(slowest < 1.5f, $"the bike kept {slowest:0.0} m/s with a car standing in its way (closest {closest:0.0} m)");
        Assert.True(closest > 2.2f, $"the bike came within {closest:0.0} m of the car's middle");
    }

    /// <summary>
    /// A car's shell is tagged with its car: the pilot looks at it as at the car itself only while it
    /// stands at the car's very place. One that stands apart is in the way where it stands.
    /// </summary>
    [Fact]
    public void A_Cars_Shell_Standing_Apart_From_Its_Car_On_The_Route_Ahead_Is_Braked_For()
    {
        using var host = Play.Load(CityScene.Name, mode: 0, level: 1);
        var pilot = new GameObject("Autopilot").AddComponent<CityAutopilot>();
        var (bike, heading) = UnderWayOnAStraight(host);
        // the car stands still far off; its shell alone turns up 35 m ahead of the bike
        var car = StillFarCar(bike, this);
        var shell = car.Transform.Find("Body")!.GameObject;
        Assert.Equal("Traffic", shell.Tag);
        var at = bike.Transform.Position + heading * 35f;
        shell.Transform.Position = at with { Y = car.Transform.Position.Y };
        float slowest = float.PositiveInfinity, closest = float.PositiveInfinity;
        // until it is all but at the shell (it may then ride round it: a car standing a while is passed)
        for (int i = 0; i < 360 && closest > 4f; i++)
        {
            host.Frame();
            slowest = Math.Min(slowest, bike.GetComponent<Rigidbody>()!.Velocity.Length());
            closest = Math.Min(closest, Vector3.Distance(bike.Transform.Position with { Y = 0 }, shell.Transform.Position with { Y = 0 }));
        }
        Assert.Equal(AutopilotOutcome.Riding, pilot.Outcome);
        Assert.True(slowest < 1.5f, $"the bike kept {slowest:0.0} m/s with a car's shell standing in its way (closest {closest:0.0} m)");
    }

    /// <summary>Rides job 1 with the pilot until the bike is under way on a straight: its heading has held for half a second at a good speed.</summary>
    static (GameObject Bike, Vector3 Heading) UnderWayOnAStraight(HeadlessHost host)
    {
        GameObject? bike = null;
        Vector3 heading = default;
        int steady = 0;
        Assert.True(host.RunUntil(() =>
        {
            bike = VehicleManagerController.PlayerVehicle;
            if (bike?.GetComponent<Rigidbody>() is not { } rb || rb.Velocity.Length() < 9f) { steady = 0; return false; }
            var now = Vector3.Normalize(bike.Transform.Forward with { Y = 0 });
            steady = Vector3.Dot(now, heading) > 0.999f ? steady + 1 : 0;
            heading = now;
            return steady > 30;
        }, 40), "the bike never got under way on a straight");
        return (bike!, heading);
    }

    /// <summary>A traffic car more than 150 m from the bike (far out of the pilot's watch), held still by <paramref name="holder"/>.</summary>
    static GameObject StillFarCar(GameObject bike, object holder)
    {
        var car = GameObject.FindGameObjectsWithTag("Traffic").First(c => c.Name.StartsWith("TrafficCar_", StringComparison.Ordinal)
            && Vector3.Distance(c.Transform.Position, bike.Transform.Position) > 150f);
        var follower = car.GetComponent<PathFollower>()!;
        follower.Pause();
        follower.Hold(holder);
        return car;
    }
}
