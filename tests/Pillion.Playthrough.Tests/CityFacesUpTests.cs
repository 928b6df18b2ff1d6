using System.Numerics;
using Pillion.Content;
using Pillion.Engine;

namespace Pillion.Playthrough.Tests;

/// <summary>
/// The city's flat surfaces that are lit as facing up are also wound to face up, so the camera
/// above them draws them: a face wound the other way is culled, and the ground under it shows
/// through (the roundabout's ring and its lane dashes once did).
/// </summary>
public class CityFacesUpTests
{
    [Fact]
    public void Every_flat_face_lit_from_above_is_wound_to_face_up()
    {
        using var host = Play.Load(CityScene.Name, mode: 0, 1);
        var wrong = new List<string>();
        int flat = 0;
        foreach (var r in host.World.Rendering.Renderers.Where(r => r.GameObject.IsStatic && r.Mesh != null))
        {
            var m = r.Mesh!;
            for (int t = 0; t + 2 < m.Indices.Length; t += 3)
            {
                int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
                if (m.Normals[a].Y < 0.999f || m.Normals[b].Y < 0.999f || m.Normals[c].Y < 0.999f) continue;
                var wound = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
                if (wound.LengthSquared() < 1e-10f) continue; // an empty triangle draws nothing either way
                flat++;
                if (wound.Y < 0 && wrong.Count < 10) wrong.Add($"{r.GameObject.Name} ({m.Name}) triangle {t / 3} at {m.Vertices[a]}");
            }
        }
        Assert.True(flat > 1000, $"{flat} flat faces");
        Assert.True(wrong.Count == 0, "wound to face down: " + string.Join("; ", wrong));
    }
}
