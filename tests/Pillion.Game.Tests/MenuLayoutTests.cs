/*
 * Checks that named parts of the mode, vehicle and level screens lie inside the window and do not
 * overlap, at three window sizes. Each test gets a loaded menu from At, clicks its way to the
 * screen it measures, and hands part names to AssertApart, which reads their rectangles through
 * RectOf. The clicks must follow the menu's own order (Play, a mode card, Select), because one
 * screen opens the next. The size is set before those clicks, so they too happen at the tested
 * size.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>The menu screens at the window sizes the game offers: their parts inside the window and clear of one another.</summary>
public class MenuLayoutTests
{
    /// <summary>The screen's own part of that name (a card's title is not the screen's).</summary>
    static Rect RectOf(GameObject screen, string name) =>
        (screen.Transform.Children.Select(c => c.GameObject).SingleOrDefault(c => c.Name == name)
            ?? screen.GetComponentsInChildren<UIRect>().Single(r => r.GameObject.Name == name).GameObject).GetComponent<UIRect>()!.ScreenRect;

    static void AssertApart(MenuFixture f, GameObject screen, string[] names)
    {
        var size = f.World.UI.ScreenSize;
        var rects = names.Select(n => (n, r: RectOf(screen, n))).ToArray();
        foreach (var (n, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= size.X && r.Bottom <= size.Y, $"{n} at {r} leaves the {size.X}×{size.Y} window");
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                // Each pair is compared once, as j starts past i. The comparisons are strict, so
                // parts may touch: one ending at x = 100 and one starting at x = 100 count as
                // apart.
                var (a, b) = (rects[i].r, rects[j].r);
                Assert.False(a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom, $"{rects[i].n} {a} overlaps {rects[j].n} {b}");
            }
    }

    /// <summary>The window sizes the settings offer, the smallest and largest among them.</summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1024, 576 }, { 1920, 1080 } };

    static MenuFixture At(int width, int height)
    {
        // Both keys are written before the scene loads, so the menu's start already finds them.
        // The size can only be set afterwards, and one frame runs with it before a test clicks or
        // measures.
        var f = new MenuFixture(s => { s.SetInt("IsfirsttimeReward", 1); s.SetInt("AdsInterstitials", 0); }).Load();
        f.World.UI.ScreenSize = new Vector2(width, height);
        f.Host.Frame();
        return f;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ModeSelection_WithItsHintShown(int width, int height)
    {
        using var f = At(width, height);
        f.Click(f.Screens.MainMenu.GameObject, "Play");
        // The text goes away 3 s after this press; the check comes within a few frames, while it
        // still shows.
        f.Click(f.Screens.Modes.GameObject, "Hint");
        AssertApart(f, f.Screens.Modes.GameObject, ["Back", "Title", "CityCard", "StuntCard", "InfoText", "Hint", "Keys"]);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void VehicleSelection_WithBothArrows(int width, int height)
    {
        using var f = At(width, height);
        f.Click(f.Screens.MainMenu.GameObject, "Play");
        f.Click(f.Screens.Modes.GameObject, "CityCard");
        // Bike 1 is owned and has nothing to its left, so the left arrow, lock, price and buy
        // button are hidden there. One step right brings up the fullest form of the screen.
        f.Click(f.Screens.Vehicles.btnRight!.GetComponent<UIButton>()!);
        AssertApart(f, f.Screens.Vehicles.GameObject, ["CoinBar", "Title", "Back", "Stats", "Left", "Right", "IconLock", "PriceOfBike", "Buy", "VideoCoins", "Keys"]);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void LevelSelection_ShowsOneCard_BetweenItsArrows(int width, int height)
    {
        using var f = At(width, height);
        f.Click(f.Screens.MainMenu.GameObject, "Play");
        f.Click(f.Screens.Modes.GameObject, "CityCard");
        f.Click(f.Screens.Vehicles.GameObject, "Select");
        var level = f.Screens.Levels.GameObject;
        AssertApart(f, level, ["Back", "Title", "Previous", "Level_1", "Next", "Keys"]);
        // the neighbouring card waits wholly past the window's edge
        Assert.True(RectOf(level, "Level_2").X >= width, $"Level_2 starts at {RectOf(level, "Level_2").X}");
    }
}
