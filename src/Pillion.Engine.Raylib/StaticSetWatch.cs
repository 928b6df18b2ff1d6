using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Tells whether the merged static geometry must be rebuilt: at once when static renderers joined or
/// left (enabling, disabling, spawning, destroying; a mover shown or hidden is no change), and within <see cref="Stride"/> checks when a
/// renderer became static or stopped being so, or a static one's mesh, far mesh, transform, material or
/// shadow casting changed. Static geometry is not meant to change in place, so each check compares
/// only every <see cref="Stride"/>th renderer with its state at the last build, in turn: a steady
/// frame of the city reads a few hundred renderers instead of hashing thousands.
/// </summary>
sealed class StaticSetWatch
{
    /// <summary>Each check looks at one renderer in this many.</summary>
    public const int Stride = 8;

    readonly record struct Stamp(
        MeshRenderer Renderer, Mesh? Mesh, int MeshVersion, Mesh? FarMesh, long TransformVersion, Material Material, Color Color, Texture? Texture,
        bool Unlit, Vector2 Offset, Vector2 Scale, int Layer, bool CastShadows, bool Active)
    {
        public static Stamp Of(MeshRenderer r)
        {
            var m = r.Material;
            return new(r, r.Mesh, r.Mesh?.Version ?? 0, r.FarMesh, r.Transform.Version, m, m.Color, m.MainTexture, m.Unlit,
                m.MainTextureOffset, m.MainTextureScale, r.GameObject.Layer, r.CastShadows, r.IsActiveAndEnabled);
        }

        public readonly bool Holds(MeshRenderer r)
        {
            var m = r.Material;
            return ReferenceEquals(Mesh, r.Mesh) && MeshVersion == (r.Mesh?.Version ?? 0) && ReferenceEquals(FarMesh, r.FarMesh) && TransformVersion == r.Transform.Version
                && ReferenceEquals(Material, m) && Color == m.Color && ReferenceEquals(Texture, m.MainTexture) && Unlit == m.Unlit
                && Offset == m.MainTextureOffset && Scale == m.MainTextureScale && Layer == r.GameObject.Layer
                && CastShadows == r.CastShadows && Active == r.IsActiveAndEnabled && r.GameObject.IsStatic;
        }
    }

    // the static renderers at the last build, with their state then
    Stamp[] stamps = Array.Empty<Stamp>();
    int staticCount;
    readonly HashSet<MeshRenderer> stamped = new(ReferenceEqualityComparer.Instance);
    int setVersion = -1;
    int phase;

    /// <summary>Whether a change was found since the last <see cref="Remember"/> (a change in place may take up to <see cref="Stride"/> checks).</summary>
    public bool Changed(RenderWorld rendering)
    {
        // a static renderer joined or left; movers shown or hidden (a walker's raised hand) are no change
        if (setVersion != rendering.StaticRendererSetVersion) return true;
        phase = (phase + 1) % Stride;
        for (int i = phase; i < staticCount; i += Stride)
        {
            ref readonly var s = ref stamps[i];
            if (!s.Holds(s.Renderer)) return true;
        }
        // a renderer that has become static since
        var renderers = rendering.Renderers;
        for (int i = phase; i < renderers.Count; i += Stride)
        {
            var r = renderers[i];
            if (r.GameObject.IsStatic && !stamped.Contains(r)) return true;
        }
        return false;
    }

    /// <summary>Notes the static renderers as they are now (after a rebuild).</summary>
    public void Remember(RenderWorld rendering)
    {
        setVersion = rendering.StaticRendererSetVersion;
        var renderers = rendering.Renderers;
        if (stamps.Length < renderers.Count) stamps = new Stamp[Math.Max(64, renderers.Count * 2)];
        stamped.Clear();
        staticCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.GameObject.IsStatic) continue;
            stamps[staticCount++] = Stamp.Of(r);
            stamped.Add(r);
        }
        // the old stamps past the end would keep scenes gone by alive
        Array.Clear(stamps, staticCount, stamps.Length - staticCount);
    }
}
