/*
 * Prepares each gameplay scene with a recording IProgress and checks the sequence it reports: at
 * least three values, never falling, ending at exactly 1.
 */
using Pillion.Content;

namespace Pillion.Playthrough.Tests;

/// <summary>The gameplay scenes report how far reading their files has come, so the loading bar moves.</summary>
public class LoadingProgressTests
{
    sealed class Recorder : IProgress<float>
    {
        public readonly List<float> Values = new();
        /// <summary>
        /// The lock keeps the list whole should steps report from more than one thread.
        /// </summary>
        public void Report(float value) { lock (Values) Values.Add(value); }
    }

    [Theory]
    [InlineData(CityScene.Name)]
    [InlineData(StuntScene.Name)]
    public void Preparing_ReportsSteps_RisingTo1(string scene)
    {
        var progress = new Recorder();
        if (scene == CityScene.Name) CityScene.Prepare(progress); else StuntScene.Prepare(progress);
        Assert.True(progress.Values.Count >= 3, string.Join(", ", progress.Values));
        // Every value but the last must lie short of 1, so the bar can't look full while work
        // remains.
        Assert.All(progress.Values.Take(progress.Values.Count - 1), v => Assert.InRange(v, 0.01f, 0.99f));
        // Comparing with the sorted copy allows equal neighbours but no step back.
        Assert.Equal(progress.Values.OrderBy(v => v), progress.Values);
        Assert.Equal(1f, progress.Values[^1]);
    }
}
