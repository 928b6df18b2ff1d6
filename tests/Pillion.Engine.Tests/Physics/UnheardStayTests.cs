using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// A pair that stays in a zone while nothing on either side listens for stays (a prop's zone and
/// its pieces at rest) queues no report at all; a listener added later, on the collider's object
/// or on its rigidbody's, hears the stays from the next step on, and the pair's exit still comes.
/// </summary>
public class UnheardStayTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Listener { OnTheZone, OnTheCrate, OnTheCratesBody }

    GameObject zone = null!, crate = null!, piece = null!;

    void Build()
    {
        Scenery.Ground();
        zone = Scenery.Box("zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
        // a crate whose collider sits on a child of its body
        crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<Rigidbody>().Mass = 2;
        piece = new GameObject("piece");
        piece.Transform.SetParent(crate.Transform, worldPositionStays: false);
        piece.AddComponent<BoxCollider>().Size = Vector3.One;
        host.RunFrames(150); // asleep on the ground, inside the zone
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);
    }

    [Fact]
    public void NobodyListens_TheStaysQueueNothing()
    {
        Build();
        long before = host.World.Physics.DispatchedReports;
        host.RunSteps(40);
        Assert.Equal(before, host.World.Physics.DispatchedReports);
    }

    [Theory]
    [InlineData(Listener.OnTheZone)]
    [InlineData(Listener.OnTheCrate)]
    [InlineData(Listener.OnTheCratesBody)]
    public void AListenerAddedLater_HearsEveryStayFromTheNextStep_AndTheExit(Listener where)
    {
        Build();
        var recorder = (where switch { Listener.OnTheZone => zone, Listener.OnTheCrate => piece, _ => crate }).AddComponent<ReportRecorder>();
        long from = host.World.Clock.FixedStepCount + 1;
        host.RunSteps(10);
        Assert.Equal(10, recorder.Count("TriggerStay"));
        Assert.All(Enumerable.Range(0, 10), i => Assert.Single(recorder.At(from + i), e => e.Kind == "TriggerStay"));
        crate.Transform.Position = new Vector3(6, 0.5f, 0);
        host.RunSteps(1);
        Assert.Equal(1, recorder.Count("TriggerExit"));
        Assert.Equal(0, recorder.Count("TriggerEnter"));
    }
}
