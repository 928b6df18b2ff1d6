using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>A render texture's picture drawn in a frame is shown from the next one on, and the one shown is never drawn into.</summary>
public class ShownNextFrameTests
{
    sealed class Picture(int number)
    {
        public int Number = number;
        public string Content = "";
    }

    [Fact]
    public void What_A_Frame_Draws_Shows_From_The_Next_Frame_And_The_Shown_Picture_Is_Never_Drawn_Into()
    {
        int made = 0;
        var pictures = new ShownNextFrame<Picture>(() => new Picture(++made));
        Assert.Equal(1, made);
        var first = pictures.Shown;

        // frame 1 draws: the picture shown that frame is still the first one
        var into = pictures.DrawInto();
        Assert.NotSame(pictures.Shown, into);
        into.Content = "frame 1";
        Assert.Same(first, pictures.Shown);
        pictures.EndFrame();
        Assert.Equal("frame 1", pictures.Shown.Content);

        // frame 2 draws nothing: frame 1's picture stays
        pictures.EndFrame();
        Assert.Equal("frame 1", pictures.Shown.Content);

        // frame 3 draws into the other picture while frame 1's shows
        into = pictures.DrawInto();
        Assert.Same(first, into);
        into.Content = "frame 3";
        Assert.Equal("frame 1", pictures.Shown.Content);
        pictures.EndFrame();
        Assert.Equal("frame 3", pictures.Shown.Content);

        // two pictures in all, both handed back to be unloaded
        Assert.Equal(2, made);
        Assert.Equal([1, 2], pictures.Made.Select(p => p.Number).Order());
    }

    [Fact]
    public void A_Texture_Never_Drawn_Into_Makes_One_Picture()
    {
        int made = 0;
        var pictures = new ShownNextFrame<Picture>(() => new Picture(++made));
        pictures.EndFrame();
        pictures.EndFrame();
        Assert.Equal(1, made);
        Assert.Single(pictures.Made);
    }
}
