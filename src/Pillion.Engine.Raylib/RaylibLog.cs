using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Keeps Raylib quiet: only its warnings and errors get through, and they go to the game's log.
/// While the window is being opened they are kept off the console, so a failed start shows one
/// clear message instead of Raylib's chatter; they reach the log file at once all the same (it is
/// flushed per line), so a start that dies inside Raylib still leaves its reason in the log.
/// </summary>
static class RaylibLog
{
    static bool installed;
    static readonly object gate = new();
    static List<(TraceLogLevel level, string text)>? held;
    static bool consoleBeforeHold;

    /// <summary>Sets the level and the callback once; safe to call before the window and the audio device.</summary>
    public static unsafe void Install()
    {
        if (installed) return;
        installed = true;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Starts keeping Raylib's lines (and the log's) off the console; they still go to the log file.</summary>
    public static void Hold()
    {
        lock (gate)
        {
            if (held != null) return;
            held = new();
            consoleBeforeHold = Log.ToConsole;
            Log.ToConsole = false;
        }
    }

    /// <summary>Gives the console back; repeats the held Raylib lines there only when <paramref name="toConsole"/>.</summary>
    public static void Release(bool toConsole)
    {
        List<(TraceLogLevel, string)> lines;
        bool console;
        lock (gate)
        {
            if (held == null) return;
            lines = held;
            held = null;
            console = consoleBeforeHold;
            Log.ToConsole = console;
        }
        if (!console || !toConsole) return;
        foreach (var (level, text) in lines)
        {
            if (level >= TraceLogLevel.Error) Console.Error.WriteLine($"[error] raylib: {text}");
            else if (level == TraceLogLevel.Warning) Console.Out.WriteLine($"[warning] raylib: {text}");
            else Console.Out.WriteLine($"raylib: {text}");
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            Take((TraceLogLevel)level, Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)));
        }
        catch (Exception)
        {
            // nothing may escape into native code
        }
    }

    /// <summary>One line from Raylib: into the log (and its file) now, and kept for the console while held.</summary>
    internal static void Take(TraceLogLevel level, string message)
    {
        lock (gate) held?.Add((level, message));
        Write(level, message);
    }

    static void Write(TraceLogLevel level, string message)
    {
        if (level >= TraceLogLevel.Error) Log.Error($"raylib: {message}");
        else if (level == TraceLogLevel.Warning) Log.Warning($"raylib: {message}");
        else Log.Debug($"raylib: {message}");
    }
}
