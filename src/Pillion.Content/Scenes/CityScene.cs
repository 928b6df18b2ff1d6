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
    public static TaxiSliceScene.Data Prepare()
    {
        var world = Pillion.Content.Data.SceneFile.LoadNamed(SceneFile);
        if (world.PlayableBounds == null) throw new SceneDataException($"{world.File}: playableBounds: is missing.");
        if (world.Roads.Segments.Count == 0) throw new SceneDataException($"{world.File}: objects: the city needs a street.");
        var levels = LevelFile.LoadNamed(LevelsFile);
        var problems = CityLint.Check(world, levels, LevelsFile);
        if (problems.Count > 0) throw new LevelDataException(problems);
        return new(world, levels);
    }

    /// <summary>Builds the city and its jobs on the main thread.</summary>
    public static void Build(Scene scene, TaxiSliceScene.Data data)
    {
        TaxiSliceScene.Build(scene, data);
        // the street map a rider knows the city by: the autopilot plans its routes on it
        scene.Services.Set(new CityLanes(data.World));
    }

    /// <summary>Registers "GamePlay" with a scene manager.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(new SceneDefinition
    {
        Name = Name,
        Prepare = _ => Prepare(),
        Build = (scene, data) => Build(scene, (TaxiSliceScene.Data)data!),
    });
}
