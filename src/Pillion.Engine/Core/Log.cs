namespace Pillion.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Debug, Warning, Error }

/// <summary>
/// The game's log: debug lines go to the console, to a log file in the data folder once
/// <see cref="OpenFile"/> is called, and to listeners (tests, the on-screen console).
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static readonly Queue<string> recent = new();

    /// <summary>Whether lines are written to standard output (the app turns it on; tests leave it off).</summary>
    public static bool ToConsole { get; set; }

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Line;

    /// <summary>Path of the log file, once opened.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Writes a debug line.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);
    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>The last 200 lines, oldest first.</summary>
    public static string[] Recent { get { lock (gate) return recent.ToArray(); } }

    /// <summary>Starts writing lines to <paramref name="path"/> (appending; the file is flushed per line).</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; FilePath = null; }
    }

    static void Write(LogLevel level, string message)
    {
        string line = level == LogLevel.Debug ? message : $"[{level.ToString().ToLowerInvariant()}] {message}";
        lock (gate)
        {
            recent.Enqueue(line);
            while (recent.Count > 200) recent.Dequeue();
            if (ToConsole) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            try { file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}"); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
        Line?.Invoke(level, message);
    }
}
