namespace Pillion.App.Tests;

/// <summary>`--check-levels` checks each level file against its scene's streets: a point moved off them, or a street taken away from under a job, fails it and the start.</summary>
public sealed class CheckCityTests
{
    [Theory]
    [InlineData("city.json", "\"position\": [100, 0, 50], \"numSec\"", "\"position\": [100, 0, 30], \"numSec\"", "city.json: levels[4].pickUps[0].position: (100, 30) is inside a building.")]
    [InlineData("city.json", "\"position\": [-50, 0, 200] }", "\"position\": [-50, 0, 330] }", "city.json: levels[0].dropOffs[0].position: (-50, 330) is in the water.")]
    [InlineData("taxi-slice.json", "\"numSec\": 90", "\"numSec\": 5", "taxi-slice.json: levels[0].pickUps[0].numSec: 5 s is too short for the 85 m ride (at least 9 s).")]
    public void A_Job_Off_Its_Streets_Fails_The_Check_And_The_Start(string file, string from, string to, string expected)
    {
        using var game = new LevelFileTests.GameCopy();
        CheckLevelsTests.AssertTheCheckAndTheStartFail(game, game.Level(file), from, to, expected);
    }
}
