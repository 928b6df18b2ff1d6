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
    public static VehicleDelegates? instance { get => HubLookup.Cached<VehicleDelegates>(); set => HubLookup.Cache(value); }

    /// <summary>The scene's hub, found among active objects and cached; null when the scene has none.</summary>
    public static VehicleDelegates? Instance => HubLookup.Find<VehicleDelegates>();

    public SetVehicle? SetTheVehicle;
    public VehicleSet? VehicleHasSet;
    public CutScene? PlayCutScene;
    public ShowCustomer? ShowBikeCustomers;
    public HideCustomer? HideBikeCustomers;
    public InitOtherVehicle? InitiateOtherVehicle;
    public HitByCar? CarHit;
    public DestionationDotVisible? DestionationVisible;
}
