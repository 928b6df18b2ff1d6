/*
 * Drives the game's interface with simulated keys and pad buttons and checks the effect of each. A
 * Rig loads the HUD and puts it in a named context (riding, paused or objective); Control turns
 * text such as "key P" into a binding, Tap presses and releases it, and Shows tells whether a
 * named effect is visible. The tests cover the default controls, controls rebound at run time, and
 * controls that must do nothing while riding.
 */
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Game.Tests;

/// <summary>The in-game interface reads pause, camera, back, confirm and focus moves from the action map, rebound keys included.</summary>
public class ActionMapHudTests
{
    sealed class Rig : IDisposable
    {
        public readonly HudFixture F = new HudFixture().Load();
        public DrivingCamera Driving = null!;

        /// <summary>
        /// The context's dialogs are opened in code, not by input, and one frame runs before a test
        /// sends its first control.
        /// </summary>
        public Rig(string context)
        {
            Driving = new GameObject("DrivingCamera").AddComponent<DrivingCamera>();
            switch (context)
            {
                case "riding": F.Ui.gameControls!.SetActive(true); break;
                case "paused": F.Ui.gameControls!.SetActive(true); F.Ui.ShowPauseDialog(); break;
                case "objective": GameDelegates.Instance!.ShowObjectiveDialog!("Ride"); break;
            }
            F.Host.Frame();
        }

        /// <summary>Whether the effect named shows now.</summary>
        public bool Shows(string effect) => effect switch
        {
            "paused" => F.Ui.pauseDialog!.ActiveSelf,
            "resumed" => !F.Ui.pauseDialog!.ActiveSelf,
            "next view" => Driving.Mode == CameraMode.NearChase,
            "started" => !F.Ui.objectiveDialog!.ActiveSelf,
            "focus on Restart" => F.Focused?.Name == "Restart",
            _ => throw new ArgumentException(effect),
        };

        /// <summary>
        /// A binding of another kind sends no input and runs no frame.
        /// </summary>
        public void Tap(InputBinding control)
        {
            var input = F.Host.Input;
            switch (control)
            {
                case KeyBinding k: F.Tap(k.Key); break;
                case PadButtonBinding b:
                    input.Gamepad(1, true).PadButton(1, b.Button, true); // any pad, not only the first
                    F.Host.Frame();
                    input.PadButton(1, b.Button, false);
                    F.Host.Frame();
                    break;
            }
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// "pad DPadDown" becomes a PadButtonBinding for GamepadButton.DPadDown. Any other form, or a
    /// name the enum lacks, throws.
    /// </summary>
    static InputBinding Control(string text) => text.Split(' ') switch
    {
        ["key", var k] => new KeyBinding(Enum.Parse<Key>(k)),
        ["pad", var b] => new PadButtonBinding(Enum.Parse<GamepadButton>(b)),
        _ => throw new ArgumentException(text),
    };

    /// <summary>
    /// One control may serve several actions by context: Escape pauses a ride but resumes from the
    /// pause dialog.
    /// </summary>
    [Theory]
    [InlineData(InputActions.Pause, "key P", "riding", "paused")]
    [InlineData(InputActions.Pause, "key Escape", "riding", "paused")]
    [InlineData(InputActions.Pause, "pad Start", "riding", "paused")]
    [InlineData(InputActions.Back, "pad B", "riding", "paused")]
    [InlineData(InputActions.Back, "key Escape", "paused", "resumed")]
    [InlineData(InputActions.Back, "pad B", "paused", "resumed")]
    [InlineData(InputActions.NextCamera, "key C", "riding", "next view")]
    [InlineData(InputActions.NextCamera, "pad X", "riding", "next view")]
    [InlineData(InputActions.Confirm, "key Enter", "objective", "started")]
    [InlineData(InputActions.Confirm, "key KeypadEnter", "objective", "started")]
    [InlineData(InputActions.Confirm, "pad A", "objective", "started")]
    [InlineData(InputActions.NavigateDown, "key Down", "paused", "focus on Restart")]
    [InlineData(InputActions.NavigateDown, "pad DPadDown", "paused", "focus on Restart")]
    [InlineData(InputActions.NavigateNext, "key Tab", "paused", "focus on Restart")]
    public void Each_Default_Control_Reaches_The_Interface(string action, string control, string context, string effect)
    {
        var binding = Control(control);
        // Ties the row to its action: without it, a control belonging to another action could
        // bring about the same effect unnoticed.
        Assert.Contains(binding, ActionMap.DefaultsOf(action)!);
        using var rig = new Rig(context);
        Assert.False(rig.Shows(effect));
        rig.Tap(binding);
        Assert.True(rig.Shows(effect), $"{control} ({action}) while {context}");
    }

    [Theory]
    [InlineData(InputActions.Pause, Key.K, Key.P, "riding", "paused")]
    [InlineData(InputActions.NextCamera, Key.V, Key.C, "riding", "next view")]
    [InlineData(InputActions.Back, Key.Backspace, Key.Escape, "paused", "resumed")]
    [InlineData(InputActions.Confirm, Key.E, Key.Enter, "objective", "started")]
    [InlineData(InputActions.NavigateDown, Key.J, Key.Down, "paused", "focus on Restart")]
    public void A_Rebound_Key_Works_Through_The_Interface_And_The_Old_One_No_Longer_Does(string action, Key rebound, Key old, string context, string effect)
    {
        using var rig = new Rig(context);
        rig.F.World.Input.Rebind(action, new KeyBinding(rebound));
        // The old key goes first, since once the new one has worked the effect shows and the old
        // one could no longer be judged.
        rig.Tap(new KeyBinding(old));
        Assert.False(rig.Shows(effect), $"{old} still works after {action} went to {rebound}");
        rig.Tap(new KeyBinding(rebound));
        Assert.True(rig.Shows(effect), $"{rebound} ({action}) while {context}");
        // Rebinding stores a count of 1 even for Pause, which has at least three defaults in the
        // theory above: the new binding replaces the whole list.
        Assert.Equal(1, rig.F.World.Settings.GetInt(ActionMap.CountKey(action)));
    }

    [Theory]
    [InlineData("key Left")]
    [InlineData("key Right")]
    [InlineData("key Up")]
    [InlineData("key Down")]
    [InlineData("key Enter")]
    [InlineData("pad A")]
    [InlineData("pad DPadLeft")]
    public void Keys_Shared_By_Riding_And_Dialogs_Move_No_Focus_And_Press_Nothing_While_Riding(string control)
    {
        using var rig = new Rig("riding");
        rig.Tap(Control(control));
        // With no dialog open these controls belong to riding, so focus, pause dialog, controls
        // and camera must all stay as the rig left them.
        Assert.Null(rig.F.Focused);
        Assert.False(rig.F.Ui.pauseDialog!.ActiveSelf);
        Assert.True(rig.F.Ui.gameControls!.ActiveSelf);
        Assert.Equal(CameraMode.Chase, rig.Driving.Mode);
    }
}
