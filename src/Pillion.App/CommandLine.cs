/*
 * Turns the program's arguments into an AppOptions, or throws a UsageException whose message is
 * meant for the player. Parse walks the arguments once and sets a field for each option, then
 * tests the combinations; Value, Positive and ParseSet read what follows an option and share the
 * loop's index by reference. Game.Run prints the exception's message and returns 2, or else
 * branches on the fields, relying on the combination tests where it reads Mode, Level and Frames
 * without a null check. Nothing here opens a file or stores a setting.
 */
using System.Globalization;

namespace Pillion.App;

/// <summary>What the command line asked for.</summary>
sealed class AppOptions
{
    public bool Help;
    public bool Fullscreen;
    public bool Headless;
    /// <summary>Plays a level by itself: headless, it reports how the level ended; in the window, as a demo.</summary>
    public bool Autoplay;
    /// <summary>The mode to autoplay ("city" or "stunt").</summary>
    public string? Mode;
    /// <summary>The level to autoplay.</summary>
    public int? Level;
    /// <summary>Autoplay city jobs from the main menu, through the screens.</summary>
    public bool FromMenu;
    /// <summary>How many jobs <see cref="FromMenu"/> plays.</summary>
    public int? Jobs;
    public bool NoVSync;
    /// <summary>
    /// Acted on after Sets are stored, so the listing shows the new values, and before Runs is
    /// looked at, so the game does not start even with --fullscreen.
    /// </summary>
    public bool PrintSettings;
    /// <summary>
    /// Acted on before the data folder is opened, so a --set beside it is checked for form but not
    /// stored.
    /// </summary>
    public bool CheckLevels;
    public int? Frames;
    public string? DataDir;
    public string? ScreenshotPath;
    public string? Scene;
    public string? CheckImage;
    /// <summary>
    /// Kept in the order given, repeats included, and stored in that order: with A=1 then A=2, the
    /// 2 is written last.
    /// </summary>
    public readonly List<(string key, int value)> Sets = new();

    /// <summary>Whether the game is to run (a window or headless) rather than only change or print settings.</summary>
    public bool Runs => Headless || Autoplay || Fullscreen || NoVSync || Frames.HasValue || ScreenshotPath != null || Scene != null;

    /// <summary>Whether this start goes on to play (a plain start included), so the level files are checked first.</summary>
    public bool StartsGame => !Help && CheckImage == null && !CheckLevels && !PrintSettings && (Runs || Sets.Count == 0);
}

/// <summary>A command line the game cannot act on; the message says what is wrong.</summary>
sealed class UsageException(string message) : Exception(message);

static class CommandLine
{
    /// <summary>
    /// Written by hand apart from the switch in Parse, so an option added or changed there has to
    /// be changed here too.
    /// </summary>
    public const string Usage = """
        Usage: Pillion [options]

          --fullscreen            start in full screen (Alt+Enter or F11 toggles it)
          --data-dir DIR          keep settings, the log and screenshots in DIR
          --scene NAME            open the scene NAME instead of the first one
          --frames N              stop after N frames (the frame rate is logged at exit)
          --screenshot FILE       save frame N (--frames, default 60) to FILE and exit
          --headless              run without a window (needs --frames N)
          --autoplay              with --mode city|stunt --level N: play city job or stunt course N by itself;
                                  with --headless it prints "level complete: city N in S s (limit L s)"
                                  or "level complete: stunt N in S s" (exit 0) or the reason (exit 1);
                                  without, it plays city job N in the window as a demo
          --from-menu             with --headless --autoplay: start at the main menu and play city jobs through
                                  the screens as a player would (--jobs K of them, default 1); one line per
                                  job, exit 0 when every one was completed
          --jobs K                how many jobs --from-menu plays
          --no-vsync              draw as fast as possible (for measuring)
          --check-image FILE      check that a saved screenshot is not blank (exit 0) and exit
          --check-levels          check every level and scene file (errors as file: field: problem) and exit
          --print-settings        print every stored setting as key=value, then the absent ones with their defaults, and exit
          --set KEY=VALUE         store an integer setting (may repeat); exits unless the game runs too
          --help                  show this help
        """;

    /// <summary>
    /// For an option given twice the later value stands, except --set, which adds up. Names match
    /// exactly, case included.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                // Help does not end the parsing: an error elsewhere on the line, such as --help
                // --jobs 3, still throws and the usage text is not printed.
                case "--help" or "-h" or "-?": o.Help = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--mode": o.Mode = Value(args, ref i, a); break;
                case "--level": o.Level = Positive(args, ref i, a, "a positive whole number"); break;
                case "--from-menu": o.FromMenu = true; break;
                case "--jobs": o.Jobs = Positive(args, ref i, a, "a positive whole number"); break;
                case "--no-vsync": o.NoVSync = true; break;
                case "--print-settings": o.PrintSettings = true; break;
                case "--check-levels": o.CheckLevels = true; break;
                case "--data-dir":
                    o.DataDir = Value(args, ref i, a);
                    // an empty folder would quietly mean the player's own data folder
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new UsageException("--data-dir needs a folder, not an empty name.");
                    break;
                case "--scene": o.Scene = Value(args, ref i, a); break;
                case "--screenshot": o.ScreenshotPath = Value(args, ref i, a); break;
                case "--check-image": o.CheckImage = Value(args, ref i, a); break;
                case "--frames": o.Frames = Positive(args, ref i, a, "a positive whole number of frames"); break;
                case "--set": o.Sets.Add(ParseSet(Value(args, ref i, a))); break;
                default:
                    // The dash only picks the wording: "--fulscreen" is an unknown option, while a
                    // stray "city" or an empty argument is an unexpected one.
                    throw new UsageException(a.StartsWith('-') ? $"Unknown option \"{a}\"." : $"Unexpected argument \"{a}\".");
            }
        }
        // These tests wait until all arguments are read, so the order of options does not matter.
        // The first that fails is the one reported.
        if (o.Headless && o.ScreenshotPath != null) throw new UsageException("--screenshot needs a window; it cannot be combined with --headless.");
        if (o.Jobs != null && !o.FromMenu) throw new UsageException("--jobs needs --from-menu.");
        if (o.FromMenu && (!o.Headless || !o.Autoplay || o.Mode != null || o.Level != null)) throw new UsageException("--from-menu needs --headless --autoplay (and no --mode or --level: the menu picks the level).");
        // A null Mode fails the pattern too, so a missing --mode is caught here along with a
        // misspelt one. Game later reads Mode and Level as non-null on the strength of this line.
        if (o.Autoplay && !o.FromMenu && (o.Mode is not ("city" or "stunt") || o.Level == null)) throw new UsageException("--autoplay needs --mode city or --mode stunt, and --level N.");
        if (o.Autoplay && !o.FromMenu && !o.Headless && o.Mode == "stunt") throw new UsageException("--autoplay plays stunt courses headless only (add --headless); the window's demo is a city job.");
        if (o.Autoplay && !o.FromMenu && o.Scene != null) throw new UsageException("--autoplay opens the level's own scene; it cannot be combined with --scene.");
        // Autoplay is let off because it returns before the frame count is read; a plain headless
        // run takes Frames.Value directly.
        if (o.Headless && o.Frames == null && !o.Autoplay) throw new UsageException("--headless needs --frames N (how many frames to run).");
        if (o.Headless && o.Fullscreen) throw new UsageException("--fullscreen needs a window; it cannot be combined with --headless.");
        return o;
    }

    /// <summary>The option's value as a whole number above 0; <paramref name="what"/> says what is wanted when it is not.</summary>
    static int Positive(IReadOnlyList<string> args, ref int i, string option, string what)
    {
        var v = Value(args, ref i, option);
        // A leading plus and outer spaces pass, so "+60" gives 60; "0", "-5", "2.5" and numbers
        // beyond the int range all end in the same message.
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new UsageException($"{option} needs {what}, not \"{v}\".");
        return n;
    }

    static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        // A following option is not swallowed as a value: "--frames --headless" reports that
        // --frames needs one. A single dash gets through, so "--frames -5" is refused by Positive
        // with its clearer message, and a bare "--" counts as a value.
        if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
            throw new UsageException($"{option} needs a value.");
        // Moves the caller's index onto the value, so the loop's own i++ then steps past it.
        return args[++i];
    }

    static (string, int) ParseSet(string text)
    {
        // Splits at the first '=': "a=b=3" gives key "a" and value "b=3", which then fails as a
        // number. Zero or less covers both an '=' at the very start and none at all.
        int eq = text.IndexOf('=');
        if (eq <= 0) throw new UsageException($"--set needs KEY=VALUE, not \"{text}\".");
        string key = text[..eq].Trim();
        string value = text[(eq + 1)..].Trim();
        // Catches a key of spaces only: in " =5" the '=' is at 1, so the test above lets it by.
        if (key.Length == 0) throw new UsageException($"--set needs a key before '=' in \"{text}\".");
        // Unlike Positive, this takes zero and negative numbers; an empty value, as in "key=",
        // fails to parse and is refused.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"--set {key}: settings are whole numbers from {int.MinValue} to {int.MaxValue}, not \"{value}\".");
        return (key, n);
    }
}
