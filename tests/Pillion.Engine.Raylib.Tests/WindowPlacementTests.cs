namespace Pillion.Engine.Raylib.Tests;

public class WindowPlacementTests
{
    static readonly WindowRect Small = new(0, 0, 1024, 600);
    static readonly WindowRect Hd = new(0, 0, 1280, 720);
    static readonly WindowRect FullHd = new(0, 0, 1920, 1080);

    public static TheoryData<string, WindowRect, bool, WindowRect> FreshStarts => new()
    {
        // no window manager (Xvfb): the whole monitor is free and nothing is drawn around the window
        { "1024x600 bare", Small, false, new WindowRect(0, 12, 1024, 576) },
        { "1280x720 bare", Hd, false, new WindowRect(0, 0, 1280, 720) },
        { "1920x1080 bare", FullHd, false, new WindowRect(320, 180, 1280, 720) },
        // a desktop with a 48 px task bar, a 32 px title bar and 4 px borders
        { "1024x600 desktop", Small, true, new WindowRect(53, 32, 917, 516) },
        { "1280x720 desktop", Hd, true, new WindowRect(75, 32, 1130, 636) },
        { "1920x1080 desktop", FullHd, true, new WindowRect(320, 170, 1280, 720) },
    };

    [Theory]
    [MemberData(nameof(FreshStarts))]
    public void A_First_Start_Fits_The_Work_Area_Frame_Included_And_Is_Centred(string _, WindowRect monitor, bool desktop, WindowRect expected)
    {
        var areas = WindowPlacement.WorkAreas(new[] { monitor }, null, desktop ? 48 : 0);
        var frame = desktop ? WindowFrame.Typical : WindowFrame.None;

        var rect = WindowPlacement.Choose(areas, 0, null, frame);

        Assert.Equal(expected, rect);
        var outer = new WindowRect(rect.X - frame.Left, rect.Y - frame.Top, rect.Width + frame.Left + frame.Right, rect.Height + frame.Top + frame.Bottom);
        Assert.True(areas[0].Contains(outer));
    }

    public static TheoryData<string, WindowRect, WindowRect> Restores => new()
    {
        // fits: back where the player left it
        { "fits", new WindowRect(100, 50, 800, 500), new WindowRect(100, 50, 800, 500) },
        // was on a bigger screen: too big now, so the fitted default
        { "too big", new WindowRect(0, 0, 1280, 720), new WindowRect(0, 12, 1024, 576) },
        // the size fits but the place is off this screen (a monitor unplugged): same size, centred
        { "off screen", new WindowRect(1900, 40, 800, 450), new WindowRect(112, 75, 800, 450) },
        // hanging over the bottom edge
        { "overhang", new WindowRect(100, 300, 800, 450), new WindowRect(112, 75, 800, 450) },
        // smaller than the window can be dragged to: a bad store, so the default
        { "tiny", new WindowRect(0, 0, 200, 100), new WindowRect(0, 12, 1024, 576) },
        // numbers that would wrap round when added up
        { "overflowing", new WindowRect(int.MaxValue - 100, int.MaxValue - 100, 800, 450), new WindowRect(112, 75, 800, 450) },
        { "huge", new WindowRect(0, 0, int.MaxValue, int.MaxValue), new WindowRect(0, 12, 1024, 576) },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void A_Stored_Placement_Is_Kept_Only_While_It_Fits_The_Monitor(string _, WindowRect stored, WindowRect expected)
    {
        var rect = WindowPlacement.Choose(new[] { Small }, 0, stored, WindowFrame.None);
        Assert.Equal(expected, rect);
    }

    [Fact]
    public void A_Window_Left_On_The_Second_Monitor_Opens_There_Again()
    {
        var monitors = new[] { FullHd, new WindowRect(1920, 0, 1024, 600) };
        var areas = WindowPlacement.WorkAreas(monitors, null, 0);
        var stored = new WindowRect(2000, 20, 900, 500);

        Assert.Equal(stored, WindowPlacement.Choose(areas, 0, stored, WindowFrame.None));
    }

    [Fact]
    public void The_Desktops_Work_Area_Is_Cut_To_Each_Monitor_And_A_Monitor_Outside_It_Keeps_A_Task_Bar()
    {
        var monitors = new[] { FullHd, new WindowRect(1920, 0, 1024, 600), new WindowRect(0, 1080, 800, 600) };
        // a panel of 40 px along the top of the first two monitors
        var desktop = new WindowRect(0, 40, 2944, 1040);

        var areas = WindowPlacement.WorkAreas(monitors, desktop, 48);

        Assert.Equal(new[] { new WindowRect(0, 40, 1920, 1040), new WindowRect(1920, 40, 1024, 560), new WindowRect(0, 1080, 800, 552) }, areas);
    }
}
