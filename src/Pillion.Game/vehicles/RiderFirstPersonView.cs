using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// On a bike with a rider: while the driving camera looks through this rider's eyes, the rider's
/// own body (helmet, torso, arms and legs) is not drawn, so the first-person view shows the bars
/// and the road and nothing of the rider's head or arms. Every other view shows the rider.
/// </summary>
public sealed class RiderFirstPersonView : Component
{
    /// <summary>The rider's models, hidden in the first-person view.</summary>
    public MeshRenderer[] riderRenderers = Array.Empty<MeshRenderer>();

    [NonSerialized] DrivingCamera? camera;
    [NonSerialized] bool hidden;

    /// <summary>Whether the rider is hidden now.</summary>
    public bool RiderHidden => hidden;

    protected override void LateUpdate()
    {
        if (camera is not { IsDestroyed: false }) camera = GameObject.FindObjectOfType<DrivingCamera>();
        bool hide = camera != null && camera.SeesThroughEyesOf(GameObject);
        if (hide == hidden) return;
        hidden = hide;
        foreach (var r in riderRenderers)
            if (r is { IsDestroyed: false }) r.Enabled = !hide;
    }

    protected override void OnDisable()
    {
        if (!hidden) return;
        hidden = false;
        foreach (var r in riderRenderers)
            if (r is { IsDestroyed: false }) r.Enabled = true;
    }
}
