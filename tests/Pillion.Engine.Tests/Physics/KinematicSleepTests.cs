using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// A kinematic body that stands still (a prop's pieces before a vehicle hits the prop) starts
/// asleep, as static colliders do; one moved by its transform, by a move or by a velocity still
/// moves and pushes what is in its way.
/// </summary>
public class KinematicSleepTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void StillKinematicPieces_AreAsleepFromTheFirstSteps()
    {
        Scenery.Ground();
        for (int i = 0; i < 12; i++) Scenery.Box($"piece{i}", new Vector3(i * 0.5f - 3, 0.25f, 5), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        Scenery.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 5);
        host.RunFrames(6);
        // the crate alone: it fell asleep on its own after a second, the pieces never woke
        Assert.Equal(1, host.World.Physics.AwakeBodies);
    }

    public enum Drive { Transform, MovePosition, Velocity }

    [Theory]
    [InlineData(Drive.Transform)]
    [InlineData(Drive.MovePosition)]
    [InlineData(Drive.Velocity)]
    public void SleepingKinematicBody_StillMoves_AndPushesACrate(Drive drive)
    {
        Scenery.Ground();
        var pusher = Scenery.Box("pusher", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), kinematic: true);
        var crate = Scenery.Box("crate", new Vector3(0, 0.5f, 2.5f), Vector3.One, mass: 1);
        host.RunFrames(90);
        Assert.Equal(0, host.World.Physics.AwakeBodies);

        var rb = pusher.GetComponent<Rigidbody>()!;
        float dt = host.World.Clock.FixedDeltaTime, travel = 60 * 2f * dt;
        if (drive == Drive.Velocity) rb.Velocity = new Vector3(0, 0, 2);
        for (int i = 1; i <= 60; i++)
        {
            var to = new Vector3(0, 0.5f, i * 2f * dt);
            if (drive == Drive.Transform) pusher.Transform.Position = to;
            else if (drive == Drive.MovePosition) rb.MovePosition(to);
            host.RunSteps(1);
        }
        // 60 steps at 2 m/s (a move or a velocity acts from the step after it is asked for): the
        // pusher went the way and the crate was pushed ahead of it
        float step = 2f * dt;
        Assert.InRange(pusher.Transform.Position.Z, travel - step - 0.01f, travel + 0.01f);
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 0.5f, -3), Vector3.UnitZ, out var hit) && hit.Collider.Name == "pusher",
            "the pusher's body went the way too");
        Assert.InRange(hit.Distance, travel + 2.5f - step - 0.01f, travel + 2.51f);
        Assert.True(crate.Transform.Position.Z > travel + 0.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void SleepingPieceTurnedDynamic_LandsOnTheGround()
    {
        Scenery.Ground();
        var piece = Scenery.Box("piece", new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        host.RunFrames(10);
        Assert.Equal(0, host.World.Physics.AwakeBodies);
        piece.GetComponent<Rigidbody>()!.IsKinematic = false;
        host.RunFrames(60);
        // on the ground (a woken body is first met a step later: it settles a few millimetres in)
        Assert.InRange(piece.Transform.Position.Y, 0.24f, 0.26f);
    }
}
