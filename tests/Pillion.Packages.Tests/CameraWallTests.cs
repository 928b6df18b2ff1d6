using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

/// <summary>The chase camera against walls: it never ends up inside the bike or inside the wall.</summary>
public class CameraWallTests
{
    /// <summary>A bike with a model and a rider's box on it, as the game's bikes have.</summary>
    static VehicleController RiddenBike(Track track, Vector3 at, float yaw)
    {
        var root = new GameObject("bike", track.World);
        root.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
        var bike = BikeRig.Build(root, BikeStats.For(3), placeholderVisuals: true);
        var rider = new GameObject("rider", track.World);
        rider.Transform.SetParent(root.Transform, worldPositionStays: false);
        rider.Transform.LocalPosition = new Vector3(0, 0.75f, -0.2f);
        rider.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(0.42f, 1f, 0.5f));
        return bike;
    }

    static DrivingCamera Camera(Track track, GameObject target)
    {
        var go = new GameObject("camera", track.World) { Tag = "MainCamera" };
        go.AddComponent<Camera>();
        var camera = go.AddComponent<DrivingCamera>();
        camera.SetTarget(target);
        return camera;
    }

    /// <summary>Everything of the bike: its colliders and its models.</summary>
    static Bounds BoundsOf(GameObject bike)
    {
        Bounds? all = null;
        foreach (var c in bike.GetComponentsInChildren<Collider>()) all = all is { } a ? Bounds.Encapsulate(a, c.Bounds) : c.Bounds;
        foreach (var r in bike.GetComponentsInChildren<MeshRenderer>()) all = all is { } a ? Bounds.Encapsulate(a, r.WorldBounds) : r.WorldBounds;
        return all!.Value;
    }

    /// <summary>Outside the box by more than the camera's near clip distance, so the view never cuts into it.</summary>
    static void AssertOutside(Bounds box, Vector3 point, string what, float frame)
    {
        var near = new Vector3(0.1f); // the camera's near clip
        Assert.False(new Bounds(box.Min - near, box.Max + near).Contains(point), $"frame {frame}: the camera at {point} is in or at {what} ({box.Min} to {box.Max})");
    }

    [Theory]
    [InlineData(0f, 0f, -1.0f)]     // backed square against a wall: the chase place is behind it
    [InlineData(-45f, 0.5f, 0f)]    // at an angle, the tail towards a wall on the right
    [InlineData(-45f, 0.2f, 0f)]    // the same, pressed against it (the pull-in sweep starts touching the wall)
    [InlineData(0f, 0.25f, 0f)]     // side on, right along the wall
    public void Against_A_Wall_The_Camera_Is_Never_In_The_Bike_Or_The_Wall(float yaw, float wallX, float wallZ)
    {
        using var track = new Track();
        var bike = RiddenBike(track, new Vector3(0, 0.6f, 0), yaw);
        // a building: a wall face at x = wallX (reaching +X) or, with wallX 0, at z = wallZ (reaching -Z)
        var wall = wallX != 0
            ? track.Box("building", new Vector3(wallX + 5, 4, 0), new Vector3(10, 8, 30))
            : track.Box("building", new Vector3(0, 4, wallZ - 5), new Vector3(30, 8, 10));
        var wallBox = wall.GetComponent<BoxCollider>()!.Bounds;
        var camera = Camera(track, bike.GameObject);
        int frames = 0;

        track.Run(2f, () =>
        {
            frames++;
            var at = camera.Transform.Position;
            AssertOutside(wallBox, at, "the wall", frames);
            AssertOutside(BoundsOf(bike.GameObject), at, "the bike", frames);
        });

        var seen = camera.GetComponent<Camera>()!.WorldToScreenPoint(bike.Transform.Position);
        Assert.True(seen.Z > 0 && seen.X is > 0 and < 1280 && seen.Y is > 0 and < 720, $"the bike is out of view (on screen at {seen})");
    }

    [Fact]
    public void Crashing_Into_A_Building_And_Bouncing_Off_The_Camera_Stays_Out_Of_Both()
    {
        using var track = new Track();
        var bike = RiddenBike(track, new Vector3(0, 0.6f, 0), 0f);
        var wallBox = track.Box("building", new Vector3(0, 4, 17), new Vector3(30, 8, 10)).GetComponent<BoxCollider>()!.Bounds;
        var camera = Camera(track, bike.GameObject);
        var body = bike.GetComponent<Rigidbody>()!;
        track.Run(0.5f);
        bike.Throttle = 1f;
        int frames = 0;
        bool crashed = false;

        track.Run(5f, () =>
        {
            frames++;
            if (!crashed && body.Position.Z > 10f) { crashed = true; bike.Throttle = 0f; bike.Brake = 1f; bike.Steer = 1f; }
            var at = camera.Transform.Position;
            AssertOutside(wallBox, at, "the building", frames);
            AssertOutside(BoundsOf(bike.GameObject), at, "the bike", frames);
        });
        Assert.True(crashed, $"the bike never reached the building (at {body.Position})");
    }
}
