using System.Globalization;

namespace Pillion.Game;

/// <summary>
/// Every design event the game logs, by name. Names are case-sensitive: the three in-level
/// video rewards say "For", the garage's coin video says "for".
/// </summary>
public static class AnalyticsEvents
{
    public const string PlayButtonClicked = "Play_Button_Clicked";
    public const string PrivacyPolicyButtonClicked = "Privacy_Policy_Button_Clicked";
    public const string CityModeClicked = "City_Mode_Clicked";
    public const string StuntModeClicked = "Stunt_Mode_Clicked";
    public const string PauseButtonClicked = "Pause_Button_Clicked";
    public const string BackToMainMenu = "Back_to_MainMenu";
    public const string VideoRewardForExtraFuel = "Video_Reward_For_Extra_Fuel";
    public const string VideoRewardForExtraTime = "Video_Reward_For_Extra_Time";
    public const string VideoRewardFor2x = "Video_Reward_For_2x";

    /// <summary>"Reward_Given_" + the day of the daily reward (1 to 5).</summary>
    public static string RewardGiven(int day) => "Reward_Given_" + Number(day);

    /// <summary>"User_Started_LevelNo_" + n, the same in both modes.</summary>
    public static string UserStarted(int level) => "User_Started_LevelNo_" + Number(level);

    /// <summary>"User_Completed_LevelNo_" + n, followed by "StuntMode" in stunt mode.</summary>
    public static string UserCompleted(int level, bool stunt) => "User_Completed_LevelNo_" + Number(level) + (stunt ? "StuntMode" : "");

    /// <summary>"User_Failed_LevelNo_" + n, followed by "StuntMode" in stunt mode.</summary>
    public static string UserFailed(int level, bool stunt) => "User_Failed_LevelNo_" + Number(level) + (stunt ? "StuntMode" : "");

    /// <summary>"Video_Reward_for_Coins_Level_No_" + n (the city level), for the garage's coin video.</summary>
    public static string VideoRewardForCoinsLevel(int level) => "Video_Reward_for_Coins_Level_No_" + Number(level);

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
