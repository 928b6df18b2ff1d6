using Pillion.Engine;

namespace Pillion.Game;

/// <summary>A passenger figure in a level: says which seated model stands for it on the bike.</summary>
public sealed class Passenger : Component
{
    /// <summary>The passenger enabled last, in any scene (kept on the world, so it survives scene loads).</summary>
    public static Passenger? currentPassenger
    {
        get => World.Current?.Services.Get<Passenger>();
        set => (value?.GameObject.World ?? World.Current)?.Services.Set(value);
    }

    /// <summary>Index of the seated model on the vehicle.</summary>
    public int passengerNumber;
    /// <summary>The figure's animator, taken from its object on each enable.</summary>
    public Animator? passengerAnimator;

    protected override void OnEnable()
    {
        currentPassenger = this;
        passengerAnimator = GetComponent<Animator>();
    }

    /// <summary>A passenger whose scene is gone is no one's current passenger (and its scene can be collected).</summary>
    protected override void OnDestroy() { if (currentPassenger == this) currentPassenger = null; }

    /// <summary>Sets the figure's "Walk" animation flag.</summary>
    public void Walk(bool value) => passengerAnimator?.SetBool("Walk", value);
}
