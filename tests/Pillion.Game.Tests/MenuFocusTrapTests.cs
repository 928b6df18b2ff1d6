using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>The arrows and Tab on a screen over the main menu keep to that screen: they never reach QUIT behind it.</summary>
public class MenuFocusTrapTests
{
    static readonly Key[] Walk = [Key.Right, Key.Right, Key.Right, Key.Up, Key.Up, Key.Left, Key.Up, Key.Right, Key.Down, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab, Key.Tab];

    [Theory]
    [InlineData("Settings", 0)]
    [InlineData("Settings", 3)]
    [InlineData("DailyReward", 0)]
    public void EveryMove_KeepsTheFocusOnTheScreenOnTop(string opener, int page)
    {
        using var f = new MenuFixture(s => s.SetInt("IsfirsttimeReward", 1)).Load();
        f.Click(f.Screens.MainMenu.GameObject, opener);
        var top = opener == "Settings" ? f.Screens.Settings : f.Screens.DailyRewards.GameObject;
        if (page > 0) f.Click(f.Screens.Settings, "Tab" + page);
        f.Game.Tap(Key.Down); // a focus to start from
        foreach (var key in Walk)
        {
            f.Game.Tap(key);
            var focused = f.World.UI.Focused;
            Assert.NotNull(focused);
            Assert.True(focused.Transform.IsChildOf(top.Transform), $"after {key} the focus is on {focused.GameObject.Name}, behind the {opener} screen");
        }
        Assert.False(f.World.Platform.QuitRequested);
    }
}
