/*
 * Compares two answers to the same question, whether there is something to ride on at a point and
 * how high it is: the record's own SurfaceUnder and a ray cast against the collider built from
 * that record. Each piece is parsed from a small scene, built into a headless world and probed at
 * 2000 scattered points. A point must agree both ways, so a missing surface fails as well as a
 * surplus one.
 */
using System.Numerics;
using Pillion.Content.Data;
using Pillion.Engine;

namespace Pillion.Playthrough.Tests;

/// <summary>The banked turns' and half-pipes' colliders are where the courses' checks think their tops are, whichever way a turn goes.</summary>
public class StuntShapesTests
{
    [Theory]
    [InlineData("""{ "kind": "banked-turn", "position": [10, 5, 20], "yaw": 30, "angle": 120, "radius": 18, "width": 8, "bank": 30 }""")]
    [InlineData("""{ "kind": "banked-turn", "position": [10, 5, 20], "yaw": -45, "angle": -200, "radius": 12, "width": 6, "bank": 20 }""")]
    [InlineData("""{ "kind": "half-pipe", "position": [10, 5, 20], "yaw": 60, "length": 30, "width": 4, "radius": 4 }""")]
    public void The_Collider_Lies_Where_The_Surface_Is_Checked_And_Nowhere_Else(string piece)
    {
        var data = SceneFile.Parse($$"""{ "objects": [ {{piece}} ] }""", "piece.scene.json");
        var surface = (IRiddenSurface)data.Objects[0].Record;
        using var host = new HeadlessHost();
        data.Build(host.World.Scenes.ActiveScene);
        host.RunFrames(2);
        // The fixed seed gives the same points on each run, so a failure can be repeated.
        var rng = new Random(3);
        int over = 0;
        bool Over(Vector3 p) => surface.SurfaceUnder(p, out _);
        // A point is near an edge if a 0.6 m step along X or Z changes the answer of SurfaceUnder.
        bool NearEdge(Vector3 p) => new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ }.Any(d => Over(p + d * 0.6f) != Over(p));
        for (int i = 0; i < 2000; i++)
        {
            // The points cover an 80 m square centred on the piece's position: X from -30 to 50
            // and Z from -20 to 60.
            var at = new Vector3(10 + (rng.NextSingle() - 0.5f) * 80, 0, 20 + (rng.NextSingle() - 0.5f) * 80);
            bool hit = Physics.Raycast(at + Vector3.UnitY * 30, -Vector3.UnitY, out var ray, 60);
            // along the edges the two may differ by the mesh's steps: only clear cases count
            if (NearEdge(at)) continue;
            if (surface.SurfaceUnder(at, out float top))
            {
                over++;
                Assert.True(hit, $"nothing to ride at {at} where the top is checked at {top:0.00} m");
                Assert.InRange(ray.Point.Y - top, -0.05f, 0.05f);
            }
            else Assert.False(hit && ray.Normal.Y > 0.2f, $"a surface to ride at {ray.Point} where none is checked");
        }
        // Without this floor the test could pass with hardly a height compared, for instance if
        // SurfaceUnder returned false everywhere.
        Assert.True(over > 50, $"only {over} of the points fell over the piece");
    }
}
