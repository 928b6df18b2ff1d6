namespace Pillion.Engine;

/// <summary>The graphics presets the settings screen offers.</summary>
public enum QualityPreset
{
    /// <summary>Hard one-tap shadows, the 3D view drawn at three quarters of the window's size and to 250 m at most.</summary>
    Low = 0,
    /// <summary>Four-tap shadow edges at the window's full size (the default).</summary>
    Medium = 1,
    /// <summary>Sixteen-tap soft shadows from a 2048 shadow map.</summary>
    High = 2,
}

/// <summary>
/// What the window backend draws, read from the settings store: a preset (<see cref="PresetKey"/>)
/// gives every value, and a key of its own stored for a value overrides the preset's choice.
/// </summary>
public readonly record struct GraphicsQuality(QualityPreset Preset, bool Shadows, int ShadowFilterTaps, int ShadowMapSize, int RenderScalePercent, int DrawDistance)
{
    /// <summary>0 low, 1 medium (the default), 2 high.</summary>
    public static readonly IntSetting PresetKey = new("graphics.quality", (int)QualityPreset.Medium, "graphics preset: 0 low, 1 medium, 2 high");

    /// <summary>1 draws the sun's shadows, 0 turns them off (every preset draws them).</summary>
    public static readonly IntSetting ShadowsKey = new("graphics.shadows", 1, "1 draws the sun's shadows, 0 turns them off");

    /// <summary>Shadow map lookups per pixel: 1 (hard edges), 4 (smoothed edges) or 16 (soft edges); the preset's when absent.</summary>
    public static readonly IntSetting ShadowFilterKey = new("graphics.shadowFilter", 4, "shadow map lookups per pixel: 1, 4 or 16 (the preset's when absent)");

    /// <summary>Shadow map resolution in texels, 256..4096; the preset's when absent.</summary>
    public static readonly IntSetting ShadowMapSizeKey = new("graphics.shadowMapSize", 1024, "shadow map resolution in texels, 256..4096 (the preset's when absent)");

    /// <summary>The 3D view's size in percent of the window (50..100), stretched to fill it; the UI is always drawn at full size.</summary>
    public static readonly IntSetting RenderScaleKey = new("graphics.renderScale", 100, "the 3D view's size in percent of the window, 50..100 (the preset's when absent)");

    /// <summary>How far the 3D view draws, in metres (100..2000): a scene's fog ends there at the latest, and nothing past its end is drawn; the preset's when absent.</summary>
    public static readonly IntSetting DrawDistanceKey = new("graphics.drawDistance", 600, "how far the 3D view draws in metres, 100..2000 (the preset's when absent)");

    public const QualityPreset DefaultPreset = QualityPreset.Medium;

    /// <summary>The values a preset stands for.</summary>
    public static GraphicsQuality ForPreset(QualityPreset preset) => preset switch
    {
        QualityPreset.Low => new(preset, true, 1, 1024, 75, 250),
        QualityPreset.High => new(preset, true, 16, 2048, 100, 1000),
        _ => new(QualityPreset.Medium, true, 4, 1024, 100, 600),
    };

    /// <summary>
    /// The stored preset with the stored overrides applied; values out of range are brought to the
    /// nearest one the renderer supports.
    /// </summary>
    public static GraphicsQuality FromSettings(SettingsStore settings)
    {
        int p = Math.Clamp(PresetKey.Get(settings, (int)DefaultPreset), (int)QualityPreset.Low, (int)QualityPreset.High);
        var q = ForPreset((QualityPreset)p);
        return q with
        {
            Shadows = ShadowsKey.Get(settings, q.Shadows ? 1 : 0) != 0,
            ShadowFilterTaps = NearestTaps(ShadowFilterKey.Get(settings, q.ShadowFilterTaps)),
            ShadowMapSize = Math.Clamp(ShadowMapSizeKey.Get(settings, q.ShadowMapSize), 256, 4096),
            RenderScalePercent = Math.Clamp(RenderScaleKey.Get(settings, q.RenderScalePercent), 50, 100),
            DrawDistance = Math.Clamp(DrawDistanceKey.Get(settings, q.DrawDistance), 100, 2000),
        };
    }

    /// <summary>The supported tap count nearest <paramref name="taps"/> (1, 4 or 16).</summary>
    public static int NearestTaps(int taps) => taps <= 2 ? 1 : taps <= 9 ? 4 : 16;
}
