/*
 * Runs the driving camera in a simulated world and checks where it stands and what it looks at in
 * its chase and cinematic modes, and after its target is cleared. A test places a bike on a track,
 * attaches a camera to it, lets the world run and compares the camera's transform with a position
 * worked out from the bike. The view-cycling test needs no bike and steps through the modes
 * without running any frames.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

public class CameraTests
{
    static DrivingCamera MakeCamera(Track track, GameObject? target)
    {
        var go = new GameObject("camera", track.World) { Tag = "MainCamera" };
        go.AddComponent<Camera>();
        var camera = go.AddComponent<DrivingCamera>();
        camera.SetTarget(target);
        return camera;
    }

    [Fact]
    public void NextView_CyclesTheRidersViews_AndLeavesCinematicForChase()
    {
        using var track = new Track();
        var camera = MakeCamera(track, null);
        var seen = new List<CameraMode> { camera.Mode };
        // Four steps pass through the four riding views and back to Chase, so the list holds five
        // entries with Chase at both ends. Cinematic must not turn up among them; it is entered
        // only by setting the mode.
        for (int i = 0; i < 4; i++) { camera.NextView(); seen.Add(camera.Mode); }

        Assert.Equal(new[] { CameraMode.Chase, CameraMode.NearChase, CameraMode.FarChase, CameraMode.FirstPerson, CameraMode.Chase }, seen);

        camera.Mode = CameraMode.Cinematic;
        Assert.Equal(CameraMode.Cinematic, camera.Mode);
        camera.NextView();
        Assert.Equal(CameraMode.Chase, camera.Mode);
    }

    [Theory]
    [InlineData(6f, 2.2f, 0f)]
    [InlineData(10f, 4f, 140f)]
    [InlineData(3.5f, 1.2f, -70f)]
    public void Chase_SitsBehindTheBike_AtTPSDistanceAndHeight_LookingAtIt(float distance, float height, float heading)
    {
        using var track = new Track();
        var bike = track.Bike(3, new Vector3(5, 0.6f, 5), heading);
        var camera = MakeCamera(track, bike.GameObject);
        camera.TPSDistance = distance;
        camera.TPSHeight = height;

        track.Run(2f);

        var target = bike.Transform.Position;
        var behind = -bike.Transform.Forward;
        // Flattened before it is normalized, so that a bike pitched by its suspension still puts
        // the camera at the full horizontal distance.
        behind.Y = 0;
        // With heading 0, distance 6 and height 2.2, a bike at x 5, z 5 wants the camera at x 5, z
        // -1 and 2.2 above the bike.
        var wanted = target + Vector3.Normalize(behind) * distance + Vector3.UnitY * height;
        var at = camera.Transform.Position;
        Assert.True(Vector3.Distance(wanted, at) < 0.05f, $"camera at {at}, wanted {wanted}");
        var toAim = Vector3.Normalize(target + Vector3.UnitY * camera.AimHeight - at);
        Assert.True(Vector3.Dot(camera.Transform.Forward, toAim) > 0.999f, "looks at the bike");
    }

    [Fact]
    public void Chase_PullsInFrontOfAWall_BetweenTheBikeAndItsPlace_IgnoringTheBikesOwnBody()
    {
        using var track = new Track();
        var bike = track.Bike(3, new Vector3(0, 0.6f, 0));
        // a rider's collider behind the aim point, right in the line from the bike to the camera
        var rider = new GameObject("rider", track.World);
        rider.Transform.SetParent(bike.Transform, worldPositionStays: false);
        var riderBox = rider.AddComponent<BoxCollider>();
        // The box reaches from z -1.2 to -0.6 behind the bike. A camera stopped by it would end up
        // nearer than -1.2 and fail the -1.5 check below, while the wall's near face lies at -3 +
        // 0.2 = -2.8.
        riderBox.Center = new Vector3(0, 0.9f, -0.9f);
        riderBox.Size = new Vector3(0.4f, 1.8f, 0.6f);
        track.Box("wall", new Vector3(0, 2, -3f), new Vector3(10, 4, 0.4f));
        var camera = MakeCamera(track, bike.GameObject);

        track.Run(1f);

        var at = camera.Transform.Position;
        Assert.True(at.Z > -2.8f, $"camera at {at} is in or behind the wall (face at z = -2.8)");
        Assert.True(at.Z < -1.5f, $"camera at {at} came in further than the wall");
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(bike.Transform.Position - at)) > 0.9f);
    }

    [Fact]
    public void Chase_KeepsUp_InDeepSlowMotion()
    {
        // Two seconds of host time at scale 0.001 make only about 0.002 of game time, so a camera
        // that eased along on game time could not catch up.
        using var track = new Track(step: 0.00002f, timeScale: 0.001f);
        var bike = track.Bike(3, new Vector3(0, 0.6f, 0));
        var camera = MakeCamera(track, bike.GameObject);
        track.Host.RunFor(0.5);
        var rb = bike.GetComponent<Rigidbody>()!;

        // Jumps the bike about 47 units at once, far more than the camera could be off by chance,
        // and leaves it 1.5 seconds of host time to close the gap.
        rb.Position = new Vector3(40, rb.Position.Y, 25);
        track.Host.RunFor(1.5);

        // The bike keeps heading 0, so behind it is simply -Z.
        var wanted = rb.Position - Vector3.UnitZ * camera.TPSDistance + Vector3.UnitY * camera.TPSHeight;
        Assert.True(Vector3.Distance(wanted, camera.Transform.Position) < 0.1f, $"camera at {camera.Transform.Position}, wanted {wanted}");
        Assert.True(track.World.Clock.GameTime < 0.01f, "hardly any game time passed");
    }

    [Fact]
    public void Cinematic_StandsStillBesideThePath_AndPansToKeepTheBikeInView()
    {
        using var track = new Track();
        var bike = track.Bike(3, new Vector3(0, 0.6f, 0));
        var camera = MakeCamera(track, bike.GameObject);
        track.Run(0.5f);
        camera.Mode = CameraMode.Cinematic;
        bike.Throttle = 0.6f;
        track.Run(1f);
        // Read a second after the switch, when the camera has taken its stand; from here on the
        // position must stay exactly equal.
        var stand = camera.Transform.Position;
        float worstAim = 1f;

        track.Run(1.5f, () =>
        {
            var toBike = Vector3.Normalize(bike.Transform.Position - camera.Transform.Position);
            // Keeps the worst frame of the whole pass, so losing the bike for a moment also fails.
            // The limit of 0.94 allows about 20 degrees off centre.
            worstAim = MathF.Min(worstAim, Vector3.Dot(camera.Transform.Forward, toBike));
        });

        Assert.Equal(stand, camera.Transform.Position);
        // The bike rides along x = 0, so the size of X is the distance from its path.
        Assert.True(MathF.Abs(stand.X) > 5f, $"stands at {stand}, not beside the path");
        Assert.True(bike.Transform.Position.Z > 5f, "the bike rode past");
        Assert.True(worstAim > 0.94f, $"lost the bike (aim {worstAim})");
    }

    [Fact]
    public void ClearTarget_LeavesTheCameraWhereItIs()
    {
        using var track = new Track();
        var bike = track.Bike(3, new Vector3(0, 0.6f, 0));
        var camera = MakeCamera(track, bike.GameObject);
        track.Run(0.5f);
        var at = camera.Transform.Position;
        camera.ClearTarget();
        bike.Throttle = 1;

        track.Run(1f);

        Assert.Null(camera.Target);
        Assert.Equal(at, camera.Transform.Position);
        // Shows that the bike really left; otherwise a camera that still followed it would also
        // have stayed put.
        Assert.True(bike.Transform.Position.Z > 3f);
    }
}
