/*
 * Checks the reminder's place in the HUD on the running game. The first test gathers the parts
 * shown beside it and lists those whose screen rectangles cross its own, on levels that show
 * different bars. The second switches the driving buttons on and off through the saved preference
 * and expects the reminder to do the opposite.
 */
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>The keys' reminder on the riding view stands clear of every other part of the HUD, and gives way to the driving buttons.</summary>
public class KeysHintTests
{
    /// <summary>
    /// Strict comparisons, so parts that only share an edge do not overlap: one ending at 10 and
    /// one starting at 10 pass.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(4)] // the coins bar under the timer
    [InlineData(6)] // the rings bar
    [InlineData(8)]
    public void The_Reminder_Overlaps_No_Shown_Part_Of_The_Riding_View(int level)
    {
        using var host = Play.Load(CityScene.Name, 0, level);
        host.RunFor(1.0);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        ui.HideObjectiveDialog();
        host.RunFor(0.5);
        var keys = ui.gameControls!.Transform.Find("Keys")!.GameObject;
        // A hidden reminder would make the overlap check meaningless, so it must be showing first.
        Assert.True(keys.ActiveInHierarchy, "the reminder shows while the driving buttons are hidden");
        var hint = keys.GetComponent<UIRect>()!.ScreenRect;
        var hud = ui.gameControls.Transform.Parent!.GameObject;
        // Takes only direct children of the HUD and of the controls group, and of those only parts
        // with an image, a text or a button. A bare container may span the screen without drawing
        // anything and would count as a false overlap.
        var faults = hud.GetComponentsInChildren<UIRect>()
            .Where(r => r.GameObject.ActiveInHierarchy && r.GameObject != keys && r.GameObject.Transform.Parent?.GameObject is { } parent
                && (parent == hud || parent == ui.gameControls)) // the HUD's own parts, not their insides
            .Where(r => r.GetComponent<UIImage>() != null || r.GetComponent<UIText>() != null || r.GetComponent<UIButton>() != null)
            .Where(r => Overlap(hint, r.ScreenRect))
            .Select(r => $"{r.GameObject.Name} at {r.ScreenRect}")
            .ToList();
        // The parts are collected before failing, so one run names them all.
        Assert.True(faults.Count == 0, $"the keys' reminder at {hint} covers: {string.Join("; ", faults)}");
    }

    [Fact]
    public void With_The_Driving_Buttons_On_The_Reminder_Gives_Way()
    {
        using var host = Play.Load(CityScene.Name, 0, 8);
        // Set before the first frames run, so the riding view comes up with the buttons already
        // on.
        RidingPreferences.DrivingButtonsKey.Set(1);
        host.RunFor(1.0);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        ui.HideObjectiveDialog();
        host.RunFor(0.5);
        Assert.False(ui.gameControls!.Transform.Find("Keys")!.GameObject.ActiveSelf);
        // Changed in mid-ride: the reminder must come back within 0.1 s without the scene being
        // loaded again.
        RidingPreferences.DrivingButtonsKey.Set(0);
        host.RunFor(0.1);
        Assert.True(ui.gameControls!.Transform.Find("Keys")!.GameObject.ActiveSelf);
    }
}
