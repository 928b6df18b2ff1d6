using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;

namespace Pillion.Playthrough.Tests;

/// <summary>The city's buildings from afar keep a band of windows per floor on every wall that faces a street, and little else.</summary>
public class CityFarWindowsTests
{
    internal static readonly Color Door = new(0.25f, 0.18f, 0.12f);

    internal static bool Same(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.01f;

    [Fact]
    public void A_Far_Building_Has_A_Glass_Band_Per_Floor_On_Its_Front_And_Its_Other_Street_Sides_Only()
    {
        using var host = Play.Load(CityScene.Name, mode: 0, 1);
        var buildings = host.World.Rendering.Renderers.Where(r => r.GameObject.IsStatic && r.Mesh?.Name == "building").ToList();
        Assert.True(buildings.Count > 100, $"{buildings.Count} buildings");
        int corners = 0, rows = 0;
        foreach (var r in buildings)
        {
            var full = r.Mesh!;
            var far = r.FarMesh!;
            // a glass band per floor up close (its sides and top: 20 vertices)
            int floors = full.Colors!.Count(c => Same(c, CityKinds.Glass)) / 20;
            Assert.True(floors >= 1, r.GameObject.Name);
            var glass = Enumerable.Range(0, far.Vertices.Length).Where(i => Same(far.Colors![i], CityKinds.Glass)).ToList();
            var sides = glass.GroupBy(i => far.Normals[i]).ToList();
            Assert.NotEmpty(sides);
            // one band of four corners per floor on each such wall, standing just out from it
            Assert.All(sides, s => Assert.Equal(4 * floors, s.Count()));
            Assert.All(sides, s => Assert.Contains(s.Key, new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ }));
            // the front (the door's side) is one of them
            var door = Enumerable.Range(0, full.Vertices.Length).Where(i => Same(full.Colors![i], Door)).Select(i => full.Vertices[i]).ToList();
            var doorAt = door.Aggregate(Vector3.Zero, (a, v) => a + v) / door.Count;
            var front = MathF.Abs(doorAt.X) > MathF.Abs(doorAt.Z) ? Vector3.UnitX * MathF.Sign(doorAt.X) : Vector3.UnitZ * MathF.Sign(doorAt.Z);
            Assert.Contains(sides, s => s.Key == front);
            // walls' sides, the roof's edge without its underside, four corners a band
            Assert.Equal(16 + 20 + 4 * floors * sides.Count, far.Vertices.Length);
            if (sides.Count > 1) corners++; else rows++;
        }
        // the corner buildings show two streets their windows, those along a row one
        Assert.True(corners >= 20 && rows > corners, $"{corners} corner buildings, {rows} in rows");
    }

    [Fact]
    public void A_Building_Up_Close_Keeps_Its_Glass_Bands_On_All_Four_Walls_And_Shows_No_Underside_But_Its_Roof_Edge()
    {
        using var host = Play.Load(CityScene.Name, mode: 0, 1);
        var buildings = host.World.Rendering.Renderers.Where(r => r.GameObject.IsStatic && r.Mesh?.Name == "building").ToList();
        Assert.True(buildings.Count > 100, $"{buildings.Count} buildings");
        foreach (var r in buildings)
        {
            var m = r.Mesh!;
            var glass = Enumerable.Range(0, m.Vertices.Length).Where(i => Same(m.Colors![i], CityKinds.Glass)).ToList();
            // 3.2 m a floor: a band for each of the floors under the top one at least
            int floors = glass.Count(i => m.Normals[i] == Vector3.UnitX) / 4;
            Assert.InRange(floors, (int)((m.Bounds.Max.Y - 1.8f - 0.6f) / 3.2f) - 1, (int)((m.Bounds.Max.Y - 1.8f - 0.6f) / 3.2f) + 1);
            foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY })
                Assert.Equal(4 * floors, glass.Count(i => m.Normals[i] == n));
            // the one face looking down is the roof's edge, standing out past the walls
            var down = Enumerable.Range(0, m.Vertices.Length).Where(i => m.Normals[i] == -Vector3.UnitY).ToList();
            Assert.Equal(4, down.Count);
            Assert.All(down, i => Assert.True(m.Vertices[i].Y > m.Bounds.Max.Y - 2.5f, r.GameObject.Name));
        }
    }

    [Fact]
    public void The_City_From_Afar_Holds_Under_A_Third_Of_Its_Buildings_Vertices()
    {
        using var host = Play.Load(CityScene.Name, mode: 0, 1);
        var buildings = host.World.Rendering.Renderers.Where(r => r.GameObject.IsStatic && r.Mesh?.Name == "building").ToList();
        long full = buildings.Sum(r => (long)r.Mesh!.Vertices.Length), far = buildings.Sum(r => (long)r.FarMesh!.Vertices.Length);
        Assert.True(far * 10 < full * 3, $"{far} vertices far against {full} near");
        // the pavements from afar are their tops alone: the paving and the kerb stone of each side
        var pavements = host.World.Rendering.Renderers.Where(r => r.GameObject.Name == "Pavements").ToList();
        Assert.NotEmpty(pavements);
        Assert.All(pavements, r => Assert.Equal(16, r.FarMesh!.Vertices.Length));
        Assert.All(pavements, r => Assert.All(r.FarMesh!.Normals, n => Assert.Equal(Vector3.UnitY, n)));
    }
}
