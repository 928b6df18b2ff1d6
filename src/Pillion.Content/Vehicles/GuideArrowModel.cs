using System.Numerics;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Content.Vehicles;

/// <summary>The 3D guiding arrow: a bright chevron pointing along +Z, unlit so it reads at any light.</summary>
public static class GuideArrowModel
{
    public static GuideArrow Build(GameObject? parent = null)
    {
        var go = SceneKit.Child(parent, "GuideArrow");
        go.Transform.LocalScale = new Vector3(1.5f, 1f, 1.5f); // large enough to read at a glance
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = ArrowMesh();
        r.Material = new Material(new Color(1f, 0.82f, 0.15f), "arrow") { Unlit = true };
        r.CastShadows = false;
        return go.AddComponent<GuideArrow>();
    }

    /// <summary>A flat arrow 1.4 m long: a shaft and a head, with a little thickness.</summary>
    static Mesh ArrowMesh()
    {
        var b = new MeshBuilder();
        const float t = 0.08f; // half thickness
        Vector2[] outline = { new(-0.14f, -0.7f), new(0.14f, -0.7f), new(0.14f, 0.05f), new(0.38f, 0.05f), new(0f, 0.7f), new(-0.38f, 0.05f), new(-0.14f, 0.05f) };
        // top and bottom faces as a fan of the head and two triangles of the shaft
        void Face(float y, Vector3 n, bool flip)
        {
            Vector3 P(int i) => new(outline[i].X, y, outline[i].Y);
            void Tri(int a, int c, int d) { if (flip) b.Triangle3(P(a), P(d), P(c), n); else b.Triangle3(P(a), P(c), P(d), n); }
            Tri(0, 2, 1); Tri(0, 6, 2); Tri(3, 5, 4); Tri(6, 5, 3); Tri(6, 3, 2);
        }
        Face(t, Vector3.UnitY, false);
        Face(-t, -Vector3.UnitY, true);
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i]; var c = outline[(i + 1) % outline.Length];
            var edge = Vector2.Normalize(c - a);
            var n = new Vector3(edge.Y, 0, -edge.X);
            b.Quad(new(c.X, -t, c.Y), new(a.X, -t, a.Y), new(a.X, t, a.Y), new(c.X, t, c.Y), n);
        }
        return b.ToMesh("guide-arrow");
    }
}
