using Pillion.Engine;

namespace Pillion.Game.Tests;

/// <summary>
/// Keeps the log lines written on the thread that made it, until disposed. Tests run side by
/// side and the log is the process's, so a test only hears its own world.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly int thread = Environment.CurrentManagedThreadId;
    readonly Func<LogLevel, bool> keep;
    readonly List<string> lines = new();

    /// <param name="keep">Which levels to keep; all when null.</param>
    public LogCapture(Func<LogLevel, bool>? keep = null)
    {
        this.keep = keep ?? (_ => true);
        Log.Line += OnLine;
    }

    /// <summary>The lines kept, in order.</summary>
    public List<string> Lines => lines;

    void OnLine(LogLevel level, string line)
    {
        if (Environment.CurrentManagedThreadId == thread && keep(level)) lines.Add(line);
    }

    public void Dispose() => Log.Line -= OnLine;
}
