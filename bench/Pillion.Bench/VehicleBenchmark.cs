using System.Collections.Concurrent;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Bench;

/// <summary>
/// One physics step of a bike being ridden (full throttle, half steer, circling on a box ground
/// at the normal 0.02 s step): the two wheel sweeps, suspension, tyres, lean and the Jitter step.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class VehicleStepBenchmark
{
    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Clock = new ManualClock() });
        world.Clock.FixedDeltaTime = 0.02f;
        var ground = new GameObject("ground", world);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        var bike = BikeRig.Build(new GameObject("bike", world) { Transform = { Position = new Vector3(0, 0.6f, 0) } }, BikeStats.For(5));
        bike.Throttle = 1f;
        bike.Steer = 0.5f;
        for (int i = 0; i < 250; i++) world.Frame(0.02); // up to speed and into the circle
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>One frame of 0.02 s: exactly one physics step.</summary>
    [Benchmark]
    public void Step() => world.Frame(0.02);
}

/// <summary>
/// Handling of each bike of the garage, ridden headless at the normal 0.02 s step. The benchmark
/// times simulating a standing start to 60 km/h; the extra columns report what the bike did:
/// 0-60 km/h in seconds of game time, the top speed it holds, and the deepest lean (and tilt from
/// upright) over 10 s at full steer from its top speed. Run with <c>--filter *VehicleHandling*</c>.
/// </summary>
[Config(typeof(HandlingConfig))]
public class VehicleHandlingBenchmark
{
    [Params(1, 2, 3, 4, 5, 6, 7, 8)]
    public int Vehicle;

    [Benchmark]
    public float ZeroTo60() => Handling.ZeroTo60(Vehicle);

    sealed class HandlingConfig : ManualConfig
    {
        public HandlingConfig()
        {
            AddColumn(new FigureColumn("0-60 km/h (s)", h => h.ZeroTo60.ToString("0.00")));
            AddColumn(new FigureColumn("Top (km/h)", h => $"{h.TopSpeed:0.0} of {h.Stats.TopSpeedKmh:0}"));
            AddColumn(new FigureColumn("Max lean (deg)", h => h.MaxLean.ToString("0.0")));
            AddColumn(new FigureColumn("Max tilt (deg)", h => h.MaxTilt.ToString("0.0")));
        }
    }

    sealed class FigureColumn(string name, Func<Handling.Figures, string> format) : IColumn
    {
        public string Id => nameof(FigureColumn) + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => $"{name}: headless ride at a 0.02 s step";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            benchmarkCase.Parameters["Vehicle"] is int vehicle ? format(Handling.Measure(vehicle)) : "-";
    }
}

/// <summary>Headless handling runs, the same every time (the simulation is deterministic).</summary>
public static class Handling
{
    public sealed record Figures(BikeStats Stats, float ZeroTo60, float TopSpeed, float MaxLean, float MaxTilt);

    static readonly ConcurrentDictionary<int, Figures> measured = new();

    const double Frame = 1.0 / 50.0;

    /// <summary>Every figure for one bike (measured once, then remembered).</summary>
    public static Figures Measure(int vehicle) => measured.GetOrAdd(vehicle, Ride);

    /// <summary>Seconds of game time from a standstill to 60 km/h at full throttle.</summary>
    public static float ZeroTo60(int vehicle)
    {
        using var world = Ground(out var bike, vehicle);
        return Launch(world, bike);
    }

    static Figures Ride(int vehicle)
    {
        using var world = Ground(out var bike, vehicle);
        float zeroTo60 = Launch(world, bike);
        // on to the top speed: full throttle until the speed stops rising
        float top = 0;
        for (int i = 0; i < 60 * 50; i++)
        {
            world.Frame(Frame);
            top = MathF.Max(top, bike.SpeedKmh);
        }
        bike.Steer = 1f;
        float lean = 0, tilt = 0;
        for (int i = 0; i < 10 * 50; i++)
        {
            world.Frame(Frame);
            lean = MathF.Max(lean, MathF.Abs(bike.LeanAngle));
            var up = bike.GetComponent<Rigidbody>()!.Rotation.Rotate(Vector3.UnitY);
            tilt = MathF.Max(tilt, MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * MathUtil.Rad2Deg);
        }
        return new Figures(bike.Stats, zeroTo60, top, lean, tilt);
    }

    static World Ground(out VehicleController bike, int vehicle)
    {
        var world = new World(new WorldOptions { Clock = new ManualClock() });
        world.Clock.FixedDeltaTime = 0.02f;
        var ground = new GameObject("ground", world);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(8000, 1, 8000);
        var root = new GameObject("bike", world);
        root.Transform.Position = new Vector3(0, 0.6f, -3000);
        bike = BikeRig.Build(root, BikeStats.For(vehicle));
        for (int i = 0; i < 50; i++) world.Frame(Frame); // settle on the wheels
        return world;
    }

    static float Launch(World world, VehicleController bike)
    {
        bike.Throttle = 1f;
        int frames = 0;
        while (bike.SpeedKmh < 60f && frames < 30 * 50)
        {
            world.Frame(Frame);
            frames++;
        }
        return (float)(frames * Frame);
    }
}
