/*
 * Checks that WalkCycle moves limbs only while the walker's PathFollower is moving. Walker builds
 * a figure with four limbs on a straight path; the test lets it walk, pauses it, and compares both
 * the limb rotations and their transforms' version counters before resuming.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Game.Tests;

/// <summary>A walker swings its limbs while it walks and leaves them alone, at rest, while it stands.</summary>
public class WalkCycleTests
{
    /// <summary>
    /// The caller takes over the host and has to dispose it.
    /// </summary>
    static (HeadlessHost Host, PathFollower Follower, Transform[] Limbs) Walker()
    {
        var host = new HeadlessHost();
        var go = new GameObject("walker");
        var limbs = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var limb = new GameObject($"limb{i}");
            limb.Transform.SetParent(go.Transform, false);
            new GameObject("part").Transform.SetParent(limb.Transform, false);
            limbs[i] = limb.Transform;
        }
        var follower = go.AddComponent<PathFollower>();
        // 50 units at a speed of 1.5 take about 33 s, so the walker does not run out of path
        // during the test.
        follower.Path = new WaypointPath(new Vector3[] { new(0, 0, 0), new(0, 0, 50) });
        follower.Speed = 1.5f;
        go.AddComponent<WalkCycle>().Limbs = limbs;
        return (host, follower, limbs);
    }

    [Fact]
    public void StandingWalker_LeavesItsLimbsAtRest_AndUntouched_FrameAfterFrame()
    {
        var (host, follower, limbs) = Walker();
        using var _ = host;
        host.RunFrames(30);
        // The dot product with the identity is the cosine of half the angle: below 0.9999 means a
        // limb turned more than about 1.6 degrees, and above 0.99999 less than about 0.5.
        Assert.Contains(limbs, l => Quaternion.Dot(l.LocalRotation, Quaternion.Identity) < 0.9999f); // swinging
        follower.Pause();
        // The limbs get two frames to return to rest before their versions are noted.
        host.RunFrames(2);
        var versions = limbs.Select(l => l.Version).ToArray();
        Assert.All(limbs, l => Assert.True(Quaternion.Dot(l.LocalRotation, Quaternion.Identity) > 0.99999f));
        host.RunFrames(60);
        // Angles alone would not reveal a limb that is set to its rest pose again in each frame,
        // so the versions are compared.
        Assert.Equal(versions, limbs.Select(l => l.Version).ToArray());
        follower.Resume();
        host.RunFrames(20); // half a stride on: the widest swing
        Assert.Contains(limbs, l => Quaternion.Dot(l.LocalRotation, Quaternion.Identity) < 0.9999f);
    }
}
