using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Game.Tests;

/// <summary>
/// Movers no camera sees leave their wheels and limbs alone while their paths go on; one that
/// comes into view shows, in the frame it is first drawn, just what it would have shown had it
/// been in view all along.
/// </summary>
public class MoverSightTests
{
    internal sealed class Street : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly GameObject Movers = new("Movers");
        public readonly Camera Camera;

        public Street()
        {
            Host.World.Services.Set<Random>(new StreetFixture.FixedDraw(19)); // no random stop on these short roads
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            Camera = cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 2, 0); // looking along +z
        }

        public TrafficCarController Car(string name, float z)
        {
            var car = new GameObject(name);
            car.Transform.SetParent(Movers.Transform, false);
            var tyres = new GameObject[4];
            for (int i = 0; i < 4; i++) { tyres[i] = new GameObject($"tyre_{i + 1}"); tyres[i].Transform.SetParent(car.Transform, false); }
            var f = car.AddComponent<PathFollower>();
            f.Path = new WaypointPath(new Vector3[] { new(-5, 0, z), new(400, 0, z) });
            f.Speed = 5f;
            var c = car.AddComponent<TrafficCarController>();
            (c.tyre_1, c.tyre_2, c.tyre_3, c.tyre_4) = (tyres[0], tyres[1], tyres[2], tyres[3]);
            return c;
        }

        public (WalkCycle Cycle, PathFollower Follower, Transform[] Limbs) Walker(string name, float z)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(Movers.Transform, false);
            var limbs = new Transform[4];
            for (int i = 0; i < 4; i++) { limbs[i] = new GameObject($"limb{i}").Transform; limbs[i].SetParent(go.Transform, false); }
            var f = go.AddComponent<PathFollower>();
            f.Path = new WaypointPath(new Vector3[] { new(0, 0, z), new(0.01f, 0, z + 200) });
            f.Speed = 1.4f;
            var cycle = go.AddComponent<WalkCycle>();
            cycle.Limbs = limbs;
            return (cycle, f, limbs);
        }

        public void Dispose() => Host.Dispose();
    }

    static float Angle(Quaternion a, Quaternion b) => MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * 2f * MathUtil.Rad2Deg;

    [Fact]
    public void A_Walker_Behind_The_Camera_Keeps_Walking_With_Its_Limbs_Untouched_And_Swings_Like_Its_Twin_Once_Seen()
    {
        using var s = new Street();
        var seen = s.Walker("in view", 30f);
        var hidden = s.Walker("behind", -40f);
        s.Movers.AddComponent<MoverSight>();
        s.Host.RunFrames(30);
        var pose = hidden.Limbs.Select(l => l.LocalRotation).ToArray();
        s.Host.RunFrames(45);
        Assert.Equal(pose, hidden.Limbs.Select(l => l.LocalRotation).ToArray());
        Assert.True(hidden.Cycle.OutOfSight);
        Assert.False(seen.Cycle.OutOfSight);
        Assert.Equal(seen.Follower.Distance, hidden.Follower.Distance, 3); // its walk goes on the same
        Assert.Contains(seen.Limbs, l => Angle(l.LocalRotation, Quaternion.Identity) > 1f);
        // the camera turns round within a frame's late update: the walker is drawn in its stride of that frame
        s.Camera.GameObject.AddComponent<TurnAround>();
        s.Host.Frame();
        Assert.False(hidden.Cycle.OutOfSight);
        for (int i = 0; i < 4; i++)
            Assert.True(Angle(seen.Limbs[i].LocalRotation, hidden.Limbs[i].LocalRotation) < 0.01f, $"limb {i}: {hidden.Limbs[i].LocalEulerAngles} against {seen.Limbs[i].LocalEulerAngles}");
    }

    [Fact]
    public void A_Car_Out_Of_View_Counts_Its_Wheel_Turn_On_And_Shows_It_When_Seen_And_Without_A_Sight_Every_Car_Turns_Its_Wheels()
    {
        using var s = new Street();
        var seen = s.Car("in view", 30f);
        var hidden = s.Car("behind", -40f);
        var sight = s.Movers.AddComponent<MoverSight>();
        s.Host.RunFrames(10);
        var wheel = hidden.tyre_1!.Transform;
        var turn = wheel.LocalRotation;
        int counted = hidden.counter;
        s.Host.RunFrames(7);
        Assert.Equal(turn, wheel.LocalRotation);
        Assert.Equal((counted + 7 * hidden.speed) % 360, hidden.counter);
        Assert.Equal(seen.counter, hidden.counter);
        Assert.True(Angle(seen.tyre_1!.Transform.LocalRotation, MathUtil.Euler(seen.counter, 0, 0)) < 0.01f);
        s.Camera.GameObject.AddComponent<TurnAround>();
        s.Host.Frame();
        foreach (var tyre in new[] { hidden.tyre_1!, hidden.tyre_2!, hidden.tyre_3!, hidden.tyre_4! })
            Assert.True(Angle(tyre.Transform.LocalRotation, MathUtil.Euler(hidden.counter, 0, 0)) < 0.01f, $"{tyre.Name} at {tyre.Transform.LocalEulerAngles}, counted {hidden.counter}");
        // now the first car is behind; switched off, the sight hands every car back its wheels
        s.Host.RunFrames(5);
        Assert.True(seen.OutOfSight);
        sight.Enabled = false;
        s.Host.RunFrames(3);
        Assert.True(Angle(seen.tyre_1!.Transform.LocalRotation, MathUtil.Euler(seen.counter, 0, 0)) < 0.01f);
    }

    /// <summary>Turns its camera to look along -z in the late update of the first frame after it is added.</summary>
    sealed class TurnAround : Component
    {
        bool done;
        protected override void LateUpdate()
        {
            if (done) return;
            done = true;
            Transform.Rotation = MathUtil.Euler(0, 180, 0);
        }
    }
}
