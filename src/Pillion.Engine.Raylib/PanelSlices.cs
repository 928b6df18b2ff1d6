using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Plain rounded and outlined panels (a solid fill, no texture, no partial fill) drawn from small
/// coverage textures cut in up to nine pieces: the corners as they are, the edges and the middle
/// stretched from the texture's middle row and column. The pieces go into Raylib's batch with its
/// default shader, so a HUD's panels cost a few quads each and no shader switch, where the rim
/// shader ran per pixel over strips round every panel and flushed the batch twice for each.
/// The texture holds what the rim shader works out per pixel: the fill's coverage and, beside it,
/// the outline's (outside the fill). Drawing the outline first and the fill over it, both blended,
/// gives the shader's colour: (fill a + outline a (1 - fill a)) of the same mix.
/// </summary>
sealed unsafe class PanelSlices : IDisposable
{
    /// <summary>The most coverage textures kept; panels of further radii and outlines go through the rim shader.</summary>
    public const int MaxTextures = 64;

    readonly record struct Key(float Radius, float Outline, float ExactWidth, float ExactHeight);

    sealed class Masks
    {
        public Texture2D Texture;
        /// <summary>The width of one mask (the outline's starts at <see cref="OutlineAt"/>) and the texture's height.</summary>
        public int Width, Height, OutlineAt;
    }

    /// <summary>A piece of a panel along one axis: from <see cref="Dest"/> (window pixels from the panel's padded edge) over <see cref="DestLength"/>, showing the texels from <see cref="Source"/> over <see cref="SourceLength"/> (0: one texel's middle, stretched).</summary>
    internal readonly record struct Segment(float Dest, float DestLength, float Source, float SourceLength);

    readonly Dictionary<Key, Masks> cache = new();

    /// <summary>Whole pixels round the rectangle that the outline and the edge's soft pixel reach into.</summary>
    internal static int Pad(float outline) => (int)MathF.Ceiling(outline + 1f);

    /// <summary>The corner piece's side, from the padded edge to where the edge runs straight.</summary>
    internal static int Corner(float radius, float outline) => Pad(outline) + (int)MathF.Ceiling(radius + 1f);

    /// <summary>
    /// The fill's and the outline's coverage of the pixel whose middle is at <paramref name="local"/>
    /// (from the rectangle's top left) in a <paramref name="size"/> rectangle rounded by
    /// <paramref name="radius"/>: the rim shader's sums.
    /// </summary>
    internal static (float fill, float outline) Coverage(Vector2 local, Vector2 size, float radius, float outline)
    {
        var half = 0.5f * size;
        var q = Vector2.Abs(local - half) - half + new Vector2(radius);
        float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        float fill = Math.Clamp(0.5f - d, 0f, 1f);
        float rim = outline > 0f ? Math.Clamp(0.5f - (d - outline), 0f, 1f) * (1f - fill) : 0f;
        return (fill, rim);
    }

    /// <summary>
    /// The pieces along an axis of a panel <paramref name="size"/> long: a corner, the stretched middle
    /// and the far corner where the panel is long enough for both corners, else the whole length as
    /// the texture holds it (made for that length). Returns the count (1 or 3) and the texture's
    /// length along the axis and the rectangle's length it was made for.
    /// </summary>
    internal static int Axis(float size, int pad, int corner, Span<Segment> output, out int textureLength, out float boxLength)
    {
        float extent = size + 2 * pad;
        if (extent >= 2 * corner)
        {
            textureLength = 2 * corner + 1;
            boxLength = textureLength - 2 * pad;
            output[0] = new Segment(0, corner, 0, corner);
            output[1] = new Segment(corner, extent - 2 * corner, corner + 0.5f, 0);
            output[2] = new Segment(extent - corner, corner, corner + 1, corner);
            return 3;
        }
        textureLength = (int)MathF.Ceiling(extent);
        boxLength = size;
        output[0] = new Segment(0, textureLength, 0, textureLength);
        return 1;
    }

    /// <summary>The clamped radius the rim shader uses for this rectangle.</summary>
    internal static float Radius(float radius, Vector2 size) => MathF.Min(MathF.Max(radius, 0f), 0.5f * MathF.Min(size.X, size.Y));

    /// <summary>
    /// Draws the panel <paramref name="rect"/> (x, y, width, height) filled with <paramref name="fill"/>
    /// and outlined outside by <paramref name="outline"/> pixels of <paramref name="outlineColor"/>;
    /// false when no texture is kept for it (the caller draws it otherwise).
    /// </summary>
    public bool TryDraw(Vector4 rect, float radius, float outline, RColor fill, RColor outlineColor)
    {
        var size = new Vector2(rect.Z, rect.W);
        float r = Radius(radius, size);
        int pad = Pad(outline), corner = Corner(r, outline);
        Span<Segment> xs = stackalloc Segment[3], ys = stackalloc Segment[3];
        int nx = Axis(size.X, pad, corner, xs, out int tw, out float bw);
        int ny = Axis(size.Y, pad, corner, ys, out int th, out float bh);
        var key = new Key(r, outline, nx == 1 ? bw : -1f, ny == 1 ? bh : -1f);
        if (!cache.TryGetValue(key, out var masks))
        {
            if (cache.Count >= MaxTextures) return false;
            masks = Make(tw, th, new Vector2(bw, bh), r, outline, pad);
            if (masks.Texture.Id == 0) return false;
            cache[key] = masks;
        }
        float x0 = rect.X - pad, y0 = rect.Y - pad;
        if (outline > 0f && outlineColor.A > 0) DrawPieces(masks, masks.OutlineAt, x0, y0, xs[..nx], ys[..ny], outlineColor, middle: false);
        if (fill.A > 0) DrawPieces(masks, 0, x0, y0, xs[..nx], ys[..ny], fill, middle: true);
        return true;
    }

    static void DrawPieces(Masks m, int at, float x0, float y0, ReadOnlySpan<Segment> xs, ReadOnlySpan<Segment> ys, RColor tint, bool middle)
    {
        for (int j = 0; j < ys.Length; j++)
        {
            var y = ys[j];
            if (y.DestLength <= 0) continue;
            for (int i = 0; i < xs.Length; i++)
            {
                var x = xs[i];
                if (x.DestLength <= 0) continue;
                // the outline has nothing in the middle
                if (!middle && x.SourceLength == 0 && y.SourceLength == 0) continue;
                DrawTexturePro(m.Texture, new Rectangle(at + x.Source, y.Source, x.SourceLength, y.SourceLength),
                    new Rectangle(x0 + x.Dest, y0 + y.Dest, x.DestLength, y.DestLength), Vector2.Zero, 0, tint);
            }
        }
    }

    /// <summary>The fill's coverage and, 2 texels to its right, the outline's, white with the coverage as alpha.</summary>
    static Masks Make(int width, int height, Vector2 box, float radius, float outline, int pad)
    {
        FramePhases.Note(FrameEvent.TextureUpload);
        int outlineAt = width + 2, total = outlineAt + width;
        var pixels = new RColor[total * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (fill, rim) = Coverage(new Vector2(x - pad + 0.5f, y - pad + 0.5f), box, radius, outline);
                pixels[y * total + x] = new RColor((byte)255, (byte)255, (byte)255, Conv.Byte(fill));
                pixels[y * total + outlineAt + x] = new RColor((byte)255, (byte)255, (byte)255, Conv.Byte(rim));
            }
        Texture2D texture;
        fixed (RColor* p = pixels)
        {
            var image = new Image { Data = p, Width = total, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = LoadTextureFromImage(image);
        }
        if (texture.Id != 0)
        {
            SetTextureFilter(texture, TextureFilter.Bilinear);
            SetTextureWrap(texture, TextureWrap.Clamp);
        }
        return new Masks { Texture = texture, Width = width, Height = height, OutlineAt = outlineAt };
    }

    public void Dispose()
    {
        foreach (var m in cache.Values) UnloadTexture(m.Texture);
        cache.Clear();
    }
}
