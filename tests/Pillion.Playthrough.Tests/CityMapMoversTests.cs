using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Minimap;

namespace Pillion.Playthrough.Tests;

/// <summary>
/// The map's camera draws the streets, the blocks and the route band, but none of the traffic, the
/// pedestrians or the bike (the icons stand for what matters): drawing them cost the map as much as the
/// window's view of them, every frame the map drew. The window's camera still draws them all.
/// </summary>
public class CityMapMoversTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void The_Map_Camera_Draws_The_Streets_And_The_Route_But_Not_What_Moves(int level)
    {
        using var host = Play.Load(CityScene.Name, 0, level);
        host.RunFor(1.0);
        GameObject.FindObjectOfType<GPUIController>()!.HideObjectiveDialog();
        host.RunFor(0.5);
        var mapCamera = GameObject.FindObjectOfType<MiniMap>()!.MapCamera!;
        var window = host.World.Rendering.MainCamera!;
        var route = GameObject.FindObjectOfType<MiniMapRoute>()!;
        Assert.NotNull(route.Band);
        var band = route.Band!.GetComponent<MeshRenderer>()!;
        Assert.False(band.GameObject.IsStatic);
        Assert.True(mapCamera.Draws(band.GameObject), "the map does not draw its route band");

        var renderers = host.World.Rendering.Renderers.Where(r => r.IsActiveAndEnabled).ToList();
        var statics = renderers.Where(r => r.GameObject.IsStatic && r.GameObject.Layer == 0).ToList();
        Assert.NotEmpty(statics);
        Assert.All(statics, r => Assert.True(mapCamera.Draws(r.GameObject), $"the map leaves out {r.GameObject.Name}"));

        bool Under<T>(MeshRenderer r) where T : Component
        {
            for (var t = r.Transform; t != null; t = t.Parent) if (t.GameObject.GetComponent<T>() != null) return true;
            return false;
        }
        var bike = VehicleManagerController.PlayerVehicle!;
        var moving = renderers.Where(r => Under<TrafficCarController>(r) || Under<CharacterManagerController>(r)
            || r.Transform.IsChildOf(bike.Transform)).ToList();
        Assert.True(moving.Count(r => Under<TrafficCarController>(r)) >= 10, $"{moving.Count} moving renderers");
        Assert.Contains(moving, r => Under<CharacterManagerController>(r));
        Assert.Contains(moving, r => r.Transform.IsChildOf(bike.Transform));
        foreach (var r in moving)
        {
            Assert.False(mapCamera.Draws(r.GameObject), $"the map draws {r.GameObject.Name}");
            Assert.True(window.Draws(r.GameObject), $"the window leaves out {r.GameObject.Name}");
        }
    }

    [Theory]
    [InlineData(true, 0, ~0, ~0, true)]
    [InlineData(false, 0, ~0, ~0, true)]
    [InlineData(false, 0, ~0, 1 << 10, false)]  // a car under a map camera
    [InlineData(true, 0, ~0, 1 << 10, true)]    // a street under a map camera
    [InlineData(false, 10, ~0, 1 << 10, true)]  // the route band under a map camera
    [InlineData(false, 10, ~(1 << 10), ~0, false)] // the route band under a window camera
    [InlineData(true, 10, ~(1 << 10), ~0, false)]
    public void A_Camera_Draws_An_Object_By_Its_Layer_And_Whether_It_Moves(bool isStatic, int layer, int culling, int moving, bool drawn)
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock() });
        var go = new GameObject("thing") { Layer = layer, IsStatic = isStatic };
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.CullingMask = culling;
        cam.MovingMask = moving;
        Assert.Equal(drawn, cam.Draws(go));
    }
}
