using System.Numerics;
using Pillion.Engine;

namespace Pillion.Packages.Paths;

/// <summary>
/// Walks its object along a path of waypoints at a steady speed (scaled time, in update), facing
/// the way it goes. It waits for <see cref="StartMoving"/>; <see cref="Pause"/> stops it and
/// <see cref="Resume"/> goes on. Reaching waypoint i raises <see cref="WaypointReached"/> with i
/// once; the last one also raises <see cref="Arrived"/> and the walk ends there.
/// </summary>
public sealed class PathFollower : Component
{
    /// <summary>The path, in world space; the walk starts from wherever the object stands.</summary>
    public List<Vector3> Waypoints = new();
    /// <summary>Metres a second.</summary>
    public float Speed = 1.4f;

    /// <summary>Index of the waypoint being walked to (Waypoints.Count once arrived).</summary>
    public int CurrentWaypoint { get; private set; }
    /// <summary>True while walking (started, not paused, not arrived).</summary>
    public bool IsMoving => started && !paused && CurrentWaypoint < Waypoints.Count;

    /// <summary>Raised with the index of each waypoint reached.</summary>
    public event Action<int>? WaypointReached;
    /// <summary>Raised when the last waypoint is reached.</summary>
    public event Action? Arrived;

    [NonSerialized] bool started, paused;

    /// <summary>Starts the walk from the first waypoint.</summary>
    public void StartMoving() { started = true; paused = false; CurrentWaypoint = 0; }

    /// <summary>Stops walking; the argument is how soon (0: at once; this follower always stops at once).</summary>
    public void Pause(float after = 0f) => paused = true;

    /// <summary>Walks on from where it stopped.</summary>
    public void Resume() => paused = false;

    protected override void Update()
    {
        if (!IsMoving) return;
        float step = Speed * Time.DeltaTime;
        while (step > 0f && IsMoving)
        {
            var here = Transform.Position;
            var target = Waypoints[CurrentWaypoint];
            var toTarget = target - here;
            float distance = toTarget.Length();
            if (distance > 1e-4f)
            {
                var flat = new Vector3(toTarget.X, 0, toTarget.Z);
                if (flat.LengthSquared() > 1e-6f) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));
            }
            if (distance > step)
            {
                Transform.Position = here + toTarget / distance * step;
                return;
            }
            Transform.Position = target;
            step -= distance;
            int reached = CurrentWaypoint++;
            WaypointReached?.Invoke(reached);
            if (CurrentWaypoint >= Waypoints.Count) Arrived?.Invoke();
        }
    }
}
