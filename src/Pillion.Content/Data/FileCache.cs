namespace Pillion.Content.Data;

/// <summary>
/// What a scene's prepare step made from its files (read, checked and worked out), kept for the
/// next load while the files hold the same text: a RESTART or NEXT LEVEL of the city reuses it
/// instead of reading, checking and making it all again. The key is the files' whole text, so a
/// file changed on disk (whatever its time stamp says) is read afresh, never served stale. A make
/// that throws keeps nothing, so a broken file is reported on every load. Safe on any thread: a
/// caller that comes while another is making waits for it and shares what it made.
/// </summary>
public sealed class FileCache<T> where T : class
{
    readonly object gate = new();
    string[]? texts;
    T? kept;

    /// <summary>How many times the make step ran (for tests and the load's log line).</summary>
    public int Makes { get; private set; }

    /// <summary>
    /// The value made from <paramref name="texts"/> (the files' whole texts, read by the caller
    /// with each file kind's own reader and its clear error): the kept one when the texts are
    /// those it was made from, else <paramref name="make"/>'s, kept for next time.
    /// </summary>
    public T Get(IReadOnlyList<string> texts, Func<T> make)
    {
        var now = texts.ToArray();
        lock (gate)
        {
            if (kept != null && this.texts != null && this.texts.AsSpan().SequenceEqual(now)) return kept;
            kept = null;
            this.texts = null;
            var value = make();
            Makes++;
            this.texts = now;
            kept = value;
            return value;
        }
    }

    /// <summary>Forgets what was kept (the next load reads its files again).</summary>
    public void Clear()
    {
        lock (gate) { kept = null; texts = null; }
    }
}
