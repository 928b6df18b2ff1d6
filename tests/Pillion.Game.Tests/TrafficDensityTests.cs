/*
 * Covers the traffic density setting from both ends: the stepper buttons that write
 * "traffic.density" and its label, and TrafficDensity.Scale, which applies the stored value to a
 * vehicle count. The menu tests go through AtRiding, which seeds the settings before the menu
 * loads, then opens the settings screen on its riding tab.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>The city's traffic density on the settings screen's riding page.</summary>
public class TrafficDensityTests
{
    static MenuFixture AtRiding(Action<SettingsStore>? more = null)
    {
        var f = new MenuFixture(s => { s.SetInt("IsfirsttimeReward", 1); more?.Invoke(s); }).Load();
        f.Click(f.Screens.MainMenu.GameObject, "Settings");
        f.Click(f.Screens.Settings, "Tab2");
        return f;
    }

    /// <summary>
    /// With null the key stays unwritten and stepping starts from 100, giving 125 or 75. At 0 and
    /// 200 a further press outwards leaves the value as it is.
    /// </summary>
    [Theory]
    [InlineData("TrafficDensityUp", null, 125)]
    [InlineData("TrafficDensityDown", null, 75)]
    [InlineData("TrafficDensityDown", 0, 0)]
    [InlineData("TrafficDensityUp", 200, 200)]
    [InlineData("TrafficDensityUp", 110, 125)] // a stored odd value goes on from its step
    [InlineData("TrafficDensityDown", 900, 175)] // a stored value past the top counts as the top
    public void The_Traffic_Stepper_Steps_By_25_Within_0_To_200_And_Shows_It(string button, int? before, int after)
    {
        using var f = AtRiding(s => { if (before is { } b) s.SetInt("traffic.density", b); });
        f.Click(f.Screens.Settings, button);
        f.Host.Frame();
        Assert.Equal(after, f.Store.GetInt("traffic.density"));
        var label = f.Screens.Settings.GetComponentsInChildren<UIText>().Single(t => t.GameObject.Name == "TrafficDensityLabel");
        Assert.Equal("City traffic:  " + after + "%", label.Text);
    }

    [Fact]
    public void The_Traffic_Row_Is_The_Last_Of_The_Riding_Page()
    {
        using var f = AtRiding();
        var page = f.Screens.Settings.GetComponent<MenuSettings>()!.pages[2];
        var label = page.GetComponentsInChildren<UIText>().Single(t => t.GameObject.Name == "TrafficDensityLabel");
        // The largest Y counts as the lowest row, so Y grows downwards here. The page's own rect
        // is left out so that only its contents are compared.
        float lowest = page.GetComponentsInChildren<UIRect>().Where(r => r.GameObject != page).Max(r => r.AnchoredPosition.Y);
        Assert.Equal(lowest, label.GetComponent<UIRect>()!.AnchoredPosition.Y);
        Assert.Equal("City traffic:  100%", label.Text);
    }

    /// <summary>
    /// The result is count * stored / 100, rounded: 45 at 25 is 11.25 and gives 11, while 45 at 150
    /// is 67.5 and gives 68, which cutting off the fraction would not. A negative setting counts as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 30)]
    [InlineData(50, 30, 15)]
    [InlineData(25, 45, 11)]
    [InlineData(0, 30, 0)]
    [InlineData(-40, 30, 0)]
    [InlineData(150, 45, 68)]
    public void The_Citys_Own_Count_Is_Scaled_By_The_Setting(int stored, int count, int scaled)
    {
        using var host = new HeadlessHost();
        host.World.Settings.SetInt("traffic.density", stored);
        Assert.Equal(scaled, TrafficDensity.Scale(count));
    }
}
