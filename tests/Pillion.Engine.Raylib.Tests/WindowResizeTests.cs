using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>A window size chosen while playing: centred in its monitor's free area with its frame, never larger than that.</summary>
public class WindowResizeTests
{
    [Theory]
    [InlineData(1600, 900, 0, 160, 90, 1600, 900)]          // room to spare on a 1920 × 1080 monitor
    [InlineData(1920, 1080, 0, 0, 0, 1920, 1080)]
    [InlineData(1920, 1080, 32, 4, 32, 1912, 1004)]          // with a title bar and borders it is held to what fits
    [InlineData(1024, 576, 32, 448, 246, 1024, 576)]
    public void TheSize_IsCentred_InTheWorkArea(int width, int height, int titleBar, int x, int y, int w, int h)
    {
        var frame = titleBar == 0 ? WindowFrame.None : new WindowFrame(titleBar, 4, 4, 4);
        var area = new WindowRect(0, 0, 1920, titleBar == 0 ? 1080 : 1040);
        Assert.Equal(new WindowRect(x, y, w, h), WindowPlacement.Resize(area, width, height, frame));
    }

    [Fact]
    public void OnASecondMonitor_ItStaysOnThatMonitor()
    {
        var rect = WindowPlacement.Resize(new WindowRect(1920, 0, 1280, 1024), 1600, 900, WindowFrame.None);
        Assert.Equal(new WindowRect(1920, 62, 1280, 900), rect);
    }
}
