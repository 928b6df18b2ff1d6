using System.Diagnostics;

namespace Pillion.Engine;

/// <summary>Opens a link in the desktop's browser or mail program.</summary>
public interface ILinkOpener
{
    void Open(Uri link);
}

/// <summary>Hands links to the desktop opener (xdg-open, open, or the Windows shell) as one argument, never through a command line.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public void Open(Uri link)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows()) info = new ProcessStartInfo(link.AbsoluteUri) { UseShellExecute = true };
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(link.AbsoluteUri);
        }
        try { using var _ = Process.Start(info); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {link.Scheme} link: {ex.Message}");
        }
    }
}

/// <summary>Keeps the links it was asked to open (tests and headless runs).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public List<Uri> Opened { get; } = new();
    public void Open(Uri link) => Opened.Add(link);
}

/// <summary>Facts about the machine and the game, and the link opener.</summary>
public sealed class Platform
{
    /// <summary>Memory of the machine in megabytes.</summary>
    public long SystemMemoryMB { get; set; } = ReadSystemMemoryMB();
    public string ProductName { get; set; } = "Pillion";
    public string Identifier { get; set; } = "games.pillion.desktop";
    public string PlatformName { get; set; } =
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "Desktop";
    public ILinkOpener Links { get; set; } = new RecordingLinkOpener();

    /// <summary>Set by a quit button; the window host ends its loop after the frame (every setting is already written).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Full screen (true) or a window (false) asked for and not yet taken by the window host; headless nothing takes it.</summary>
    public bool? FullscreenRequest { get; private set; }

    /// <summary>Asks the host to go full screen or back to a window from the next frame.</summary>
    public void RequestFullscreen(bool fullscreen) => FullscreenRequest = fullscreen;

    /// <summary>The host takes the full screen request, once.</summary>
    public bool? TakeFullscreenRequest() { var r = FullscreenRequest; FullscreenRequest = null; return r; }

    /// <summary>Waiting for the display's refresh (true) or not, asked for and not yet taken by the window host.</summary>
    public bool? VSyncRequest { get; private set; }

    /// <summary>Asks the host to wait for the display's refresh, or not, from the next frame.</summary>
    public void RequestVSync(bool vsync) => VSyncRequest = vsync;

    /// <summary>The host takes the vsync request, once.</summary>
    public bool? TakeVSyncRequest() { var r = VSyncRequest; VSyncRequest = null; return r; }

    /// <summary>A window size asked for and not yet taken by the window host; headless nothing takes it.</summary>
    public (int Width, int Height)? WindowSizeRequest { get; private set; }

    /// <summary>Asks the host to make the window this size (in a window, not full screen) from the next frame.</summary>
    public void RequestWindowSize(int width, int height) => WindowSizeRequest = (width, height);

    /// <summary>The host takes the window size request, once.</summary>
    public (int Width, int Height)? TakeWindowSizeRequest() { var r = WindowSizeRequest; WindowSizeRequest = null; return r; }

    /// <summary>The player's data folder (settings, logs, screenshots); null when the game keeps nothing on disk.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The file:// link of <paramref name="folder"/>, each part of the path escaped (spaces, #, % and the like).</summary>
    public static Uri FolderLink(string folder)
    {
        var full = Path.GetFullPath(folder).Replace('\\', '/').TrimEnd('/');
        var parts = full.Split('/');
        // a Windows drive ("C:") stays as it is
        var escaped = parts.Select((p, i) => i == 0 && p.Length == 2 && p[1] == ':' ? p : Uri.EscapeDataString(p));
        var path = string.Join('/', escaped);
        return new Uri("file://" + (path.StartsWith('/') ? "" : "/") + path + "/");
    }

    /// <summary>Shows <paramref name="folder"/> in the desktop's file manager, through the link opener.</summary>
    public void OpenFolder(string folder) => Links.Open(FolderLink(folder));

    /// <summary>Whether the game's window has the keyboard focus; the window host sets it each frame (headless it stays true).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>
    /// Opens an http, https or mailto link. Anything else (files, other schemes, malformed text)
    /// is refused and logged. Returns whether the link was handed on.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Warning($"Refused to open link \"{url}\": only http, https and mailto links are opened.");
            return false;
        }
        Links.Open(uri!);
        return true;
    }

    /// <summary>Whether <paramref name="url"/> is an absolute http, https or mailto link without control characters.</summary>
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme is not ("http" or "https" or "mailto")) return false;
        if (u.Scheme != "mailto" && string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    static long ReadSystemMemoryMB()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                var line = File.ReadLines("/proc/meminfo").FirstOrDefault(l => l.StartsWith("MemTotal:", StringComparison.Ordinal));
                if (line != null && long.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], out var kb)) return kb / 1024;
            }
        }
        catch (IOException) { }
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    }
}
