/*
 * Checks that level files are held to one strict shape by two judges, the reader in LevelFile and
 * the JSON schema made from its records. Two tests look at what ships: the published schema and
 * the level files beside it. The others start from one valid text, break it by string replacement
 * and compare the exact problem lines. Misspelt and mistyped members must be refused by both
 * judges, so an editor and the game agree.
 */
using System.Text.Json;
using Json.Schema;
using Pillion.Content.Data;

namespace Pillion.Playthrough.Tests;

/// <summary>Level files are strict data: a schema beside them for editors, and unknown members refused.</summary>
public class LevelSchemaTests
{
    static string SchemaPath => Path.Combine(LevelFile.Folder, LevelFile.SchemaName);

    /// <summary>
    /// The compiler fills in this file's own path only when the argument is left out, so call it
    /// bare. From there it climbs to the source tree, while SchemaPath is the copy in the folder
    /// the levels load from.
    /// </summary>
    static string SourceSchemaPath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../src/Pillion.Content/Levels", LevelFile.SchemaName));

    [Fact]
    public void The_Published_Schema_Is_The_One_The_Records_Make() =>
        DataSchemaAssert.Published(LevelFile.SchemaText(), SchemaPath, SourceSchemaPath());

    [Fact]
    public void Every_Shipped_Level_File_Names_And_Passes_Its_Schema() =>
        DataSchemaAssert.FilesPass(SchemaPath, LevelFile.SchemaName, LevelFile.Files());

    /// <summary>
    /// The theory's cases and the expected paths lean on this exact text: each replaced fragment
    /// occurs once. "numSec": 40 belongs to the second pick-up, so its problems are reported at
    /// pickUps[1].
    /// </summary>
    const string Good = """
        { "$schema": "levels.schema.json", "levels": [ { "name": "Level_1", "isCriminal": false,
          "start": { "position": [0, 0, 0], "yaw": 90 }, "otherVehicleStart": { "position": [0, 0, 20] },
          "pickUps": [ { "position": [0, 0, 5], "numSec": 30, "passenger": { "number": 1 } }, { "position": [0, 0, 8], "numSec": 40 } ],
          "dropOffs": [ { "position": [0, 0, 9] } ] } ] }
        """;

    [Theory]
    [InlineData("\"isCriminal\"", "\"isCriminl\"", "city.json: levels[0].isCriminl: is not a field of a level; did you mean \"isCriminal\"?")]
    [InlineData("\"yaw\"", "\"yaww\"", "city.json: levels[0].start.yaww: is not a field of a pose; did you mean \"yaw\"?")]
    [InlineData("\"number\"", "\"numbr\"", "city.json: levels[0].pickUps[0].passenger.numbr: is not a field of a passenger; did you mean \"number\"?")]
    [InlineData("\"levels\"", "\"levles\"", "city.json: levels: is missing. \"levles\" is not a field of the file.")]
    [InlineData("\"numSec\": 40", "\"seconds\": 40", "city.json: levels[0].pickUps[1].numSec: is missing. \"seconds\" is not a field of a pick-up.")]
    [InlineData("\"numSec\": 40", "\"numSec\": \"40\"", "city.json: levels[0].pickUps[1].numSec: must be a number.")]
    [InlineData("\"isCriminal\": false", "\"isCriminal\": 0", "city.json: levels[0].isCriminal: must be true or false.")]
    public void A_Misspelt_Or_Mistyped_Member_Is_Refused_By_The_Reader_And_The_Schema(string from, string to, string expected)
    {
        // The unbroken text must pass both judges first, or a refusal below would prove nothing
        // about the edit.
        Assert.NotEmpty(LevelFile.Parse(Good, "city.json"));
        Assert.True(JsonSchema.FromText(LevelFile.SchemaText()).Evaluate(JsonDocument.Parse(Good).RootElement).IsValid);
        // Replace returns the text unchanged when it finds no match, so a stale fragment is caught
        // here rather than as a puzzling missing exception.
        Assert.Contains(from, Good);
        string bad = Good.Replace(from, to);

        var ex = Assert.Throws<LevelDataException>(() => LevelFile.Parse(bad, "city.json"));
        // One edit must give one problem: a renamed required member is reported as missing with
        // the stray name beside it, not as two lines. With a single problem the message is that
        // line alone.
        Assert.Equal(expected, Assert.Single(ex.Problems));
        Assert.Equal(expected, ex.Message);
        Assert.False(JsonSchema.FromText(LevelFile.SchemaText()).Evaluate(JsonDocument.Parse(bad).RootElement).IsValid);
    }

    [Fact]
    public void Every_Problem_Of_A_File_Is_Listed_One_Line_Each()
    {
        // Three faults in separate places, two unknown names and a position of two numbers, show
        // that reading goes on past the first. The expected list also fixes their order, which
        // follows the file.
        string bad = Good.Replace("\"isCriminal\"", "\"isCriminl\"").Replace("\"yaw\"", "\"yaww\"").Replace("[0, 0, 9]", "[0, 9]");
        var ex = Assert.Throws<LevelDataException>(() => LevelFile.Parse(bad, "city.json"));
        Assert.Equal(
        [
            "city.json: levels[0].isCriminl: is not a field of a level; did you mean \"isCriminal\"?",
            "city.json: levels[0].start.yaww: is not a field of a pose; did you mean \"yaw\"?",
            "city.json: levels[0].dropOffs[0].position: must be three numbers [x, y, z].",
        ], ex.Problems);
    }
}
