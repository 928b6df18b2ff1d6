using System.Numerics;
using Pillion.Engine;

namespace Pillion.Packages.Vehicles;

/// <summary>The driving camera's views.</summary>
public enum CameraMode
{
    /// <summary>Behind and above the bike at <see cref="DrivingCamera.TPSDistance"/> and <see cref="DrivingCamera.TPSHeight"/>.</summary>
    Chase,
    /// <summary>Closer and lower than the chase view.</summary>
    NearChase,
    /// <summary>Further back and higher than the chase view.</summary>
    FarChase,
    /// <summary>From the rider's eyes.</summary>
    FirstPerson,
    /// <summary>A slow side shot from a fixed point beside the bike's path (set by code, not cycled to).</summary>
    Cinematic,
}

/// <summary>
/// Follows the player's vehicle in late update, after the physics have placed it. The chase views
/// trail it with a little lag, aim a little ahead with its speed, and pull in when a wall comes
/// between the bike and the camera. All smoothing runs in real time, so the camera keeps up (and
/// stays smooth) in slow motion.
/// </summary>
public sealed class DrivingCamera : Component
{
    /// <summary>The vehicle followed; nothing moves while it is null.</summary>
    public GameObject? Target;

    /// <summary>Chase view: distance behind the vehicle, in metres.</summary>
    public float TPSDistance = 6f;
    /// <summary>Chase view: height above the vehicle, in metres.</summary>
    public float TPSHeight = 2.2f;
    /// <summary>The player's camera distance: the chase views' distance and height are multiplied by it.</summary>
    public float DistanceFactor = 1f;

    /// <summary>
    /// Where the chase views put the bike in the picture, as a share of the half picture below its
    /// middle: 0 is the usual framing; 0.76 sets the bike in the bottom eighth, clear of a dialog
    /// over the middle of the screen. While above 0 the camera stands at <see cref="FrameLowPlace"/>
    /// whatever the view, far enough back that the whole bike fits down there.
    /// </summary>
    public float FrameLow;
    /// <summary>While framing low: the camera's distance behind the vehicle and height above it, in metres.</summary>
    public Vector2 FrameLowPlace = new(10f, 2.75f);
    /// <summary>While framing low: the height above the vehicle's origin that is set in place, in metres (about the middle of bike and rider).</summary>
    public float FrameLowAimHeight = 0.5f;

    /// <summary>How quickly the camera closes on its place, per second of real time.</summary>
    public float PositionSmoothing = 8f;
    /// <summary>How quickly the chase views swing round behind a turning vehicle, per second of real time.</summary>
    public float HeadingSmoothing = 5f;
    /// <summary>How quickly the view turns to its aim, per second of real time.</summary>
    public float AimSmoothing = 12f;
    /// <summary>Height above the vehicle's origin the chase views aim at, in metres.</summary>
    public float AimHeight = 1f;
    /// <summary>How far ahead the aim leads, in seconds of the vehicle's travel.</summary>
    public float LookAhead = 0.15f;
    /// <summary>The longest lead of the aim, in metres.</summary>
    public float MaxLookAhead = 4f;

    /// <summary>Radius of the sphere swept from the vehicle to the camera to keep it out of walls.</summary>
    public float CollisionRadius = 0.3f;
    /// <summary>Layers that block the camera.</summary>
    public int CollisionLayers = PhysicsWorld.AllLayers;
    /// <summary>
    /// When walls leave no room round the bike, the chase views rise this far above the top of the
    /// bike and look down over it, in metres.
    /// </summary>
    public float OverheadHeight = 3f;
    /// <summary>How far ahead of the bike the view from above aims, in metres (near enough that the bike stays in view).</summary>
    public float OverheadLookAhead = 1f;
    /// <summary>Room the camera keeps from the bike and from walls when it has been pulled in, in metres (more than the near clip plane reaches).</summary>
    public float Clearance = 0.2f;

    /// <summary>Near chase: share of the chase distance and height.</summary>
    public Vector2 NearChaseScale = new(0.6f, 0.7f);
    /// <summary>Far chase: share of the chase distance and height.</summary>
    public Vector2 FarChaseScale = new(1.6f, 1.5f);
    /// <summary>First person: the rider's eyes in the vehicle's own space (when the vehicle marks no eyes).</summary>
    public Vector3 FirstPersonOffset = new(0f, 0.95f, 0.1f);
    /// <summary>First person: a point on the vehicle marking the rider's eyes; takes over from <see cref="FirstPersonOffset"/>.</summary>
    public Transform? FirstPersonEye;
    /// <summary>First person: how far the view looks down from the vehicle's heading, in degrees, so the bars and the road ahead show.</summary>
    public float FirstPersonPitch = 14f;

    /// <summary>Cinematic: how far beside the path the camera stands, in metres.</summary>
    public float CinematicSide = 7f;
    /// <summary>Cinematic: camera height above the vehicle, in metres.</summary>
    public float CinematicHeight = 1.5f;
    /// <summary>Cinematic: how far ahead along the path a new standpoint is chosen, in metres.</summary>
    public float CinematicLead = 22f;
    /// <summary>Cinematic: a new standpoint is chosen when the vehicle is further than this, in metres.</summary>
    public float CinematicRange = 32f;
    /// <summary>Cinematic: how quickly the camera pans to keep the vehicle in view, per second of real time.</summary>
    public float CinematicPan = 2.5f;

    [NonSerialized] CameraMode mode = CameraMode.Chase;
    [NonSerialized] bool placed;
    [NonSerialized] Vector3 smoothPosition;
    [NonSerialized] Vector3 heading = Vector3.UnitZ;
    [NonSerialized] Vector3? cinematicPoint;
    [NonSerialized] int cinematicSide = 1;
    [NonSerialized] GameObject? bodyOf;
    [NonSerialized] Rigidbody? targetBody;
    [NonSerialized] Collider[] targetColliders = Array.Empty<Collider>();
    [NonSerialized] MeshRenderer[] targetRenderers = Array.Empty<MeshRenderer>();

    /// <summary>The view in use. Changing it moves the camera straight to the new view.</summary>
    public CameraMode Mode
    {
        get => mode;
        set
        {
            if (mode == value) return;
            mode = value;
            cinematicPoint = null;
            placed = false;
        }
    }

    /// <summary>Whether the view is through the eyes of the rider of <paramref name="vehicle"/>.</summary>
    public bool SeesThroughEyesOf(GameObject vehicle) => mode == CameraMode.FirstPerson && Target == vehicle;

    /// <summary>
    /// Follows <paramref name="target"/> (null stops following); the camera jumps to it. A child
    /// named "Eyes" marks where the rider looks from in the first-person view.
    /// </summary>
    public void SetTarget(GameObject? target)
    {
        Target = target;
        FirstPersonEye = target?.Transform.Find("Eyes");
        placed = false;
        cinematicPoint = null;
    }

    /// <summary>Stops following.</summary>
    public void ClearTarget() => SetTarget(null);

    /// <summary>Cycles chase, near chase, far chase, first person, and back to chase (from cinematic too).</summary>
    public void NextView() => Mode = mode switch
    {
        CameraMode.Chase => CameraMode.NearChase,
        CameraMode.NearChase => CameraMode.FarChase,
        CameraMode.FarChase => CameraMode.FirstPerson,
        _ => CameraMode.Chase,
    };

    /// <summary>Puts the camera at its place at the next late update, without smoothing.</summary>
    public void Snap() => placed = false;

    /// <summary>Snaps every camera that follows <paramref name="target"/> (after the vehicle was moved in one go).</summary>
    public static void SnapAllOn(GameObject target)
    {
        foreach (var camera in GameObject.FindObjectsOfType<DrivingCamera>())
            if (camera.Target == target) camera.Snap();
    }

    protected override void LateUpdate()
    {
        var target = Target;
        if (target == null || target.IsDestroyed) return;
        float dt = Time.UnscaledDeltaTime;
        var t = target.Transform;
        var position = t.Position;
        var velocity = BodyOf(target)?.Velocity ?? Vector3.Zero;
        var flatForward = t.Forward;
        flatForward.Y = 0f;
        flatForward = flatForward.LengthSquared() > 1e-6f ? Vector3.Normalize(flatForward) : heading;

        if (!placed)
        {
            heading = flatForward;
            cinematicPoint = null;
        }
        else heading = TurnTowards(heading, flatForward, Blend(HeadingSmoothing, dt));

        switch (mode)
        {
            case CameraMode.FirstPerson: FirstPerson(t, dt); break;
            case CameraMode.Cinematic: Cinematic(position, velocity, dt); break;
            default: Chase(position, velocity, dt); break;
        }
        placed = true;
    }

    void Chase(Vector3 position, Vector3 velocity, float dt)
    {
        var (distance, height) = mode switch
        {
            CameraMode.NearChase => (TPSDistance * NearChaseScale.X, TPSHeight * NearChaseScale.Y),
            CameraMode.FarChase => (TPSDistance * FarChaseScale.X, TPSHeight * FarChaseScale.Y),
            _ => (TPSDistance, TPSHeight),
        };
        distance *= DistanceFactor; height *= DistanceFactor;
        if (FrameLow > 0f) (distance, height) = (FrameLowPlace.X, FrameLowPlace.Y);
        var wanted = position - heading * distance + Vector3.UnitY * height;
        smoothPosition = placed ? Vector3.Lerp(smoothPosition, wanted, Blend(PositionSmoothing, dt)) : wanted;
        // the lag trails; a wall between the bike and the camera pulls it in at once
        var pivot = position + Vector3.UnitY * AimHeight;
        var lead = velocity * LookAhead;
        if (lead.LengthSquared() > MaxLookAhead * MaxLookAhead) lead = Vector3.Normalize(lead) * MaxLookAhead;
        var at = Unblocked(pivot, smoothPosition);
        // a sweep that starts touching a wall passes through it; a thin ray from the bike still finds it
        if (at == smoothPosition && RayBlocked(pivot, smoothPosition, out var rayAt)) at = rayAt;
        if (at != smoothPosition)
        {
            // pulled in: a place inside the bike or a wall will not do. Swing round the bike to the
            // side with room (nearest to behind first); with walls all round, look down from above
            var bike = TargetBounds(position);
            if (Inside(bike, at) || InWall(at))
            {
                if (!SwungClear(pivot, smoothPosition - pivot, bike, out at))
                {
                    var room = InWall(at) ? pivot : at;
                    var top = new Vector3(room.X, MathF.Max(bike.Max.Y, pivot.Y) + OverheadHeight, room.Z);
                    var from = new Vector3(room.X, pivot.Y, room.Z);
                    at = Unblocked(from, top);
                    if (RayBlocked(from, at, out var under)) at = under;
                    Aim(at, pivot + heading * OverheadLookAhead, dt, smooth: placed);
                    return;
                }
            }
        }
        if (FrameLow > 0f) Aim(at, at + LowFraming(at, position + Vector3.UnitY * FrameLowAimHeight), dt, smooth: placed);
        else Aim(at, pivot + lead, dt, smooth: placed);
    }

    /// <summary>The view direction from <paramref name="at"/> that shows <paramref name="target"/> <see cref="FrameLow"/> of the half picture below the middle.</summary>
    Vector3 LowFraming(Vector3 at, Vector3 target)
    {
        var to = target - at;
        float length = to.Length();
        if (length < 1e-4f) return heading;
        to /= length;
        var flat = new Vector3(to.X, 0f, to.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : heading;
        float halfView = (GetComponent<Camera>()?.FieldOfView ?? 60f) * 0.5f * MathUtil.Deg2Rad;
        float pitch = MathF.Asin(Math.Clamp(to.Y, -1f, 1f)) + MathF.Atan(Math.Clamp(FrameLow, 0f, 0.95f) * MathF.Tan(halfView));
        return flat * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
    }

    static readonly float[] SwingAngles = { 45f, -45f, 90f, -90f, 135f, -135f };

    /// <summary>
    /// The chase place turned round the bike by 45, 90 or 135 degrees either way, pulled in by
    /// walls: the first with at least 60 % of the chase distance, or else the roomiest that is
    /// clear of the bike and of walls. False when none is.
    /// </summary>
    bool SwungClear(Vector3 pivot, Vector3 back, Bounds bike, out Vector3 at)
    {
        at = pivot;
        float wanted = back.Length(), best = 0f;
        bool found = false;
        foreach (float angle in SwingAngles)
        {
            var to = pivot + Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad));
            var p = Unblocked(pivot, to);
            if (RayBlocked(pivot, p, out var ray)) p = ray;
            if (Inside(bike, p) || InWall(p)) continue;
            float room = Vector3.Distance(p, pivot);
            if (room <= best) continue;
            best = room; at = p; found = true;
            if (room >= wanted * 0.6f) break;
        }
        return found;
    }

    /// <summary>Whether <paramref name="point"/> lies in <paramref name="box"/> or within <see cref="Clearance"/> of it.</summary>
    bool Inside(Bounds box, Vector3 point) =>
        new Bounds(box.Min - new Vector3(Clearance), box.Max + new Vector3(Clearance)).Contains(point);

    /// <summary>Whether a collider other than the bike's own is within <see cref="Clearance"/> of <paramref name="point"/>.</summary>
    bool InWall(Vector3 point)
    {
        var world = GameObject.World;
        if (world == null) return false;
        foreach (var c in world.Physics.OverlapSphere(point, Clearance, CollisionLayers))
            if (Array.IndexOf(targetColliders, c) < 0 && (targetBody == null || c.AttachedRigidbody != targetBody)) return true;
        return false;
    }

    /// <summary>The box around the followed bike: its colliders and its models (the rider too).</summary>
    Bounds TargetBounds(Vector3 position)
    {
        var box = new Bounds(position, position);
        foreach (var c in targetColliders)
            if (c is { IsDestroyed: false, IsActiveAndEnabled: true }) box = Bounds.Encapsulate(box, c.Bounds);
        foreach (var r in targetRenderers)
            if (r is { IsDestroyed: false, IsActiveAndEnabled: true } && r.Mesh != null) box = Bounds.Encapsulate(box, r.WorldBounds);
        return box;
    }

    void FirstPerson(Transform t, float dt)
    {
        var eye = FirstPersonEye is { } marked && !marked.GameObject.IsDestroyed ? marked.Position : t.TransformPoint(FirstPersonOffset);
        // the rider's view pitches with the bike, a little down to the bars, but stays level through the lean
        var forward = t.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        var right = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat)) : t.Right;
        var look = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(right, FirstPersonPitch * MathUtil.Deg2Rad));
        Transform.Position = eye;
        var wanted = MathUtil.LookRotation(look, Vector3.UnitY);
        Transform.Rotation = placed ? Quaternion.Slerp(Transform.Rotation, wanted, Blend(AimSmoothing * 2f, dt)) : wanted;
        smoothPosition = eye;
    }

    void Cinematic(Vector3 position, Vector3 velocity, float dt)
    {
        var travel = velocity;
        travel.Y = 0f;
        var along = travel.LengthSquared() > 1f ? Vector3.Normalize(travel) : heading;
        if (cinematicPoint is not { } point || Vector3.Distance(point, position) > CinematicRange)
        {
            // a new standpoint ahead along the path, beside it (sides taking turns), clear of walls
            cinematicSide = -cinematicSide;
            var side = Vector3.Cross(Vector3.UnitY, along) * cinematicSide;
            var ahead = position + along * CinematicLead;
            var wanted = ahead + side * CinematicSide + Vector3.UnitY * CinematicHeight;
            var from = position + Vector3.UnitY * CinematicHeight;
            point = Unblocked(from, wanted);
            cinematicPoint = point;
            Transform.Position = point;
            Transform.Rotation = MathUtil.LookRotation(position - point, Vector3.UnitY);
            placed = false;
        }
        smoothPosition = point;
        Aim(point, position + Vector3.UnitY * (AimHeight * 0.7f), dt, smooth: placed, rate: CinematicPan);
    }

    void Aim(Vector3 at, Vector3 lookAt, float dt, bool smooth, float rate = -1f)
    {
        Transform.Position = at;
        var direction = lookAt - at;
        if (direction.LengthSquared() < 1e-6f) return;
        var wanted = MathUtil.LookRotation(direction, Vector3.UnitY);
        Transform.Rotation = smooth ? Quaternion.Slerp(Transform.Rotation, wanted, Blend(rate > 0 ? rate : AimSmoothing, dt)) : wanted;
    }

    /// <summary>Whether a thin ray from <paramref name="from"/> meets a wall before <paramref name="to"/>; <paramref name="at"/> is then <see cref="Clearance"/> short of it.</summary>
    bool RayBlocked(Vector3 from, Vector3 to, out Vector3 at)
    {
        at = to;
        var world = GameObject.World;
        var offset = to - from;
        float length = offset.Length();
        if (world == null || length < 1e-4f) return false;
        var direction = offset / length;
        if (!world.Physics.Raycast(from, direction, out var hit, length + Clearance, CollisionLayers, ignore: targetBody)) return false;
        at = from + direction * MathF.Max(hit.Distance - Clearance, 0f);
        return true;
    }

    /// <summary>The wanted point, or where a sphere swept towards it from <paramref name="from"/> first meets a wall.</summary>
    Vector3 Unblocked(Vector3 from, Vector3 to)
    {
        var world = GameObject.World;
        var offset = to - from;
        float length = offset.Length();
        if (world == null || length < 1e-4f) return to;
        var direction = offset / length;
        if (!world.Physics.SphereCast(from, CollisionRadius, direction, out var hit, length, CollisionLayers, targetBody))
            return to;
        return from + direction * MathF.Max(hit.Distance - 0.05f, 0f);
    }

    Rigidbody? BodyOf(GameObject target)
    {
        if (!ReferenceEquals(bodyOf, target) || targetBody is { IsDestroyed: true })
        {
            bodyOf = target;
            targetBody = target.GetComponent<Rigidbody>();
            targetColliders = target.GetComponentsInChildren<Collider>(includeInactive: true);
            targetRenderers = target.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        }
        return targetBody;
    }

    static float Blend(float rate, float dt) => rate <= 0f ? 1f : 1f - MathF.Exp(-rate * MathF.Max(dt, 0f));

    static Vector3 TurnTowards(Vector3 from, Vector3 to, float share)
    {
        var mixed = Vector3.Lerp(from, to, share);
        // turning right round (a reset the other way): go by the side rather than through the middle
        if (mixed.LengthSquared() < 1e-4f) mixed = Vector3.Cross(Vector3.UnitY, from) + from * 0.01f;
        return Vector3.Normalize(mixed);
    }
}
