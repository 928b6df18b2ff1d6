using System.Collections;
using Pillion.Engine;
using Pillion.Packages.Paths;
using Pillion.Packages.Tweens;

namespace Pillion.Game;

/// <summary>
/// The phone call that opens a city level: the driver walks, the phone rings, the player answers
/// (the answer button, Enter or A), the customer asks for a ride and the driver agrees, both lines
/// typed letter by letter while the voices play; the driver walks to the bike and gets on, and play
/// begins (controls, minimap camera, the job's timer). Skip (its button, Esc or B) hands over 0.7 s
/// later from any moment. Every wait is game time; the timer is started exactly once.
/// </summary>
public sealed class StartingCutScene : Component
{
    public const string CustomerLine = "Hello Captain! Can you pick me from my location?";
    public const string DriverLine = "Yeah Sure! I'll be there as soon as possible.";

    public GameObject? Driver;
    public GameObject? Male2;
    public GameObject? Female1;
    public GameObject? CellPhoneUI;
    public GameObject? CellPhoneModel;
    public GameObject? BlurScreen;
    public GameObject? CameraCutScene;
    public Transform[] CameraPositions = [];
    public AudioClip? DriverVoice;
    public AudioClip? FemaleVoice;
    public AudioClip? MaleVoice;
    public Animation? DriverAnimator;
    public UIText? DriverText;
    public UIText? FemaleText;
    public GameObject? GameControls;
    public GameObject? CutsceneCanvas;
    public GameObject? MapCamera;
    public LevelController? LevelControllerHandler;
    /// <summary>The riding interface (minimap, coins, bike condition, bars): hidden while the scene plays, back as it was at the hand-over.</summary>
    public GameObject[] RidingHud = [];
    /// <summary>The point of the driver's path at which the call comes in (point 0 is where he stands); the path's end is the bike.</summary>
    public int callWaypoint = 2;

    /// <summary>The typing state of one line.</summary>
    public sealed class TypedLine
    {
        public UIText? textComponent;
        public string endVal = "";
        public int startVal;
        public string concatenatedString = "";
        public Tween? tween;
    }

    /// <summary>The customer's line and the driver's line as they are being typed.</summary>
    public readonly TypedLine FemaleTyping = new(), DriverTyping = new();

    /// <summary>True once play has been handed over (the timer started).</summary>
    public bool HandedOver { get; private set; }

    [NonSerialized] PathFollower? path;
    [NonSerialized] bool skipping, answered, dialogUp;
    [NonSerialized] List<GameObject>? hiddenHud;

    protected override void Start()
    {
        // the scene shows the street, not the ride's readouts
        hiddenHud = [.. RidingHud.Where(h => h != null && h.ActiveSelf)];
        foreach (var h in hiddenHud) h.SetActive(false);
        path = Driver?.GetComponent<PathFollower>();
        if (path != null)
        {
            path.WaypointReached += (_, i) => { if (i == callWaypoint) OnCall(); };
            path.Finished += _ => OnCarReach();
        }
        MapCamera?.SetActive(false);
        CameraShot(0, 3f);
        StartRoutine(DriverController());
    }

    /// <summary>Enter or A answers the ringing phone; Esc or B skips.</summary>
    protected override void Update()
    {
        var input = GameObject.World?.Input;
        if (input == null || HandedOver) return;
        // a dialog over the scene (the pause) takes the keys: Esc there resumes, it does not skip,
        // also when the dialog's own Esc closed it earlier in this frame
        bool dialog = GameObject.World!.UI.Focused is { } focused && !focused.Transform.IsChildOf(Transform);
        bool dialogBefore = dialogUp;
        dialogUp = dialog;
        if (dialog || dialogBefore) return;
        if (input.GetActionDown(InputActions.Back)) SkipCutScene();
        else if (input.GetActionDown(InputActions.Confirm) && CellPhoneUI is { ActiveSelf: true }) OnCallPicked();
    }

    /// <summary>Tweens the cutscene camera to camera point <paramref name="k"/>: position and angles together over <paramref name="seconds"/>.</summary>
    void CameraShot(int k, float seconds)
    {
        if (CameraCutScene == null || k >= CameraPositions.Length) return;
        var point = CameraPositions[k];
        Tween.Move(CameraCutScene.Transform, point.Position, seconds);
        Tween.Rotate(CameraCutScene.Transform, point.EulerAngles, seconds);
    }

    void PlayClip(string name)
    {
        if (DriverAnimator != null && DriverAnimator.Clips.Any(c => c.Name == name)) DriverAnimator.Play(name);
    }

    /// <summary>Waits 6 s on the opening shot, then the driver walks and the camera follows to point 1.</summary>
    public IEnumerator DriverController()
    {
        yield return new WaitForSeconds(6f);
        PlayClip("Walk");
        CameraShot(1, 2.5f);
        path?.StartFollowing();
    }

    /// <summary>The call comes in: the call shot, the driver stops, the phone rings.</summary>
    public void OnCall()
    {
        if (HandedOver || skipping) return;
        CameraShot(2, 2.5f);
        path?.Pause(0);
        PlayClip("Idle");
        CutsceneCanvas?.SetActive(true);
        CellPhoneUI?.SetActive(true);
        CellPhoneModel?.SetActive(true);
    }

    /// <summary>The player answers: the conversation.</summary>
    public void OnCallPicked()
    {
        if (answered || HandedOver || skipping) return;
        answered = true;
        StartRoutine(CallpickingScenario());
    }

    public IEnumerator CallpickingScenario()
    {
        CellPhoneUI?.SetActive(false);
        CellPhoneModel?.GetComponent<AudioSource>()?.Stop();
        if (DriverAnimator != null && DriverAnimator.Clips.Any(c => c.Name == "CellPhone")) DriverAnimator["CellPhone"].Speed = 1.4f;
        PlayClip("CellPhone");
        yield return new WaitForSeconds(2.5f);
        var voice = GetComponent<AudioSource>();
        voice?.PlayOneShot(FemaleVoice);
        TypeText(FemaleTyping, FemaleText, CustomerLine);
        yield return new WaitForSeconds((FemaleVoice?.Length ?? 0f) + 1f);
        voice?.PlayOneShot(DriverVoice);
        TypeText(DriverTyping, DriverText, DriverLine);
        yield return new WaitForSeconds((DriverVoice?.Length ?? 0f) + 1f);
        path?.Resume();
        CellPhoneModel?.SetActive(false);
        PlayClip("Walk");
        yield return new WaitForSeconds(3f);
        CameraShot(3, 2.5f);
    }

    /// <summary>Types <paramref name="endVal"/> into <paramref name="textComponent"/> (the starting value is not used).</summary>
    public void TypeText(UIText? textComponent, string endVal, int startingVal) => TypeText(new TypedLine(), textComponent, endVal);

    void TypeText(TypedLine line, UIText? textComponent, string endVal)
    {
        line.textComponent = textComponent;
        line.endVal = endVal;
        line.startVal = 0;
        line.concatenatedString = "";
        line.tween = Tween.To(() => line.startVal, v => line.startVal = v, endVal.Length, 1f)
            .OnUpdate(() =>
            {
                line.concatenatedString = endVal[..Math.Clamp(line.startVal, 0, endVal.Length)];
                if (line.textComponent != null) line.textComponent.Text = line.concatenatedString;
            })
            .SetSpeed(0.3f);
    }

    /// <summary>The driver reaches the bike: gets on, and play begins 2 s later.</summary>
    public void OnCarReach()
    {
        if (HandedOver || skipping) return;
        BlurScreen?.SetActive(true);
        PlayClip("EnteringCar");
        StartRoutine(OnDelayedReach());
    }

    public IEnumerator OnDelayedReach()
    {
        yield return new WaitForSeconds(2f);
        CutsceneCanvas?.SetActive(false);
        HandOver();
    }

    /// <summary>The skip button (and Esc or B): hands over to play 0.7 s later, whatever the scene was doing.</summary>
    public void SkipCutScene()
    {
        if (skipping || HandedOver) return;
        skipping = true;
        StartRoutine(DelayedSkipCutScene());
    }

    public IEnumerator DelayedSkipCutScene()
    {
        yield return new WaitForSeconds(0.7f);
        BlurScreen?.SetActive(true);
        CutsceneCanvas?.SetActive(false);
        HandOver();
    }

    /// <summary>Controls and minimap camera on, the cutscene off (its pending steps end with it), the timer started once.</summary>
    void HandOver()
    {
        if (HandedOver) return;
        HandedOver = true;
        GameControls?.SetActive(true);
        MapCamera?.SetActive(true);
        foreach (var h in hiddenHud ?? []) h.SetActive(true);
        path?.Pause(0); // a skipped driver stops where he is
        CellPhoneModel?.SetActive(false);
        GameObject.SetActive(false);
        LevelControllerHandler?.TimeStart();
    }
}

/// <summary>
/// The overlay that carries the cutscene into play: it comes up over 1.8 s and stays while
/// <see cref="HoldWhile"/> (the cutscene) is still on, so the cut from the scene's camera to the
/// ride happens under it; then it fades out over <see cref="Seconds"/> and hides itself, so it never
/// stays over the game. Shown when the scene is already over, it starts at full strength. Real time.
/// </summary>
public sealed class OverlayFade : Component
{
    public float Seconds = 0.8f;
    public float RiseSeconds = 1.8f;
    /// <summary>The object whose end the overlay waits for; null: it fades out at once.</summary>
    public GameObject? HoldWhile;
    [NonSerialized] float strength = -1;

    protected override void OnEnable() => StartRoutine(Fade());

    IEnumerator Fade()
    {
        var image = GetComponent<UIImage>();
        if (image != null && strength < 0) strength = image.Color.A;
        float shown = 1f;
        void Show(float share) { shown = share; if (image != null) image.Color = image.Color with { A = strength * share }; }
        // shown in the step that ends the scene (a skip), it has nothing to wait for: a frame tells
        if (HoldWhile is { ActiveInHierarchy: true })
        {
            Show(0f);
            yield return null;
        }
        if (HoldWhile is { ActiveInHierarchy: true })
        {
            // slow at first, so the driver is still seen getting on
            for (float t = 0f; t < RiseSeconds && HoldWhile.ActiveInHierarchy; t += Time.UnscaledDeltaTime)
            {
                Show(t * t / (RiseSeconds * RiseSeconds));
                yield return null;
            }
            if (HoldWhile.ActiveInHierarchy) Show(1f);
            while (HoldWhile is { ActiveInHierarchy: true }) yield return null;
        }
        else Show(1f);
        // out from wherever it had come to
        float from = shown, left = Seconds * from;
        while (left > 0f)
        {
            Show(from * left / (Seconds * from));
            yield return null;
            left -= Time.UnscaledDeltaTime;
        }
        Show(1f);
        GameObject.SetActive(false);
    }
}
