using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Pillion.Engine.Raylib;

/// <summary>Small conversions between the engine's types and Raylib's.</summary>
static class Conv
{
    public static RColor ToRl(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Raylib keeps matrices for column vectors (translation in M14..M34); ours are for row vectors
    /// (translation in M41..M43). The same transform is the transpose.
    /// </summary>
    public static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
