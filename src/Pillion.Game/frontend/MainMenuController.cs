using System.Collections;
using System.Globalization;
using Pillion.Engine;
using Pillion.Packages.Ads;
using Pillion.Packages.Analytics;
using Pillion.Packages.DailyRewards;
using Pillion.Packages.Links;

namespace Pillion.Game;

/// <summary>
/// The main menu screen: the coins, play (mode selection), settings, a video for 200 coins, the
/// daily reward, rating, privacy, the two social pages and more games; Quit on the desktop.
/// The first launch writes the starting values; after a city next-level action it goes straight
/// on to mode selection. The back key does not leave the game: it is noted at most once per 2 s.
/// </summary>
public sealed class MainMenuController : Component
{
    public GameObject? ModeSelectionCanvas;
    public GameObject? SettingScreen;
    public GameObject? DailyRewardPanel;
    public UIText? mmmyCoinsTxt;
    public AudioSource? buttonSound;
    /// <summary>The button that takes the focus when the screen shows.</summary>
    public UIButton? firstButton;

    /// <summary>True for 2 s of game time after a back-key press, while further presses are ignored.</summary>
    public bool once;

    [NonSerialized] bool startDone;
    /// <summary>The focus goes to the first button at the next update, once the screen is laid out.</summary>
    [NonSerialized] bool focusNext;

    /// <summary>Coins a watched video gives.</summary>
    public const int VideoCoins = 200;

    protected override void Start()
    {
        if (SettingsKeys.WriteFirstRunValuesIfNeeded()) Log.Debug("First run: set the starting values.");
        ShowCoins(SettingsKeys.MyCoins.Get());
        if (GameConstants.isNext)
        {
            Log.Debug("varek :isNext set, straight on to mode selection");
            PlayButtonClicked();
        }
        Log.Debug("varek :Banner from main called !");
        // the first enabling comes before the ad service has started: the banner is asked for once it has
        if (!bannerShown) ShowBanner();
        startDone = true;
    }

    protected override void OnEnable()
    {
        ShowBanner();
        if (startDone) ShowCoins(SettingsKeys.MyCoins.Get());
        focusNext = true;
    }

    [NonSerialized] bool bannerShown;

    void ShowBanner()
    {
        bannerShown = AdService.Current.IsInitialized;
        AdService.Current.ShowBanner(BannerPosition.Top, BannerSize.SmartBanner);
    }

    bool DailyRewardOpen => DailyRewardPanel?.GetComponent<DailyRewardPanel>() is { IsOpen: true };

    protected override void Update()
    {
        if (SettingScreen is { ActiveSelf: true } || DailyRewardOpen) return;
        // the focus comes back to play when the screen shows or a window over it closes
        var ui = GameObject.World!.UI;
        if ((focusNext || ui.Focused == null || !ui.Focused.GameObject.ActiveInHierarchy) && firstButton != null) ui.Focus(firstButton);
        focusNext = false;
        if (Input.GetAction(InputActions.Back) && !once)
        {
            once = true;
            StartRoutine(allowAgain());
            Log.Debug("varek :exit Inters called !");
        }
    }

    /// <summary>After 2 s of game time lets the back key be noted again.</summary>
    public IEnumerator allowAgain()
    {
        yield return new WaitForSeconds(2f);
        once = false;
    }

    /// <summary>Opens mode selection and leaves the main menu.</summary>
    public void PlayButtonClicked()
    {
        Click(buttonSound);
        ModeSelectionCanvas?.SetActive(true);
        StartRoutine(AdDelay());
        AnalyticsService.Current.DesignEvent(AnalyticsEvents.PlayButtonClicked);
        GameObject.SetActive(false);
    }

    /// <summary>3 s of real time after play: the wrapper's ad call (the menu is gone by then, so it ends first).</summary>
    public IEnumerator AdDelay()
    {
        yield return new WaitForRealSeconds(3f);
        AdsUtility.showAd(1);
    }

    public void SettingButtonClicked()
    {
        Log.Debug("varek :Setting Inters called !");
        AdService.Current.ShowInterstitial();
        Click(buttonSound);
        SettingScreen?.SetActive(true);
    }

    public void CloseSettings()
    {
        Click(buttonSound);
        SettingScreen?.SetActive(false);
        focusNext = true;
    }

    /// <summary>Offers a video worth 200 coins.</summary>
    public void ShowRewardedVideo() => AdService.Current.ShowRewardedVideo(GiveReward);

    /// <summary>The video's end: 200 coins when it was watched to the end; the label shows the coins either way.</summary>
    public void GiveReward(bool isCompleted) => ShowCoins(GrantVideoCoins(isCompleted));

    /// <summary>A coin video's end: 200 coins added when it was watched to the end; returns the coins.</summary>
    internal static int GrantVideoCoins(bool isCompleted)
    {
        int coins = SettingsKeys.MyCoins.Get();
        if (isCompleted)
        {
            coins += VideoCoins;
            SettingsKeys.MyCoins.Set(coins);
        }
        return coins;
    }

    /// <summary>Opens the daily reward panel.</summary>
    public void DailyReward()
    {
        Click(buttonSound);
        if (DailyRewardPanel == null) return;
        if (DailyRewardPanel.GetComponent<DailyRewardPanel>() is { } panel) panel.Open();
        else DailyRewardPanel.SetActive(true);
    }

    /// <summary>The panel's claim step: adds the day's coins, refreshes the label and logs the day.</summary>
    public void GiveDailyReward(int day, int coins)
    {
        int total = SettingsKeys.MyCoins.Get() + coins;
        SettingsKeys.MyCoins.Set(total);
        ShowCoins(total);
        AnalyticsService.Current.DesignEvent(AnalyticsEvents.RewardGiven(day));
    }

    /// <summary>The panel's first wake: the window opens by itself once per installation.</summary>
    public static bool DailyRewardFirstWake()
    {
        if (GameConstants.IsfirsttimeReward.Get() != 0) return false;
        GameConstants.IsfirsttimeReward.Set(1);
        return true;
    }

    public void RateUsButtonClicked() { Click(buttonSound); Open(LinkSettings.Current.StorePage); }

    public void PolicyButton()
    {
        Click(buttonSound);
        Open(LinkSettings.Current.PrivacyPolicy);
        AnalyticsService.Current.DesignEvent(AnalyticsEvents.PrivacyPolicyButtonClicked);
    }

    public void FbButton() { Click(buttonSound); Open(LinkSettings.Current.SocialPage); }

    public void UtubeButton() { Click(buttonSound); Open(LinkSettings.Current.ChannelPage); }

    public void MoreGames() => Click(buttonSound);

    /// <summary>Desktop: ends the game (progress is already on disk, every change is written at once).</summary>
    public void QuitButtonClicked()
    {
        Click(buttonSound);
        GameObject.World!.Platform.RequestQuit();
    }

    void ShowCoins(int coins)
    {
        if (mmmyCoinsTxt != null) mmmyCoinsTxt.Text = coins.ToString(CultureInfo.InvariantCulture);
    }

    void Open(string url) => GameObject.World!.Platform.OpenUrl(url);

    /// <summary>Plays a click on a source that can sound.</summary>
    internal static void Click(AudioSource? sound)
    {
        if (sound is { IsActiveAndEnabled: true }) sound.Play();
    }
}

/// <summary>Back buttons of the level and vehicle selection screens: back to the main menu.</summary>
public sealed class BackScreenHandler : Component
{
    public GameObject? levelselection;
    public GameObject? bikeselection;
    public GameObject? menuscreen;
    public AudioSource? buttonSound;

    public void level_backButtonPressed()
    {
        MainMenuController.Click(buttonSound);
        menuscreen?.SetActive(true);
        levelselection?.SetActive(false);
        bikeselection?.SetActive(false);
    }

    public void vehicle_backButtonPressed()
    {
        MainMenuController.Click(buttonSound);
        menuscreen?.SetActive(true);
        bikeselection?.SetActive(false);
    }
}
