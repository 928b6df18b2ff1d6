using System.Numerics;
using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>
/// How static geometry is cut into batches to draw: one batch per surface for a tile near and one
/// far, and for a cell of 4 x 4 tiles wholly far one batch per surface for all of it.
/// </summary>
public sealed class FarCellTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    static readonly Mesh Empty = FarDetailTests.Empty;
    static MeshRenderer Thing(string name, Vector3 at, Mesh mesh, Mesh? far) => FarDetailTests.Thing(name, at, mesh, far);

    /// <summary>
    /// A yard of two cells along x (256 x 128 m): in every 32 m tile a house (a full mesh and a far
    /// one), a kerb without a far mesh and a bench left out far away; and a street 250 m long
    /// across both cells (a wide renderer, cut into the cells).
    /// </summary>
    List<StaticBatches.Plan> Yard(out List<MeshRenderer> made)
    {
        var list = new List<MeshRenderer>();
        host.World.Scenes.Register("Yard", _ =>
        {
            for (int x = 0; x < 8; x++)
                for (int z = 0; z < 4; z++)
                {
                    var at = new Vector3(x * 32 + 10, 0, z * 32 + 10);
                    list.Add(Thing($"house {x} {z}", at, Mesh.Box(new Vector3(4, 10, 4)), Mesh.Box(new Vector3(4, 10, 4))));
                    list.Add(Thing($"kerb {x} {z}", at + new Vector3(8, 0, 0), Mesh.Box(Vector3.One), null));
                    list.Add(Thing($"bench {x} {z}", at + new Vector3(0, 0, 8), Mesh.Box(Vector3.One), Empty));
                }
            var street = new List<(Mesh, Matrix4x4, Color)>();
            for (int i = 0; i < 25; i++) street.Add((Mesh.Box(new Vector3(10, 0.1f, 6)), Matrix4x4.CreateTranslation(i * 10 + 6, 0, 60), Color.White));
            list.Add(Thing("street", Vector3.Zero, Mesh.Merge(street, "street"), null));
        });
        host.World.Scenes.LoadScene("Yard");
        host.Frame();
        made = list;
        return StaticBatches.Plans(StaticBatches.Groups(list, new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance)));
    }

    [Fact]
    public void A_Tile_Has_One_Batch_Near_And_One_Far_And_A_Cell_One_For_All_Its_Tiles_Far()
    {
        var plans = Yard(out _);
        var tiles = plans.Where(p => !p.Cell).ToList();
        // 32 tiles, each with a near batch (house, kerb, bench) and a far one (house's far mesh, kerb)
        Assert.Equal(64, tiles.Count);
        Assert.All(tiles.Where(p => p.Key.Detail == Detail.Near), p =>
        {
            Assert.Equal(["bench", "house", "kerb"], p.Pieces.Select(q => q.Renderer.GameObject.Name.Split(' ')[0]).Order());
            Assert.All(p.Pieces, q => Assert.Same(q.Renderer.Mesh, q.Mesh));
        });
        Assert.All(tiles.Where(p => p.Key.Detail == Detail.Far), p =>
        {
            Assert.Equal(["house", "kerb"], p.Pieces.Select(q => q.Renderer.GameObject.Name.Split(' ')[0]).Order());
            var house = p.Pieces.Single(q => q.Renderer.GameObject.Name.StartsWith("house", StringComparison.Ordinal));
            Assert.Same(house.Renderer.FarMesh, house.Mesh);
        });
        // two cells: the street's piece while near, and everything the cell shows far in one batch
        var cells = plans.Where(p => p.Cell).ToList();
        Assert.Equal(4, cells.Count);
        Assert.All(cells.Where(p => p.Key.Detail == Detail.Near), p => Assert.Equal("street", Assert.Single(p.Pieces).Renderer.GameObject.Name));
        var far = cells.Where(p => p.Key.Detail == Detail.Far).OrderBy(p => p.Key.TileX).ToList();
        Assert.Equal([0, 4], far.Select(p => p.Key.TileX));
        Assert.All(far, p => Assert.Equal(16 + 16 + 1, p.Pieces.Count));
    }

    [Theory]
    // the eye 40 m up: over the first cell's first tile (the second cell 118 m off), between the
    // cells, beyond the yard's far end, over the second cell (the first 172 m off), 72 m short of the second
    [InlineData(10, 10, 1)]
    [InlineData(128, 64, 0)]
    [InlineData(600, 64, 2)]
    [InlineData(300, 64, 1)]
    [InlineData(200, 20, 0)]
    public void Every_Renderer_Is_Drawn_Once_Its_Full_Mesh_Near_And_Its_Far_Mesh_Far(float x, float z, int farCells)
    {
        var plans = Yard(out var made);
        var eye = new Vector3(x, 40, z);
        const float detail = 100;
        var shown = plans.Where(p => StaticBatches.Shows(StaticBatches.Describe(p), eye, detail, window: true)).ToList();

        Assert.Equal(farCells, shown.Count(p => p.Cell && p.Key.Detail == Detail.Far));
        Assert.Equal(2 - farCells, shown.Count(p => p.Cell && p.Key.Detail == Detail.Near));
        foreach (var r in made)
        {
            var pieces = shown.SelectMany(p => p.Pieces).Where(q => q.Renderer == r).ToList();
            var c = r.WorldBounds.Center;
            var tile = new Vector2(MathF.Floor(c.X / 32) * 32, MathF.Floor(c.Z / 32) * 32);
            bool near = StaticBatches.Near(tile, tile + new Vector2(32), eye, detail);
            if (r.GameObject.Name == "street") { Assert.Equal(2, pieces.Count); continue; } // a piece in each cell
            if (r.FarMesh == Empty && !near) { Assert.Empty(pieces); continue; }
            var piece = Assert.Single(pieces);
            Assert.Same(near || r.FarMesh == null ? r.Mesh : r.FarMesh, piece.Mesh);
        }
    }

    [Fact]
    public void Cameras_That_Draw_Into_Textures_See_Only_The_Cells_Merged_Batches()
    {
        var plans = Yard(out _);
        var shown = plans.Where(p => StaticBatches.Shows(StaticBatches.Describe(p), new Vector3(10, 40, 10), 100, window: false)).ToList();
        Assert.Equal(2, shown.Count);
        Assert.All(shown, p => Assert.True(p.Cell && p.Key.Detail == Detail.Far));
    }
}
