using Raylib_cs;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Looks at a saved screenshot and says whether something was drawn: a blank or one-colour
/// image means the renderer failed. Used by the render check in CI; needs no window.
/// </summary>
public static class ImageCheck
{
    /// <summary>Counts distinct colours (on a coarse grid, quantised) in a PNG; null when it cannot be read.</summary>
    public static int? DistinctColours(string path, out int width, out int height)
    {
        width = height = 0;
        if (!File.Exists(path)) return null;
        var image = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return null;
            width = image.Width; height = image.Height;
            var seen = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    seen.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
                }
            return seen.Count;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>Exit code for the check: 0 when the image holds at least <paramref name="minColours"/> colours, else 1 with one line saying why.</summary>
    public static int Run(string path, int minColours = 16)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var count = DistinctColours(path, out int w, out int h);
        if (count == null) { Console.Error.WriteLine($"Render check: cannot read the image {path}."); return 1; }
        if (count < minColours) { Console.Error.WriteLine($"Render check: {path} ({w}x{h}) holds only {count} colours; the scene did not draw."); return 1; }
        Console.WriteLine($"Render check: {path} ({w}x{h}) holds {count} colours.");
        return 0;
    }
}
