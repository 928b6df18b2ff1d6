using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>A pair that stands still keeps overlapping without a new exact test; any change of either side is tested again.</summary>
public class RestingTriggerTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Change { ColliderMovedOnItsBody, ColliderShrunk, ZoneMoved, BodyMoved }

    // A ball just inside the corner of a 4 m zone (its centre 0.69 m from the corner, radius 0.8 m).
    // Each change leaves the boxes of the two overlapping, but not the ball and the zone, so only an
    // exact test tells that the ball has left.
    [Theory]
    [InlineData(Change.ColliderMovedOnItsBody)]
    [InlineData(Change.ColliderShrunk)]
    [InlineData(Change.ZoneMoved)]
    [InlineData(Change.BodyMoved)]
    public void RestingPair_StaysEveryStep_AndEndsTheStepAfterEitherSideChanges(Change change)
    {
        var zone = Scenery.Box("zone", new Vector3(0, 2, 0), new Vector3(4, 4, 4), trigger: true);
        var recorder = zone.AddComponent<ReportRecorder>();
        var piece = new GameObject("piece");
        piece.Transform.Position = new Vector3(1.5f, 2, 0);
        var ball = piece.AddComponent<SphereCollider>(s => { s.Radius = 0.8f; s.Center = new Vector3(0.9f, 2.4f, 2.4f); });
        piece.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
        host.RunFrames(30);
        Assert.Equal(1, recorder.Count("TriggerEnter"));
        long stays = recorder.Count("TriggerStay");
        host.RunFrames(30);
        Assert.True(recorder.Count("TriggerStay") - stays >= 20); // a stay every step while both rest
        Assert.Equal(0, recorder.Count("TriggerExit"));

        switch (change)
        {
            case Change.ColliderMovedOnItsBody: ball.Center = new Vector3(1.1f, 2.6f, 2.6f); break; // its body stays where it is
            case Change.ColliderShrunk: ball.Radius = 0.5f; break;
            case Change.ZoneMoved: zone.Transform.Position = new Vector3(-0.2f, 1.8f, -0.2f); break;
            case Change.BodyMoved: piece.Transform.Position = new Vector3(1.7f, 2.2f, 0.2f); break;
        }
        host.RunFrames(3);
        Assert.Equal(1, recorder.Count("TriggerExit"));
        host.RunFrames(10);
        Assert.Equal(1, recorder.Count("TriggerEnter"));
        Assert.Equal(1, recorder.Count("TriggerExit"));
    }
}
