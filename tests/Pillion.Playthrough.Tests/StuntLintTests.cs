/*
 * Keeps one small course that passes the lint and breaks it one text replacement at a time to see
 * which error comes out. Problems surface at two stages: SceneFile.Parse and LevelFile.Parse throw
 * on a bad value, while StuntLint.Check takes both parsed files and returns a list of problems.
 * The replaced text has to match the JSON to the letter and the messages name list positions, so
 * respacing or reordering the pieces breaks the rows.
 */
using Pillion.Content.Data;

namespace Pillion.Playthrough.Tests;

/// <summary>The stunt courses' rules across their scene file and level file, each with a one-line error naming the file.</summary>
public class StuntLintTests
{
    const string Course = """
        { "objects": [
            { "kind": "deck", "position": [0, 4, 20], "size": [8, 1, 40] },
            { "kind": "coin", "level": 1, "at": [[0, 5, 10], [0, 5, 20]] },
            { "kind": "ring", "level": 1, "position": [0, 6, 25] },
            { "kind": "finish-line", "level": 1, "position": [0, 4, 35], "endCam": [5, 8, 45] },
            { "kind": "fall-zone", "level": 1, "min": [-20, -1, -10], "max": [20, 3, 50] },
            { "kind": "line", "level": 1, "points": [{ "p": [0, 4, 0] }, { "p": [0, 4, 40] }] } ] }
        """;

    const string Level = """
        { "levels": [ { "name": "Level_1", "hasCutScene": true, "objective": "finish", "start": { "position": [0, 4.3, 0] }, "pickUps": [], "dropOffs": [] } ] }
        """;

    [Theory]
    [InlineData("", "", "")]
    [InlineData("\"objective\": \"finish\"", "\"objective\": \"coins\"", "course.scene.json: objects: Level_1 is a \"coins\" course; its finish line would win it without its goal.")]
    [InlineData("{ \"kind\": \"finish-line\", \"level\": 1, \"position\": [0, 4, 35], \"endCam\": [5, 8, 45] },", "", "stunt.json: levels[0].objective: \"finish\", but course.scene.json places no finish line for Level_1.")]
    [InlineData("{ \"kind\": \"fall-zone\", \"level\": 1,", "{ \"kind\": \"fall-zone\", \"level\": 2,", "course.scene.json: objects: pieces of level 2's course, but stunt.json has 1 levels.")]
    [InlineData("\"hasCutScene\": true", "\"hasCutScene\": false", "stunt.json: levels[0].hasCutScene: must be true (a course opens with its intro).")]
    public void A_Course_That_Breaks_A_Rule_Is_Refused_With_The_First_Problem_Named(string from, string to, string expected)
    {
        string course = Course, level = Level;
        // string.Replace throws on an empty search text, so the row that leaves the course
        // unchanged has to go round it.
        if (from != "")
        {
            // The scene is searched first and the level file takes the rest. Text found in neither
            // would change nothing, and the row would then fail for want of its expected problem.
            if (course.Contains(from)) course = course.Replace(from, to);
            else level = level.Replace(from, to);
        }
        var problems = StuntLint.Check(SceneFile.Parse(course, "course.scene.json"), LevelFile.Parse(level, "stunt.json"), "stunt.json");
        // Only the first problem is compared, so a row may cause others after it. With no problem
        // at all FirstOrDefault gives null, and the comparison fails instead of throwing.
        if (expected == "") Assert.Empty(problems);
        else Assert.Equal(expected, problems.FirstOrDefault());
    }

    /// <summary>
    /// One bad axis is enough: the last row puts the top of the fall zone at y = -3, under its
    /// bottom at -1, and leaves x and z in order.
    /// </summary>
    [Theory]
    [InlineData("\"size\": [8, 1, 40]", "\"size\": [8, 0, 40]", "course.scene.json: objects[0].size: must be three numbers more than 0 [width, thickness, length].")]
    [InlineData("\"level\": 1, \"at\"", "\"level\": 0, \"at\"", "course.scene.json: objects[1].level: must be 1 or more.")]
    [InlineData("\"max\": [20, 3, 50]", "\"max\": [20, -3, 50]", "course.scene.json: objects[4].max: must be above \"min\" on every axis.")]
    public void A_Bad_Stunt_Piece_Is_Refused_When_The_Scene_File_Is_Read(string from, string to, string expected)
    {
        var ex = Assert.Throws<SceneDataException>(() => SceneFile.Parse(Course.Replace(from, to), "course.scene.json"));
        Assert.Equal(expected, ex.Message);
    }

    [Fact]
    public void A_Stunt_Level_With_An_Unknown_Goal_Is_Refused()
    {
        // The goal is refused while the level file is read, so no scene is needed here.
        var ex = Assert.Throws<LevelDataException>(() => LevelFile.Parse(Level.Replace("\"finish\"", "\"stunts\""), "stunt.json"));
        Assert.Equal("stunt.json: levels[0].objective: must be \"coins\", \"rings\" or \"finish\".", ex.Message);
    }
}
