using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// The rider on the player's bike and the pillion seat behind: the seated customer models, all
/// hidden until the boarding routine shows the one for the boarded passenger.
/// </summary>
public sealed class RiderCharacterController : Component
{
    /// <summary>Index into <see cref="riderObjects"/> of the model to show; set at boarding.</summary>
    public int riderVal;
    /// <summary>Seated customer models, one per passenger number, all inactive on the template.</summary>
    public GameObject[] riderObjects = Array.Empty<GameObject>();

    /// <summary>Shows seated model <see cref="riderVal"/>.</summary>
    public void ActivateRider()
    {
        if ((uint)riderVal >= (uint)riderObjects.Length)
        {
            Log.Warning($"{this}: no seated model for passenger number {riderVal} ({riderObjects.Length} models).");
            return;
        }
        riderObjects[riderVal].SetActive(true);
    }
}
