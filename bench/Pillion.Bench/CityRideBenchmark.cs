using BenchmarkDotNet.Attributes;
using Pillion.Content;
using Pillion.Content.Autoplay;
using Pillion.Engine;

namespace Pillion.Bench;

/// <summary>
/// One headless frame of the city's autopilot riding a job, as `--headless --autoplay --mode city`
/// plays it: the bike on the move with its wheel casts, camera and HUD, the city's cars, walkers and
/// props at the default density. Each iteration loads the job afresh and rides 4 s before the frames
/// counted, then counts 20 s of riding (1,200 frames), all before the first job ends. Goal: 150 times
/// real time, 111 us a frame of 1/60 s.
/// </summary>
[MemoryDiagnoser, MedianColumn, InvocationCount(1, 1)]
public class CityRideBenchmark
{
    /// <summary>Frames counted per iteration: 20 s of game time at 60 frames a second.</summary>
    public const int FramesPerIteration = 1200;

    HeadlessHost host = null!;

    /// <summary>The city job ridden.</summary>
    [Params(1, 10)]
    public int Level { get; set; }

    [IterationSetup]
    public void Setup()
    {
        host?.Dispose();
        host = CityLoads.Riding(Level);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    public void Frame()
    {
        for (int i = 0; i < FramesPerIteration; i++) host.Frame();
    }
}
