/*
 * Turns the command-line arguments into one immutable set of options, or into a single sentence
 * saying what is wrong with them. Parse walks the arguments once from left to right, splits
 * --name=value forms, and lets each option check and store its own value. Rules that involve two
 * options, or the disk, run only after the walk, when their order no longer matters. The first
 * mistake ends the parse, so the caller gets either a result with a null error or a null result
 * with an error. Program calls it before anything else and prints the error or acts on the
 * options.
 */
using System.Globalization;

namespace Parvola;

/// <summary>What the player or a script asked for on the command line.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// Null means the option was not given. Program then looks up the default data folder, except
    /// when --inspect-save names its own file and so needs no folder.
    /// </summary>
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// When null, Program takes the seed from Environment.TickCount, so runs differ unless a seed
    /// is given.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Game seconds, finite and not negative. Zero is accepted: a headless run checks the limit
    /// before each frame, so it then ends without running one.
    /// </summary>
    public double? QuitAfter { get; init; }
    public string? Screenshot { get; init; }
    public bool Help { get; init; }

    /// <summary>--inspect-save: print a save as JSON instead of starting the game.</summary>
    public bool InspectSave { get; init; }

    /// <summary>The save --inspect-save names; null for the data folder's own.</summary>
    public string? InspectSaveFile { get; init; }

    /// <summary>
    /// The exit codes in this text repeat the Exit constants in Program, so a change to either must
    /// be made in both.
    /// </summary>
    public const string Usage = """
        Usage: Parvola [options]

        Options:
          --data-dir DIR          where saves, settings, logs and screenshots live
          --headless              no window and no sound device; the same scene runs on a fixed frame step
          --seed N                seed of the game's random generator (an integer)
          --quit-after SECONDS    quit through the normal quit path after that much game time
          --screenshot PATH       write a PNG of the last frame before quitting (window only)
          --inspect-save [FILE]   print a save as JSON (the data folder's player.save unless FILE
                                  is given) and change nothing; starts no game
          --help                  show this help

        Exit codes: 0 done; 1 the game stopped on an error; 2 a bad command line, or a file
        --inspect-save cannot read as a save; 3 the data folder cannot be used, another running
        copy of Parvola holds it, or there is no save for --inspect-save.
        """;

    /// <summary>Reads the arguments; on a mistake returns null and the reason. Touches nothing on disk.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var result = new CommandLine();
        var seen = new HashSet<string>();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            // Only a long option with a name is split, at its first '='. "--data-dir=a=b" gives
            // the value "a=b", while "--=x" has its '=' at index 2 and stays whole, to be refused
            // as unknown.
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Names are compared after the split, so "--seed=1 --seed 2" counts as a repeat. A
            // repeated --help is harmless and let through.
            if (!seen.Add(arg) && arg is "--data-dir" or "--seed" or "--quit-after" or "--screenshot" or "--headless" or "--inspect-save")
            {
                error = $"{arg} is given more than once.";
                return null;
            }
            if (inlineValue != null && arg is "--help" or "--headless")
            {
                error = $"{arg} takes no value.";
                return null;
            }

            // Gives the value after '=' or else the next argument, moving i past it so the loop
            // does not read it as an option. Call it once per option. Only a leading "--" stops
            // it, so "--seed -5" yields "-5"; null means there is no value.
            string? Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            switch (arg)
            {
                case "--help":
                case "-h":
                    result = result with { Help = true };
                    break;
                case "--headless":
                    result = result with { Headless = true };
                    break;
                case "--inspect-save":
                {
                    // The file is optional: the next argument is it unless it is another option.
                    string? v = inlineValue;
                    // Stricter than Value(): a single dash also ends the option, so
                    // "--inspect-save -h" shows the help. A file whose name starts with '-' has to
                    // be given after '='.
                    if (v == null && i + 1 < args.Count && !args[i + 1].StartsWith('-')) v = args[++i];
                    if (v != null && string.IsNullOrWhiteSpace(v))
                    {
                        error = "--inspect-save needs a file name after '=': --inspect-save=FILE, or no FILE for the data folder's save";
                        return null;
                    }
                    result = result with { InspectSave = true, InspectSaveFile = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--data-dir needs a folder: --data-dir DIR";
                        return null;
                    }
                    result = result with { DataDir = v };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v == null)
                    {
                        error = "--seed needs a number: --seed N";
                        return null;
                    }
                    // Digits with an optional sign only, whatever the system's culture: "1,000", "
                    // 5" and 2147483648, one above the int range, are refused.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = $"--seed needs a whole number between {int.MinValue} and {int.MaxValue}, not '{v}'.";
                        return null;
                    }
                    result = result with { Seed = seed };
                    break;
                }
                case "--quit-after":
                {
                    var v = Value();
                    if (v == null)
                    {
                        error = "--quit-after needs a number of seconds: --quit-after SECONDS";
                        return null;
                    }
                    // Exponents are allowed, so "1e3" is 1000 seconds. "NaN" and "Infinity" parse
                    // as doubles, hence the separate finite check.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds))
                    {
                        error = $"--quit-after needs a number of seconds, not '{v}'.";
                        return null;
                    }
                    if (seconds < 0)
                    {
                        error = $"--quit-after cannot be negative ({v}).";
                        return null;
                    }
                    result = result with { QuitAfter = seconds };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = "--screenshot needs a file: --screenshot PATH";
                        return null;
                    }
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot writes a PNG: the file name must end in .png ('{v}').";
                        return null;
                    }
                    result = result with { Screenshot = v };
                    break;
                }
                default:
                    error = arg.StartsWith('-') ? $"Unknown option '{arg}'." : $"Unexpected argument '{arg}'.";
                    return null;
            }
        }

        if (result.InspectSave && !result.Help)
        {
            // Names just the first conflict found, in this fixed order. --data-dir is not among
            // them, since it decides where the default save is looked for.
            var other = result.Headless ? "--headless" : result.Screenshot != null ? "--screenshot"
                : result.QuitAfter != null ? "--quit-after" : result.Seed != null ? "--seed" : null;
            if (other != null)
            {
                error = $"--inspect-save only prints a save and starts no game; it cannot be used with {other}.";
                return null;
            }
            return result;
        }
        if (result.Headless && result.Screenshot != null)
        {
            error = "--screenshot needs the window; it cannot be used with --headless.";
            return null;
        }
        if (result.Screenshot != null)
        {
            // A relative path is resolved against the current directory, so "shot.png" checks that
            // directory. Checking now reports a missing folder before the game starts, not when
            // the picture is written at the end.
            var folder = Path.GetDirectoryName(Path.GetFullPath(result.Screenshot));
            if (folder != null && !Directory.Exists(folder))
            {
                error = $"--screenshot: the folder {folder} does not exist.";
                return null;
            }
        }
        return result;
    }
}
