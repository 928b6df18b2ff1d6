using System.Numerics;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>
/// A rounded textured image (the minimap's picture) has its inside drawn as a plain textured
/// rectangle: it shows the texels the rim shader would have shown there.
/// </summary>
public sealed class UIInnerSourceTests
{
    [Theory]
    // the minimap's picture, a render texture drawn upright from its bottom-first rows
    [InlineData(256, 256, 20f, 468f, 232f, 232f, 14f, 14f, true)]
    [InlineData(256, 256, 20f, 468f, 232f, 232f, 14f, 14f, false)]
    // any part of the inside, not only one in the middle
    [InlineData(256, 256, 20f, 468f, 232f, 232f, 10f, 40f, true)]
    // a wide image texture with a small corner
    [InlineData(512, 128, 300.5f, 40f, 400f, 90f, 6f, 20f, false)]
    public void TheInsideShowsWhatTheShaderWouldThere(int width, int height, float x, float y, float w, float h, float top, float bottom, bool flip)
    {
        var rect = new Vector4(x, y, w, h);
        var inner = new Vector4(x + top, y + top, w - top - bottom, h - top - bottom);
        var source = UIRenderer.InnerSource(width, height, rect, inner, flip);
        var (topLeft, bottomRight) = RaylibTexCoords(source, width, height);
        AssertNear(ShaderUV(new Vector2(inner.X, inner.Y), rect, flip), topLeft);
        AssertNear(ShaderUV(new Vector2(inner.X + inner.Z, inner.Y + inner.W), rect, flip), bottomRight);
    }

    /// <summary>The rim shader's texture coordinate at a window point: the place in the rectangle, upside down for a render texture.</summary>
    static Vector2 ShaderUV(Vector2 p, Vector4 rect, bool flip)
    {
        var uv = Vector2.Clamp((p - new Vector2(rect.X, rect.Y)) / new Vector2(rect.Z, rect.W), Vector2.Zero, Vector2.One);
        return flip ? uv with { Y = 1f - uv.Y } : uv;
    }

    /// <summary>The texture coordinates DrawTexturePro gives the destination's top-left and bottom-right corners.</summary>
    static (Vector2, Vector2) RaylibTexCoords(Raylib_cs.Rectangle s, int width, int height)
    {
        float y = s.Height < 0 ? s.Y - s.Height : s.Y;
        return (new Vector2(s.X / width, y / height), new Vector2((s.X + s.Width) / width, (y + s.Height) / height));
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.InRange(actual.X, expected.X - 1e-5f, expected.X + 1e-5f);
        Assert.InRange(actual.Y, expected.Y - 1e-5f, expected.Y + 1e-5f);
    }
}
