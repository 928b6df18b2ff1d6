/*
 * Checks the route the other vehicle rides in a chase job, at three stages. Small level files made
 * by Chase are parsed and linted against the town in CityTests.Town, where one street is one-way
 * and another is cut off. Routes that are wrong whatever the streets are must already be refused
 * by LevelFile.Parse, before a scene is involved. The last test resolves the shipped city's own
 * chase routes on its lanes.
 */
using Pillion.Content.Data;

namespace Pillion.Playthrough.Tests;

/// <summary>The lint checks the other vehicle's route of a criminal, cop or spy job along the lanes.</summary>
public class CityRouteLintTests
{
    // the lint tests' town: a one-way street north from (0, -60) to (0, 60), a junction at its north
    // end with a two-way street going east, and a street on its own far away
    const string Town = CityTests.Town;

    /// <summary>
    /// Both arguments are pasted in as raw JSON, so they must be valid objects. An empty route
    /// leaves the "otherVehicleRoute" key out altogether, which is how the missing route is tested.
    /// </summary>
    static string Chase(string other, string route) => $$"""
        { "levels": [ { "name": "Level_1", "isCustomer": true, "isCriminal": true, "start": { "position": [0, 0.7, -55] },
          "otherVehicleStart": {{other}}{{(route.Length > 0 ? $", \"otherVehicleRoute\": {route}" : "")}},
          "pickUps": [ { "position": [0, 0, -40], "numSec": 100 } ], "dropOffs": [ { "position": [60, 0, 65] } ] } ] }
        """;

    /// <summary>
    /// The town's one-way street runs north, so a start at yaw 180 finds no lane, and a place at z
    /// -30 cannot be reached from the east street. The "32 m" for (40, 20) is its 40 m from the
    /// street's centre line less 8 m.
    /// </summary>
    [Theory]
    [InlineData("""{ "position": [0, 0.7, -30] }""", """{ "via": [[0, 0, 40]], "to": "dropOff", "past": 10 }""", "")]
    [InlineData("""{ "position": [0, 0.7, -30] }""", "", "levels[0].otherVehicleRoute: criminal, cop and spy levels need the other vehicle's route")]
    [InlineData("""{ "position": [0, 0.7, -30], "yaw": 180 }""", """{ "to": "dropOff" }""", "levels[0].otherVehicleStart: no lane runs its way (180 degrees) within 8 m of the start")]
    [InlineData("""{ "position": [80, 0.7, 65], "yaw": 270 }""", """{ "via": [[0, 0, -30]] }""", "levels[0].otherVehicleRoute.via[0]: there is no way along the lanes to it from the start")] // down the one-way street
    [InlineData("""{ "position": [0, 0.7, -30] }""", """{ "via": [[0, 0, 40], [150, 0, -50]] }""", "levels[0].otherVehicleRoute.via[1]: there is no way along the lanes to it from place 0")]
    [InlineData("""{ "position": [0, 0.7, -30] }""", """{ "via": [[40, 0, 20]] }""", "levels[0].otherVehicleRoute.via[0]: (40, 20) is off the streets (32 m from the nearest one)")]
    [InlineData("""{ "position": [40, 0.7, 65], "yaw": 90 }""", """{ "to": "pickUp" }""", "levels[0].otherVehicleRoute.to: there is no way along the lanes to it from the start")]
    public void Every_Route_Goes_Along_The_Lanes_With_The_One_Way_Streets(string other, string route, string expected)
    {
        var town = SceneFile.Parse(Town, "town.scene.json");
        var problems = CityLint.Check(town, LevelFile.Parse(Chase(other, route), "town.json"), "town.json");
        // Assert.Single returns the only problem, so a second complaint about the same route fails
        // the row too.
        if (expected.Length == 0) Assert.Empty(problems);
        else Assert.Equal("town.json: " + expected + ".", Assert.Single(problems));
    }

    [Theory]
    [InlineData("""{ "to": "hideout" }""", "levels[0].otherVehicleRoute.to: \"hideout\" names no point of the level (its points: \"dropOff\", \"pickUp\")")]
    [InlineData("""{ "loop": true }""", "levels[0].otherVehicleRoute: needs a via point or a target (\"to\")")]
    public void A_Route_Without_A_Way_To_Go_Is_Refused_When_The_File_Is_Read(string route, string expected)
    {
        // The start is a good one in both rows, so the refusal can only come from the route.
        var error = Assert.Throws<LevelDataException>(() => LevelFile.Parse(Chase("""{ "position": [0, 0.7, -30] }""", route), "town.json"));
        Assert.Equal("town.json: " + expected + ".", error.Message);
    }

    /// <summary>
    /// The replaced text must match Chase's spelling exactly. Otherwise the level stays a criminal
    /// one, the file parses and nothing is thrown.
    /// </summary>
    [Fact]
    public void A_Level_Without_Another_Vehicle_Has_No_Route() =>
        Assert.Equal("town.json: levels[0].otherVehicleRoute: only criminal, cop and spy levels have another vehicle to ride it.",
            Assert.Throws<LevelDataException>(() => LevelFile.Parse(Chase("""{ "position": [0, 0.7, -30] }""", """{ "to": "dropOff" }""").Replace("\"isCriminal\": true", "\"isCriminal\": false"), "town.json")).Message);

    [Fact]
    public void The_Citys_Chase_Jobs_Each_Have_A_Route_That_Resolves()
    {
        var city = SceneFile.LoadNamed(Pillion.Content.CityScene.SceneFile);
        var lanes = new CityLanes(city);
        var chases = LevelFile.LoadNamed(Pillion.Content.CityScene.LevelsFile).Where(l => l.IsCriminal || l.IsCop || l.IsSpy).ToList();
        // The fixed count keeps the loop below from passing on an empty or shortened list; change
        // it when chase jobs are added or removed.
        Assert.Equal(3, chases.Count);
        foreach (var l in chases)
        {
            var resolved = OtherVehicleRoutes.Resolve(lanes.Graph, l.OtherVehicleStart!, l.OtherVehicleRoute!);
            // The pattern fails on a null path as well as on one of 200 m or less, and the message
            // then gives the resolver's reason.
            Assert.True(resolved.Path is { Length: > 200f }, $"{l.Name}: {resolved.Problem}");
        }
    }
}
