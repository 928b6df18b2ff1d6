/*
 * Checks that hiding the controls object cuts the bike off from keys, gamepad and reset, and that
 * showing it connects them again. The fixture puts the bike beside the road, gives the dashboard a
 * controls object to watch and lets everything settle. The tests toggle that object while input is
 * held, run frames and look at the bike's controls and its position.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

/// <summary>While the on-screen driving controls are hidden, nothing drives the bike: keys, pad, reset.</summary>
public class DashboardGateTests
{
    sealed class Rig : IDisposable
    {
        public readonly Track Track = new();
        public readonly VehicleController Bike;
        public readonly DashboardInputs Dashboard;
        public readonly GameObject Controls;

        public Rig()
        {
            // Starting 5 to the side of the road makes a reset visible as a sideways move of about
            // 5, so one distance check covers both riding and resetting.
            Bike = Track.Bike(3, new Vector3(5, 0.6f, 0));
            // a reset puts the bike back on the road at x = 0
            Bike.RoadPoseFinder = p => (new Vector3(0, 0.6f, p.Z), Quaternion.Identity);
            var hud = new GameObject("hud", Track.World);
            hud.AddComponent<Canvas>();
            Controls = new GameObject("controls", Track.World);
            Controls.Transform.SetParent(hud.Transform, worldPositionStays: false);
            // The dashboard sits on an object of its own, so deactivating Controls leaves it
            // active and able to let go of the bike.
            Dashboard = new GameObject("dashboard", Track.World).AddComponent<DashboardInputs>();
            Dashboard.Controller = Bike;
            Dashboard.Controls = Controls;
            Track.Run(0.5f);
        }

        public ScriptedInput Input => Track.Host.Input;
        public Vector3 Position => Bike.GameObject.GetComponent<Rigidbody>()!.Position;

        public void Dispose() => Track.Dispose();
    }

    /// <summary>
    /// Only sets the device state; the caller must advance a frame for it to count. Letting go of
    /// "pad" puts both axes back to 0 but keeps the gamepad connected.
    /// </summary>
    static void Hold(ScriptedInput input, string control, bool down)
    {
        switch (control)
        {
            case "up": if (down) input.Press(Key.Up); else input.Release(Key.Up); break;
            case "w+d": if (down) input.Press(Key.W, Key.D); else input.Release(Key.W, Key.D); break;
            case "pad": input.Gamepad(0, true).PadAxis(0, GamepadAxis.RightTrigger, down ? 1f : 0f).PadAxis(0, GamepadAxis.LeftX, down ? 0.7f : 0f); break;
            case "r": if (down) input.Press(Key.R); else input.Release(Key.R); break;
            case "pad-y": input.Gamepad(0, true).PadButton(0, GamepadButton.Y, down); break;
        }
    }

    [Theory]
    [InlineData("up")]
    [InlineData("w+d")]
    [InlineData("pad")]
    [InlineData("r")]
    [InlineData("pad-y")]
    public void Hidden_Controls_Drive_Nothing_And_Shown_Ones_Drive_Again(string control)
    {
        using var rig = new Rig();
        rig.Controls.SetActive(false);
        var before = rig.Position;
        Hold(rig.Input, control, true);
        rig.Track.Run(1.5f);
        Assert.Equal((0f, 0f, 0f), (rig.Bike.Throttle, rig.Bike.Brake, rig.Bike.SteerInput));
        // For the two reset rows this is the check that counts, because a reset leaves throttle,
        // brake and steering at 0 anyway.
        Assert.True(Vector3.Distance(before, rig.Position) < 0.1f, $"the bike moved {Vector3.Distance(before, rig.Position):0.00} m behind a dialog");
        Hold(rig.Input, control, false);
        // A frame with the control up makes the next hold a new press, which the reset rows need
        // since a reset acts once per press.
        rig.Track.Host.Frame();

        rig.Controls.SetActive(true);
        Hold(rig.Input, control, true);
        rig.Track.Run(1f);
        Assert.True(Vector3.Distance(before, rig.Position) > 1f, "shown controls drive the bike again");
    }

    [Fact]
    public void Controls_That_Go_While_The_Throttle_Is_Held_Let_Go_Of_The_Bike()
    {
        using var rig = new Rig();
        rig.Input.Press(Key.Up, Key.Left, Key.Space);
        rig.Track.Host.Frame();
        // Proves the bike was being driven first, so the zeros below come from hiding the
        // controls.
        Assert.Equal((1f, -1f, true), (rig.Bike.Throttle, rig.Bike.SteerInput, rig.Bike.Handbrake));

        rig.Controls.SetActive(false); // a dialog comes up while the keys are still held
        rig.Track.Host.Frame();
        Assert.False(rig.Dashboard.IsLive);
        Assert.Equal((0f, 0f, 0f, false), (rig.Bike.Throttle, rig.Bike.Brake, rig.Bike.SteerInput, rig.Bike.Handbrake));
    }
}
