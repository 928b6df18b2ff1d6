using BenchmarkDotNet.Attributes;
using Pillion.Content;
using Pillion.Engine;

namespace Pillion.Bench;

/// <summary>
/// One headless frame of "GamePlay" on its first job, a few seconds in: the city with its cars,
/// walkers and breakable props as the city file places them, or with the cars and walkers taken
/// out, to show what the moving city costs a frame. Goal: the traffic keeps a headless city frame
/// well under a millisecond, so a job still runs far faster than real time.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class CityFrameBenchmark
{
    HeadlessHost host = null!;

    /// <summary>Whether the cars and walkers stay in the scene.</summary>
    [Params(true, false)]
    public bool Traffic { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = CityLoads.Host();
        host.LoadScene(CityScene.Name);
        if (!Traffic)
            foreach (var name in new[] { "Traffic", "Pedestrians" })
                if (GameObject.Find(name) is { } moving) GameObject.Destroy(moving);
        host.RunFor(3.0);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Frame();
}
