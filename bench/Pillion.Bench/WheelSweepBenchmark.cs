using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pillion.Content;
using Pillion.Content.Autoplay;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Bench;

/// <summary>
/// A bike wheel's sweep down onto the city: a 0.1 m sphere swept 1 m down from points round the
/// bike 4 s into job 1, past the bike's own body, against the whole city's tree; per cast. Most of
/// it is Jitter's walk down its tree (about 28 nodes met a cast) and its exact sweep of the one
/// shape found: a search of the tree of our own, to the bit the same, was no faster.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class WheelSweepBenchmark
{
    const int Casts = 256;

    HeadlessHost host = null!;
    readonly Vector3[] origins = new Vector3[Casts];
    Rigidbody bike = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = CityLoads.Riding(1);
        var vehicle = GameObject.FindObjectOfType<VehicleController>() ?? throw new InvalidOperationException("no bike in the city");
        bike = vehicle.GetComponent<Rigidbody>()!;
        var random = new Random(1);
        var at = vehicle.Transform.Position;
        for (int i = 0; i < Casts; i++)
            origins[i] = at + new Vector3((float)random.NextDouble() * 4 - 2, 0.6f, (float)random.NextDouble() * 4 - 2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Casts)]
    public float SphereCast()
    {
        float sum = 0;
        var physics = host.World.Physics;
        foreach (var o in origins)
            if (physics.SphereCast(o, 0.1f, -Vector3.UnitY, out var hit, 1f, PhysicsWorld.AllLayers, bike)) sum += hit.Distance;
        return sum;
    }
}
