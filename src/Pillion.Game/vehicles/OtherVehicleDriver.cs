using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Paths;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// The way a level's other vehicle rides once it is brought in, on the object of its start pose
/// (the level's child 3): a path along the lanes and, for a route that goes round for ever, the
/// distance along it where the round begins again (negative when it ends).
/// </summary>
public sealed class OtherVehicleRoute : Component
{
    public WaypointPath? Path;
    public float LoopFrom = -1f;
}

/// <summary>How the other vehicle rides its route.</summary>
public enum OtherVehicleRole
{
    /// <summary>The criminal: flees along its route and stops at its end, near the drop-off.</summary>
    Flee,
    /// <summary>The cop job's car: keeps ahead of the player, round and round, and swerves from side to side while the player is close behind.</summary>
    Dodge,
    /// <summary>The spy job's car: keeps a steady lead on the player all the way to its end.</summary>
    Lead,
}

/// <summary>
/// Rides a level's other vehicle (the criminal's, cop's or spy's bike) once it is brought in, through
/// its own controls as a rider would: it steers for a point a little ahead on its route, slows for
/// the turns, brakes for cars and walkers in front, and waits for the player: it eases off when
/// the player falls <see cref="WaitFrom"/> metres behind and stands still from <see cref="StopAt"/>,
/// so a fair rider can always follow. A bike that falls or sticks fast is stood back on its route.
/// Without a route it rides straight ahead. It takes the "Traffic" tag so the parking zones and
/// checkpoints, which answer only the player's "Bike", ignore it, and traffic keeps its distance.
/// Disabled on the player's own copy of the same template.
/// </summary>
public sealed class OtherVehicleDriver : Component, IOtherVehicleDriver
{
    /// <summary>Throttle held while driving without a route, 0..1.</summary>
    public float Throttle = 0.55f;
    /// <summary>Speed it keeps to without a route, in km/h.</summary>
    public float CruiseKmh = 45f;

    /// <summary>Top speed of each role, in km/h (below every bike's top speed, so the player can close in).</summary>
    public float FleeKmh = 55f, DodgeKmh = 45f, LeadKmh = 50f;
    /// <summary>The lead the spy keeps, in metres.</summary>
    public float LeadGap = 30f;
    /// <summary>From this far ahead of the player it slows down, in metres.</summary>
    public float WaitFrom = 50f;
    /// <summary>From this far ahead of the player it stands and waits, in metres.</summary>
    public float StopAt = 80f;
    /// <summary>The cop job's car swerves while the player is closer than this, in metres.</summary>
    public float DodgeRange = 18f;
    /// <summary>How far to either side of its lane it swerves, in metres.</summary>
    public float DodgeSide = 1.0f;
    /// <summary>How much faster the cop job's car rides while it swerves.</summary>
    public float DodgeBoost = 1.08f;
    /// <summary>The share of its speed the cop job's car loses with each counted ram: a rammed car is a damaged car.</summary>
    public float DamagePerHit = 0.1f;
    /// <summary>Game seconds between two swerves.</summary>
    public float DodgeEvery = 2.5f;
    /// <summary>Game seconds of standing still against its will (or lying on its side) before it is put back on its route.</summary>
    public float StuckSeconds = 4f;

    [NonSerialized] VehicleController? controller;
    [NonSerialized] Rigidbody? body;
    [NonSerialized] WaypointPath? path;
    [NonSerialized] float loopFrom = -1f;
    [NonSerialized] float along;
    [NonSerialized] float stuck;
    [NonSerialized] readonly List<Transform> others = new();

    /// <summary>The role it rides in, from the level's record when it is brought in.</summary>
    public OtherVehicleRole Role { get; set; }

    /// <summary>How far along its route it is, in metres.</summary>
    public float Along => along;

    /// <summary>Its route, or null when it rides straight ahead.</summary>
    public WaypointPath? Route => path;

    /// <summary>Whether it stands at the end of a route that does not go round.</summary>
    public bool Arrived => path != null && loopFrom < 0 && along >= path.Length - 1.5f;

    /// <summary>Whether it is holding back for the player now.</summary>
    public bool IsWaiting { get; private set; }

    /// <summary>The speed it wants now, in m/s.</summary>
    public float WantedSpeed { get; private set; }

    protected override void OnEnable()
    {
        GameObject.Tag = "Traffic";
        controller = GetComponent<VehicleController>();
        body = GetComponent<Rigidbody>();
        var manager = VehicleManagerController.vmc;
        var level = manager?.currentLevel;
        var route = level != null && level.Transform.ChildCount > 3 ? level.Transform.GetChild(3).GetComponent<OtherVehicleRoute>() : null;
        path = route?.Path;
        loopFrom = route?.LoopFrom ?? -1f;
        along = path?.Nearest(Transform.Position).Distance ?? 0f;
        stuck = 0f;
        Role = manager?.levelModel switch
        {
            { isCop: true } => OtherVehicleRole.Dodge,
            { isSpy: true } => OtherVehicleRole.Lead,
            _ => OtherVehicleRole.Flee,
        };
        // what it looks out for in front: the traffic and the walkers
        others.Clear();
        foreach (var f in GameObject.FindObjectsOfType<PathFollower>())
            if (f.GameObject != GameObject && (f.GameObject.Tag == "Traffic" || f.GameObject.Tag == "Pedestrian")) others.Add(f.Transform);
    }

    protected override void OnDisable()
    {
        if (controller == null) return;
        controller.Throttle = 0f;
        controller.Steer = 0f;
    }

    protected override void FixedUpdate()
    {
        if (controller == null) return;
        if (path == null || body == null)
        {
            controller.Steer = 0f;
            controller.Throttle = controller.SpeedKmh < CruiseKmh ? Throttle : 0f;
            return;
        }
        float dt = Time.DeltaTime;
        var position = body.Position;
        float speed = controller.ForwardSpeed;
        Track(position);
        if (loopFrom >= 0 && along >= path.Length - 0.5f) along = loopFrom + (along - path.Length);

        // the speed it wants: its role's, slower for the turns ahead, held back for the player and for what is in front
        float wanted = RoleSpeed();
        wanted = MathF.Min(wanted, TurnSpeed(along, wanted));
        if (loopFrom < 0) wanted = MathF.Min(wanted, MathF.Sqrt(MathF.Max(0f, 2f * 3f * (path.Length - 1.5f - along))));
        wanted = MathF.Min(wanted, ClearAhead(position, speed));
        WantedSpeed = wanted;

        // steer for a point ahead on the route (to one side and the other while it dodges)
        float look = Math.Clamp(4f + speed * 0.6f, 5f, 14f);
        var aim = path.PositionAt(Next(along + look));
        if (Role == OtherVehicleRole.Dodge && PlayerGap(out var _) < DodgeRange)
        {
            var dir = path.DirectionAt(Next(along + look));
            var side = new Vector3(dir.Z, 0, -dir.X);
            float phase = MathF.Floor(Time.GameTime / DodgeEvery) % 2 == 0 ? 1f : -1f;
            aim += side * (DodgeSide * phase);
        }
        controller.Steer = SteerTowards(position, aim, speed);
        Drive(speed, wanted);
        Recover(position, speed, wanted, dt);
    }

    /// <summary>Moves <see cref="along"/> to the nearest point of the route a little behind to a good way ahead of where it was.</summary>
    void Track(Vector3 position)
    {
        float best = along, bestAway = float.MaxValue;
        for (float d = along - 4f; d <= along + 24f; d += 1f)
        {
            float at = Next(d);
            float away = Vector3.DistanceSquared(path!.PositionAt(at), position);
            if (away < bestAway) { bestAway = away; best = at; }
        }
        along = best;
    }

    /// <summary>A distance along the route, wrapped onto the round of a looping one.</summary>
    float Next(float d)
    {
        if (loopFrom < 0 || d < path!.Length) return Math.Clamp(d, 0f, path!.Length);
        float round = path.Length - loopFrom;
        return round <= 0f ? path.Length : loopFrom + (d - loopFrom) % round;
    }

    float RoleSpeed()
    {
        float gap = PlayerGap(out float playerSpeed);
        float top = (Role switch { OtherVehicleRole.Dodge => DodgeKmh, OtherVehicleRole.Lead => LeadKmh, _ => FleeKmh }) / 3.6f;
        float speed = top;
        // the spy matches the player's pace, a little faster when the player comes close, slower when behind
        if (Role == OtherVehicleRole.Lead) speed = Math.Clamp(playerSpeed + 0.4f * (LeadGap - gap), 0f, top);
        // the cop job's car puts on speed while the player is on its tail (still slower than any bike flat out)
        if (Role == OtherVehicleRole.Dodge && gap < DodgeRange) speed *= DodgeBoost;
        if (Role == OtherVehicleRole.Dodge && VehicleManagerController.vmc is { } manager) speed *= MathF.Max(0.5f, 1f - DamagePerHit * manager.carHitCount);
        // everyone waits for a player left behind
        float wait = Math.Clamp((StopAt - gap) / (StopAt - WaitFrom), 0f, 1f);
        IsWaiting = wait < 1f;
        return speed * wait;
    }

    /// <summary>How far ahead of the player it is (straight across), and the player's speed; far ahead when there is no player.</summary>
    float PlayerGap(out float playerSpeed)
    {
        playerSpeed = 0f;
        var player = VehicleManagerController.PlayerVehicle;
        if (player == null || player == GameObject) return 0f;
        playerSpeed = player.GetComponent<VehicleController>()?.ForwardSpeed ?? 0f;
        return Vector3.Distance(player.Transform.Position, Transform.Position);
    }

    /// <summary>The most it may ride at so the turns within the next 35 m are taken at a pace the tyres hold.</summary>
    float TurnSpeed(float from, float top)
    {
        var now = path!.DirectionAt(Next(from + 2f));
        float limit = top;
        for (float d = 4f; d <= 35f; d += 3f)
        {
            var then = path.DirectionAt(Next(from + d));
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Flat(now), Flat(then)), -1f, 1f));
            float corner = MathUtil.Lerp(top, 6f, Math.Clamp(turn / (MathF.PI / 2f), 0f, 1f));
            limit = MathF.Min(limit, MathF.Sqrt(corner * corner + 2f * 4f * MathF.Max(0f, d - 6f)));
        }
        return limit;
    }

    /// <summary>
    /// The speed that stops it short of the player's bike, a car going its way or a walker on the
    /// move in its way ahead. A car crossing it or a walker standing still is waiting for it
    /// (traffic keeps its distance from the "Traffic" tag, walkers stop for it), so waiting for
    /// them would hold both for ever.
    /// </summary>
    float ClearAhead(Vector3 position, float speed)
    {
        var forward = Flat(Transform.Forward);
        float reach = 6f + speed * 1.2f;
        float limit = VehicleManagerController.PlayerVehicle is { } player && player != GameObject
            ? Stop(player.Transform.Position) : float.MaxValue;
        foreach (var t in others)
        {
            if (t.GameObject.IsDestroyed || !t.GameObject.ActiveInHierarchy) continue;
            bool car = t.GameObject.Tag == "Traffic";
            if (car && Vector3.Dot(Flat(t.Forward), forward) < 0.5f) continue;
            if (!car && t.GetComponent<PathFollower>() is { IsWaiting: true }) continue;
            limit = MathF.Min(limit, Stop(t.Position));
        }
        return limit;

        // the speed from which it stops 5 m short of what stands in its way at that place
        float Stop(Vector3 at)
        {
            var to = at - position;
            to.Y = 0f;
            float ahead = Vector3.Dot(to, forward);
            if (ahead <= 0f || ahead > reach) return float.MaxValue;
            if (MathF.Abs(Vector3.Dot(to, new Vector3(forward.Z, 0, -forward.X))) > 2.6f) return float.MaxValue;
            return MathF.Sqrt(2f * 5f * MathF.Max(0f, ahead - 5f));
        }
    }

    float SteerTowards(Vector3 position, Vector3 aim, float speed)
    {
        var forward = Flat(Transform.Forward);
        var to = Flat(aim - position);
        if (to.LengthSquared() < 1e-4f) return 0f;
        float cross = forward.X * to.Z - forward.Z * to.X; // positive: the aim is to the left
        float angle = MathF.Atan2(-cross, Vector3.Dot(forward, to)); // positive to the right
        float distance = (aim - position).Length();
        // the wheel angle that rides an arc through the aim, as a share of the lock at this speed
        float wheel = MathF.Atan(2f * 1.4f * MathF.Sin(angle) / MathF.Max(distance, 1f)) * MathUtil.Rad2Deg;
        float lockDegrees = MathF.Max(1f, controller!.SteerLockAt(MathF.Abs(speed)));
        return Math.Clamp(wheel / lockDegrees * 1.3f, -1f, 1f);
    }

    void Drive(float speed, float wanted)
    {
        var c = controller!;
        float error = wanted - speed;
        if (wanted < 0.3f) { c.Throttle = 0f; c.Brake = speed > 0.2f ? 1f : 0f; c.Handbrake = speed <= 0.2f; return; }
        c.Handbrake = false;
        if (error > 0f) { c.Throttle = Math.Clamp(0.3f + error * 0.25f, 0f, 1f); c.Brake = 0f; }
        else { c.Throttle = 0f; c.Brake = error < -1.5f ? Math.Clamp(-error * 0.2f, 0f, 1f) : 0f; }
    }

    /// <summary>Stands the bike back on its route, facing along it, after it fell or stuck fast while it wanted to ride.</summary>
    void Recover(Vector3 position, float speed, float wanted, float dt)
    {
        bool fallen = Vector3.Dot(Transform.Up, Vector3.UnitY) < 0.5f;
        bool held = wanted > 2f && MathF.Abs(speed) < 0.5f;
        stuck = fallen || held ? stuck + dt : 0f;
        if (stuck < StuckSeconds) return;
        stuck = 0f;
        // a little on along the route, past what held it
        along = Next(along + 6f);
        var on = path!.PositionAt(along);
        var dir = Flat(path.DirectionAt(along));
        if (dir.LengthSquared() < 1e-6f) dir = Flat(Transform.Forward);
        body!.Position = on + Vector3.UnitY * 0.6f;
        body.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.WakeUp();
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}

/// <summary>Mutes and unmutes the bike's own sounds on the sound hub's requests, subscribing each time the bike is enabled.</summary>
public sealed class BikeSoundLink : Component
{
    [NonSerialized] VehicleController? controller;
    [NonSerialized] SoundDelegate? hub;

    protected override void OnEnable()
    {
        controller = GetComponent<VehicleController>();
        hub = SoundDelegate.Instance;
        if (hub == null || controller == null) return;
        hub.StopBikeSounds += controller.MuteSounds;
        hub.StartBikeSounds += controller.UnmuteSounds;
    }

    protected override void OnDisable()
    {
        if (hub == null || controller == null) return;
        hub.StopBikeSounds -= controller.MuteSounds;
        hub.StartBikeSounds -= controller.UnmuteSounds;
    }
}
