namespace Pillion.Engine.Raylib;

/// <summary>A rectangle in desktop pixels (for a window: its drawing area, without title bar or borders).</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>Whether <paramref name="other"/> lies wholly inside this one (no overflow, whatever a store holds).</summary>
    public bool Contains(WindowRect other) => Contains(other.X, other.Y, other.Width, other.Height);

    /// <summary>Whether the rectangle at <paramref name="x"/>, <paramref name="y"/> of the given size lies wholly inside this one.</summary>
    public bool Contains(long x, long y, long width, long height) =>
        width >= 0 && height >= 0 && x >= X && y >= Y && x + width <= (long)X + Width && y + height <= (long)Y + Height;

    /// <summary>The overlap of the two, or null when they do not overlap.</summary>
    public WindowRect? Intersect(WindowRect other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        int right = Math.Min(Right, other.Right), bottom = Math.Min(Bottom, other.Bottom);
        return right > x && bottom > y ? new WindowRect(x, y, right - x, bottom - y) : null;
    }
}

/// <summary>How much the window manager draws around a window's drawing area (title bar on top).</summary>
public readonly record struct WindowFrame(int Top, int Left, int Right, int Bottom)
{
    /// <summary>No decorations (no window manager, as under Xvfb).</summary>
    public static WindowFrame None => default;

    /// <summary>What a desktop typically adds when it cannot tell: a title bar and thin borders.</summary>
    public static WindowFrame Typical => new(32, 4, 4, 4);
}

/// <summary>Settings-store keys for the window's last size and position (integers, like every stored setting).</summary>
public static class WindowSettings
{
    /// <summary>Left edge of the drawing area in desktop pixels, written when the window closes.</summary>
    public static readonly IntSetting X = new("window.x", 0, "left edge of the window's drawing area in desktop pixels");
    /// <summary>Top edge of the drawing area in desktop pixels.</summary>
    public static readonly IntSetting Y = new("window.y", 0, "top edge of the window's drawing area in desktop pixels");
    /// <summary>Width of the drawing area in pixels (also the settings screen's window size).</summary>
    public static readonly IntSetting Width = DisplaySettings.WindowWidthKey;
    /// <summary>Height of the drawing area in pixels.</summary>
    public static readonly IntSetting Height = DisplaySettings.WindowHeightKey;

    /// <summary>The stored rectangle, or null when any of the four keys is missing.</summary>
    public static WindowRect? Read(SettingsStore store)
    {
        if (!X.IsSet(store) || !Y.IsSet(store) || !Width.IsSet(store) || !Height.IsSet(store)) return null;
        return new WindowRect(X.Get(store), Y.Get(store), Width.Get(store), Height.Get(store));
    }

    /// <summary>Stores <paramref name="rect"/> (each key on disk when it returns).</summary>
    public static void Write(SettingsStore store, WindowRect rect)
    {
        X.Set(store, rect.X);
        Y.Set(store, rect.Y);
        Width.Set(store, rect.Width);
        Height.Set(store, rect.Height);
    }
}

/// <summary>Where the window opens: the last size and position when they still fit, otherwise a size that fits, centred.</summary>
public static class WindowPlacement
{
    /// <summary>The size the game is laid out for; a smaller screen gets the same shape, scaled down.</summary>
    public const int DefaultWidth = DisplaySettings.DefaultWidth, DefaultHeight = DisplaySettings.DefaultHeight;

    /// <summary>The smallest window the player can drag it to (smaller only when the screen itself is).</summary>
    public const int MinimumWidth = 640, MinimumHeight = 360;

    /// <summary>
    /// Chooses the window's drawing area. <paramref name="workAreas"/> holds, per monitor, the part
    /// of it the desktop's panels leave free; <paramref name="current"/> is the monitor the window
    /// opens on. A stored rectangle is used as it is when, with its frame, it lies wholly in one
    /// monitor's work area and is at least the minimum size; a stored size that still fits the
    /// current monitor but whose place does not (a monitor unplugged, a resolution lowered) is kept
    /// and centred. Otherwise the default size, scaled down to fit with its frame, is centred.
    /// </summary>
    public static WindowRect Choose(IReadOnlyList<WindowRect> workAreas, int current, WindowRect? stored, WindowFrame frame)
    {
        if (workAreas.Count == 0) return new WindowRect(0, 0, DefaultWidth, DefaultHeight);
        var area = workAreas[Math.Clamp(current, 0, workAreas.Count - 1)];
        var room = new WindowRect(area.X + frame.Left, area.Y + frame.Top,
            Math.Max(1, area.Width - frame.Left - frame.Right), Math.Max(1, area.Height - frame.Top - frame.Bottom));

        if (stored is { } s && s.Width >= MinimumWidth && s.Height >= MinimumHeight)
        {
            foreach (var a in workAreas)
                if (a.Contains((long)s.X - frame.Left, (long)s.Y - frame.Top, (long)s.Width + frame.Left + frame.Right, (long)s.Height + frame.Top + frame.Bottom))
                    return s;
            if (s.Width <= room.Width && s.Height <= room.Height) return Centre(room, s.Width, s.Height);
        }

        // the default shape, as large as the room allows up to the default size (whole pixels, no rounding up)
        int width, height;
        if ((long)room.Width * DefaultHeight >= (long)room.Height * DefaultWidth)
        {
            height = Math.Min(DefaultHeight, room.Height);
            width = Math.Max(1, (int)((long)height * DefaultWidth / DefaultHeight));
        }
        else
        {
            width = Math.Min(DefaultWidth, room.Width);
            height = Math.Max(1, (int)((long)width * DefaultHeight / DefaultWidth));
        }
        return Centre(room, width, height);
    }

    /// <summary>
    /// A window of <paramref name="width"/> × <paramref name="height"/> asked for while playing:
    /// centred in the work area of its monitor with its frame, and no larger than that room allows.
    /// </summary>
    public static WindowRect Resize(WindowRect workArea, int width, int height, WindowFrame frame)
    {
        var room = new WindowRect(workArea.X + frame.Left, workArea.Y + frame.Top,
            Math.Max(1, workArea.Width - frame.Left - frame.Right), Math.Max(1, workArea.Height - frame.Top - frame.Bottom));
        return Centre(room, Math.Clamp(width, 1, room.Width), Math.Clamp(height, 1, room.Height));
    }

    static WindowRect Centre(WindowRect room, int width, int height) =>
        new(room.X + (room.Width - width) / 2, room.Y + (room.Height - height) / 2, width, height);

    /// <summary>
    /// The work area of each monitor: the desktop's reported work area where it overlaps the
    /// monitor, else the monitor less <paramref name="panelAllowance"/> pixels at the bottom for a
    /// task bar (0 when nothing draws panels, as under Xvfb).
    /// </summary>
    public static IReadOnlyList<WindowRect> WorkAreas(IReadOnlyList<WindowRect> monitors, WindowRect? desktopWorkArea, int panelAllowance)
    {
        var areas = new List<WindowRect>(monitors.Count);
        foreach (var m in monitors)
        {
            if (desktopWorkArea?.Intersect(m) is { } overlap) areas.Add(overlap);
            else areas.Add(m with { Height = Math.Max(1, m.Height - panelAllowance) });
        }
        return areas;
    }
}
