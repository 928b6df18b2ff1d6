using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// The trigger search keeps a resting body's shapes as they were in the step before without
/// looking through them. Whatever changes a shape of such a body (a child collider moved or resized
/// by code, a collider added, a body before it in the search gone in the same frame) still reaches
/// the zone at the next step.
/// </summary>
public class RestingBodySweepTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Change { ChildMoved, ChildResized, ColliderAdded, EarlierBodyGoneAndChildMoved }

    [Theory]
    [InlineData(Change.ChildMoved)]
    [InlineData(Change.ChildResized)]
    [InlineData(Change.ColliderAdded)]
    [InlineData(Change.EarlierBodyGoneAndChildMoved)]
    public void AShapeOfARestingBodyReachesAZone_TheZoneSeesItAtTheNextStep(Change change)
    {
        Scenery.Ground();
        var zone = Scenery.Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var recorder = zone.AddComponent<ReportRecorder>();
        var earlier = Scenery.Box("earlier", new Vector3(-8, 0.5f, 0), Vector3.One, mass: 1);
        var cart = new GameObject("cart");
        cart.Transform.Position = new Vector3(5, 0.5f, 0);
        cart.AddComponent<Rigidbody>().Mass = 2;
        var piece = new GameObject("piece");
        piece.Transform.SetParent(cart.Transform, worldPositionStays: false);
        var box = piece.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        host.RunFrames(150); // both asleep, outside the zone
        Assert.True(cart.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Empty(recorder.Events);

        switch (change)
        {
            case Change.ChildMoved: piece.Transform.LocalPosition = new Vector3(0, 1, 0) - new Vector3(5, 0.5f, 0); break;
            case Change.ChildResized: box.Size = new Vector3(9, 1, 1); break;
            case Change.ColliderAdded:
                var arm = new GameObject("arm");
                arm.Transform.SetParent(cart.Transform, worldPositionStays: false);
                arm.Transform.LocalPosition = new Vector3(-5, 0, 0);
                arm.AddComponent<BoxCollider>().Size = Vector3.One;
                break;
            default:
                GameObject.Destroy(earlier);
                piece.Transform.LocalPosition = new Vector3(0, 1, 0) - new Vector3(5, 0.5f, 0);
                break;
        }
        host.RunSteps(1);
        var entered = Assert.Single(recorder.Events);
        Assert.Equal("TriggerEnter", entered.Kind);
        Assert.Equal(change == Change.ColliderAdded ? "arm" : "piece", entered.Other);
        host.RunSteps(3);
        Assert.Equal(3, recorder.Count("TriggerStay"));
    }
}
