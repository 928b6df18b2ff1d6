using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Keeps Raylib quiet: only its warnings and errors get through, and they go to the game's log.
/// While the window is being opened the lines are held back, so a failed start shows one clear
/// message on the console instead of Raylib's chatter (the held lines still reach the log file).
/// </summary>
static class RaylibLog
{
    static bool installed;
    static readonly object gate = new();
    static List<(TraceLogLevel level, string text)>? held;

    /// <summary>Sets the level and the callback once; safe to call before the window and the audio device.</summary>
    public static unsafe void Install()
    {
        if (installed) return;
        installed = true;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Starts holding Raylib's lines back.</summary>
    public static void Hold()
    {
        lock (gate) held = new();
    }

    /// <summary>Stops holding lines; writes the held ones to the log, to the console too only when <paramref name="toConsole"/>.</summary>
    public static void Release(bool toConsole)
    {
        List<(TraceLogLevel, string)> lines;
        lock (gate) { lines = held ?? new(); held = null; }
        if (lines.Count == 0) return;
        bool console = Log.ToConsole;
        Log.ToConsole = console && toConsole;
        try { foreach (var (level, text) in lines) Write(level, text); }
        finally { Log.ToConsole = console; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var lvl = (TraceLogLevel)level;
            lock (gate)
            {
                if (held != null) { held.Add((lvl, message)); return; }
            }
            Write(lvl, message);
        }
        catch (Exception)
        {
            // nothing may escape into native code
        }
    }

    static void Write(TraceLogLevel level, string message)
    {
        if (level >= TraceLogLevel.Error) Log.Error($"raylib: {message}");
        else if (level == TraceLogLevel.Warning) Log.Warning($"raylib: {message}");
        else Log.Debug($"raylib: {message}");
    }
}
