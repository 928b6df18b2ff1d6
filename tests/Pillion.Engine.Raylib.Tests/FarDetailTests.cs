using System.Numerics;
using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>Static geometry with a far mesh: its full and far meshes go into batches of their own per tile, chosen by the distance to the tile.</summary>
public sealed class FarDetailTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    internal static readonly Mesh Empty = new() { Name = "none" };

    /// <summary>Static renderers made by <paramref name="build"/> in a scene of their own, after a frame.</summary>
    List<MeshRenderer> Scene(Action<List<MeshRenderer>> build)
    {
        var made = new List<MeshRenderer>();
        host.World.Scenes.Register("Yard", _ => build(made));
        host.World.Scenes.LoadScene("Yard");
        host.Frame();
        return made;
    }

    internal static MeshRenderer Thing(string name, Vector3 at, Mesh mesh, Mesh? far)
    {
        var go = new GameObject(name) { IsStatic = true };
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.FarMesh = far;
        return r;
    }

    /// <summary>Boxes of 1 m every 8 m along x from the origin, merged as one wide renderer.</summary>
    static Mesh Row(int count)
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        for (int i = 0; i < count; i++) parts.Add((Mesh.Box(Vector3.One), Matrix4x4.CreateTranslation(i * 8 + 4, 0.5f, 4), Color.White));
        return Mesh.Merge(parts, "row");
    }

    [Fact]
    public void A_Renderer_With_A_Far_Mesh_Puts_Each_In_Its_Own_Batch_Of_The_Same_Tile()
    {
        var far = Mesh.Box(new Vector3(4, 10, 4));
        var made = Scene(m =>
        {
            m.Add(Thing("house", new Vector3(40, 0, 8), Mesh.Merge([(Mesh.Box(new Vector3(4, 10, 4)), Matrix4x4.Identity, Color.White), (Mesh.Box(Vector3.One), Matrix4x4.CreateTranslation(0, 0, 2.4f), Color.White)], "house"), far));
            m.Add(Thing("bench", new Vector3(44, 0, 8), Mesh.Box(Vector3.One), Empty));
            m.Add(Thing("kerb", new Vector3(42, 0, 12), Mesh.Box(Vector3.One), null));
        });
        var groups = StaticBatches.Groups(made, new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance));

        Assert.Equal(3, groups.Count);
        Assert.All(groups.Keys, k => Assert.Equal((1, 0), (k.TileX, k.TileZ)));
        var near = groups.Single(g => g.Key.Detail == Detail.Near).Value;
        Assert.Equal(["house", "bench"], near.Select(p => p.Renderer.GameObject.Name));
        Assert.All(near, p => Assert.Same(p.Renderer.Mesh, p.Mesh));
        // the bench's far mesh has nothing in it: it is left out far away
        var farPiece = Assert.Single(groups.Single(g => g.Key.Detail == Detail.Far).Value);
        Assert.Same(far, farPiece.Mesh);
        Assert.Equal("kerb", Assert.Single(groups.Single(g => g.Key.Detail == Detail.Any).Value).Renderer.GameObject.Name);
    }

    [Fact]
    public void A_Wide_Renderer_With_A_Far_Mesh_Is_Cut_Into_Single_Tiles_So_Each_Turns_Far_On_Its_Own()
    {
        // 40 boxes over 320 m: cut into 128 m squares without a far mesh, 32 m tiles with one
        var made = Scene(m =>
        {
            m.Add(Thing("lamps", Vector3.Zero, Row(40), Empty));
            m.Add(Thing("kerbs", new Vector3(0, 0, 64), Row(40), null));
        });
        var groups = StaticBatches.Groups(made, new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance));

        var lamps = groups.Where(g => g.Value[0].Renderer.GameObject.Name == "lamps").ToList();
        Assert.Equal(10, lamps.Count);
        Assert.All(lamps, g => Assert.Equal(Detail.Near, g.Key.Detail));
        Assert.Equal(Enumerable.Range(0, 10), lamps.Select(g => g.Key.TileX).Order());
        Assert.All(lamps, g => Assert.Equal(4 * 12 * 3, g.Value.Sum(p => p.Triangles!.Count) * 3)); // four boxes a tile
        var kerbs = groups.Where(g => g.Value[0].Renderer.GameObject.Name == "kerbs").ToList();
        Assert.Equal([0, 4, 8], kerbs.Select(g => g.Key.TileX).Order());
        Assert.All(kerbs, g => Assert.Equal(Detail.Any, g.Key.Detail));
    }

    [Theory]
    // a tile's ground square from (32, 0) to (64, 32); the detail distance 100 m
    [InlineData(48, 16, true)]     // on the tile
    [InlineData(-60, 16, true)]    // 92 m west of its edge
    [InlineData(-70, 16, false)]   // 102 m west
    [InlineData(136, 104, false)]  // 72 m past its corner on both axes: 102 m on the diagonal
    [InlineData(120, 90, true)]    // 56 and 58 m past the corner: 81 m
    public void A_Tile_Is_Near_Within_The_Detail_Distance_Of_Its_Square_Across_The_Ground(float x, float z, bool near)
    {
        // the eye's height does not count
        Assert.Equal(near, StaticBatches.Near(new Vector2(32, 0), new Vector2(64, 32), new Vector3(x, 300, z), 100));
    }

    [Theory]
    [InlineData("Any", true, true)]
    [InlineData("Any", false, true)]
    [InlineData("Near", true, true)]
    [InlineData("Near", false, false)]
    [InlineData("Far", true, false)]
    [InlineData("Far", false, true)]
    public void Near_Tiles_Show_Full_Meshes_And_Far_Tiles_Their_Far_Meshes(string detail, bool near, bool shows) =>
        Assert.Equal(shows, StaticBatches.Shows(new StaticBatch { Detail = Enum.Parse<Detail>(detail) }, near));
}
