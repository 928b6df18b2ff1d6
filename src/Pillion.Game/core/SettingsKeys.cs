using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// Every key the game keeps in the settings store, with the defaults its readers pass. Values
/// are 32-bit integers; flags are 0 and 1. Each change is written at once.
/// </summary>
public static class SettingsKeys
{
    /// <summary>0 city mode ("GamePlay"), 1 stunt mode ("GamePlay_stunt"); read without a default.</summary>
    public const string ModeSelection = "ModeSelection";
    /// <summary>City level the next city scene plays, 1..10 (default 1).</summary>
    public const string CurrentLevel = "CurrentLevel";
    /// <summary>Stunt level the next stunt scene plays, 1..5 (default 1).</summary>
    public const string CurrentLevel_Challenge = "CurrentLevel_Challenge";
    /// <summary>Highest city level the player may start, 1..10 (default 1).</summary>
    public const string LevelUnlocked = "LevelUnlocked";
    /// <summary>Highest stunt level the player may start, 1..5 (default 1).</summary>
    public const string LevelUnlocked_Challenge = "LevelUnlocked_Challenge";
    /// <summary>Vehicle the player drives, 1..8 (default 1).</summary>
    public const string CurrentTaxi = "CurrentTaxi";
    /// <summary>The player's coins (default 0 in the menu, 1 in the in-game interface).</summary>
    public const string MyCoins = "MyCoins";
    /// <summary>1 once the first-run values are written.</summary>
    public const string IsFirstTimeUser = "IsFirstTimeUser";
    /// <summary>Gameplay scene starts counted for the rate-us reminder.</summary>
    public const string RateCount = "RateCount";
    /// <summary>1 after the player chose never to be asked to rate the game.</summary>
    public const string RateNever = "RateNever";
    /// <summary>1 after the daily reward panel woke for the first time.</summary>
    public const string IsfirsttimeReward = "IsfirsttimeReward";
    /// <summary>1 after the first phone ring tone was played.</summary>
    public const string FirstTimeTone = "FirstTimeTone";

    /// <summary>Default of every level and vehicle number key.</summary>
    public const int DefaultLevel = 1;
    /// <summary>Strength of a vehicle whose strength key was never written.</summary>
    public const int DefaultStrength = 5;
    /// <summary>Coins shown by the in-game interface when "MyCoins" is absent.</summary>
    public const int InGameDefaultCoins = 1;
    /// <summary>Number of city levels; the unlocked and current city level never exceed it.</summary>
    public const int CityLevels = 10;
    /// <summary>Number of stunt levels.</summary>
    public const int StuntLevels = 5;

    /// <summary>"Taxi" + n + "Unlocked": 1 when the player owns vehicle n.</summary>
    public static string TaxiUnlocked(int vehicle) => "Taxi" + vehicle.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Unlocked";

    /// <summary>"Taxi" + n + "Strength": hits vehicle n takes before a job is lost.</summary>
    public static string TaxiStrength(int vehicle) => "Taxi" + vehicle.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Strength";

    /// <summary>The values written on the very first launch, in the order they are written.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, int>> FirstRunValues = new KeyValuePair<string, int>[]
    {
        new(CurrentTaxi, 1),
        new(TaxiUnlocked(1), 1),
        new(TaxiUnlocked(2), 0),
        new(TaxiUnlocked(3), 0),
        new(TaxiUnlocked(4), 0),
        new(TaxiStrength(1), 5),
        new(TaxiStrength(2), 7),
        new(TaxiStrength(3), 10),
        new(TaxiStrength(4), 12),
        new(MyCoins, 100),
        new(IsFirstTimeUser, 1),
        new(CurrentLevel, 1),
        new(CurrentLevel_Challenge, 1),
        new(LevelUnlocked, 1),
        new(LevelUnlocked_Challenge, 1),
    };

    /// <summary>
    /// Writes the first-run values when "IsFirstTimeUser" reads 0; returns whether it did. A key that already
    /// holds a value (set before the first run, e.g. from the command line) keeps it.
    /// </summary>
    public static bool WriteFirstRunValuesIfNeeded()
    {
        if (Settings.GetInt(IsFirstTimeUser, 0) != 0) return false;
        foreach (var (key, value) in FirstRunValues)
            if (key == IsFirstTimeUser || !Settings.HasKey(key)) Settings.SetInt(key, value);
        return true;
    }

    /// <summary>The game mode: 0 city, 1 stunt; an absent key reads 0.</summary>
    public static int Mode => Settings.GetInt(ModeSelection);
}

/// <summary>The one cross-scene flag and one key text.</summary>
public static class GameConstants
{
    /// <summary>Set by the city next-level action; the main menu then opens mode selection at once. Lives on the world, for one run of the app.</summary>
    public static bool isNext
    {
        get => World.Current?.Services.Get<RunFlags>()?.IsNext ?? false;
        set => World.RequireCurrent().Services.GetOrAdd<RunFlags>().IsNext = value;
    }

    /// <summary>The flags of one run of the app, kept on its world.</summary>
    sealed class RunFlags { public bool IsNext; }

    /// <summary>The settings key of the daily reward panel's first wake.</summary>
    public const string IsfirsttimeReward = SettingsKeys.IsfirsttimeReward;
}

/// <summary>
/// The start order of a gameplay scene's coordinators: each later one relies on the
/// subscriptions of the earlier ones (the level and the vehicle are announced to a game manager
/// that already listens). The interface goes first, the sound controller second; the sound cues
/// come after the vehicle manager, so a chase's music starts once the other vehicle is placed.
/// </summary>
public static class GameplayStartOrder
{
    /// <summary>Coordinator types in the order their start steps run.</summary>
    public static Type[] Types => new[] { typeof(GPUIController), typeof(SoundController), typeof(GameManagerController), typeof(LevelController), typeof(VehicleManagerController), typeof(SoundCues) };
}
