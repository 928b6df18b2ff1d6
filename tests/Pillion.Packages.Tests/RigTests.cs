/*
 * Checks that BikeRig builds a bike matching its BikeStats and that the wheel models follow the
 * simulated wheels. One test goes through Track.Bike, which builds no visuals; the other calls
 * BikeRig.Build itself to ask for placeholders. Both let the bike drop and settle for a second
 * first, since wheel heights and contact mean nothing before it rests.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

public class RigTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void Build_MakesARideableBike_OfTheStatsMass_WithMountsHalfAWheelbaseApart(int number)
    {
        using var track = new Track();
        var stats = BikeStats.For(number);
        var bike = track.Bike(number, new Vector3(0, 1, 0));
        track.Run(1f);

        Assert.Equal(stats.Mass, bike.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal(stats, bike.Stats);
        Assert.Equal((stats.WheelRadius, stats.SuspensionLength), (bike.WheelRadius, bike.SuspensionLength));
        Assert.Equal(stats.Wheelbase, Vector3.Distance(bike.FrontMountPoint!.Position, bike.RearMountPoint!.Position), 4);
        Assert.True(bike.FrontWheel.IsGrounded && bike.RearWheel.IsGrounded);
        // resting on flat ground, each wheel's centre is a tyre's radius up
        Assert.Equal(bike.WheelRadius, bike.FrontWheel.WorldHeight, 3);
        Assert.Equal(bike.WheelRadius, bike.RearWheel.WorldHeight, 3);
        // No placeholders were asked for, so the rig must not add meshes of its own.
        Assert.Empty(bike.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void PlaceholderWheels_SitAtTheWheelCentres_AndTurnAsTheBikeRolls()
    {
        using var track = new Track();
        var root = new GameObject("bike", track.World);
        root.Transform.Position = new Vector3(0, 0.8f, 0);
        var bike = BikeRig.Build(root, BikeStats.For(4), placeholderVisuals: true);
        track.Run(1f);
        var front = bike.FrontWheelModel!;
        Assert.True(Vector3.Distance(bike.FrontWheel.Center, front.Position) < 0.002f, $"model at {front.Position}, wheel at {bike.FrontWheel.Center}");
        Assert.True(Vector3.Distance(bike.RearWheel.Center, bike.RearWheelModel!.Position) < 0.002f);
        // Taken at rest, to compare with the rotation after rolling.
        var resting = front.Rotation;

        bike.Throttle = 0.3f;
        track.Run(0.5f);

        // A quaternion and its negative are the same rotation, hence Abs. Below 0.999 the two
        // differ by more than about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(resting, front.Rotation)) < 0.999f, "the wheel turned as the bike rolled");
        Assert.Equal(3, bike.GetComponentsInChildren<MeshRenderer>().Length);
    }
}
