using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pillion.Engine.Raylib;

/// <summary>How the window is opened and how long it runs.</summary>
public sealed class RaylibHostOptions
{
    /// <summary>The player's data folder (screenshots go to its "screenshots" folder).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Start in borderless full screen.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Wait for the display's refresh; off draws as fast as possible (for measuring).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Stop after this many frames (null runs until the window is closed).</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame to this file and stop (with <see cref="Frames"/>, default 60 frames).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// The scenes whose first seconds choose the graphics preset while none is stored (see
    /// <see cref="QualityProbe"/>); runs of a set number of frames never measure.
    /// </summary>
    public IReadOnlyCollection<string> QualityProbeScenes { get; init; } = [];

    /// <summary>
    /// Asked once the window is open but still hidden (the start's own checks may run until then);
    /// false closes it unseen, and <see cref="RaylibHost.Run"/> returns without a frame.
    /// </summary>
    public Func<bool>? MayShow { get; init; }
}

/// <summary>What a run did: frames drawn, the frame rate and managed bytes allocated per frame over the last half of them, and the last frame's scene draw calls.</summary>
public sealed record RaylibRunResult(int Frames, int MeasuredFrames, double AverageFps, bool ScreenshotSaved, double AllocatedBytesPerFrame = 0, int DrawCalls = 0, (long main, long textures, long shadow) VerticesPerFrame = default, double LongestFrameMs = 0, bool Shown = true);

/// <summary>No display to open a window on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>
/// Runs a world in a Raylib window: each frame polls the devices (through the world's input
/// source), runs the world's frame on the real clock, then draws the cameras and the UI.
/// Alt+Enter and F11 toggle full screen; F12 saves a screenshot to the data folder.
/// </summary>
public static class RaylibHost
{
    /// <summary>The one line shown when there is no display.</summary>
    public const string DisplayHelp =
        "Pillion needs a display to open its window. On a server, run it under Xvfb: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Pillion.App";

    /// <summary>The one line shown when the display offers no OpenGL.</summary>
    public const string NoOpenGlHelp =
        "Pillion needs OpenGL on its display, and this one has none (no GLX). Install Mesa (sudo apt-get install -y libgl1 libglx-mesa0 libgl1-mesa-dri) or, under Xvfb, leave its GLX extension on.";

    /// <summary>
    /// Whether there is no display to open a window on. On Linux and BSD: neither DISPLAY nor
    /// WAYLAND_DISPLAY is set, or the X server cannot be reached (Raylib's window library speaks X11
    /// only, also under Wayland, and it crashes rather than failing when the server is not there).
    /// A reachable server stays connected until the window is open (see <see cref="DisplayProbe"/>).
    /// </summary>
    public static bool DisplayMissing()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        return !display.Check();
    }

    static readonly DisplayProbe display = new(X11.Open, X11.Close, Thread.Sleep);

    /// <summary>
    /// Opens the window and runs until it is closed (or the frame count is reached). Throws
    /// <see cref="DisplayUnavailableException"/> when no window can be opened; an exception from a
    /// frame closes the window and is passed on. The caller disposes the world.
    /// </summary>
    public static RaylibRunResult Run(World world, RaylibHostOptions options)
    {
        if (DisplayMissing()) throw new DisplayUnavailableException(DisplayHelp);
        // the first hit of a ride would otherwise compile the physics' contact code mid-frame
        PhysicsWarmUp.Start();
        RaylibLog.Install();
        // opened hidden and shown once it has its size and place, so it does not jump on the desktop
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        bool vsync = options.VSync && DisplaySettings.VSyncKey.Get(world.Settings) != 0;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        if (GraphicsSettings.Msaa.Get(world.Settings) != 0) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        var desktop = OnX11 ? X11.Desktop(display.Held) : (WindowManager: true, WorkArea: (WindowRect?)null);
        if (OnX11 && display.Held != IntPtr.Zero && !X11.HasOpenGl(display.Held))
        {
            display.Release();
            throw new DisplayUnavailableException(NoOpenGlHelp);
        }

        // this line is in the log file before Raylib starts, and Raylib's own lines follow it at once
        Log.Debug($"Opening the window (display {Environment.GetEnvironmentVariable("DISPLAY") ?? "default"}).");
        StartupTrace.Mark("display checked");
        RaylibLog.Hold();
        InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, "Pillion");
        bool ready = IsWindowReady();
        StartupTrace.Mark("window open");
        display.Release();   // the window holds its own connection now
        RaylibLog.Release(toConsole: ready);
        if (!ready) throw new DisplayUnavailableException(DisplayHelp);

        // screenshot runs always use the default placement, so their pictures do not depend on earlier runs
        bool remember = options.ScreenshotPath == null;
        try
        {
            SetExitKey(KeyboardKey.Null);   // Escape belongs to the game
            var placed = PlaceWindow(remember ? WindowSettings.Read(world.Settings) : null, desktop.WindowManager, desktop.WorkArea);
            if (options.MayShow?.Invoke() == false) return new RaylibRunResult(0, 0, 0, false, Shown: false);
            StartupTrace.Mark("checks passed");
            ClearWindowState(ConfigFlags.HiddenWindow);
            if (!vsync) SetTargetFPS(0);
            if (options.Fullscreen || DisplaySettings.FullscreenKey.Get(world.Settings) != 0) ToggleBorderlessWindowed();
            StartupTrace.Mark("window placed");
            using var session = new Session(world, placed, vsync, desktop.WindowManager, desktop.WorkArea);
            StartupTrace.Mark("renderers made");
            var result = session.Loop(options);
            if (remember) session.RememberPlacement();
            return result;
        }
        finally
        {
            CloseWindow();
        }
    }

    static bool OnX11 => !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();

    /// <summary>Sizes and places the (still hidden) window to fit its monitor; returns where it went.</summary>
    static WindowRect PlaceWindow(WindowRect? stored, bool windowManager, WindowRect? desktopWorkArea)
    {
        var (monitors, areas, frame) = Desktop(windowManager, desktopWorkArea);
        int current = GetCurrentMonitor();
        var rect = WindowPlacement.Choose(areas, current, stored, frame);

        SetWindowMinSize(Math.Min(WindowPlacement.MinimumWidth, rect.Width), Math.Min(WindowPlacement.MinimumHeight, rect.Height));
        if (rect.Width != GetRenderWidth() || rect.Height != GetRenderHeight())
        {
            SetWindowSize(rect.Width, rect.Height);
            // Raylib takes the new size for drawing when the server confirms it; the first frame must already use it
            var wait = Stopwatch.StartNew();
            while ((GetRenderWidth() != rect.Width || GetRenderHeight() != rect.Height) && wait.ElapsedMilliseconds < 1000)
            {
                PollInputEvents();
                Thread.Sleep(1);
            }
        }
        SetWindowPosition(rect.X, rect.Y);
        var monitor = monitors.Count > 0 ? monitors[Math.Clamp(current, 0, monitors.Count - 1)] : rect;
        Log.Debug($"Window {rect.Width}x{rect.Height} at {rect.X},{rect.Y} on a {monitor.Width}x{monitor.Height} monitor{(stored == rect ? " (where it was last time)" : "")}.");
        return rect;
    }

    /// <summary>The monitors, the part of each the desktop's panels leave free, and the frame the window manager draws.</summary>
    static (List<WindowRect> Monitors, IReadOnlyList<WindowRect> WorkAreas, WindowFrame Frame) Desktop(bool windowManager, WindowRect? desktopWorkArea)
    {
        var monitors = new List<WindowRect>();
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            var at = GetMonitorPosition(i);
            monitors.Add(new WindowRect((int)at.X, (int)at.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }
        // with no window manager (Xvfb) there are neither title bars nor panels
        var frame = windowManager ? WindowFrame.Typical : WindowFrame.None;
        const int taskBar = 48;
        return (monitors, WindowPlacement.WorkAreas(monitors, desktopWorkArea, windowManager ? taskBar : 0), frame);
    }

    sealed class Session : IDisposable
    {
        readonly World world;
        readonly GpuResources gpu = new();
        readonly FontCache fonts = new();
        readonly SceneRenderer scene;
        readonly UIRenderer ui;
        readonly RaylibInput input = new();
        readonly bool vsync;
        WindowRect windowed;
        readonly bool windowManager;
        readonly WindowRect? desktopWorkArea;
        // the first ride's measurement, while no preset is stored
        QualityProbe? probe;
        IReadOnlyCollection<string> probeScenes = [];
        bool probeVSyncOff;

        public Session(World world, WindowRect placed, bool vsync, bool windowManager, WindowRect? desktopWorkArea)
        {
            this.world = world;
            this.vsync = vsync;
            windowed = placed;
            this.windowManager = windowManager;
            this.desktopWorkArea = desktopWorkArea;
            scene = new SceneRenderer(gpu);
            ui = new UIRenderer(gpu, fonts);
            world.Input.Source = input;
        }

        public RaylibRunResult Loop(RaylibHostOptions options)
        {
            int target = options.Frames ?? (options.ScreenshotPath != null ? 60 : int.MaxValue);
            // Screenshots step a fixed 1/60 s per frame so the picture does not depend on how fast this machine draws.
            bool fixedStep = options.ScreenshotPath != null;
            int measureFrom = target == int.MaxValue ? 0 : target / 2;
            (long main, long textures, long shadow) verticesStart = default;
            var clock = Stopwatch.StartNew();
            double measureStart = 0;
            long allocatedStart = 0, screenshotBytes = 0;
            int frames = 0;
            bool saved = false;
            if (options.Frames == null && options.ScreenshotPath == null && options.QualityProbeScenes.Count > 0 && QualityProbe.Wanted(world.Settings))
            {
                probe = new QualityProbe();
                probeScenes = options.QualityProbeScenes;
            }
            double frameStart = 0;
            var longest = new LongestFrame();

            while (!WindowShouldClose() && !world.Platform.QuitRequested)
            {
                world.UI.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
                world.Platform.WindowFocused = IsWindowFocused();
                FramePhases.Begin();
                if (fixedStep) world.Frame(1.0 / 60.0);
                else world.Frame();
                if (frames == 0) StartupTrace.Mark("first world frame");
                bool capture = HandleHotkeys();
                TrackPlacement();

                scene.Quality = GraphicsQuality.FromSettings(world.Settings);
                FramePhases.Mark(FramePhases.Update, gl: false);
                BeginDrawing();
                scene.Render(world);
                FramePhases.Mark(FramePhases.Main);
                if (frames == 0) StartupTrace.Mark("first scene drawn");
                ui.Render(world);
                FramePhases.Mark(FramePhases.Interface);
                if (frames == 0) StartupTrace.Mark("first UI drawn");
                frames++;
                bool last = frames >= target;
                // what writing a screenshot allocates (its pixels, the PNG) is left out of the frames'
                // bytes, as its frame is left out of the longest frame
                long beforeShots = GC.GetTotalAllocatedBytes(true);
                if (last && options.ScreenshotPath != null)
                {
                    if (!SaveScreen(options.ScreenshotPath)) throw new IOException($"Could not write the screenshot to {options.ScreenshotPath}.");
                    saved = true;
                    StartupTrace.Mark("screenshot saved");
                }
                if (capture) SaveScreenshot(options.DataDirectory);
                if (frames > measureFrom) screenshotBytes += GC.GetTotalAllocatedBytes(true) - beforeShots;
                EndDrawing();
                FramePhases.Mark(FramePhases.Present);
                if (frames == 1) { StartupTrace.Mark("first frame presented"); StartupTrace.Report(); }
                if (world.Scenes.TakeNewlyLoaded() is { } loaded) LoadTimes.FirstFrame(loaded, "drawn", frames == 1);

                double frameEnd = clock.Elapsed.TotalSeconds;
                if (probe != null) FeedProbe(frameEnd - frameStart);
                longest.Add(frameStart, frameEnd, capture || (last && options.ScreenshotPath != null));
                FramePhases.End(frames, frameStart, (frameEnd - frameStart) * 1000);
                frameStart = frameEnd;

                if (frames == measureFrom) { measureStart = clock.Elapsed.TotalSeconds; allocatedStart = GC.GetTotalAllocatedBytes(true); verticesStart = scene.Vertices; }
                if (last) break;
            }

            int measured = frames - measureFrom;
            if (FramePhases.Enabled) Log.Debug(FramePhases.Report(measureFrom));
            double seconds = clock.Elapsed.TotalSeconds - measureStart;
            double allocated = measured > 0 ? (GC.GetTotalAllocatedBytes(true) - allocatedStart - screenshotBytes) / (double)measured : 0;
            var vertices = scene.Vertices;
            int per = Math.Max(measured, 1);
            var verticesPerFrame = ((vertices.main - verticesStart.main) / per, (vertices.textures - verticesStart.textures) / per, (vertices.shadow - verticesStart.shadow) / per);
            return new RaylibRunResult(frames, measured, measured > 0 && seconds > 0 ? measured / seconds : 0, saved, allocated, scene.DrawCalls, verticesPerFrame, longest.Seconds * 1000);
        }

        /// <summary>
        /// Measures the first ride for the graphics preset: while a probe scene is shown, frames
        /// are drawn without waiting for the display (so the rate is the machine's), and once the
        /// probe has chosen, the preset is stored and the display's pace comes back.
        /// </summary>
        void FeedProbe(double frameSeconds)
        {
            // a preset stored meanwhile (the settings screen) is the player's choice
            if (!QualityProbe.Wanted(world.Settings)) { EndProbe(); return; }
            if (!probeScenes.Contains(world.Scenes.ActiveScene.Name)) return;
            if (vsync && !probeVSyncOff)
            {
                ClearWindowState(ConfigFlags.VSyncHint);
                probeVSyncOff = true;
                return;
            }
            if (probe!.Feed(frameSeconds) is not QualityPreset choice) return;
            double fps = 1.0 / probe.MedianFrameSeconds;
            if (world.Settings.TrySetInt(GraphicsQuality.PresetKey.Name, (int)choice, out var problem))
                Log.Debug($"Graphics preset chosen from the first ride: {choice.ToString().ToLowerInvariant()} ({fps:0} fps at {GraphicsQuality.DefaultPreset.ToString().ToLowerInvariant()}).");
            else
                Log.Warning($"Could not keep the graphics preset chosen from the first ride: {problem?.Message}");
            EndProbe();
        }

        void EndProbe()
        {
            probe = null;
            if (probeVSyncOff) SetWindowState(ConfigFlags.VSyncHint);
            probeVSyncOff = false;
        }

        /// <summary>Notes the window's size and place while it is an ordinary window (not full screen, maximised or minimised).</summary>
        void TrackPlacement()
        {
            const ConfigFlags notWindowed = ConfigFlags.FullscreenMode | ConfigFlags.BorderlessWindowMode | ConfigFlags.MaximizedWindow | ConfigFlags.MinimizedWindow;
            if (IsWindowState(notWindowed)) return;
            var at = GetWindowPosition();
            windowed = new WindowRect((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
        }

        /// <summary>Stores the last ordinary size and place for the next start (a store that cannot be written is logged, not fatal).</summary>
        public void RememberPlacement()
        {
            if (WindowSettings.Read(world.Settings) == windowed) return;
            try { WindowSettings.Write(world.Settings, windowed); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                Log.Warning($"Could not keep the window's size and place: {ex.Message}");
            }
        }

        /// <summary>Full screen and screenshot keys (seen by this frame's poll); returns whether this frame is to be saved.</summary>
        bool HandleHotkeys()
        {
            if (input.FullscreenToggleRequested)
            {
                input.FullscreenToggleRequested = false;
                ToggleBorderlessWindowed();
                // F11 is kept like the settings screen's switch (a refused write only loses the choice)
                world.Settings.TrySetInt(DisplaySettings.FullscreenKey, IsWindowState(ConfigFlags.BorderlessWindowMode) ? 1 : 0, out _);
            }
            // the settings screen's full screen and vsync switches
            if (world.Platform.TakeFullscreenRequest() is bool full && full != IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
            if (world.Platform.TakeVSyncRequest() is bool sync) { if (sync) SetWindowState(ConfigFlags.VSyncHint); else ClearWindowState(ConfigFlags.VSyncHint); }
            if (world.Platform.TakeWindowSizeRequest() is var (width, height)) ResizeWindow(width, height);
            bool capture = input.ScreenshotRequested;
            input.ScreenshotRequested = false;
            return capture;
        }

        /// <summary>The settings screen's window size: out of full screen, that size centred on the window's monitor, kept at once.</summary>
        void ResizeWindow(int width, int height)
        {
            if (IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
            if (IsWindowState(ConfigFlags.MaximizedWindow)) RestoreWindow();
            var (_, areas, frame) = Desktop(windowManager, desktopWorkArea);
            var area = areas.Count > 0 ? areas[Math.Clamp(GetCurrentMonitor(), 0, areas.Count - 1)] : new WindowRect(0, 0, width, height);
            var rect = WindowPlacement.Resize(area, width, height, frame);
            SetWindowSize(rect.Width, rect.Height);
            SetWindowPosition(rect.X, rect.Y);
            windowed = rect;
            RememberPlacement();
            Log.Debug($"Window {rect.Width}x{rect.Height} at {rect.X},{rect.Y}, as chosen in the settings.");
        }

        void SaveScreenshot(string dataDirectory)
        {
            var path = Path.Combine(dataDirectory, "screenshots", $"pillion-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            if (SaveScreen(path))
            {
                Log.Debug($"Screenshot saved to {path}");
                world.UI.ShowNotice($"Screenshot saved to {path}", 4f);
            }
            else
            {
                Log.Warning($"Could not save a screenshot to {path}.");
                world.UI.ShowNotice("The screenshot could not be saved.", 4f);
            }
        }

        /// <summary>Writes what has been drawn this frame to <paramref name="path"/> (the format follows the extension).</summary>
        static bool SaveScreen(string path)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not create the folder for {path}: {ex.Message}");
                return false;
            }
            Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            StartupTrace.Mark("pixels read");
            try
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8 || !string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
                    return ExportImage(image, Path.GetFullPath(path));
                unsafe { PngWriter.Write(Path.GetFullPath(path), new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height); }
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not write {path}: {ex.Message}");
                return false;
            }
            finally { UnloadImage(image); }
        }

        public void Dispose()
        {
            if (world.Input.Source == input) world.Input.Source = null;
            ui.Dispose();
            scene.Dispose();
            fonts.Dispose();
            gpu.Dispose();
        }
    }
}
