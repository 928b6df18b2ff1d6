using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Content.Vehicles;

/// <summary>What a gameplay scene's vehicle setup made.</summary>
public sealed record GameplayVehicleSetup(VehicleManagerController Manager, DrivingCamera Camera, DashboardInputs Dashboard, GuideArrow Arrow);

/// <summary>
/// The vehicle side of a gameplay scene: the eight bike templates (hidden; entries 5 and 6 can
/// also ride as the level's other vehicle), the main camera with the driving camera, the
/// keyboard and pad dashboard, the guiding arrow and the vehicle manager that ties them up.
/// </summary>
public static class GameplayVehicles
{
    /// <summary>
    /// Builds the setup. <paramref name="roadPose"/> gives the nearest road pose to a point, where
    /// a reset puts the bike; without it a reset stands the bike up where it is.
    /// </summary>
    public static GameplayVehicleSetup Build(Func<System.Numerics.Vector3, (System.Numerics.Vector3 pos, System.Numerics.Quaternion rot)?>? roadPose = null)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.AddComponent<Camera>().FieldOfView = 60f;
        var drivingCamera = cameraObject.AddComponent<DrivingCamera>();

        // the interface changes the view (C) and pauses (P, Esc), so the dashboard only drives
        var dashboard = new GameObject("Dashboard").AddComponent<DashboardInputs>();

        var arrow = GuideArrowModel.Build();
        var templates = new GameObject("VehicleTemplates");
        var manager = new GameObject("VehicleManager").AddComponent<VehicleManagerController>();
        manager.drivingCamera = drivingCamera;
        manager.dashboardInputs = dashboard;
        manager.arrow = arrow.GameObject;
        for (int n = 1; n <= 8; n++)
        {
            var bike = BikeModels.Build(n);
            bike.Controller.RoadPoseFinder = roadPose;
            bike.Controller.HornClip = Sounds.SoundBank.Horn;
            bike.Controller.HornVolume = SoundVolumes.Horn;
            bike.Root.Transform.SetParent(templates.Transform, worldPositionStays: false);
            bike.Root.AddComponent<JumpSlowMotion>();
            bike.Root.AddComponent<BikeSoundLink>();
            if (n is 5 or 6) bike.Root.AddComponent<OtherVehicleDriver>();
            bike.Root.SetActive(false);
            manager.vehicles.Add(bike.Root);
        }
        return new GameplayVehicleSetup(manager, drivingCamera, dashboard, arrow);
    }
}
