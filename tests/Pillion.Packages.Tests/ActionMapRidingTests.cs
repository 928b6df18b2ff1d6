/*
 * Plays scripted keys and gamepad input into a headless world and checks what arrives at the bike,
 * the driving camera and the house ad. The riding tests share a fixture that wires bike, camera
 * and dashboard into one world and lets it settle before the input is touched. A test then holds a
 * control, advances at least one frame so that the dashboard can act on it, and reads the result.
 * The rebinding test builds two worlds, one after the other, on the same settings file; the ad
 * test needs only a bare host.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Ads;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

/// <summary>The dashboard and the house ads read their controls from the world's action map, rebound ones included.</summary>
public class ActionMapRidingTests
{
    sealed class Rig : IDisposable
    {
        public readonly Track Track;
        public readonly VehicleController Bike;
        public readonly DrivingCamera Camera;
        public readonly DashboardInputs Dashboard;

        public Rig(SettingsStore? store = null)
        {
            // The store goes in as the world is made, because the bindings have to be there before
            // the dashboard is created further down.
            Track = new Track(settings: store);
            Bike = Track.Bike(3, new Vector3(0, 0.6f, 0));
            Camera = new GameObject("camera", Track.World).AddComponent<DrivingCamera>();
            Camera.SetTarget(Bike.GameObject);
            Dashboard = new GameObject("dashboard", Track.World).AddComponent<DashboardInputs>();
            Dashboard.Controller = Bike;
            Dashboard.Camera = Camera;
            // Half a second lets the bike, placed at 0.6, come to rest on its wheels, so that
            // Height read straight after construction serves as the resting height.
            Track.Run(0.5f);
        }

        public ScriptedInput Input => Track.Host.Input;
        public float Height => Bike.GetComponent<Rigidbody>()!.Position.Y;

        /// <summary>What the bike's controls say now, as the table's effects name them.</summary>
        public float Reading(string effect) => effect switch
        {
            "throttle" => Bike.Throttle,
            "brake" => Bike.Brake,
            "steer" => Bike.SteerInput,
            "handbrake" => Bike.Handbrake ? 1f : 0f,
            _ => throw new ArgumentException(effect),
        };

        public void Dispose() => Track.Dispose();
    }

    [Theory]
    [InlineData(InputActions.Throttle, "key Up", "throttle", 1f)]
    [InlineData(InputActions.Throttle, "key W", "throttle", 1f)]
    [InlineData(InputActions.Throttle, "axis RightTrigger", "throttle", 1f)]
    [InlineData(InputActions.Brake, "key Down", "brake", 1f)]
    [InlineData(InputActions.Brake, "key S", "brake", 1f)]
    [InlineData(InputActions.Brake, "axis LeftTrigger", "brake", 1f)]
    [InlineData(InputActions.Steer, "keys Left Right", "steer", 1f)]
    [InlineData(InputActions.Steer, "keys A D", "steer", 1f)]
    [InlineData(InputActions.Steer, "axis LeftX", "steer", 1f)]
    [InlineData(InputActions.Handbrake, "key Space", "handbrake", 1f)]
    [InlineData(InputActions.Handbrake, "pad A", "handbrake", 1f)]
    public void Each_Default_Riding_Control_Reaches_The_Bike(string action, string control, string effect, float value)
    {
        // Attributes take only constants, so the control is spelled as text and its word count and
        // first word pick the binding. "keys A D" splits into three parts and gives an axis with A
        // at the negative and D at the positive end; a misspelt row throws instead of passing.
        InputBinding binding = control.Split(' ') switch
        {
            ["key", var k] => new KeyBinding(Enum.Parse<Key>(k)),
            ["keys", var n, var p] => new KeyAxisBinding(Enum.Parse<Key>(n), Enum.Parse<Key>(p)),
            ["pad", var b] => new PadButtonBinding(Enum.Parse<GamepadButton>(b)),
            ["axis", var a] => new PadAxisBinding(Enum.Parse<GamepadAxis>(a)),
            _ => throw new ArgumentException(control),
        };
        // The binding was built just now, so this match needs bindings to compare by value. It
        // also ties each row to the default table: a control dropped from the defaults fails here,
        // before any input is played.
        Assert.Contains(binding, ActionMap.DefaultsOf(action)!);
        using var rig = new Rig();
        // Rules out a control that already reads its expected value before anything is pressed.
        Assert.Equal(0f, rig.Reading(effect));
        // Only the positive end of a key pair is pressed and a pad axis is pushed to its full 1,
        // which is why the steering rows expect 1 and not -1.
        switch (binding)
        {
            case KeyBinding k: rig.Input.Press(k.Key); break;
            case KeyAxisBinding k: rig.Input.Press(k.Positive); break;
            case PadButtonBinding b: rig.Input.Gamepad(0, true).PadButton(0, b.Button, true); break;
            case PadAxisBinding a: rig.Input.Gamepad(0, true).PadAxis(0, a.Axis, 1f); break;
        }
        rig.Track.Host.Frame();
        Assert.Equal(value, rig.Reading(effect));
    }

    [Theory]
    [InlineData("key R")]
    [InlineData("pad Y")]
    public void Each_Default_Reset_Control_Puts_The_Bike_Back_On_Its_Wheels(string control)
    {
        using var rig = new Rig();
        float rest = rig.Height;
        if (control == "key R") rig.Input.Press(Key.R); else rig.Input.Gamepad(0, true).PadButton(0, GamepadButton.Y, true);
        // The check has to stay close to the press: the lifted bike falls back, so many more
        // frames would lose the 0.3 margin.
        rig.Track.Host.RunFrames(2);
        Assert.True(rig.Height > rest + 0.3f, "the reset lifts the bike");
    }

    [Fact]
    public void Rebound_Riding_Keys_Drive_The_Bike_In_A_New_World_On_The_Same_Store()
    {
        // A fresh directory per run keeps the store apart from other runs and lets the cleanup
        // delete the whole directory.
        string file = Path.Combine(Path.GetTempPath(), "pillion-tests", Guid.NewGuid().ToString("N"), "settings.db");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        try
        {
            // This block closes its world before the second rig is made, so the second one has to
            // learn the new keys from the file.
            using (var rig = new Rig(SettingsStore.Open(file)))
            {
                var input = rig.Track.World.Input;
                input.Rebind(InputActions.Throttle, new KeyBinding(Key.I));
                input.Rebind(InputActions.Steer, new KeyAxisBinding(Key.J, Key.L));
                input.Rebind(InputActions.NextCamera, new KeyBinding(Key.V));
                rig.Input.Press(Key.I, Key.L);
                rig.Track.Host.Frame();
                Assert.Equal((1f, 1f), (rig.Bike.Throttle, rig.Bike.SteerInput)); // at once, in the running world
            }
            // the dashboard of the new world is made after its input read the store: it keeps the player's keys
            using (var rig = new Rig(SettingsStore.Open(file)))
            {
                // Rebinding replaces the defaults and does not add to them: Up, Right and C are
                // held together here, yet throttle and steering stay at 0 and the camera stays on
                // Chase.
                rig.Input.Press(Key.Up, Key.Right, Key.C);
                rig.Track.Host.Frame();
                Assert.Equal((0f, 0f, CameraMode.Chase), (rig.Bike.Throttle, rig.Bike.SteerInput, rig.Camera.Mode));
                // J is the negative end of the rebound pair, hence -1, and one press of V moves
                // the camera a single step from Chase to NearChase.
                rig.Input.ReleaseAll().Press(Key.I, Key.J, Key.V);
                rig.Track.Host.Frame();
                Assert.Equal((1f, -1f, CameraMode.NearChase), (rig.Bike.Throttle, rig.Bike.SteerInput, rig.Camera.Mode));
                rig.Input.ReleaseAll().Press(Key.Space);
                rig.Track.Host.Frame();
                Assert.True(rig.Bike.Handbrake); // never rebound: its default
            }
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, recursive: true); }
    }

    /// <summary>
    /// In the last row Back is moved to Q first, so Escape must leave the ad open and Q must then
    /// close it.
    /// </summary>
    [Theory]
    [InlineData("key Escape", null)]
    [InlineData("pad B", null)]
    [InlineData("key Q", "key Escape")]
    public void The_House_Ad_Closes_On_The_Back_Action(string control, string? before)
    {
        using var host = new HeadlessHost();
        if (before != null) host.World.Input.Rebind(InputActions.Back, new KeyBinding(Key.Q));
        var ads = new HouseAdService();
        ads.Initialize();
        ads.ShowInterstitial();
        host.RunFrames(2);
        Assert.True(ads.IsShowing);

        // Plays one complete press: down for a frame, then everything released and the pad
        // disconnected for another, so the next tap starts with nothing held. The key's name is
        // the second word of the text, Q in "key Q".
        void Tap(string what)
        {
            if (what == "pad B") host.Input.Gamepad(0, true).PadButton(0, GamepadButton.B, true);
            else host.Input.Press(Enum.Parse<Key>(what.Split(' ')[1]));
            host.Frame();
            host.Input.ReleaseAll().Gamepad(0, false);
            host.Frame();
        }
        if (before != null)
        {
            Tap(before);
            Assert.True(ads.IsShowing, $"{before} was rebound away from Back");
        }
        Tap(control);
        Assert.False(ads.IsShowing);
    }
}
