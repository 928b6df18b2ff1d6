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
        GameObject? bike = null;
        Vector3 heading = default;
        int steady = 0;
        // under way on a straight: the heading has held for half a second at a good speed
        Assert.True(host.RunUntil(() =>
        {
            bike = VehicleManagerController.PlayerVehicle;
            if (bike?.GetComponent<Rigidbody>() is not { } rb || rb.Velocity.Length() < 9f) { steady = 0; return false; }
            var now = Vector3.Normalize(bike.Transform.Forward with { Y = 0 });
            steady = Vector3.Dot(now, heading) > 0.999f ? steady + 1 : 0;
            heading = now;
            return steady > 30;
        }, 40), "the bike never got under way on a straight");
        // a car of the city stands still 35 m ahead, where none was: until now it was far out of the pilot's watch
        var car = GameObject.FindGameObjectsWithTag("Traffic").First(c => c.Name.StartsWith("TrafficCar_", StringComparison.Ordinal)
            && Vector3.Distance(c.Transform.Position, bike!.Transform.Position) > 150f);
        var follower = car.GetComponent<PathFollower>()!;
        follower.Pause();
        follower.Hold(this);
        var at = bike!.Transform.Position + heading * 35f;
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
}
