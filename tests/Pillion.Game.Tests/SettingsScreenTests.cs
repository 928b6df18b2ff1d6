/*
 * Works the settings screen as a player would, by clicks, keys and pad buttons, and checks the
 * store, the labels and the systems that use the values. AtSettings prepares the store, loads the
 * menu and opens a page: 0 for sound and general controls, 1 for picture and volume, 2 for riding,
 * 3 for bindings. Input and new components take effect when a frame runs, so the tests advance the
 * host between an action and its check. One test carries the choices from the menu into a separate
 * ride, and other test classes use AtSettings too.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Game.Tests;

/// <summary>The settings screen's sound, picture, riding and binding pages, driven as the player does.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// The store is filled before Load, so the menu starts up with these values. The caller's own
    /// settings come last and can replace the one written here. Page 0 needs no click because the
    /// screen opens on it, and the caller disposes the fixture.
    /// </summary>
    internal static MenuFixture AtSettings(Action<SettingsStore>? more = null, int page = 0)
    {
        var f = new MenuFixture(s => { s.SetInt("IsfirsttimeReward", 1); more?.Invoke(s); }).Load();
        f.Click(f.Screens.MainMenu.GameObject, "Settings");
        if (page > 0) f.Click(f.Screens.Settings, "Tab" + page);
        return f;
    }

    static MenuSettings Screen(MenuFixture f) => f.Screens.Settings.GetComponent<MenuSettings>()!;

    /// <summary>
    /// This reads the text on the button's first child, so a button with an icon placed before its
    /// label would break it.
    /// </summary>
    static string Label(MenuFixture f, string button) =>
        MenuFixture.ButtonOn(f.Screens.Settings, button).Transform.GetChild(0).GameObject.GetComponent<UIText>()!.Text;

    [Theory]
    [InlineData("MusicDown", "sound.musicVolume", 80, 70, true)]
    [InlineData("MusicUp", "sound.musicVolume", 80, 90, true)]
    [InlineData("MusicUp", "sound.musicVolume", 100, 100, true)]
    [InlineData("EffectsDown", "sound.effectsVolume", 100, 90, false)]
    [InlineData("EffectsDown", "sound.effectsVolume", 0, 0, false)]
    [InlineData("EffectsUp", "sound.effectsVolume", 40, 50, false)]
    public void AVolumeButton_StepsByTen_AndTheSoundIsHeardAtIt(string button, string key, int before, int after, bool music)
    {
        using var f = AtSettings(s => s.SetInt(key, before), page: 1);
        // a sound controller in the scene: one music source at 0.5 and one click at 0.6
        var sound = new GameObject("Sound");
        // Different base volumes for music and effects show which of the two a button has changed.
        var song = sound.AddComponent<AudioSource>(); song.Volume = 0.5f;
        var click = new GameObject("Click").AddComponent<AudioSource>(); click.Volume = 0.6f;
        var controller = sound.AddComponent<SoundController>();
        controller.gamePlaySound_Normal = song; controller.buttonClick = click;
        // The controller gets two frames to start with its sources assigned before the button is
        // clicked.
        f.Host.RunFrames(2);

        f.Click(f.Screens.Settings, button);
        f.Host.Frame();
        Assert.Equal(after, f.Store.GetInt(key));
        var source = music ? song : click;
        // The heard volume is the source's own level times the stored percent: music at 0.5 and
        // 70% gives 0.35. At the ends, 0 and 100, a further step leaves the value alone.
        Assert.Equal((music ? 0.5f : 0.6f) * after / 100f, source.Volume, 4);
        var label = f.Screens.Settings.GetComponentsInChildren<UIText>().Single(t => t.GameObject.Name == (music ? "MusicLabel" : "EffectsLabel"));
        Assert.EndsWith(after + "%", label.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Quality_GoesMediumHighLow_WithThePresetsOwnParts_AndShadowsSwitchOff()
    {
        // A single part of the quality is set by hand first, to see that choosing a preset clears
        // it.
        using var f = AtSettings(s => s.SetInt("graphics.shadowFilter", 1), page: 1);
        Assert.Contains("MEDIUM", Label(f, "Quality"), StringComparison.Ordinal);
        f.Click(f.Screens.Settings, "Quality");
        Assert.Equal((int)QualityPreset.High, f.Store.GetInt("graphics.quality"));
        Assert.False(f.Store.HasKey("graphics.shadowFilter"));
        // Comparing whole values shows that nothing chosen earlier still alters the preset.
        Assert.Equal(GraphicsQuality.ForPreset(QualityPreset.High), GraphicsQuality.FromSettings(f.Store));
        Assert.Contains("HIGH", Label(f, "Quality"), StringComparison.Ordinal);
        // High is the last step, so the next click wraps round to low.
        f.Click(f.Screens.Settings, "Quality");
        Assert.Equal(QualityPreset.Low, GraphicsQuality.FromSettings(f.Store).Preset);

        Assert.EndsWith("ON", Label(f, "Shadows"), StringComparison.Ordinal);
        f.Click(f.Screens.Settings, "Shadows");
        // Shadows are on by default, so the fallback of 1 lets the check pass only if a 0 was
        // really stored.
        Assert.Equal(0, f.Store.GetInt("graphics.shadows", 1));
        Assert.False(GraphicsQuality.FromSettings(f.Store).Shadows);
        Assert.EndsWith("OFF", Label(f, "Shadows"), StringComparison.Ordinal);
    }

    [Fact]
    public void FullscreenAndVSync_AreStored_AndAskTheWindowHost()
    {
        using var f = AtSettings(page: 1);
        var platform = f.World.Platform;
        f.Click(f.Screens.Settings, "Fullscreen");
        Assert.Equal(1, f.Store.GetInt("window.fullscreen"));
        // The request can be null, and Assert.True fails on null, so this also proves that a
        // request was made.
        Assert.True(platform.TakeFullscreenRequest());
        Assert.Null(platform.TakeFullscreenRequest()); // taken once
        f.Click(f.Screens.Settings, "Fullscreen");
        Assert.Equal(0, f.Store.GetInt("window.fullscreen", 1));
        Assert.False(platform.TakeFullscreenRequest());

        Assert.EndsWith("ON", Label(f, "VSync"), StringComparison.Ordinal);
        f.Click(f.Screens.Settings, "VSync");
        Assert.Equal(0, f.Store.GetInt("window.vsync", 1));
        Assert.False(platform.TakeVSyncRequest());
        Assert.EndsWith("OFF", Label(f, "VSync"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Steps are ten percent and stop at the limits: 60 is the lowest camera distance and 150 the
    /// highest steering value, so those clicks change nothing.
    /// </summary>
    [Theory]
    [InlineData("CameraDistanceUp", "camera.distance", 100, 110)]
    [InlineData("CameraDistanceDown", "camera.distance", 60, 60)]
    [InlineData("SteeringDown", "steering.sensitivity", 100, 90)]
    [InlineData("SteeringUp", "steering.sensitivity", 150, 150)]
    public void RidingSteppers_StoreTheirPercent(string button, string key, int before, int after)
    {
        using var f = AtSettings(s => s.SetInt(key, before), page: 2);
        f.Click(f.Screens.Settings, button);
        Assert.Equal(after, f.Store.GetInt(key));
    }

    [Fact]
    public void TheRide_TakesTheCameraDistance_Steering_AndDrivingButtonsFromTheSettings()
    {
        // The order of the names matters, as the chosen values are matched to them by index when
        // the ride is set up.
        var keys = new[] { "camera.distance", "steering.sensitivity", "hud.drivingButtons" };
        // Declared outside the using block because the menu's fixture is disposed before the
        // ride's is made, and only these numbers pass between them.
        int[] chosen;
        // a player who had the buttons on turns them off
        using (var menu = AtSettings(s => s.SetInt("hud.drivingButtons", 1), page: 2))
        {
            menu.Click(menu.Screens.Settings, "CameraDistanceUp");
            menu.Click(menu.Screens.Settings, "SteeringDown");
            menu.Click(menu.Screens.Settings, "DrivingButtons");
            Assert.Equal(0, menu.Store.GetInt("hud.drivingButtons", 1));
            chosen = keys.Select(k => menu.Store.GetInt(k)).ToArray();
        }

        // the same choices in a ride
        using var f = new HudFixture(settings: s => { for (int i = 0; i < keys.Length; i++) s.SetInt(keys[i], chosen[i]); }).Load();
        var camera = new GameObject("Cam").AddComponent<DrivingCamera>();
        var dashboard = new GameObject("Dash").AddComponent<DashboardInputs>();
        f.Ui.gameControls!.SetActive(true);
        f.Host.RunFrames(2);
        // The ride uses the percentages as factors: 100 + 10 gives 1.1 for the camera and 100 - 10
        // gives 0.9 for steering.
        Assert.Equal(1.1f, camera.DistanceFactor, 4);
        Assert.Equal(0.9f, dashboard.SteerFactor, 4);
        // Inactive objects must be included: the buttons are hidden at this point, and without
        // them the list would be empty.
        var buttons = f.Ui.gameControls.GetComponentsInChildren<DashboardButton>(includeInactive: true);
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.True(MenuFixture.ButtonOn(f.Ui.gameControls, "Pause").GameObject.ActiveSelf); // the pause button stays

        // The setting is followed during the ride, so one frame is enough to bring the buttons
        // back without loading again.
        f.World.Settings.SetInt("hud.drivingButtons", 1);
        f.Host.Frame();
        Assert.All(buttons, b => Assert.True(b.GameObject.ActiveSelf));
    }

    [Fact]
    public void OpenSaveFolder_HandsTheDataFolderToTheLinkOpener_Escaped()
    {
        using var f = AtSettings();
        // The folder name holds the characters that break a link when left as they are: a space, a
        // # that would start a fragment and a % that would start an escape.
        var folder = Path.Combine(Path.GetTempPath(), "pillion data #1 100%");
        f.World.Platform.DataDirectory = folder;
        f.Click(f.Screens.Settings, "OpenSaveFolder");
        var link = Assert.Single(((RecordingLinkOpener)f.World.Platform.Links).Opened);
        Assert.Equal("file", link.Scheme);
        Assert.Contains("pillion%20data%20%231%20100%25", link.AbsoluteUri, StringComparison.Ordinal);
        // LocalPath undoes the escaping, so this proves that the link leads back to the same
        // folder. The separator at the end marks it as a directory.
        Assert.Equal(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, link.LocalPath);
    }

    [Fact]
    public void OpenSaveFolder_WithNothingOnDisk_SaysSo_AndOpensNothing()
    {
        using var f = AtSettings();
        f.World.Platform.DataDirectory = null;
        f.Click(f.Screens.Settings, "OpenSaveFolder");
        Assert.Empty(((RecordingLinkOpener)f.World.Platform.Links).Opened);
        Assert.Equal("This game keeps nothing on disk.", Screen(f).status!.Text);
    }

    [Fact]
    public void ABindingButton_TakesTheNextKey_InPlaceOfTheKeys_KeepingThePad()
    {
        using var f = AtSettings(page: 3);
        Assert.Equal("Throttle:  Up, W, Pad RightTrigger", Label(f, "BindThrottle"));
        f.Click(f.Screens.Settings, "BindThrottle");
        // Capturing names the action that waits for a key and is null when none does.
        Assert.Equal(InputActions.Throttle, Screen(f).Capturing);
        f.Game.Tap(Key.T);
        Assert.Null(Screen(f).Capturing);
        // One new key replaces both Up and W, while the trigger stays because keys and pad
        // bindings are exchanged separately.
        Assert.Equal(new InputBinding[] { new KeyBinding(Key.T), new PadAxisBinding(GamepadAxis.RightTrigger) }, f.World.Input.BindingsOf(InputActions.Throttle));
        Assert.True(f.Store.HasKey(ActionMap.CountKey(InputActions.Throttle)));
        Assert.Equal("Throttle:  T, Pad RightTrigger", Label(f, "BindThrottle"));
        // The focus comes back to the same button, so a keyboard player can go on from there.
        Assert.Equal("BindThrottle", f.World.UI.Focused!.Name);
    }

    [Fact]
    public void Steering_TakesTwoKeys_LeftThenRight()
    {
        using var f = AtSettings(page: 3);
        f.Click(f.Screens.Settings, "BindSteer");
        f.Game.Tap(Key.J);
        // Steering is an axis and needs a key for either end, so after J, the left one, the
        // capture stays open for the right one.
        Assert.Equal(InputActions.Steer, Screen(f).Capturing);
        f.Game.Tap(Key.L);
        Assert.Equal(new InputBinding[] { new KeyAxisBinding(Key.J, Key.L), new PadAxisBinding(GamepadAxis.LeftX) }, f.World.Input.BindingsOf(InputActions.Steer));
        // The key is pressed and not released, because the axis is read while it is held. L is the
        // right end, so the value is +1.
        f.Host.Input.Press(Key.L);
        f.Host.Frame();
        Assert.Equal(1f, f.World.Input.GetAxis(InputActions.Steer));
    }

    [Fact]
    public void APadButton_TakesThePlaceOfThePadButtons_AndEscapeCancels_LeavingTheScreenOpen()
    {
        using var f = AtSettings(page: 3);
        // The pad has to be connected before its buttons can be captured.
        f.Host.Input.Gamepad(0, true);
        f.Click(f.Screens.Settings, "BindHandbrake");
        // Pressing and releasing fall in separate frames, so that the screen gets to see the
        // button go down.
        f.Host.Input.PadButton(0, GamepadButton.X, true); f.Host.Frame();
        f.Host.Input.PadButton(0, GamepadButton.X, false); f.Host.Frame();
        Assert.Equal(new InputBinding[] { new KeyBinding(Key.Space), new PadButtonBinding(GamepadButton.X) }, f.World.Input.BindingsOf(InputActions.Handbrake));

        f.Click(f.Screens.Settings, "BindReset");
        // During a capture Escape ends only the capture; the bindings stay at their defaults and
        // the screen stays open, as checked below.
        f.Game.Tap(Key.Escape);
        Assert.Null(Screen(f).Capturing);
        Assert.Equal(ActionMap.DefaultsOf(InputActions.Reset), f.World.Input.BindingsOf(InputActions.Reset));
        Assert.True(f.Screens.Settings.ActiveSelf);

        // Handbrake still holds the X button from above, so its return to the defaults shows that
        // the reset reaches a changed action.
        f.Click(f.Screens.Settings, "ResetBindings");
        Assert.Equal(ActionMap.DefaultsOf(InputActions.Handbrake), f.World.Input.BindingsOf(InputActions.Handbrake));
    }

    [Fact]
    public void TheKeyboardReachesABinding_ThroughTheTabs()
    {
        using var f = AtSettings();
        f.World.UI.Focus(MenuFixture.ButtonOn(f.Screens.Settings, "Tab3"));
        f.Game.Tap(Key.Enter);
        Assert.Equal(3, Screen(f).Page);
        Assert.False(f.Screens.Settings.GetComponent<MenuSettings>()!.pages[0].ActiveSelf);
        Assert.NotEqual(MenuFixture.ButtonOn(f.Screens.Settings, "Tab0").GetComponent<UIImage>()!.Color, MenuFixture.ButtonOn(f.Screens.Settings, "Tab3").GetComponent<UIImage>()!.Color);
        // Down leads from the tabs into the page. The test does not fix which binding it lands on,
        // only that it is one.
        f.Game.Tap(Key.Down);
        Assert.StartsWith("Bind", f.World.UI.Focused!.Name, StringComparison.Ordinal);
        // The rest of the button's name is the action's name, so the check follows whichever
        // button got the focus.
        var action = f.World.UI.Focused.Name["Bind".Length..];
        f.Game.Tap(Key.Enter);
        Assert.Equal(action, Screen(f).Capturing);
    }

    [Fact]
    public void ThePad_MovesAlongTheTabs_OpensAPage_AndBCloses()
    {
        using var f = AtSettings();
        // One tap takes two frames, down and then up, so that the next tap counts as a new press.
        void Pad(GamepadButton b)
        {
            f.Host.Input.PadButton(0, b, true); f.Host.Frame();
            f.Host.Input.PadButton(0, b, false); f.Host.Frame();
        }
        f.Host.Input.Gamepad(0, true);
        f.World.UI.Focus(MenuFixture.ButtonOn(f.Screens.Settings, "Tab0"));
        Pad(GamepadButton.DPadRight);
        Assert.Equal("Tab1", f.World.UI.Focused!.Name);
        // Moving the focus along the tabs does not open a page; that takes the A button.
        Pad(GamepadButton.A);
        Assert.Equal(1, Screen(f).Page);
        Assert.True(MenuFixture.ButtonOn(f.Screens.Settings, "MusicUp").IsActiveAndEnabled);
        // No capture is running here, so B goes to the screen itself and closes it.
        Pad(GamepadButton.B);
        Assert.False(f.Screens.Settings.ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 576)]
    public void EveryPage_FitsTheWindow_WithNoButtonsOverlapping(int width, int height)
    {
        using var f = AtSettings();
        f.World.UI.ScreenSize = new Vector2(width, height);
        var screen = new Rect(0, 0, width, height);
        for (int page = 0; page < Screen(f).pages.Length; page++)
        {
            // The page is shown directly, without clicking its tab, and the frame lays it out
            // before it is measured.
            Screen(f).ShowPage(page);
            f.Host.Frame();
            var rects = f.Screens.Settings.GetComponentsInChildren<UIButton>().Select(b => (b.GameObject.Name, r: b.GetComponent<UIRect>()!.ScreenRect)).ToArray();
            // The least number of buttons guards against an empty list, with which the checks
            // below would pass without testing anything.
            Assert.True(rects.Length > 5, $"page {page} has {rects.Length} buttons");
            foreach (var (name, r) in rects)
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= width && r.Bottom <= height, $"{name} at {r} leaves the {screen}");
            for (int i = 0; i < rects.Length; i++)
                for (int j = i + 1; j < rects.Length; j++)
                {
                    var (a, b) = (rects[i].r, rects[j].r);
                    // Strict comparisons let neighbouring buttons share an edge: one ending at x =
                    // 100 and one starting at 100 do not overlap.
                    bool overlap = a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
                    Assert.False(overlap, $"{rects[i].Name} overlaps {rects[j].Name} on page {page}");
                }
        }
    }
}
