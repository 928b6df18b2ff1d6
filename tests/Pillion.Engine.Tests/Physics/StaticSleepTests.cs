using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// Static colliders start asleep: the broad phase searches round every awake shape each step, so a
/// city's static colliders awake for their first second cost more than the rest of the step. What
/// lands on them or runs into them still meets them.
/// </summary>
public class StaticSleepTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void StaticColliders_AreAsleepFromTheFirstStep_AndStillStopWhatHitsThem()
    {
        Scenery.Ground();
        for (int i = 0; i < 40; i++) Scenery.Box($"post{i}", new Vector3(-10 + i * 0.5f, 1, 6), new Vector3(0.3f, 2, 0.3f));
        var crate = Scenery.Box("crate", new Vector3(0, 2, 0), Vector3.One, mass: 5);
        var ball = Scenery.Box("ball", new Vector3(0.1f, 1, 2), new Vector3(0.5f, 0.5f, 0.5f), mass: 1);
        var recorder = crate.AddComponent<ReportRecorder>();
        // a few steps (the physics puts a body to sleep at the start of the step after it is told to)
        host.RunFrames(6);
        // the crate and the ball, nothing of the ground and the posts
        Assert.Equal(2, host.World.Physics.AwakeBodies);

        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 8);
        host.RunFrames(90);
        Assert.Equal(1, recorder.Count("CollisionEnter"));
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        // the ball ran into the row of posts and was stopped in front of it
        Assert.InRange(ball.Transform.Position.Z, 4f, 5.9f);
    }
}
