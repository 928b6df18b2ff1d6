using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

/// <summary>
/// A test ground for bikes: a headless host with a large static slab whose top is at y = 0,
/// bikes built with <see cref="BikeRig"/>, and runners that count game time.
/// </summary>
public sealed class Track : IDisposable
{
    public readonly HeadlessHost Host;

    public Track(float step = 0.02f, float timeScale = 1f, double frameSeconds = 1.0 / 60.0, SettingsStore? settings = null)
    {
        Host = new HeadlessHost(new WorldOptions { Settings = settings }, frameSeconds);
        Host.World.Clock.FixedDeltaTime = step;
        Host.World.Clock.TimeScale = timeScale;
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(6000, 1, 6000));
    }

    public World World => Host.World;

    /// <summary>A static box.</summary>
    public GameObject Box(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name, World);
        go.Transform.Position = centre;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// A ramp <paramref name="length"/> m long rising at <paramref name="degrees"/> along +Z, its
    /// foot on the ground at <paramref name="footZ"/> (a static box tilted about X).
    /// </summary>
    public GameObject Ramp(float footZ, float length, float degrees, float width = 4f)
    {
        float a = degrees * MathUtil.Deg2Rad;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        var topCentre = new Vector3(0, length * MathF.Sin(a) / 2 - 0.02f, footZ + length * MathF.Cos(a) / 2);
        var normal = Vector3.Transform(Vector3.UnitY, tilt);
        return Box("ramp", topCentre - normal * 0.5f, new Vector3(width, 1, length), tilt);
    }

    /// <summary>A bike at <paramref name="position"/> facing <paramref name="yawDegrees"/> from +Z (towards +X for positive angles).</summary>
    public VehicleController Bike(int number, Vector3 position, float yawDegrees = 0f)
    {
        var root = new GameObject($"bike{number}", World);
        root.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad));
        return BikeRig.Build(root, BikeStats.For(number));
    }

    /// <summary>Runs frames until <paramref name="gameSeconds"/> of game time have passed, calling <paramref name="eachFrame"/> after each.</summary>
    public void Run(float gameSeconds, Action? eachFrame = null)
    {
        double end = World.Clock.GameTime + gameSeconds;
        while (World.Clock.GameTime < end - 1e-6)
        {
            Host.Frame();
            eachFrame?.Invoke();
        }
    }

    /// <summary>Runs until <paramref name="condition"/> holds; false if <paramref name="gameSeconds"/> pass first.</summary>
    public bool RunUntil(Func<bool> condition, float gameSeconds)
    {
        double end = World.Clock.GameTime + gameSeconds;
        while (!condition())
        {
            if (World.Clock.GameTime >= end) return false;
            Host.Frame();
        }
        return true;
    }

    /// <summary>Height of the lowest corner of the bike's body box, from the physics pose.</summary>
    public static float LowestBodyPoint(VehicleController bike)
    {
        var rb = bike.GetComponent<Rigidbody>()!;
        var half = BikeRig.BodySize / 2;
        float lowest = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, BikeRig.BodyLift + ((i & 2) == 0 ? -half.Y : half.Y), (i & 4) == 0 ? -half.Z : half.Z);
            lowest = MathF.Min(lowest, (rb.Position + Vector3.Transform(corner, rb.Rotation)).Y);
        }
        return lowest;
    }

    /// <summary>
    /// Where the centre of mass rests on flat ground: the mounts sit at its height, the wheels
    /// hang the travel less the sag under half the weight each.
    /// </summary>
    public static float RideHeight(VehicleController bike)
    {
        var rb = bike.GetComponent<Rigidbody>()!;
        return bike.WheelRadius + bike.SuspensionLength - rb.Mass * 9.81f * 0.5f / bike.Spring;
    }

    /// <summary>The bike's heading over the ground, in degrees from +Z towards +X.</summary>
    public static float Heading(VehicleController bike)
    {
        var f = bike.GetComponent<Rigidbody>()!.Rotation.Rotate(Vector3.UnitZ);
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>How far the bike's up axis is from vertical, in degrees.</summary>
    public static float Tilt(VehicleController bike)
    {
        var up = bike.GetComponent<Rigidbody>()!.Rotation.Rotate(Vector3.UnitY);
        return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    public void Dispose() => Host.Dispose();
}
