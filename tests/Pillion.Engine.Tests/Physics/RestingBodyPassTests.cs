/*
 * Puts a crate to sleep in mid-air, changes one thing about it by code, runs one or two steps and
 * compares its velocity or position with a value worked out by hand. RestingCrate supplies the
 * sleeping body for most tests; the push given before joining uses a fresh crate instead. Expected
 * values use the clock's step length: gravity adds -9.81 * dt per step, and drag divides the
 * velocity by 1 + drag * dt. Changes must be made before the steps that are to show them.
 */
using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// The step's passes over the moving bodies look only at those with something asked of them: a
/// body asleep in the air that is pushed, given a velocity, moved, or whose mass, drag, gravity or
/// kinematic flag is changed, answers from the next step as an awake one would.
/// </summary>
public class RestingBodyPassTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// A value decides the crate's starting state as well as the action. The last one has no case
    /// of its own and runs in the default branch, as would any new value added without a case.
    /// </summary>
    public enum Change
    {
        Pushed, Turned, MassChanged, DragChanged, AngularDragChanged, GravityTurnedOn, MadeDynamic,
        MadeKinematic, PushedWhileKinematicThenMadeDynamic, MovedWhileKinematicThenMadeDynamic,
    }

    (GameObject Go, Rigidbody Rb) RestingCrate(bool kinematic, bool gravity)
    {
        // Nothing holds the crate up, so a dynamic one rests here only with gravity off. Callers
        // ask for gravity only together with kinematic.
        var crate = Scenery.Box("crate", new Vector3(0, 5, 0), Vector3.One, mass: 2, kinematic: kinematic);
        var rb = crate.GetComponent<Rigidbody>()!;
        rb.UseGravity = gravity;
        // With interpolation off, a test can compare the transform with the body's position
        // exactly.
        rb.Interpolate = false;
        host.RunFrames(150);
        // Without this check the tests could pass on a body that had never fallen asleep, and show
        // nothing about waking it.
        Assert.True(rb.IsSleeping);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        return (crate, rb);
    }

    [Theory]
    [InlineData(Change.Pushed)]
    [InlineData(Change.Turned)]
    [InlineData(Change.MassChanged)]
    [InlineData(Change.DragChanged)]
    [InlineData(Change.AngularDragChanged)]
    [InlineData(Change.GravityTurnedOn)]
    [InlineData(Change.MadeDynamic)]
    [InlineData(Change.MadeKinematic)]
    [InlineData(Change.PushedWhileKinematicThenMadeDynamic)]
    [InlineData(Change.MovedWhileKinematicThenMadeDynamic)]
    public void ASleepingBodyChangedByCode_AnswersAtTheNextStep(Change change)
    {
        // These three start kinematic because their action ends by making the body dynamic.
        bool kinematic = change is Change.MadeDynamic or Change.PushedWhileKinematicThenMadeDynamic or Change.MovedWhileKinematicThenMadeDynamic;
        // Gravity is on where the expected result is a fall. The pushed kinematic body goes
        // without it, so that any velocity it shows could only come from the push.
        bool gravity = change is Change.MadeDynamic or Change.MovedWhileKinematicThenMadeDynamic;
        var (_, rb) = RestingCrate(kinematic, gravity);
        float dt = host.World.Clock.FixedDeltaTime;
        switch (change)
        {
            case Change.Pushed:
                rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
                host.RunSteps(1);
                // No drag factor appears here, so the expected 2 relies on the body's default
                // linear drag being negligible.
                Assert.Equal(2f, rb.Velocity.X, 3);
                break;
            case Change.Turned:
                rb.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
                host.RunSteps(1);
                // Angular drag is left at its default and acts within the same step as the push,
                // so the result is slightly below 1.
                Assert.Equal(1f / (1 + rb.AngularDrag * dt), rb.AngularVelocity.Y, 4);
                break;
            case Change.MassChanged:
                rb.Mass = 4;
                // An impulse of 8 on the new mass of 4 gives 2 m/s; the old mass of 2 would give
                // 4, so a stale mass fails.
                rb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
                host.RunSteps(1);
                Assert.Equal(2f, rb.Velocity.X, 3);
                break;
            case Change.DragChanged:
                rb.Drag = 10;
                rb.Velocity = new Vector3(5, 0, 0);
                host.RunSteps(1);
                // The new drag must act in the very first step. With a step of 0.02 s, for
                // example, 5 / (1 + 0.2) is about 4.167.
                Assert.Equal(5f / (1 + 10 * dt), rb.Velocity.X, 3);
                break;
            case Change.AngularDragChanged:
                rb.AngularDrag = 10;
                rb.AngularVelocity = new Vector3(0, 5, 0);
                host.RunSteps(1);
                Assert.Equal(5f / (1 + 10 * dt), rb.AngularVelocity.Y, 3);
                break;
            case Change.GravityTurnedOn:
                // woken for the next step, which gravity pulls
                rb.UseGravity = true;
                // Two steps run but only one step's worth of gravity is expected, as the first
                // does the waking.
                host.RunSteps(2);
                Assert.Equal(-9.81f * dt, rb.Velocity.Y, 3);
                break;
            case Change.MadeDynamic:
                rb.IsKinematic = false;
                // As when gravity is turned on, the second of the two steps is the first to pull.
                host.RunSteps(2);
                Assert.Equal(-9.81f * dt, rb.Velocity.Y, 3);
                break;
            case Change.MadeKinematic:
                // a kinematic body ignores pushes
                rb.IsKinematic = true;
                rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
                host.RunSteps(1);
                Assert.Equal(Vector3.Zero, rb.Velocity);
                break;
            case Change.PushedWhileKinematicThenMadeDynamic:
                // the push given while kinematic is dropped, not kept for when it can move
                rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
                host.RunSteps(1);
                // Made dynamic only after a step has passed, so a push still held over would show
                // up as 2 m/s in the next one.
                rb.IsKinematic = false;
                host.RunSteps(1);
                Assert.Equal(Vector3.Zero, rb.Velocity);
                break;
            default:
                // the move's velocity is taken back after its step only: falling next, the body keeps gravity's
                rb.MovePosition(rb.Position + new Vector3(0.1f, 0, 0));
                host.RunSteps(1);
                // The move carries the body 0.1 m within the step but must leave no velocity
                // behind.
                Assert.Equal(Vector3.Zero, rb.Velocity);
                rb.IsKinematic = false;
                host.RunSteps(1);
                // Taking the move's velocity back a second time would spoil this value. One step
                // is enough here, where MadeDynamic runs two: the body comes straight from a step
                // that moved it, not from sleep.
                Assert.Equal(-9.81f * dt, rb.Velocity.Y, 3);
                break;
        }
    }

    [Fact]
    public void APushGivenBeforeTheBodyJoins_ActsAtItsFirstStep()
    {
        var crate = Scenery.Box("crate", new Vector3(0, 5, 0), Vector3.One, mass: 2);
        var rb = crate.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // No step has run yet, so the push has to be kept until the body takes part in its first
        // one.
        rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        host.RunSteps(1);
        Assert.Equal(2f, rb.Velocity.X, 3);
    }

    [Fact]
    public void ASleepingKinematicBodyMovedByItsTransform_TravelsThereInTheNextStep()
    {
        var (crate, rb) = RestingCrate(kinematic: true, gravity: false);
        var to = crate.Transform.Position + new Vector3(0.5f, 0, 0);
        crate.Transform.Position = to;
        host.RunSteps(1);
        // The body covers the whole 0.5 m in one step and then stands still, with no velocity left
        // from the trip.
        Assert.Equal(to.X, rb.Position.X, 4);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void ABodyJoiningLater_HasTheDragItWasGiven()
    {
        // A sleeping body is already in the world, so the newcomer's drag must be picked up
        // although the steps have long been running. The two stand 5 m apart and never touch.
        RestingCrate(kinematic: false, gravity: false);
        var late = Scenery.Box("late", new Vector3(5, 5, 0), Vector3.One, mass: 2);
        var rb = late.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Drag = 10;
        rb.Velocity = new Vector3(5, 0, 0);
        host.RunSteps(1);
        Assert.Equal(5f / (1 + 10 * host.World.Clock.FixedDeltaTime), rb.Velocity.X, 3);
    }

    [Fact]
    public void AKinematicBodyLedByItsTransform_GivenAVelocity_ShowsItsMovesAgain()
    {
        var (crate, rb) = RestingCrate(kinematic: true, gravity: false);
        // moved by its transform, the transform leads and the body follows it
        crate.Transform.Position += new Vector3(0.5f, 0, 0);
        host.RunSteps(5);
        // From here the body has to lead and the transform follow, the reverse of the steps just
        // run.
        rb.Velocity = new Vector3(1, 0, 0);
        var given = crate.Transform.Position;
        host.RunSteps(10);
        // At 1 m/s, ten steps cover 10 * dt metres, which passes 0.05 for any step longer than
        // 0.005 s.
        Assert.True(crate.Transform.Position.X > given.X + 0.05f, $"the crate stands at {crate.Transform.Position}, given its velocity at {given}");
        Assert.Equal(rb.Position, crate.Transform.Position);
        // placed further than it travels in a step, it is placed there and travels on from there
        var placed = crate.Transform.Position + new Vector3(10, 0, 0);
        // The velocity is not set again, so it must survive the jump for the crate to travel on.
        crate.Transform.Position = placed;
        host.RunSteps(10);
        Assert.True(crate.Transform.Position.X > placed.X + 0.05f, $"the crate stands at {crate.Transform.Position}, placed at {placed}");
        Assert.Equal(rb.Position, crate.Transform.Position);
    }

    [Fact]
    public void AStepOfAnotherLength_AppliesTheDragOfEveryBodyForIt()
    {
        var (_, rb) = RestingCrate(kinematic: false, gravity: false);
        rb.Drag = 10;
        // This step applies the drag at the old step length, so a factor kept from it would give a
        // wrong result below.
        host.RunSteps(1);
        host.World.Clock.FixedDeltaTime = 0.01f;
        float dt = host.World.Clock.FixedDeltaTime;
        rb.Velocity = new Vector3(5, 0, 0);
        long before = host.World.Clock.FixedStepCount;
        // A single frame may hold several of the shorter steps, which RunSteps would reject by
        // throwing, so the steps are counted instead.
        host.Frame();
        long steps = host.World.Clock.FixedStepCount - before;
        // With no step run the power would be 1 and the unchanged velocity of 5 would pass.
        Assert.True(steps > 0);
        // Each step divides by 1 + 10 * dt, so two steps of 0.01 s would leave 5 / 1.21, about
        // 4.132.
        Assert.Equal(5f * MathF.Pow(1 + 10 * dt, -steps), rb.Velocity.X, 3);
    }
}
