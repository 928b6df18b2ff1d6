namespace Pillion.Engine.Tests.Rendering;

public sealed class QualityProbeTests
{
    /// <summary>Feeds frames of <paramref name="fps"/> until the probe chooses (at most 30 s of them); returns the choice and the real seconds fed.</summary>
    static (QualityPreset? choice, double seconds) FeedSteady(QualityProbe probe, double fps)
    {
        double fed = 0;
        while (fed < 30)
        {
            fed += 1 / fps;
            if (probe.Feed(1 / fps) is QualityPreset p) return (p, fed);
        }
        return (null, fed);
    }

    [Theory]
    // this machine's city at medium was 24-31 fps: low
    [InlineData(28, QualityPreset.Low)]
    [InlineData(44, QualityPreset.Low)]
    [InlineData(45, QualityPreset.Medium)]
    [InlineData(60, QualityPreset.Medium)]
    [InlineData(79, QualityPreset.Medium)]
    [InlineData(80, QualityPreset.High)]
    [InlineData(400, QualityPreset.High)]
    public void TheMeasuredFrameRateChoosesThePreset(double fps, QualityPreset expected)
    {
        var (choice, _) = FeedSteady(new QualityProbe(), fps);
        Assert.Equal(expected, choice);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(120)]
    public void TheChoiceIsMadeAfterTheWarmUpAndTwoSecondsOfFrames(double fps)
    {
        var (_, seconds) = FeedSteady(new QualityProbe(), fps);
        Assert.InRange(seconds, QualityProbe.WarmUpSeconds + QualityProbe.MeasureSeconds, QualityProbe.WarmUpSeconds + QualityProbe.MeasureSeconds + 2 / fps);
    }

    [Fact]
    public void AFewHitchesWhileMeasuringDoNotLowerTheChoice()
    {
        var probe = new QualityProbe();
        QualityPreset? choice = null;
        // 60 fps with every tenth frame a 120 ms hitch: the median stays at 60 fps
        for (int i = 0; choice == null && i < 2000; i++) choice = probe.Feed(i % 10 == 9 ? 0.12 : 1 / 60.0);
        Assert.Equal(QualityPreset.Medium, choice);
        Assert.Equal(1 / 60.0, probe.MedianFrameSeconds, 6);
    }

    [Fact]
    public void TheChoiceStandsOnceMade()
    {
        var probe = new QualityProbe();
        var (first, _) = FeedSteady(probe, 30);
        // however fast later frames are
        for (int i = 0; i < 500; i++) Assert.Equal(first, probe.Feed(1 / 500.0));
    }

    [Fact]
    public void OnlyAStoreWithoutAPresetIsMeasured()
    {
        using var store = SettingsStore.InMemory();
        Assert.True(QualityProbe.Wanted(store));
        // stored by an earlier measurement, the settings screen or --set: never measured again
        store.SetInt(GraphicsQuality.PresetKey, (int)QualityPreset.Low);
        Assert.False(QualityProbe.Wanted(store));
        // and the stored preset is what the renderer reads, with a key of its own still on top
        store.SetInt(GraphicsQuality.ShadowsKey, 0);
        var q = GraphicsQuality.FromSettings(store);
        Assert.Equal(QualityPreset.Low, q.Preset);
        Assert.False(q.Shadows);
    }
}
