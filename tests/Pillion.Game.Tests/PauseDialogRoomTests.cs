/*
 * Shows a long job text in the objective dialog, then opens the pause dialog in the same HUD and
 * compares the two messages by text, font size and screen rectangle. It also checks that the pause
 * dialog's rows do not overlap.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>The pause dialog shows the job's text again, with the room the job's own dialog gives it.</summary>
public class PauseDialogRoomTests
{
    /// <summary>
    /// The text is found by position, as the first child of the dialog's second child, so
    /// reordering those children breaks this lookup.
    /// </summary>
    static UIText MessageOf(GameObject dialog) => dialog.Transform.GetChild(1).GetChild(0).GameObject.GetComponent<UIText>()!;

    /// <summary>
    /// Single throws unless exactly one rect in the dialog has the name, hidden ones included.
    /// </summary>
    static Rect RectOf(GameObject dialog, string name) =>
        dialog.GetComponentsInChildren<UIRect>(includeInactive: true).Single(r => r.GameObject.Name == name).ScreenRect;

    [Fact]
    public void TheJobsText_FitsAsInTheObjectiveDialog_AndEndsAboveTheButtons()
    {
        using var f = new HudFixture().Load();
        const string job = "Your first fare! A customer waits up the avenue at the green zone. Park there, let them hop on, and take them north to the blue zone by the old town.";
        GameDelegates.Instance!.ShowObjectiveDialog!(job);
        var objective = MessageOf(f.Ui.objectiveDialog!);
        var objectiveRect = RectOf(f.Ui.objectiveDialog!, "Message");
        f.Tap(Key.Enter);
        f.Ui.ShowPauseDialog();
        f.Host.Frame();

        var pause = MessageOf(f.Ui.pauseDialog!);
        var rect = RectOf(f.Ui.pauseDialog!, "Message");
        Assert.Equal(job, pause.Text);
        Assert.True(pause.FontSize <= objective.FontSize, $"pause text {pause.FontSize} px, the job's dialog {objective.FontSize} px");
        Assert.True(rect.Width >= objectiveRect.Width && rect.Height >= objectiveRect.Height, $"pause text in {rect}, the job's dialog gives {objectiveRect}");
        // Y grows downwards, so a Bottom no greater than the next row's Y means the row ends above
        // it.
        Assert.True(rect.Bottom <= RectOf(f.Ui.pauseDialog!, "Resume").Y, $"pause text {rect} runs into RESUME {RectOf(f.Ui.pauseDialog!, "Resume")}");
        Assert.True(RectOf(f.Ui.pauseDialog!, "MainMenu").Bottom <= RectOf(f.Ui.pauseDialog!, "Hint").Y);
        Assert.True(RectOf(f.Ui.pauseDialog!, "Hint").Bottom <= RectOf(f.Ui.pauseDialog!, "Card").Bottom);
    }
}
