using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;

namespace Pillion.Playthrough.Tests;

/// <summary>
/// A building's glass bands and door are drawn before its walls, near and far: the walls' pixels
/// behind them then fail the depth test instead of being shaded and drawn over.
/// </summary>
public class CityFacadeOrderTests
{
    static readonly Color Door = CityFarWindowsTests.Door;

    static bool Same(Color a, Color b) => CityFarWindowsTests.Same(a, b);

    /// <summary>The mesh's triangles in drawing order: whether each is a wall (upright, from the ground to above the door) and its colour.</summary>
    static List<(bool wall, Color color)> Triangles(Mesh m)
    {
        var list = new List<(bool, Color)>();
        for (int t = 0; t + 2 < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            float low = MathF.Min(m.Vertices[a].Y, MathF.Min(m.Vertices[b].Y, m.Vertices[c].Y));
            float high = MathF.Max(m.Vertices[a].Y, MathF.Max(m.Vertices[b].Y, m.Vertices[c].Y));
            bool upright = MathF.Abs(m.Normals[a].Y) < 0.01f;
            list.Add((upright && low < 0.001f && high > 2.5f, m.Colors![a]));
        }
        return list;
    }

    [Fact]
    public void Glass_and_doors_come_before_the_walls_they_stand_out_from()
    {
        using var host = Play.Load(CityScene.Name, mode: 0, 1);
        var buildings = host.World.Rendering.Renderers.Where(r => r.GameObject.IsStatic && r.Mesh?.Name == "building").ToList();
        Assert.True(buildings.Count > 100, $"{buildings.Count} buildings");
        foreach (var r in buildings)
        {
            foreach (var (mesh, door) in new[] { (r.Mesh!, true), (r.FarMesh!, false) })
            {
                var tris = Triangles(mesh);
                int firstWall = tris.FindIndex(t => t.wall);
                Assert.True(firstWall >= 0, $"{r.GameObject.Name}: no walls");
                int lastGlass = tris.FindLastIndex(t => Same(t.color, CityKinds.Glass));
                Assert.True(lastGlass >= 0 && lastGlass < firstWall, $"{r.GameObject.Name} ({mesh.Name}): glass up to triangle {lastGlass}, walls from {firstWall}");
                if (door)
                {
                    int lastDoor = tris.FindLastIndex(t => Same(t.color, Door));
                    Assert.True(lastDoor >= 0 && lastDoor < firstWall, $"{r.GameObject.Name}: the door up to triangle {lastDoor}, walls from {firstWall}");
                }
            }
        }
    }
}
