using System.Numerics;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>The destination marker over each drop-off hides the guide arrow while it is in view.</summary>
public class CityMarkerTests
{
    [Fact]
    public void The_Guide_Arrow_Hides_While_The_Drop_Off_Marker_Is_In_View_And_Shows_When_It_Is_Not()
    {
        using var host = CityTrafficRunTests.Start(1);
        host.RunFor(1.0);
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        var manager = GameObject.FindObjectOfType<VehicleManagerController>()!;
        var drop = levels.levelDropingPoints!.Transform.GetChild(0).GameObject;
        Assert.NotNull(drop.GetComponentInChildren<DotManager>(true));
        var body = VehicleManagerController.PlayerVehicle!.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        body.Position = drop.Transform.Position + new Vector3(0, 0.6f, -30);
        // the rider's view held still, 30 m short of the drop-off (the minimap's camera above does not count)
        var view = host.World.Rendering.Cameras.Single(c => c.GameObject.Name == "Main Camera");
        foreach (var c in view.GameObject.GetComponents<Component>()) if (c is not Camera) c.Enabled = false;
        void Face(float yaw)
        {
            view.Transform.Position = drop.Transform.Position + new Vector3(0, 2.5f, -30);
            view.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
            host.RunFor(0.5);
        }
        Face(180); // the drop-off behind the rider
        manager.arrow!.SetActive(true);
        levels.levelDropingPoints.SetActive(true);
        host.RunFor(0.5);
        Assert.True(manager.arrow.ActiveSelf, "the arrow shows while the marker is behind");
        Face(0); // riding towards it
        Assert.False(manager.arrow.ActiveSelf, "the arrow hides once the marker is in view");
        Face(180);
        Assert.True(manager.arrow.ActiveSelf, "the arrow shows again once the marker is out of view");
    }
}
