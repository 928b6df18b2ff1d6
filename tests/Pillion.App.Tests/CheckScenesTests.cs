namespace Pillion.App.Tests;

/// <summary>`--check-levels` reads the scene files too, with the passes the scenes load them with: a misspelt field or kind fails it and the start.</summary>
public sealed class CheckScenesTests
{
    [Theory]
    [InlineData("\"halfSize\"", "\"halfSise\"", "taxi-slice.scene.json: objects[1].halfSize: is missing. \"halfSise\" is not a field of a ground.")]
    [InlineData("\"kind\": \"road\"", "\"kind\": \"rood\"", "taxi-slice.scene.json: objects[2].kind: \"rood\" is not a kind of scene object; did you mean \"road\"?")]
    [InlineData("\"fogEnd\": 320", "\"fogEnd\": 20", "taxi-slice.scene.json: render.fogEnd: must be beyond fogStart.")]
    public void A_Broken_Scene_File_Fails_The_Check_And_The_Start_With_The_File_And_The_Field(string from, string to, string expected)
    {
        using var game = new LevelFileTests.GameCopy();
        CheckLevelsTests.AssertTheCheckAndTheStartFail(game, game.Scene("taxi-slice.scene.json"), from, to, expected);
    }
}
