namespace Pillion.Engine.Raylib;

/// <summary>
/// Settings-store keys the window backend reads (integers, like every stored setting). The quality
/// keys are <see cref="GraphicsQuality"/>'s, read every frame; <see cref="Msaa"/> is read when the
/// window opens.
/// </summary>
public static class GraphicsSettings
{
    /// <summary>1 draws the sun's shadows (the default), 0 turns them off.</summary>
    public static readonly IntSetting Shadows = GraphicsQuality.ShadowsKey;

    /// <summary>
    /// Shadow map resolution in texels (1024 on the low and medium presets; 256..4096). 2048 gives
    /// crisper shadow edges and costs about a fifth of the frame rate on a software renderer.
    /// </summary>
    public static readonly IntSetting ShadowMapSize = GraphicsQuality.ShadowMapSizeKey;

    /// <summary>1 asks for 4× multisampling (smoother edges, about three times the drawing cost on software drivers); read when the window opens.</summary>
    public static readonly IntSetting Msaa = new("graphics.msaa", DefaultMsaa, "1 asks for 4x multisampling");

    public const int DefaultShadows = 1;
    public const int DefaultShadowMapSize = 1024;
    public const int DefaultMsaa = 0;
}
