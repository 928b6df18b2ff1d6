using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// The guiding arrow: floats above the player's bike and turns to point at the nearest parking
/// zone still to be completed (the shown pick-up or drop-off point). The vehicle manager shows
/// and hides it; here it only follows and aims.
/// </summary>
public sealed class GuideArrow : Component
{
    /// <summary>Height above the bike, in metres.</summary>
    public float Height = 1.55f;
    /// <summary>Nose-up tilt in degrees (0 keeps it level, which reads best from the chase camera above).</summary>
    public float Tilt = 0f;
    /// <summary>How quickly it turns to a new heading.</summary>
    public float TurnRate = 8f;
    /// <summary>
    /// In the first-person view the arrow floats ahead of the rider's eyes instead (above the bike
    /// it would sit at the top of the screen, behind the timer): this far ahead, in metres...
    /// </summary>
    public float FirstPersonAhead = 7f;
    /// <summary>...this far above the eyes, in metres...</summary>
    public float FirstPersonRise = -0.1f;
    /// <summary>...this much smaller than over the bike...</summary>
    public float FirstPersonScale = 0.4f;
    /// <summary>...and tipped nose up by this many degrees, so its face shows from eye height.</summary>
    public float FirstPersonTilt = -50f;

    [NonSerialized] ParkingManagerController? target;
    [NonSerialized] float nextSearch;
    [NonSerialized] DrivingCamera? camera;
    [NonSerialized] Vector3? ownScale;

    /// <summary>The zone the arrow points at, if any.</summary>
    public ParkingManagerController? Target => target;

    protected override void LateUpdate()
    {
        var bike = VehicleManagerController.PlayerVehicle;
        if (bike == null) return;
        if (Time.RealTime >= nextSearch || target is not { IsActiveAndEnabled: true, isReached: false })
        {
            target = Nearest(bike.Transform.Position);
            nextSearch = Time.RealTime + 0.5f;
        }
        ownScale ??= Transform.LocalScale;
        if (camera is not { IsDestroyed: false }) camera = GameObject.FindObjectOfType<DrivingCamera>();
        if (camera != null && camera.SeesThroughEyesOf(bike))
        {
            var ahead = bike.Transform.Forward with { Y = 0 };
            ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
            var eye = camera.FirstPersonEye?.Position ?? bike.Transform.Position + Vector3.UnitY;
            Transform.Position = eye + ahead * FirstPersonAhead + Vector3.UnitY * FirstPersonRise;
            Transform.LocalScale = ownScale.Value * FirstPersonScale;
        }
        else
        {
            Transform.Position = bike.Transform.Position + Vector3.UnitY * Height;
            Transform.LocalScale = ownScale.Value;
        }
        if (target == null) return;
        var to = target.Transform.Position - Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-4f) return;
        bool firstPerson = camera != null && camera.SeesThroughEyesOf(bike);
        var wanted = MathUtil.LookRotation(to, Vector3.UnitY) * MathUtil.Euler(firstPerson ? FirstPersonTilt : Tilt, 0, 0);
        float k = 1f - MathF.Exp(-TurnRate * Time.UnscaledDeltaTime);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wanted, k);
    }

    [NonSerialized] readonly List<ParkingManagerController> zones = new();

    ParkingManagerController? Nearest(Vector3 from)
    {
        ParkingManagerController? best = null;
        float bestDistance = float.MaxValue;
        GameObject.FindObjectsOfType(zones); // a kept list: the search runs twice a second
        foreach (var zone in zones)
        {
            if (zone.isReached) continue;
            float d = Vector3.DistanceSquared(zone.Transform.Position, from);
            if (d < bestDistance) { bestDistance = d; best = zone; }
        }
        zones.Clear();
        return best;
    }
}
