namespace Pillion.Engine;

/// <summary>The player's display choices; the window host applies them at start and whenever the platform is asked to.</summary>
public static class DisplaySettings
{
    /// <summary>1 plays in borderless full screen.</summary>
    public static readonly IntSetting FullscreenKey = new("window.fullscreen", 0, "1 plays in borderless full screen, 0 in a window");

    /// <summary>1 waits for the display's refresh; 0 draws as fast as it can.</summary>
    public static readonly IntSetting VSyncKey = new("window.vsync", 1, "1 waits for the display's refresh, 0 draws as fast as it can");
}
