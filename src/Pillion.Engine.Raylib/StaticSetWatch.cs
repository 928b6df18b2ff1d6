using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Tells whether the merged static geometry must be rebuilt: when renderers joined or left, when a
/// renderer became static or stopped being so, or when a static one's mesh, transform, material or
/// shadow casting changed. It keeps what each static renderer looked like at the last build, so a
/// steady frame reads one flag of each moving renderer and compares a few fields of each static
/// one (no hashing, no allocation).
/// </summary>
sealed class StaticSetWatch
{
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

        public bool Holds(MeshRenderer r)
        {
            var m = r.Material;
            return ReferenceEquals(Mesh, r.Mesh) && MeshVersion == (r.Mesh?.Version ?? 0) && TransformVersion == r.Transform.Version
                && ReferenceEquals(Material, m) && Color == m.Color && ReferenceEquals(Texture, m.MainTexture) && Unlit == m.Unlit
                && Offset == m.MainTextureOffset && Scale == m.MainTextureScale && Layer == r.GameObject.Layer
                && CastShadows == r.CastShadows && Active == r.IsActiveAndEnabled && r.GameObject.IsStatic;
        }
    }

    readonly List<Stamp> stamps = new();
    int setVersion = -1;

    /// <summary>Whether anything the merged geometry depends on changed since the last <see cref="Remember"/>.</summary>
    public bool Changed(RenderWorld rendering)
    {
        if (setVersion != rendering.RendererSetVersion) return true;
        var renderers = rendering.Renderers;
        int statics = 0;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].GameObject.IsStatic) statics++;
        // the same set of renderers with as many static ones, each still as it was: nothing changed
        if (statics != stamps.Count) return true;
        for (int i = 0; i < stamps.Count; i++)
            if (!stamps[i].Holds(stamps[i].Renderer)) return true;
        return false;
    }

    /// <summary>Notes the renderers as they are now (after a rebuild).</summary>
    public void Remember(RenderWorld rendering)
    {
        setVersion = rendering.RendererSetVersion;
        stamps.Clear();
        var renderers = rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].GameObject.IsStatic) stamps.Add(Stamp.Of(renderers[i]));
    }
}
