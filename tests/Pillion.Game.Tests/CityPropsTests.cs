/*
 * Tests two street props in small scenes built in code: Distructable, which breaks into falling
 * pieces when a vehicle enters its zone, and DotManager, which reports whether a marker is in the
 * camera's view. Bench builds the prop for the first group, and MarkerScene the camera, hub and
 * marker for most of the second. The tests run frames so that the components notice what was
 * placed or moved, then read the pieces' bodies, the reports received or the guide arrow.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Game.Tests;

public class DistructableTests
{
    /// <summary>A bench of two kinematic pieces and a decal without a body, inside a 3 m trigger zone.</summary>
    static Distructable Bench(StreetFixture s, out Rigidbody plank, out Rigidbody leg)
    {
        var root = new GameObject("bench", s.World);
        var zone = root.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(3, 2, 3);
        zone.Center = new Vector3(0, 1, 0);
        Rigidbody Piece(string name, Vector3 at, Vector3 size)
        {
            var go = new GameObject(name, s.World);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = at;
            go.AddComponent<BoxCollider>().Size = size;
            // Kinematic pieces hang in place without support, and the tests take IsKinematic as
            // the sign that the prop is whole.
            return go.AddComponent<Rigidbody>(rb => { rb.IsKinematic = true; rb.Mass = 5f; });
        }
        plank = Piece("plank", new Vector3(-0.5f, 1.2f, 0), new Vector3(2, 0.2f, 0.5f));
        // Stands between the two pieces in child order, so that parts must hold a null in the
        // middle and not skip it.
        var decal = new GameObject("decal", s.World);
        decal.Transform.SetParent(root.Transform, false);
        leg = Piece("leg", new Vector3(1.2f, 0.5f, 0), new Vector3(0.2f, 1, 0.2f));
        return root.AddComponent<Distructable>();
    }

    [Fact]
    public void Parts_HoldEachChildsBody_InChildOrder_NullWhereThereIsNone()
    {
        using var s = new StreetFixture();
        var bench = Bench(s, out var plank, out var leg);
        s.Host.Frame();
        Assert.Equal(new Rigidbody?[] { plank, null, leg }, bench.parts);
    }

    [Fact]
    public void AVehicleDrivingIn_BreaksThePropIntoFallingPieces()
    {
        using var s = new StreetFixture(timeScale: 0.5f);
        Bench(s, out var plank, out var leg);
        var bike = new GameObject("bike", s.World) { Tag = "Bike" };
        // The zone's near face is at z = -1.5, so the bike starts 6.5 m short of it and needs
        // about 0.8 s at 8 m/s, well within the 3 s allowed.
        bike.Transform.Position = new Vector3(0, 0.6f, -8);
        BikeRig.Build(bike, BikeStats.For(1));
        s.RunGame(0.5f);
        Assert.True(plank.IsKinematic && leg.IsKinematic, "whole until something comes");
        bike.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 8);
        s.RunUntil(() => !plank.IsKinematic, 3f);
        Assert.False(leg.IsKinematic);
        s.RunGame(1.5f);
        // The plank starts at 1.2 m, so it must have dropped by more than half.
        Assert.True(plank.Position.Y < 0.6f, $"the plank fell, to {plank.Position.Y}");
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Traffic")]
    [InlineData("Bike")] // tagged as the player's bike, but without a vehicle controller
    public void ObjectsWithoutAVehicleController_LeaveItWhole(string tag)
    {
        using var s = new StreetFixture();
        Bench(s, out var plank, out var leg);
        // Makes a kinematic box with the given tag and no controller, starting clear of the zone;
        // it is then set down in the middle of it.
        var walker = s.Bike(new Vector3(0, 0.6f, -10), tag);
        s.RunGame(0.2f);
        walker.Position = new Vector3(0, 0.6f, 0);
        s.RunGame(1f);
        Assert.True(plank.IsKinematic && leg.IsKinematic);
        Assert.Equal(1.2f, plank.Position.Y, 3);
    }
}

public class DotManagerTests
{
    /// <summary>A camera at the origin looking along +Z, a vehicle hub and the marker's sprite 20 m ahead or behind.</summary>
    sealed class MarkerScene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<bool> Told = new();
        public readonly GameObject Marker;
        public readonly Camera Camera;

        public MarkerScene(bool inView)
        {
            // The hub is listened to before the first frame, so the report made at the start is
            // not missed.
            var hub = new GameObject("Hubs", Host.World).AddComponent<VehicleDelegates>();
            hub.DestionationVisible += v => Told.Add(v);
            Camera = new GameObject("Camera", Host.World) { Tag = "MainCamera" }.AddComponent<Camera>();
            Marker = new GameObject("Dot", Host.World);
            Marker.Transform.Position = new Vector3(0, 0, inView ? 20 : -20);
            Marker.AddComponent<MeshRenderer>().Mesh = Mesh.Box(Vector3.One);
            Marker.AddComponent<DotManager>();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_TellsWhetherTheMarkerIsInView_Once(bool inView)
    {
        using var m = new MarkerScene(inView);
        m.Host.Frame();
        Assert.Equal(new[] { inView }, m.Told);
        // Ten more frames with nothing moved must add no report: the marker's state is told on a
        // change, not per frame.
        m.Host.RunFrames(10);
        Assert.Equal(new[] { inView }, m.Told);
    }

    [Fact]
    public void ComingIntoViewAndLeavingIt_AreToldEachTime()
    {
        using var m = new MarkerScene(inView: false);
        m.Host.Frame();
        m.Marker.Transform.Position = new Vector3(2, 0, 30);
        m.Host.RunFrames(2);
        m.Camera.Transform.Rotation = MathUtil.Euler(0, 180, 0); // turns away
        m.Host.RunFrames(2);
        m.Camera.GameObject.SetActive(false);
        // Turned back towards the marker only once it is off: a camera still in use would add a
        // second true to the list.
        m.Camera.Transform.Rotation = Quaternion.Identity;
        m.Host.RunFrames(2);
        Assert.Equal(new[] { false, true, false }, m.Told); // a camera that is off sees nothing
    }

    [Fact]
    public void TheGuideArrow_ShowsExactlyWhileTheMarkerIsOutOfView()
    {
        using var f = new VehicleFixture();
        f.Host.RunFor(1);
        var cam = f.Camera.Transform;
        var dot = new GameObject("Dot");
        // Places the marker from the camera's own position and heading, 30 m behind it and later
        // 15 m in front, so the test does not depend on where the fixture's camera stands.
        dot.Transform.Position = cam.Position - cam.Forward * 30f;
        dot.AddComponent<MeshRenderer>().Mesh = Mesh.Box(Vector3.One);
        dot.AddComponent<DotManager>();
        f.Host.RunFrames(2);
        Assert.True(f.Arrow.ActiveSelf);
        dot.Transform.Position = cam.Position + cam.Forward * 15f;
        f.Host.RunFrames(2);
        Assert.False(f.Arrow.ActiveSelf);
        dot.Transform.Position = cam.Position - cam.Forward * 30f;
        f.Host.RunFrames(2);
        Assert.True(f.Arrow.ActiveSelf);
    }
}
