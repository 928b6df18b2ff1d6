using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>
/// Why the courses have no loop: the bike's wheels stand only on ground within about 78 degrees of
/// its own upright, so a real bike flat out into a loop leaves the track on the way up the wall,
/// whatever the speed. If the bike ever learns to ride one, this fails and a loop can join the courses.
/// </summary>
public class StuntLoopTests
{
    /// <summary>A deck at 5 m into a loop of <paramref name="radius"/> metres, wound sideways by its width so its end clears its start.</summary>
    static void Loop(float radius, float width)
    {
        var deck = new GameObject("Deck") { IsStatic = true };
        deck.Transform.Position = new Vector3(0, 4.5f, -60);
        deck.AddComponent<BoxCollider>().Size = new Vector3(8, 1, 120);
        var mesh = new MeshBuilder();
        const int steps = 96;
        for (int i = 0; i < steps; i++)
        {
            Vector3 At(int k, float side)
            {
                float a = MathF.Tau * k / steps;
                return new Vector3(side + width * 1.2f * k / steps, 5 + radius - radius * MathF.Cos(a), radius * MathF.Sin(a));
            }
            var centre = new Vector3(0, 5 + radius, 0);
            var inward = Vector3.Normalize(centre - At(i, 0) with { X = 0 });
            mesh.Quad(At(i, -width / 2), At(i, width / 2), At(i + 1, width / 2), At(i + 1, -width / 2), inward);
        }
        var loop = new GameObject("Loop") { IsStatic = true };
        loop.AddComponent<MeshCollider>().Mesh = mesh.ToMesh("loop");
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(8f)]
    public void A_Bike_Flat_Out_Into_A_Loop_Leaves_Its_Wall_Before_The_Top(float radius)
    {
        using var host = new HeadlessHost();
        Loop(radius, 5);
        var bike = new GameObject("Ridden") { Tag = "Bike" };
        bike.Transform.Position = new Vector3(0, 5.6f, -110);
        var controller = BikeRig.Build(bike, BikeStats.For(1));
        var body = bike.GetComponent<Rigidbody>()!;
        host.RunFor(0.5);
        controller.Throttle = 1;
        host.RunUntil(() => body.Position.Z > -1, 20);
        float entry = controller.SpeedKmh, climbed = 0, steepest = 0;
        host.RunUntil(() =>
        {
            controller.Throttle = 1;
            if (controller.FrontWheel.IsGrounded || controller.RearWheel.IsGrounded)
            {
                climbed = MathF.Max(climbed, body.Position.Y - 5);
                steepest = MathF.Max(steepest, MathF.Acos(Math.Clamp(bike.Transform.Up.Y, -1f, 1f)) * MathUtil.Rad2Deg);
            }
            return body.Position.Y < 0;
        }, 6);
        bool fell = body.Position.Y < 0;
        // fast enough to go round (the top needs v² = g r, so the bottom 5 g r), it climbs the wall
        // steeply, but loses the track before it is side-on, flies off and falls to the ground
        Assert.True(entry > MathF.Sqrt(5 * 9.81f * radius) * 3.6f, $"the bike came in at {entry:0} km/h, too slow for a loop of {radius} m");
        Assert.InRange(steepest, 45f, 85f);
        Assert.True(climbed < radius * 1.5f, $"the bike rode {climbed:0.0} m up a loop {2 * radius:0} m high on its wheels");
        Assert.True(fell, $"the bike stayed up (it is at {body.Position})");
    }
}
