using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// A moving trigger meets the static colliders around it (gathered once for a stretch of its way):
/// a static collider that comes, goes, moves or grows after they were gathered is still met at the
/// step it happens, and a zone driving past a row of static boxes meets each in turn.
/// </summary>
public class MovingTriggerNeighbourTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Change { Created, MovedIn, MovedOut, Disabled, Grown }

    // A kinematic 2 m zone rests at the origin; the static post stands 1 m beyond its side (outside,
    // but near enough to be gathered with it) or inside it.
    [Theory]
    [InlineData(Change.Created, 1, 0)]
    [InlineData(Change.MovedIn, 1, 0)]
    [InlineData(Change.MovedOut, 0, 1)]
    [InlineData(Change.Disabled, 0, 1)]
    [InlineData(Change.Grown, 1, 0)]
    public void StaticColliderChanged_AfterTheZoneGatheredItsNeighbours_IsMetAtOnce(Change change, int newEnters, int exits)
    {
        var zone = Scenery.Box("zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true, kinematic: true);
        var recorder = zone.AddComponent<ReportRecorder>();
        bool startsInside = change is Change.MovedOut or Change.Disabled;
        GameObject? post = change == Change.Created ? null
            : Scenery.Box("post", new Vector3(startsInside ? 0.5f : 2.5f, 1, 0), new Vector3(0.4f, 2, 0.4f));
        host.RunFrames(20);
        Assert.Equal(startsInside ? 1 : 0, recorder.Count("TriggerEnter"));

        switch (change)
        {
            case Change.Created: post = Scenery.Box("post", new Vector3(0.5f, 1, 0), new Vector3(0.4f, 2, 0.4f)); break;
            case Change.MovedIn: post!.Transform.Position = new Vector3(0.5f, 1, 0); break;
            case Change.MovedOut: post!.Transform.Position = new Vector3(2.5f, 1, 0); break;
            case Change.Disabled: post!.SetActive(false); break;
            case Change.Grown: post!.GetComponent<BoxCollider>()!.Size = new Vector3(3.4f, 2, 0.4f); break;
        }
        host.RunSteps(1);
        Assert.Equal(newEnters, recorder.Count("TriggerEnter") - (startsInside ? 1 : 0));
        Assert.Equal(exits, recorder.Count("TriggerExit"));
        host.RunFrames(20);
        Assert.Equal(exits, recorder.Count("TriggerExit"));
    }

    [Fact]
    public void ZoneDrivingPastARowOfPosts_EntersAndLeavesEachInTurn()
    {
        var zone = Scenery.Box("zone", new Vector3(-5, 1, 0), new Vector3(2, 2, 2), trigger: true, kinematic: true);
        var recorder = zone.AddComponent<ReportRecorder>();
        for (int i = 0; i < 5; i++) Scenery.Box($"post{i}", new Vector3(i * 8f, 1, 0), new Vector3(0.4f, 2, 0.4f));
        // 10 m/s along x for 4.5 s: past every post, 0.2 m a step
        for (int frame = 0; frame < 270; frame++)
        {
            zone.Transform.Position = new Vector3(-5 + 10f * (frame + 1) / 60f, 1, 0);
            host.Frame();
        }
        var enters = recorder.Events.Where(e => e.Kind == "TriggerEnter").Select(e => e.Other).ToArray();
        var exits = recorder.Events.Where(e => e.Kind == "TriggerExit").Select(e => e.Other).ToArray();
        Assert.Equal(new[] { "post0", "post1", "post2", "post3", "post4" }, enters);
        Assert.Equal(enters, exits);
        // in each post's zone for about the 2.4 m the zone and the post overlap: 12 steps
        foreach (var name in enters)
            Assert.InRange(recorder.Events.Count(e => e.Other == name && e.Kind == "TriggerStay"), 9, 13);
    }

    // moving shapes are swept along x in the order of the step before, sorted again: shapes that
    // pass each other change places in it
    [Fact]
    public void ZonesAndBoxesPassingEachOther_MeetAndPartEveryTime()
    {
        var zones = new List<GameObject>();
        var boxes = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            zones.Add(Scenery.Box($"zone{i}", new Vector3(-20, 1, i * 5f), new Vector3(2, 2, 2), trigger: true, kinematic: true));
            boxes.Add(Scenery.Box($"box{i}", new Vector3(20, 1, i * 5f), new Vector3(1, 1, 1), kinematic: true));
        }
        var recorders = zones.Select(z => z.AddComponent<ReportRecorder>()).ToList();
        // towards each other at 8 m/s each, for 4 s, each pair in its own lane, the zones 3 m apart along x
        for (int frame = 1; frame <= 240; frame++)
        {
            float t = frame / 60f;
            for (int i = 0; i < 4; i++)
            {
                zones[i].Transform.Position = new Vector3(-20 + 8f * t - i * 3f, 1, i * 5f);
                boxes[i].Transform.Position = new Vector3(20 - 8f * t, 1, i * 5f);
            }
            host.Frame();
        }
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(new[] { $"box{i}" }, recorders[i].Events.Where(e => e.Kind == "TriggerEnter").Select(e => e.Other));
            Assert.Equal(new[] { $"box{i}" }, recorders[i].Events.Where(e => e.Kind == "TriggerExit").Select(e => e.Other));
        }
    }
}
