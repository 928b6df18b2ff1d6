/*
 * Checks a stunt level's opening camera sweep: when it starts, where the camera is on the way, and
 * how it ends by time or by a skip. The nested fixture builds the interface, wires the cut scene
 * to the controls, map, timer, sweep and skip button, then drives the real start through the
 * objective dialog. It returns with the sweep running and its start time stored. The tests then
 * move to times measured from that start and read the camera pose or the hand-over state.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>The overview shot that opens a stunt course, started by closing the objective dialog with Enter as a player does.</summary>
public class StuntIntroTests
{
    sealed class Intro : IDisposable
    {
        public readonly HudFixture F;
        public readonly cutScen_Stunt Cut;
        public readonly GameObject TopCam;
        public readonly CameraSweep Sweep;
        public readonly UIButton SkipButton;
        public float Started;

        public Intro(float timeScale = 1f)
        {
            F = new HudFixture(mode: 1, level: m => m.hasCutScene = true).Load();
            if (timeScale != 1f) F.World.Clock.SetBaseTimeScale(timeScale);
            Cut = F.CutScene.AddComponent<cutScen_Stunt>();
            Cut.controls = F.Ui.gameControls;
            Cut.map = F.Ui.map_canvas;
            Cut.timebar = F.Ui.timer;
            // The timer is switched on here so that finding it off later shows the hand-over did
            // it.
            F.Ui.timer!.SetActive(true);
            TopCam = new GameObject("TopCam");
            TopCam.Transform.SetParent(F.CutScene.Transform, false);
            TopCam.AddComponent<Camera>().Depth = 1;
            Sweep = TopCam.AddComponent<CameraSweep>();
            // The legs along z are 40 m (-20 to 20) and 80 m (20 to 100), unequal on purpose of
            // the speed checks: 120 m over 4 s is 30 m/s.
            Sweep.points.Add(new CameraPoint(new Vector3(0, 30, -20), new Vector3(0, 0, 0)));
            Sweep.points.Add(new CameraPoint(new Vector3(0, 30, 20), new Vector3(0, 0, 40)));
            Sweep.points.Add(new CameraPoint(new Vector3(0, 30, 100), new Vector3(0, 0, 120)));
            // Starts disabled, because the sweep becoming enabled is the sign the constructor
            // waits for below.
            Sweep.Enabled = false;
            Cut.topcam = TopCam;
            var canvas = new GameObject("IntroCanvas");
            canvas.Transform.SetParent(F.CutScene.Transform, false);
            canvas.AddComponent<Canvas>();
            // The click handler is empty, so a click can end the intro just through the skipButton
            // link set next.
            SkipButton = UIBuilder.Button(canvas, "Skip", new Vector2(1, 1), new Vector2(-120, 40), new Vector2(160, 50), "SKIP", Color.White, Color.Black, () => { });
            Cut.skipButton = SkipButton;

            GameDelegates.Instance!.ShowObjectiveDialog!("Ride the course");
            F.Host.Frame();
            F.Host.Input.Press(Key.Enter); // closes the objective dialog and activates the intro
            F.Host.Frame();
            Assert.True(F.Host.RunUntil(() => Sweep.Enabled, 0.1), "the intro did not start");
            Started = F.World.Clock.RealTime;
            // Enter also skips the intro, so it is let go here and the skip test's own press is a
            // new one.
            F.Host.Input.Release(Key.Enter);
            Assert.False(F.Ui.objectiveDialog!.ActiveSelf);
            Assert.True(F.CutScene.ActiveSelf);
        }

        /// <summary>
        /// Runs to an absolute point after the start, so frame overshoot does not add up over
        /// several calls; the times passed must increase.
        /// </summary>
        public void RunTo(double realSeconds) => F.Host.RunFor(Started + realSeconds - F.World.Clock.RealTime);

        /// <summary>The intro has handed over: controls on, map and timer off, the intro and its camera gone.</summary>
        public bool HandedOver => F.Ui.gameControls!.ActiveSelf && !F.Ui.map_canvas!.ActiveSelf && !F.Ui.timer!.ActiveSelf
            && !F.CutScene.ActiveSelf && !TopCam.ActiveInHierarchy;

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void The_Controls_Appear_4s_Of_Real_Time_After_The_Intro_Starts_Whatever_The_Time_Scale(float scale)
    {
        using var i = new Intro(scale);
        Assert.True(i.Sweep.Enabled);
        i.RunTo(2);
        // Halfway is 60 m: the 40 m leg plus 20 m of the next, which gives z = 20 + 20 = 40.
        var half = i.Sweep.PoseAt(0.5f).Position; // 60 of the 120 m travelled
        // At 30 m/s, 1.5 m allows for 0.05 s of frame timing.
        Assert.InRange(Vector3.Distance(i.TopCam.Transform.Position, half), 0f, 1.5f);
        Assert.Equal(new Vector3(0, 30, 40), half);

        i.RunTo(3.95);
        Assert.False(i.F.Ui.gameControls!.ActiveSelf);
        Assert.True(i.F.Ui.map_canvas!.ActiveSelf);
        Assert.True(i.F.Ui.timer!.ActiveSelf);
        Assert.InRange(Vector3.Distance(i.TopCam.Transform.Position, new Vector3(0, 30, 100)), 0f, 2f); // nearly at its last point
        i.RunTo(4.05);
        Assert.True(i.HandedOver);
    }

    [Theory]
    [InlineData("key Escape")]
    [InlineData("key Enter")]
    [InlineData("pad A")]
    [InlineData("pad B")]
    [InlineData("button")]
    public void The_Intro_Is_Skipped_With_A_Button_Esc_Enter_Or_A_Pad_Button(string control)
    {
        using var i = new Intro(0.5f);
        // One second is well short of the 4 s, so the hand-over seen below comes from the skip and
        // not from the clock.
        i.RunTo(1);
        Assert.False(i.HandedOver);
        var input = i.F.Host.Input;
        switch (control.Split(' '))
        {
            case ["key", var k]: input.Press(Enum.Parse<Key>(k)); break;
            case ["pad", var b]: input.Gamepad(0, true).PadButton(0, Enum.Parse<GamepadButton>(b), true); break;
            default: i.SkipButton.Click(); break;
        }
        // A single frame must be enough for the skip to take effect.
        i.F.Host.Frame();
        Assert.True(i.HandedOver);
        input.ReleaseAll();
        input.PadButton(0, GamepadButton.A, false).PadButton(0, GamepadButton.B, false);
        i.F.Host.RunFor(0.5);
        Assert.False(i.F.Ui.pauseDialog!.ActiveSelf); // the skip did not pause the ride that follows
        Assert.True(i.F.Ui.gameControls!.ActiveSelf);
    }

    [Fact]
    public void Delay_During_A_Run_Starts_A_Second_Run_That_Ends_With_The_First()
    {
        using var i = new Intro();
        i.RunTo(1);
        i.Cut.delay();
        Assert.Equal(0f, i.Sweep.Elapsed); // the sweep starts over
        i.RunTo(4.05);
        Assert.True(i.HandedOver); // the first run's end switched the intro off, and its second run with it
        // The controls are switched off by hand so that a second hand-over would show by switching
        // them on again.
        i.F.Ui.gameControls!.SetActive(false);
        // The second run began at 1 s and would end at 1 + 4 = 5 s, so 5.2 s lies past it.
        i.RunTo(5.2);
        Assert.False(i.F.Ui.gameControls.ActiveSelf); // the second run's end never came
    }

    [Fact]
    public void A_Sweep_Moves_At_An_Even_Speed_Over_Its_Points()
    {
        using var i = new Intro();
        // 40 m then 80 m: a third of the time covers the first leg
        Assert.Equal(new Vector3(0, 30, 20), i.Sweep.PoseAt(1f / 3f).Position);
        Assert.Equal(new Vector3(0, 0, 40), i.Sweep.PoseAt(1f / 3f).LookAt);
        Assert.Equal(new Vector3(0, 30, -20), i.Sweep.PoseAt(0f).Position);
        Assert.Equal(new Vector3(0, 30, 100), i.Sweep.PoseAt(1f).Position);
        var forward = i.TopCam.Transform.Forward;
        // From (0, 30, -20) towards (0, 0, 0) the direction is about (0, -0.83, 0.55), which
        // clears both limits.
        Assert.True(forward.Y < -0.5f && forward.Z > 0.3f, $"the camera does not look down the course ({forward})");
    }
}
