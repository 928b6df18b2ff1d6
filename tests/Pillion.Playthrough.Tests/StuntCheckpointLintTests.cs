using Pillion.Content.Data;

namespace Pillion.Playthrough.Tests;

/// <summary>Each checkpoint stands on its course's ridden surface, outside its fall zones, on its line and in riding order; each course has one line.</summary>
public class StuntCheckpointLintTests
{
    // a deck to z = 40, a gap, a kicker-less landing deck from z = 50 and a banked turn off its end
    const string Course = """
        { "objects": [
            { "kind": "deck", "position": [0, 4, 20], "size": [8, 1, 40] },
            { "kind": "deck", "position": [0, 4, 70], "size": [8, 1, 40] },
            { "kind": "banked-turn", "position": [0, 4, 90], "angle": 90, "radius": 20, "width": 8, "bank": 25 },
            { "kind": "finish-line", "level": 1, "position": [0, 4, 85], "endCam": [5, 8, 95] },
            { "kind": "fall-zone", "level": 1, "min": [-40, -1, -10], "max": [40, 3, 130] },
            { "kind": "line", "level": 1, "points": [{ "p": [0, 4, 0] }, { "p": [0, 4, 90] }, { "p": [5.9, 4, 104.1] }, { "p": [20, 4, 110] }] },
            { "kind": "checkpoint", "level": 1, "position": [0, 4, 30] },
            { "kind": "checkpoint", "level": 1, "position": [0, 4, 60] },
            { "kind": "checkpoint", "level": 1, "position": [5.9, 4, 104.1] } ] }
        """;

    const string Level = """
        { "levels": [ { "name": "Level_1", "hasCutScene": true, "objective": "finish", "start": { "position": [0, 4.3, 0] }, "pickUps": [], "dropOffs": [] } ] }
        """;

    [Theory]
    [InlineData("", "", "")]
    // over the gap between the decks
    [InlineData("\"position\": [0, 4, 60]", "\"position\": [0, 4, 45]", "course.scene.json: objects[7].position: (0, 4, 45) stands over no deck, ramp, banked turn or half-pipe (in the air).")]
    // floating over the deck
    [InlineData("\"position\": [0, 4, 60]", "\"position\": [0, 7, 60]", "course.scene.json: objects[7].position: (0, 7, 60) is 3.0 m above the surface under it; a checkpoint stands on the surface.")]
    // on the inner side of the banked turn at the decks' height, over its tilted top
    [InlineData("\"position\": [5.9, 4, 104.1]", "\"position\": [7.3, 4, 102.7]", "course.scene.json: objects[8].position: (7.3, 4, 102.7) is 1.0 m above the surface under it; a checkpoint stands on the surface.")]
    // the fall zone reaches up over the deck's top
    [InlineData("\"max\": [40, 3, 130]", "\"max\": [40, 4.5, 130]", "course.scene.json: objects[6].position: (0, 4, 30) is inside the fall zone objects[4]; a restart there would fail the level.")]
    // on the deck, but off to one side of the way ridden
    [InlineData("{ \"p\": [0, 4, 0] }, { \"p\": [0, 4, 90] }", "{ \"p\": [10, 4, 0] }, { \"p\": [10, 4, 90] }", "course.scene.json: objects[6].position: (0, 4, 30) is 10.0 m off Level_1's riding line; a checkpoint stands across the way ridden.")]
    // listed out of riding order
    [InlineData("\"position\": [0, 4, 30]", "\"position\": [0, 4, 65]", "course.scene.json: objects[7].position: (0, 4, 60) comes before the checkpoint objects[6] along Level_1's riding line; list a course's checkpoints in riding order.")]
    public void A_Checkpoint_Off_The_Ridden_Surface_In_A_Fall_Zone_Off_The_Line_Or_Out_Of_Order_Is_Named_In_One_Line(string from, string to, string expected)
    {
        var problems = StuntLint.Check(SceneFile.Parse(from == "" ? Course : Course.Replace(from, to), "course.scene.json"), LevelFile.Parse(Level, "stunt.json"), "stunt.json");
        if (expected == "") Assert.Equal([], problems);
        else Assert.Equal(expected, problems.FirstOrDefault());
    }

    [Fact]
    public void A_Course_Without_A_Riding_Line_Is_Refused()
    {
        int at = Course.IndexOf("{ \"kind\": \"line\"", StringComparison.Ordinal);
        int end = Course.IndexOf('\n', at);
        var problems = StuntLint.Check(SceneFile.Parse(Course.Remove(at, end - at + 1), "course.scene.json"), LevelFile.Parse(Level, "stunt.json"), "stunt.json");
        Assert.Equal(["course.scene.json: objects: Level_1's course has 0 riding lines; a course has one, from its start to its goal."], problems);
    }
}
