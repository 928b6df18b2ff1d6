using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// A moving zone gathers only the static colliders its layer meets: one on a layer it ignores is
/// never entered, and a change of layers (the static object's, the zone's, or which layers meet)
/// is met at the step it happens, while the zone stands still.
/// </summary>
public class ZoneLayerNeighbourTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Change { LayersMeetAgain, PostToAMetLayer, ZoneToAMetLayer }

    [Theory]
    [InlineData(Change.LayersMeetAgain)]
    [InlineData(Change.PostToAMetLayer)]
    [InlineData(Change.ZoneToAMetLayer)]
    public void StaticPostOnAnIgnoredLayer_IsNotEntered_UntilTheLayersMeet(Change change)
    {
        host.World.Physics.IgnoreLayerCollision(3, 8);
        var zone = Scenery.Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, kinematic: true, layer: 3);
        var recorder = zone.AddComponent<ReportRecorder>();
        var post = Scenery.Box("post", new Vector3(0.5f, 1, 0), new Vector3(0.4f, 2, 0.4f), layer: 8);
        host.RunFrames(20);
        Assert.Equal(0, recorder.Count("TriggerEnter"));

        switch (change)
        {
            case Change.LayersMeetAgain: host.World.Physics.IgnoreLayerCollision(3, 8, ignore: false); break;
            case Change.PostToAMetLayer: post.Layer = 0; break;
            case Change.ZoneToAMetLayer: zone.Layer = 0; break;
        }
        host.RunSteps(1);
        Assert.Equal(1, recorder.Count("TriggerEnter"));
        host.RunFrames(10);
        Assert.Equal(0, recorder.Count("TriggerExit"));
    }

    [Fact]
    public void ZoneDrivingPastPostsOnAnIgnoredLayer_EntersOnlyTheOthers()
    {
        host.World.Physics.IgnoreLayerCollision(3, 8);
        var zone = Scenery.Box("zone", new Vector3(-5, 1, 0), new Vector3(2, 2, 2), trigger: true, kinematic: true, layer: 3);
        var recorder = zone.AddComponent<ReportRecorder>();
        for (int i = 0; i < 4; i++) Scenery.Box($"post{i}", new Vector3(i * 8f, 1, 0), new Vector3(0.4f, 2, 0.4f), layer: i % 2 == 0 ? 8 : 0);
        for (int frame = 0; frame < 240; frame++)
        {
            zone.Transform.Position = new Vector3(-5 + 10f * (frame + 1) / 60f, 1, 0);
            host.Frame();
        }
        Assert.Equal(new[] { "post1", "post3" }, recorder.Events.Where(e => e.Kind == "TriggerEnter").Select(e => e.Other));
        Assert.Equal(new[] { "post1", "post3" }, recorder.Events.Where(e => e.Kind == "TriggerExit").Select(e => e.Other));
    }
}
