using System.Collections;
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// The level's playable ground: a bike that leaves it (drops below its floor or rides out of its
/// bounds) fades out, is put back on the nearest road facing along it (the vehicle controller's
/// reset, which asks the scene's road poses) and fades in again. The fade runs in real time, so it
/// takes as long in slow motion; nothing else of the ride changes (the timer runs on).
/// One of these per gameplay scene; the scene data gives the bounds. Fall zones of stunt courses
/// are triggers above the floor and keep their own failure.
/// </summary>
public sealed class PlayableGround : Component
{
    /// <summary>Where a bike may be: the ground's extent, from a little below its lowest surface up.</summary>
    public Bounds bounds = new(new Vector3(-1000, -20, -1000), new Vector3(1000, 1000, 1000));
    /// <summary>A full-screen black image that fades in and out around the reset (may be empty).</summary>
    public UIImage? fade;
    /// <summary>Real seconds the screen takes to go dark, and to clear again after the reset.</summary>
    public float fadeOutTime = 0.3f, fadeInTime = 0.4f;
    /// <summary>The bike watched; empty for the player's vehicle.</summary>
    public GameObject? vehicle;
    /// <summary>Times a bike was put back in this scene.</summary>
    public int resets;

    [NonSerialized] bool puttingBack;

    /// <summary>Whether a bike at <paramref name="position"/> is on the playable ground.</summary>
    public bool Contains(Vector3 position) =>
        float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z) && bounds.Contains(position);

    protected override void Start() => SetFade(0f);

    protected override void Update()
    {
        if (puttingBack) return;
        var bike = vehicle ?? VehicleManagerController.PlayerVehicle;
        if (bike is not { IsDestroyed: false, ActiveInHierarchy: true } || Contains(bike.Transform.Position)) return;
        StartRoutine(PutBack(bike));
    }

    IEnumerator PutBack(GameObject bike)
    {
        puttingBack = true;
        for (float t = 0; t < fadeOutTime; t += Time.UnscaledDeltaTime)
        {
            SetFade(t / fadeOutTime);
            yield return null;
        }
        SetFade(1f);
        if (!bike.IsDestroyed)
        {
            if (bike.GetComponent<VehicleController>() is { } controller) controller.Reset();
            else bike.Transform.Position = bounds.Center;
            DrivingCamera.SnapAllOn(bike);
            resets++;
            Log.Debug($"{bike.Name} left the playable ground; put back on the road at {bike.Transform.Position}.");
        }
        yield return null;
        for (float t = 0; t < fadeInTime; t += Time.UnscaledDeltaTime)
        {
            SetFade(1f - t / fadeInTime);
            yield return null;
        }
        SetFade(0f);
        puttingBack = false;
    }

    void SetFade(float amount)
    {
        if (fade == null) return;
        fade.Color = fade.Color.WithAlpha(Math.Clamp(amount, 0f, 1f));
        bool shown = amount > 0f;
        if (fade.GameObject.ActiveSelf != shown) fade.GameObject.SetActive(shown);
    }
}
