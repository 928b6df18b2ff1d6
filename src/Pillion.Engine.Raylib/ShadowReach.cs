using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Which surfaces can fall in the sun's shadow map. The scene shader counts every point outside the
/// map's square, or past its far end, as lit, and a software renderer runs a pixel's shadow lookups
/// even where their result is thrown away, so geometry wholly outside is drawn with the build
/// without lookups: the same picture for much less work on a wide view (the map covers 90 m around
/// what the camera looks at).
/// </summary>
static class ShadowReach
{
    /// <summary>
    /// Whether a point of <paramref name="bounds"/>, moved by up to <paramref name="normalOffset"/>
    /// along its normal as the shader moves the point it looks up, can land inside the map of the
    /// sun's (orthographic) <paramref name="sunViewProjection"/>. The sun's side of the map is not a
    /// limit: the map holds casters up to the clip plane there, so points on that side are looked up.
    /// </summary>
    public static bool Reaches(Bounds bounds, Matrix4x4 sunViewProjection, float normalOffset)
    {
        // a thousandth of a metre more, for the shader's rounding at the very edge
        var grow = new Vector3(normalOffset + 1e-3f);
        Vector3 lo = bounds.Min - grow, hi = bounds.Max + grow;
        // the view is orthographic: the map's coordinates are linear in the position, so the box's corners bound them
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            var p = Vector4.Transform(new Vector4(corner, 1f), sunViewProjection);
            var q = new Vector3(p.X, p.Y, p.Z) / p.W;
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        return min.X < 1f && max.X > -1f && min.Y < 1f && max.Y > -1f && min.Z < 1f;
    }
}
