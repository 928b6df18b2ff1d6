using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Pillion.App.Tests;

/// <summary>What a finished run of the game printed and how it ended.</summary>
public sealed record AppResult(int ExitCode, string Out, string Error)
{
    /// <summary>The lines written to standard error.</summary>
    public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Out}\n--- stderr\n{Error}";
}

/// <summary>Runs the built game (src/Pillion.App) as a separate process, as a player or a script would.</summary>
public sealed class AppProcess : IDisposable
{
    // Only a guard against hanging for ever; a healthy run needs a second or two.
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>The game's program file next to its level files and libraries.</summary>
    public static string Dll
    {
        get
        {
            string dll = typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .Single(a => a.Key == "AppDll").Value!;
            Assert.True(File.Exists(dll), $"the game was not built at {dll}");
            return dll;
        }
    }

    readonly Process process;
    readonly StringBuilder output = new(), errors = new();

    AppProcess(Process process) => this.process = process;

    /// <summary>Starts the game with <paramref name="args"/>; <paramref name="env"/> adds to (or, with null, removes from) its environment.</summary>
    public static AppProcess Start(IEnumerable<string> args, string? dll = null, IReadOnlyDictionary<string, string?>? env = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll ?? Dll);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        // no window in these tests: a run that would open one says so instead of drawing
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (name, value) in env ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        var app = new AppProcess(new Process { StartInfo = start });
        app.process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (app.output) app.output.AppendLine(e.Data); };
        app.process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (app.errors) app.errors.AppendLine(e.Data); };
        app.process.Start();
        app.process.BeginOutputReadLine();
        app.process.BeginErrorReadLine();
        return app;
    }

    /// <summary>Runs the game to its end.</summary>
    public static AppResult Run(params string[] args) => RunWith(null, null, args);

    /// <summary>Runs a chosen copy of the game, or with a changed environment, to its end.</summary>
    public static AppResult RunWith(string? dll, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        using var app = Start(args, dll, env);
        return app.WaitForExit();
    }

    /// <summary>Waits until the game has printed a line containing <paramref name="text"/>.</summary>
    public void WaitForOutput(string text)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (process.HasExited) Assert.Fail($"the game ended before printing \"{text}\": {WaitForExit()}");
            if (clock.Elapsed > Patience) Assert.Fail($"the game never printed \"{text}\": {Output}");
            Thread.Sleep(10);
        }
    }

    public AppResult WaitForExit()
    {
        if (!process.WaitForExit(Patience)) Kill();
        process.WaitForExit();
        return new AppResult(process.ExitCode, Output, Errors);
    }

    /// <summary>Ends the game at once, as a crash or the system would (no clean-up runs).</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    string Output { get { lock (output) return output.ToString(); } }
    string Errors { get { lock (errors) return errors.ToString(); } }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
