using System.Collections;
using Pillion.Engine;
using Pillion.Packages.Ads;
using Pillion.Packages.Analytics;

namespace Pillion.Game;

/// <summary>
/// The mode selection screen: the city card and the stunt card, which stays locked until city
/// level 7 is unlocked (the lock lifts 1 s of real time after the screen shows), and a hint that
/// shows its text for 3 s of real time. A card stores the mode and opens vehicle selection with the garage.
/// </summary>
public sealed class ModeSelected : Component
{
    public GameObject? vehicleSelection;
    public GameObject? garage;
    /// <summary>The lock overlay on the stunt card; the scene starts it active.</summary>
    public GameObject? locked;
    /// <summary>The stunt card; its button starts not interactable.</summary>
    public GameObject? stuntcard;
    public GameObject? infoText;
    /// <summary>The hint's button: it tells how stunt mode opens, so it goes with the lock.</summary>
    public GameObject? hint;
    /// <summary>Desktop: back (Esc or B) returns here.</summary>
    public GameObject? mainMenu;
    public UIButton? firstButton;

    public int unlocked_cityLevel;

    [NonSerialized] bool focusNext;

    /// <summary>City level that opens stunt mode.</summary>
    public const int StuntOpensAt = 7;

    protected override void OnEnable()
    {
        unlocked_cityLevel = SettingsKeys.LevelUnlocked.Get();
        if (unlocked_cityLevel >= StuntOpensAt) StartRoutine(UnlockedMode());
        focusNext = true;
    }

    public IEnumerator UnlockedMode()
    {
        yield return new WaitForRealSeconds(1f);
        if (stuntcard?.GetComponent<UIButton>() is { } button) button.Interactable = true;
        locked?.SetActive(false);
        hint?.SetActive(false);
        infoText?.SetActive(false);
    }

    public void CityCard()
    {
        SettingsKeys.ModeSelection.Set(0);
        AdService.Current.ShowInterstitial();
        vehicleSelection?.SetActive(true);
        garage?.SetActive(true);
        AnalyticsService.Current.DesignEvent(AnalyticsEvents.CityModeClicked);
        GameObject.SetActive(false);
    }

    public void StuntCard()
    {
        SettingsKeys.ModeSelection.Set(1);
        vehicleSelection?.SetActive(true);
        AdService.Current.ShowInterstitial();
        garage?.SetActive(true);
        AnalyticsService.Current.DesignEvent(AnalyticsEvents.StuntModeClicked);
        GameObject.SetActive(false);
    }

    public void InfoHint() => StartRoutine(InfoDialogue());

    public IEnumerator InfoDialogue()
    {
        infoText?.SetActive(true);
        yield return new WaitForRealSeconds(3f);
        infoText?.SetActive(false);
    }

    /// <summary>Desktop: back to the main menu.</summary>
    public void BackButtonClicked()
    {
        mainMenu?.SetActive(true);
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (focusNext) { focusNext = false; if (firstButton != null) GameObject.World!.UI.Focus(firstButton); }
        if (Input.BackPressed && !AdService.Current.IsShowing) BackButtonClicked();
    }
}
