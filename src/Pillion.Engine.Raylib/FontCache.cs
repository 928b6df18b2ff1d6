using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pillion.Engine.Raylib;

/// <summary>
/// DejaVu Sans (regular and bold) rasterised at the sizes the UI asks for (rounded to a few steps
/// so resizing the window does not load a new atlas every frame), sampled bilinearly. Falls back
/// to Raylib's own font, with one log line, when DejaVu is not installed.
/// </summary>
sealed unsafe class FontCache : IDisposable
{
    static readonly string[] Folders =
    {
        Path.Combine(AppContext.BaseDirectory, "fonts"),
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/dejavu-sans-fonts",
        "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        "/Library/Fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts"),
    };

    static readonly int[] Codepoints = BuildCodepoints();

    readonly string? regularPath, boldPath;
    readonly Dictionary<(bool bold, int size), FontFace> faces = new();
    FontFace? fallback;

    public FontCache()
    {
        regularPath = Find("DejaVuSans.ttf");
        boldPath = Find("DejaVuSans-Bold.ttf") ?? regularPath;
        if (regularPath == null)
            Log.Warning("DejaVu Sans was not found (on Debian or Ubuntu: apt-get install fonts-dejavu-core); texts use Raylib's built-in font.");
    }

    /// <summary>A face for drawing at <paramref name="pixelSize"/> pixels.</summary>
    public FontFace Get(bool bold, float pixelSize)
    {
        if (regularPath == null) return fallback ??= new FontFace(GetFontDefault(), owned: false);
        int size = Quantize(pixelSize);
        if (faces.TryGetValue((bold, size), out var face)) return face;
        FramePhases.Note(FrameEvent.FontLoad);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var font = LoadFontEx(bold ? boldPath! : regularPath, size, Codepoints, Codepoints.Length);
        Log.Debug($"Font {(bold ? "bold" : "regular")} {size} px loaded in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms.");
        if (font.Texture.Id == 0)
        {
            Log.Warning($"Could not load {(bold ? boldPath : regularPath)} at {size} px; using Raylib's built-in font.");
            face = fallback ??= new FontFace(GetFontDefault(), owned: false);
        }
        else
        {
            SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            face = new FontFace(font, owned: true);
        }
        faces[(bold, size)] = face;
        return face;
    }

    internal static int Quantize(float px)
    {
        int s = Math.Max(6, (int)MathF.Round(px));
        if (s <= 40) return s;
        if (s <= 80) return (s + 1) / 2 * 2;
        return Math.Min(256, (s + 4) / 8 * 8);
    }

    static string? Find(string file)
    {
        foreach (var dir in Folders)
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var path = Path.Combine(dir, file);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);   // Latin-1
        list.AddRange(new[] { 0x0152, 0x0153, 0x0160, 0x0161, 0x017D, 0x017E, 0x0178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2717, 0x25B6, 0x25C0, 0x00D7 });
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        foreach (var f in faces.Values) f.Dispose();
        faces.Clear();
    }
}

/// <summary>One loaded font with its glyph advances, for measuring and drawing lines of text.</summary>
sealed unsafe class FontFace : IDisposable
{
    readonly bool owned;
    readonly Dictionary<int, float> advances = new();
    float fallbackAdvance;

    public FontFace(Font font, bool owned)
    {
        Font = font;
        this.owned = owned;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            advances[g.Value] = adv;
            if (g.Value == '?') fallbackAdvance = adv;
        }
        // Raylib's built-in font has no advances of its own: it is drawn with one pixel between letters.
        Spacing = owned ? 0f : 1f;
    }

    public Font Font { get; }

    /// <summary>Extra space between letters at the font's own size.</summary>
    public float Spacing { get; }

    /// <summary>Width of <paramref name="text"/> drawn at <paramref name="size"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float scale = size / Font.BaseSize;
        float w = 0; int n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            w += advances.TryGetValue(r.Value, out var a) ? a : fallbackAdvance;
            n++;
        }
        return w * scale + (n > 0 ? (n - 1) * Spacing * scale : 0);
    }

    /// <summary>Draws a line given as zero-ended UTF-8.</summary>
    public void Draw(byte[] utf8, System.Numerics.Vector2 position, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = utf8) DrawTextEx(Font, (sbyte*)p, position, size, Spacing * size / Font.BaseSize, color);
    }

    public void Dispose()
    {
        if (owned) UnloadFont(Font);
    }
}
