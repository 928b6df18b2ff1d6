using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// A prop's pieces rest kinematic on the ground and against each other until a vehicle hits the
/// prop. Pairs of which neither side is dynamic never touch, so the broad phase keeps none of them
/// (a city's pieces made 1,600 pairs looked at every step); a body that turns dynamic meets the
/// ground from its first step.
/// </summary>
public class KinematicPairTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    // a 3 x 3 x 2 stack of touching pieces standing on the ground
    List<GameObject> Pieces()
    {
        var pieces = new List<GameObject>();
        for (int x = 0; x < 3; x++)
            for (int z = 0; z < 3; z++)
                for (int y = 0; y < 2; y++)
                    pieces.Add(Scenery.Box($"piece{x}.{z}.{y}", new Vector3(x * 0.5f, 0.25f + y * 0.5f, z * 0.5f), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true));
        return pieces;
    }

    [Fact]
    public void RestingKinematicPieces_KeepNoPairs()
    {
        Scenery.Ground();
        Pieces();
        var crate = Scenery.Box("crate", new Vector3(8, 0.5f, 0), Vector3.One, mass: 5);
        host.RunFrames(3);
        // the crate on the ground is the one pair
        Assert.Equal(1, host.World.Physics.PairTableSize.Pairs);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void MovingKinematicBodyTurnedDynamic_MeetsTheGround_FromItsFirstStep()
    {
        Scenery.Ground();
        Pieces();
        // a cart driven along the ground (awake), let go on it
        var cart = Scenery.Box("cart", new Vector3(-5, 0.5f, -5), Vector3.One, kinematic: true);
        var rb = cart.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(1, 0, 0);
        host.RunFrames(20);
        var recorder = cart.AddComponent<ReportRecorder>();
        long first = host.World.Clock.FixedStepCount + 1;
        rb.IsKinematic = false;
        host.RunSteps(1);

        Assert.Contains(recorder.At(first), e => e.Kind == "CollisionEnter" && e.Other == "ground");
        host.RunFrames(60);
        Assert.InRange(cart.Transform.Position.Y, 0.49f, 0.51f);
    }
}
