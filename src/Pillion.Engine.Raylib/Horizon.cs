using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>
/// The sky's band along the horizon in a fogged scene. Everything at the fog's end is drawn in
/// the fog colour and nothing past it is drawn, so a flat sky behind it would show a seam where
/// drawing stops. The band is the fog colour at and below the horizon (up to where distant roofs
/// reach) and blends into the sky colour above, drawn behind everything as a ring around the eye.
/// </summary>
static class Horizon
{
    /// <summary>Elevations in degrees of the band's rows, lowest first: from below the horizon to where the sky colour takes over.</summary>
    public static readonly float[] Elevations = [-15f, 0f, 3f, 7f, 11f, 16f];

    /// <summary>The band's colour at an elevation (degrees above the horizon): fog up to 3°, then blending to the sky by 16°.</summary>
    public static Color ColorAt(float elevation, Color sky, Color fog)
    {
        const float solid = 3f, top = 16f;
        if (elevation <= solid) return fog;
        if (elevation >= top) return sky;
        float t = (elevation - solid) / (top - solid);
        // smooth at both ends, so the band shows no edge of its own
        t = t * t * (3f - 2f * t);
        return new Color(fog.R + (sky.R - fog.R) * t, fog.G + (sky.G - fog.G) * t, fog.B + (sky.B - fog.B) * t, 1f);
    }

    /// <summary>The direction from the eye at a compass angle (radians about +Y) and an elevation in degrees.</summary>
    public static Vector3 Direction(float angle, float elevation)
    {
        float e = elevation * MathF.PI / 180f;
        return new Vector3(MathF.Cos(e) * MathF.Sin(angle), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(angle));
    }
}
