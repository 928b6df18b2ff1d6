/*
 * Checks whether a UIFocusTrap on a panel confines focus moves made by arrow or Tab. The test puts
 * two buttons in the panel and one on the canvas behind it, focuses the first, sends a single key
 * press through Tap and looks at which button then has the focus.
 */
using System.Numerics;

namespace Pillion.Engine.Tests.UI;

/// <summary>A panel over a screen keeps the focus among its own buttons; off it, the focus goes anywhere.</summary>
public sealed class FocusTrapTests
{
    static UIButton ButtonAt(GameObject parent, string name, Vector2 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        go.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), position, new Vector2(100, 40));
        go.AddComponent<UIImage>();
        return go.AddComponent<UIButton>();
    }

    static void Tap(World world, ScriptedInput keys, Key key)
    {
        keys.Press(key);
        world.Frame(1.0 / 60.0);
        keys.Release(key);
        world.Frame(1.0 / 60.0);
    }

    /// <summary>
    /// Only behind lies to the right of inner (x 300 against -100), so Right finds it without the
    /// trap and leaves the focus on inner with it.
    /// </summary>
    [Theory]
    [InlineData(true, Key.Right, "inner")]
    [InlineData(true, Key.Tab, "inner")]
    [InlineData(false, Key.Right, "behind")]
    public void AMoveTowardsTheScreenBehind_StaysInsideATrap(bool trapped, Key key, string expected)
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock() });
        var keys = new ScriptedInput();
        world.Input.Source = keys;
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var panel = new GameObject("panel");
        panel.Transform.SetParent(canvas.Transform);
        panel.AddComponent<UIRect>().Stretch();
        if (trapped) panel.AddComponent<UIFocusTrap>();
        var inner = ButtonAt(panel, "inner", new Vector2(-100, 0));
        var second = ButtonAt(panel, "inner", new Vector2(-100, 80)); // the panel's second button, below the first
        ButtonAt(canvas, "behind", new Vector2(300, 0));
        world.Frame(1.0 / 60.0);
        world.UI.Focus(inner);

        Tap(world, keys, key);
        Assert.Equal(expected, world.UI.Focused!.GameObject.Name);
        // Both panel buttons are named inner, so the name check cannot tell whether Tab moved at
        // all; this one requires that it reached the second.
        if (trapped && key == Key.Tab) Assert.Equal(second, world.UI.Focused);
    }
}
