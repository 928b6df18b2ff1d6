/*
 * Checks the stunt courses first as data, by running the lint over the parsed scene and level
 * list, and then in a running game, once per level number. The parsed data in the two static
 * fields supplies the expected values, so the loaded scene is compared with counts and positions
 * taken from it. Load and CloseObjective are the way into a course and are shared with the shot
 * tests. The sequence matters: load, close the objective with Enter, let the intro run, and then
 * the controls appear.
 */
using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>"GamePlay_stunt": its courses pass their lint, each level loads with the bike on its start deck, and the intro sweeps over it.</summary>
public class StuntSceneTests
{
    static readonly SceneData Courses = SceneFile.LoadNamed(StuntScene.SceneFile);
    /// <summary>
    /// Level numbers start at 1 but this list starts at 0, so level n is read as Levels[n - 1].
    /// </summary>
    static readonly IReadOnlyList<LevelData> Levels = LevelFile.LoadNamed(StuntScene.LevelsFile);

    [Fact]
    public void The_Shipped_Courses_Pass_Their_Lint_And_Every_Goal_Has_Its_Pieces()
    {
        Assert.Empty(StuntLint.Check(Courses, Levels, StuntScene.LevelsFile));
        Assert.True(Levels.Count >= 2);
        Assert.Contains(Levels, l => l.Objective == "finish");
        Assert.Contains(Levels, l => l.Objective == "rings");
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The one second run here gives the
    /// bike time to settle before a test measures it.
    /// </summary>
    internal static HeadlessHost Load(int level)
    {
        var host = Play.Load(StuntScene.Name, mode: 1, level);
        host.RunFor(1.0);
        return host;
    }

    /// <summary>Closes the objective dialog with Enter, as a player does.</summary>
    internal static void CloseObjective(HeadlessHost host)
    {
        // The frame after the release lets the game see the key up, so a second call straight
        // after counts as a new press. The shot tests rely on that to skip the intro.
        host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter); host.Frame();
    }

    public static TheoryData<int> EveryLevel() => new(Enumerable.Range(1, Levels.Count));

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Each_Level_Loads_With_The_Bike_On_Its_Start_And_Only_Its_Course_And_The_Intro_Sweeps_Over_It(int level)
    {
        using var host = Load(level);
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        Assert.Equal("Level_" + level, levels.currentLevelGO!.Name);
        var bike = VehicleManagerController.PlayerVehicle!;
        var start = Levels[level - 1].Start.Position;
        Assert.InRange(Vector3.Distance(bike.Transform.Position, start), 0, 1.5f); // standing on the deck, not fallen through
        // 0.95 is the cosine of about 18 degrees, the furthest the bike may lean from upright.
        Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.95f);
        Assert.False(bike.GetComponent<ConstantForce>()!.Enabled); // the finish line's carry, off until then
        Assert.Null(GameObject.FindObjectOfType<GuideArrow>()); // nothing to point at on a course

        // only this level's course is live, and the interface counts its goal
        var pieces = StuntLint.Count(Courses)[level];
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        // The interface counts pieces for the level's own objective and expects 0 otherwise: a
        // rings level shows no coin total even if coins lie on its course.
        Assert.Equal(Levels[level - 1].Objective == "coins" ? pieces.Coins : 0, ui.totalCoins);
        Assert.Equal(Levels[level - 1].Objective == "rings" ? pieces.Rings : 0, ui.totalRings);
        Assert.Equal(pieces.Coins, GameObject.FindObjectsOfType<CoinCollected>().Length);
        Assert.Equal(pieces.FallZones, GameObject.FindObjectsOfType<FallingFailure>().Length);
        Assert.Equal(pieces.FinishLines, GameObject.FindObjectsOfType<Stunt_LevelComplete>().Length);
        Assert.All(GameObject.FindObjectsOfType<CoinCollected>(), c => Assert.Same(ui, c.gpui));

        Assert.False(ui.map_canvas!.ActiveInHierarchy, "a course has no map, not even an empty one under its objective");
        CloseObjective(host);
        Assert.False(ui.map_canvas!.ActiveInHierarchy, "nor during its intro");
        var intro = GameObject.FindObjectOfType<cutScen_Stunt>()!;
        Assert.NotNull(intro);
        var sweep = intro.topcam!.GetComponent<CameraSweep>()!;
        Assert.True(sweep.Enabled, "the intro's sweep runs");
        Assert.Equal(3, sweep.points.Count);
        Assert.InRange(Vector3.Distance(sweep.points[0].Position, start), 5f, 30f); // it opens over this course
        Assert.False(ui.gameControls!.ActiveSelf);
        // The extra 0.2 s leaves a few frames for the handover after the intro's own length has
        // passed.
        host.RunFor(cutScen_Stunt.IntroSeconds + 0.2);
        Assert.True(ui.gameControls!.ActiveSelf, "the intro hands over to the controls");
        Assert.False(intro.GameObject.ActiveSelf);
    }
}
