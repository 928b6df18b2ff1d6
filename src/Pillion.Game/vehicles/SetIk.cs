using Pillion.Engine;

namespace Pillion.Game;

/// <summary>Pins the rider's hands and feet to points on the bike through the animator's inverse kinematics, every frame.</summary>
public sealed class SetIk : Component
{
    public Transform? l_foot;
    public Transform? r_foot;
    public Transform? l_hand;
    public Transform? r_hand;
    /// <summary>Inverse kinematics on or off.</summary>
    public bool isIK = true;
    /// <summary>The animator on the same object, taken at start.</summary>
    public Animator? animator;

    protected override void Start() => animator = GetComponent<Animator>();

    static readonly AvatarIKGoal[] Goals = { AvatarIKGoal.RightHand, AvatarIKGoal.LeftHand, AvatarIKGoal.RightFoot, AvatarIKGoal.LeftFoot };

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (animator == null || !isIK) return;
        foreach (var goal in Goals)
        {
            animator.SetIKPositionWeight(goal, 1f);
            animator.SetIKRotationWeight(goal, 1f);
        }
        Pin(AvatarIKGoal.LeftHand, l_hand);
        Pin(AvatarIKGoal.RightHand, r_hand);
        Pin(AvatarIKGoal.RightFoot, r_foot);
        Pin(AvatarIKGoal.LeftFoot, l_foot);
    }

    void Pin(AvatarIKGoal goal, Transform? target)
    {
        if (target == null) return;
        animator!.SetIKPosition(goal, target.Position);
        animator.SetIKRotation(goal, target.Rotation);
    }
}

/// <summary>Scrolls a renderer's main texture sideways with game time (belts, signs).</summary>
public sealed class TextureOffSet : Component
{
    /// <summary>Texture units per second.</summary>
    public float scrollSpeed = -0.2f;
    /// <summary>The renderer on the same object, taken at start.</summary>
    public MeshRenderer? rend;

    protected override void Start() => rend = GetComponent<MeshRenderer>();

    protected override void FixedUpdate()
    {
        if (rend == null) return;
        rend.Material.MainTextureOffset = new System.Numerics.Vector2(Time.GameTime * scrollSpeed, 0f);
    }
}
