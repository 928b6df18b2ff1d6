using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pillion.Engine;

namespace Pillion.Bench;

/// <summary>
/// Searches by component type in a scene of 20,000 objects: 400 city blocks, each with 49 parts
/// (a collider on every fifth), holding three guide targets and 200 street lamps, a few of them
/// switched off. The guide arrow and the hub look-ups search like this many times a second.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ComponentSearchBenchmark
{
    World world = null!;

    /// <summary>What the guide arrow looks for: three in the whole city.</summary>
    sealed class GuideTarget : Component { }

    /// <summary>A street lamp; one in every hundred objects.</summary>
    sealed class StreetLamp : Component { }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Clock = new ManualClock() });
        int made = 0;
        for (int b = 0; b < 400; b++)
        {
            var block = new GameObject($"block_{b}") { IsStatic = true };
            block.Transform.Position = new Vector3(b % 20 * 20, 0, b / 20 * 20);
            made++;
            for (int p = 0; p < 49; p++, made++)
            {
                var part = new GameObject($"part_{p}");
                part.Transform.SetParent(block.Transform, worldPositionStays: false);
                if (p % 5 == 0) part.AddComponent<BoxCollider>();
                if (made % 100 == 51) part.AddComponent<StreetLamp>().Enabled = made % 700 != 51;
                if (made is 4_321 or 12_345 or 19_876) part.AddComponent<GuideTarget>();
            }
        }
        if (made != 20_000) throw new InvalidOperationException($"made {made} objects");
        world.Frame(1 / 60.0);
        if (GameObject.FindObjectsOfType<StreetLamp>(includeInactive: true).Length != 200 || GameObject.FindObjectsOfType<GuideTarget>().Length != 3)
            throw new InvalidOperationException("the city holds the wrong number of lamps or targets");
    }

    [Benchmark(Description = "FindObjectsOfType, 3 matches")]
    public int FindThree() => GameObject.FindObjectsOfType<GuideTarget>().Length;

    [Benchmark(Description = "FindObjectOfType, first of 3")]
    public bool FindFirst() => GameObject.FindObjectOfType<GuideTarget>() != null;

    [Benchmark(Description = "FindObjectsOfType, 200 lamps with inactive")]
    public int FindLamps() => GameObject.FindObjectsOfType<StreetLamp>(includeInactive: true).Length;

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
