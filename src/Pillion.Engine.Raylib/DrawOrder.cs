using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>
/// The order the camera draws its static parts in, so hidden surfaces fail the depth test before
/// they are shaded: nearest first, but flat parts lying wholly below the eye (the ground, streets,
/// squares) after the standing ones. Such a part hides nothing that stands on it, while drawn early
/// its pixels are all shaded and then mostly covered by the buildings in front. Parts that may have
/// see-through texels (textured ones) keep their place among the flat parts, as what lies behind
/// them must be drawn first to show through.
/// </summary>
static class DrawOrder
{
    /// <summary>A part no taller than this (in metres) is flat.</summary>
    public const float FlatHeight = 0.5f;

    /// <summary>
    /// A part wider than this both ways (in metres) holds triangles wider than a cell (wide
    /// renderers are cut into cells by triangle): the ground under the whole city, left as a few
    /// large triangles, with whatever else of its cell it holds (a hill makes it taller than flat).
    /// It is drawn after every other part, flat ones too: the streets and pavements on it then hide
    /// its pixels (city job 1: 1.15 million pixels a frame shaded in the static step instead of 2.02).
    /// </summary>
    public const float WideSize = 2 * StaticBatches.CellSize;

    // more than any squared distance drawn (the draw distance is at most 2 km), and small enough
    // for a float to keep a squared metre's steps on top of it
    const float Group = 1e7f;

    /// <summary>
    /// The sort key of a part with <paramref name="bounds"/> seen from <paramref name="eye"/>
    /// (<paramref name="opaque"/>: every pixel it draws is whole): lower draws first. Within the
    /// standing parts and within the flat ones, those with shadow lookups (<paramref name="shadowed"/>)
    /// go first: they are the near ones anyway, and the shader is then changed at most a few times a
    /// camera instead of back and forth between neighbours (each change costs the software renderer
    /// a fresh copy of its pixel state).
    /// </summary>
    public static float Key(Bounds bounds, Vector3 eye, bool opaque, bool shadowed = false)
    {
        var nearest = Vector3.Clamp(eye, bounds.Min, bounds.Max);
        float d = Vector3.DistanceSquared(nearest, eye);
        bool flatBelow = bounds.Max.Y - bounds.Min.Y <= FlatHeight && bounds.Max.Y < eye.Y;
        bool wide = bounds.Max.X - bounds.Min.X > WideSize && bounds.Max.Z - bounds.Min.Z > WideSize;
        int group = (wide ? 4 : flatBelow || !opaque ? 2 : 0) + (shadowed ? 0 : 1);
        return group * Group + d;
    }
}
