using System.Collections;
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Paths;

namespace Pillion.Game;

/// <summary>
/// A traffic mover on its path follower: turns its four wheels a fixed angle every frame while
/// it drives, and makes one 3 s stop (game time) when it comes to waypoint <see cref="point"/>;
/// each stop moves the next one a waypoint earlier. Pedestrian crossings stop and start it
/// through <see cref="StopMoving"/> and <see cref="StartMoving"/>.
/// </summary>
public sealed class TrafficCarController : Component
{
    /// <summary>The four wheels, turned about their own x axis while driving.</summary>
    public GameObject? tyre_1, tyre_2, tyre_3, tyre_4;
    /// <summary>Wheel turn per frame, in degrees.</summary>
    public int speed = 5;
    /// <summary>Accumulated wheel angle, in degrees (kept within one turn).</summary>
    public int counter;
    /// <summary>Whether the mover is going on its own.</summary>
    [NonSerialized] public bool isDriving;
    /// <summary>Index of the waypoint where the next random stop happens (drawn from 0 to 19 when it starts, from the world's <see cref="Random"/> service when it has one).</summary>
    [NonSerialized] public int point;
    /// <summary>The object's own path follower, found when it starts.</summary>
    [NonSerialized] public PathFollower? car;

    /// <summary>How long a random stop lasts, in seconds of game time.</summary>
    public const float RandomStopSeconds = 3f;

    protected override void Start()
    {
        // a world may hold its own draws (a seeded one makes a run repeat itself)
        point = (GameObject.World?.Services.Get<Random>() ?? Random.Shared).Next(0, 20);
        isDriving = true;
        car = GetComponent<PathFollower>();
    }

    /// <summary>
    /// Set by the city's <see cref="MoverSight"/> while no camera sees the car: the wheels' angle goes
    /// on counting, the wheels are left as they are until <see cref="Pose"/> when it comes into view.
    /// </summary>
    [NonSerialized] public bool OutOfSight;

    protected override void Update()
    {
        if (!isDriving) return;
        counter = (counter + speed) % 360;
        if (!OutOfSight) Pose();
        if (car != null && car.CurrentWaypoint == point) StopRandom();
    }

    /// <summary>Turns the wheels to the angle counted so far.</summary>
    public void Pose()
    {
        if (tyre_1 == null && tyre_2 == null && tyre_3 == null && tyre_4 == null) return;
        var turn = Turn(counter);
        if (tyre_1 != null) tyre_1.Transform.LocalRotation = turn;
        if (tyre_2 != null) tyre_2.Transform.LocalRotation = turn;
        if (tyre_3 != null) tyre_3.Transform.LocalRotation = turn;
        if (tyre_4 != null) tyre_4.Transform.LocalRotation = turn;
    }

    /// <summary>The wheels' turn for each whole angle a counter can hold (-359 to 359 degrees), worked out once.</summary>
    static readonly Quaternion[] turns = Enumerable.Range(-359, 719).Select(a => MathUtil.Euler(a, 0f, 0f)).ToArray();

    /// <summary>The wheels' turn at <paramref name="degrees"/> about their x axis (from the table within a turn).</summary>
    internal static Quaternion Turn(int degrees) =>
        degrees is > -360 and < 360 ? turns[degrees + 359] : MathUtil.Euler(degrees, 0f, 0f);

    /// <summary>Stops the mover until <see cref="StartMoving"/>.</summary>
    public void StopMoving()
    {
        isDriving = false;
        car?.Pause();
    }

    /// <summary>Sets the mover going again.</summary>
    public void StartMoving()
    {
        isDriving = true;
        car?.Resume();
    }

    /// <summary>A 3 s stop, ended by <see cref="startAgain"/>.</summary>
    public void StopRandom()
    {
        isDriving = false;
        car?.Pause();
        StartRoutine(startAgain());
    }

    /// <summary>Moves the next stop a waypoint earlier, waits 3 s of game time and drives on.</summary>
    public IEnumerator startAgain()
    {
        point -= 1;
        yield return new WaitForSeconds(RandomStopSeconds);
        isDriving = true;
        car?.Resume();
    }
}
