/*
 * Checks that two rider settings have their effect: SteerFactor on the steering a key gives, and
 * DistanceFactor on how far the chase camera stays from the bike. Both drive a bike on a Track and
 * read the result after frames have run.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

/// <summary>The rider's camera distance and steering sensitivity reach the chase camera and the bike.</summary>
public class RiderFactorTests
{
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(1.5f, 1f)] // the steering is held to full lock
    public void SteerFactor_ScalesTheKeysSteering(float factor, float steer)
    {
        using var track = new Track();
        var bike = track.Bike(3, new Vector3(0, 0.6f, 0));
        var dashboard = new GameObject("dashboard", track.World).AddComponent<DashboardInputs>();
        dashboard.Controller = bike;
        dashboard.SteerFactor = factor;
        track.Run(0.5f);
        track.Host.Input.Press(Key.Right);
        track.Host.Frame();
        // A single frame with the key down must already give the full value.
        Assert.Equal(steer, bike.SteerInput, 4);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.6f)]
    public void DistanceFactor_MovesTheChaseCameraOutOrIn(float factor)
    {
        float Distance(float f)
        {
            using var track = new Track();
            var bike = track.Bike(3, new Vector3(0, 0.6f, 0));
            var camera = new GameObject("camera", track.World).AddComponent<DrivingCamera>();
            camera.SetTarget(bike.GameObject);
            camera.DistanceFactor = f;
            track.Run(2f);
            return Vector3.Distance(camera.Transform.Position, bike.Transform.Position);
        }
        // The ratio to a run at factor 1 frees the test from the camera's own distance; to one
        // decimal, 1.45 to 1.55 passes for 1.5.
        Assert.Equal(factor, Distance(factor) / Distance(1f), 1);
    }
}
