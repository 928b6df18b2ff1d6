using Pillion.Content.Data;
using Pillion.Engine;

namespace Pillion.Content;

/// <summary>
/// "GamePlay": the city's ten taxi jobs. The city is its scene file (streets, junctions, a
/// roundabout, blocks, the park, the harbour, the yard and the street furniture) and the jobs its
/// level file; "CurrentLevel" picks the job. It plays with the slice's pieces: the hubs, the HUD,
/// the level container, the bikes and the playable ground that puts a bike back on a street.
/// </summary>
public static class CityScene
{
    public const string Name = "GamePlay";

    /// <summary>The city's jobs.</summary>
    public const string LevelsFile = "city.json";

    /// <summary>The city's world.</summary>
    public const string SceneFile = "city.scene.json";

    /// <summary>What the last load read, checked and made, kept while the city's files are unchanged.</summary>
    public static FileCache<TaxiSliceScene.Data> Prepared { get; } = new();

    /// <summary>
    /// Reads and checks the city and its jobs, and that every job's points stand on its streets,
    /// and makes the buildings' meshes (any thread). A load after one with the same files (a
    /// RESTART, NEXT LEVEL, the menu's prefetch) gets what that one made.
    /// </summary>
    public static TaxiSliceScene.Data Prepare(IProgress<float>? progress = null)
    {
        progress?.Report(0.1f);
        string sceneText = Pillion.Content.Data.SceneFile.ReadText(Path.Combine(Pillion.Content.Data.SceneFile.Folder, SceneFile));
        string levelsText = LevelFile.ReadText(Path.Combine(LevelFile.Folder, LevelsFile));
        progress?.Report(0.3f);
        var data = Prepared.Get([sceneText, levelsText], () =>
        {
            var world = Pillion.Content.Data.SceneFile.Parse(sceneText, SceneFile);
            progress?.Report(0.4f);
            if (world.PlayableBounds == null) throw new SceneDataException($"{world.File}: playableBounds: is missing.");
            if (world.Roads.Segments.Count == 0) throw new SceneDataException($"{world.File}: objects: the city needs a street.");
            var levels = LevelFile.Parse(levelsText, LevelsFile);
            progress?.Report(0.5f);
            // the buildings' meshes are made on the pool while the streets are checked
            var making = Task.Run(world.MakeObjects);
            var problems = CityLint.Check(world, levels, LevelsFile);
            making.Wait();
            if (problems.Count > 0) throw new LevelDataException(problems);
            return new(world, levels);
        });
        progress?.Report(1f);
        return data;
    }

    /// <summary>
    /// Reads, checks and makes the city on a low-priority thread while the menu shows, so that
    /// PLAY finds it made; a failure is left for the load itself to report.
    /// </summary>
    public static void PrepareInBackground()
    {
        var thread = new Thread(() =>
        {
            try { Prepare(); }
            catch (Exception ex) when (ex is DataFileException or IOException) { Log.Debug($"The city was not made ahead: {ex.Message}"); }
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "City prefetch" };
        thread.Start();
    }

    /// <summary>
    /// Builds the city and its jobs on the main thread. The coins and rings along a job's way go
    /// under its level and fill its bar; a taxi job is still won at its drop-off, so the last of
    /// them completes nothing.
    /// </summary>
    public static void Build(Scene scene, TaxiSliceScene.Data data)
    {
        var built = TaxiSliceScene.Build(scene, data);
        StuntScene.PlaceCourses(built, data, (_, pieces) => (pieces.Coins, pieces.Rings));
        built.Hud.collectedCompletesLevel = false;
        // the street map a rider knows the city by: the autopilot plans its routes on it, the map leads along it to the next place
        var lanes = CityLanes.Of(data.World);
        scene.Services.Set(lanes);
        if (built.Hud.map_canvas?.GetComponent<Pillion.Packages.Minimap.MiniMapRoute>() is { } route) route.Lanes = lanes.Graph;
    }

    /// <summary>Registers "GamePlay" with a scene manager.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(new SceneDefinition
    {
        Name = Name,
        Prepare = progress => Prepare(progress),
        Build = (scene, data) => Build(scene, (TaxiSliceScene.Data)data!),
    });
}
