/*
 * Plays the opening phone-call cutscene from the first camera shot to the hand-over to the game,
 * and checks its timing, texts and clean-up. The rig adds a driver on a path, a phone, cameras and
 * interface objects to the loaded gameplay fixture, then activates the cutscene once its fields
 * are filled. Game time runs at half the host's pace, so a step that wrongly used real time would
 * come at the wrong moment. Tests move on with Run, in game seconds, and often look just before
 * and just after a step is due. The count of recorded timer starts shows whether the game was
 * handed over once.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Game.Tests;

/// <summary>The phone-call cutscene over the gameplay fixture, with game time at half the real pace.</summary>
public sealed class CutSceneRig : IDisposable
{
    public const float Scale = 0.5f;
    public readonly GameplayFixture Game = new GameplayFixture().Load();
    public readonly StartingCutScene Cut;
    public readonly PathFollower Path;
    public readonly Animation DriverAnimation;
    public readonly GameObject Phone, PhoneUi, Canvas, Controls, Map, Blur, Camera;
    public readonly Transform[] Points;
    /// <summary>The driver is on his way (started, not held by the call).</summary>
    public bool Walking => Path.IsMoving && !Path.IsWaiting;
    /// <summary>
    /// The voice lengths set the pace of the talk: each speaker's step lasts the clip's length plus
    /// 1 s, so 2 s for the customer and 1.5 s for the driver.
    /// </summary>
    public readonly AudioClip CustomerVoice = Silence("customer", 1.0f), DriverVoice = Silence("driver", 0.5f);

    static AudioClip Silence(string name, float seconds) => AudioClip.FromSamples(name, new float[(int)(22050 * seconds)], 22050);

    public CutSceneRig()
    {
        Game.Host.RunFor(0.1);
        Game.Host.World.Clock.TimeScale = Scale;
        var driver = new GameObject("Driver");
        Path = driver.AddComponent<PathFollower>(p =>
        {
            p.Path = new WaypointPath([Vector3.Zero, new Vector3(0, 0, 2), new Vector3(0, 0, 4), new Vector3(0, 0, 8)]);
            p.Speed = 2f;
            p.Upright = true;
            // The path must not start by itself, because the tests check that the cutscene sets
            // the driver walking after the opening shot.
            p.PlayOnStart = false;
            p.AtEnd = PathEnd.Stop;
        });
        DriverAnimation = driver.AddComponent<Animation>();
        DriverAnimation.Clips = new[] { "Idle", "Walk", "CellPhone", "EnteringCar" }.Select(n => new AnimationClip { Name = n, Length = 1f, Loop = true }).ToList();
        Phone = new GameObject("Phone");
        Phone.AddComponent<AudioSource>().Loop = true;
        Phone.AddComponent<RandomRingTone>().Ringtones = [Silence("ring-first", 2f), Silence("ring", 2f)];
        Phone.SetActive(false);
        Canvas = new GameObject("CutsceneCanvas"); Canvas.SetActive(false);
        PhoneUi = new GameObject("CellPhoneUI"); PhoneUi.SetActive(false);
        Controls = new GameObject("GameControls"); Controls.SetActive(false);
        // Left active, unlike the canvas and the controls, so a test can see the cutscene switch
        // it off and the hand-over switch it on again.
        Map = new GameObject("MapCamera");
        Blur = new GameObject("Blur");
        Blur.AddComponent<UIImage>().Color = new Color(1, 1, 1, 0.8f);
        Blur.AddComponent<OverlayFade>();
        Blur.SetActive(false);
        Camera = new GameObject("CutsceneCamera");
        Points = Enumerable.Range(0, 4).Select(k =>
        {
            var p = new GameObject("CameraPoint_" + k).Transform;
            p.Position = new Vector3(k * 10, 2, -5);
            p.EulerAngles = new Vector3(10, k * 20, 0);
            return p;
        }).ToArray();
        var cutObject = new GameObject("CutScene");
        // Kept inactive until every reference below is assigned; activating it earlier would let
        // the cutscene begin with empty fields.
        cutObject.SetActive(false);
        cutObject.AddComponent<AudioSource>();
        Cut = cutObject.AddComponent<StartingCutScene>();
        Cut.Driver = driver; Cut.DriverAnimator = DriverAnimation;
        Cut.CellPhoneUI = PhoneUi; Cut.CellPhoneModel = Phone; Cut.CutsceneCanvas = Canvas;
        Cut.GameControls = Controls; Cut.MapCamera = Map; Cut.BlurScreen = Blur;
        Cut.CameraCutScene = Camera; Cut.CameraPositions = Points;
        Cut.FemaleVoice = CustomerVoice; Cut.DriverVoice = DriverVoice;
        Cut.FemaleText = new GameObject("FemaleText").AddComponent<UIText>();
        Cut.DriverText = new GameObject("DriverText").AddComponent<UIText>();
        // A marker text in both fields lets the tests tell a line that has not begun from one
        // being typed.
        Cut.FemaleText.Text = Cut.DriverText.Text = "(scene text)";
        Cut.LevelControllerHandler = Game.Levels;
        cutObject.SetActive(true);
        Game.Host.Frame();
    }

    /// <summary>Runs for <paramref name="gameSeconds"/> of game time.</summary>
    public void Run(double gameSeconds) => Game.Host.RunFor(gameSeconds / Scale);

    public int TimerStarts => Game.Recorder.Events.Count(e => e.StartsWith("ShowTimer", StringComparison.Ordinal));

    /// <summary>
    /// Holds the key for one frame and lets one more pass after its release, so that a later tap
    /// counts as a new press.
    /// </summary>
    public void Tap(Key key)
    {
        Game.Host.Input.Press(key); Game.Host.Frame(); Game.Host.Input.Release(key); Game.Host.Frame();
    }

    public void RunToTheCall() => Assert.True(Game.Host.RunUntil(() => PhoneUi.ActiveSelf, 30), "the call never came");

    public void Dispose() => Game.Dispose();
}

public class StartingCutSceneTests
{
    /// <summary>
    /// Gives the one playing clip's name, or an empty string when none plays. Two clips playing
    /// together make SingleOrDefault throw, so the tests also catch an animation that was not
    /// stopped.
    /// </summary>
    static string Playing(Animation a) => a.Clips.Select(c => a[c.Name]).SingleOrDefault(s => s.Playing)?.Name ?? "";

    /// <summary>
    /// The checks fall at 2.9, 3.1, 5.9 and 6.1 s of game time, either side of the camera's arrival
    /// at 3 s and the start of the walk at 6 s.
    /// </summary>
    [Fact]
    public void The_Opening_Shot_Holds_6s_Of_Game_Time_Then_The_Driver_Walks()
    {
        using var rig = new CutSceneRig();
        Assert.False(rig.Map.ActiveSelf);
        rig.Run(2.9);
        Assert.NotEqual(rig.Points[0].Position, rig.Camera.Transform.Position);
        rig.Run(0.2);
        Assert.True(Vector3.Distance(rig.Points[0].Position, rig.Camera.Transform.Position) < 1e-3f, "the camera reaches point 0 in 3 s");
        rig.Run(2.8);
        Assert.False(rig.Walking);
        rig.Run(0.2);
        Assert.True(rig.Walking);
        Assert.Equal("Walk", Playing(rig.DriverAnimation));
    }

    [Fact]
    public void An_Unanswered_Phone_Rings_On_And_Only_Skipping_Leads_On()
    {
        using var rig = new CutSceneRig();
        rig.RunToTheCall();
        Assert.True(rig.Canvas.ActiveSelf && rig.Phone.ActiveSelf);
        Assert.True(rig.Phone.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal("Idle", Playing(rig.DriverAnimation));
        var stop = rig.Cut.Driver!.Transform.Position;

        // A minute is many times the length of the two-second ring clip, so the phone must loop
        // and no hidden time limit may answer the call or move the driver.
        rig.Run(60);

        Assert.True(rig.PhoneUi.ActiveSelf && rig.Phone.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(stop, rig.Cut.Driver.Transform.Position);
        Assert.Equal(0, rig.TimerStarts);
        Assert.True(rig.Cut.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Counted from the answer, the customer's line begins at 2.5 s, the driver's at 4.5 s (2.5 + 1
    /// s of voice + 1) and the walk resumes at 6 s (4.5 + 0.5 + 1). The checks come at 2.4, 3.5,
    /// 4.6, 5.9, 6.1 and 8.4 s. Typing does not hold up the sequence: each line may still be
    /// appearing when the next step starts.
    /// </summary>
    [Fact]
    public void Answering_With_Enter_Plays_The_Conversation_Typed_Letter_By_Letter_In_Game_Time()
    {
        using var rig = new CutSceneRig();
        rig.RunToTheCall();
        rig.Tap(Key.Enter);
        Assert.False(rig.PhoneUi.ActiveSelf);
        Assert.False(rig.Phone.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(1.4f, rig.DriverAnimation["CellPhone"].Speed);
        rig.Run(2.4);
        Assert.Equal("(scene text)", rig.Cut.FemaleText!.Text); // not cleared beforehand
        rig.Run(1.1); // 1 s into the customer's line
        int shown = rig.Cut.FemaleText.Text.Length;
        Assert.InRange(shown, 5, StartingCutScene.CustomerLine.Length - 5);
        Assert.StartsWith(rig.Cut.FemaleText.Text, StartingCutScene.CustomerLine);
        // the customer's voice (1 s) + 1 s: the driver answers while her line is still being typed
        rig.Run(1.1);
        Assert.NotEqual(StartingCutScene.CustomerLine, rig.Cut.FemaleText.Text);
        Assert.NotEqual("(scene text)", rig.Cut.DriverText!.Text);
        rig.Run(1.3); // 3.4 s after her line began
        Assert.Equal(StartingCutScene.CustomerLine, rig.Cut.FemaleText.Text);
        Assert.False(rig.Walking);
        rig.Run(0.2); // 6 s after answering: the driver's voice (0.5 s) + 1 s after his line began
        Assert.True(rig.Walking, "the walk goes on after the call");
        Assert.False(rig.Phone.ActiveSelf);
        rig.Run(2.3);
        Assert.Equal(StartingCutScene.DriverLine, rig.Cut.DriverText.Text);
    }

    [Fact]
    public void Reaching_The_Bike_Hands_Over_2s_Later_And_The_Overlay_Fades_Away()
    {
        using var rig = new CutSceneRig();
        rig.RunToTheCall();
        // Answers through the method itself instead of the Enter key. The blur overlay coming up
        // then marks the driver's arrival, from which the 2 s are counted.
        rig.Cut.OnCallPicked();
        Assert.True(rig.Game.Host.RunUntil(() => rig.Blur.ActiveSelf, 40), "the driver never reached the bike");
        Assert.Equal("EnteringCar", Playing(rig.DriverAnimation));
        rig.Run(1.9);
        Assert.True(rig.Cut.GameObject.ActiveSelf);
        Assert.Equal(0, rig.TimerStarts);
        rig.Run(0.2);
        Assert.False(rig.Cut.GameObject.ActiveSelf);
        Assert.False(rig.Canvas.ActiveSelf);
        Assert.True(rig.Controls.ActiveSelf && rig.Map.ActiveSelf);
        Assert.Equal(1, rig.TimerStarts);
        // This second is host time, not divided by the scale as in Run.
        rig.Game.Host.RunFor(1.0);
        Assert.False(rig.Blur.ActiveSelf); // faded out and hid itself
        // A long wait after the hand-over shows that nothing left over from the cutscene starts
        // the timer again.
        rig.Run(30);
        Assert.Equal(1, rig.TimerStarts);
    }

    public enum Moment { Opening, Walking, Ringing, Talking, GettingOn }

    [Theory]
    [InlineData(Moment.Opening)]
    [InlineData(Moment.Walking)]
    [InlineData(Moment.Ringing)]
    [InlineData(Moment.Talking)]
    [InlineData(Moment.GettingOn)]
    public void Skipping_Hands_Over_0_7s_Later_From_Any_Moment_And_Starts_The_Timer_Once(Moment moment)
    {
        using var rig = new CutSceneRig();
        switch (moment)
        {
            // The walk starts at 6 s, so 6.5 s is safely inside it and before the call.
            case Moment.Walking: rig.Run(6.5); Assert.True(rig.Walking); break;
            case Moment.Ringing: rig.RunToTheCall(); break;
            // 3 s after the answer the customer's line has been typing for 0.5 s and the driver's,
            // due at 4.5 s, has not begun; his text is still the marker that is compared at the
            // end.
            case Moment.Talking: rig.RunToTheCall(); rig.Tap(Key.Enter); rig.Run(3); break;
            case Moment.GettingOn:
                rig.RunToTheCall(); rig.Cut.OnCallPicked();
                Assert.True(rig.Game.Host.RunUntil(() => rig.Blur.ActiveSelf, 40));
                // Uses up 1.5 s of the 2 s after arrival, so two hand-overs are pending once the
                // skip is asked for: the bike's in 0.5 s and the skip's in 0.7 s.
                rig.Run(1.5); break;
        }
        string driverText = rig.Cut.DriverText!.Text;
        rig.Tap(Key.Escape);
        rig.Cut.SkipCutScene(); // the button as well: still one hand-over
        // getting on, the bike's own hand-over (0.5 s left of its 2 s) comes before the skip's 0.7 s
        rig.Run(moment == Moment.GettingOn ? 0.4 : 0.6);
        Assert.Equal(0, rig.TimerStarts);
        // Brings the time since the skip to about 0.8 s, or 0.6 s when getting on, just past the
        // hand-over due in each case.
        rig.Run(0.2);
        Assert.Equal(1, rig.TimerStarts);
        Assert.False(rig.Cut.GameObject.ActiveSelf);
        Assert.False(rig.Canvas.ActiveSelf);
        Assert.True(rig.Controls.ActiveSelf && rig.Map.ActiveSelf);
        Assert.False(rig.Phone.ActiveSelf); // no phone ringing on behind the game

        // Long enough for a second pending hand-over or the rest of the conversation to show
        // itself if skipping had left it running.
        rig.Run(30);
        Assert.Equal(1, rig.TimerStarts);
        Assert.False(rig.Canvas.ActiveSelf);
        if (moment == Moment.Talking) Assert.Equal(driverText, rig.Cut.DriverText.Text); // the driver's line is never typed
    }

    /// <summary>
    /// With no letters to type, the old text must still be replaced: the marker has to be gone, not
    /// left standing.
    /// </summary>
    [Fact]
    public void A_Line_Of_No_Characters_Is_Typed_As_Empty_Text()
    {
        using var rig = new CutSceneRig();
        var text = new GameObject("Empty").AddComponent<UIText>();
        text.Text = "(scene text)";
        rig.Cut.TypeText(text, "", 0);
        rig.Run(0.1);
        Assert.Equal("", text.Text);
    }
}
