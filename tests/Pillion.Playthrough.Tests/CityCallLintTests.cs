/*
 * Builds small JSON texts for a town and a level, spoils one thing at a time and compares the
 * exact problem reported. Faults within the level file itself make LevelFile.Parse throw with its
 * Problems; faults that need the town's streets and blocks pass the parse and come back from
 * CityLint.Check. Assert.Single also proves that one mistake isn't reported twice.
 */
using Pillion.Content.Data;

namespace Pillion.Playthrough.Tests;

/// <summary>The phone call's places in a city level file: read strictly, and checked against the streets.</summary>
public class CityCallLintTests
{
    // one street along z with 3 m pavements (carriageway |x| < 5, pavement 5 to 8), a block beyond the east pavement
    const string Town = """
        { "objects": [
            { "kind": "ground", "halfSize": 200 },
            { "kind": "street", "from": [0, 0.02, -80], "to": [0, 0.02, 80] },
            { "kind": "block", "min": [9, 0, -60], "max": [60, 0, 60] } ] }
        """;

    /// <summary>
    /// All four stand at x = 5 or less, clear of the block that starts at x = 9. Two tests edit
    /// this text, so "[5, 2, 5]" must stay unique and the fourth camera must stay last.
    /// </summary>
    const string Cameras = """
        [ { "position": [-3, 3, -30], "lookAt": [6, 1, -15] }, { "position": [4, 2, -25], "lookAt": [6.5, 1, -16] },
          { "position": [5, 1.7, -11], "lookAt": [6.5, 1.4, -14] }, { "position": [5, 2, 5], "lookAt": [1, 0.7, 0] } ]
        """;

    /// <summary>
    /// The bike starts at the origin, which is where a walk has to end. The cutScene text goes
    /// straight after dropOffs, so it must bring its own leading comma; an empty one leaves the key
    /// out.
    /// </summary>
    static string Job(string cutScene, bool hasCutScene = true) => $$"""
        { "levels": [ { "name": "Level_1", "hasCutScene": {{(hasCutScene ? "true" : "false")}}, "start": { "position": [0, 0.7, 0] },
          "pickUps": [ { "position": [0, 0, 40], "numSec": 60 } ], "dropOffs": [ { "position": [0, 0, 70] } ]{{cutScene}} } ] }
        """;

    static string Call(string walk, int callAt = 1, string cameras = Cameras) =>
        $$""", "cutScene": { "walk": {{walk}}, "callAt": {{callAt}}, "cameras": {{cameras}} }""";

    /// <summary>
    /// The first three points lie on the east pavement at x = 6.5. The last is on the carriageway,
    /// 1.1 m from the bike, which the pavement rule lets pass.
    /// </summary>
    const string Walk = "[[6.5, 0.12, -20], [6.5, 0.12, -14], [6.5, 0.12, -3], [1.1, 0, 0]]";

    /// <summary>
    /// Each bad walk breaks one rule: x = 2 is carriageway, x = 12 is within the block (and isn't
    /// also reported as off the pavement), and (6.5, -5) is √(6.5² + 5²) = 8.2 m from the bike.
    /// </summary>
    [Theory]
    [InlineData(Walk, "")]
    [InlineData("[[2, 0, -20], [6.5, 0.12, -14], [1.1, 0, 0]]", "levels[0].cutScene.walk[0]: (2, -20) is not on a pavement: the driver walks on the pavement")]
    [InlineData("[[6.5, 0.12, -20], [12, 0, -14], [1.1, 0, 0]]", "levels[0].cutScene.walk[1]: (12, -14) is inside a building")]
    [InlineData("[[6.5, 0.12, -20], [6.5, 0.12, -14], [6.5, 0.12, -5]]", "levels[0].cutScene.walk[2]: the walk ends 8.2 m from the bike (at most 2.5 m: the driver gets on)")]
    public void The_Driver_Walks_The_Pavement_To_The_Bike(string walk, string expected)
    {
        var town = SceneFile.Parse(Town, "town.scene.json");
        var problems = CityLint.Check(town, LevelFile.Parse(Job(Call(walk)), "town.json"), "town.json");
        if (expected.Length == 0) Assert.Empty(problems);
        else Assert.Equal("town.json: " + expected + ".", Assert.Single(problems));
    }

    [Fact]
    public void A_Camera_Inside_A_Building_And_A_Call_Without_Its_Places_Are_Refused()
    {
        var town = SceneFile.Parse(Town, "town.scene.json");
        string walled = Cameras.Replace("[5, 2, 5]", "[20, 2, 5]");
        Assert.Equal("town.json: levels[0].cutScene.cameras[3].position: is inside a building.",
            Assert.Single(CityLint.Check(town, LevelFile.Parse(Job(Call(Walk, cameras: walled)), "town.json"), "town.json")));
        // hasCutScene stays true here while the places are left out. The parse accepts that, and
        // the city check refuses it.
        Assert.Equal("town.json: levels[0].cutScene: is missing: a city level with hasCutScene opens with the phone call, whose places it gives.",
            Assert.Single(CityLint.Check(town, LevelFile.Parse(Job(""), "town.json"), "town.json")));
    }

    /// <summary>
    /// Walk has points 0 to 3, and the call can't be at either end, so 0 and 3 are the nearest
    /// wrong values on each side of 1 to 2. The last case keeps a good callAt so that only the flag
    /// is at fault.
    /// </summary>
    [Theory]
    [InlineData(true, 3, "levels[0].cutScene.callAt: must name a point the driver walks through, 1 to 2 (found 3)")]
    [InlineData(true, 0, "levels[0].cutScene.callAt: must name a point the driver walks through, 1 to 2 (found 0)")]
    [InlineData(false, 1, "levels[0].cutScene: is given but hasCutScene is false")]
    public void The_Level_File_Refuses_A_Call_That_Cannot_Play(bool hasCutScene, int callAt, string expected)
    {
        var ex = Assert.Throws<LevelDataException>(() => LevelFile.Parse(Job(Call(Walk, callAt), hasCutScene), "town.json"));
        Assert.Equal("town.json: " + expected + ".", Assert.Single(ex.Problems));
    }

    [Fact]
    public void Three_Camera_Points_Are_Too_Few()
    {
        // Cuts before the fourth camera and closes the array again, so the JSON stays readable and
        // only the count is wrong.
        string three = Cameras[..Cameras.LastIndexOf(", {", StringComparison.Ordinal)] + " ]";
        var ex = Assert.Throws<LevelDataException>(() => LevelFile.Parse(Job(Call(Walk, cameras: three)), "town.json"));
        Assert.Equal("town.json: levels[0].cutScene.cameras: needs the 4 camera points (found 3).", Assert.Single(ex.Problems));
    }
}
