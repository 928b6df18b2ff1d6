using Pillion.Engine;

namespace Pillion.Game.Tests;

/// <summary>Which cutscene closing the objective starts: the level's own, the scene's, or none (then the job starts at once).</summary>
public class LevelCutSceneTests
{
    [Theory]
    [InlineData(true, true)]   // the level carries its own: it plays, not the scene's
    [InlineData(false, true)]  // only the scene's: it plays
    [InlineData(true, false)]
    [InlineData(false, false)] // neither: the job must still start
    public void Closing_The_Objective_Plays_The_Levels_Own_Cutscene_Or_Starts_The_Job(bool levelOwn, bool sceneWide)
    {
        using var f = new HudFixture(0, 3, level: m => m.hasCutScene = true).Load();
        f.Host.RunFrames(2);
        GameObject? own = null;
        if (levelOwn)
        {
            own = new GameObject(GPUIController.LevelCutSceneName);
            own.Transform.SetParent(f.Levels.currentLevelGO!.Transform);
            own.SetActive(false);
        }
        if (!sceneWide) f.Ui.CutSceneObj = null;
        GameDelegates.Instance!.ShowObjectiveDialog!("Hop on");

        f.Tap(Key.Enter);
        Assert.False(f.Ui.objectiveDialog!.ActiveSelf);
        Assert.Equal(levelOwn, own?.ActiveSelf ?? false);
        Assert.Equal(sceneWide && !levelOwn, f.CutScene.ActiveSelf);
        bool rides = !levelOwn && !sceneWide;
        Assert.Equal(rides ? 1 : 0, f.Hubs.Count("ShowTimer(60)"));
        Assert.Equal(rides, f.Ui.timerStart);
        Assert.Equal(rides, f.Ui.gameControls!.ActiveSelf);
        if (rides) Assert.Contains(f.LogLines, l => l.Contains("Level_3: the level opens with a cutscene, but it has none"));
    }

    [Fact]
    public void The_Timer_Shows_The_Jobs_Seconds_From_The_Frame_It_Appears()
    {
        using var f = new HudFixture(0, 3).Load();
        f.Host.RunFrames(2);
        var label = f.Ui.timer!.Transform.GetChild(0).GameObject.GetComponent<UIText>()!;
        GameDelegates.Instance!.ShowTimer!(90);
        Assert.True(f.Ui.timer.ActiveSelf);
        Assert.Equal(TimerUtility.SecToMin(90), label.Text); // before any frame has counted down
    }
}
