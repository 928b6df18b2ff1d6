/*
 * Plays the variant of the slice in which a StartingCutScene runs between closing the objective
 * and the ride. One test follows the scene through ringing, answer, both spoken lines and the
 * driver mounting; the other cuts it short with Escape. Both must end in the same state: timer
 * started, game controls shown, rider on the bike and the cut scene's object inactive.
 */
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>"TaxiSliceCall": the slice's job opened by the phone call, played with the keys as a player would.</summary>
public class SlicePhoneCallTests
{
    /// <summary>
    /// Returns with the call scene begun but the phone perhaps not yet ringing, so callers wait for
    /// the step they need.
    /// </summary>
    static HeadlessHost CallSlice()
    {
        var host = Play.Load(TaxiSliceScene.CallName, mode: 0, level: 1);
        host.RunFor(1.0);
        Tap(host, Key.Enter); // the objective closes: the call scene begins
        return host;
    }

    static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Press(key); host.Frame(); host.Input.Release(key); host.Frame();
    }

    static GPUIController Ui => GameObject.FindObjectOfType<GPUIController>()!;

    [Fact]
    public void The_Call_Is_Answered_With_Enter_And_The_Driver_Walks_To_The_Bike_Before_The_Timer_Starts()
    {
        using var host = CallSlice();
        // Inactive objects are included because the scene's object is switched off when it ends.
        var cut = GameObject.FindObjectOfType<StartingCutScene>(includeInactive: true)!;
        Assert.NotNull(cut);
        Assert.False(Ui.timerStart, "the timer waits for the call scene");
        Assert.False(Ui.gameControls!.ActiveSelf);
        var rider = VehicleManagerController.PlayerVehicle!.Transform.Find("Rider")!.GameObject;
        Assert.False(rider.ActiveSelf, "the bike waits for its rider");
        Assert.True(host.RunUntil(() => cut.CellPhoneUI!.ActiveSelf, 15), "the phone never rang");
        Assert.True(cut.CellPhoneModel!.GetComponent<AudioSource>()!.IsPlaying);
        Tap(host, Key.Enter);
        // The two lines are awaited in order, so the customer's must show before the driver's is
        // looked for.
        Assert.True(host.RunUntil(() => cut.FemaleText!.Text == StartingCutScene.CustomerLine, 10));
        Assert.True(host.RunUntil(() => cut.DriverText!.Text == StartingCutScene.DriverLine, 10));
        Assert.True(host.RunUntil(() => Ui.timerStart, 20), "the driver never got on");
        Assert.True(Ui.gameControls.ActiveSelf);
        Assert.False(cut.GameObject.ActiveInHierarchy);
        Assert.True(rider.ActiveSelf, "the driver is on the bike");
        // The overlay may outlast the start of the timer, hence a wait here and not an immediate
        // check.
        Assert.True(host.RunUntil(() => !cut.BlurScreen!.ActiveSelf, 2), "the overlay stayed on the screen");
    }

    [Fact]
    public void Esc_Skips_The_Call_Scene_Into_Play()
    {
        using var host = CallSlice();
        host.RunFor(3);
        Tap(host, Key.Escape);
        // The short limit tells a skip from the scene simply running to its end.
        Assert.True(host.RunUntil(() => Ui.timerStart, 1.5));
        Assert.True(Ui.gameControls!.ActiveSelf);
        Assert.True(VehicleManagerController.PlayerVehicle!.Transform.Find("Rider")!.GameObject.ActiveSelf);
        // The expression gives the dialog only while it is active, so a missing dialog and a
        // hidden one both pass.
        Assert.Null(Ui.pauseDialog is { ActiveSelf: true } ? Ui.pauseDialog : null); // Esc skipped, it did not pause
        Assert.False(GameObject.FindObjectOfType<StartingCutScene>(includeInactive: true)!.GameObject.ActiveSelf);
    }
}
