/*
 * Measures the laid-out settings card in screen pixels at several window sizes and checks its
 * distance from the banner and the window's edges. It then shows the pages one by one and compares
 * the rectangles of their parts with the card and with the card's own parts.
 * SettingsScreenTests.AtSettings supplies a menu with the settings already open, and a frame has
 * to run after a change of size, banner or page before rectangles are read. A second test checks
 * that the menu's keys line gives way to the card.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Ads;

namespace Pillion.Game.Tests;

/// <summary>The settings card keeps clear of the ad banner at the top of the menu and of the window's edges, with every page's parts on it.</summary>
public class SettingsCardRoomTests
{
    /// <summary>Canvas units the card keeps from the banner and from the window's edges.</summary>
    const float Room = 16;

    /// <summary>
    /// Shared edges count as inside, so a part may reach right up to the card's border.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    /// <summary>
    /// The comparisons are strict, so two parts that only touch do not overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    [InlineData(1024, 576)]
    [InlineData(1920, 1080)]
    public void The_Card_Stands_Below_The_Banner_With_Room_And_Holds_Every_Page(int width, int height)
    {
        using var f = SettingsScreenTests.AtSettings();
        f.World.UI.ScreenSize = new Vector2(width, height);
        // the main menu's banner as the house ads draw it
        var ads = new HouseAdService();
        // An ad service has to be initialised before it shows anything, so this comes before the
        // banner.
        ads.Initialize();
        ads.ShowBanner(BannerPosition.Top, BannerSize.SmartBanner);
        f.Host.Frame();
        // The strip is the part of the banner that is measured. Single fails if the name is
        // missing or found twice, so a changed banner cannot slip past unmeasured.
        var banner = ads.Banner!.GetComponentsInChildren<UIRect>().Single(r => r.GameObject.Name == "Strip").ScreenRect;
        var card = f.Screens.Settings.Transform.Find("Window")!.Find("Card")!.GameObject;
        var box = card.GetComponent<UIRect>()!.ScreenRect;
        // Room is in canvas units but the rectangles are in pixels, so it is scaled first. At a
        // scale of 0.8, for example, 16 units are 12.8 pixels.
        float room = Room * f.Screens.MainMenu.GetComponentInParent<Canvas>()!.ScaleFor(new Vector2(width, height));
        Assert.True(box.Y - banner.Bottom >= room, $"the card's top at {box.Y:0} is {box.Y - banner.Bottom:0} px under the banner's foot at {banner.Bottom:0} (at least {room:0})");
        Assert.True(height - box.Bottom >= room, $"the card's foot at {box.Bottom:0} is {height - box.Bottom:0} px from the window's bottom (at least {room:0})");
        Assert.True(box.X >= room && width - box.Right >= room, $"the card at {box} runs to the window's sides");

        // on every page its parts lie on the card, clear of the card's own title, tabs, line, close button and hint
        var settings = f.Screens.Settings.GetComponent<MenuSettings>()!;
        static (string Name, Rect Rect) Part(Transform t) => (t.GameObject.Name, t.GameObject.GetComponent<UIRect>()!.ScreenRect);
        var own = card.Transform.Children.Where(c => !c.GameObject.Name.StartsWith("Page", StringComparison.Ordinal)).Select(Part).ToList();
        // Finding these two shows that the filter by name caught the card's own parts; with an
        // empty list the overlap loop below would pass without checking anything.
        Assert.Contains(own, p => p.Name == "Close");
        Assert.Contains(own, p => p.Name == "Hint");
        for (int page = 0; page < settings.pages.Length; page++)
        {
            settings.ShowPage(page);
            f.Host.Frame();
            var parts = settings.pages[page].Transform.Children.Select(Part).ToList();
            Assert.NotEmpty(parts);
            foreach (var p in parts.Concat(own)) Assert.True(Inside(p.Rect, box), $"{p.Name} at {p.Rect} leaves the card {box} on page {page}");
            foreach (var p in parts)
                foreach (var o in own)
                    Assert.False(Overlap(p.Rect, o.Rect), $"{p.Name} {p.Rect} runs into {o.Name} {o.Rect} on page {page}");
        }
    }

    [Fact]
    public void The_Main_Menus_Keys_Line_Under_The_Card_Hides_While_The_Settings_Show()
    {
        using var f = SettingsScreenTests.AtSettings();
        var keys = f.Screens.MainMenu.Transform.Find("Keys")!.GameObject;
        Assert.True(f.Screens.Settings.ActiveSelf);
        // ActiveInHierarchy also counts hidden parents, so the line may be hidden on its own or
        // along with the menu.
        Assert.False(keys.ActiveInHierarchy, "the menu's keys line peeks out under the settings card");
        f.Click(MenuFixture.ButtonOn(f.Screens.Settings, "Close"));
        Assert.False(f.Screens.Settings.ActiveSelf);
        Assert.True(keys.ActiveInHierarchy, "the menu's keys line is back with the menu");
    }
}
