using System.Collections;
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// Restart at the last checkpoint: Backspace, the pad's Back button or the on-screen button fade
/// the screen out for 0.3 s of real time, put the bike back at the last checkpoint passed (the
/// course's start before any), upright and still, and fade in again. It is no fall and changes no
/// outcome; a level already won or lost is not restarted.
/// </summary>
public sealed class StuntRestart : Component
{
    /// <summary>The full-screen image faded to black while the bike is moved (optional).</summary>
    public UIImage? fade;

    /// <summary>Real seconds of each half of the fade.</summary>
    public const float FadeSeconds = 0.3f;

    [NonSerialized] (Vector3 position, Quaternion rotation)? checkpoint;
    [NonSerialized] bool restarting;

    /// <summary>The last checkpoint passed, or null before any.</summary>
    public Vector3? Checkpoint => checkpoint?.position;

    /// <summary>Remembers a checkpoint the bike has passed.</summary>
    public void Passed(Vector3 position, Quaternion rotation) => checkpoint = (position, rotation);

    protected override void Update()
    {
        var input = GameObject.World!.Input;
        if (input.GetKeyDown(Key.Backspace) || input.GetPadButtonDown(0, GamepadButton.Back)) Restart();
    }

    /// <summary>Starts the fade and the move back, unless one is running or the level is decided.</summary>
    public void Restart()
    {
        if (restarting || GameObject.FindObjectOfType<GPUIController>() is { LevelDecided: true }) return;
        var bike = VehicleManagerController.PlayerVehicle;
        if (bike == null) return;
        restarting = true;
        StartRoutine(Back(bike));
    }

    IEnumerator Back(GameObject bike)
    {
        yield return Fade(0f, 1f);
        var (position, rotation) = checkpoint ?? StartPose();
        if (bike.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Position = position + Vector3.UnitY * 0.3f;
            body.Rotation = rotation;
        }
        else
        {
            bike.Transform.Position = position + Vector3.UnitY * 0.3f;
            bike.Transform.Rotation = rotation;
        }
        DrivingCamera.SnapAllOn(bike); // the picture comes back behind the bike, not on the camera swinging to it
        yield return Fade(1f, 0f);
        restarting = false;
    }

    /// <summary>The current level's start pose (child 0 of the level).</summary>
    static (Vector3, Quaternion) StartPose()
    {
        var level = GameObject.FindObjectOfType<LevelController>()?.currentLevelGO;
        var start = level != null && level.Transform.ChildCount > 0 ? level.Transform.GetChild(0) : null;
        return start != null ? (start.Position, start.Rotation) : (Vector3.Zero, Quaternion.Identity);
    }

    IEnumerator Fade(float from, float to)
    {
        if (fade == null) yield break;
        fade.GameObject.SetActive(true);
        float began = Time.RealTime;
        while (Time.RealTime - began < FadeSeconds)
        {
            fade.Color = Color.Black.WithAlpha(from + (to - from) * (Time.RealTime - began) / FadeSeconds);
            yield return null;
        }
        fade.Color = Color.Black.WithAlpha(to);
        if (to == 0f) fade.GameObject.SetActive(false);
    }
}
