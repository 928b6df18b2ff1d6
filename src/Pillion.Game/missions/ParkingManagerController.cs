using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// A parking zone at a pick-up or drop-off point: while the bike stays inside, the gauge fills
/// at 0.5 per second of game time (2 s from empty); full, the zone reports the customer (when it
/// carries a <see cref="PointModel"/>) or the destination reached, once. Leaving resets it.
/// </summary>
public sealed class ParkingManagerController : Component
{
    /// <summary>Set once the zone has raised its events; never cleared.</summary>
    public bool isReached;
    /// <summary>The on-screen gauge.</summary>
    public UIImage? parkingFill;

    const float FillPerSecond = 0.5f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bike") || parkingFill == null) return;
        parkingFill.GameObject.SetActive(true);
        parkingFill.FillAmount = 0f;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Bike") || parkingFill == null) return;
        if (parkingFill.FillAmount < 1f)
        {
            parkingFill.FillAmount += Time.DeltaTime * FillPerSecond;
            return;
        }
        if (isReached) return;
        parkingFill.GameObject.SetActive(false);
        var level = GameObject.FindObjectOfType<LevelModel>();
        if (level is { parkingLevel: true }) LevelDelegates.Instance?.ReachedDestination?.Invoke();
        if (GetComponent<PointModel>() != null) LevelDelegates.Instance?.ReachedCustomer?.Invoke();
        else LevelDelegates.Instance?.ReachedDestination?.Invoke();
        isReached = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Bike") || parkingFill == null) return;
        parkingFill.GameObject.SetActive(false);
        parkingFill.FillAmount = 0f;
    }
}

/// <summary>A checkpoint marker on a course: asks for the checkpoint sound once, becomes the place a restart puts the bike back, and disappears when the bike touches it.</summary>
public sealed class checkPointCollision : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bike")) return;
        SoundDelegate.Instance?.CheckPoitSound?.Invoke();
        // a stunt course restarts here from now on, facing the way the marker faces
        if (VehicleManagerController.IsPlayerVehicle(other.AttachedRigidbody?.GameObject ?? other.GameObject))
            GameObject.FindObjectOfType<StuntRestart>()?.Passed(Transform.Position, Transform.Rotation);
        GameObject.SetActive(false);
    }
}

/// <summary>A checkpoint trigger for the "Player" tag with no visible effect: it waits 2 s of game time and ends.</summary>
public sealed class GetCheckPoint : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        StartRoutine(Pause());
    }

    static System.Collections.IEnumerator Pause()
    {
        yield return new WaitForSeconds(2f);
    }
}
