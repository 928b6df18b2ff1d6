namespace Pillion.Engine.Raylib;

/// <summary>
/// The kept static shadow map drawn again over a few frames instead of in one: the casters of the
/// new map are listed when it starts (with their vertex counts), and each frame draws the next run
/// of them, about an equal share of the vertices, so the frame that crosses into a new cell of the
/// sun's view costs little more than any other. The old map is read meanwhile.
/// </summary>
sealed class ShadowSlices
{
    /// <summary>The frames a redraw is spread over.</summary>
    public const int Frames = 4;

    readonly List<(int batch, int part, int vertices)> parts = new();
    long total, drawn;
    int next, frame;

    /// <summary>Whether a redraw is under way (started and not all of its frames drawn).</summary>
    public bool Building { get; private set; }

    /// <summary>The casters listed for the redraw, in drawing order.</summary>
    public IReadOnlyList<(int batch, int part, int vertices)> Parts => parts;

    /// <summary>Starts a redraw with no casters listed yet (the list keeps its room from the last one).</summary>
    public void Start()
    {
        parts.Clear();
        total = drawn = 0;
        next = frame = 0;
        Building = true;
    }

    /// <summary>Lists a caster of the redraw being started.</summary>
    public void Add(int batch, int part, int vertices)
    {
        parts.Add((batch, part, vertices));
        total += vertices;
    }

    /// <summary>Gives up the redraw under way (its casters are gone).</summary>
    public void Cancel() => Building = false;

    /// <summary>
    /// The casters to draw this frame, <see cref="Parts"/>[from..to), and whether this is the first
    /// slice (the map is cleared first) and the last (the map is complete once they are drawn).
    /// </summary>
    public (int from, int to, bool first, bool last) Next()
    {
        if (!Building) throw new InvalidOperationException("No shadow redraw is under way.");
        frame++;
        int from = next;
        bool last = frame >= Frames;
        long share = last ? total : total * frame / Frames;
        while (next < parts.Count && (last || drawn + parts[next].vertices <= share || next == from && drawn < share))
            drawn += parts[next++].vertices;
        if (last) Building = false;
        return (from, next, frame == 1, last);
    }
}
