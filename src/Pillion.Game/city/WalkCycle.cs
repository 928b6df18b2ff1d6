using Pillion.Engine;
using Pillion.Packages.Paths;

namespace Pillion.Game;

/// <summary>
/// Swings a walker's legs and arms while its follower moves: legs opposite each other, each arm
/// against its leg, one stride a metre walked, still while the walker waits.
/// </summary>
public sealed class WalkCycle : Component
{
    /// <summary>Left leg, right leg, left arm, right arm (joints turned about their x axis).</summary>
    public Transform[] Limbs = [];
    /// <summary>The widest swing, in degrees.</summary>
    public float Swing = 28f;

    /// <summary>
    /// Set by the city's <see cref="MoverSight"/> while no camera sees the walker: the stride goes on,
    /// the limbs are left as they are until <see cref="Pose"/> when it comes into view.
    /// </summary>
    [NonSerialized] public bool OutOfSight;

    [NonSerialized] PathFollower? follower;
    [NonSerialized] float phase;
    // whether it walked this frame (its swing is then worked out from the stride's phase when the
    // limbs are set: not at all while no camera sees it), and the swing the limbs were last set to:
    // a walker standing still keeps its pose untouched
    [NonSerialized] bool walking;
    [NonSerialized] float shown = float.NaN;

    protected override void Update()
    {
        follower ??= GetComponent<PathFollower>();
        walking = follower is { IsMoving: true, IsWaiting: false };
        if (walking) phase += follower!.Speed * Time.DeltaTime * MathF.PI;
        if (!OutOfSight) Pose();
    }

    /// <summary>Sets the limbs to this frame's swing (nothing when they show it already).</summary>
    public void Pose()
    {
        float angle = walking ? MathF.Sin(phase) * Swing : 0f;
        if (angle == shown) return;
        shown = angle;
        if (Limbs.Length == 0) return;
        // the left leg and the right arm swing one way, the others the other: two turns for all four
        var forth = MathUtil.Euler(angle, 0, 0);
        var back = Limbs.Length > 1 ? MathUtil.Euler(-angle, 0, 0) : forth;
        for (int i = 0; i < Limbs.Length; i++)
            Limbs[i].LocalRotation = i == 0 || i == 3 ? forth : back;
    }
}
