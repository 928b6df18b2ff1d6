using System.Numerics;
using System.Runtime.CompilerServices;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;
using Pillion.Packages.Vehicles;

namespace Pillion.Content.Autoplay;

/// <summary>How a job the autopilot plays stands.</summary>
public enum AutopilotOutcome
{
    /// <summary>Still playing.</summary>
    Riding,
    /// <summary>The level-complete dialog opened.</summary>
    Complete,
    /// <summary>The level-failed dialog opened for another reason than the time (a wreck, a fall, the fuel).</summary>
    Failed,
    /// <summary>The job's countdown ran out.</summary>
    TimeOver,
    /// <summary>The bike got nowhere for <see cref="CityAutopilot.StuckSeconds"/> seconds of riding.</summary>
    Stuck,
}

/// <summary>
/// Plays the city's current job by itself, as a player would: Enter closes the objective, Esc
/// skips the phone call, and it rides with a pad of its own through the action map
/// (<see cref="PilotInput"/>), never by moving the bike. It rides along the city's lanes to the
/// zone that shows (the pick-up, then the drop-off, then the next fare's), keeps to its side of the
/// street, slows for the turns, brakes for cars and walkers in its way, steers round cones, and
/// stops in the zone until the gauge fills. In a chase it follows the other vehicle (the
/// criminal's bike, the spied car) while that leads towards the drop-off, or rams the wanted car
/// again and again, dropping back after each hit. It looks only at what a player sees: the zones
/// and the map, the bike's speed, the other vehicles and walkers around, the dialogs and the timer.
/// Add it to any object of a loaded city scene; <see cref="Outcome"/> says how the job ended.
/// </summary>
public sealed class CityAutopilot : Component
{
    /// <summary>How far from a zone's middle its lane may run for the pilot to park on the lane, in metres (the zone is 6 m across).</summary>
    const float ParkOffLane = 2.6f;

    /// <summary>Seconds of riding without getting anywhere after which the pilot gives up.</summary>
    public const float StuckSeconds = 20f;

    /// <summary>Fastest the pilot rides along a street, in m/s.</summary>
    public float CruiseSpeed = 15f;
    /// <summary>Side acceleration it allows itself in a turn, m/s².</summary>
    public float TurnGrip = 4f;
    /// <summary>Side acceleration it allows itself when it goes straight at the wanted car, m/s².</summary>
    public float RamGrip = 6.5f;
    /// <summary>Side acceleration it allows itself in a turn while it chases the wanted car, m/s² (nearer the tyres' limit than a fare's ride).</summary>
    public float ChaseGrip = 6.2f;
    /// <summary>How much faster than the wanted car the bike rides in to ram it, m/s (the game counts a crash from 4 m/s).</summary>
    public float RamCloser = 7f;
    /// <summary>Braking it plans with, m/s² (the bikes manage more).</summary>
    public float PlannedBraking = 4.5f;

    /// <summary>How the job stands.</summary>
    public AutopilotOutcome Outcome { get; private set; }
    /// <summary>What went wrong, in a few words, when the job was not completed.</summary>
    public string? Reason { get; private set; }
    /// <summary>Game seconds since the job's timer first started (frozen once the job is decided).</summary>
    public float Seconds { get; private set; }
    /// <summary>Game seconds each finished fare took, from its timer's start to its drop-off.</summary>
    public IReadOnlyList<float> FareSeconds => fareSeconds;
    /// <summary>The seconds each fare's timer gave, in order, as the timer showed them.</summary>
    public IReadOnlyList<float> FareLimits => fareLimits;

    [NonSerialized] PilotInput? pilot;
    [NonSerialized] GPUIController? ui;
    [NonSerialized] LevelController? levels;
    [NonSerialized] CityLanes? lanes;
    [NonSerialized] GameObject[] cars = [], walkers = [];
    [NonSerialized] Distructable[] props = [];
    /// <summary>For each of <see cref="cars"/>, the one of them right above it in the hierarchy, if any.</summary>
    [NonSerialized] GameObject?[] carAbove = [];
    /// <summary>Each prop's transform, kept beside it.</summary>
    [NonSerialized] Transform[] propPlaces = [];
    /// <summary>What the pilot has seen of each thing that moves: where it was, how fast it went, and on which frame.</summary>
    [NonSerialized] readonly Dictionary<GameObject, (Vector3 At, Vector3 Velocity, long Frame)> seen = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] readonly List<float> fareSeconds = new(), fareLimits = new();

    // the route being ridden
    [NonSerialized] List<Vector3> path = new();
    [NonSerialized] List<float> along = new();
    [NonSerialized] float progress, offset;
    [NonSerialized] Vector3 planFor;
    [NonSerialized] float plannedAt = float.NegativeInfinity;
    [NonSerialized] bool chasing;

    // time and progress
    [NonSerialized] float timerStartedAt = float.NaN, fareStartedAt;
    [NonSerialized] int faresDone;
    [NonSerialized] float nextTap;
    [NonSerialized] Vector3 anchor;
    [NonSerialized] float anchorAt;
    [NonSerialized] float slowSince = float.NaN, reverseUntil, reverseSteer, fallenSince = float.NaN;
    [NonSerialized] int hitsSeen;
    /// <summary>Seconds the bike keeps clear of the wanted car after a hit before it rams again (the game joins contacts less than 2 s apart into one crash).</summary>
    const float ClearOfCrash = 2.4f;
    /// <summary>Within this many metres, middle to middle, the bike may still be touching the wanted car.</summary>
    const float TouchingGap = 3.2f;
    [NonSerialized] float backOffUntil;
    /// <summary>Seconds up against the wanted car with no hit counted after which the ram was too soft to count.</summary>
    const float SoftRam = 0.4f;
    [NonSerialized] float touchingSince = float.NaN;
    /// <summary>Whether the bike keeps clear of the wanted car after a crash on this frame.</summary>
    [NonSerialized] bool backingOffNow;
    /// <summary>How far to the side the bike pulls over to let the wanted car by, in metres (it stops for what is within 2.6 m of its line).</summary>
    const float PullOver = 3.2f;

    protected override void Start()
    {
        var world = GameObject.World!;
        pilot = new PilotInput(world.Input.Source);
        world.Input.Source = pilot;
        ui = GameObject.FindObjectOfType<GPUIController>();
        levels = GameObject.FindObjectOfType<LevelController>();
        lanes = GameObject.Scene?.Services.Get<CityLanes>();
        cars = GameObject.FindGameObjectsWithTag("Traffic");
        var tagged = new HashSet<GameObject>(cars, ReferenceEqualityComparer.Instance);
        carAbove = Array.ConvertAll(cars, car => car.Transform.Parent?.GameObject is { } up && tagged.Contains(up) ? up : null);
        walkers = GameObject.FindGameObjectsWithTag(TrafficKinds.PedestrianTag);
        props = GameObject.FindObjectsOfType<Distructable>();
        propPlaces = Array.ConvertAll(props, prop => prop.Transform);
        if (ui == null || levels == null)
            End(AutopilotOutcome.Failed, ui == null ? "the scene has no interface" : "the scene has no level controller");
        anchorAt = Time.GameTime;
    }

    protected override void OnDestroy()
    {
        // the devices get their input back
        if (pilot != null && GameObject.World is { } world && world.Input.Source == pilot) world.Input.Source = pilot.Devices;
    }

    void End(AutopilotOutcome outcome, string? reason)
    {
        Outcome = outcome;
        Reason = reason;
        pilot?.LetGo();
    }

    protected override void Update()
    {
        try { Step(); }
        catch (Exception ex)
        {
            Log.Error($"{this}: the autopilot stopped on an error: {ex}");
            End(AutopilotOutcome.Failed, $"the autopilot stopped on an error: {ex.Message}");
        }
    }

    void Step()
    {
        if (pilot == null || ui == null || levels == null || Outcome != AutopilotOutcome.Riding) return;
        float now = Time.GameTime;
        if (!float.IsNaN(timerStartedAt)) Seconds = now - timerStartedAt;
        if (ui.timerStart && float.IsNaN(timerStartedAt)) { timerStartedAt = fareStartedAt = now; fareLimits.Add(ui.numOfSecs); }
        while (faresDone < levels.currentPoint) FareDone(now, next: faresDone + 1 < (levels.currentLevelModel?.numOfCustomer ?? 1));
        if (ui.levelCompleteDialog is { ActiveSelf: true })
        {
            if (fareSeconds.Count < fareLimits.Count) FareDone(now, next: false); // won by the chase, not at a drop-off
            End(AutopilotOutcome.Complete, null);
            return;
        }
        if (ui.levelFailType == "time" || ui.timeOverScreen is { ActiveSelf: true }) { End(AutopilotOutcome.TimeOver, "the time ran out"); return; }
        if (ui.levelFailDialog is { ActiveSelf: true }) { End(AutopilotOutcome.Failed, "the level failed"); return; }

        if (Dialogs()) { pilot.LetGo(); return; }
        var bike = VehicleManagerController.PlayerVehicle;
        var controller = bike?.GetComponent<VehicleController>();
        if (bike == null || controller == null || ui.gameControls is not { ActiveInHierarchy: true } || ui.LevelDecided)
        {
            pilot.LetGo();
            anchorAt = now; // boarding, a fade or a cutscene is not being stuck
            return;
        }
        if (lanes == null) { End(AutopilotOutcome.Failed, "the scene has no street map to ride by"); return; }
        Ride(bike, controller, now);
    }

    /// <summary>A fare is delivered: its seconds are kept, and the next fare's timer (already started) gives its limit.</summary>
    void FareDone(float now, bool next)
    {
        fareSeconds.Add(now - fareStartedAt);
        faresDone++;
        fareStartedAt = now;
        if (next) fareLimits.Add(ui!.numOfSecs);
    }

    /// <summary>Closes what stands between the player and the ride, one key at a time; true while something does.</summary>
    bool Dialogs()
    {
        float real = Time.RealTime;
        Key? key = null;
        if (Pillion.Packages.Ads.AdService.Current.IsShowing) key = Key.Enter; // the card's close button has the focus
        else if (ui!.objectiveDialog is { ActiveSelf: true }) key = Key.Enter;
        else if (ui.rateUsDialog is { ActiveSelf: true } || ui.pauseDialog is { ActiveSelf: true }) key = Key.Escape;
        else if (GameObject.FindObjectOfType<StartingCutScene>() is { HandedOver: false }) key = Key.Escape; // the phone call plays: skip it
        if (key == null) return false;
        if (real >= nextTap)
        {
            pilot!.Tap(key.Value);
            nextTap = real + 0.5f;
        }
        return true;
    }

    // ---- riding ----

    /// <summary>What the pilot rides to now: a zone to stop in, or the other vehicle to follow or ram.</summary>
    enum Aim { None, Park, Follow, Ram }

    (Aim aim, Vector3 at) Goal(Vector3 bikeAt, GameObject? pickUp, GameObject? dropOff)
    {
        var model = levels!.currentLevelModel;
        var zone = pickUp ?? dropOff;
        var other = VehicleManagerController.vmc?.otherVehicleGO;
        bool otherShown = other is { ActiveInHierarchy: true } && pickUp == null;
        if (model is { isCop: true } && otherShown) return (Aim.Ram, other!.Transform.Position);
        if (model is { isCriminal: true } or { isSpy: true } && otherShown)
        {
            if (zone == null || WorthFollowing(bikeAt, other!.Transform.Position, zone.Transform.Position)) return (Aim.Follow, other!.Transform.Position);
        }
        return zone != null ? (Aim.Park, zone.Transform.Position) : (Aim.None, bikeAt);
    }

    [NonSerialized] float followCheckedAt = float.NegativeInfinity;
    [NonSerialized] bool followWorth = true;
    [NonSerialized] float followChangedAt = float.NegativeInfinity;

    /// <summary>
    /// Whether following the other vehicle still leads to the drop-off: going by way of it costs
    /// little more than riding straight there, the drop-off is not just ahead, and the timer leaves
    /// room for the detour. Checked once a second.
    /// </summary>
    bool WorthFollowing(Vector3 bikeAt, Vector3 otherAt, Vector3 dropAt)
    {
        float now = Time.GameTime;
        if (now - followCheckedAt < 1f) return followWorth;
        followCheckedAt = now;
        var graph = lanes!.Graph;
        var direct = graph.FindRoute(bikeAt, dropAt);
        var toOther = graph.FindRoute(bikeAt, otherAt);
        var onward = graph.FindRoute(otherAt, dropAt);
        var nearest = graph.NearestPoint(otherAt);
        bool onStreets = nearest is { } n && Flat(n.Position - otherAt).Length() < 8f;
        bool worth = direct != null && toOther != null && onward != null && onStreets && direct.Length > 40f
            && toOther.Length + onward.Length <= direct.Length + 60f
            && ui!.numOfSecs > direct.Length / 8f * 1.3f + 5f;
        // a change of mind holds for a while, so the bike is not turned this way and that at every junction
        if (worth != followWorth && now - followChangedAt > 6f) (followWorth, followChangedAt) = (worth, now);
        return followWorth;
    }

    static GameObject? ShownZone(GameObject? zones)
    {
        if (zones is not { ActiveInHierarchy: true }) return null;
        for (int i = 0; i < zones.Transform.ChildCount; i++)
            if (zones.Transform.GetChild(i).GameObject is { ActiveSelf: true } zone && zone.GetComponent<ParkingManagerController>() is { isReached: false }) return zone;
        return null;
    }

    void Ride(GameObject bike, VehicleController controller, float now)
    {
        var p = pilot!;
        var at = bike.Transform.Position;
        var forward = Flat3(bike.Transform.Forward);
        float speed = controller.ForwardSpeed;
        lastSpeed = speed;
        // the zones that show, looked for once a frame
        var pickUp = ShownZone(levels!.levelPickingPoints);
        var dropOff = ShownZone(levels.levelDropingPoints);
        Watch(at, speed, now, pickUp, dropOff);
        if (Outcome != AutopilotOutcome.Riding) return;

        // fallen over: R puts the bike back on its wheels
        if (bike.Transform.Up.Y < 0.35f)
        {
            if (float.IsNaN(fallenSince)) fallenSince = now;
            else if (now - fallenSince > 1f && Time.RealTime >= nextTap) { p.Tap(Key.R); nextTap = Time.RealTime + 1f; fallenSince = float.NaN; }
            p.LetGo();
            return;
        }
        fallenSince = float.NaN;

        if (now < reverseUntil)
        {
            (p.Throttle, p.Brake, p.Steer) = (0f, 1f, reverseSteer);
            return;
        }

        var (aim, goal) = Goal(at, pickUp, dropOff);
        Track(aim is Aim.Ram or Aim.Follow ? VehicleManagerController.vmc?.otherVehicleGO : null);
        if (aim == Aim.None) { (p.Throttle, p.Brake, p.Steer) = (0f, 1f, 0f); return; }

        int hits = VehicleManagerController.vmc?.carHitCount ?? 0;
        // one crash is one hit: after a hit it keeps off the car until it has been clear of it for a
        // little longer than the game joins contacts into one crash, so the next ram is a crash of its own
        if (hits > hitsSeen) { hitsSeen = hits; if (aim == Aim.Ram) backOffUntil = now + ClearOfCrash; }
        if (aim == Aim.Ram && now < backOffUntil && Flat(goal - at).Length() < TouchingGap) backOffUntil = now + ClearOfCrash;
        // a ram too soft to count leaves the bike pushing the car along, and touching it is no new crash:
        // up against it for a moment with no hit, it drops back as after a hit and takes a fresh run at it
        if (aim == Aim.Ram && now >= backOffUntil && Flat(goal - at).Length() < TouchingGap)
        {
            if (float.IsNaN(touchingSince)) touchingSince = now;
            else if (now - touchingSince > SoftRam) { backOffUntil = now + ClearOfCrash; touchingSince = float.NaN; }
        }
        else touchingSince = float.NaN;
        bool backingOff = aim == Aim.Ram && now < backOffUntil;
        backingOffNow = backingOff;
        if (backingOff && SpeedOf(VehicleManagerController.vmc!.otherVehicleGO!) < 2f)
        {
            // after a hit on a car that stands: back off it, then stand, so the next run at it is a crash of its own
            bool back = now < backOffUntil - 1.4f;
            (p.Throttle, p.Brake, p.Steer) = (0f, back || speed > 0.3f ? 1f : 0f, 0f);
            return;
        }

        bool replan = path.Count < 2 || chasing != (aim is Aim.Follow or Aim.Ram)
            || Flat(goal - planFor).Length() > (aim is Aim.Follow or Aim.Ram ? 6f : 1f)
            || now - plannedAt > (aim == Aim.Park ? 5f : 0.7f)
            || DistanceToPath(at) > 7f;
        if (replan) Plan(at, forward, goal, aim != Aim.Park, aim == Aim.Ram, now);
        Advance(at);

        float turnLimit = TurnLimit(aim == Aim.Ram && !backingOff ? ChaseGrip : TurnGrip);
        float wanted = Math.Min(CruiseSpeed, turnLimit);
        float end = along[^1] - progress;
        float toGoal = Flat(goal - at).Length();
        switch (aim)
        {
            case Aim.Park:
                // stop where the route ends in the zone, and hold there while the gauge fills
                wanted = Math.Min(wanted, StopWithin(end - 0.5f));
                if (end < 1.2f || toGoal < 1.2f) wanted = 0f;
                break;
            case Aim.Follow:
                float gap = levels!.currentLevelModel is { isSpy: true } ? 18f : 9f;
                wanted = Math.Min(wanted, StopWithin(toGoal - gap) + SpeedOf(VehicleManagerController.vmc!.otherVehicleGO!));
                break;
            case Aim.Ram:
                // flat out into it; after a hit, a little slower than it until the crash is over
                if (backingOff) wanted = Math.Min(wanted, Math.Max(0f, SpeedOf(VehicleManagerController.vmc!.otherVehicleGO!) - 1.5f));
                else wanted = Math.Min(toGoal < 30f ? 21f : 19f, turnLimit); // the corners at the chase's grip, as above
                break;
        }
        // close and in line along the streets: straight at it (round a corner the route leads)
        bool direct = aim == Aim.Ram && !backingOff && toGoal < 30f && InLine(at, goal) && Behind(at, forward, goal);
        // in line behind it, the ram is committed to: a good deal faster than the car, so the crash counts,
        // yet not so fast that its swerve is missed at the last moment
        if (direct)
        {
            float ram = Math.Min(21f, SpeedOf(VehicleManagerController.vmc!.otherVehicleGO!) + RamCloser);
            wanted = toGoal < 15f ? ram : Math.Max(wanted, ram);
        }
        // ridden past it: the car stops for a bike in front of it, so rather than turn round in the street
        // the bike pulls over to the side away from it and rolls on slowly until it has gone by, then
        // comes up behind it again
        Vector3? aside = null;
        if (aim == Aim.Ram && toGoal < 10f && Vector3.Dot(Flat3(goal - at), forward) < -1f)
        {
            var along = DirectionAt(progress);
            var across = new Vector3(along.Z, 0, -along.X);
            float carSide = Vector3.Dot(Flat3(goal - at), across);
            aside = at + along * 10f + across * (carSide > 0.5f ? -PullOver : PullOver);
            wanted = Math.Min(wanted, 4f);
        }
        chaseMode = aim is Aim.Ram or Aim.Follow;
        var target = aside ?? Lookahead(at, speed, direct ? Intercept(at, speed, goal) : null);
        wanted = Math.Min(wanted, Obstacles(at, forward, speed, aim));

        // steering: pure pursuit of the point ahead, turned into the stick's share of the lock
        // steer from where the bike will be when the stick's new place is read, a frame from now
        var to = Flat3(target - (at + forward * speed * Time.DeltaTime));
        var right = new Vector3(forward.Z, 0, -forward.X);
        float ahead = Vector3.Dot(to, forward), side = Vector3.Dot(to, right);
        float dist = Math.Max(to.Length(), 0.5f);
        float alpha = MathF.Atan2(side, ahead);
        // a point behind is reached by turning as tightly as the bike goes, towards its side
        float curvature = MathF.Abs(alpha) > MathF.PI / 2 ? (side >= 0 ? 1f : -1f) * 2f / dist : 2f * MathF.Sin(alpha) / dist;
        float wheelbase = controller.Stats.Wheelbase;
        float angle = MathF.Atan(curvature * wheelbase) * MathUtil.Rad2Deg;
        float lockDeg = Math.Max(controller.SteerLockAt(Math.Abs(speed)), 1f);
        p.Steer = Math.Clamp(angle / lockDeg, -1f, 1f);
        if (MathF.Abs(alpha) > 1.2f) wanted = Math.Min(wanted, 4f); // turning round: slowly
        else if ((direct ? toGoal > 6f : aim == Aim.Ram) && MathF.Abs(alpha) > 0.6f) wanted = Math.Min(wanted, MathF.Sqrt(RamGrip * dist / (2f * MathF.Abs(MathF.Sin(alpha))))); // well off to one side: the arc to it, at what the tyres hold

        // speed: throttle up to what is wanted, brake above it
        float err = wanted - speed;
        p.Throttle = err > 0 ? Math.Clamp(err * 0.6f + 0.15f, 0f, 1f) : 0f;
        p.Brake = err < -0.5f ? Math.Clamp(-err * 0.35f, 0f, 1f) : 0f;
        if (wanted < 0.3f) { p.Throttle = 0f; p.Brake = speed > 0.2f ? 1f : 0.4f; if (speed < 0.3f) p.Brake = 0f; }
    }

    /// <summary>Keeps watch on the ride: stuck against something (reverse out), or nowhere for 20 s (give up).</summary>
    void Watch(Vector3 at, float speed, float now, GameObject? pickUp, GameObject? dropOff)
    {
        if (Flat(at - anchor).Length() > 3f) { anchor = at; anchorAt = now; }
        bool parked = pickUp is { } z1 && Flat(z1.Transform.Position - at).Length() < 3f
            || dropOff is { } z2 && Flat(z2.Transform.Position - at).Length() < 3f;
        if (parked) anchorAt = now;
        if (now - anchorAt > StuckSeconds)
        {
            End(AutopilotOutcome.Stuck, $"stuck for {StuckSeconds:0} s at ({at.X:0.#}, {at.Z:0.#})");
            return;
        }
        bool pushing = pilot!.Throttle > 0.5f && MathF.Abs(speed) < 0.6f;
        if (!pushing) { slowSince = float.NaN; return; }
        if (float.IsNaN(slowSince)) slowSince = now;
        else if (now - slowSince > 2.5f)
        {
            // against a wall or a car: back out with the wheel the other way, then plan again
            reverseUntil = now + 1.5f;
            reverseSteer = -Math.Sign(pilot.Steer == 0 ? 1f : pilot.Steer);
            slowSince = float.NaN;
            path.Clear();
        }
    }

    // ---- the route ----

    void Plan(Vector3 at, Vector3 forward, Vector3 goal, bool moving, bool inTracks, float now)
    {
        plannedAt = now;
        planFor = goal;
        chasing = moving;
        path = new List<Vector3> { at with { Y = 0 } };
        // ramming, the bike rides in the wanted car's tracks once on them (the way it went is a way through);
        // following, it keeps to its own lane
        int on = inTracks ? NearestTrack(at) : -1;
        if (on >= 0)
        {
            // joined a few metres on, so a bike beside the tracks eases onto them rather than jinking
            int from = on + 1;
            while (from < trail.Count - 1 && Flat(trail[from] - at).Length() < TrackJoin) from++;
            for (int i = from; i < trail.Count; i++) Add(trail[i]);
        }
        else if (BestRoute(lanes!.Graph, at, forward, goal, lastSpeed * lastSpeed / (2 * PlannedBraking)) is { } route) AddRoute(route);
        // the last stretch goes straight to the goal itself (a zone the lane runs through is parked in on the lane),
        // and on the way a moving goal goes, so its turn is slowed for
        if (moving || path.Count < 2 || Flat(path[^1] - goal).Length() > ParkOffLane) Add(goal with { Y = 0 });
        if (moving && VehicleManagerController.vmc?.otherVehicleGO is { } other && Flat(VelocityOf(other)).Length() > 2f)
            Add(goal + Flat3(VelocityOf(other)) * 1.2f);
        along = new List<float> { 0f };
        for (int i = 1; i < path.Count; i++) along.Add(along[^1] + Flat(path[i] - path[i - 1]).Length());
        progress = 0f;
    }

    /// <summary>How far ahead of the bike its way joins the wanted car's tracks, in metres.</summary>
    const float TrackJoin = 6f;

    /// <summary>Where the other vehicle has been, a point every metre and a half, the oldest first.</summary>
    [NonSerialized] readonly List<Vector3> trail = new();

    /// <summary>Keeps the other vehicle's tracks while it is in play; a jump (a reset) starts them afresh.</summary>
    void Track(GameObject? other)
    {
        if (other is not { ActiveInHierarchy: true }) { trail.Clear(); return; }
        var pos = other.Transform.Position with { Y = 0 };
        if (trail.Count > 0 && Flat(pos - trail[^1]).Length() > 15f) trail.Clear();
        if (trail.Count == 0 || Flat(pos - trail[^1]).Length() >= 1.5f) trail.Add(pos);
        if (trail.Count > 300) trail.RemoveRange(0, trail.Count - 300);
    }

    /// <summary>The point of the tracks the bike is on (the last within a few metres of it, heading its way), or -1.</summary>
    int NearestTrack(Vector3 at)
    {
        int best = -1;
        float bestAway = 5f;
        for (int i = 0; i < trail.Count - 1; i++)
        {
            float away = Flat(trail[i] - at).Length();
            if (away < bestAway) { bestAway = away; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The shortest way from a lane near the bike to a lane near the goal: a lane that runs against
    /// the bike's heading counts 40 m longer (a turn round), and so does a way whose first turn
    /// comes sooner than the bike can slow for it (<paramref name="stopping"/> metres).
    /// </summary>
    static Route? BestRoute(LaneGraph graph, Vector3 at, Vector3 forward, Vector3 goal, float stopping)
    {
        var starts = Near(graph, at, 9f);
        var ends = Near(graph, goal, 9f);
        Route? best = null;
        float bestCost = float.PositiveInfinity;
        foreach (var (s, sAway) in starts)
        {
            var lane = graph.Lanes[s.Lane];
            var dir = Flat3(lane.PositionAt(s.Distance + 1f) - lane.PositionAt(s.Distance - 1f));
            float against = dir.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(dir), forward) < -0.2f ? 40f : 0f;
            foreach (var (e, eAway) in ends)
                if (graph.TryFindRoute(s, e, out var route))
                {
                    float cost = route.Length + sAway + eAway + against + (FirstTurn(route) < stopping ? 40f : 0f);
                    if (cost < bestCost) { bestCost = cost; best = route; }
                }
        }
        return best;
    }

    /// <summary>How far along <paramref name="route"/> its first sharp turn comes, in metres.</summary>
    static float FirstTurn(Route route)
    {
        var points = route.Points();
        float run = 0;
        for (int i = 1; i < points.Count - 1; i++)
        {
            var a = Flat3(points[i] - points[i - 1]); var b = Flat3(points[i + 1] - points[i]);
            run += a.Length();
            if (a.LengthSquared() > 1e-4f && b.LengthSquared() > 1e-4f && Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)) < 0.7f) return run;
        }
        return float.PositiveInfinity;
    }

    static List<(LanePoint Point, float Away)> Near(LaneGraph graph, Vector3 position, float reach)
    {
        var found = new List<(LanePoint, float)>();
        float nearest = float.PositiveInfinity;
        var all = new List<(LanePoint, float)>();
        foreach (var lane in graph.Lanes)
        {
            // a lane lying wholly further off than the nearest so far and the reach is not among those
            // kept (nor the nearest): it is not measured (a little is left for the rounding of the measure)
            if (BoxAway(lane.Points, position) > nearest + reach + 0.01f) continue;
            // the nearest point of the lane, found along its line
            float bestD = 0, bestAway = float.PositiveInfinity, run = 0;
            for (int i = 1; i < lane.Points.Count; i++)
            {
                var a = lane.Points[i - 1]; var b = lane.Points[i];
                var ab = Flat3(b - a); float len = ab.Length();
                if (len < 1e-4f) continue;
                float t = Math.Clamp(Vector3.Dot(Flat3(position - a), ab) / (len * len), 0f, 1f);
                float away = Flat(a + (b - a) * t - position).Length();
                if (away < bestAway) { bestAway = away; bestD = run + t * len; }
                run += len;
            }
            all.Add((graph.PointOn(lane.Id, bestD), bestAway));
            nearest = Math.Min(nearest, bestAway);
        }
        foreach (var c in all) if (c.Item2 <= nearest + reach) found.Add(c);
        return found;
    }

    /// <summary>How far <paramref name="position"/> lies, seen from above, from the box round <paramref name="points"/>: no nearer than that to any of the line through them.</summary>
    static float BoxAway(IReadOnlyList<Vector3> points, Vector3 position)
    {
        if (points.Count == 0) return 0f;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minZ = Math.Min(minZ, p.Z); maxZ = Math.Max(maxZ, p.Z);
        }
        float dx = Math.Max(Math.Max(minX - position.X, position.X - maxX), 0f);
        float dz = Math.Max(Math.Max(minZ - position.Z, position.Z - maxZ), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The route's points, cutting across each junction from where one street ends to where the next begins.</summary>
    void AddRoute(Route route)
    {
        var graph = route.Graph;
        var places = new HashSet<int>(lanes!.Junctions.Select(j => j.Node));
        for (int k = 0; k < route.Legs.Count; k++)
        {
            var leg = route.Legs[k];
            var lane = graph.Lanes[leg.Lane];
            float run = 0;
            for (int i = 0; i < lane.Points.Count; i++)
            {
                if (i > 0) run += Flat(lane.Points[i] - lane.Points[i - 1]).Length();
                if (run < leg.From - 0.01f || run > leg.To + 0.01f) continue;
                bool node = (i == 0 && places.Contains(lane.From)) || (i == lane.Points.Count - 1 && places.Contains(lane.To));
                if (node && lane.Points.Count > 2) continue;
                Add(lane.Points[i]);
            }
            if (k == route.Legs.Count - 1) Add(lane.PositionAt(leg.To));
        }
    }

    void Add(Vector3 p)
    {
        p.Y = 0;
        if (path.Count == 0 || Flat(path[^1] - p).Length() > 0.5f) path.Add(p);
    }

    /// <summary>Whether the route from here to <paramref name="goal"/> runs straight, no point of it more than a lane's width off the line between.</summary>
    bool InLine(Vector3 at, Vector3 goal)
    {
        var a = Flat(at); var ab = Flat(goal) - a;
        float len = ab.Length();
        if (len < 1f) return true;
        for (int i = FirstAtOrBeyond(progress); i < path.Count; i++)
        {
            if (along[i] <= progress) continue;
            var p = Flat(path[i]) - a;
            if (Vector2.Dot(p, ab) >= len * len) break; // past the goal: where it is heading, not the way to it
            float t = Math.Clamp(Vector2.Dot(p, ab) / (len * len), 0f, 1f);
            if ((p - ab * t).Length() > 3f) return false;
        }
        return true;
    }

    float DistanceToPath(Vector3 at)
    {
        if (path.Count < 2) return float.PositiveInfinity;
        var (_, away) = NearestOnPath(at, progress - 5f, progress + 40f);
        return away;
    }

    (float along, float away) NearestOnPath(Vector3 at, float from, float to)
    {
        float best = progress, bestAway = float.PositiveInfinity;
        for (int i = FirstAtOrBeyond(from); i < path.Count; i++)
        {
            if (along[i - 1] > to) break; // and so are all after it
            if (along[i] < from) continue;
            var a = path[i - 1]; var ab = Flat3(path[i] - a);
            float len = along[i] - along[i - 1];
            if (len < 1e-4f) continue;
            float t = Math.Clamp(Vector3.Dot(Flat3(at - a), ab) / (len * len), 0f, 1f);
            float away = Flat(a + ab * t - at).Length();
            if (away < bestAway) { bestAway = away; best = along[i - 1] + t * len; }
        }
        return (best, bestAway);
    }

    void Advance(Vector3 at)
    {
        var (s, _) = NearestOnPath(at, progress - 2f, progress + 25f);
        progress = Math.Max(progress, s);
    }

    Vector3 PointAt(float s)
    {
        s = Math.Clamp(s, 0f, along[^1]);
        return PointOn(s, FirstAtOrBeyond(s));
    }

    /// <summary>The point <paramref name="s"/> metres along the route (within it), <paramref name="i"/> being <see cref="FirstAtOrBeyond"/> of it.</summary>
    Vector3 PointOn(float s, int i)
    {
        if (i >= path.Count) return path[^1];
        float len = along[i] - along[i - 1];
        return len < 1e-4f ? path[i] : Vector3.Lerp(path[i - 1], path[i], (s - along[i - 1]) / len);
    }

    /// <summary>
    /// The first point from the second on that lies <paramref name="s"/> or more metres along the
    /// route, or the number of points when none does (the points' distances only grow, so it is a
    /// halving search rather than a walk from the start).
    /// </summary>
    int FirstAtOrBeyond(float s)
    {
        int lo = 1, hi = along.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (along[mid] >= s) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    Vector3 DirectionAt(float s)
    {
        var d = Flat3(PointAt(s + 1f) - PointAt(s - 1f));
        return d.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>The point the pilot steers for: ahead along the route (shifted sideways round cones), or <paramref name="aimAt"/> itself.</summary>
    Vector3 Lookahead(Vector3 at, float speed, Vector3? aimAt)
    {
        if (aimAt is { } aim) return aim;
        // a slow frame rate means older news: the pilot looks further ahead the longer its frames
        float look = Math.Clamp(3.5f + (0.45f + 1.5f * Time.DeltaTime) * Math.Abs(speed), 4f, 16f);
        float s = progress + look;
        var p = PointAt(s);
        var dir = DirectionAt(s);
        offset = MoveTowards(offset, PassingOffset(), 2.5f * Math.Max(Time.DeltaTime, 1e-4f));
        return p + new Vector3(dir.Z, 0, -dir.X) * offset;
    }

    static float MoveTowards(float value, float target, float step) => value < target ? Math.Min(target, value + step) : Math.Max(target, value - step);

    /// <summary>
    /// How far to the right of the route to ride (negative: left) to pass what stands in the way:
    /// unbroken props, and cars that have stood still for a while (waiting at nothing the bike can wait out).
    /// </summary>
    float PassingOffset()
    {
        float wanted = 0f;
        // the stretch looked along lies within 25 m of where the bike is on the route, so what is
        // further from there than that and the room to pass it stands clear of it
        var here = Flat(PointAt(progress));
        void Pass(Vector3 pos, float clearance)
        {
            float reach = 25f + clearance + 1.5f;
            if (Vector2.DistanceSquared(Flat(pos), here) > reach * reach) return;
            var (s, away) = NearestOnPath(pos, progress - 4f, progress + 25f);
            if (away > clearance + 1f || s < progress - 4f) return;
            var dir = DirectionAt(s);
            float lateral = Vector3.Dot(Flat3(pos - PointAt(s)), new Vector3(dir.Z, 0, -dir.X));
            if (MathF.Abs(lateral) > clearance) return;
            float pass = lateral > -0.3f ? lateral - clearance : lateral + clearance;
            if (MathF.Abs(pass) > MathF.Abs(wanted)) wanted = pass;
        }
        // most props stand well away: their places are looked at first, and only a near one's state
        // (a little beyond the reach the pass itself holds to, which has the last word)
        const float PropClearance = 2.2f, PropReach = 25f + PropClearance + 1.5f + 0.1f;
        for (int i = 0; i < props.Length; i++)
        {
            var prop = props[i];
            if (prop.IsDestroyed) continue;
            var pos = propPlaces[i].Position;
            if (Vector2.DistanceSquared(Flat(pos), here) > PropReach * PropReach) continue;
            if (prop.GameObject.ActiveInHierarchy && prop.parts.Count > 0 && prop.parts[0] is { IsKinematic: true }) Pass(pos, PropClearance);
        }
        float now = Time.GameTime;
        foreach (var (car, since) in standing)
            if (now - since > StandingSeconds && !car.IsDestroyed) Pass(car.Transform.Position, 2.7f);
        // in a chase a slow car ahead is overtaken, on its left, when the other side is clear, until it is behind
        if (!chaseMode) overtaken = null;
        else if (overtaken == null && slowAhead is { IsDestroyed: false } slow && OtherSideClear(slow)) (overtaken, overtakenAt) = (slow, now);
        if (overtaken is { IsDestroyed: false } passing && now - overtakenAt < 6f
            && NearestOnPath(passing.Transform.Position, progress - 10f, progress + 30f).along > progress - 4f)
            Pass(passing.Transform.Position, 3.1f);
        else overtaken = null;
        return Math.Clamp(wanted, -3.2f, 2f);
    }

    [NonSerialized] bool chaseMode;
    [NonSerialized] float lastSpeed;
    /// <summary>The car being overtaken, and since when.</summary>
    [NonSerialized] GameObject? overtaken;
    [NonSerialized] float overtakenAt;
    /// <summary>The nearest car ahead in the bike's lane going slower than the bike would, found on the last frame.</summary>
    [NonSerialized] GameObject? slowAhead;
    [NonSerialized] float slowAheadRoom;

    /// <summary>Whether the left of the route is free of cars for the length of an overtaking, behind a little and well ahead.</summary>
    bool OtherSideClear(GameObject slow)
    {
        var here = Flat(PointAt(progress));
        foreach (var car in cars)
        {
            if (car == slow || car.IsDestroyed || !car.ActiveInHierarchy || car.Transform.Parent is { } p && p.GameObject == slow) continue;
            var pos = car.Transform.Position;
            if (Vector2.DistanceSquared(Flat(pos), here) > 61f * 61f) continue; // beyond the 50 m looked along and the 9 m to its side
            var (s, away) = NearestOnPath(pos, progress - 8f, progress + 50f);
            if (away > 9f || s < progress - 8f || s > progress + 50f) continue;
            var dir = DirectionAt(s);
            float lateral = Vector3.Dot(Flat3(pos - PointAt(s)), new Vector3(dir.Z, 0, -dir.X));
            if (lateral is > -8f and < -1.2f) return false;
        }
        return true;
    }

    /// <summary>Seconds a car must stand still in the bike's way before the bike rides round it.</summary>
    const float StandingSeconds = 2.5f;

    /// <summary>The cars near the bike standing still, and since when.</summary>
    [NonSerialized] readonly Dictionary<GameObject, float> standing = new(ReferenceEqualityComparer.Instance);

    /// <summary>The fastest the bike may go now to take each corner ahead at a speed its grip allows.</summary>
    float TurnLimit(float grip)
    {
        float limit = float.PositiveInfinity;
        float fastest = Math.Max(CruiseSpeed, Math.Abs(lastSpeed)) + 6f; // a chase rides faster than the cruise
        float reach = fastest * fastest / (2 * PlannedBraking) + 10f;
        // the points more than 3 m behind are more than 2 m behind however the subtraction rounds
        for (int i = FirstAtOrBeyond(progress - 3f); i < path.Count - 1; i++)
        {
            float d = along[i] - progress;
            if (d < -2f) continue;
            if (d > reach) break;
            var a = Flat3(path[i] - path[i - 1]); var b = Flat3(path[i + 1] - path[i]);
            float la = a.Length(), lb = b.Length();
            if (la < 1e-3f || lb < 1e-3f) continue;
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f));
            if (turn < 0.15f) continue;
            // the widest arc that fits into the shorter side's half
            float radius = Math.Max(Math.Min(Math.Min(la, lb), 12f) / 2f / MathF.Tan(turn / 2f), 1.5f);
            float corner = MathF.Sqrt(grip * radius);
            limit = Math.Min(limit, MathF.Sqrt(corner * corner + 2 * PlannedBraking * Math.Max(0f, d)));
        }
        // a bend drawn with many short steps (the wanted car's tracks) turns little at each point:
        // its radius is read from the turn between the stretches before and after each place
        const float Chord = 4.5f;
        // the places only move on along the route, so the points before each are walked on to from the
        // last place's rather than searched for afresh; a place whose stretches before and after lie on
        // one straight piece of the route does not turn at all
        float last = along[^1];
        int behindAt = 1, aheadAt = 1, hereAt = 1;
        for (float d = 0f; d <= reach && progress + d + Chord <= last; d += 1.5f)
        {
            float s = progress + d;
            float behind = Math.Clamp(s - Chord, 0f, last), ahead = Math.Clamp(s + Chord, 0f, last);
            while (along[behindAt] < behind) behindAt++;
            while (along[aheadAt] < ahead) aheadAt++;
            if (behindAt == aheadAt) continue;
            while (along[hereAt] < s) hereAt++;
            var here = PointOn(s, hereAt);
            var a = Flat3(here - PointOn(behind, behindAt)); var b = Flat3(PointOn(ahead, aheadAt) - here);
            if (a.LengthSquared() < 1f || b.LengthSquared() < 1f) continue;
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f));
            if (turn < 0.05f || turn > 0.6f) continue; // straight, or a sharp corner the points themselves show
            float corner = MathF.Sqrt(grip * Chord / turn);
            limit = Math.Min(limit, MathF.Sqrt(corner * corner + 2 * PlannedBraking * d));
        }
        return limit;
    }

    float StopWithin(float metres) => MathF.Sqrt(2 * PlannedBraking * Math.Max(0f, metres));

    // ---- what is in the way ----

    /// <summary>
    /// The fastest the bike may go to stop short of a car or walker on the route ahead (where it
    /// is, and where it will be in a second), or to keep behind a car going the same way.
    /// </summary>
    float Obstacles(Vector3 at, Vector3 forward, float speed, Aim aim)
    {
        float limit = float.PositiveInfinity;
        slowAhead = null;
        slowAheadRoom = float.PositiveInfinity;
        var chased = VehicleManagerController.vmc?.otherVehicleGO;
        float look = Math.Abs(speed) * Math.Abs(speed) / (2 * PlannedBraking) + 14f;
        // ramming, the bike meets the wanted car before the traffic it is held up by: what lies beyond
        // it is braked for once the ram is over, or the ram comes in too softly to count
        float beyond = float.PositiveInfinity;
        if (aim == Aim.Ram && !backingOffNow && chased is { ActiveInHierarchy: true })
        {
            var (s, away) = NearestOnPath(chased.Transform.Position, progress, progress + look);
            if (away < 3f) beyond = s;
        }
        for (int i = 0; i < cars.Length; i++)
        {
            var car = cars[i];
            if (car.IsDestroyed || !car.ActiveInHierarchy || (aim == Aim.Ram && car == chased)) continue;
            if (SameAsCarAbove(i, aim == Aim.Ram ? chased : null)) continue;
            limit = Math.Min(limit, Blocking(at, forward, car, look, 2.1f, 3.2f, 1.9f, beyond));
        }
        if (chased != chasedLookedUp) (chasedLookedUp, chasedIsCar) = (chased, chased != null && Array.IndexOf(cars, chased) >= 0);
        if (chased is { ActiveInHierarchy: true } && aim != Aim.Ram && !chasedIsCar)
            limit = Math.Min(limit, Blocking(at, forward, chased, look, 1.2f, 3f, 1.6f));
        foreach (var walker in walkers)
        {
            if (walker.IsDestroyed || !walker.ActiveInHierarchy) continue;
            limit = Math.Min(limit, Blocking(at, forward, walker, look, 0.3f, 3f, 1.5f));
        }
        return limit;
    }

    /// <summary>The other vehicle as last looked up among the cars, and whether it is one of them (the cars are found once).</summary>
    [NonSerialized] GameObject? chasedLookedUp;
    [NonSerialized] bool chasedIsCar;

    /// <summary>
    /// Whether car <paramref name="i"/> is a part tagged with the car it belongs to (a car's shell)
    /// standing at that car's very place, unturned and unscaled: it is then in the way exactly where
    /// and when the car above it is, which is looked at already (unless it is <paramref name="skipped"/>).
    /// </summary>
    bool SameAsCarAbove(int i, GameObject? skipped)
    {
        if (carAbove[i] is not { } above || above == skipped) return false;
        var t = cars[i].Transform;
        return t.Parent == above.Transform && t.LocalPosition == Vector3.Zero && t.LocalRotation == Quaternion.Identity && t.LocalScale == Vector3.One;
    }

    /// <summary>
    /// How far beyond its reach the pilot keeps an eye on a car or walker, in metres: what is further
    /// off is not looked at; anything coming into reach has been watched for over half a second
    /// (closing at 35 m/s), long enough for its speed to be known.
    /// </summary>
    const float WatchAhead = 25f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Blocking(Vector3 at, Vector3 forward, GameObject other, float look, float halfLength, float gap, float corridor, float beyond = float.PositiveInfinity)
    {
        var pos = other.Transform.Position;
        float far = Flat(pos - at).LengthSquared();
        // what is well out of reach is not watched at all; what comes nearer is watched for a while
        // before it can be in the way, so its speed is known by then
        float watched = look + 10f + WatchAhead;
        // only cars are kept as standing (a walker is never ridden round), so only a car is let go of there
        bool car = halfLength > 1f;
        if (far > watched * watched) { if (car && standing.Count > 0) standing.Remove(other); return float.PositiveInfinity; }
        // most of the city is out of reach: the look at what is within it is a call of its own
        return InReach(at, forward, other, pos, far, look, halfLength, gap, corridor, beyond, car);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    float InReach(Vector3 at, Vector3 forward, GameObject other, Vector3 pos, float far, float look, float halfLength, float gap, float corridor, float beyond, bool car)
    {
        // what is behind the bike is not in its way (a car behind waits for the bike)
        var velocity = VelocityOf(other);
        if (far > (look + 10f) * (look + 10f) || Vector3.Dot(Flat3(pos - at), forward) < halfLength * 0.5f) { if (car) standing.Remove(other); return float.PositiveInfinity; }
        if (car)
        {
            if (velocity.Length() > 0.5f) standing.Remove(other);
            else standing.TryAdd(other, Time.GameTime);
        }
        float limit = float.PositiveInfinity;
        for (int k = 0; k < 2; k++)
        {
            var p = k == 0 ? pos : pos + velocity * 1f;
            var (s, away) = NearestOnPath(p, progress, progress + look);
            var dir = DirectionAt(s);
            float lateral = Vector3.Dot(Flat3(p - PointAt(s)), new Vector3(dir.Z, 0, -dir.X)) - offset;
            if (MathF.Abs(lateral) > corridor || away > corridor + 3f || s > beyond) continue;
            float room = s - progress - halfLength - gap;
            float alongSpeed = k == 0 ? Math.Max(0f, Vector3.Dot(Flat3(velocity), dir)) : 0f;
            float l = MathF.Sqrt(alongSpeed * alongSpeed + 2 * PlannedBraking * Math.Max(0f, room));
            if (k == 0 && halfLength > 1f && room < 25f && room < slowAheadRoom && alongSpeed < 12f && MathF.Abs(lateral + offset) < 1.5f)
                (slowAhead, slowAheadRoom) = (other, room);
            limit = Math.Min(limit, l);
        }
        return limit;
    }

    float SpeedOf(GameObject other) => Flat(VelocityOf(other)).Length();

    /// <summary>How fast <paramref name="other"/> moves, as seen over the last frames (smoothed a little; a jump, as from a reset, is no speed).</summary>
    Vector3 VelocityOf(GameObject other)
    {
        var pos = other.Transform.Position;
        long frame = Time.FrameCount;
        if (!seen.TryGetValue(other, out var known)) { seen[other] = (pos, Vector3.Zero, frame); return Vector3.Zero; }
        if (known.Frame == frame) return known.Velocity;
        var now = (pos - known.At) / Math.Max(Time.DeltaTime * (frame - known.Frame), 1e-4f);
        var velocity = now.Length() > 40f ? Vector3.Zero : Vector3.Lerp(known.Velocity, now, known.Frame == frame - 1 ? 0.4f : 1f);
        seen[other] = (pos, velocity, frame);
        return velocity;
    }

    /// <summary>Whether the bike is right behind the wanted car at <paramref name="goal"/>: it lies ahead, and goes the bike's way (not turning a corner).</summary>
    bool Behind(Vector3 at, Vector3 forward, Vector3 goal)
    {
        var to = Flat3(goal - at);
        if (to.LengthSquared() < 1e-4f || Vector3.Dot(Vector3.Normalize(to), forward) < 0.93f) return false;
        var velocity = Flat3(VelocityOf(VehicleManagerController.vmc!.otherVehicleGO!));
        return velocity.Length() < 2f || Vector3.Dot(Vector3.Normalize(velocity), forward) > 0.93f;
    }

    /// <summary>Where to aim to meet the wanted car: where it will be when the bike gets there.</summary>
    Vector3 Intercept(Vector3 at, float speed, Vector3 goal)
    {
        var chased = VehicleManagerController.vmc?.otherVehicleGO;
        if (chased == null) return goal;
        var pos = chased.Transform.Position;
        var velocity = VelocityOf(chased);
        if (Vector3.Dot(Flat3(velocity), Flat3(at - pos)) > 0) return pos; // coming this way: meet it head on
        var towards = Flat3(pos - at);
        float gap = towards.Length();
        float closing = Math.Abs(speed) - (gap > 0.1f ? Vector3.Dot(Flat3(velocity), towards / gap) : 0f);
        float t = Math.Clamp(gap / Math.Max(closing, 3f), 0f, 0.8f);
        return pos + Flat3(velocity) * t;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    static Vector3 Flat3(Vector3 v) => new(v.X, 0, v.Z);
}
