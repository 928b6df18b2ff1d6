using System.Numerics;
using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

public sealed class StaticTilesTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>A flat grid of <paramref name="cells"/>² squares of 16 m from the origin, two triangles each.</summary>
    static Mesh Grid(int cells)
    {
        var vs = new List<Vector3>();
        var ix = new List<int>();
        for (int z = 0; z <= cells; z++) for (int x = 0; x <= cells; x++) vs.Add(new Vector3(x * 16, 0, z * 16));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                ix.AddRange(new[] { a, c, b, b, c, d });
            }
        return new Mesh { Vertices = vs.ToArray(), Indices = ix.ToArray() };
    }

    [Theory]
    // 10 x 10 squares of 16 m over 160 m: cut at 128 m, 8 x 8 squares in the first piece, 2 x 2 in the last
    [InlineData(0f, 4, 8, 128)]
    // moved by 16 m: 7 squares a side before the cut, 3 after
    [InlineData(16f, 4, 18, 98)]
    public void AWideRendererIsCutIntoPiecesKeepingEveryTriangleOnce(float shift, int tiles, int fewest, int most)
    {
        MeshRenderer ground = null!;
        host.World.Scenes.Register("Yard", _ =>
        {
            var g = new GameObject("streets") { IsStatic = true };
            g.Transform.Position = new Vector3(shift, 0, shift);
            ground = g.AddComponent<MeshRenderer>();
            ground.Mesh = Grid(10);
        });
        host.World.Scenes.LoadScene("Yard");
        host.Frame();

        var byTile = StaticBatches.TrianglesByTile(ground);
        Assert.Equal(tiles, byTile.Count);
        Assert.Equal(fewest, byTile.Values.Min(l => l.Count));
        Assert.Equal(most, byTile.Values.Max(l => l.Count));
        var all = byTile.Values.SelectMany(l => l).OrderBy(t => t).ToList();
        Assert.Equal(Enumerable.Range(0, 200).Select(t => t * 3), all);
        // each triangle's centre lies in its piece, named by the piece's first 32 m tile
        float cut = StaticBatches.CutSize;
        var v = ground.Mesh!.Vertices;
        var idx = ground.Mesh.Indices;
        foreach (var ((tx, tz), list) in byTile)
            foreach (int t in list)
            {
                var c = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f + new Vector3(shift, 0, shift);
                Assert.Equal(tx, (int)MathF.Floor(c.X / cut) * 4);
                Assert.Equal(tz, (int)MathF.Floor(c.Z / cut) * 4);
            }
    }
}
