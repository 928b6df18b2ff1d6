using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>A rectangle of shadow-map texels from (X, Y), the corner nearest texel 0, W wide and H high; empty when either is 0.</summary>
readonly record struct TexelRect(int X, int Y, int W, int H)
{
    public bool IsEmpty => W <= 0 || H <= 0;
    public int Right => X + W;
    public int Top => Y + H;
    public long Area => IsEmpty ? 0 : (long)W * H;

    /// <summary>Whether the two overlap or share an edge (their union then wastes nothing between them).</summary>
    public bool Touches(TexelRect o) => X <= o.Right && o.X <= Right && Y <= o.Top && o.Y <= Top;

    public static TexelRect Union(TexelRect a, TexelRect b)
    {
        if (a.IsEmpty) return b;
        if (b.IsEmpty) return a;
        int x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new TexelRect(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Top, b.Top) - y);
    }
}

/// <summary>
/// Where the moving casters were drawn into the shadow map that is redrawn each frame. That map is
/// the kept map of what stands still with the movers drawn over it; the next frame copies back from
/// the kept map only these rectangles (or all of it when the kept map changed) before drawing its
/// own movers, instead of copying the whole map every frame.
/// </summary>
sealed class ShadowMoverArea
{
    /// <summary>Texels added round each caster's rectangle, for rounding at its edges.</summary>
    public const int Margin = 1;
    /// <summary>The most rectangles kept: past this the new one is merged into the one it grows least.</summary>
    public const int MaxRects = 16;

    readonly List<TexelRect> drawn = new(), next = new();
    Matrix4x4 viewProj;
    int size;

    /// <summary>Whether the map must be copied whole from the kept map (it is new, or the kept map changed).</summary>
    public bool Whole { get; private set; } = true;

    /// <summary>Where the map differs from the kept map: what the last frame's movers covered.</summary>
    public IReadOnlyList<TexelRect> Drawn => drawn;

    /// <summary>The rectangles this frame's casters cover so far.</summary>
    public IReadOnlyList<TexelRect> Next => next;

    /// <summary>The kept map changed (or the map was made again): the next copy is whole.</summary>
    public void Invalidate()
    {
        Whole = true;
        drawn.Clear();
    }

    /// <summary>Starts this frame's casters, seen through the sun's <paramref name="viewProjection"/> on a map of <paramref name="size"/> texels.</summary>
    public void Begin(Matrix4x4 viewProjection, int size)
    {
        viewProj = viewProjection;
        this.size = size;
        next.Clear();
    }

    /// <summary>Notes a caster drawn this frame by its world bounds.</summary>
    public void Add(Bounds bounds) => AddRect(next, ToTexels(bounds, viewProj, size));

    /// <summary>This frame's casters are drawn: they are now what the map holds over the kept map.</summary>
    public void Commit()
    {
        drawn.Clear();
        drawn.AddRange(next);
        Whole = false;
    }

    /// <summary>The texels the box <paramref name="b"/> can cover on a map of <paramref name="size"/> texels seen through <paramref name="viewProjection"/>, clipped to the map.</summary>
    public static TexelRect ToTexels(Bounds b, Matrix4x4 viewProjection, int size)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? b.Min.X : b.Max.X, (c & 2) == 0 ? b.Min.Y : b.Max.Y, (c & 4) == 0 ? b.Min.Z : b.Max.Z);
            var p = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            // the sun's view is orthographic; anything else behind the eye covers what it likes
            if (!(p.W > 1e-6f)) return new TexelRect(0, 0, size, size);
            float x = p.X / p.W, y = p.Y / p.W;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        float half = size * 0.5f;
        int x0 = Clamp(MathF.Floor((minX + 1f) * half) - Margin, size), x1 = Clamp(MathF.Ceiling((maxX + 1f) * half) + Margin, size);
        int y0 = Clamp(MathF.Floor((minY + 1f) * half) - Margin, size), y1 = Clamp(MathF.Ceiling((maxY + 1f) * half) + Margin, size);
        return x1 > x0 && y1 > y0 ? new TexelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    static int Clamp(float v, int size) => v <= 0f ? 0 : v >= size ? size : (int)v;

    /// <summary>Adds <paramref name="r"/>, merged with every rectangle it touches, and with the cheapest one when the list is full.</summary>
    static void AddRect(List<TexelRect> list, TexelRect r)
    {
        if (r.IsEmpty) return;
        for (int i = 0; i < list.Count;)
        {
            if (list[i].Touches(r)) { r = TexelRect.Union(list[i], r); list.RemoveAt(i); i = 0; }
            else i++;
        }
        if (list.Count == MaxRects)
        {
            int best = 0;
            long growth = long.MaxValue;
            for (int i = 0; i < list.Count; i++)
            {
                long g = TexelRect.Union(list[i], r).Area - list[i].Area;
                if (g < growth) { growth = g; best = i; }
            }
            var merged = TexelRect.Union(list[best], r);
            list.RemoveAt(best);
            AddRect(list, merged);
            return;
        }
        list.Add(r);
    }
}
