using BenchmarkDotNet.Attributes;
using Pillion.Content.Sounds;
using Pillion.Engine;

namespace Pillion.Bench;

/// <summary>
/// The synthesiser rendering the whole sound bank (three music loops, two jingles, five effects):
/// the cost of the game's sound at start, paid once on a worker thread. Goal: under 50 ms warm.
/// </summary>
[MemoryDiagnoser]
public class SoundBankBenchmark
{
    [Benchmark]
    public IReadOnlyList<AudioClip> RenderBank() => SoundBank.RenderFresh();
}
