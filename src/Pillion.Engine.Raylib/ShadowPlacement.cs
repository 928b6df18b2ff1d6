using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>Where the sun's shadow map lies: its view and projection, and the size of one texel on the ground.</summary>
readonly record struct ShadowView(Matrix4x4 View, Matrix4x4 Projection, float Texel, float Near, float Far)
{
    public Matrix4x4 ViewProjection => View * Projection;
}

/// <summary>
/// Places the sun's shadow map around a point. The point is snapped to a coarse grid in the sun's
/// view (an eighth of the covered width, a whole number of texels), so the map's view stays exactly
/// the same while the camera moves within one cell: what stands still need not be drawn again
/// until the camera crosses into the next cell, and shadow edges never crawl texel by texel.
/// </summary>
static class ShadowPlacement
{
    /// <summary>How far behind the covered point the sun's view starts, in metres.</summary>
    public const float Back = 200f;

    /// <summary>The grid step the centre snaps to, for a map of <paramref name="size"/> texels covering twice <paramref name="radius"/>.</summary>
    public static float Step(float radius, int size)
    {
        float texel = 2f * radius / size;
        return MathF.Max(1f, MathF.Round(radius / 8f / texel)) * texel;
    }

    /// <summary>
    /// Whether a surface within <paramref name="bounds"/> may read the shadow map of the sun's view
    /// <paramref name="sun"/>: a point is looked up <paramref name="normalOffset"/> metres out along
    /// its normal, so the bounds grow by that much. A surface wholly outside is lit all over, and is
    /// drawn with the build without shadow lookups (the same picture, less work a pixel).
    /// </summary>
    public static bool Reaches(Frustum sun, Bounds bounds, float normalOffset)
    {
        var grow = new Vector3(normalOffset);
        return sun.Intersects(new Bounds(bounds.Min - grow, bounds.Max + grow));
    }

    /// <summary>The map's view around <paramref name="center"/> for a sun shining along <paramref name="direction"/>.</summary>
    public static ShadowView Place(Vector3 center, Vector3 direction, float radius, int size)
    {
        var dir = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // the sun's turn alone, then the snapped centre moved to Back metres in front of it
        var turn = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        float step = Step(radius, size);
        var c = Vector3.Transform(center, turn);
        var snapped = new Vector3(MathF.Round(c.X / step) * step, MathF.Round(c.Y / step) * step, MathF.Round(c.Z / step) * step);
        var view = turn * Matrix4x4.CreateTranslation(-snapped.X, -snapped.Y, -snapped.Z - Back);
        // the snap moves the covered area by at most half a step: the far end leaves room for it
        float near = 1f, far = Back + radius * 1.5f + step;
        var proj = Matrix4x4.CreateOrthographic(2f * radius, 2f * radius, near, far);
        return new ShadowView(view, proj, 2f * radius / size, near, far);
    }
}
