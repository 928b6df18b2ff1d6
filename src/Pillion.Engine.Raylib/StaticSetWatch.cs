using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Tells whether the merged static geometry must be rebuilt: at once when renderers joined or left
/// (enabling, disabling, spawning, destroying), and within <see cref="Stride"/> checks when a
/// renderer became static or stopped being so, or a static one's mesh, transform, material or
/// shadow casting changed. Static geometry is not meant to change in place, so each check compares
/// only every <see cref="Stride"/>th renderer with its state at the last build, in turn: a steady
/// frame of the city reads a few hundred renderers instead of hashing thousands.
/// </summary>
sealed class StaticSetWatch
{
    /// <summary>Each check looks at one renderer in this many.</summary>
    public const int Stride = 8;

    readonly record struct Stamp(
        MeshRenderer Renderer, Mesh? Mesh, int MeshVersion, long TransformVersion, Material Material, Color Color, Texture? Texture,
        bool Unlit, Vector2 Offset, Vector2 Scale, int Layer, bool CastShadows, bool Active)
    {
        public static Stamp Of(MeshRenderer r)
        {
            var m = r.Material;
            return new(r, r.Mesh, r.Mesh?.Version ?? 0, r.Transform.Version, m, m.Color, m.MainTexture, m.Unlit,
                m.MainTextureOffset, m.MainTextureScale, r.GameObject.Layer, r.CastShadows, r.IsActiveAndEnabled);
        }

        public readonly bool Holds(MeshRenderer r)
        {
            var m = r.Material;
            return ReferenceEquals(Mesh, r.Mesh) && MeshVersion == (r.Mesh?.Version ?? 0) && TransformVersion == r.Transform.Version
                && ReferenceEquals(Material, m) && Color == m.Color && ReferenceEquals(Texture, m.MainTexture) && Unlit == m.Unlit
                && Offset == m.MainTextureOffset && Scale == m.MainTextureScale && Layer == r.GameObject.Layer
                && CastShadows == r.CastShadows && Active == r.IsActiveAndEnabled && r.GameObject.IsStatic;
        }
    }

    // by the renderer's place in the list: its state at the last build (Renderer null if it was not static)
    Stamp[] stamps = Array.Empty<Stamp>();
    int count;
    int setVersion = -1;
    int phase;

    /// <summary>Whether a change was found since the last <see cref="Remember"/> (a change in place may take up to <see cref="Stride"/> checks).</summary>
    public bool Changed(RenderWorld rendering)
    {
        var renderers = rendering.Renderers;
        if (setVersion != rendering.RendererSetVersion || renderers.Count != count) return true;
        phase = (phase + 1) % Stride;
        for (int i = phase; i < count; i += Stride)
        {
            var r = renderers[i];
            ref readonly var s = ref stamps[i];
            if (s.Renderer == null ? r.GameObject.IsStatic : !ReferenceEquals(s.Renderer, r) || !s.Holds(r)) return true;
        }
        return false;
    }

    /// <summary>Notes the renderers as they are now (after a rebuild).</summary>
    public void Remember(RenderWorld rendering)
    {
        setVersion = rendering.RendererSetVersion;
        var renderers = rendering.Renderers;
        count = renderers.Count;
        if (stamps.Length < count) stamps = new Stamp[Math.Max(64, count * 2)];
        for (int i = 0; i < count; i++)
            stamps[i] = renderers[i].GameObject.IsStatic ? Stamp.Of(renderers[i]) : default;
        // the old stamps past the end would keep scenes gone by alive
        Array.Clear(stamps, count, stamps.Length - count);
    }
}
