/*
 * Plays the phone call that opens a city job in a headless game, driving it with keys, pad buttons
 * and mouse clicks. Open loads a job, closes its objective and returns a Call, through which the
 * tests read the scene, the HUD and the number of timer starts. Each test brings the call to some
 * moment, checks that the timer has not started, then answers or skips. All of them end in
 * AssertHandedOver, which checks the same riding state however the call ended. The test that
 * receives a Call disposes its host.
 */
using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Playthrough.Tests;

/// <summary>City jobs opened by the phone call: each plays its own on its own street, and hands over to the ride exactly once, answered or skipped at any moment.</summary>
public class CityPhoneCallTests
{
    static readonly CityMap Streets = new(SceneFile.LoadNamed(CityScene.SceneFile));
    static readonly IReadOnlyList<LevelData> Jobs = LevelFile.LoadNamed(CityScene.LevelsFile);

    /// <summary>
    /// The count sits in a one-element array because the event handler in Open goes on raising it
    /// after this object is made; a plain int would be copied and stay at 0.
    /// </summary>
    sealed class Call(HeadlessHost host, StartingCutScene cut, int[] timerStarts)
    {
        public HeadlessHost Host => host;
        public StartingCutScene Cut => cut;
        public int TimerStarts => timerStarts[0];
        /// <summary>
        /// Looked up afresh at each use, so it needs the host's world to be still alive.
        /// </summary>
        public GPUIController Ui => GameObject.FindObjectOfType<GPUIController>()!;
        public PathFollower Walk => cut.Driver!.GetComponent<PathFollower>()!;
        public GameObject[] RidingHud => [Ui.map_canvas!, Ui.coinBar!, Ui.damageBar!];
        public GameObject Rider => VehicleManagerController.PlayerVehicle!.Transform.Find("Rider")!.GameObject;
    }

    /// <summary>City job <paramref name="level"/> with its objective closed: the call has begun.</summary>
    static Call Open(int level)
    {
        var host = Play.Load(CityScene.Name, mode: 0, level: level, settings: s => s.SetInt("AdsInterstitials", 0)); // no house ad over the pause
        var starts = new int[1];
        // Subscribed before any frame is run here and before the objective closes, so a start that
        // comes too early is counted as well.
        GameDelegates.Instance!.InitTimer += () => starts[0]++;
        host.RunFor(1.0);
        Tap(host, Key.Enter);
        var cut = GameObject.FindObjectsOfType<StartingCutScene>().Single(); // only the job's own call plays
        return new Call(host, cut, starts);
    }

    /// <summary>
    /// The press and the release each get a frame of their own, so the game sees both changes; set
    /// within one frame, the press could go unnoticed.
    /// </summary>
    static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Press(key); host.Frame(); host.Input.Release(key); host.Frame();
    }

    static void Pad(HeadlessHost host, GamepadButton button)
    {
        host.Input.Gamepad(0, true).PadButton(0, button, true); host.Frame();
        host.Input.PadButton(0, button, false); host.Frame();
    }

    static void Click(HeadlessHost host, GameObject button)
    {
        var rect = button.GetComponent<UIRect>()!.ScreenRect;
        // The pointer gets a frame over the button's middle before the press, so the UI already
        // has it there when the button goes down.
        host.Input.MoveMouse(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        host.Frame();
        host.Input.MouseButton(0, true); host.Frame();
        host.Input.MouseButton(0, false); host.Frame();
    }

    /// <summary>
    /// Call this once timerStart is true. The overlay may take up to 3 s more to clear, and the
    /// clock is read only after that.
    /// </summary>
    static void AssertHandedOver(Call c)
    {
        Assert.False(c.Cut.GameObject.ActiveInHierarchy);
        Assert.True(c.Ui.gameControls!.ActiveSelf);
        Assert.All(c.RidingHud, h => Assert.True(h.ActiveSelf, h.Name + " is not back"));
        Assert.True(c.Rider.ActiveSelf, "the driver is not on the bike");
        Assert.True(c.Host.RunUntil(() => !c.Cut.BlurScreen!.ActiveSelf, 3), "the overlay stayed on the screen");
        // the clock runs, and nothing left of the scene starts it again
        float left = c.Ui.numOfSecs;
        // Three seconds of riding give a late second start time to show in the count. The clock
        // must lose about as much, say from 100 to 97; one that stood still would lose 0 and one
        // counted down twice about 6.
        c.Host.RunFor(3);
        Assert.Equal(1, c.TimerStarts);
        Assert.InRange(left - c.Ui.numOfSecs, 2.5f, 3.5f);
        Assert.False(c.Ui.pauseDialog!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false)] // answered with Enter
    [InlineData(2, true)]  // answered with the pad's A
    public void A_City_Job_Opens_With_Its_Own_Call_On_Its_Pavement_And_Starts_The_Timer_Once_After_It(int level, bool pad)
    {
        // Levels count from 1 and the list from 0, so job 2 is Jobs[1].
        var job = Jobs[level - 1];
        Assert.True(job.HasCutScene);
        var c = Open(level);
        using var host = c.Host;
        var ownLevel = GameObject.FindObjectOfType<LevelController>()!.currentLevelGO!;
        Assert.True(c.Cut.Transform.IsChildOf(ownLevel.Transform), "the call is not the job's own");
        Assert.True(Vector3.Distance(c.Cut.Driver!.Transform.Position, job.Start.Position) < 20, "the driver is far from this job's bike");
        Assert.True(Streets.OnPavement(c.Cut.Driver.Transform.Position), $"the driver stands at {c.Cut.Driver.Transform.Position}, not on the pavement");
        Assert.Equal(0, c.TimerStarts);
        Assert.False(c.Ui.gameControls!.ActiveSelf);
        Assert.All(c.RidingHud, h => Assert.False(h.ActiveSelf, h.Name + " shows during the call"));
        Assert.True(c.Cut.Transform.Find("CutSceneUI/Skip")!.GameObject.ActiveInHierarchy, "no skip button on the opening shot");

        Assert.True(host.RunUntil(() => c.Cut.CellPhoneUI!.ActiveSelf, 20), "the phone never rang");
        // Checked again because the driver may have walked since the opening shot.
        Assert.True(Streets.OnPavement(c.Cut.Driver.Transform.Position), "the call finds the driver off the pavement");
        Assert.All(c.RidingHud, h => Assert.False(h.ActiveSelf, h.Name + " shows during the call"));
        if (pad) Pad(host, GamepadButton.A); else Tap(host, Key.Enter);
        Assert.True(host.RunUntil(() => c.Cut.DriverText!.Text == StartingCutScene.DriverLine, 15));
        Assert.True(host.RunUntil(() => c.Cut.BlurScreen!.ActiveSelf, 25), "the driver never reached the bike");
        // The overlay comes up before the timer starts, so at this point the count must still be
        // 0.
        Assert.Equal(0, c.TimerStarts);
        Assert.True(host.RunUntil(() => c.Ui.timerStart, 3));
        Assert.True(Vector3.Distance(c.Cut.Driver.Transform.Position, c.Rider.Transform.Position) < 1.2f, "the driver did not get on the bike");
        AssertHandedOver(c);
    }

    /// <summary>
    /// Listed in the order the scene reaches them; the default case below passes through the
    /// earlier moments to get to the later ones.
    /// </summary>
    public enum Moment { Opening, Walking, Ringing, Talking, ToTheBike, GettingOn }

    [Theory]
    [InlineData(Moment.Opening, "Esc")]
    [InlineData(Moment.Opening, "button")]
    [InlineData(Moment.Walking, "B")]
    [InlineData(Moment.Ringing, "button")]
    [InlineData(Moment.Ringing, "Esc")]
    [InlineData(Moment.Talking, "B")]
    [InlineData(Moment.ToTheBike, "Esc")]
    [InlineData(Moment.GettingOn, "button")]
    public void Skipping_At_Any_Moment_Starts_The_Timer_Once(Moment moment, string input)
    {
        var c = Open(1);
        using var host = c.Host;
        switch (moment)
        {
            case Moment.Opening: host.RunFor(1); break;
            case Moment.Walking: Assert.True(host.RunUntil(() => c.Walk.IsMoving, 10)); host.RunFor(0.5); break;
            default:
                Assert.True(host.RunUntil(() => c.Cut.CellPhoneUI!.ActiveSelf, 20));
                if (moment == Moment.Ringing) break;
                Tap(host, Key.Enter);
                // More than 10 characters of her line on the screen means the talk is under way,
                // and the wait stops at the first such frame.
                if (moment == Moment.Talking) { Assert.True(host.RunUntil(() => c.Cut.FemaleText!.Text.Length > 10, 6)); break; }
                // The walker must be moving and not waiting, which tells the walk to the bike from
                // a pause on the path.
                Assert.True(host.RunUntil(() => c.Walk is { IsMoving: true, IsWaiting: false }, 15));
                if (moment == Moment.ToTheBike) break;
                // With the overlay up, the scene's own hand-over is already under way, so this
                // case shows that a skip on top of it does not start the timer twice.
                Assert.True(host.RunUntil(() => c.Cut.BlurScreen!.ActiveSelf, 25));
                break;
        }
        Assert.Equal(0, c.TimerStarts);
        switch (input)
        {
            case "Esc": Tap(host, Key.Escape); break;
            case "B": Pad(host, GamepadButton.B); break;
            default: Click(host, c.Cut.Transform.Find("CutSceneUI/Skip")!.GameObject); break;
        }
        Assert.True(host.RunUntil(() => c.Ui.timerStart, 1.5), "skipping did not start the job");
        AssertHandedOver(c);
    }

    [Fact]
    public void Esc_On_The_Pause_Dialog_Over_The_Call_Resumes_It_And_Does_Not_Skip()
    {
        var c = Open(1);
        using var host = c.Host;
        host.RunFor(2);
        c.Ui.ShowPauseDialog(); // as a lost window focus does
        host.Frame();
        // Esc both closes the pause and skips the call, so one press must be used up by the dialog
        // alone.
        Tap(host, Key.Escape);
        Assert.False(c.Ui.pauseDialog!.ActiveSelf);
        // A skip starts the job within 1.5 s, so 2 s is long enough for a wrong one to show.
        host.RunFor(2);
        Assert.True(c.Cut.GameObject.ActiveInHierarchy, "the Esc that closed the pause skipped the call too");
        Assert.Equal(0, c.TimerStarts);
        // With the dialog gone the same key must skip again, which shows that the pause has not
        // left it dead.
        Tap(host, Key.Escape);
        Assert.True(host.RunUntil(() => c.Ui.timerStart, 1.5));
        AssertHandedOver(c);
    }
}
