using Pillion.Content;
using Pillion.Content.Slice;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>The slice's screen preview acts on the objective once it is up, however slowly the first frames come.</summary>
public class SliceDialogPreviewTests
{
    // Frames of a quarter second (a loaded machine) move game time only 0.1 s each, so the
    // objective, due 0.7 s of game time after the start, comes up after the preview's real delay.
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.25)]
    public void Riding_ClosesTheObjective_EvenWhenItComesUpLate(double frameSeconds)
    {
        using var host = Play.Load(TaxiSliceScene.Name, mode: 0, level: 1);
        host.FrameSeconds = frameSeconds;
        new GameObject("DialogPreview").AddComponent<SliceDialogPreview>().Dialog = "riding";
        var ui = GameObject.FindObjectOfType<GPUIController>()!;

        Assert.True(host.RunUntil(() => ui.timerStart, 20), "the ride's timer never started");
        Assert.False(ui.objectiveDialog!.ActiveSelf, "the objective is still up");
    }
}
