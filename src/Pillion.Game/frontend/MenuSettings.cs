using Pillion.Engine;
using Pillion.Packages.Ads;
using Pillion.Packages.Analytics;

namespace Pillion.Game;

/// <summary>
/// The settings screen's controls, each kept in the settings store and in force at once:
/// full-screen ads between screens on or off, analytics on or off. Esc or B closes the screen.
/// </summary>
public sealed class MenuSettings : Component
{
    public UIButton? interstitials;
    public UIButton? analytics;
    public UIButton? closeButton;

    protected override void OnEnable()
    {
        Refresh();
        focusNext = true;
    }

    [NonSerialized] bool focusNext;

    public void ToggleInterstitials() => Flip(AdSettings.InterstitialsKey);

    public void ToggleAnalytics() => Flip(AnalyticsSettings.EnabledKey);

    static void Flip(string key) => Settings.SetInt(key, Settings.GetInt(key, 1) != 0 ? 0 : 1);

    void Refresh()
    {
        Label(interstitials, "Ads between screens", AdSettings.InterstitialsKey);
        Label(analytics, "Anonymous analytics", AnalyticsSettings.EnabledKey);
    }

    static void Label(UIButton? button, string what, string key)
    {
        if (button?.GameObject.Transform.ChildCount is not > 0) return;
        if (button.GameObject.Transform.GetChild(0).GameObject.GetComponent<UIText>() is { } text)
            text.Text = what + ":  " + (Settings.GetInt(key, 1) != 0 ? "ON" : "OFF");
    }

    protected override void Update()
    {
        if (focusNext) { focusNext = false; GameObject.World!.UI.Focus(interstitials ?? closeButton); }
        Refresh();
        if (Input.BackPressed && closeButton != null) closeButton.Click();
    }
}
