/*
 * Tests level files from both sides. The shipped ones must load and build into objects in the
 * order and shape that later code looks up by child index. The broken ones are made from one small
 * valid file by a single text change, and each must be refused with a message that names the file
 * and the field.
 */
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

public class LevelFileTests
{
    /// <summary>Every level file the game ships loads, and builds into the layout the level controller expects.</summary>
    [Fact]
    public void Every_Level_File_Loads_And_Builds()
    {
        var files = LevelFile.Files(); // the schema beside them is not a level file
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var levels = LevelFile.Load(file);
            // A fresh host for each file, made before any GameObject, keeps one file's levels out
            // of the next one's scene.
            using var host = new HeadlessHost();
            var container = new GameObject("Levels");
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            LevelBuilder.Build(container, levels, canvas);
            for (int i = 0; i < levels.Count; i++)
            {
                // Children are read by position, so the builder must add levels in file order,
                // with names counting from 1.
                var level = container.Transform.GetChild(i);
                Assert.Equal("Level_" + (i + 1), level.GameObject.Name);
                Assert.NotNull(level.GameObject.GetComponent<LevelModel>());
                // Child 1 holds the pick-ups and child 2 the drop-offs. Only pick-ups carry a
                // PointModel, which tells the two groups apart if they are ever swapped.
                var picks = level.GetChild(1);
                Assert.All(picks.Children, p => Assert.NotNull(p.GameObject.GetComponent<PointModel>()));
                Assert.All(level.GetChild(2).Children, d => Assert.Null(d.GameObject.GetComponent<PointModel>()));
                Assert.True(picks.ChildCount >= levels[i].NumOfCustomer, $"{Path.GetFileName(file)}: {level.GameObject.Name} has too few pick-ups");
            }
        }
    }

    /// <summary>
    /// Holds little beyond what the parser asks for, so taking one part away is enough to make it
    /// fail.
    /// </summary>
    const string Good = """{ "levels": [ { "name": "Level_1", "start": { "position": [0, 0, 0] }, "pickUps": [ { "position": [0, 0, 5], "numSec": 30 } ], "dropOffs": [ { "position": [0, 0, 9] } ] } ] }""";

    [Theory]
    [InlineData("{ \"levels\": [ ] }", "levels: the file holds no level")]
    [InlineData("{ \"levels\": 3 }", "levels: must be a list")]
    [InlineData("{ nope", "not valid JSON")]
    [InlineData("name\": \"Level_1", "levels[0].name: level 1 must be named \"Level_1\" (found \"Level_2\")")]
    [InlineData("\"numSec\": 30", "levels[0].pickUps[0].numSec: is missing")]
    [InlineData("[0, 0, 5]", "levels[0].pickUps[0].position: must be three numbers")]
    [InlineData("\"start\"", "levels[0].start: is missing")]
    [InlineData("\"name\"", "levels[0].otherVehicleStart: criminal, cop and spy levels need")]
    [InlineData("numOfCustomer", "levels[0].pickUps: 2 customers need 2 pick-up points (found 1)")]
    public void A_Bad_Level_File_Names_The_File_And_The_Field(string change, string expected)
    {
        // The text in "change" is either a key for an edit of Good or, in the last arm, the whole
        // file. For example "[0, 0, 5]" cuts the pick-up's position to two numbers, and "\"name\""
        // makes the level a cop job with no other vehicle. An edit whose text no longer occurs in
        // Good changes nothing, and the test then fails because nothing is thrown.
        string json = change switch
        {
            "name\": \"Level_1" => Good.Replace("Level_1", "Level_2"),
            "\"numSec\": 30" => Good.Replace(", \"numSec\": 30", ""),
            "[0, 0, 5]" => Good.Replace("[0, 0, 5]", "[0, 5]"),
            "\"start\"" => Good.Replace("\"start\"", "\"begin\""),
            "\"name\"" => Good.Replace("\"name\"", "\"isCop\": true, \"name\""),
            "numOfCustomer" => Good.Replace("\"name\"", "\"numOfCustomer\": 2, \"name\""),
            _ => change,
        };
        // Assert.Throws wants exactly this type, so broken JSON must also arrive as a
        // LevelDataException.
        var ex = Assert.Throws<LevelDataException>(() => LevelFile.Parse(json, "city.json"));
        Assert.StartsWith("city.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
        // Shows that the unchanged file parses, so the refusal above is due to the change alone.
        Assert.NotEmpty(LevelFile.Parse(Good, "good.json"));
    }
}
