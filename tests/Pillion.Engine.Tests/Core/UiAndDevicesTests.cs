/*
 * Drives the UI, input, audio, link opening, animation and camera visibility through a headless
 * host, with no window or real devices. xUnit builds a new instance of the class for each test
 * case, so each one gets its own host, disposed afterwards. Tests queue device changes on
 * host.Input and then call host.Frame(), and what the world reports is checked after that frame.
 * Timed tests use RunFor instead, while a few checks read a property straight after setting it,
 * with no frame between.
 */
using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

public class UiAndDevicesTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reuses a canvas that already exists, so two calls in one test put both buttons under the
    /// same canvas and they can compete for focus. The button is 200 by 60 in layout units, before
    /// any canvas scaling.
    /// </summary>
    static (GameObject canvas, UIButton button, UIRect rect) MakeButton(string name, Vector2 anchor, Vector2 pos)
    {
        var canvas = GameObject.FindObjectOfType<Canvas>()?.GameObject;
        if (canvas == null) { canvas = new GameObject("canvas"); canvas.AddComponent<Canvas>(); }
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform);
        var rect = go.AddComponent<UIRect>().At(anchor, pos, new Vector2(200, 60));
        go.AddComponent<UIImage>();
        var button = go.AddComponent<UIButton>();
        return (canvas, button, rect);
    }

    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(2560, 1440, 2.0f)]
    [InlineData(640, 360, 0.5f)]
    public void Canvas_Scales_The_Reference_Layout_To_The_Window(int w, int h, float scale)
    {
        // The cases imply a 1280 x 720 layout. At 2560 x 1440 the scale is 2, so the right edge
        // lands at 2560 - 40 = 2520, the top at 40 and the width is 400. Anchor (1, 0) also pins
        // the rect's own top-right corner, and y grows downwards.
        host.World.UI.ScreenSize = new Vector2(w, h);
        var (_, _, rect) = MakeButton("b", new Vector2(1, 0), new Vector2(-20, 20)); // top-right corner, 20 in
        var r = rect.ScreenRect;
        Assert.Equal(w - 20 * scale, r.Right, 3);
        Assert.Equal(20 * scale, r.Y, 3);
        Assert.Equal(200 * scale, r.Width, 3);
    }

    [Fact]
    public void Fill_Amount_Is_Clamped()
    {
        var img = new GameObject("i").AddComponent<UIImage>();
        img.FillAmount = 1.7f; Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -3f; Assert.Equal(0f, img.FillAmount);
        // NaN compares false with both bounds and Math.Clamp would hand it back, so it needs its
        // own handling to end up as 0.
        img.FillAmount = float.NaN; Assert.Equal(0f, img.FillAmount);
    }

    [Fact]
    public void Button_Clicks_On_Press_And_Release_Over_It_Only_When_Interactable()
    {
        var (_, button, rect) = MakeButton("b", new Vector2(0.5f, 0.5f), Vector2.Zero);
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        host.Frame();
        var center = rect.ScreenRect.Center;
        // Press and release go into separate frames so that the held state in between can be seen
        // through IsPressed.
        host.Input.MoveMouse(center).MouseButton(0, true); host.Frame();
        Assert.True(button.IsPressed);
        host.Input.MouseButton(0, false); host.Frame();
        Assert.Equal(1, clicks);
        // pressed over it, released elsewhere: no click
        host.Input.MouseButton(0, true); host.Frame();
        // The pointer leaves for the window's corner in the same frame as the release, so the
        // press that began on the button must not count.
        host.Input.MoveMouse(Vector2.Zero).MouseButton(0, false); host.Frame();
        Assert.Equal(1, clicks);
        button.Interactable = false;
        host.Input.MoveMouse(center).MouseButton(0, true); host.Frame();
        host.Input.MouseButton(0, false); host.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Keyboard_And_Pad_Move_Focus_And_Submit_Clicks()
    {
        // Since y grows downwards, -80 is the upper button. The centres lie 160 apart and each
        // button is 60 high, so they do not overlap.
        var (_, top, _) = MakeButton("top", new Vector2(0.5f, 0.5f), new Vector2(0, -80));
        var (_, bottom, _) = MakeButton("bottom", new Vector2(0.5f, 0.5f), new Vector2(0, 80));
        string? clicked = null;
        top.OnClick.Add(() => clicked = "top");
        bottom.OnClick.Add(() => clicked = "bottom");
        host.Frame();
        host.Input.Press(Key.Down); host.Frame(); host.Input.Release(Key.Down); host.Frame();
        Assert.Same(top, host.World.UI.Focused); // first press focuses the top-most button
        // The arrow key was released first, so this step comes from the pad alone and shows that
        // keyboard and pad move the same focus.
        host.Input.Gamepad(0, true).PadButton(0, GamepadButton.DPadDown, true); host.Frame();
        host.Input.PadButton(0, GamepadButton.DPadDown, false); host.Frame();
        Assert.Same(bottom, host.World.UI.Focused);
        // Submit clicks on the press itself: the check below runs before A is let go.
        host.Input.PadButton(0, GamepadButton.A, true); host.Frame();
        Assert.Equal("bottom", clicked);
        bottom.GameObject.SetActive(false);
        host.Frame();
        Assert.Null(host.World.UI.Focused);
    }

    [Fact]
    public void Actions_Read_Keys_And_Pads_With_Edges_And_Dead_Zone()
    {
        var input = host.World.Input;
        host.Input.Press(Key.D); host.Frame();
        Assert.Equal(1f, input.GetAxis(InputActions.Steer));
        // D has to be released here, or the key would still feed the axis. The pad sits in slot 1
        // with no pad connected in slot 0.
        host.Input.Release(Key.D).Gamepad(1, true).PadAxis(1, GamepadAxis.LeftX, -0.1f); host.Frame();
        Assert.Equal(0f, input.GetAxis(InputActions.Steer)); // inside the dead zone
        host.Input.PadAxis(1, GamepadAxis.LeftX, -0.8f); host.Frame();
        // Beyond the dead zone the stick value comes through as it is, not stretched to make up
        // for the zone.
        Assert.Equal(-0.8f, input.GetAxis(InputActions.Steer), 4);
        host.Input.Press(Key.Escape); host.Frame();
        Assert.True(input.GetActionDown("Back"));
        // With Escape still held, a second frame ends the down edge but not the held state.
        host.Frame();
        Assert.False(input.GetActionDown("Back"));
        Assert.True(input.GetAction("Back"));
        // An unknown action name reads as 0 instead of throwing.
        Assert.Equal(0f, input.GetAxis("NoSuchAction"));
    }

    [Fact]
    public void Mouse_Is_A_Single_Touch_With_Phases()
    {
        var input = host.World.Input;
        host.Frame();
        Assert.Equal(0, input.TouchCount);
        host.Input.MoveMouse(new Vector2(10, 10)).MouseButton(0, true); host.Frame();
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        host.Input.MoveMouse(new Vector2(30, 10)); host.Frame();
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        // The delta covers one frame: from x = 10 to x = 30 gives 20.
        Assert.Equal(new Vector2(20, 0), input.GetTouch(0).DeltaPosition);
        host.Input.MouseButton(0, false); host.Frame();
        // The ended touch stays readable for one frame, and only the next frame drops the count to
        // 0.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        host.Frame();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Audio_Source_Plays_For_The_Clip_Length_In_Real_Time_And_Restarts_On_Play()
    {
        host.World.Clock.TimeScale = 0.001f; // sound ignores slow motion
        var clip = AudioClip.FromSamples("beep", new float[22050], 44100); // 0.5 s
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Play();
        // If playback followed game time, 0.3 s here would advance the sound by only 0.0003 s and
        // the later check for its end would fail.
        host.RunFor(0.3);
        Assert.True(src.IsPlaying);
        src.Play(); // restarts from the start
        // 0.6 s have now passed since the first Play, more than the clip's 0.5 s, so it can only
        // be playing because the second Play restarted it.
        host.RunFor(0.3);
        Assert.True(src.IsPlaying);
        host.RunFor(0.3);
        Assert.False(src.IsPlaying);
        src.Loop = true; src.Play();
        host.RunFor(2);
        Assert.True(src.IsPlaying);
        // Deactivating stops even a looping source at once, with no frame in between, and its
        // voice is gone from the mixer's list too.
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Empty(host.World.Audio.Voices);
    }

    /// <summary>
    /// Acceptance depends on the scheme, so a bare host name is refused, and a line break spoils
    /// even an https address.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("mailto:support@example.org?subject=Feedback", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_Web_And_Mail_Links_Are_Opened(string url, bool opened)
    {
        var links = new RecordingLinkOpener();
        host.World.Platform.Links = links;
        Assert.Equal(opened, host.World.Platform.OpenUrl(url));
        // A refused link must not reach the opener at all; returning false alone would not be
        // enough.
        Assert.Equal(opened ? 1 : 0, links.Opened.Count);
    }

    [Fact]
    public void Clip_Animation_Plays_By_Name_At_Its_Speed_And_Fires_Events()
    {
        var go = new GameObject("door");
        var anim = go.AddComponent<Animation>();
        anim.Clips.Add(new AnimationClip
        {
            Name = "open", Length = 1f,
            Curves = { new AnimationCurve { Property = AnimatedProperty.LocalPosition, Keys = { new(0, Vector3.Zero), new(1, new Vector3(0, 2, 0)) } } },
            Events = { new AnimationEvent(0.5f, "Halfway") },
        });
        // The event finds its receiver by name: "Halfway" matches the public method on this
        // component of the same object.
        var listener = go.AddComponent<HalfwayListener>();
        anim["open"].Speed = 2f;
        Assert.True(anim.Play("open"));
        host.RunFor(0.2); // 0.4 s into the clip
        Assert.False(listener.Heard);
        // Now 0.6 s into the clip at double speed, past the event at 0.5 s.
        host.RunFor(0.1);
        Assert.True(listener.Heard);
        // This would reach 1.6 s in a 1 s clip, so it stops and leaves the object at the last key,
        // y = 2.
        host.RunFor(0.5);
        Assert.False(anim.IsPlaying);
        Assert.Equal(2f, go.Transform.LocalPosition.Y, 4);
        Assert.False(anim.Play("missing"));
    }

    [Fact]
    public void Renderers_Report_Becoming_Visible_And_Invisible_To_Cameras()
    {
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var marker = new GameObject("marker");
        marker.Transform.Position = new Vector3(0, 0, 10); // straight ahead
        marker.AddComponent<MeshRenderer>().Mesh = Mesh.Box(Vector3.One);
        var watch = marker.AddComponent<VisibilityWatch>();
        host.Frame();
        Assert.Equal(new[] { true }, watch.Seen);
        cam.Transform.EulerAngles = new Vector3(0, 180, 0); // look away
        host.Frame();
        Assert.Equal(new[] { true, false }, watch.Seen);
        cam.Transform.EulerAngles = new Vector3(0, 0, 0);
        // The marker must be seen again before it is hidden, otherwise disabling it would have no
        // change to report.
        host.Frame();
        marker.GetComponent<MeshRenderer>()!.Enabled = false; // a hidden renderer is seen by nobody
        // No frame runs after the renderer is disabled, so the report has to come from setting
        // Enabled itself.
        Assert.Equal(new[] { true, false, true, false }, watch.Seen);
        Assert.Same(cam.GetComponent<Camera>(), Camera.Main);
    }

    /// <summary>
    /// Keeps the calls in order, so a repeated or missing report shows up as well as a wrong one.
    /// </summary>
    public class VisibilityWatch : Component
    {
        public List<bool> Seen = new();
        protected internal override void OnBecameVisible() => Seen.Add(true);
        protected internal override void OnBecameInvisible() => Seen.Add(false);
    }

    public class HalfwayListener : Component
    {
        public bool Heard;
        public void Halfway() => Heard = true;
    }
}
