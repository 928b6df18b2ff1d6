using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// The overlap search keeps the box of a moving body's shape while the body and its shapes stay as
/// they were: whatever changes the shape's place (its body moved by a hair, a child collider
/// steered on the body, the collider grown) is met at the step it happens.
/// </summary>
public class RestingShapeBoxTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Change { ChildSteered, Grown, BodyNudged }

    [Theory]
    [InlineData(Change.ChildSteered)]
    [InlineData(Change.Grown)]
    [InlineData(Change.BodyNudged)]
    public void ShapeOfARestingBody_ChangedIntoAStaticZone_EntersAtOnce(Change change)
    {
        var zone = Scenery.Box("zone", new Vector3(1.5f, 0, 0), new Vector3(1, 1, 1), trigger: true);
        var recorder = zone.AddComponent<ReportRecorder>();
        var cart = new GameObject("cart");
        cart.AddComponent<Rigidbody>().IsKinematic = true;
        var arm = new GameObject("arm");
        arm.Transform.SetParent(cart.Transform);
        var box = arm.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        host.RunFrames(30); // resting: its boxes kept from step to step
        Assert.Equal(0, recorder.Count("TriggerEnter"));

        switch (change)
        {
            case Change.ChildSteered: arm.Transform.LocalPosition = new Vector3(0.9f, 0, 0); break;
            case Change.Grown: box.Size = new Vector3(2.2f, 0.5f, 0.5f); break;
            case Change.BodyNudged: cart.Transform.Position = new Vector3(0.76f, 0, 0); break;
        }
        host.RunSteps(1);
        Assert.Equal(1, recorder.Count("TriggerEnter"));
        host.RunFrames(10);
        Assert.Equal(0, recorder.Count("TriggerExit"));
    }
}
