using System.Collections;
using Pillion.Engine;
using Pillion.Packages.Ads;
using Pillion.Packages.Analytics;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

public sealed partial class GPUIController
{
    enum Reward { None, Fuel, Time, Double }

    /// <summary>The reward whose video is playing.</summary>
    [NonSerialized] Reward pendingReward;
    /// <summary>The level-complete dialog has come up in this scene load.</summary>
    [NonSerialized] bool levelCompleted;
    /// <summary>The level is lost: a time-over or fuel-ended screen or the level-failed dialog came up (a time or fuel reward takes it back).</summary>
    [NonSerialized] bool levelFailed;
    /// <summary>Whether the driving controls were on screen when the pause dialog opened.</summary>
    [NonSerialized] bool controlsBeforePause;

    /// <summary>
    /// The level is won, or lost and not taken back by a reward. A level is won or lost once: the
    /// first outcome stands, and every later win, failure or next fare is ignored. A win or failure
    /// whose sequence still runs towards its dialog counts (<see cref="OutcomeOnItsWay"/>).
    /// </summary>
    public bool LevelDecided => levelCompleted || levelFailed || OutcomeOnItsWay;

    const string MainMenuScene = "MainMenu";
    const string CityScene = "GamePlay";
    const string StuntScene = "GamePlay_stunt";

    // ---- objective ----

    /// <summary>How low in the picture the chase camera sets the bike while the objective is up, clear of the dialog (a share of the half picture).</summary>
    public const float ObjectiveFraming = 0.72f;

    /// <summary>Shows the objective dialog with the level's text, frames the waiting bike below it and silences the bike while it is up.</summary>
    public void ShowObjectiveDialog(string levelText)
    {
        if (ObjectiveLabel() is { } label) label.Text = levelText;
        objectiveDialog?.SetActive(true);
        if (VehicleManagerController.vmc?.drivingCamera is { } camera) camera.FrameLow = ObjectiveFraming;
        var sound = SoundDelegate.Instance;
        if (sound?.StopBikeSounds != null) sound.StopBikeSounds();
        RefreshFocus();
    }

    /// <summary>The objective dialog's label: the first child of the dialog's second child.</summary>
    UIText? ObjectiveLabel()
    {
        if (objectiveDialog == null) return null;
        var t = objectiveDialog.Transform;
        if (t.ChildCount < 2 || t.GetChild(1).ChildCount < 1)
        {
            Log.Warning($"{this}: the objective dialog has no label at child 0 of its child 1.");
            return null;
        }
        return t.GetChild(1).GetChild(0).GameObject.GetComponent<UIText>();
    }

    /// <summary>The name of a level's own cutscene among the level object's children.</summary>
    public const string LevelCutSceneName = "CutScene";

    /// <summary>Closes the objective dialog and hands over to the cutscene, or to riding (city: controls, map and timer; stunt: controls, no timer or map).</summary>
    public void HideObjectiveDialog()
    {
        if (objectiveDialog is { ActiveSelf: false }) return; // a second press must not start the timer again
        var sound = SoundDelegate.Instance;
        if (sound?.StartBikeSounds != null) sound.StartBikeSounds();
        objectiveDialog?.SetActive(false);
        if (VehicleManagerController.vmc?.drivingCamera is { } camera) camera.FrameLow = 0f;
        RefreshFocus();
        var model = LevelControllerHandler?.currentLevelModel ?? GameObject.FindObjectOfType<LevelModel>();
        if (model is { hasCutScene: true })
        {
            // the level's own cutscene (a child of the level object), else the scene's
            var cutScene = model.Transform.Find(LevelCutSceneName)?.GameObject ?? CutSceneObj;
            if (cutScene != null)
            {
                cutScene.SetActive(true);
                return;
            }
            // a level without its scene must still be playable: it starts as a level without one
            Log.Warning($"{model.GameObject.Name}: the level opens with a cutscene, but it has none (no child \"{LevelCutSceneName}\" and no CutSceneObj); the job starts at once.");
        }
        int mode = SettingsKeys.Mode;
        if (mode == 0)
        {
            gameControls?.SetActive(true);
            miniMap?.SetTarget(VehicleManagerController.PlayerVehicle ?? GameObject.FindWithTag("Bike"));
            LevelControllerHandler?.TimeStart();
        }
        if (mode == 1)
        {
            gameControls?.SetActive(true);
            timer?.SetActive(false);
            map_canvas?.SetActive(false);
        }
    }

    // ---- pause ----

    /// <summary>Pauses: an interstitial, time scale 0.001, the pause dialog, the bike silenced.</summary>
    public void ShowPauseDialog()
    {
        if (levelCompleted || levelFailed || pauseDialog is { ActiveSelf: true }) return; // nothing to pause once the level is over (the time-over screen runs on); a win or fall on its way may be paused
        Log.Debug("varek :pause button Inters called !");
        AdService.Current.ShowInterstitial();
        HoldTime(PauseHold);
        // the pause reminds the player of the job
        if (pauseDialog is { } d && d.Transform.ChildCount > 1 && d.Transform.GetChild(1).ChildCount > 0
            && d.Transform.GetChild(1).GetChild(0).GameObject.GetComponent<UIText>() is { } message && ObjectiveLabel() is { Text.Length: > 0 } job)
            message.Text = job.Text;
        pauseDialog?.SetActive(true);
        SoundDelegate.Instance?.StopBikeSounds?.Invoke();
        controlsBeforePause = gameControls is { ActiveSelf: true };
        gameControls?.SetActive(false); // the bike takes no keys behind the pause
        AnalyticsService.Current.DesignEvent(AnalyticsEvents.PauseButtonClicked);
        AdsUtility.showAd(0);
        RefreshFocus();
    }

    /// <summary>Resumes at time scale 1; closes the pause and rate-us dialogs; the bike sounds again after a pause.</summary>
    public void ResumeGame()
    {
        bool wasPaused = pauseDialog is { ActiveSelf: true };
        ReleaseTime(PauseHold);
        pauseDialog?.SetActive(false);
        rateUsDialog?.SetActive(false);
        if (wasPaused && controlsBeforePause) gameControls?.SetActive(true);
        if (wasPaused) SoundDelegate.Instance?.StartBikeSounds?.Invoke();
        RefreshFocus();
    }

    // ---- level complete and failed ----

    /// <summary>The level is won: music off, timer stopped, jingle, progress saved (never lowered), the dialog.</summary>
    public void ShowCompleteDialog()
    {
        if (LevelDecided) return; // won once, or lost first: the first outcome stands
        AdService.Current.ShowInterstitial();
        StopMusic();
        GameDelegates.Instance?.StopTimerAnim?.Invoke();
        SoundDelegate.Instance?.LevelSuccessSound?.Invoke(true);
        SoundDelegate.Instance?.StopBikeSounds?.Invoke();
        int mode = SettingsKeys.Mode;
        if (mode == 0)
        {
            int n = PlayedLevel(SettingsKeys.CurrentLevel);
            AnalyticsService.Current.DesignEvent(AnalyticsEvents.UserCompleted(n, stunt: false));
            Unlock(SettingsKeys.LevelUnlocked, n, SettingsKeys.CityLevels);
        }
        if (mode == 1)
        {
            int n = PlayedLevel(SettingsKeys.CurrentLevel_Challenge);
            AnalyticsService.Current.DesignEvent(AnalyticsEvents.UserCompleted(n, stunt: true));
            Unlock(SettingsKeys.LevelUnlocked_Challenge, n, SettingsKeys.StuntLevels);
        }
        levelCompleted = true;
        levelCompleteDialog?.SetActive(true);
        gameControls?.SetActive(false);
        AdsUtility.showAd(0);
        UpdateOffers();
        RefreshFocus();
    }

    /// <summary>
    /// The level being played: the level controller's, which starts the nearest level the scene
    /// has when the stored one is missing; the stored level under <paramref name="key"/> without one.
    /// </summary>
    int PlayedLevel(IntSetting key) =>
        LevelControllerHandler is { currentLevel: > 0 } levels ? levels.currentLevel : key.Get();

    /// <summary>
    /// Opens the level after the one played, up to <paramref name="cap"/>. The unlocked level never
    /// goes down: finishing an earlier level again keeps what was already open.
    /// </summary>
    static void Unlock(IntSetting key, int played, int cap)
    {
        int value = Math.Max(key.Get(), played + 1);
        key.Set(Math.Min(value, cap));
    }

    /// <summary>The level is lost: music off, jingle, the dialog over an all but frozen scene (time scale 0.001).</summary>
    public void ShowLevelFailDialog()
    {
        if (LevelDecided) return; // lost once (water twice is one failure), or won first
        levelFailed = true;
        FailDialog();
    }

    /// <summary>The level-failed dialog over the level already lost.</summary>
    void FailDialog()
    {
        Log.Debug("varek :LevelFail Inters called !");
        AdService.Current.ShowInterstitial();
        StopMusic();
        SoundDelegate.Instance?.LevelFailSound?.Invoke(true);
        SoundDelegate.Instance?.StopBikeSounds?.Invoke();
        levelFailDialog?.SetActive(true);
        gameControls?.SetActive(false);
        HoldTime(FailHold);
        int mode = SettingsKeys.Mode;
        if (mode == 0) AnalyticsService.Current.DesignEvent(AnalyticsEvents.UserFailed(PlayedLevel(SettingsKeys.CurrentLevel), stunt: false));
        if (mode == 1) AnalyticsService.Current.DesignEvent(AnalyticsEvents.UserFailed(PlayedLevel(SettingsKeys.CurrentLevel_Challenge), stunt: true));
        AdsUtility.showAd(0);
        UpdateOffers();
        RefreshFocus();
    }

    static void StopMusic()
    {
        var sound = SoundDelegate.Instance;
        sound?.GamePlayNormalSound?.Invoke(false);
        sound?.GamePlayCriminalChaseSound?.Invoke(false);
        sound?.GamePlayPoliceChaseSound?.Invoke(false);
    }

    // ---- time over and fuel ended ----

    /// <summary>The clock ran out: the time-over screen for 2 s, then the level-failed dialog (once, until a reward).</summary>
    public void ShowTimeOverScreen() => ShowFailureScreen(timeOverScreen, "time");

    /// <summary>The fuel ran out: the fuel-ended screen for 2 s, then the level-failed dialog (once, until a reward).</summary>
    public void ShowFuelEndedScreen() => ShowFailureScreen(fuelEndedScreen, "fuel");

    /// <summary>
    /// The level is lost for <paramref name="cause"/>: the controls go and the screen runs its 2 s
    /// to the failed dialog, with nothing to pause; not after a win or another failure.
    /// </summary>
    void ShowFailureScreen(GameObject? screen, string cause)
    {
        if (oneScreenTrue || LevelDecided) return;
        oneScreenTrue = true;
        levelFailed = true;
        levelFailType = cause;
        gameControls?.SetActive(false);
        screen?.SetActive(true);
        StartRoutine(HideScreen(screen));
    }

    /// <summary>After 2 s of game time hides <paramref name="screen"/> and shows the level-failed dialog.</summary>
    public IEnumerator HideScreen(GameObject? screen)
    {
        yield return new WaitForSeconds(2f);
        screen?.SetActive(false);
        if (levelCompleted) yield break;
        FailDialog();
    }

    // ---- leaving the level ----

    /// <summary>Moves on to the next level of the mode (city: 10 at most, and the menu goes straight to mode selection; stunt: 5 at most) through the main menu.</summary>
    public void NextLevel()
    {
        Log.Debug("varek :NextLevel Inters called !");
        int mode = SettingsKeys.Mode;
        if (mode == 0)
        {
            SettingsKeys.CurrentLevel.Set(NextLevelNumber(SettingsKeys.CurrentLevel, SettingsKeys.CityLevels));
            GameConstants.isNext = true;
        }
        if (mode == 1) SettingsKeys.CurrentLevel_Challenge.Set(NextLevelNumber(SettingsKeys.CurrentLevel_Challenge, SettingsKeys.StuntLevels));
        LoadScene(MainMenuScene);
    }

    /// <summary>
    /// The level after the one played, at most <paramref name="cap"/>. A stored number above the
    /// played level (a scene that lacks it started the nearest one) is kept, never lowered.
    /// </summary>
    int NextLevelNumber(IntSetting key, int cap) =>
        Math.Min(Math.Max(key.Get(), PlayedLevel(key) + 1), cap);

    /// <summary>Plays the same level again from the start.</summary>
    public void RestartLevel()
    {
        Log.Debug("varek :RestartLevel Inters called !");
        ReleaseTime(PauseHold, FailHold);
        // the scene being played again: the city, a stunt course, or a test scene of either mode
        var scenes = GameObject.World!.Scenes;
        int mode = SettingsKeys.Mode;
        if (scenes.IsRegistered(scenes.ActiveScene.Name)) scenes.LoadScene(scenes.ActiveScene.Name);
        else if (mode == 0) LoadScene(CityScene);
        else if (mode == 1) LoadScene(StuntScene);
    }

    /// <summary>Leaves the level for the main menu behind the loading screen.</summary>
    public void GotoMainMenu()
    {
        Log.Debug("varek :GotoMainMenu Inters called !");
        AdService.Current.ShowInterstitial();
        ReleaseTime(PauseHold, FailHold);
        GameDelegates.Instance?.ShowLoadingScreen?.Invoke(true);
        AnalyticsService.Current.DesignEvent(AnalyticsEvents.BackToMainMenu);
        LoadScene(MainMenuScene);
    }

    /// <summary>Loads a scene by name at the next frame; a scene this build does not have reloads the current one instead.</summary>
    void LoadScene(string name)
    {
        var scenes = GameObject.World!.Scenes;
        if (scenes.IsRegistered(name))
        {
            scenes.LoadScene(name);
            return;
        }
        string current = scenes.ActiveScene.Name;
        Log.Warning($"Scene \"{name}\" is not in this build; reloading \"{current}\" instead.");
        if (scenes.IsRegistered(current)) scenes.LoadScene(current);
    }

    // ---- rate us ----

    /// <summary>Counts this level start and asks for a rating on every fifth, until the player says never.</summary>
    void RateUsCounter()
    {
        if (SettingsKeys.RateNever.Get() != 0) return;
        SettingsKeys.RateCount.Set(SettingsKeys.RateCount.Get() + 1);
        if (SettingsKeys.RateCount.Get() % 5 == 0) ShowRateUsDialog();
    }

    /// <summary>Shows the rate-us dialog.</summary>
    public void ShowRateUsDialog()
    {
        rateUsDialog?.SetActive(true);
        RefreshFocus();
    }

    /// <summary>Closes the rate-us dialog (the store page is in the main menu).</summary>
    public void RateUsClicked() => CloseRateUs();

    /// <summary>Closes the rate-us dialog; it comes back five level starts later.</summary>
    public void RemindMeLaterClicked() => CloseRateUs();

    /// <summary>Closes the rate-us dialog for good.</summary>
    public void RateNeverClicked()
    {
        SettingsKeys.RateNever.Set(1);
        CloseRateUs();
    }

    void CloseRateUs()
    {
        rateUsDialog?.SetActive(false);
        RefreshFocus();
    }

    // ---- loading screen ----

    /// <summary>Shows or hides the loading screen; showing it also starts the 2 s wait that ends in <see cref="GameDelegates.LoadingComplete"/>.</summary>
    public void showHideLoadingScreen(bool flag)
    {
        loadingScreenDialog?.SetActive(flag);
        if (flag) StartRoutine(LoadingComplete());
    }

    /// <summary>Waits 2 s of game time, then reports that loading is complete.</summary>
    public IEnumerator LoadingComplete()
    {
        yield return new WaitForSeconds(2f);
        GameDelegates.Instance?.LoadingComplete?.Invoke();
    }

    // ---- camera and controls ----

    /// <summary>Asks the driving camera for its next view.</summary>
    public void ChangeCamera()
    {
        GameObject.FindObjectOfType<DrivingCamera>()?.NextView();
    }

    /// <summary>Hides the driving controls for 3 s while the customer boards.</summary>
    public void ResetBikeControls() => StartRoutine(resetControls());

    /// <summary>Controls off, 3 s of game time, controls on (unless the level was won or lost meanwhile).</summary>
    public IEnumerator resetControls()
    {
        gameControls?.SetActive(false);
        yield return new WaitForSeconds(3f);
        if (LevelDecided) yield break;
        gameControls?.SetActive(true);
    }

    // ---- rewards ----

    /// <summary>Offer: a video for a refill, while the level-failed dialog is up.</summary>
    public void WatchVideoForFuel()
    {
        if (levelFailDialog is { ActiveInHierarchy: false }) return;
        WatchVideoFor(Reward.Fuel, isFuelVideo);
    }

    /// <summary>Offer: a video for 15 s more, while the level-failed dialog is up.</summary>
    public void WatchVideoForTime()
    {
        if (levelFailDialog is { ActiveInHierarchy: false }) return;
        WatchVideoFor(Reward.Time, isTimeVideo);
    }

    /// <summary>Offer: a video for 100 more coins, while the level-complete dialog is up.</summary>
    public void WatchVideoForDoubleReward()
    {
        if (levelCompleteDialog is { ActiveInHierarchy: false }) return;
        WatchVideoFor(Reward.Double, isDoubleRewardVideo);
    }

    /// <summary>Plays a rewarded video for a reward not yet granted; only one video at a time.</summary>
    void WatchVideoFor(Reward reward, bool granted)
    {
        if (granted || pendingReward != Reward.None) return;
        pendingReward = reward;
        AdsUtility.showRewardedVideo();
        AdService.Current.ShowRewardedVideo(RewardedVideoFinished);
    }

    void RewardedVideoFinished(bool watched)
    {
        if (IsDestroyed) return;
        if (watched) RewardedVideoComplete();
        pendingReward = Reward.None;
        UpdateOffers();
        RefreshFocus(); // back on the dialog, its main button has the focus
    }

    /// <summary>The video was watched to the end: grants the reward it was played for.</summary>
    public void RewardedVideoComplete()
    {
        var reward = pendingReward;
        pendingReward = Reward.None;
        switch (reward)
        {
            case Reward.Fuel: FuelVideoReward(); break;
            case Reward.Time: TimeVideoReward(); break;
            case Reward.Double: DoubleVideoReward(); break;
        }
    }

    /// <summary>Back to riding with a full bar worth 15 s of fuel; once per scene load.</summary>
    public void FuelVideoReward()
    {
        if (isFuelVideo) return;
        isFuelVideo = true;
        ResumeAfterReward(() => { showFuelBar(RewardSeconds); initFuelBar(); }, AnalyticsEvents.VideoRewardForExtraFuel);
    }

    /// <summary>Back to riding with 15 s on the timer; once per scene load.</summary>
    public void TimeVideoReward()
    {
        if (isTimeVideo) return;
        isTimeVideo = true;
        ResumeAfterReward(() => { showTimerBar(RewardSeconds); initTimer(); }, AnalyticsEvents.VideoRewardForExtraTime);
    }

    /// <summary>The failed dialog closes, the controls come back, the reward fills its bar, and time runs again.</summary>
    void ResumeAfterReward(Action refill, string eventName)
    {
        levelFailed = false; // the reward takes the loss back
        levelFailDialog?.SetActive(false);
        gameControls?.SetActive(true);
        refill();
        oneScreenTrue = false;
        ReleaseTime(FailHold);
        AnalyticsService.Current.DesignEvent(eventName);
        BackToRiding();
    }

    /// <summary>100 more coins; once per scene load. Closes no dialog.</summary>
    public void DoubleVideoReward()
    {
        if (isDoubleRewardVideo) return;
        isDoubleRewardVideo = true;
        GameDelegates.Instance?.ManageCoinBar?.Invoke(DoubleRewardCoins);
        AnalyticsService.Current.DesignEvent(AnalyticsEvents.VideoRewardFor2x);
        UpdateOffers();
    }

    /// <summary>A reward ended the failure it answered: its cause is spent and the bike sounds again.</summary>
    void BackToRiding()
    {
        levelFailType = "";
        SoundDelegate.Instance?.StartBikeSounds?.Invoke();
        UpdateOffers();
        RefreshFocus();
    }

    /// <summary>Shows only the offers that fit: time after the clock ran out, fuel after the tank ran dry (none after a fall), each until granted.</summary>
    void UpdateOffers()
    {
        timeVideoOffer?.SetActive(levelFailType == "time" && !isTimeVideo);
        fuelVideoOffer?.SetActive(levelFailType == "fuel" && !isFuelVideo);
        doubleRewardOffer?.SetActive(!isDoubleRewardVideo);
        if (levelCompleteMessage != null)
        {
            int coins = LevelController.CompletionCoins + (isDoubleRewardVideo ? DoubleRewardCoins : 0);
            levelCompleteMessage.Text = $"+{coins.ToString(System.Globalization.CultureInfo.InvariantCulture)} coins. Nicely ridden!";
        }
        if (levelFailMessage != null)
            levelFailMessage.Text = levelFailType switch
            {
                "time" => "The clock ran out before the job was done.",
                "fuel" => "The tank ran dry before the job was done.",
                _ => "That ride is over. Have another go!",
            };
    }

    // ---- focus ----

    /// <summary>The open dialog on top, if any: rate-us, pause, level failed, level complete, objective.</summary>
    GameObject? TopDialog() =>
        // in order of precedence, asked twice a frame
        Shown(rateUsDialog) ?? Shown(pauseDialog) ?? Shown(levelFailDialog) ?? Shown(levelCompleteDialog) ?? Shown(objectiveDialog);

    static GameObject? Shown(GameObject? dialog) => dialog is { ActiveInHierarchy: true } ? dialog : null;

    /// <summary>
    /// Each frame, while no ad is up: a dialog that is back on top (after an ad, a video, a resume)
    /// whose buttons hold no focus gives it to its main button, so Enter works at once.
    /// </summary>
    void KeepFocus()
    {
        if (AdService.Current.IsShowing) return;
        var top = TopDialog();
        var ui = GameObject.World!.UI;
        if (top == null || ui.Focused is { IsActiveAndEnabled: true } f && f.Transform.IsChildOf(top.Transform)) return;
        ui.Focus(top.GetComponentInChildren<UIButton>());
    }

    /// <summary>Gives the keyboard and gamepad focus to the top dialog's main (first) button; the driving controls take no clicks while a dialog is up.</summary>
    void RefreshFocus()
    {
        var world = GameObject.World;
        if (world == null) return;
        var top = TopDialog();
        if (gameControls != null)
            foreach (var b in gameControls.GetComponentsInChildren<UIButton>(includeInactive: true)) b.Interactable = top == null;
        if (top != null) world.UI.Focus(top.GetComponentInChildren<UIButton>());
        else if (world.UI.Focused is { } f && (gameControls == null || !f.Transform.IsChildOf(gameControls.Transform))) world.UI.Focus(null);
    }
}
