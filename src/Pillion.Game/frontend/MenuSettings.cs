using Pillion.Engine;
using Pillion.Packages.Ads;
using Pillion.Packages.Analytics;
using Pillion.Packages.DailyRewards;

namespace Pillion.Game;

/// <summary>
/// The settings screen's controls, each kept in the settings store and in force at once:
/// full-screen ads between screens, analytics, pausing when the window loses the focus, the
/// controls back to their default keys, and a reset of all progress behind a confirmation.
/// Esc or B closes the screen (or the confirmation).
/// </summary>
public sealed class MenuSettings : Component
{
    public UIButton? interstitials;
    public UIButton? analytics;
    public UIButton? focusPause;
    public UIButton? resetControls;
    public UIButton? resetProgress;
    public UIButton? closeButton;
    /// <summary>The confirmation of a progress reset; its first button confirms.</summary>
    public GameObject? confirmReset;
    public UIButton? confirmButton;
    public UIText? status;

    [NonSerialized] bool focusNext;

    /// <summary>Every key of the player's progress: a reset deletes them and the next start writes the first-run values.</summary>
    public static IEnumerable<string> ProgressKeys =>
        SettingsKeys.FirstRunValues.Select(p => p.Key)
            .Concat(Enumerable.Range(1, VehicleSelectionController.Vehicles).SelectMany(n => new[] { SettingsKeys.TaxiUnlocked(n).Name, SettingsKeys.TaxiStrength(n).Name }))
            .Concat(new[] { SettingsKeys.ModeSelection, SettingsKeys.RateCount, SettingsKeys.RateNever, SettingsKeys.IsfirsttimeReward, SettingsKeys.FirstTimeTone,
                DailyRewardCalendar.LastClaimDateKey, DailyRewardCalendar.LastClaimedDayKey }.Select(k => k.Name))
            .Distinct();

    protected override void OnEnable()
    {
        confirmReset?.SetActive(false);
        if (status != null) status.Text = "Every change is kept at once.";
        Refresh();
        focusNext = true;
    }

    public void ToggleInterstitials() => Flip(AdSettings.InterstitialsKey);

    public void ToggleAnalytics() => Flip(AnalyticsSettings.EnabledKey);

    public void ToggleFocusPause() => Flip(FocusLossPause.SettingKey);

    static void Flip(IntSetting key) => key.Set(key.Get() != 0 ? 0 : 1);

    /// <summary>Every control back on its default keys and pad buttons.</summary>
    public void ResetControls()
    {
        GameObject.World!.Input.ResetAllBindings();
        if (status != null) status.Text = "The controls are back on their default keys.";
    }

    /// <summary>Asks before the progress goes.</summary>
    public void AskResetProgress()
    {
        confirmReset?.SetActive(true);
        focusNext = true;
    }

    public void CancelResetProgress()
    {
        confirmReset?.SetActive(false);
        focusNext = true;
    }

    /// <summary>Deletes the progress and opens the menu afresh, as on the very first start.</summary>
    public void ResetProgress()
    {
        var store = GameObject.World!.Settings;
        foreach (var key in ProgressKeys) store.DeleteKey(key);
        GameConstants.isNext = false;
        Log.Debug("Progress reset by the player.");
        GameObject.World.Scenes.LoadScene(GameObject.World.Scenes.ActiveScene.Name);
    }

    void Refresh()
    {
        Label(interstitials, "Ads between screens", AdSettings.InterstitialsKey);
        Label(analytics, "Anonymous analytics", AnalyticsSettings.EnabledKey);
        Label(focusPause, "Pause when the window loses the focus", FocusLossPause.SettingKey);
    }

    static void Label(UIButton? button, string what, IntSetting key)
    {
        if (button?.GameObject.Transform.ChildCount is not > 0) return;
        if (button.GameObject.Transform.GetChild(0).GameObject.GetComponent<UIText>() is { } text)
            text.Text = what + ":  " + (key.Get() != 0 ? "ON" : "OFF");
    }

    protected override void Update()
    {
        bool confirming = confirmReset is { ActiveSelf: true };
        if (focusNext)
        {
            focusNext = false;
            GameObject.World!.UI.Focus(confirming ? confirmButton : interstitials ?? closeButton);
        }
        Refresh();
        if (!Input.BackPressed) return;
        if (confirming) CancelResetProgress();
        else closeButton?.Click();
    }
}
