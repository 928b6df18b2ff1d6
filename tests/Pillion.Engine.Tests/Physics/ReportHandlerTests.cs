using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>Reports reach the handlers an object has at the time of the report: one added later hears the next, one removed hears no more.</summary>
public class ReportHandlerTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HandlerAddedAfterReportsWentBy_HearsTheNextOnes_AndNoneOnceDestroyed(bool onTheZone)
    {
        var zone = Scenery.Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var ball = Scenery.Box("ball", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true);
        var target = onTheZone ? zone : ball;
        host.RunFrames(30); // the pair stays every step, no one listening
        var late = target.AddComponent<ReportRecorder>();
        host.RunFrames(30);
        int stays = late.Count("TriggerStay");
        Assert.InRange(stays, 20, 30);
        Assert.Equal(onTheZone ? "ball" : "zone", late.Events[0].Other);
        GameObject.Destroy(late);
        host.RunFrames(30);
        Assert.Equal(stays, late.Count("TriggerStay"));
        var again = target.AddComponent<ReportRecorder>();
        host.RunFrames(10);
        Assert.InRange(again.Count("TriggerStay"), 5, 10);
    }
}
