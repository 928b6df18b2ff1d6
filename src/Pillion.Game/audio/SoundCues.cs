using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// Asks the sound hub for the chase music and the voice lines at their moments of play:
/// - the other vehicle placed after the pick-up (<see cref="VehicleDelegates.InitiateOtherVehicle"/>):
///   a cop job stops the normal music for the police-chase music and "Catch that car!", a
///   criminal job for the criminal-chase music and "Go, go, go!"; a spy job keeps it and says "Keep quiet!";
/// - a customer boarding in a plain taxi job (<see cref="LevelDelegates.CustomerInTaxi"/>): "I'm in a hurry!";
/// - coins earned (<see cref="GameDelegates.ManageCoinBar"/> with more than 0): the coin sound.
/// ("Oh yeah!" comes with a big jump, from <see cref="JumpSlowMotion"/>.)
/// Starts after the vehicle manager, so the other vehicle is placed before its music starts.
/// </summary>
public sealed class SoundCues : Component
{
    /// <summary>The scene's level controller; found when not set.</summary>
    public LevelController? levels;

    protected override void Start()
    {
        levels ??= GameObject.FindObjectOfType<LevelController>();
        if (VehicleDelegates.Instance is { } vehicles) vehicles.InitiateOtherVehicle += OtherVehiclePlaced;
        if (LevelDelegates.Instance is { } level) level.CustomerInTaxi += CustomerBoarded;
        if (GameDelegates.Instance is { } game) game.ManageCoinBar += CoinsEarned;
    }

    LevelModel? Level => levels?.currentLevelModel;

    /// <summary>The chase begins: its music replaces the normal music.</summary>
    public void OtherVehiclePlaced()
    {
        if (Level is not { } level || SoundDelegate.Instance is not { } sound) return;
        if (level.isCop)
        {
            sound.GamePlayNormalSound?.Invoke(false);
            sound.GamePlayPoliceChaseSound?.Invoke(true);
            sound.CatchCarSound?.Invoke();
        }
        else if (level.isCriminal)
        {
            sound.GamePlayNormalSound?.Invoke(false);
            sound.GamePlayCriminalChaseSound?.Invoke(true);
            sound.GoGoSound?.Invoke();
        }
        else if (level.isSpy) sound.KeepQuiteSound?.Invoke(); // a spy follows quietly, to the normal music
    }

    /// <summary>A customer of a plain taxi job climbs on and wants to be there soon.</summary>
    public void CustomerBoarded()
    {
        if (Level is { isCustomer: true, isCop: false, isCriminal: false, isSpy: false }) SoundDelegate.Instance?.InHurrySound?.Invoke();
    }

    public void CoinsEarned(int coins)
    {
        if (coins > 0) SoundDelegate.Instance?.coincollectedsound?.Invoke();
    }
}
