using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Minimap;

namespace Pillion.Playthrough.Tests;

/// <summary>A route found again (the bike strays, twice a second at most) draws its band in the band's own arrays: riding off the route makes no new mesh each time.</summary>
public class CityRouteBandReuseTests
{
    [Fact]
    public void The_Maps_Route_Found_Again_Reuses_The_Bands_Arrays()
    {
        using var host = Play.Load(CityScene.Name, 0, 4);
        host.RunFor(1.0);
        GameObject.FindObjectOfType<GPUIController>()!.HideObjectiveDialog();
        host.RunFor(0.2);
        var bike = VehicleManagerController.PlayerVehicle!.GetComponent<Rigidbody>()!;
        var route = GameObject.FindObjectOfType<MiniMapRoute>()!;
        var lanes = new CityLanes(Pillion.Content.Data.SceneFile.LoadNamed(CityScene.SceneFile)).Graph;
        bike.IsKinematic = true;
        var start = bike.Position;
        // two places on other streets: each move leaves the route, so it is found again from there
        var places = new[] { lanes.NearestPoint(start + new Vector3(0, 0, 200))!.Value.Position, lanes.NearestPoint(start + new Vector3(100, 0, 0))!.Value.Position, start };

        void RideTo(Vector3 p)
        {
            bike.Position = p + Vector3.UnitY * 0.6f;
            host.RunFor(0.6);
        }
        foreach (var p in places) RideTo(p); // the band's arrays grow to the longest of the routes
        var mesh = route.Band!.GetComponent<MeshRenderer>()!.Mesh!;
        var vertices = mesh.Vertices;
        int searches = route.Searches, version = mesh.Version;

        foreach (var p in places) RideTo(p);

        Assert.True(route.Searches >= searches + places.Length, $"{route.Searches - searches} routes found on {places.Length} moves");
        Assert.True(mesh.Version > version, "the band was not drawn again");
        Assert.Same(mesh, route.Band!.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Same(vertices, mesh.Vertices);
        // the band lies along the route found last
        var line = route.Points;
        foreach (var p in new[] { line[^1] })
            Assert.True(mesh.Bounds.Min.X - 3 <= p.X && p.X <= mesh.Bounds.Max.X + 3 && mesh.Bounds.Min.Z - 3 <= p.Z && p.Z <= mesh.Bounds.Max.Z + 3, $"the band {mesh.Bounds} misses the route's end {p}");
    }
}
