using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// After a step the physics world looks only at the bodies the step could move or settle; a body
/// asleep in Jitter that is moved to a target, pushed or given a velocity by code is among them,
/// and shows its new pose (and the velocity it is left with) right after that step.
/// </summary>
public class AfterStepPassTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Nudge { MovedToATarget, TurnedToATarget, Pushed, GivenAVelocity }

    [Theory]
    [InlineData(Nudge.MovedToATarget, false)]
    [InlineData(Nudge.MovedToATarget, true)]
    [InlineData(Nudge.TurnedToATarget, false)]
    [InlineData(Nudge.TurnedToATarget, true)]
    [InlineData(Nudge.Pushed, false)]
    [InlineData(Nudge.GivenAVelocity, true)]
    public void ASleepingBodyNudgedByCode_ShowsItsNewPoseAfterTheStep(Nudge nudge, bool kinematic)
    {
        Scenery.Ground();
        var crate = Scenery.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 2, kinematic: kinematic);
        var rb = crate.GetComponent<Rigidbody>()!;
        rb.Interpolate = false;
        host.RunFrames(150);
        Assert.True(rb.IsSleeping);
        var before = crate.Transform.Position;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        switch (nudge)
        {
            case Nudge.MovedToATarget: rb.MovePosition(before + new Vector3(0.5f, 0, 0)); break;
            case Nudge.TurnedToATarget: rb.MoveRotation(turn); break;
            case Nudge.Pushed: rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange); break;
            default: rb.Velocity = new Vector3(2, 0, 0); break;
        }
        host.RunSteps(1);
        Assert.Equal(rb.Position, crate.Transform.Position);
        Assert.Equal(rb.Rotation, crate.Transform.Rotation);
        if (nudge == Nudge.TurnedToATarget) Assert.True(MathF.Abs(Quaternion.Dot(turn, crate.Transform.Rotation)) > 0.9999f);
        else Assert.True(crate.Transform.Position.X > before.X + 0.01f, $"the crate stands at {crate.Transform.Position}");
        // a kinematic body moved to a target keeps no velocity from the move
        if (kinematic && nudge != Nudge.GivenAVelocity) Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void ABodyFallingAsleepInAStep_IsLeftWithoutTheStepsGravity()
    {
        Scenery.Ground();
        var crate = Scenery.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 2);
        var rb = crate.GetComponent<Rigidbody>()!;
        int steps = 0;
        while (!rb.IsSleeping && steps++ < 400) host.RunSteps(1);
        Assert.True(rb.IsSleeping);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(rb.Position, crate.Transform.Position);
    }
}
