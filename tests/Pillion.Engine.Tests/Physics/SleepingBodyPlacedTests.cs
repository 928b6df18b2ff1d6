using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// The trigger search does not read the pose of a body that slept through the step: whatever way
/// code places a sleeping body (its transform, its rigidbody's position or rotation, a kinematic
/// move or a jump) wakes it, and a zone it is placed in sees it at the next step; nor the pose of
/// a static zone while no static collider moved: one moved onto a sleeping crate sees it.
/// </summary>
public class SleepingBodyPlacedTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Place { Transform, RigidbodyPosition, RigidbodyRotation, KinematicMove, KinematicJump }

    [Theory]
    [InlineData(Place.Transform)]
    [InlineData(Place.RigidbodyPosition)]
    [InlineData(Place.RigidbodyRotation)]
    [InlineData(Place.KinematicMove)]
    [InlineData(Place.KinematicJump)]
    public void SleepingBodyPlacedInAZone_TheZoneSeesItAtTheNextStep(Place place)
    {
        Scenery.Ground();
        var zone = Scenery.Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var recorder = zone.AddComponent<ReportRecorder>();
        bool kinematic = place is Place.KinematicMove or Place.KinematicJump;
        // a plank lying beside the zone; turned upright about its end it reaches in
        var plank = Scenery.Box("plank", new Vector3(kinematic && place == Place.KinematicMove ? 1.9f : 5, 0.1f, 0), new Vector3(0.2f, 0.2f, 0.2f),
            mass: kinematic ? null : 1, kinematic: kinematic);
        if (place == Place.RigidbodyRotation)
        {
            var box = plank.GetComponent<BoxCollider>()!;
            box.Size = new Vector3(0.2f, 0.2f, 4.2f);
            box.Center = new Vector3(0, 0, 2.1f);
            plank.Transform.Position = new Vector3(1.5f, 0.1f, 0);
            plank.Transform.Rotation = Quaternion.Identity;
        }
        host.RunFrames(150);
        var rb = plank.GetComponent<Rigidbody>()!;
        Assert.True(rb.IsSleeping);
        Assert.Empty(recorder.Events);

        var inside = new Vector3(0, 0.5f, 0);
        switch (place)
        {
            case Place.Transform: plank.Transform.Position = inside; break;
            case Place.RigidbodyPosition: rb.Position = inside; break;
            case Place.RigidbodyRotation: rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2); break;
            case Place.KinematicMove: rb.MovePosition(new Vector3(0.9f, 0.5f, 0)); break;
            default: plank.Transform.Position = inside; break;
        }
        host.RunSteps(1);
        var entered = Assert.Single(recorder.Events);
        Assert.Equal("TriggerEnter", entered.Kind);
    }

    [Fact]
    public void StaticZoneMovedOntoASleepingCrate_SeesItAtTheNextStep()
    {
        Scenery.Ground();
        var zone = Scenery.Box("zone", new Vector3(6, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var recorder = zone.AddComponent<ReportRecorder>();
        var crate = Scenery.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1);
        host.RunFrames(150);
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Empty(recorder.Events);

        zone.Transform.Position = new Vector3(0.5f, 1, 0);
        host.RunSteps(1);
        var entered = Assert.Single(recorder.Events);
        Assert.Equal(("TriggerEnter", "crate"), (entered.Kind, entered.Other));
    }
}
