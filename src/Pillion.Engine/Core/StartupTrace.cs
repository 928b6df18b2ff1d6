using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Pillion.Engine;

/// <summary>
/// With PILLION_STARTUP_TRACE=1, marks the steps of the start on one stopwatch (milliseconds since
/// the process started) and logs them as one line at the process's first frame; otherwise a mark
/// costs one check. Safe to call from any thread.
/// </summary>
public static class StartupTrace
{
    /// <summary>Whether marks are kept (read once, from PILLION_STARTUP_TRACE).</summary>
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("PILLION_STARTUP_TRACE") == "1";

    static readonly List<(string What, double Ms)> marks = [];

    /// <summary>Notes that <paramref name="what"/> is done now.</summary>
    public static void Mark(string what)
    {
        if (!Enabled) return;
        double ms = (DateTime.Now - ProcessStart.Value).TotalMilliseconds;
        lock (marks) marks.Add((what, ms));
    }

    /// <summary>Logs the marks so far as one line (nothing when tracing is off) and forgets them.</summary>
    public static void Report()
    {
        if (!Enabled) return;
        var line = new StringBuilder("Start-up trace (ms since the process started):");
        lock (marks)
        {
            foreach (var (what, ms) in marks) line.Append(CultureInfo.InvariantCulture, $" {what} {ms:0};");
            marks.Clear();
        }
        Log.Debug(line.ToString());
    }

    static readonly Lazy<DateTime> ProcessStart = new(() =>
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    });
}
