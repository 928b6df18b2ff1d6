/*
 * Setup opens a store on a file in a new temporary folder, and both benchmarks then share that
 * store.
 */
using BenchmarkDotNet.Attributes;
using Pillion.Engine;

namespace Pillion.Bench;

/// <summary>One durable settings write (goal: at most 1 ms) and one cached read.</summary>
[MemoryDiagnoser]
public class SettingsBenchmark
{
    string folder = "";
    SettingsStore store = null!;
    int value;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "pillion-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        store = SettingsStore.Open(Path.Combine(folder, "settings.db"));
        for (int i = 1; i <= 8; i++) store.SetInt($"Taxi{i}Unlocked", i == 1 ? 1 : 0);
    }

    /// <summary>
    /// The counter rises before each call, so every write stores a different value from the one
    /// before.
    /// </summary>
    [Benchmark]
    public void Write() => store.SetInt("MyCoins", ++value);

    [Benchmark]
    public int Read() => store.GetInt("Taxi3Unlocked", 0);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Disposed first, because Windows can refuse to delete a file that is still open; an
        // IOException just leaves the folder behind.
        store.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
