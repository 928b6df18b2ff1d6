using Pillion.App;
using Pillion.Content;
using Pillion.Engine;
using Pillion.Engine.Raylib;
using Pillion.Game;

return Game.Run(args);

namespace Pillion.App
{
    /// <summary>Start-up: the command line, the data folder, the log, the settings store, the world and its host.</summary>
    static class Game
    {
        // until the main menu exists the game opens on the taxi slice, a whole job to ride
        const string DefaultScene = MainMenuScene.Name;

        public static int Run(string[] args)
        {
            StartupTrace.Mark("main");
            AppOptions options;
            try { options = CommandLine.Parse(args); }
            catch (UsageException ex)
            {
                Console.Error.WriteLine($"{ex.Message} (--help lists the options)");
                return 2;
            }
            if (options.Help)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }
            if (options.CheckImage != null) return ImageCheck.Run(options.CheckImage);
            if (options.CheckLevels) return StartChecks.CheckLevels();

            // the player's own input is checked before anything is drawn: the level and scene files on
            // a worker while the store, the world and the still hidden window are made
            var levels = options.StartsGame ? new PendingLevelCheck(StartChecks.LevelErrors) : PendingLevelCheck.None;
            if (options.ScreenshotPath != null && StartChecks.ScreenshotProblem(options.ScreenshotPath) is { } shotProblem)
                return levels.Refuse(shotProblem);

            string dataDir;
            try { dataDir = DataPaths.Resolve(options.DataDir); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                return levels.Refuse($"Cannot use the data folder: {ex.Message}");
            }

            // one copy at a time on a data folder, held until the process ends (support commands included)
            DataFolderLock folderLock;
            try { folderLock = DataFolderLock.Acquire(dataDir); }
            catch (IOException ex)
            {
                return levels.Refuse(ex.Message);
            }
            using var held = folderLock;

            Log.ToConsole = true;
            try { Log.OpenFile(Path.Combine(dataDir, "pillion.log")); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return levels.Refuse($"Cannot write the log file in {dataDir}: {ex.Message}");
            }

            StartupTrace.Mark("log open");
            try { return RunWithLog(options, dataDir, levels); }
            finally { Log.CloseFile(); }
        }

        static int RunWithLog(AppOptions options, string dataDir, PendingLevelCheck levels)
        {
            SettingsStore store;
            try { store = SettingsStore.Open(Path.Combine(dataDir, "settings.db"), Log.Warning); }
            catch (SettingsStoreException ex)
            {
                return levels.Refuse(ex.Message);
            }

            StartupTrace.Mark("store open");
            bool storeOwned = true;
            try
            {
                try
                {
                    foreach (var (key, value) in options.Sets)
                    {
                        store.SetInt(key, value);
                        Log.Debug($"Setting {key} = {value}");
                        // a misspelt name would otherwise change nothing the game reads, without a word
                        if (!SettingsRegistry.IsKnown(key)) Console.Error.WriteLine($"--set {key}: the game reads no setting of that name (stored all the same; --print-settings lists them).");
                    }
                }
                catch (SettingsStoreException ex)
                {
                    return levels.Refuse(ex.Message);
                }
                if (options.PrintSettings)
                {
                    foreach (var line in SettingsListing(store)) Console.WriteLine(line);
                    return 0;
                }
                if (options.Sets.Count > 0 && !options.Runs) return 0;

                if (!options.Headless && RaylibHost.DisplayMissing()) return levels.Refuse(RaylibHost.DisplayHelp);

                storeOwned = false;   // the world closes it from here on
                // design events go to a file in the data folder, registered on the world below
                var analytics = new Pillion.Packages.Analytics.JsonLinesAnalytics(dataDir);
                return options.Headless ? RunHeadless(options, store, analytics, levels) : RunWindow(options, store, dataDir, analytics, levels);
            }
            finally
            {
                if (storeOwned) store.Dispose();
            }
        }

        /// <summary>
        /// `--print-settings`: every stored key as key=value, then as comments the keys the game knows that are
        /// absent (with the value they read as) and stored keys the game does not know.
        /// </summary>
        static IEnumerable<string> SettingsListing(SettingsStore store)
        {
            var stored = store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal).ToArray();
            foreach (var (key, value) in stored) yield return $"{key}={value}";
            var absent = SettingsRegistry.Keys.Where(k => !k.IsSet(store)).ToArray();
            if (absent.Length > 0) yield return "# not stored, read as:";
            foreach (var key in absent) yield return $"# {key.Name}={key.Default}  {key.About}";
            foreach (var family in SettingsRegistry.Families) yield return $"# {family.Pattern}={family.Default}  {family.About}";
            var unknown = stored.Where(p => !SettingsRegistry.IsKnown(p.Key)).Select(p => p.Key).ToArray();
            if (unknown.Length > 0) yield return "# stored but not read by the game: " + string.Join(", ", unknown);
        }

        static void Prepare(World world, Pillion.Packages.Analytics.IAnalytics analytics)
        {
            // design events go to the app's file writer (a setting turns it off)
            world.Services.Set(analytics);
            ContentScenes.RegisterAll(world.Scenes);
            Settings.ShowStoreNotices(world);
            // whatever scene opens first, a fresh store starts with the first-run values
            if (SettingsKeys.WriteFirstRunValuesIfNeeded()) Log.Debug("First run: set the starting values.");
        }

        /// <summary>Loads the scene asked for; false (after one line naming the scenes there are) when it is unknown.</summary>
        static bool LoadFirstScene(World world, AppOptions options)
        {
            string name = options.Scene ?? DefaultScene;
            if (!world.Scenes.IsRegistered(name))
            {
                Console.Error.WriteLine($"Unknown scene \"{name}\". Registered scenes: {string.Join(", ", world.Scenes.RegisteredNames)}.");
                return false;
            }
            world.Scenes.LoadScene(name);
            return true;
        }

        static int RunHeadless(AppOptions options, SettingsStore store, Pillion.Packages.Analytics.IAnalytics analytics, PendingLevelCheck levels)
        {
            using var host = new HeadlessHost(new WorldOptions
            {
                Settings = store,
                Audio = new HeadlessAudioBackend(),
                Platform = new Platform { Links = new DesktopLinkOpener(), DataDirectory = store.FilePath == ":memory:" ? null : Path.GetDirectoryName(Path.GetFullPath(store.FilePath)) },
            });
            Prepare(host.World, analytics);
            if (levels.Failed()) return 2;
            // a played job's first hit would otherwise compile the physics' contact code mid-ride
            if (options.FromMenu || options.Autoplay) PhysicsWarmUp.Start();
            if (options.FromMenu) return FromMenu(host, options.Jobs ?? 1);
            if (options.Autoplay) return Autoplay(host, options.Mode!, options.Level!.Value);
            if (!LoadFirstScene(host.World, options)) return 2;
            try
            {
                host.RunFrames(options.Frames!.Value);
                return 0;
            }
            catch (SceneLoadException ex)
            {
                // headless runs are scripts: a scene that cannot be built ends the run with its reason
                Console.Error.WriteLine(ex.InnerException is Pillion.Content.Data.DataFileException data ? data.Message : ex.Message);
                return 2;
            }
            catch (Exception ex)
            {
                Log.Error($"The game stopped on an unexpected error: {ex}");
                return 1;
            }
        }

        /// <summary>Plays city job or stunt course <paramref name="level"/> by itself: 0 and one line when it is won, 1 and the reason when not.</summary>
        static int Autoplay(HeadlessHost host, string mode, int level)
        {
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            try
            {
                if (mode == "city")
                {
                    // a measuring aid: PILLION_AUTOPLAY_WARM_RIDES=N rides the job N times first in the same
                    // process, so the ride reported runs compiled code (the pace it logs with PILLION_STARTUP_TRACE=1)
                    int warm = int.TryParse(Environment.GetEnvironmentVariable("PILLION_AUTOPLAY_WARM_RIDES"), out var n) ? Math.Clamp(n, 0, 10) : 0;
                    for (int i = 0; i < warm; i++) Pillion.Content.Autoplay.CityAutoplay.Ride(host, level);
                    var job = Pillion.Content.Autoplay.CityAutoplay.Ride(host, level);
                    if (job.Won) { Console.WriteLine(string.Create(invariant, $"level complete: city {level} in {job.Seconds:0.0} s (limit {job.Limit:0} s)")); return 0; }
                    Console.Error.WriteLine(string.Create(invariant, $"city {level} not completed: {job.Reason} after {job.Seconds:0.0} s (limit {job.Limit:0} s)"));
                    return 1;
                }
                var outcome = Pillion.Content.StuntAutoplay.Ride(host, level);
                string seconds = outcome.Seconds.ToString("0.0", invariant);
                if (outcome.Won) { Console.WriteLine($"level complete: stunt {level} in {seconds} s"); return 0; }
                Console.Error.WriteLine($"stunt {level} not completed: {outcome.Reason}");
                return 1;
            }
            catch (SceneLoadException ex)
            {
                Console.Error.WriteLine(ex.InnerException is Pillion.Content.Data.DataFileException data ? data.Message : ex.Message);
                return 1;
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"{mode} {level} not completed: the game stopped on an unexpected error: {ex.Message}");
                Log.Error($"The autoplay stopped on an unexpected error: {ex}");
                return 1;
            }
        }

        /// <summary>
        /// What rides each city job of `--from-menu`: the city's autopilot, added to the loaded
        /// gameplay scene.
        /// </summary>
        static readonly MenuPilot.JobDriver CityJobDriver = _ => new GameObject("Autopilot").AddComponent<Pillion.Content.Autoplay.CityAutopilot>();

        /// <summary>Plays <paramref name="jobs"/> city jobs from the main menu: one line per job, 0 when every one was completed.</summary>
        static int FromMenu(HeadlessHost host, int jobs)
        {
            var driver = CityJobDriver;
            try
            {
                int completed = 0;
                foreach (var job in MenuPilot.Play(host, jobs, driver))
                {
                    if (job.Won) { Console.WriteLine(job.ToString()); completed++; }
                    else Console.Error.WriteLine(job.ToString());
                }
                return completed == jobs ? 0 : 1;
            }
            catch (SceneLoadException ex)
            {
                Console.Error.WriteLine(ex.InnerException is Pillion.Content.Data.DataFileException data ? data.Message : ex.Message);
                return 1;
            }
        }

        static int RunWindow(AppOptions options, SettingsStore store, string dataDir, Pillion.Packages.Analytics.IAnalytics analytics, PendingLevelCheck levels)
        {
            var world = new World(new WorldOptions
            {
                Settings = store,
                Audio = new RaylibAudio(),
                Platform = new Platform { Links = new DesktopLinkOpener(), DataDirectory = dataDir },
            });
            StartupTrace.Mark("world");
            try
            {
                Prepare(world, analytics);
                StartupTrace.Mark("scenes registered");
                // in the window a scene that fails to build is logged and shown, and play goes on
                // in the scene that worked (or an empty one, with the notice, when none has yet)
                world.Scenes.RecoverFailedLoads = true;
                if (options.Autoplay)
                {
                    // the demo: the city job played by the pilot, and played again on a restart
                    Pillion.Content.Autoplay.CityAutoplay.RegisterDemo(world.Scenes);
                    SettingsKeys.ModeSelection.Set(0);
                    SettingsKeys.CurrentLevel.Set(options.Level!.Value);
                    world.Scenes.LoadScene(Pillion.Content.CityScene.Name);
                }
                else if (!LoadFirstScene(world, options)) return 2;
                StartupTrace.Mark("first load asked");
                var result = RaylibHost.Run(world, new RaylibHostOptions
                {
                    DataDirectory = dataDir,
                    Fullscreen = options.Fullscreen,
                    VSync = !options.NoVSync,
                    Frames = options.Frames,
                    ScreenshotPath = options.ScreenshotPath,
                    // the first ride in the city or on a course chooses the graphics preset
                    QualityProbeScenes = [Pillion.Content.CityScene.Name, Pillion.Content.StuntScene.Name],
                    // a broken level file closes the window before it shows
                    MayShow = () => !levels.Failed(),
                });
                if (!result.Shown) return 2;
                if (options.Frames.HasValue && result.MeasuredFrames > 0)
                    Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"fps: {result.AverageFps:0.0} over {result.MeasuredFrames} frames, {result.AllocatedBytesPerFrame:0} bytes allocated per frame, {result.DrawCalls} draw calls, vertices a frame {result.VerticesPerFrame.main} main, {result.VerticesPerFrame.textures} into textures, {result.VerticesPerFrame.shadow} shadow, longest frame after the first second {result.LongestFrameMs:0.0} ms"));
                if (result.ScreenshotSaved) Log.Debug($"Screenshot saved to {Path.GetFullPath(options.ScreenshotPath!)}");
                else if (options.ScreenshotPath != null) Log.Warning("The window was closed before the screenshot frame; nothing was saved.");
                return 0;
            }
            catch (DisplayUnavailableException ex)
            {
                return levels.Refuse(ex.Message);
            }
            catch (Exception ex)
            {
                Log.Error($"The game stopped on an unexpected error: {ex}");
                return 1;
            }
            finally
            {
                world.Dispose();
            }
        }
    }
}
