using System.Collections;
using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// The overview shot that opens a stunt course: the top camera sweeps over the course for 4 s of
/// real time, then the driving controls appear, the minimap and the timer bar go, and the intro
/// object switches itself off (the top camera, placed under it, goes with it). Enter, Esc, pad A
/// or B, or the on-screen skip button cut straight to the controls.
/// </summary>
public sealed class cutScen_Stunt : Component
{
    /// <summary>The intro camera, with its <see cref="CameraSweep"/> disabled until the intro starts.</summary>
    public GameObject? topcam;
    /// <summary>The driving controls of the in-game interface.</summary>
    public GameObject? controls;
    /// <summary>The minimap.</summary>
    public GameObject? map;
    /// <summary>The timer bar.</summary>
    public GameObject? timebar;
    /// <summary>The on-screen button that skips the intro (optional).</summary>
    public UIButton? skipButton;

    /// <summary>Real seconds the sweep plays before the controls appear.</summary>
    public const float IntroSeconds = 4f;

    [NonSerialized] bool skipped;
    [NonSerialized] long startedFrame;

    /// <summary>Runs the intro when the intro object first becomes active.</summary>
    protected override void Start()
    {
        skipButton?.OnClick.Add(Skip);
        delay();
    }

    /// <summary>Runs the intro again, from the start (a run already going ends with the object when it finishes).</summary>
    public void delay()
    {
        skipped = false;
        startedFrame = Time.FrameCount;
        StartRoutine(Scene());
    }

    /// <summary>Cuts the sweep short: the controls come at once.</summary>
    public void Skip() => skipped = true;

    /// <summary>Each frame: Confirm or Back (Enter, Esc, pad A or B) skips; not the press that closed the objective dialog and started the intro.</summary>
    protected override void Update()
    {
        if (skipped || Time.FrameCount <= startedFrame) return;
        var input = GameObject.World!.Input;
        if (input.GetActionDown(InputActions.Confirm) || input.GetActionDown(InputActions.Back)) Skip();
    }

    /// <summary>The sweep plays, 4 s of real time (or until skipped), then the hand-over to riding.</summary>
    public IEnumerator Scene()
    {
        if (topcam?.GetComponent<CameraSweep>() is { } sweep)
        {
            if (sweep.Enabled) sweep.Restart();
            else sweep.Enabled = true;
        }
        float due = Time.RealTime + IntroSeconds;
        yield return new WaitUntil(() => skipped || Time.RealTime >= due - 1e-6f);
        controls?.SetActive(true);
        map?.SetActive(false);
        timebar?.SetActive(false);
        GameObject.SetActive(false);
    }
}
