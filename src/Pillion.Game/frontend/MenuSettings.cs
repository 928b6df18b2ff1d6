using System.Globalization;
using Pillion.Engine;
using Pillion.Packages.Ads;
using Pillion.Packages.Analytics;
using Pillion.Packages.DailyRewards;

namespace Pillion.Game;

/// <summary>
/// The settings screen's controls, each kept in the settings store and in force at once, on four
/// pages: general (full-screen ads between screens, analytics, pausing when the window loses the
/// focus, the save folder, the controls back to their default keys, and a reset of all progress
/// behind a confirmation), sound and picture (volumes, quality, shadows, draw distance, window
/// size, full screen, vsync),
/// riding (camera distance, steering, the on-screen driving buttons, the city's traffic) and the key bindings, where a
/// binding button waits for the next key or pad button. Esc or B cancels a binding, closes the
/// confirmation or the screen.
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
    /// <summary>The pages and the tab buttons that open them, in the same order.</summary>
    public GameObject[] pages = [];
    public UIButton[] tabs = [];
    public UIButton? openSaveFolder;
    public UIText? musicLabel, effectsLabel, cameraLabel, steeringLabel, trafficLabel, drawDistanceLabel, windowSizeLabel;
    public UIButton? quality, shadows, fullscreen, vsync, drivingButtons;
    /// <summary>The binding buttons, one per action of <see cref="BindableActions"/>.</summary>
    public UIButton[] bindButtons = [];
    /// <summary>The keys' line of the screen under the settings: hidden while they show (the card has its own).</summary>
    public GameObject? menuKeys;

    /// <summary>The actions a rider binds, in the order the list shows them.</summary>
    public static readonly string[] BindableActions =
        [InputActions.Throttle, InputActions.Brake, InputActions.Steer, InputActions.Handbrake, InputActions.Reset, InputActions.NextCamera, InputActions.Horn, InputActions.Pause];

    static readonly Color TabOpen = new(1f, 0.74f, 0.2f), TabShut = new(0.25f, 0.55f, 0.95f), TabInk = new(0.08f, 0.08f, 0.1f);

    /// <summary>The page showing.</summary>
    public int Page { get; private set; }
    /// <summary>The action waiting for a key, or null.</summary>
    public string? Capturing { get; private set; }

    [NonSerialized] Key? steerLeft;
    [NonSerialized] bool captureStarted;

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
        if (menuKeys is { IsDestroyed: false }) menuKeys.SetActive(false);
        confirmReset?.SetActive(false);
        if (status != null) status.Text = "Every change is kept at once.";
        EndCapture();
        ShowPage(0);
        Refresh();
        focusNext = true;
    }

    protected override void OnDisable()
    {
        if (menuKeys is { IsDestroyed: false }) menuKeys.SetActive(true);
    }

    public void ToggleInterstitials() => Flip(AdSettings.InterstitialsKey);

    public void ToggleAnalytics() => Flip(AnalyticsSettings.EnabledKey);

    public void ToggleFocusPause() => Flip(FocusLossPause.SettingKey);

    static void Flip(IntSetting key) => key.Set(key.Get() != 0 ? 0 : 1);

    /// <summary>Shows page <paramref name="page"/> alone and focuses its tab.</summary>
    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Math.Max(0, pages.Length - 1));
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == Page);
        // the open page's tab is lit
        for (int i = 0; i < tabs.Length; i++)
        {
            if (tabs[i].TargetGraphic is UIImage image) image.Color = i == Page ? TabOpen : TabShut;
            if (tabs[i].GetComponentsInChildren<UIText>().FirstOrDefault() is { } label) label.Color = i == Page ? TabInk : Color.White;
        }
        if (Page < tabs.Length) GameObject.World?.UI.Focus(tabs[Page]);
    }

    UIButton? FirstOnPage() => Page < pages.Length ? pages[Page].GetComponentsInChildren<UIButton>().FirstOrDefault() : interstitials;

    /// <summary>Steps a percentage key by 10 within its range.</summary>
    static void Step(IntSetting key, int by, int min, int max) => key.Set(Math.Clamp(key.Get() + by, min, max) / 10 * 10);

    public void MusicDown() => Step(SoundVolumes.MusicVolumeKey, -10, 0, 100);
    public void MusicUp() => Step(SoundVolumes.MusicVolumeKey, 10, 0, 100);
    public void EffectsDown() => Step(SoundVolumes.EffectsVolumeKey, -10, 0, 100);
    public void EffectsUp() => Step(SoundVolumes.EffectsVolumeKey, 10, 0, 100);
    public void CameraDown() => Step(RidingPreferences.CameraDistanceKey, -10, RidingPreferences.MinCameraPercent, RidingPreferences.MaxCameraPercent);
    public void CameraUp() => Step(RidingPreferences.CameraDistanceKey, 10, RidingPreferences.MinCameraPercent, RidingPreferences.MaxCameraPercent);
    public void SteeringDown() => Step(RidingPreferences.SteeringKey, -10, RidingPreferences.MinSteeringPercent, RidingPreferences.MaxSteeringPercent);
    public void SteeringUp() => Step(RidingPreferences.SteeringKey, 10, RidingPreferences.MinSteeringPercent, RidingPreferences.MaxSteeringPercent);
    public void TrafficDown() => TrafficDensity.Down();
    public void TrafficUp() => TrafficDensity.Up();

    /// <summary>Low, medium, high and round again; the preset's own shadow filter, map size and render scale come with it.</summary>
    public void CycleQuality()
    {
        var next = (QualityPreset)(((int)Preset() + 1) % 3);
        var store = GameObject.World!.Settings;
        GraphicsQuality.PresetKey.Set((int)next);
        // the preset decides these again (the shadows switch stays the player's)
        foreach (var key in new[] { GraphicsQuality.ShadowFilterKey, GraphicsQuality.ShadowMapSizeKey, GraphicsQuality.RenderScaleKey, GraphicsQuality.DrawDistanceKey }) store.DeleteKey(key);
    }

    /// <summary>The draw distances the screen steps through, in metres.</summary>
    public static readonly int[] DrawDistances = [150, 250, 400, 600, 800, 1000, 1500, 2000];

    static int DrawDistance(SettingsStore store) => GraphicsQuality.FromSettings(store).DrawDistance;

    /// <summary>The next shorter draw distance (from the preset's, when none of its own is stored).</summary>
    public void DrawDistanceDown()
    {
        var store = GameObject.World!.Settings;
        int now = DrawDistance(store);
        GraphicsQuality.DrawDistanceKey.Set(DrawDistances.LastOrDefault(d => d < now, DrawDistances[0]));
    }

    /// <summary>The next longer draw distance.</summary>
    public void DrawDistanceUp()
    {
        var store = GameObject.World!.Settings;
        int now = DrawDistance(store);
        GraphicsQuality.DrawDistanceKey.Set(DrawDistances.FirstOrDefault(d => d > now, DrawDistances[^1]));
    }

    public void WindowSmaller() => ChooseWindowSize(-1);

    public void WindowLarger() => ChooseWindowSize(1);

    /// <summary>The next offered window size, kept and asked of the window at once; a size is a window, so full screen ends.</summary>
    void ChooseWindowSize(int step)
    {
        var world = GameObject.World!;
        var (width, height) = DisplaySettings.NextWindowSize(DisplaySettings.WindowSize(world.Settings), step);
        DisplaySettings.WindowWidthKey.Set(width);
        DisplaySettings.WindowHeightKey.Set(height);
        if (DisplaySettings.FullscreenKey.Get() != 0)
        {
            DisplaySettings.FullscreenKey.Set(0);
            world.Platform.RequestFullscreen(false);
        }
        world.Platform.RequestWindowSize(width, height);
    }

    static QualityPreset Preset() => (QualityPreset)Math.Clamp(GraphicsQuality.PresetKey.Get(), 0, 2);

    public void ToggleShadows() => Flip(GraphicsQuality.ShadowsKey);

    public void ToggleFullscreen()
    {
        Flip(DisplaySettings.FullscreenKey);
        GameObject.World!.Platform.RequestFullscreen(DisplaySettings.FullscreenKey.Get() != 0);
    }

    public void ToggleVSync()
    {
        Flip(DisplaySettings.VSyncKey);
        GameObject.World!.Platform.RequestVSync(DisplaySettings.VSyncKey.Get() != 0);
    }

    public void ToggleDrivingButtons() => Flip(RidingPreferences.DrivingButtonsKey);

    /// <summary>Opens the data folder (settings, logs, screenshots) in the desktop's file manager.</summary>
    public void OpenSaveFolder()
    {
        var platform = GameObject.World!.Platform;
        if (platform.DataDirectory is not { } folder)
        {
            if (status != null) status.Text = "This game keeps nothing on disk.";
            return;
        }
        platform.OpenFolder(folder);
        if (status != null) status.Text = "Opened " + Path.GetFullPath(folder);
    }

    /// <summary>Waits for the next key (two for steering: left, then right) or pad button to bind to <paramref name="action"/>.</summary>
    public void StartCapture(string action)
    {
        Capturing = action;
        steerLeft = null;
        captureStarted = true;
        foreach (var b in GetComponentsInChildren<UIButton>()) b.Interactable = false;
        SayCapture();
    }

    void SayCapture()
    {
        if (status == null || Capturing == null) return;
        status.Text = Capturing == InputActions.Steer
            ? (steerLeft == null ? "Press the key that steers LEFT (Esc cancels)" : "Now the key that steers RIGHT")
            : "Press a key or pad button for " + Capturing.ToUpperInvariant() + " (Esc cancels)";
    }

    void EndCapture()
    {
        int at = Capturing == null ? -1 : Array.IndexOf(BindableActions, Capturing);
        Capturing = null;
        steerLeft = null;
        foreach (var b in GetComponentsInChildren<UIButton>(includeInactive: true)) b.Interactable = true;
        // the keyboard's focus goes back to the binding just made
        if (at >= 0 && at < bindButtons.Length) GameObject.World?.UI.Focus(bindButtons[at]);
    }

    /// <summary>A key takes the place of the action's keys, a pad button of its pad buttons; the rest stays.</summary>
    void Capture(InputSystem input)
    {
        var action = Capturing!;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(0, GamepadButton.B))
        {
            if (status != null) status.Text = "Nothing changed.";
            EndCapture();
            return;
        }
        var current = input.BindingsOf(action);
        Key? key = null;
        foreach (var k in Enum.GetValues<Key>()) if (input.GetKeyDown(k)) { key = k; break; }
        if (key is { } pressed)
        {
            if (action == InputActions.Steer)
            {
                if (steerLeft == null) { steerLeft = pressed; SayCapture(); return; }
                if (pressed == steerLeft) return;
                Bind(input, action, [new KeyAxisBinding(steerLeft.Value, pressed), .. current.Where(b => b is not KeyAxisBinding)]);
            }
            else Bind(input, action, [new KeyBinding(pressed), .. current.Where(b => b is not KeyBinding)]);
            return;
        }
        if (action == InputActions.Steer) return; // the stick steers; a pad button cannot
        foreach (var pb in Enum.GetValues<GamepadButton>())
            if (pb != GamepadButton.B && input.GetPadButtonDown(0, pb))
            {
                Bind(input, action, [.. current.Where(b => b is not PadButtonBinding), new PadButtonBinding(pb)]);
                return;
            }
    }

    void Bind(InputSystem input, string action, InputBinding[] bindings)
    {
        input.Rebind(action, bindings);
        if (status != null) status.Text = action + " is now " + Describe(input.BindingsOf(action));
        EndCapture();
    }

    /// <summary>The bindings as the player reads them: "Up, W, Pad RightTrigger".</summary>
    public static string Describe(IEnumerable<InputBinding> bindings) => string.Join(", ", bindings.Select(b => b switch
    {
        KeyBinding k => k.Key.ToString(),
        KeyAxisBinding a => a.Negative + "/" + a.Positive,
        PadButtonBinding p => "Pad " + p.Button,
        PadAxisBinding x => "Pad " + x.Axis,
        _ => b.ToString(),
    }));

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
        Label(shadows, "Shadows", GraphicsQuality.ShadowsKey);
        Label(fullscreen, "Full screen", DisplaySettings.FullscreenKey);
        Label(vsync, "VSync", DisplaySettings.VSyncKey);
        Label(drivingButtons, "On-screen driving buttons", RidingPreferences.DrivingButtonsKey);
        SetLabel(quality, "Quality:  " + Preset().ToString().ToUpperInvariant());
        var store = GameObject.World!.Settings;
        if (drawDistanceLabel != null) drawDistanceLabel.Text = "Draw distance:  " + DrawDistance(store).ToString(CultureInfo.InvariantCulture) + " m";
        var (w, h) = DisplaySettings.WindowSize(store);
        if (windowSizeLabel != null) windowSizeLabel.Text = string.Create(CultureInfo.InvariantCulture, $"Window size:  {w} × {h}");
        Percent(musicLabel, "Music volume", Math.Clamp(SoundVolumes.MusicVolumeKey.Get(), 0, 100));
        Percent(effectsLabel, "Effects volume", Math.Clamp(SoundVolumes.EffectsVolumeKey.Get(), 0, 100));
        Percent(cameraLabel, "Camera distance", (int)MathF.Round(RidingPreferences.CameraFactor * 100));
        Percent(steeringLabel, "Steering sensitivity", (int)MathF.Round(RidingPreferences.SteeringFactor * 100));
        Percent(trafficLabel, "City traffic", TrafficDensity.Percent);
        var input = GameObject.World!.Input;
        for (int i = 0; i < bindButtons.Length && i < BindableActions.Length; i++)
            SetLabel(bindButtons[i], BindableActions[i] + ":  " + (Capturing == BindableActions[i] ? "press a key…" : Describe(input.BindingsOf(BindableActions[i]))));
    }

    static void Percent(UIText? text, string what, int value)
    {
        if (text != null) text.Text = what + ":  " + value.ToString(CultureInfo.InvariantCulture) + "%";
    }

    static void SetLabel(UIButton? button, string text)
    {
        if (button?.GameObject.Transform.ChildCount is not > 0) return;
        if (button.GameObject.Transform.GetChild(0).GameObject.GetComponent<UIText>() is { } label) label.Text = text;
    }

    static void Label(UIButton? button, string what, IntSetting key) => SetLabel(button, what + ":  " + (key.Get() != 0 ? "ON" : "OFF"));

    protected override void Update()
    {
        if (Capturing != null)
        {
            // the press that started the capture is not its key
            if (captureStarted) captureStarted = false;
            else Capture(GameObject.World!.Input);
            Refresh();
            return;
        }
        bool confirming = confirmReset is { ActiveSelf: true };
        if (focusNext)
        {
            focusNext = false;
            GameObject.World!.UI.Focus(confirming ? confirmButton : FirstOnPage() ?? closeButton);
        }
        Refresh();
        // an ad over the settings takes the press itself
        if (!Input.BackPressed || AdService.Current.IsShowing) return;
        if (confirming) CancelResetProgress();
        else closeButton?.Click();
    }
}
