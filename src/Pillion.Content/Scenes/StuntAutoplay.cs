using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Content;

/// <summary>
/// Plays a stunt course headless as a player would: Enter closes the objective, Enter again skips
/// the intro, then a pad rides the course's line (<see cref="StuntLineRider"/>) until the level is
/// won or lost, and the dialog is awaited.
/// </summary>
public static class StuntAutoplay
{
    /// <summary>Seconds of game time a course may take before the ride gives up.</summary>
    public const double RideLimit = 60;

    /// <summary>How a ride ended: won or not, the reason when not, and the game seconds it took.</summary>
    public readonly record struct Outcome(bool Won, string? Reason, float Seconds);

    /// <summary>Loads "GamePlay_stunt" at <paramref name="level"/> in stunt mode on <paramref name="host"/> (its scenes registered) and rides it.</summary>
    public static Outcome Ride(HeadlessHost host, int level)
    {
        SettingsKeys.ModeSelection.Set(1);
        SettingsKeys.CurrentLevel_Challenge.Set(level);
        host.LoadScene(StuntScene.Name);
        host.RunFor(1.0);
        int count = GameObject.FindObjectOfType<LevelController>()?.Transform.ChildCount ?? 0;
        if (level > count) return new(false, $"there is no stunt level {level} (the courses are 1 to {count})", 0);
        var ui = GameObject.FindObjectOfType<GPUIController>();
        if (ui == null) return new(false, "the course has no interface", 0);
        // Enter every half second until riding: it closes the objective (and any notice over it), then skips the intro
        for (int press = 0; press < 20 && ui.gameControls is not { ActiveSelf: true }; press++)
        {
            host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter);
            host.RunUntil(() => ui.gameControls is { ActiveSelf: true }, 0.5);
        }
        if (ui.gameControls is not { ActiveSelf: true }) return new(false, "the intro did not hand over to the controls", 0);
        float began = host.World.Clock.GameTime;
        var rider = new GameObject("Autoplay").AddComponent<StuntLineRider>();
        rider.input = host.Input;
        bool decided = host.RunUntil(() => ui.LevelDecided, RideLimit);
        var bike = VehicleManagerController.PlayerVehicle;
        if (!decided) return new(false, $"the level was neither won nor lost in {RideLimit:0} s; the bike stopped at {bike?.Transform.Position}", host.World.Clock.GameTime - began);
        // riding on to a stop at the line's end while the dialog comes
        host.RunUntil(() => ui.levelCompleteDialog is { ActiveSelf: true } || ui.levelFailDialog is { ActiveSelf: true }, 10);
        rider.LetGo();
        float seconds = host.World.Clock.GameTime - began;
        if (ui.levelCompleteDialog is { ActiveSelf: true }) return new(true, null, seconds);
        return new(false, ui.levelFailDialog is { ActiveSelf: true } ? $"the level failed with the bike at {bike?.Transform.Position}" : "no dialog opened", seconds);
    }
}
