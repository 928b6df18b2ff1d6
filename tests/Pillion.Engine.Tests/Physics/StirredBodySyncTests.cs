using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// Before each step the physics world looks only at the moving bodies that were stirred since: a
/// move of the body's transform or of one of its colliders', by code or through a parent, after
/// any number of quiet frames, still reaches the body before the next step.
/// </summary>
public class StirredBodySyncTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Move { BodyByCode, BodyThroughItsParent, ColliderByCode, ColliderThroughItsParent, BodyThenCollider }

    [Theory]
    [InlineData(Move.BodyByCode, false)]
    [InlineData(Move.BodyByCode, true)]
    [InlineData(Move.BodyThroughItsParent, false)]
    [InlineData(Move.BodyThroughItsParent, true)]
    [InlineData(Move.ColliderByCode, false)]
    [InlineData(Move.ColliderByCode, true)]
    [InlineData(Move.ColliderThroughItsParent, true)]
    [InlineData(Move.BodyThenCollider, true)]
    public void QuietBody_MovedBetweenSteps_IsFoundAtItsNewPlace(Move move, bool kinematic)
    {
        var yard = new GameObject("yard");
        var cart = new GameObject("cart");
        cart.Transform.SetParent(yard.Transform, worldPositionStays: false);
        var rb = cart.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = false;
        var mount = new GameObject("mount");
        mount.Transform.SetParent(cart.Transform, worldPositionStays: false);
        var crate = new GameObject("crate");
        crate.Transform.SetParent(mount.Transform, worldPositionStays: false);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        // quiet for a while: nothing moves, so nothing is stirred
        host.RunFrames(40);
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10));

        var to = new Vector3(3, 0, 0);
        switch (move)
        {
            case Move.BodyByCode: cart.Transform.Position = to; break;
            case Move.BodyThroughItsParent: yard.Transform.Position = to; break;
            case Move.ColliderByCode: crate.Transform.LocalPosition = to; break;
            case Move.ColliderThroughItsParent: mount.Transform.LocalPosition = to; break;
            default:
                // the collider is moved while its transform is still marked from the body's move
                cart.Transform.Position = new Vector3(1, 0, 0);
                crate.Transform.LocalPosition = new Vector3(2, 0, 0);
                break;
        }
        host.RunSteps(1);
        Assert.False(host.World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10));
        Assert.True(host.World.Physics.Raycast(to + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Equal("crate", hit.Collider.Name);
        Assert.Same(rb, hit.Rigidbody);
    }

    /// <summary>Writes down, at each fixed update, how far the shown pose stands from the physics pose.</summary>
    sealed class PoseWatcher : Component
    {
        public Rigidbody Body = null!;
        public readonly List<float> Gaps = new();
        protected internal override void FixedUpdate() => Gaps.Add(Vector3.Distance(Body.Transform.Position, Body.Position));
    }

    [Fact]
    public void BodyShownBetweenSteps_ThroughAPause_HasItsPhysicsPoseBackAtTheNextFixedUpdate()
    {
        host.World.Clock.FixedDeltaTime = 0.05f; // three frames a step: the frames between show it interpolated
        var ball = Scenery.Box("ball", Vector3.Zero, Vector3.One, mass: 1);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(2, 0, 0);
        var watcher = new GameObject("watcher").AddComponent<PoseWatcher>();
        watcher.Body = rb;
        host.RunFrames(7); // ends between two steps, shown on its way
        Assert.True(Vector3.Distance(rb.Transform.Position, rb.Position) > 1e-3f);
        host.World.Clock.TimeScale = 0; // paused: the same pose shown frame after frame
        host.RunFrames(5);
        host.World.Clock.TimeScale = 3; // the first frame after the pause runs a step before it shows anything new
        watcher.Gaps.Clear();
        host.RunFrames(6);
        Assert.NotEmpty(watcher.Gaps);
        Assert.All(watcher.Gaps, g => Assert.True(g < 1e-6f, $"fixed update saw the shown pose {g} m off the physics pose"));
    }

    public enum Wake { Pushed, Hit }

    [Theory]
    [InlineData(Wake.Pushed)]
    [InlineData(Wake.Hit)]
    public void RestingBody_SetMovingWithoutItsTransform_IsShownBetweenStepsAgain(Wake wake)
    {
        host.World.Clock.FixedDeltaTime = 0.05f; // three frames a step
        var ball = Scenery.Box("ball", Vector3.Zero, Vector3.One, mass: 1);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        Rigidbody? striker = null;
        if (wake == Wake.Hit)
        {
            striker = Scenery.Box("striker", new Vector3(-3, 0, 0), Vector3.One, mass: 1).GetComponent<Rigidbody>()!;
            striker.UseGravity = false;
        }
        host.RunFrames(60); // at rest, steps after steps: left alone at the frame's end
        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        if (striker != null) striker.Velocity = new Vector3(6, 0, 0);
        else rb.Velocity = new Vector3(2, 0, 0);
        host.RunFrames(wake == Wake.Hit ? 30 : 6);
        Assert.True(rb.Velocity.X > 0.5f);

        var shown = new List<float>();
        for (int i = 0; i < 9; i++) { host.Frame(); shown.Add(ball.Transform.Position.X); }
        // interpolated: it moves every frame, not only on the frames with a step
        Assert.All(shown.Zip(shown.Skip(1), (a, b) => b - a), d => Assert.True(d > 1e-4f, $"moved {d} m in a frame"));
    }

    [Fact]
    public void BodyMovedAgainAfterARestingStretch_FollowsEachMove()
    {
        var cart = Scenery.Box("cart", Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f), kinematic: true);
        for (int i = 1; i <= 4; i++)
        {
            host.RunFrames(15);
            cart.Transform.Position = new Vector3(3 * i, 0, 0);
            host.RunSteps(1);
            Assert.True(host.World.Physics.Raycast(new Vector3(3 * i, 5, 0), -Vector3.UnitY, out var hit, 10));
            Assert.Equal("cart", hit.Collider.Name);
        }
    }
}
