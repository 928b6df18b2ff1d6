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

    /// <summary>Reads and checks the city and its jobs, and that every job's points stand on its streets (any thread).</summary>
    public static TaxiSliceScene.Data Prepare(IProgress<float>? progress = null)
    {
        var world = Pillion.Content.Data.SceneFile.LoadNamed(SceneFile);
        progress?.Report(0.4f);
        if (world.PlayableBounds == null) throw new SceneDataException($"{world.File}: playableBounds: is missing.");
        if (world.Roads.Segments.Count == 0) throw new SceneDataException($"{world.File}: objects: the city needs a street.");
        var levels = LevelFile.LoadNamed(LevelsFile);
        progress?.Report(0.6f);
        var problems = CityLint.Check(world, levels, LevelsFile);
        progress?.Report(1f);
        if (problems.Count > 0) throw new LevelDataException(problems);
        return new(world, levels);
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
