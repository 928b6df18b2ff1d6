/*
 * Checks that the keys' reminder can be read and fits at four window sizes. Each run loads a
 * level, sets the window's size, closes the objective and takes the reminder's words and backing
 * from the live interface. The colour helpers then work out the contrast the player would see, by
 * laying the backing over sample views. The rest compares screen rectangles with each other, the
 * window and the canvas scale.
 */
using System.Numerics;
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>The keys' reminder reads over whatever the riding view shows behind it, at every window size.</summary>
public class KeysHintBackingTests
{
    /// <summary>Relative luminance of an sRGB colour (0 black, 1 white).</summary>
    static float Luminance(Color c)
    {
        // Undoes the sRGB curve first, since the weights below hold only for linear light.
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        // The lighter colour always goes on top, so the order of arguments does not matter. White
        // on black gives 1.05 / 0.05 = 21, and equal colours give 1.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Ordinary alpha blending that takes the lower colour as opaque: black at 0.6 over white
    /// leaves 0.4 in each channel.
    /// </summary>
    static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    /// <summary>
    /// The hundredth of a pixel forgives rounding in the layout.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.Right <= outer.Right + 0.01f && inner.Bottom <= outer.Bottom + 0.01f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 600)]
    [InlineData(1024, 768)]
    public void The_Words_Stand_Out_Over_A_White_Facade_And_A_Black_Shadow_Alike_On_A_Backing_Scaled_With_The_Window(int width, int height)
    {
        using var host = Play.Load(CityScene.Name, 0, 8);
        // Set before the frames run, so the layout measured below belongs to this window.
        host.World.UI.ScreenSize = new Vector2(width, height);
        host.RunFor(1.0);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        ui.HideObjectiveDialog();
        host.RunFor(0.5);
        var keys = ui.gameControls!.Transform.Find("Keys")!.GameObject;
        Assert.True(keys.ActiveInHierarchy);
        var words = Assert.Single(keys.GetComponentsInChildren<UIText>());
        var backing = keys.GetComponent<UIImage>();
        // White and black are the two ends: a see-through backing shifts with the view, so the
        // words must pass over both.
        foreach (var view in new[] { Color.White, Color.Black, new Color(0.94f, 0.9f, 0.84f) })
        {
            // without a backing of its own the words lie straight on the riding view
            var behind = backing != null ? Over(backing.DrawColor, view) : view;
            float contrast = Contrast(words.Color, behind);
            Assert.True(contrast >= 4.5f, $"over a view of {view} the reminder's words stand out only {contrast:0.0}:1 from what is behind them");
        }
        var box = keys.GetComponent<UIRect>()!.ScreenRect;
        Assert.True(Inside(words.GetComponent<UIRect>()!.ScreenRect, box), "the words lie on their backing");
        Assert.True(box.Y >= 0 && box.Bottom <= height && box.X >= 0 && box.Right <= width, $"the reminder at {box} stays in the {width}x{height} window");
        // scaled with the window as the rest of the interface is
        float scale = ui.GetComponent<Canvas>()!.ScaleFor(new Vector2(width, height));
        // The reminder is 500 by 34 in the canvas's own units: at a scale of 1.5 it should measure
        // 750 by 51 pixels, give or take half a pixel.
        Assert.Equal(34 * scale, box.Height, 0.5f);
        Assert.Equal(500 * scale, box.Width, 0.5f);
    }
}
