using Pillion.Engine;

namespace Pillion.Game;

/// <summary>Vehicle events of a gameplay scene.</summary>
public sealed class VehicleDelegates : Component
{
    public delegate void SetVehicle();
    public delegate void VehicleSet(GameObject vehicleGO);
    public delegate void CutScene();
    public delegate void ShowCustomer();
    public delegate void HideCustomer();
    public delegate void InitOtherVehicle();
    public delegate void HitByCar();
    public delegate void DestionationDotVisible(bool flag);

    /// <summary>The cached hub (see <see cref="Instance"/>).</summary>
    public static VehicleDelegates? instance;

    /// <summary>The scene's hub, found among active objects and cached; null when the scene has none.</summary>
    public static VehicleDelegates? Instance => HubLookup.Find(ref instance);

    /// <summary>The cache lets go of a hub whose scene is gone, so the old scene can be collected.</summary>
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public SetVehicle? SetTheVehicle;
    public VehicleSet? VehicleHasSet;
    public CutScene? PlayCutScene;
    public ShowCustomer? ShowBikeCustomers;
    public HideCustomer? HideBikeCustomers;
    public InitOtherVehicle? InitiateOtherVehicle;
    public HitByCar? CarHit;
    public DestionationDotVisible? DestionationVisible;
}
