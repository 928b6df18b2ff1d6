using System.Numerics;
using Pillion.Engine;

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

    [NonSerialized] ParkingManagerController? target;
    [NonSerialized] float nextSearch;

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
        Transform.Position = bike.Transform.Position + Vector3.UnitY * Height;
        if (target == null) return;
        var to = target.Transform.Position - Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-4f) return;
        var wanted = MathUtil.LookRotation(to, Vector3.UnitY) * MathUtil.Euler(Tilt, 0, 0);
        float k = 1f - MathF.Exp(-TurnRate * Time.UnscaledDeltaTime);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wanted, k);
    }

    static ParkingManagerController? Nearest(Vector3 from)
    {
        ParkingManagerController? best = null;
        float bestDistance = float.MaxValue;
        foreach (var zone in GameObject.FindObjectsOfType<ParkingManagerController>())
        {
            if (zone.isReached) continue;
            float d = Vector3.DistanceSquared(zone.Transform.Position, from);
            if (d < bestDistance) { bestDistance = d; best = zone; }
        }
        return best;
    }
}
