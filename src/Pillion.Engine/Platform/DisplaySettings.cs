namespace Pillion.Engine;

/// <summary>The player's display choices; the window host applies them at start and whenever the platform is asked to.</summary>
public static class DisplaySettings
{
    /// <summary>1 plays in borderless full screen.</summary>
    public static readonly IntSetting FullscreenKey = new("window.fullscreen", 0, "1 plays in borderless full screen, 0 in a window");

    /// <summary>1 waits for the display's refresh; 0 draws as fast as it can.</summary>
    public static readonly IntSetting VSyncKey = new("window.vsync", 1, "1 waits for the display's refresh, 0 draws as fast as it can");

    /// <summary>Width of the window's drawing area in pixels: the size the player chose or last dragged it to (0: never stored).</summary>
    public static readonly IntSetting WindowWidthKey = new("window.width", 0, "width of the window's drawing area in pixels");

    /// <summary>Height of the window's drawing area in pixels (0: never stored).</summary>
    public static readonly IntSetting WindowHeightKey = new("window.height", 0, "height of the window's drawing area in pixels");

    /// <summary>The size a window opens at when nothing is stored.</summary>
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>The window sizes the settings screen offers, smallest first.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes = [(1024, 576), (1280, 720), (1600, 900), (1920, 1080)];

    /// <summary>The stored window size, or the default one when none is stored.</summary>
    public static (int Width, int Height) WindowSize(SettingsStore settings)
    {
        int w = WindowWidthKey.Get(settings), h = WindowHeightKey.Get(settings);
        return w > 0 && h > 0 ? (w, h) : (DefaultWidth, DefaultHeight);
    }

    /// <summary>
    /// The offered size after (<paramref name="step"/> 1) or before (-1) a window of
    /// <paramref name="current"/> size, by width; the largest or smallest stays where it is.
    /// </summary>
    public static (int Width, int Height) NextWindowSize((int Width, int Height) current, int step)
    {
        if (step > 0) return WindowSizes.FirstOrDefault(s => s.Width > current.Width, WindowSizes[^1]);
        return WindowSizes.LastOrDefault(s => s.Width < current.Width, WindowSizes[0]);
    }
}
