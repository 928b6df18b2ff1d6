/*
 * Tests how the dashboard turns keys, gamepad and on-screen buttons into throttle, brake, steering
 * and handbrake, and into single actions such as reset, camera change and pause. The fixture puts
 * the dashboard on the canvas object and can add buttons beneath it. Each test sets the scripted
 * input, advances frames and reads the bike or camera. Driving controls follow what is held in the
 * current frame, while the single actions must fire once per press however long it lasts.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

public class DashboardTests
{
    sealed class Rig : IDisposable
    {
        public readonly Track Track = new();
        public readonly VehicleController Bike;
        public readonly DrivingCamera Camera;
        public readonly DashboardInputs Dashboard;
        public readonly GameObject Hud;

        /// <summary>
        /// Nothing is run here, so a test that compares heights has to let the bike settle before
        /// it reads the resting one.
        /// </summary>
        public Rig()
        {
            Bike = Track.Bike(3, new Vector3(0, 0.6f, 0));
            var cam = new GameObject("camera", Track.World);
            Camera = cam.AddComponent<DrivingCamera>();
            Camera.SetTarget(Bike.GameObject);
            Hud = new GameObject("hud", Track.World);
            Hud.AddComponent<Canvas>();
            // The dashboard shares the canvas object, so buttons parented to Hud lie below it and
            // are picked up without being listed.
            Dashboard = Hud.AddComponent<DashboardInputs>();
            Dashboard.Controller = Bike;
            Dashboard.Camera = Camera;
        }

        public ScriptedInput Input => Track.Host.Input;

        /// <summary>A 120-unit on-screen button at the bottom left, offset by <paramref name="x"/>.</summary>
        public UIRect Button(DashboardAction action, float x)
        {
            var go = new GameObject(action.ToString(), Track.World);
            go.Transform.SetParent(Hud.Transform, worldPositionStays: false);
            // The buttons are 120 wide, so their offsets must differ by more than that or the
            // mouse could hit two: 100 and 300 leave a gap of 80.
            var rect = go.AddComponent<UIRect>().At(new Vector2(0, 1), new Vector2(x, -40), new Vector2(120, 120));
            go.AddComponent<UIImage>();
            go.AddComponent<UIButton>();
            go.AddComponent<DashboardButton>().Action = action;
            return rect;
        }

        public void Dispose() => Track.Dispose();
    }

    /// <summary>
    /// Both steering keys together cancel out to 0, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Up }, 1f, 0f, 0f, false)]
    [InlineData(new[] { Key.W, Key.D }, 1f, 0f, 1f, false)]
    [InlineData(new[] { Key.Down }, 0f, 1f, 0f, false)]
    [InlineData(new[] { Key.S, Key.A }, 0f, 1f, -1f, false)]
    [InlineData(new[] { Key.Left }, 0f, 0f, -1f, false)]
    [InlineData(new[] { Key.Right, Key.Space }, 0f, 0f, 1f, true)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f, 0f, false)]
    public void Keys_DriveThrottleBrakeSteerAndHandbrake(Key[] keys, float throttle, float brake, float steer, bool handbrake)
    {
        using var rig = new Rig();
        rig.Track.Run(0.2f);
        rig.Input.Press(keys);

        rig.Track.Host.Frame();

        Assert.Equal(throttle, rig.Bike.Throttle);
        Assert.Equal(brake, rig.Bike.Brake);
        Assert.Equal(steer, rig.Bike.SteerInput);
        Assert.Equal(handbrake, rig.Bike.Handbrake);

        // Nothing may linger after release: one frame later the controls are back at 0.
        rig.Input.ReleaseAll();
        rig.Track.Host.Frame();
        Assert.Equal((0f, 0f, 0f, false), (rig.Bike.Throttle, rig.Bike.Brake, rig.Bike.SteerInput, rig.Bike.Handbrake));
    }

    [Fact]
    public void Gamepad_TriggersAndLeftStick_DriveTheBike()
    {
        using var rig = new Rig();
        // Partial values show that the strength passes through unchanged and is not rounded to on
        // or off; they are compared to five decimals.
        rig.Input.Gamepad(0, true).PadAxis(0, GamepadAxis.RightTrigger, 0.6f).PadAxis(0, GamepadAxis.LeftTrigger, 0.25f)
            .PadAxis(0, GamepadAxis.LeftX, -0.8f).PadButton(0, GamepadButton.A, true);

        rig.Track.Host.Frame();

        Assert.Equal(0.6f, rig.Bike.Throttle, 5);
        Assert.Equal(0.25f, rig.Bike.Brake, 5);
        Assert.Equal(-0.8f, rig.Bike.SteerInput, 5);
        Assert.True(rig.Bike.Handbrake);
    }

    [Fact]
    public void ResetCameraAndPause_ActOncePerPress_FromKeysAndPad()
    {
        using var rig = new Rig();
        int pauses = 0;
        rig.Dashboard.PausePressed += () => pauses++;
        rig.Track.Run(0.5f);
        var rb = rig.Bike.GetComponent<Rigidbody>()!;
        float restY = rb.Position.Y;

        // The keys stay down for all five frames, so an action that fired per frame would skip
        // past NearChase and count five pauses.
        rig.Input.Press(Key.C, Key.P, Key.R);
        rig.Track.Host.RunFrames(5);

        Assert.Equal(CameraMode.NearChase, rig.Camera.Mode);
        Assert.Equal(1, pauses);
        Assert.True(rb.Position.Y > restY + 0.3f, "reset lifted the bike");

        rig.Input.ReleaseAll();
        // A frame with nothing held separates the key presses from the pad presses that follow.
        rig.Track.Host.Frame();
        rig.Input.Gamepad(0, true).PadButton(0, GamepadButton.X, true).PadButton(0, GamepadButton.Start, true);
        rig.Track.Host.RunFrames(3);
        rig.Input.PadButton(0, GamepadButton.X, false).PadButton(0, GamepadButton.Start, false);
        rig.Track.Host.Frame();
        // The third pause: P gave the first and Start the second. The camera has moved twice by
        // now, with C and X, from Chase to FarChase.
        rig.Input.Press(Key.Escape);
        rig.Track.Host.RunFrames(3);

        Assert.Equal(CameraMode.FarChase, rig.Camera.Mode);
        Assert.Equal(3, pauses);
    }

    [Theory]
    [InlineData(DashboardAction.Throttle, 1f, 0f, 0f)]
    [InlineData(DashboardAction.Brake, 0f, 1f, 0f)]
    [InlineData(DashboardAction.Left, 0f, 0f, -1f)]
    [InlineData(DashboardAction.Right, 0f, 0f, 1f)]
    public void OnScreenButton_HeldByTheMouse_DrivesTheBike_UntilReleased(DashboardAction action, float throttle, float brake, float steer)
    {
        using var rig = new Rig();
        // A neighbour that must stay untouched: were it pressed as well, the camera would leave
        // Chase.
        var other = rig.Button(DashboardAction.Camera, 400);
        var rect = rig.Button(action, 100);
        // The world runs before ScreenRect is used to aim the mouse, here and in the other tests
        // that click a button.
        rig.Track.Host.Frame();
        var button = rect.GetComponent<DashboardButton>()!;
        rig.Input.MoveMouse(rect.ScreenRect.Center).MouseButton(0, true);

        rig.Track.Host.RunFrames(3);

        Assert.True(button.IsHeld);
        Assert.Equal((throttle, brake, steer), (rig.Bike.Throttle, rig.Bike.Brake, rig.Bike.SteerInput));
        Assert.Equal(CameraMode.Chase, rig.Camera.Mode);
        Assert.False(other.GetComponent<DashboardButton>()!.IsHeld);

        rig.Input.MouseButton(0, false);
        rig.Track.Host.RunFrames(2);
        Assert.False(button.IsHeld);
        Assert.Equal((0f, 0f, 0f), (rig.Bike.Throttle, rig.Bike.Brake, rig.Bike.SteerInput));
    }

    [Fact]
    public void OnScreenButton_ListedFromElsewhereInTheInterface_DrivesTheBike()
    {
        using var rig = new Rig();
        var rect = rig.Button(DashboardAction.Throttle, 100);
        var canvas = new GameObject("interface", rig.Track.World);
        canvas.AddComponent<Canvas>();
        rect.Transform.SetParent(canvas.Transform, worldPositionStays: false); // no longer below the dashboard
        rig.Track.Host.Frame();
        rig.Input.MoveMouse(rect.ScreenRect.Center).MouseButton(0, true);
        rig.Track.Host.RunFrames(3);
        // The press reaches the button, but the dashboard ignores it because the button is neither
        // below it nor in its list.
        Assert.Equal(0f, rig.Bike.Throttle);
        // The mouse is still down, so listing the button is enough for the throttle to open
        // without a new press.
        rig.Dashboard.Buttons.Add(rect.GetComponent<DashboardButton>()!);
        rig.Track.Host.RunFrames(2);
        Assert.Equal(1f, rig.Bike.Throttle);
    }

    [Fact]
    public void OnScreenCameraAndResetButtons_ActOncePerPress()
    {
        using var rig = new Rig();
        var camera = rig.Button(DashboardAction.Camera, 100);
        var reset = rig.Button(DashboardAction.Reset, 300);
        rig.Track.Run(0.5f);
        var rb = rig.Bike.GetComponent<Rigidbody>()!;
        float restY = rb.Position.Y;

        rig.Input.MoveMouse(camera.ScreenRect.Center).MouseButton(0, true);
        // Held for ten frames, the button still moves the camera by one view only.
        rig.Track.Host.RunFrames(10);
        rig.Input.MouseButton(0, false);
        rig.Track.Host.RunFrames(2);
        Assert.Equal(CameraMode.NearChase, rig.Camera.Mode);

        rig.Input.MoveMouse(reset.ScreenRect.Center).MouseButton(0, true);
        rig.Track.Host.Frame();
        // Taken one frame after the press, near the top of the lift. A reset repeated each frame
        // would hold the bike up there, so being lower ten frames later shows it ran once.
        float lifted = rb.Position.Y;
        rig.Track.Host.RunFrames(10);
        Assert.True(lifted > restY + 0.3f, "reset lifted the bike");
        Assert.True(rb.Position.Y < lifted, "and only once: the bike falls back while the button stays held");
    }

    [Fact]
    public void NoController_NothingHappens_AndAssigningOneLaterWorks()
    {
        using var rig = new Rig();
        var errors = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        // The log event is shared by the whole process, so lines from tests on other threads are
        // filtered out by thread id.
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error && Environment.CurrentManagedThreadId == thread) errors.Add(line); }
        Log.Line += Listen;
        try
        {
            var button = rig.Button(DashboardAction.Throttle, 100);
            // Only the link is cut: the bike stays in the world, so its controls can still be read
            // below.
            rig.Dashboard.Controller = null;
            int pauses = 0;
            rig.Dashboard.PausePressed += () => pauses++;
            rig.Track.Host.Frame();
            rig.Input.Press(Key.Up, Key.Right, Key.C, Key.R, Key.P).MoveMouse(button.ScreenRect.Center).MouseButton(0, true);

            rig.Track.Host.RunFrames(10);

            Assert.Empty(errors);
            Assert.Equal((0f, 0f), (rig.Bike.Throttle, rig.Bike.SteerInput));
            Assert.Equal(CameraMode.Chase, rig.Camera.Mode);
            // Without a controller the pause and camera actions are dropped too, although neither
            // of them acts on the bike.
            Assert.Equal(0, pauses);

            rig.Dashboard.Controller = rig.Bike;
            rig.Track.Host.Frame();
            // Up and Right have been held since before the assignment, and one frame is enough for
            // them to reach the bike.
            Assert.Equal((1f, 1f), (rig.Bike.Throttle, rig.Bike.SteerInput));
        }
        finally { Log.Line -= Listen; }
    }
}
