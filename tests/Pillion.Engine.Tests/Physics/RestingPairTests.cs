using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// A pair of colliders that stand still (a prop's zone and a crate asleep in it) is carried from
/// step to step without a test: it reports staying every step, and ends at the step something of
/// it changes (the crate pushed out, either side put on a layer the other ignores, the layers
/// made to ignore each other).
/// </summary>
public class RestingPairTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Change { Pushed, CrateLayer, ZoneLayer, LayersIgnored }

    GameObject zone = null!, crate = null!;
    ReportRecorder recorder = null!;

    void Build()
    {
        host.World.Physics.IgnoreLayerCollision(0, 5);
        Scenery.Ground();
        zone = Scenery.Box("zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
        recorder = zone.AddComponent<ReportRecorder>();
        crate = Scenery.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 2);
        host.RunFrames(150); // asleep on the ground
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);
    }

    [Fact]
    public void CrateAsleepInAZone_StaysEveryStep()
    {
        Build();
        long steps = host.World.Clock.FixedStepCount;
        Assert.Equal(1, recorder.Count("TriggerEnter"));
        Assert.Equal(steps - 1, recorder.Count("TriggerStay"));
        host.RunSteps(40);
        Assert.Equal(steps + 39, recorder.Count("TriggerStay"));
        Assert.Equal(0, recorder.Count("TriggerExit"));
    }

    [Theory]
    [InlineData(Change.Pushed)]
    [InlineData(Change.CrateLayer)]
    [InlineData(Change.ZoneLayer)]
    [InlineData(Change.LayersIgnored)]
    public void SomethingOfTheRestingPairChanged_TheZoneSeesItAtOnce(Change change)
    {
        Build();
        switch (change)
        {
            case Change.Pushed: crate.Transform.Position = new Vector3(4, 0.5f, 0); break;
            case Change.CrateLayer: crate.Layer = 5; break;
            case Change.ZoneLayer: zone.Layer = 5; break;
            case Change.LayersIgnored: host.World.Physics.IgnoreLayerCollision(0, 0); break;
        }
        host.RunSteps(1);
        Assert.Equal(1, recorder.Count("TriggerExit"));
        host.RunSteps(5);
        Assert.Equal(1, recorder.Count("TriggerExit"));
        Assert.Equal(1, recorder.Count("TriggerEnter"));
    }
}
