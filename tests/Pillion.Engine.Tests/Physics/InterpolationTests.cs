/*
 * Runs slow motion in which some frames get no physics step, and compares the position shown each
 * frame with and without interpolation.
 */
using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

public class InterpolationTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SlowMotion_WithLessThanAStepPerFrame_MovesSmoothlyOnlyWhenInterpolated(bool interpolate)
    {
        host.World.Clock.TimeScale = 0.001f;
        host.World.Clock.FixedDeltaTime = 0.00002f; // 0.83 steps per 1/60 s frame
        var rb = Scenery.Box("ball", Vector3.Zero, Vector3.One, mass: 1).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Interpolate = interpolate;
        rb.Velocity = new Vector3(1, 0, 0);
        // Lets the first frames pass before measuring. The box starts at the origin, where floats
        // are fine enough to resolve moves of about 0.000017 m.
        host.RunFrames(10);

        var shown = new List<float>();
        for (int i = 0; i < 120; i++) { host.Frame(); shown.Add(rb.Transform.Position.X); }
        var moves = shown.Zip(shown.Skip(1), (a, b) => b - a).ToArray();

        float perFrame = 1f * (1f / 60f) * 0.001f; // metres of game time per frame
        if (interpolate)
            Assert.All(moves, m => Assert.InRange(m, perFrame * 0.98f, perFrame * 1.02f));
        else
            Assert.Contains(moves, m => m == 0f); // frames without a step stand still, the next one jumps
        // At 1 m/s one step covers 0.00002 m, so the limit allows a single step plus a little
        // rounding.
        Assert.True(Vector3.Distance(rb.Position, rb.Transform.Position) < 2.1e-5f, "what is shown is at most one step behind");
    }
}
