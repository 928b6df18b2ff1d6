/*
 * Drives page 3 of the settings screen through the shared fixture: one test rebinds an action by
 * click and key tap, then reads both the input map and the button's label. The other measures the
 * page's laid-out rectangles in pairs.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>Every key a rider uses on the bike can be changed on the controls page, the horn too.</summary>
public class HornBindingTests
{
    [Theory]
    [InlineData(InputActions.Horn, Key.J)]
    [InlineData(InputActions.Reset, Key.T)]
    [InlineData(InputActions.NextCamera, Key.V)]
    public void TheRidingKey_IsRebound_FromItsButton(string action, Key key)
    {
        using var f = SettingsScreenTests.AtSettings(page: 3);
        var button = f.Screens.Settings.GetComponentsInChildren<UIButton>(includeInactive: true).SingleOrDefault(b => b.GameObject.Name == "Bind" + action);
        Assert.NotNull(button);
        Assert.True(button.GameObject.ActiveInHierarchy);
        f.Click(button);
        // The click has to come first: it makes the page take the next key tapped as the action's
        // new binding.
        f.Game.Tap(key);
        Assert.Contains(new KeyBinding(key), f.World.Input.BindingsOf(action));
        Assert.StartsWith(action + ":  " + key, button.Transform.GetChild(0).GameObject.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void TheControlsPage_KeepsItsButtonsApart()
    {
        using var f = SettingsScreenTests.AtSettings(page: 3);
        var rects = f.Screens.Settings.GetComponentsInChildren<UIButton>()
            .Where(b => b.GameObject.Name.StartsWith("Bind", StringComparison.Ordinal) || b.GameObject.Name is "ResetBindings" or "Close")
            .Select(b => (Name: b.GameObject.Name, r: b.GetComponent<UIRect>()!.ScreenRect))
            .Append((Name: "BindHint", r: f.Screens.Settings.GetComponentsInChildren<UIRect>().Single(r => r.GameObject.Name == "BindHint").ScreenRect))
            .ToArray();
        // With fewer than two rectangles the loops below would compare nothing and pass, so a
        // minimum count is required first.
        Assert.True(rects.Length >= 10, string.Join(", ", rects.Select(r => r.Name)));
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                var (a, b) = (rects[i].r, rects[j].r);
                // Two rectangles overlap only if their spans cross on both axes. The comparisons
                // are strict, so a button ending at X 100 beside one starting at X 100 passes.
                Assert.False(a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom, $"{rects[i].Name} {a} overlaps {rects[j].Name} {b}");
            }
    }
}
