using BenchmarkDotNet.Attributes;
using Pillion.Content;
using Pillion.Engine;

namespace Pillion.Bench;

/// <summary>
/// The city's load headless, after the first (the code compiled): <see cref="Prepare"/> reads,
/// checks and makes the city from its files with nothing kept (what the loading worker does the
/// first time); <see cref="Restart"/> loads "GamePlay" again and runs its first frame, as a RESTART
/// or NEXT LEVEL does, on what the last load kept. `bench/load.sh` times the same in the window.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class CityLoadBenchmark
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = CityLoads.Host();
        host.LoadScene(CityScene.Name);
        host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public object Prepare()
    {
        CityScene.Prepared.Clear();
        return CityScene.Prepare();
    }

    [Benchmark]
    public void Restart()
    {
        host.World.Scenes.LoadScene(CityScene.Name);
        host.Frame();
    }
}
