using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// A body that stood still over the last step (a crate asleep on the ground, a kinematic car
/// waiting at a junction) keeps its transform untouched between steps: nothing is written to it,
/// at any share of a step a frame shows; one that moves is still shown between its steps.
/// </summary>
public class RestingBodyWriteTests : IDisposable
{
    readonly HeadlessHost host = new(frameSeconds: 1.0 / 90.0);
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodyAtRest_IsNotWrittenBetweenSteps(bool kinematic)
    {
        Scenery.Ground();
        var crate = Scenery.Box("crate", new Vector3(1.3f, kinematic ? 2.37f : 0.5f, -0.7f), Vector3.One, mass: 3, kinematic: kinematic);
        crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0);
        host.RunFrames(240); // settled and asleep
        var shown = crate.Transform.Position;
        long version = crate.Transform.Version;
        for (int i = 0; i < 45; i++)
        {
            host.Frame();
            Assert.Equal(version, crate.Transform.Version);
        }
        Assert.Equal(shown, crate.Transform.Position);
    }

    [Fact]
    public void MovingBody_IsStillShownBetweenItsSteps()
    {
        var ball = Scenery.Box("ball", Vector3.Zero, Vector3.One, mass: 1).GetComponent<Rigidbody>()!;
        ball.UseGravity = false;
        ball.Velocity = new Vector3(3, 0, 0);
        host.RunFrames(10);
        var shown = new List<float>();
        for (int i = 0; i < 30; i++) { host.Frame(); shown.Add(ball.Transform.Position.X); }
        // 90 frames a second against 60 steps: every frame shows a new place, steps or none
        Assert.All(shown.Zip(shown.Skip(1), (a, b) => b - a), d => Assert.InRange(d, 3f / 90f * 0.98f, 3f / 90f * 1.02f));
    }
}
