using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// Pauses the ride when the window loses the focus (another window came to the front), so the
/// job's timer does not run while the player is away. A setting turns it off (on unless 0).
/// </summary>
public sealed class FocusLossPause : Component
{
    /// <summary>Settings key: 0 keeps riding when the window loses the focus.</summary>
    public static IntSetting SettingKey => SettingsKeys.PauseOnFocusLoss;

    public GPUIController? ui;

    [NonSerialized] bool focusedBefore = true;

    /// <summary>Whether the setting is on.</summary>
    public static bool IsOn => SettingKey.Get() != 0;

    protected override void Update()
    {
        bool focused = GameObject.World!.Platform.WindowFocused;
        bool lost = focusedBefore && !focused;
        focusedBefore = focused;
        if (!lost || !IsOn || ui == null) return;
        if (ui.gameControls is { ActiveSelf: true } && ui.pauseDialog is { ActiveSelf: false }) ui.ShowPauseDialog();
    }
}
