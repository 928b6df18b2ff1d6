using Pillion.Content;
using Pillion.Engine;

namespace Pillion.Playthrough.Tests;

/// <summary>What the city's static pieces show from afar: buildings without their small parts, no street furniture.</summary>
public class CityFarDetailTests
{
    static List<MeshRenderer> StaticRenderers(HeadlessHost host) =>
        host.World.Rendering.Renderers.Where(r => r.GameObject.IsStatic && r.Mesh != null).ToList();

    [Fact]
    public void Buildings_Show_Their_Walls_Glass_And_Roof_Edge_From_Afar_In_Under_Half_The_Vertices()
    {
        using var host = Play.Load(CityScene.Name, mode: 0, 1);
        var buildings = StaticRenderers(host).Where(r => r.Mesh!.Name == "building").ToList();
        Assert.True(buildings.Count > 100, $"{buildings.Count} buildings");
        foreach (var r in buildings)
        {
            var far = r.FarMesh;
            Assert.NotNull(far);
            Assert.InRange(far.Vertices.Length, 1, r.Mesh!.Vertices.Length / 2);
            // the same outline on the ground (the tile it belongs to and what it hides), the same walls' height
            Assert.Equal(r.Mesh.Bounds.Min.X, far.Bounds.Min.X, 3);
            Assert.Equal(r.Mesh.Bounds.Max.X, far.Bounds.Max.X, 3);
            Assert.Equal(r.Mesh.Bounds.Min.Z, far.Bounds.Min.Z, 3);
            Assert.Equal(r.Mesh.Bounds.Max.Z, far.Bounds.Max.Z, 3);
            Assert.True(far.Bounds.Max.Y >= r.Mesh.Bounds.Max.Y - 2f, r.GameObject.Name);
            // the glass bands stay: every floor's colour is still on the far walls
            var glass = r.Mesh.Colors!.Distinct().Intersect(far.Colors!.Distinct()).Count();
            Assert.True(glass >= 3, $"{r.GameObject.Name}: {glass} colours shared");
        }
    }

    [Fact]
    public void Street_Furniture_Is_Left_Out_From_Afar_And_Streets_And_The_Skyline_Show_At_Every_Distance()
    {
        using var host = Play.Load(CityScene.Name, mode: 0, 1);
        var all = StaticRenderers(host);
        var furniture = all.Where(r => r.GameObject.Name is "Lamps" or "Benchs" or "Bins" or "Hydrants" or "Fences" or "BusStops" or "Cones").ToList();
        Assert.True(furniture.Count >= 4, string.Join(", ", all.Select(r => r.GameObject.Name).Distinct().Take(40)));
        Assert.All(furniture, r => Assert.Empty(r.FarMesh!.Vertices));
        Assert.All(all.Where(r => r.Mesh!.Name == "skyline" || r.GameObject.Name.StartsWith("Street", StringComparison.Ordinal)), r => Assert.Null(r.FarMesh));
    }
}
