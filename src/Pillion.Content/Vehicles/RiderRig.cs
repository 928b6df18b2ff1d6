using System.Numerics;
using Pillion.Engine;

namespace Pillion.Content.Vehicles;

/// <summary>
/// Poses the low-poly rider from the animator: the torso leans into the steering and crouches in
/// the danger pose, the hands and feet follow their inverse-kinematics goals (two-bone limbs with
/// the elbows out and the knees forward), and a foot goes down while reversing.
/// </summary>
public sealed class RiderRig : Component
{
    public Animator? Animator;
    public Transform? Torso;
    public Transform? Head;
    /// <summary>Limb segments: upper and lower arm or leg for each goal, in <see cref="AvatarIKGoal"/> order.</summary>
    public Transform?[] Upper = new Transform?[4];
    public Transform?[] Lower = new Transform?[4];
    /// <summary>Shoulders and hips on the torso (local to the rider), in <see cref="AvatarIKGoal"/> order.</summary>
    public Vector3[] Joints = new Vector3[4];
    /// <summary>Segment lengths in <see cref="AvatarIKGoal"/> order (the feet first).</summary>
    public float[] UpperLength = { 0.44f, 0.44f, 0.3f, 0.3f };
    public float[] LowerLength = { 0.44f, 0.44f, 0.3f, 0.3f };
    public string SteerParameter = "Steer";
    public string DangerParameter = "Danger";
    public string ReversingParameter = "Reversing";
    public string ShiftingParameter = "Shifting";

    [NonSerialized] float lean, crouch, footDown;

    protected override void LateUpdate()
    {
        if (Animator == null || Torso == null) return;
        float dt = Time.UnscaledDeltaTime;
        float k = 1f - MathF.Exp(-10f * dt);
        lean += (-Animator.GetFloat(SteerParameter) * 14f - lean) * k;
        crouch += ((Animator.GetBool(DangerParameter) ? 1f : 0f) - crouch) * k;
        footDown += ((Animator.GetBool(ReversingParameter) ? 1f : 0f) - footDown) * k;
        float nod = Animator.GetBool(ShiftingParameter) ? 6f : 0f;
        Torso.LocalRotation = MathUtil.Euler(18f + crouch * 22f, 0f, lean);
        if (Head != null) Head.LocalRotation = MathUtil.Euler(-12f - crouch * 10f + nod, 0f, -lean * 0.5f);

        for (int i = 0; i < 4; i++)
        {
            var goal = Animator.GetIK((AvatarIKGoal)i);
            if (Upper[i] == null || Lower[i] == null || goal.PositionWeight <= 0f) continue;
            bool hand = IsHand((AvatarIKGoal)i);
            // shoulders move with the torso, hips stay on the seat
            var root = hand ? Torso.TransformPoint(Joints[i]) : Transform.TransformPoint(Joints[i]);
            var target = goal.Position;
            if (i == (int)AvatarIKGoal.LeftFoot && footDown > 0.01f)
                target = Vector3.Lerp(target, target + Transform.TransformDirection(new Vector3(-0.25f, -0.45f, 0.1f)), footDown);
            // elbows out to the side and a little down and back; knees forward
            var pole = hand ? Transform.TransformDirection(new Vector3(i == (int)AvatarIKGoal.LeftHand ? -1 : 1, -0.4f, -0.3f)) : Transform.Forward + Transform.Up * 0.3f;
            Solve(root, target, UpperLength[i], LowerLength[i], pole, Upper[i]!, Lower[i]!);
        }
    }

    /// <summary>Whether <paramref name="goal"/> is a hand (an arm reaches it) rather than a foot.</summary>
    public static bool IsHand(AvatarIKGoal goal) => goal is AvatarIKGoal.LeftHand or AvatarIKGoal.RightHand;

    /// <summary>Places two segments from <paramref name="root"/> towards <paramref name="target"/>, bending towards <paramref name="pole"/>.</summary>
    static void Solve(Vector3 root, Vector3 target, float a, float b, Vector3 pole, Transform upper, Transform lower)
    {
        var toTarget = target - root;
        float d = Math.Clamp(toTarget.Length(), 0.05f, (a + b) * 0.999f);
        var dir = toTarget.LengthSquared() < 1e-8f ? Vector3.UnitY * -1 : Vector3.Normalize(toTarget);
        // distance along dir to the joint's foot, and its height off that line
        float x = (a * a - b * b + d * d) / (2 * d);
        float h = MathF.Sqrt(MathF.Max(0f, a * a - x * x));
        var bend = pole - dir * Vector3.Dot(pole, dir);
        bend = bend.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(bend);
        var joint = root + dir * x + bend * h;
        var end = root + dir * d;
        Place(upper, root, joint);
        Place(lower, joint, end);
    }

    /// <summary>A segment whose mesh runs along its local Z from its origin: put it at <paramref name="from"/> looking at <paramref name="to"/>.</summary>
    static void Place(Transform segment, Vector3 from, Vector3 to)
    {
        segment.Position = from;
        var d = to - from;
        if (d.LengthSquared() > 1e-8f) segment.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }
}
