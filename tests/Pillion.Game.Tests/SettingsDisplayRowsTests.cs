/*
 * Steps the draw distance and window size rows with their buttons and checks three results
 * together: the stored value, what the renderer or window host is given, and the label the player
 * reads. The starting values are written to the store before the menu loads, and AtPicture then
 * opens the picture page. Window changes are handed over as requests that the platform gives out
 * once, so reading one also removes it.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>The draw distance and window size rows of the settings screen's picture page.</summary>
public class SettingsDisplayRowsTests
{
    /// <summary>
    /// The caller owns the fixture and disposes it; the extra settings are written before the menu
    /// is loaded.
    /// </summary>
    static MenuFixture AtPicture(Action<SettingsStore>? more = null) => SettingsScreenTests.AtSettings(more, page: 1);

    static string Text(MenuFixture f, string name) =>
        f.Screens.Settings.GetComponentsInChildren<UIText>().Single(t => t.GameObject.Name == name).Text;

    [Theory]
    [InlineData(null, 1, "DrawDistanceUp", 800)]        // medium draws to 600 m
    [InlineData(null, 1, "DrawDistanceDown", 400)]
    [InlineData(null, 0, "DrawDistanceUp", 400)]        // low draws to 250 m
    [InlineData(2000, 1, "DrawDistanceUp", 2000)]
    [InlineData(150, 1, "DrawDistanceDown", 150)]
    [InlineData(700, 1, "DrawDistanceDown", 600)]        // a value of its own goes to the next step
    public void DrawDistance_StepsFromWhatIsDrawn_AndTheRendererGetsIt(int? stored, int preset, string button, int after)
    {
        // A null leaves the key absent, so the first step starts from the preset's own distance:
        // medium's 600 goes up to 800 or down to 400. The ends hold: 2000 does not rise and 150
        // does not fall.
        using var f = AtPicture(s => { s.SetInt("graphics.quality", preset); if (stored is int d) s.SetInt("graphics.drawDistance", d); });
        f.Click(f.Screens.Settings, button);
        Assert.Equal(after, f.Store.GetInt("graphics.drawDistance"));
        Assert.Equal(after, GraphicsQuality.FromSettings(f.Store).DrawDistance);
        Assert.Equal($"Draw distance:  {after} m", Text(f, "DrawDistanceLabel"));
    }

    [Fact]
    public void AnotherQuality_BringsItsOwnDrawDistance()
    {
        using var f = AtPicture(s => s.SetInt("graphics.drawDistance", 1500));
        Assert.Equal("Draw distance:  1500 m", Text(f, "DrawDistanceLabel"));
        f.Click(f.Screens.Settings, "Quality"); // medium to high
        // The stored distance is removed rather than rewritten, so the label falls back to high's
        // own 1000 m in place of the player's 1500.
        Assert.False(f.Store.HasKey("graphics.drawDistance"));
        Assert.Equal("Draw distance:  1000 m", Text(f, "DrawDistanceLabel"));
    }

    [Theory]
    [InlineData(0, 0, "WindowSizeUp", 1600, 900)]         // nothing stored: the window is 1280 × 720
    [InlineData(0, 0, "WindowSizeDown", 1024, 576)]
    [InlineData(1600, 900, "WindowSizeUp", 1920, 1080)]
    [InlineData(1920, 1080, "WindowSizeUp", 1920, 1080)]
    [InlineData(1024, 576, "WindowSizeDown", 1024, 576)]
    [InlineData(1100, 650, "WindowSizeUp", 1280, 720)]     // a dragged size goes to the next one offered
    [InlineData(1100, 650, "WindowSizeDown", 1024, 576)]
    public void WindowSize_IsStored_AndAskedOfTheWindowOnce(int width, int height, string button, int newWidth, int newHeight)
    {
        // A width of 0 stands for nothing stored, so neither key is written.
        using var f = AtPicture(s => { if (width > 0) { s.SetInt("window.width", width); s.SetInt("window.height", height); } });
        f.Click(f.Screens.Settings, button);
        Assert.Equal((newWidth, newHeight), (f.Store.GetInt("window.width"), f.Store.GetInt("window.height")));
        Assert.Equal((newWidth, newHeight), f.World.Platform.TakeWindowSizeRequest());
        // The second read gives null because the first one took the request away; the window is
        // therefore not resized again on a later frame.
        Assert.Null(f.World.Platform.TakeWindowSizeRequest());
        Assert.Equal($"Window size:  {newWidth} × {newHeight}", Text(f, "WindowSizeLabel"));
        Assert.Null(f.World.Platform.TakeFullscreenRequest()); // it was a window already
    }

    [Fact]
    public void ChoosingAWindowSize_InFullScreen_GoesBackToAWindow()
    {
        using var f = AtPicture(s => s.SetInt("window.fullscreen", 1));
        f.Click(f.Screens.Settings, "WindowSizeUp");
        // The fallback of 1 makes a missing key fail, so only a stored 0 passes.
        Assert.Equal(0, f.Store.GetInt("window.fullscreen", 1));
        // False is a request to leave full screen, unlike null, which means that nothing was
        // asked.
        Assert.False(f.World.Platform.TakeFullscreenRequest());
        Assert.Equal((1600, 900), f.World.Platform.TakeWindowSizeRequest());
    }
}
