/*
 * Checks when the driving buttons show during a ride and what the hud.drivingButtons setting holds
 * afterwards. Riding loads the scene with or without a stored value, then a test presses an open
 * point of the view or a button and looks again. A missing key means that nothing is chosen yet,
 * and only then does a press on the view show the buttons and store 1.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Game.Tests;

/// <summary>The on-screen driving buttons on the desktop: hidden until the mouse rides, and the settings switch overrides.</summary>
public class DrivingButtonsDefaultTests
{
    /// <summary>
    /// Null deletes the key instead of storing 0, because the two differ: after a stored 0 a press
    /// on the view shows nothing. The caller has to dispose the returned fixture.
    /// </summary>
    static (HudFixture f, DashboardButton[] buttons) Riding(int? stored)
    {
        var f = new HudFixture(settings: s => { if (stored is int v) s.SetInt("hud.drivingButtons", v); else s.DeleteKey("hud.drivingButtons"); }).Load();
        f.Ui.gameControls!.SetActive(true);
        f.Host.RunFrames(2);
        return (f, f.Ui.gameControls.GetComponentsInChildren<DashboardButton>(includeInactive: true));
    }

    static void Press(HudFixture f, Vector2 at)
    {
        f.Host.Input.MoveMouse(at);
        f.Host.Frame();
        f.Host.Input.MouseButton(0, true);
        f.Host.Frame();
        f.Host.Input.MouseButton(0, false);
        f.Host.RunFrames(2);
    }

    /// <summary>A point of the riding view with no interface over it.</summary>
    static Vector2 OpenView(HudFixture f)
    {
        // Tries points 20 apart, row by row from (300, 200), with a frame after each move so that
        // PointerOverUI reflects the new position.
        for (int y = 200; y < 600; y += 20)
            for (int x = 300; x < 1000; x += 20)
            {
                f.Host.Input.MoveMouse(new Vector2(x, y));
                f.Host.Frame();
                if (!f.World.UI.PointerOverUI) return new Vector2(x, y);
            }
        throw new InvalidOperationException("the interface covers the whole view");
    }

    [Fact]
    public void OnAFreshStore_TheButtonsAreHidden_UntilAPressOnTheView_ThenShownAndKept()
    {
        var (f, buttons) = Riding(null);
        // A deconstructed variable can't be declared with using, so this second name disposes the
        // fixture when the test ends.
        using var _ = f;
        // Assert.All passes on an empty collection, so the checks below need at least one button
        // to mean anything.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.False(f.World.Settings.HasKey("hud.drivingButtons"));

        Press(f, OpenView(f));
        Assert.All(buttons, b => Assert.True(b.GameObject.ActiveSelf));
        Assert.Equal(1, f.World.Settings.GetInt("hud.drivingButtons"));
    }

    [Fact]
    public void APressOnAButton_IsNoMouseRiding()
    {
        var (f, buttons) = Riding(null);
        using var _ = f;
        Press(f, MenuFixture.ButtonOn(f.Ui.gameControls!, "Pause").GetComponent<UIRect>()!.ScreenRect.Center);
        Assert.All(buttons, b => Assert.False(b.GameObject.ActiveSelf));
        // The key must still be missing, since even a stored 0 would count as a choice and keep
        // later presses from showing the buttons.
        Assert.False(f.World.Settings.HasKey("hud.drivingButtons"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheSettingsSwitch_Overrides_APressOnTheView(int stored, bool shown)
    {
        var (f, buttons) = Riding(stored);
        using var _ = f;
        Assert.All(buttons, b => Assert.Equal(shown, b.GameObject.ActiveSelf));
        Press(f, OpenView(f));
        Assert.All(buttons, b => Assert.Equal(shown, b.GameObject.ActiveSelf));
        Assert.Equal(stored, f.World.Settings.GetInt("hud.drivingButtons"));
    }
}
