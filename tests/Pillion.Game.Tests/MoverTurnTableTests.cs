/*
 * Checks that rotations reached by a shortcut equal those worked out directly, component for
 * component and with no tolerance. The wheel tests set TrafficCarController's counter or ask its
 * Turn, and compare with MathUtil.Euler about the x axis. The walker tests run frames in a
 * headless host and compare the limbs of a WalkCycle with each other, or with those of a twin that
 * has walked the same path.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Game.Tests;

/// <summary>The wheels' turns from a table worked out once, and the walker's limbs from two turns: each the very rotation worked out afresh.</summary>
public class MoverTurnTableTests
{
    static Quaternion Afresh(float degrees)
    {
        // what setting the turn worked out on the spot gives a wheel
        var t = new GameObject("reference").Transform;
        // The value goes through a transform and is read back, so anything the setter does to it
        // is in the expected value too.
        t.LocalRotation = MathUtil.Euler(degrees, 0f, 0f);
        return t.LocalRotation;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-5)]
    [InlineData(179)]
    [InlineData(355)]
    [InlineData(359)]
    [InlineData(-359)]
    [InlineData(360)]
    [InlineData(-360)]
    [InlineData(725)]
    public void A_Wheel_Shows_The_Turn_Of_Its_Counter(int counter)
    {
        using var s = new StreetFixture();
        var car = s.Car("car", StreetFixture.Road(15), speed: 5f);
        // No frame runs between setting the counter and Pose, so the wheels are judged by exactly
        // this number.
        car.counter = counter;
        car.Pose();
        foreach (var tyre in new[] { car.tyre_1!, car.tyre_2!, car.tyre_3!, car.tyre_4! })
            Assert.Equal(Afresh(counter), tyre.Transform.LocalRotation);
    }

    [Fact]
    public void Every_Angle_Of_The_Table_Is_The_Turn_Worked_Out_Afresh()
    {
        // Quaternion equality compares components, so q and -q count as different though they are
        // the same rotation. An entry for 360 must therefore match Euler(360) in sign, not just in
        // angle.
        for (int degrees = -400; degrees <= 400; degrees++)
            Assert.Equal(MathUtil.Euler(degrees, 0f, 0f), TrafficCarController.Turn(degrees));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_Walkers_Limbs_Swing_Each_Its_Own_Way(int limbCount)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("walker");
        var limbs = Enumerable.Range(0, limbCount).Select(i =>
        {
            var limb = new GameObject($"limb{i}");
            limb.Transform.SetParent(go.Transform, false);
            return limb.Transform;
        }).ToArray();
        go.AddComponent<PathFollower>(f => { f.Path = new WaypointPath(new Vector3[] { new(0, 0, 0), new(0, 0, 50) }); f.Speed = 1.5f; });
        var walk = go.AddComponent<WalkCycle>();
        walk.Limbs = limbs;
        bool swung = false;
        for (int frame = 0; frame < 40; frame++)
        {
            host.Frame();
            // the left leg and the right arm (limbs 0 and 3) one way, the others the same swing the other way
            var forth = limbs[0].LocalRotation;
            // Negating X alone reverses a turn about the x axis: 10 degrees is about (0.087, 0, 0,
            // 0.996), and -0.087 in its place gives -10 degrees.
            var back = new Quaternion(-forth.X, forth.Y, forth.Z, forth.W);
            // Limbs that never moved would pass the comparison below, since zero equals its own
            // negative; this makes sure a real swing was compared.
            swung |= MathF.Abs(forth.X) > 0.01f;
            for (int i = 0; i < limbCount; i++)
                Assert.Equal(i == 0 || i == 3 ? forth : back, limbs[i].LocalRotation);
        }
        Assert.True(swung, "the limbs swing");
    }

    [Fact]
    public void A_Walker_Coming_Into_View_Shows_The_Swing_Of_This_Frame()
    {
        using var host = new HeadlessHost();
        (WalkCycle Walk, Transform[] Limbs) Walker(string name)
        {
            var go = new GameObject(name);
            var limbs = Enumerable.Range(0, 4).Select(i => { var l = new GameObject($"{name}{i}"); l.Transform.SetParent(go.Transform, false); return l.Transform; }).ToArray();
            go.AddComponent<PathFollower>(f => { f.Path = new WaypointPath(new Vector3[] { new(0, 0, 0), new(0, 0, 50) }); f.Speed = 1.5f; });
            var walk = go.AddComponent<WalkCycle>();
            walk.Limbs = limbs;
            return (walk, limbs);
        }
        var seen = Walker("seen");
        var unseen = Walker("unseen");
        host.RunFrames(5);
        // Both walkers have taken the same five frames by now, so from here only the flag sets
        // them apart.
        unseen.Walk.OutOfSight = true;
        host.RunFrames(17);
        var left = unseen.Limbs.Select(l => l.LocalRotation).ToArray();
        Assert.NotEqual(seen.Limbs[0].LocalRotation, left[0]); // left as it was while unseen
        // Pose is called with no frame in between, so both walkers are compared at the same point
        // of their stride.
        unseen.Walk.Pose();
        Assert.Equal(seen.Limbs.Select(l => l.LocalRotation), unseen.Limbs.Select(l => l.LocalRotation));
    }
}
