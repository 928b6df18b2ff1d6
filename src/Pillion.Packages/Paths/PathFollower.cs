using System.Numerics;
using System.Runtime.Intrinsics;
using Pillion.Engine;

namespace Pillion.Packages.Paths;

/// <summary>What a follower does when it comes to the end of an open path, or back to its first point on a closed one.</summary>
public enum PathEnd
{
    /// <summary>Keeps going: a closed path wraps round, an open one starts again from its first point.</summary>
    Loop,
    /// <summary>Stops at the end (a closed path: back at the point it started from) and raises <see cref="PathFollower.Finished"/>.</summary>
    Stop,
}

/// <summary>
/// Walks a character or drives a vehicle along a <see cref="WaypointPath"/> at <see cref="Speed"/>
/// metres per second of scaled time, turning it towards the way it goes. An object with a
/// kinematic <see cref="Rigidbody"/> is moved by the body (in the physics step, so it pushes what
/// it meets; while the body is switched off, by its transform in the step); any other object by
/// its transform, in the frame's update. Reaching a point raises
/// <see cref="WaypointReached"/> and sends the point's event, if it has one, to
/// <see cref="EventTarget"/>; both happen in the frame's update on the main thread, once per point
/// and in path order, also when one frame passes several points.
/// </summary>
public sealed class PathFollower : Component
{
    /// <summary>The path to follow; null leaves the object where it is.</summary>
    public WaypointPath? Path;
    /// <summary>Speed along the path in metres per second of scaled time.</summary>
    public float Speed = 5f;
    /// <summary>Turn rate towards the way of travel in degrees per second of scaled time; 0 turns at once.</summary>
    public float TurnSpeed = 180f;
    /// <summary>Whether the object is turned to face the way it goes.</summary>
    public bool FaceTravel = true;
    /// <summary>Whether only the heading turns (the object stays upright on slopes), as walkers do.</summary>
    public bool Upright;
    /// <summary>The point the follower is placed on when it starts.</summary>
    public int StartPoint;
    /// <summary>Whether it starts on its own in the component's start step; otherwise on <see cref="StartFollowing"/>.</summary>
    public bool PlayOnStart = true;
    /// <summary>What happens at the end of the path.</summary>
    public PathEnd AtEnd = PathEnd.Loop;
    /// <summary>The object that receives the points' events by name (a parameterless method on any of its components); null: this object.</summary>
    public GameObject? EventTarget;

    /// <summary>A point was reached: the follower and the point's index. Raised in the frame's update.</summary>
    [field: NonSerialized] public event Action<PathFollower, int>? WaypointReached;
    /// <summary>The follower stopped at the end of its path (<see cref="PathEnd.Stop"/>). Raised in the frame's update.</summary>
    [field: NonSerialized] public event Action<PathFollower>? Finished;

    [NonSerialized] float distance;      // along the path, in [0, Length]
    [NonSerialized] int next;            // the point it heads for
    [NonSerialized] int current;         // the point last reached
    [NonSerialized] bool moving;
    [NonSerialized] bool paused;
    [NonSerialized] readonly HashSet<object> holds = new();
    [NonSerialized] bool finished;
    [NonSerialized] double resumeAt = double.PositiveInfinity;
    [NonSerialized] int arrivals;
    [NonSerialized] Rigidbody? body;
    [NonSerialized] Quaternion heading = Quaternion.Identity;
    [NonSerialized] Vector3 placed;
    [NonSerialized] Vector3 facedFor = new(float.NaN);
    [NonSerialized] Quaternion faced;
    [NonSerialized] int segment = -1;    // the path's segment it was last placed on, where the next look-up starts
    // the last turn towards the way of travel, from what to what over which step: a follower that
    // faces its way already gets the same answer every step
    [NonSerialized] Quaternion turnFrom, turnTo, turned;
    [NonSerialized] float turnStep = float.NaN;
    [NonSerialized] readonly Queue<int> reachedInStep = new();
    [NonSerialized] bool finishedInStep;

    /// <summary>Index of the point last reached (the one the follower is at or has just left); the start point before it moves.</summary>
    public int CurrentWaypoint => current;

    /// <summary>Index of the point the follower is heading for.</summary>
    public int NextWaypoint => next;

    /// <summary>Distance travelled along the path on the current lap, in metres.</summary>
    public float Distance => distance;

    /// <summary>Where on the path the follower is (the physics pose for a body, which the drawn transform may trail).</summary>
    public Vector3 PathPosition => Path?.PositionAt(distance) ?? Transform.Position;

    /// <summary>
    /// Where the follower last placed the object and how it turned it (for a body, its pose in the
    /// physics step, which the drawn transform may trail); the transform's pose before it starts.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) Placed => moving || finished ? (placed, FaceTravel ? heading : Transform.Rotation) : (Transform.Position, Transform.Rotation);

    /// <summary>Whether it has been started and has not finished (paused counts as moving).</summary>
    public bool IsMoving => moving;

    /// <summary>Whether it is paused.</summary>
    public bool IsPaused => paused;

    /// <summary>Whether something holds it (see <see cref="Hold"/>).</summary>
    public bool IsHeld => holds.Count > 0;

    /// <summary>Whether it stands still for now: paused or held.</summary>
    public bool IsWaiting => paused || holds.Count > 0;

    /// <summary>
    /// Keeps the follower standing for <paramref name="by"/> until <see cref="Release"/> with the
    /// same key, whatever pauses and resumes happen meanwhile (a car does not drive into what is
    /// in front of it when its own stop ends). Several holders may hold it at once.
    /// </summary>
    public void Hold(object by) => holds.Add(by);

    /// <summary>Lets go of a hold made by <see cref="Hold"/>; the follower goes on once nothing holds it and it is not paused.</summary>
    public void Release(object by) => holds.Remove(by);

    /// <summary>Whether it stopped at the end of the path.</summary>
    public bool IsFinished => finished;

    bool ByBody => body is { IsKinematic: true, IsActiveAndEnabled: true };

    /// <summary>
    /// Whether it moves in the physics step: on an object with a kinematic body, also while that body
    /// is switched off (a car far from the bike goes on at the steps' pace, placed by its transform).
    /// </summary>
    bool InStep => body is { IsKinematic: true, IsDestroyed: false };

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (PlayOnStart && !moving) StartFollowing();
    }

    /// <summary>
    /// Places the object on <see cref="StartPoint"/> (which counts as reached) and sets off from
    /// there; called again, it starts over. Unpauses.
    /// </summary>
    public void StartFollowing()
    {
        body ??= GetComponent<Rigidbody>();
        if (Path is not { } path) { Log.Warning($"{this}: has no path to follow."); return; }
        int start = Math.Clamp(StartPoint, 0, path.Count - 1);
        moving = true;
        paused = finished = false;
        resumeAt = double.PositiveInfinity;
        reachedInStep.Clear();
        finishedInStep = false;
        distance = path.DistanceOf(start);
        arrivals = 0;
        heading = Face(path.DirectionAt(distance), Transform.Rotation, instant: true);
        Place(path.PositionAt(distance), heading, teleport: true);
        ArriveAt(start, deferred: false);
    }

    /// <summary>
    /// Holds the follower where it is. With <paramref name="seconds"/> above 0 it goes on by itself
    /// after that many seconds of scaled time; with 0 (or less) it waits for <see cref="Resume"/>.
    /// </summary>
    public void Pause(float seconds = 0f)
    {
        if (!moving) return;
        paused = true;
        resumeAt = seconds > 0f && GameObject.World is { } w ? w.Clock.GameTime + seconds : double.PositiveInfinity;
    }

    /// <summary>Goes on from where it was held (nothing when not paused).</summary>
    public void Resume()
    {
        paused = false;
        resumeAt = double.PositiveInfinity;
    }

    protected override void FixedUpdate()
    {
        if (InStep) Advance(Time.DeltaTime, deferred: true);
    }

    protected override void Update()
    {
        // what the physics steps of this frame passed is told now, in order
        while (reachedInStep.Count > 0) Raise(reachedInStep.Dequeue());
        if (finishedInStep) { finishedInStep = false; Finished?.Invoke(this); }
        if (!InStep) Advance(Time.DeltaTime, deferred: false);
    }

    void Advance(float dt, bool deferred)
    {
        if (!moving || finished || Path is not { } path) return;
        if (paused)
        {
            if (GameObject.World is not { } w || w.Clock.GameTime < resumeAt) return;
            Resume();
        }
        if (holds.Count > 0) return;
        float left = Math.Max(0f, Speed) * dt;
        // at most a lap's worth of points per call, so a path of zero length cannot spin here
        for (int guard = 0; left > 0f && !paused && !finished && guard <= path.Count; guard++)
        {
            float target = next == 0 && path.Closed ? path.Length : path.DistanceOf(next);
            float step = Math.Clamp(target - distance, 0f, left);
            distance += step;
            left -= step;
            if (distance < target - 1e-5f) break;
            ArriveAt(next, deferred);
        }
        var (position, direction) = path.PoseAt(distance, ref segment);
        heading = Face(direction, heading, instant: false, dt);
        Place(position, heading, teleport: false);
    }

    /// <summary>The point after <paramref name="index"/>, or -1 at the end of an open path.</summary>
    static int After(WaypointPath path, int index) => index + 1 < path.Count ? index + 1 : path.Closed ? 0 : -1;

    void ArriveAt(int index, bool deferred)
    {
        var path = Path!;
        current = index;
        distance = path.Closed && index == 0 ? 0f : path.DistanceOf(index);
        Tell(index, deferred);
        bool backAtStart = path.Closed && arrivals > 0 && index == Math.Clamp(StartPoint, 0, path.Count - 1);
        arrivals++;
        int n = After(path, index);
        if (AtEnd == PathEnd.Stop && (backAtStart || n < 0) || n < 0 && path.Count == 1)
        {
            finished = true;
            moving = false;
            if (deferred) finishedInStep = true; else Finished?.Invoke(this);
            return;
        }
        if (n < 0)
        {
            // an open path that loops starts again from its first point, which counts as reached
            current = 0;
            distance = 0f;
            Place(path.PositionAt(0f), heading, teleport: true);
            Tell(0, deferred);
            n = After(path, 0);
        }
        next = n;
    }

    void Tell(int index, bool deferred)
    {
        if (deferred) reachedInStep.Enqueue(index); else Raise(index);
    }

    void Raise(int index)
    {
        WaypointReached?.Invoke(this, index);
        if (Path is { } path && index < path.Count && path.Points[index].Event is { Length: > 0 } name)
            (EventTarget ?? GameObject).SendMessage(name);
    }

    Quaternion Face(Vector3 dir, Quaternion from, bool instant, float dt = 0f)
    {
        if (!FaceTravel) return Transform.Rotation;
        if (Upright) dir.Y = 0f;
        if (dir.LengthSquared() < 1e-8f) return from;
        // along one stretch of the path the way it faces stays the same: worked out once
        if (dir != facedFor) (facedFor, faced) = (dir, MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY));
        var wanted = faced;
        if (instant || TurnSpeed <= 0f) return wanted;
        float step = TurnSpeed * dt;
        if (Same(from, turnFrom) && Same(wanted, turnTo) && BitConverter.SingleToInt32Bits(step) == BitConverter.SingleToInt32Bits(turnStep)) return turned;
        float angle = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(from, wanted)), 0f, 1f)) * 2f * MathUtil.Rad2Deg;
        var result = wanted;
        if (angle >= 1e-3f) result = Quaternion.Normalize(Quaternion.Slerp(from, wanted, Math.Min(1f, step / angle)));
        (turnFrom, turnTo, turnStep, turned) = (from, wanted, step, result);
        return result;
    }

    /// <summary>Whether two rotations are the same to the bit.</summary>
    static bool Same(Quaternion a, Quaternion b) => a.AsVector128().AsInt32() == b.AsVector128().AsInt32();

    void Place(Vector3 position, Quaternion rotation, bool teleport)
    {
        placed = position;
        if (ByBody)
        {
            if (teleport) { body!.Position = position; if (FaceTravel) body.Rotation = rotation; }
            else { body!.MovePosition(position); if (FaceTravel) body.MoveRotation(rotation); }
            return;
        }
        if (FaceTravel) Transform.SetPositionAndRotation(position, rotation);
        else Transform.Position = position;
    }
}
