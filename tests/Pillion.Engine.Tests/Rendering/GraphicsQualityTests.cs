/*
 * Checks how stored settings become a GraphicsQuality: the preset number supplies a full set of
 * values, and a key stored for a single value replaces that one. Each test fills an in-memory
 * store, reads it with FromSettings and compares the whole result, so a change to a value the test
 * did not touch fails too.
 */
namespace Pillion.Engine.Tests.Rendering;

public sealed class GraphicsQualityTests
{
    /// <summary>
    /// Numbers outside the presets go to the nearest end: -3 reads as Low and 9 as High.
    /// </summary>
    [Theory]
    [InlineData(0, QualityPreset.Low, 1, 1024, 75, 250)]
    [InlineData(1, QualityPreset.Medium, 4, 1024, 100, 600)]
    [InlineData(2, QualityPreset.High, 16, 2048, 100, 1000)]
    [InlineData(-3, QualityPreset.Low, 1, 1024, 75, 250)]
    [InlineData(9, QualityPreset.High, 16, 2048, 100, 1000)]
    public void APresetGivesItsFilterMapSizeScaleAndDrawDistance(int stored, QualityPreset preset, int taps, int mapSize, int scale, int distance)
    {
        using var store = SettingsStore.InMemory();
        store.SetInt(GraphicsQuality.PresetKey, stored);
        var q = GraphicsQuality.FromSettings(store);
        Assert.Equal(new GraphicsQuality(preset, true, taps, mapSize, scale, distance), q);
    }

    [Fact]
    public void AnEmptyStoreReadsAsTheMediumPreset()
    {
        using var store = SettingsStore.InMemory();
        Assert.Equal(GraphicsQuality.ForPreset(QualityPreset.Medium), GraphicsQuality.FromSettings(store));
    }

    /// <summary>
    /// Values out of range are brought to a limit, as a render scale of 10 becomes 50 and 150
    /// becomes 100. A filter of 3 becomes 4.
    /// </summary>
    [Theory]
    [InlineData("graphics.shadowFilter", 16, 16, 2048, 75, true, 250)]
    [InlineData("graphics.shadowFilter", 3, 4, 2048, 75, true, 250)]
    [InlineData("graphics.shadowFilter", 0, 1, 2048, 75, true, 250)]
    [InlineData("graphics.shadowMapSize", 99999, 1, 4096, 75, true, 250)]
    [InlineData("graphics.renderScale", 10, 1, 2048, 50, true, 250)]
    [InlineData("graphics.renderScale", 150, 1, 2048, 100, true, 250)]
    [InlineData("graphics.shadows", 0, 1, 2048, 75, false, 250)]
    [InlineData("graphics.drawDistance", 450, 1, 2048, 75, true, 450)]
    [InlineData("graphics.drawDistance", 5, 1, 2048, 75, true, 100)]
    [InlineData("graphics.drawDistance", 99999, 1, 2048, 75, true, 2000)]
    public void AKeyOfItsOwnOverridesThePreset(string key, int value, int taps, int mapSize, int scale, bool shadows, int distance)
    {
        using var store = SettingsStore.InMemory();
        store.SetInt(GraphicsQuality.PresetKey, (int)QualityPreset.Low);
        store.SetInt(GraphicsQuality.ShadowMapSizeKey, 2048);
        // Written last, so in the shadowMapSize row it replaces the 2048 above; in the other rows
        // that 2048 must survive beside the key under test, where Low alone gives 1024.
        store.SetInt(key, value);
        var q = GraphicsQuality.FromSettings(store);
        Assert.Equal(new GraphicsQuality(QualityPreset.Low, shadows, taps, mapSize, scale, distance), q);
    }
}
