using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Draws the UI draw list in window pixels: images (solid or textured, rounded, outlined, partly
/// filled) and texts (DejaVu Sans, aligned, wrapped, with an optional shadow), then the notices as
/// banners at the top.
/// </summary>
sealed unsafe class UIRenderer : IDisposable
{
    const float LineSpacing = 1.12f;

    readonly GpuResources gpu;
    readonly FontCache fonts;
    readonly Shader shader;
    readonly int locSize, locPad, locRadius, locOutline, locOutlineColor, locFillMethod, locFillOrigin, locFillClockwise, locFillAmount, locFlipY;
    // Kept per text while the text lives: laying out and measuring again only when it changes.
    readonly ConditionalWeakTable<UIText, CachedLines> layouts = new();
    readonly List<CachedLines> noticeLayouts = new();
    readonly FontWarmUp warmUp = new();
    readonly PanelSlices panels = new();

    sealed class CachedLines
    {
        public string Text = "";
        public float Size, Width;
        public bool Bold, Wrap;
        public readonly List<string> Lines = new();
        public readonly List<float> Widths = new();
        /// <summary>Each line as the zero-ended UTF-8 Raylib draws, made once instead of every frame.</summary>
        public readonly List<byte[]> Utf8 = new();

        /// <summary>Fills the widths and UTF-8 copies of <see cref="Lines"/>, in the copies' own arrays while they have room (a readout changing every frame makes nothing new).</summary>
        public void Measure(FontFace face, float size)
        {
            Widths.Clear();
            for (int i = 0; i < Lines.Count; i++)
            {
                var line = Lines[i];
                Widths.Add(face.Measure(line, size));
                int bytes = Encoding.UTF8.GetByteCount(line);
                if (i == Utf8.Count) Utf8.Add(new byte[Math.Max(bytes + 1, 16)]);
                else if (Utf8[i].Length < bytes + 1) Utf8[i] = new byte[bytes + 1 + bytes / 2];
                // Raylib reads up to the first zero
                Utf8[i][Encoding.UTF8.GetBytes(line, Utf8[i])] = 0;
            }
            if (Utf8.Count > Lines.Count) Utf8.RemoveRange(Lines.Count, Utf8.Count - Lines.Count);
        }
    }

    public UIRenderer(GpuResources gpu, FontCache fonts)
    {
        this.gpu = gpu;
        this.fonts = fonts;
        // No vertex source: Raylib's own vertex shader passes the texture coordinates through.
        var fs = Encoding.UTF8.GetBytes(Shaders.UIFragment + "\0");
        fixed (byte* p = fs) shader = LoadShaderFromMemory((sbyte*)null, (sbyte*)p);
        if (!IsShaderValid(shader)) throw new InvalidOperationException("The UI shader did not compile; see the log for the driver's message.");
        locSize = GetShaderLocation(shader, "size");
        locPad = GetShaderLocation(shader, "pad");
        locRadius = GetShaderLocation(shader, "radius");
        locOutline = GetShaderLocation(shader, "outline");
        locOutlineColor = GetShaderLocation(shader, "outlineColor");
        locFillMethod = GetShaderLocation(shader, "fillMethod");
        locFillOrigin = GetShaderLocation(shader, "fillOrigin");
        locFillClockwise = GetShaderLocation(shader, "fillClockwise");
        locFillAmount = GetShaderLocation(shader, "fillAmount");
        locFlipY = GetShaderLocation(shader, "flipY");
    }

    /// <summary>Draws the world's UI and notices; call after the scene, before EndDrawing.</summary>
    public void Render(World world)
    {
        warmUp.Notice(world);
        if (warmUp.TryNext(out var font)) fonts.Get(font.bold, font.size);
        var items = world.UI.Layout();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Image != null) DrawImage(item.Image, item.Rect, item.Scale);
            else if (item.Text != null) DrawText(item.Text, item.Rect, item.Scale);
        }
        DrawNotices(world.UI.Notices, world.UI.ScreenSize);
    }

    void DrawImage(UIImage image, Rect r, float scale)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var color = image.DrawColor;
        float radius = Math.Max(0, image.CornerRadius * scale);
        float outline = Math.Max(0, image.OutlineWidth * scale);
        if (color.A <= 0 && (outline <= 0 || image.OutlineColor.A <= 0)) return;

        Texture2D tex = gpu.White;
        bool flip = false;
        if (image.Texture is RenderTexture rt) { tex = gpu.GetTarget(rt).Target.Texture; flip = true; }
        else if (image.Texture != null) tex = gpu.Get(image.Texture);

        bool partial = image.FillMethod != FillMethod.None && image.FillAmount < 1f;
        var source = new Rectangle(0, 0, tex.Width, tex.Height);
        if (radius <= 0 && outline <= 0 && !partial && !flip)
        {
            DrawTexturePro(tex, source, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, Conv.ToRl(color));
            return;
        }
        DrawShaped(tex, new Vector4(r.X, r.Y, r.Width, r.Height), radius, outline, image.OutlineColor, color,
            partial ? image.FillMethod : FillMethod.None, image.FillOrigin, image.FillClockwise, image.FillAmount, flip);
    }

    /// <summary>
    /// A rounded, outlined or partly filled rectangle. The shader works out the edges per pixel, so
    /// a whole fill pays for it only along its rim: the inside, where every pixel is plain fill (or
    /// the texture as it is, like the minimap's picture), is drawn as an ordinary rectangle and the
    /// shader runs on four strips around it.
    /// </summary>
    void DrawShaped(Texture2D tex, Vector4 rect, float radius, float outline, Color outlineColor, Color color,
        FillMethod fill, int origin, bool clockwise, float amount, bool flip)
    {
        // a plain fill is drawn from cut coverage textures, in Raylib's batch
        if (fill == FillMethod.None && !flip && tex.Id == gpu.White.Id && panels.TryDraw(rect, radius, outline, Conv.ToRl(color), Conv.ToRl(outlineColor))) return;
        float pad = outline + 1f;
        // from the padded quad's edge to where the fill is whole: the pad, the corner and the edge's soft pixel
        float rim = pad + MathF.Max(radius, 0f) + 1f;
        var quad = new Vector4(rect.X - pad, rect.Y - pad, rect.Z + 2 * pad, rect.W + 2 * pad);
        bool split = fill == FillMethod.None && quad.Z > 2 * rim + 2 && quad.W > 2 * rim + 2;
        BeginShaderMode(shader);
        SetShapeUniforms(rect, pad, radius, outline, outlineColor, fill, origin, clockwise, amount, flip);
        var tint = Conv.ToRl(color);
        if (!split)
        {
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(quad.X, quad.Y, quad.Z, quad.W), Vector2.Zero, 0, tint);
            EndShaderMode();
            return;
        }
        float inner = quad.W - 2 * rim;
        DrawQuadPart(tex, quad, 0, 0, quad.Z, rim, tint);                  // top
        DrawQuadPart(tex, quad, 0, quad.W - rim, quad.Z, rim, tint);       // bottom
        DrawQuadPart(tex, quad, 0, rim, rim, inner, tint);                 // left
        DrawQuadPart(tex, quad, quad.Z - rim, rim, rim, inner, tint);      // right
        EndShaderMode();
        var middle = new Vector4(quad.X + rim, quad.Y + rim, quad.Z - 2 * rim, inner);
        if (tex.Id == gpu.White.Id) DrawRectangleRec(new Rectangle(middle.X, middle.Y, middle.Z, middle.W), tint);
        else DrawTexturePro(tex, InnerSource(tex.Width, tex.Height, rect, middle, flip), new Rectangle(middle.X, middle.Y, middle.Z, middle.W), Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// The texels (a source rectangle for DrawTexturePro, its height negative when flipped) that the
    /// shader shows over <paramref name="inner"/> of <paramref name="rect"/>: the texture stretched
    /// over the rectangle, upside down for a render texture (<paramref name="flip"/>).
    /// </summary>
    internal static Rectangle InnerSource(int width, int height, Vector4 rect, Vector4 inner, bool flip)
    {
        float u0 = (inner.X - rect.X) / rect.Z, u1 = (inner.X + inner.Z - rect.X) / rect.Z;
        float v0 = (inner.Y - rect.Y) / rect.W, v1 = (inner.Y + inner.W - rect.Y) / rect.W;
        // DrawTexturePro reads a negative height as the rows from y + |height| up to y
        return flip
            ? new Rectangle(u0 * width, (1f - v1) * height, (u1 - u0) * width, -(v1 - v0) * height)
            : new Rectangle(u0 * width, v0 * height, (u1 - u0) * width, (v1 - v0) * height);
    }

    /// <summary>Part of the padded quad (x, y, w, h relative to it), with the texture coordinates the whole quad would give it there.</summary>
    static void DrawQuadPart(Texture2D tex, Vector4 quad, float x, float y, float w, float h, RColor tint)
    {
        // source texels over the texture's size are the texture coordinates: the shader reads them as the place in the quad
        var source = new Rectangle(x / quad.Z * tex.Width, y / quad.W * tex.Height, w / quad.Z * tex.Width, h / quad.W * tex.Height);
        DrawTexturePro(tex, source, new Rectangle(quad.X + x, quad.Y + y, w, h), Vector2.Zero, 0, tint);
    }

    void SetShapeUniforms(Vector4 rect, float pad, float radius, float outline, Color outlineColor,
        FillMethod fill, int origin, bool clockwise, float amount, bool flip)
    {
        SetShaderValue(shader, locSize, new Vector2(rect.Z, rect.W), ShaderUniformDataType.Vec2);
        SetShaderValue(shader, locPad, pad, ShaderUniformDataType.Float);
        SetShaderValue(shader, locRadius, radius, ShaderUniformDataType.Float);
        SetShaderValue(shader, locOutline, outline, ShaderUniformDataType.Float);
        SetShaderValue(shader, locOutlineColor, Conv.Rgba(outlineColor), ShaderUniformDataType.Vec4);
        SetShaderValue(shader, locFillMethod, (int)fill, ShaderUniformDataType.Int);
        SetShaderValue(shader, locFillOrigin, origin, ShaderUniformDataType.Int);
        SetShaderValue(shader, locFillClockwise, clockwise ? 1 : 0, ShaderUniformDataType.Int);
        SetShaderValue(shader, locFillAmount, amount, ShaderUniformDataType.Float);
        SetShaderValue(shader, locFlipY, flip ? 1 : 0, ShaderUniformDataType.Int);
    }

    void DrawText(UIText text, Rect r, float scale)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.A <= 0) return;
        float size = text.FontSize * scale;
        if (size < 1f) return;
        var face = fonts.Get(text.Bold, size);
        var lines = LinesOf(text, face, size, r.Width);
        DrawLines(face, lines, r, size, text.Align, text.VerticalAlign, text.Color, text.Shadow);
    }

    static void DrawLines(FontFace face, CachedLines text, Rect r, float size, TextAlign align, TextVerticalAlign valign, Color color, bool shadow)
    {
        var lines = text.Lines;
        float lineHeight = size * LineSpacing;
        float blockHeight = size + (lines.Count - 1) * lineHeight;
        float y = valign switch
        {
            TextVerticalAlign.Top => r.Y,
            TextVerticalAlign.Bottom => r.Bottom - blockHeight,
            _ => r.Y + (r.Height - blockHeight) / 2,
        };
        var tint = Conv.ToRl(color);
        var shade = new RColor((byte)0, (byte)0, (byte)0, Conv.Byte(0.6f * color.A));
        float shadowOffset = MathF.Max(1f, MathF.Round(size * 0.06f));
        for (int i = 0; i < lines.Count; i++, y += lineHeight)
        {
            if (lines[i].Length == 0) continue;
            float w = text.Widths[i];
            float x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - w,
                _ => r.X + (r.Width - w) / 2,
            };
            // Whole pixels keep the glyphs sharp.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (shadow) face.Draw(text.Utf8[i], pos + new Vector2(shadowOffset), size, shade);
            face.Draw(text.Utf8[i], pos, size, tint);
        }
    }

    CachedLines LinesOf(UIText text, FontFace face, float size, float width)
    {
        var c = layouts.GetOrCreateValue(text);
        if (c.Lines.Count > 0 && c.Text == text.Text && c.Size == size && c.Width == width && c.Bold == text.Bold && c.Wrap == text.Wrap) return c;
        c.Text = text.Text; c.Size = size; c.Width = width; c.Bold = text.Bold; c.Wrap = text.Wrap;
        c.Lines.Clear();
        Wrap(text.Text, face, size, text.Wrap ? width : float.PositiveInfinity, c.Lines);
        c.Measure(face, size);
        return c;
    }

    /// <summary>Breaks text into lines no wider than <paramref name="width"/>: at spaces, and inside words too long for a line.</summary>
    static void Wrap(string text, FontFace face, float size, float width, List<string> output)
    {
        // one line that fits, the usual readout, is kept as it is
        if (!text.Contains('\n') && !text.EndsWith('\r') && face.Measure(text, size) <= width) { output.Add(text); return; }
        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.TrimEnd('\r');
            if (face.Measure(paragraph, size) <= width) { output.Add(paragraph); continue; }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (face.Measure(candidate, size) <= width) { line.Clear().Append(candidate); continue; }
                if (line.Length > 0) { output.Add(line.ToString()); line.Clear(); }
                if (face.Measure(word, size) <= width) { line.Append(word); continue; }
                // a word wider than the line: cut it where it runs out of room
                int start = 0;
                for (int i = 1; i <= word.Length; i++)
                {
                    if (i < word.Length && char.IsLowSurrogate(word[i])) continue;
                    if (face.Measure(word.AsSpan(start, i - start), size) > width && i - 1 > start)
                    {
                        output.Add(word[start..(i - 1)]);
                        start = i - 1;
                    }
                }
                line.Append(word[start..]);
            }
            output.Add(line.ToString());
        }
    }

    void DrawNotices(IReadOnlyList<string> notices, Vector2 screen)
    {
        float ui = Math.Clamp(screen.Y / 720f, 0.75f, 3f);
        float width = MathF.Min(screen.X - 32f * ui, 860f * ui);
        float size = 20f * ui;
        float pad = 14f * ui;
        float y = 16f * ui;
        for (int n = 0; n < notices.Count; n++)
        {
            var face = fonts.Get(false, size);
            var lines = NoticeLines(notices[n], face, size, width - 2 * pad);
            float textHeight = size + (lines.Lines.Count - 1) * size * LineSpacing;
            float height = textHeight + 2 * pad;
            var rect = new Vector4((screen.X - width) / 2, y, width, height);
            DrawShaped(gpu.White, rect, 10f * ui, 1.5f * ui, new Color(1f, 0.82f, 0.3f, 0.9f), new Color(0.08f, 0.09f, 0.12f, 0.9f),
                FillMethod.None, 0, true, 1f, false);
            DrawLines(face, lines, new Rect(rect.X + pad, rect.Y + pad, rect.Z - 2 * pad, textHeight), size,
                TextAlign.Center, TextVerticalAlign.Middle, Color.White, false);
            y += height + 10f * ui;
        }
    }

    /// <summary>A notice broken into lines, kept while it shows at this size and width.</summary>
    CachedLines NoticeLines(string notice, FontFace face, float size, float width)
    {
        foreach (var c in noticeLayouts)
            if (ReferenceEquals(c.Text, notice) && c.Size == size && c.Width == width) return c;
        var lines = new CachedLines { Text = notice, Size = size, Width = width };
        Wrap(notice, face, size, width, lines.Lines);
        lines.Measure(face, size);
        // only a few notices show at once; forget the oldest layouts
        if (noticeLayouts.Count >= 8) noticeLayouts.RemoveAt(0);
        noticeLayouts.Add(lines);
        return lines;
    }

    public void Dispose()
    {
        UnloadShader(shader);
        panels.Dispose();
    }
}
