/*
 * Checks that canvases in one world draw, and pass on keyboard focus, by their sort order. Each
 * test builds its canvases through Panel, one image with a button on each, runs frames on a world
 * with a manual clock, then reads the layout list or the focused button.
 */
using System.Numerics;

namespace Pillion.Engine.Tests.UI;

public sealed class CanvasOrderTests
{
    /// <summary>
    /// Names no world, so a test must have made its World before calling this.
    /// </summary>
    static UIImage Panel(string name, int sortOrder, out UIButton button)
    {
        var canvas = new GameObject(name);
        canvas.AddComponent<Canvas>().SortOrder = sortOrder;
        canvas.AddComponent<UIRect>().Stretch();
        var child = new GameObject(name + " panel");
        child.Transform.SetParent(canvas.Transform);
        child.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
        var image = child.AddComponent<UIImage>();
        button = child.AddComponent<UIButton>();
        return image;
    }

    [Fact]
    public void CanvasesDrawBySortOrderAndEqualOnesInTheOrderTheyCame()
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock() });
        var a = Panel("a", 2, out _);
        var b = Panel("b", 0, out _);
        var c = Panel("c", 2, out _);
        var d = Panel("d", -1, out _);
        var e = Panel("e", 0, out _);
        world.Frame(1.0 / 60.0);
        var order = world.UI.Layout().Select(i => i.Image).ToArray();
        Assert.Equal(new[] { d, b, e, a, c }, order);

        // The canvas is on the parent, since the image sits on the child. Going from -1 to 5 must
        // move d from first to last with no frame run in between.
        d.GameObject.Transform.Parent!.GameObject.GetComponent<Canvas>()!.SortOrder = 5;
        Assert.Equal(new[] { b, e, a, c, d }, world.UI.Layout().Select(i => i.Image).ToArray());
    }

    [Fact]
    public void TabMovesTheFocusAcrossCanvasesInDrawOrderAndRoundAgain()
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock() });
        var keys = new ScriptedInput();
        world.Input.Source = keys;
        Panel("top", 1, out var top);
        Panel("bottom", 0, out var bottom);
        var seen = new List<UIButton?>();
        for (int i = 0; i < 3; i++)
        {
            keys.Press(Key.Tab);
            world.Frame(1.0 / 60.0);
            seen.Add(world.UI.Focused);
            keys.Release(Key.Tab);
            world.Frame(1.0 / 60.0);
        }
        // The first Tab starts at sort order 0 although top was created first, and the third wraps
        // round.
        Assert.Equal(new UIButton?[] { bottom, top, bottom }, seen);
    }
}
