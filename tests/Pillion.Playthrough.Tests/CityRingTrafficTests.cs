using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;

namespace Pillion.Playthrough.Tests;

/// <summary>A job's rings stand where the traffic does not drive through them, and still along the job's way.</summary>
public class CityRingTrafficTests
{
    // a square of two-way streets 100 m a side that the cars drive round both ways, and a dead-end
    // street east of its south-east corner that no car's loop takes
    const string Square = """
        { "objects": [
            { "kind": "ground", "halfSize": 300 },
            { "kind": "junction", "position": [0, 0, 0] }, { "kind": "junction", "position": [100, 0, 0] },
            { "kind": "junction", "position": [100, 0, 100] }, { "kind": "junction", "position": [0, 0, 100] },
            { "kind": "street", "from": [5, 0.02, 0], "to": [95, 0.02, 0] },
            { "kind": "street", "from": [100, 0.02, 5], "to": [100, 0.02, 95] },
            { "kind": "street", "from": [95, 0.02, 100], "to": [5, 0.02, 100] },
            { "kind": "street", "from": [0, 0.02, 95], "to": [0, 0.02, 5] },
            { "kind": "street", "from": [105, 0.02, 0], "to": [180, 0.02, 0] },
            { "kind": "traffic", "count": 6, "loops": 4, "seed": 3 } ] }
        """;

    const string Job = """
        { "levels": [ { "name": "Level_1", "start": { "position": [20, 0.7, -2.5], "yaw": 90 },
          "pickUps": [ { "position": [60, 0, -2.5], "numSec": 100 } ], "dropOffs": [ { "position": [160, 0, 0] } ] } ] }
        """;

    [Theory]
    [InlineData("[140, 3, 2.5]", "")] // the dead end: no car comes
    [InlineData("[50, 9, 2.5]", "")] // high over the cars' roofs
    [InlineData("[50, 3, 2.5]", "objects[11].position: traffic drives through the ring: a car's lane passes 0 m from its middle (at least 4.4 m, or its foot over the cars' roofs).")]
    [InlineData("[50, 3, 0]", "objects[11].position: traffic drives through the ring: a car's lane passes 2.5 m from its middle (at least 4.4 m, or its foot over the cars' roofs).")]
    public void The_Lint_Finds_A_Ring_The_Traffic_Drives_Through(string position, string expected)
    {
        int end = Square.LastIndexOf(']');
        string scene = Square[..end] + $$""", { "kind": "ring", "level": 1, "position": {{position}}, "yaw": 90, "radius": 2.8 } """ + Square[end..];
        var problems = CityLint.Check(SceneFile.Parse(scene, "square.scene.json"), LevelFile.Parse(Job, "square.json"), "square.json");
        if (expected.Length == 0) Assert.Empty(problems);
        else Assert.Equal("square.scene.json: " + expected, Assert.Single(problems));
    }

    [Fact]
    public void Job_6s_Rings_Stand_Clear_Of_The_Traffic_On_The_Way_The_Map_Shows()
    {
        var city = SceneFile.LoadNamed(CityScene.SceneFile);
        var job = LevelFile.LoadNamed(CityScene.LevelsFile)[5];
        var problems = CityLint.Check(city, [job], CityScene.LevelsFile).Where(p => p.Contains("traffic", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // each ring is on the lanes from the pick-up to the drop-off, the way the map shows and the rider keeps to
        var route = CityLanes.Of(city).Graph.FindRoute(job.PickUps[0].Position, job.DropOffs[0].Position)!;
        var line = route.Points();
        var rings = city.Objects.Select(o => o.Record).OfType<RingRecord>().Where(r => r.Level == 6).ToList();
        Assert.Equal(8, rings.Count);
        foreach (var ring in rings)
        {
            var at = new Vector2(ring.Position[0], ring.Position[2]);
            float off = Enumerable.Range(0, line.Count - 1).Min(i => Off(at, line[i], line[i + 1]));
            Assert.True(off < 1f, $"the ring at {at} is {off:0.0} m off the job's way");
        }
    }

    static float Off(Vector2 p, Vector3 a3, Vector3 b3)
    {
        Vector2 a = new(a3.X, a3.Z), ab = new Vector2(b3.X, b3.Z) - a;
        float t = ab.LengthSquared() < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }
}
