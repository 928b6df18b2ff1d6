using System.Collections;
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Ads;

namespace Pillion.Game;

/// <summary>
/// Level selection for both modes: a row of level buttons 900 units apart (10 city levels or 5
/// stunt levels), the locks of the unlocked levels going one after another every 0.5 s of real
/// time, the row scrolled to the highest unlocked level, and an unlocked level loading its
/// gameplay scene in the background behind the loading screen and its progress bar. A locked
/// level offers a video that plays it once.
/// </summary>
public sealed class LevelSelectionController : Component
{
    public GameObject? vehicleSelectionCanvas;
    public GameObject? loadingScreen;
    /// <summary>The loading screen's bar; it fills with the load's progress.</summary>
    public UIImage? loadingBar;
    public AudioSource? buttonSound;
    /// <summary>The row of level buttons (a layout rectangle), moved to scroll.</summary>
    public UIRect? levelParent;
    public GameObject?[] cityLevel = [];
    public GameObject?[] challenge_Level = [];
    /// <summary>The offer to play a locked level once for a video; shown after a locked level is pressed.</summary>
    public GameObject? watchVideoButton;
    /// <summary>A line under the row: what a locked level needs.</summary>
    public UIText? infoText;
    /// <summary>Objects of this screen to hide when it closes (back leads to vehicle selection).</summary>
    public GameObject? screen;

    public int unlocked_city_levels;
    public int unlocked_stunts_levels;
    public int currentLevelSelected = 1;
    public int LevelNo;
    public float ScrolViewInitPosX;

    /// <summary>Scene of each mode; one this build does not have is replaced by <see cref="fallbackCityScene"/> (city) or reported (stunt).</summary>
    public string cityScene = "GamePlay";
    public string stuntScene = "GamePlay_stunt";
    /// <summary>The scene a city level plays while "GamePlay" is not in the build.</summary>
    public string? fallbackCityScene;

    /// <summary>Distance between two level buttons, in layout units.</summary>
    public const float Spacing = 900f;
    /// <summary>Real seconds each lock takes to go.</summary>
    public const float LockSeconds = 0.5f;

    [NonSerialized] bool initRecorded;
    [NonSerialized] SceneLoad? load;
    [NonSerialized] int shownLevel = 1;
    [NonSerialized] bool focusNext;

    int Mode => SettingsKeys.Mode;
    GameObject?[] Buttons => Mode == 1 ? challenge_Level : cityLevel;
    int Unlocked => Mode == 1 ? unlocked_stunts_levels : unlocked_city_levels;

    /// <summary>The load under way, if a level was started.</summary>
    public SceneLoad? Loading => load;

    protected override void OnEnable()
    {
        unlocked_city_levels = SettingsKeys.LevelUnlocked.Get();
        unlocked_stunts_levels = SettingsKeys.LevelUnlocked_Challenge.Get();
        watchVideoButton?.SetActive(false);
        if (infoText != null) infoText.Text = "";
        foreach (var b in cityLevel) b?.SetActive(Mode == 0);
        foreach (var b in challenge_Level) b?.SetActive(Mode == 1);
        // every lock back in place: the animation replays from level 1
        foreach (var b in Buttons) if (LockOf(b) is { } l) { l.SetActive(true); if (l.GetComponent<LockAnimation>() is { } a) a.Enabled = false; }
        if (Mode == 0) level_selection_initaliztion();
        if (Mode == 1) level_selection_initaliztion_chellenge();
        // the row is scrolled from where it stood when the screen first showed, so showing it
        // again does not push it further along
        if (levelParent != null && !initRecorded) { ScrolViewInitPosX = levelParent.AnchoredPosition.X; initRecorded = true; }
        ScrollTo(Math.Clamp(Unlocked, 1, Math.Max(1, Buttons.Length)));
    }

    public void level_selection_initaliztion()
    {
        Time.SetBaseTimeScale(1f);
        levelCheck();
    }

    public void level_selection_initaliztion_chellenge()
    {
        Time.SetBaseTimeScale(1f);
        levelCheck_challenge();
    }

    public void levelCheck() => StartRoutine(Delay_levelCheck());

    public void levelCheck_challenge() => StartRoutine(Delay_levelCheck_challenge());

    public IEnumerator Delay_levelCheck() => Unlock(cityLevel, () => unlocked_city_levels);

    public IEnumerator Delay_levelCheck_challenge() => Unlock(challenge_Level, () => unlocked_stunts_levels);

    static IEnumerator Unlock(GameObject?[] buttons, Func<int> unlocked)
    {
        for (int i = 0; i < unlocked() && i < buttons.Length; i++)
        {
            var lockIcon = LockOf(buttons[i]);
            if (lockIcon?.GetComponent<LockAnimation>() is { } a) a.Enabled = true;
            yield return new WaitForRealSeconds(LockSeconds);
            lockIcon?.SetActive(false);
        }
    }

    static GameObject? LockOf(GameObject? button) =>
        button != null && button.Transform.ChildCount > 1 ? button.Transform.GetChild(1).GameObject : null;

    /// <summary>Moves the row so level <paramref name="level"/> stands where level 1 stood, and gives its button the focus.</summary>
    public void ScrollTo(int level)
    {
        shownLevel = level;
        if (levelParent != null) levelParent.AnchoredPosition = new Vector2(ScrolViewInitPosX + (level - 1) * -Spacing, 0);
        focusNext = true;
    }

    void FocusShown()
    {
        var buttons = Buttons;
        if (shownLevel >= 1 && shownLevel <= buttons.Length && buttons[shownLevel - 1]?.GetComponent<UIButton>() is { } b) GameObject.World!.UI.Focus(b);
    }

    /// <summary>The level on show.</summary>
    public int ShownLevel => shownLevel;

    public void PreviousLevel() { if (shownLevel > 1) ScrollTo(shownLevel - 1); }

    public void NextLevel() { if (shownLevel < Buttons.Length) ScrollTo(shownLevel + 1); }

    public void SelectButtonClicked(int levelNo)
    {
        if (load != null) return;
        currentLevelSelected = levelNo;
        if (Mode == 0 && levelNo <= unlocked_city_levels)
        {
            MainMenuController.Click(buttonSound);
            AdService.Current.ShowInterstitial();
            Log.Debug("career mode");
            Start(SettingsKeys.CurrentLevel, levelNo, cityScene);
        }
        else if (Mode == 1 && levelNo <= unlocked_stunts_levels)
        {
            MainMenuController.Click(buttonSound);
            AdsUtility.showAd(5);
            Log.Debug("challenge mode");
            Start(SettingsKeys.CurrentLevel_Challenge, levelNo, stuntScene);
        }
        else
        {
            watchVideoButton?.SetActive(true);
            if (infoText != null) infoText.Text = $"Level {levelNo} is locked: finish level {levelNo - 1} first, or watch a video to ride it once.";
        }
    }

    /// <summary>Writes the level and starts loading its scene behind the loading screen.</summary>
    void Start(IntSetting key, int levelNo, string sceneName)
    {
        var scenes = GameObject.World!.Scenes;
        string? name = scenes.IsRegistered(sceneName) ? sceneName : Mode == 0 ? fallbackCityScene : null;
        if (name == null || !scenes.IsRegistered(name))
        {
            Log.Warning($"Scene \"{sceneName}\" is not in this build; the level is not started.");
            if (infoText != null) infoText.Text = "This mode's courses are not in this build yet.";
            return;
        }
        loadingScreen?.SetActive(true);
        if (loadingBar != null) loadingBar.FillAmount = 0f;
        key.Set(levelNo);
        load = scenes.LoadSceneAsync(name);
    }

    protected override void Update()
    {
        if (load != null)
        {
            if (loadingBar != null) loadingBar.FillAmount = load.Progress;
            return;
        }
        if (Input.BackPressed && !AdService.Current.IsShowing) { BackButtonClicked(); return; }
        if (focusNext) { focusNext = false; FocusShown(); return; }
        // the row follows the focus when the keys move it to a level off screen
        var focused = GameObject.World!.UI.Focused;
        var buttons = Buttons;
        for (int i = 0; i < buttons.Length; i++)
            if (focused != null && buttons[i] == focused.GameObject && i + 1 != shownLevel) { ScrollTo(i + 1); break; }
    }

    public void BackButtonClicked()
    {
        MainMenuController.Click(buttonSound);
        vehicleSelectionCanvas?.SetActive(true);
        screen?.SetActive(false);
    }

    /// <summary>Remembers the last pressed level and asks for a video; watched to the end, it plays that level once.</summary>
    public void WatchVideo()
    {
        Log.Debug("watch video clicked");
        LevelNo = currentLevelSelected;
        Log.Debug("LevelNo " + LevelNo.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AdsUtility.showRewardedVideo();
        AdService.Current.ShowRewardedVideo(done => { if (done) PlayWatchVedioLevel(); });
    }

    /// <summary>Plays the remembered level of the chosen mode (its lock stays).</summary>
    public void PlayWatchVedioLevel()
    {
        if (load != null) return;
        if (Mode == 1) Start(SettingsKeys.CurrentLevel_Challenge, LevelNo, stuntScene);
        else Start(SettingsKeys.CurrentLevel, LevelNo, cityScene);
    }
}

/// <summary>The unlock animation of a level's lock: while enabled the lock swells and fades over 0.5 s of real time.</summary>
public sealed class LockAnimation : Component
{
    [NonSerialized] float startedAt;
    [NonSerialized] Vector2 baseSize;
    [NonSerialized] bool sized;

    protected override void OnEnable()
    {
        startedAt = Time.RealTime;
        var rect = GetComponent<UIRect>();
        if (rect != null && !sized) { baseSize = rect.SizeDelta; sized = true; }
    }

    protected override void OnDisable()
    {
        if (sized && GetComponent<UIRect>() is { } rect) rect.SizeDelta = baseSize;
        if (GetComponent<UIImage>() is { } image) image.Color = image.Color.WithAlpha(1f);
    }

    protected override void Update()
    {
        float t = Math.Clamp((Time.RealTime - startedAt) / LevelSelectionController.LockSeconds, 0f, 1f);
        if (GetComponent<UIRect>() is { } rect && sized) rect.SizeDelta = baseSize * (1f + 0.4f * t);
        if (GetComponent<UIImage>() is { } image) image.Color = image.Color.WithAlpha(1f - t);
    }
}
