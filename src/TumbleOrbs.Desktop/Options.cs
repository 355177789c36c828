using System.CommandLine;
using System.Globalization;
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Logging;

namespace TumbleOrbs.Desktop;

/// <summary>The desktop game's command line, parsed.</summary>
public sealed class Options
{
    public string? dataDir { get; init; }
    public int? seed { get; init; }

    /// <summary>Run this many frames, then exit 0 (smoke tests, screenshots).</summary>
    public int? frames { get; init; }

    /// <summary>A PNG of the last frame is written here.</summary>
    public string? screenshot { get; init; }

    /// <summary>A folder to write a PNG of frames into (frame-NNNNNN.png), for pictures and animations of the game.</summary>
    public string? shots { get; init; }

    /// <summary>With <see cref="shots"/>: the first frame written (0-based) and the frames between two written ones.</summary>
    public int shotFrom { get; init; }

    public int shotEvery { get; init; } = 1;

    /// <summary>The file of frame <paramref name="frame"/> when it is one of the shots, else null.</summary>
    public string? ShotPath(long frame) => shots != null && frame >= shotFrom && (frame - shotFrom) % Math.Max(1, shotEvery) == 0
        ? Path.Combine(shots, string.Create(CultureInfo.InvariantCulture, $"frame-{frame:000000}.png"))
        : null;

    public bool verbose { get; init; }

    /// <summary>"key=value" pairs laid over the settings file.</summary>
    public IReadOnlyList<string> settings { get; init; } = [];

    /// <summary>Check a PNG instead of running the game.</summary>
    public string? verifyScreenshot { get; init; }

    /// <summary>Open no window: check that no single colour covers more than 40 % of the board in this PNG.</summary>
    public string? boardColours { get; init; }

    /// <summary>The window's starting size in pixels; null picks the game's portrait size fitted to the monitor.</summary>
    public (int width, int height)? window { get; init; }

    /// <summary>Write a replay of the session here (with --seed, or a drawn seed written into the file).</summary>
    public string? record { get; init; }

    /// <summary>Play this replay file instead of a session of the player's.</summary>
    public string? replay { get; init; }

    /// <summary>With --replay: no window at all; print whether the end state matches and exit.</summary>
    public bool headless { get; init; }

    /// <summary>The economy read from --economy FILE (already checked); null lets the settings and the store choose.</summary>
    public Economy? economy { get; init; }

    /// <summary>Exit code for a command line that cannot be used: one line on stderr says what is wrong.</summary>
    public const int badOptionExitCode = 1;

    /// <summary>
    /// Parses <paramref name="args"/> and runs <paramref name="run"/>; a bad command line prints one line naming the
    /// problem (no help page) and gives <see cref="badOptionExitCode"/>. --help still prints the help page.
    /// </summary>
    public static int Invoke(string[] args, Func<Options, int> run)
    {
        if (Plain(args) is Options plain)
        {
            return run(plain);
        }
        var parsed = CreateCommand(run).Parse(args);
        if (parsed.Errors.Count > 0)
        {
            var first = Readable(parsed.Errors[0].Message);
            var more = parsed.Errors.Count > 1 ? $" (and {parsed.Errors.Count - 1} more)" : "";
            Console.Error.WriteLine(LogText.OneLine($"TumbleOrbs: {first}{more}. See --help."));
            return badOptionExitCode;
        }
        return parsed.Invoke();
    }

    /// <summary>
    /// The command lines a player and the scripts use most (nothing at all, or only --data-dir DIR, --frames N,
    /// --seed N and --verbose, each once, with plain values), read without the full parser: building it costs 40-65 ms
    /// of the start-up (its generic code is compiled at run time). Anything else, a value it would have to judge
    /// included, returns null and goes to the full parser, so both give the same options and the same messages.
    /// </summary>
    internal static Options? Plain(string[] args)
    {
        string? dataDir = null;
        int? frames = null;
        int? seed = null;
        var verbose = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--verbose" when !verbose:
                    verbose = true;
                    break;
                case "--data-dir" when dataDir == null && i + 1 < args.Length && PlainValue(args[i + 1]):
                    dataDir = args[++i];
                    break;
                case "--frames" when frames == null && i + 1 < args.Length && PlainNumber(args[i + 1]) is int n && n >= 1:
                    frames = n;
                    i++;
                    break;
                case "--seed" when seed == null && i + 1 < args.Length && PlainNumber(args[i + 1]) is int n:
                    seed = n;
                    i++;
                    break;
                default:
                    return null;
            }
        }
        return new Options { dataDir = dataDir, frames = frames, seed = seed, verbose = verbose };
    }

    /// <summary>A value the full parser takes as it is: not empty, not an option, no response file, no quoting.</summary>
    private static bool PlainValue(string v) =>
        v.Length > 0 && v[0] != '-' && v[0] != '@' && v[0] != '"' && v[0] != '\'' && !v.Contains('=', StringComparison.Ordinal) && !v.Contains(':', StringComparison.Ordinal);

    private static int? PlainNumber(string v) =>
        v.Length is > 0 and <= 9 && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>The parser's message on one line, with its type names put in words: "--frames takes a whole number, not 'abc'".</summary>
    internal static string Readable(string message)
    {
        var line = message.ReplaceLineEndings(" ").Trim().TrimEnd('.');
        var m = System.Text.RegularExpressions.Regex.Match(line, "^Cannot parse argument '(.*)' for option '([^']*)' as expected type '[^']*'$");
        return m.Success ? $"{m.Groups[2].Value} takes a whole number, not '{m.Groups[1].Value}'" : line;
    }

    /// <summary>Builds the command; <paramref name="run"/> receives the parsed options and returns the exit code.</summary>
    public static RootCommand CreateCommand(Func<Options, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the store, the log and settings.json (default: the user's data folder).", HelpName = "DIR" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random source (default: random).", HelpName = "N" };
        var frames = new Option<int?>("--frames") { Description = "Run N frames, then exit with 0.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to FILE.", HelpName = "FILE" };
        var shots = new Option<string?>("--shots") { Description = "Write a PNG of frames into DIR (frame-NNNNNN.png; see --shot-from, --shot-every), live or with --replay.", HelpName = "DIR" };
        var shotFrom = new Option<int>("--shot-from") { Description = "With --shots: the first frame to write (0-based).", HelpName = "N" };
        var shotEvery = new Option<int>("--shot-every") { Description = "With --shots: write every Nth frame.", HelpName = "N", DefaultValueFactory = _ => 1 };
        var verbose = new Option<bool>("--verbose") { Description = "Echo the log to the console." };
        var setting = new Option<string[]>("--setting") { Description = "A setting laid over settings.json (repeatable).", HelpName = "key=value", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        var verify = new Option<string?>("--verify-screenshot") { Description = "Open no window: exit 0 if the PNG shows at least two clearly different colours, else 1.", HelpName = "FILE" };
        var boardColours = new Option<string?>("--board-colours") { Description = "Open no window: exit 0 if no single colour covers more than 40 % of the board in the PNG (a screenshot of the whole window), else 1.", HelpName = "FILE" };
        var window = new Option<string?>("--window") { Description = "Starting window size in pixels, for example 800x600.", HelpName = "WxH" };
        var record = new Option<string?>("--record") { Description = "Write a replay of this session to FILE (seed, frame times, every input event).", HelpName = "FILE" };
        var replay = new Option<string?>("--replay") { Description = "Play the session recorded in FILE (in the window, or with --headless without one).", HelpName = "FILE" };
        var headless = new Option<bool>("--headless") { Description = "With --replay: open no window; say whether the end state matches the recording (exit 0 it matches, 4 it differs, 5 the recording has no end state to compare, 1 the file cannot be played)." };
        var economyFile = new Option<string?>("--economy") { Description = "Play by the balance numbers in FILE (JSON, see docs/economy.md); a broken file ends the program with exit code 1.", HelpName = "FILE" };
        var printEconomy = new Option<bool>("--print-economy") { Description = "Write the economy as JSON to standard output and exit: the defaults, or with --economy that file's, every field filled in." };

        window.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            if (v != null && ParseSize(v) == null)
            {
                r.AddError($"--window takes WIDTHxHEIGHT, each side from {minWindowSide} to {maxWindowSide} pixels, for example 800x600");
            }
        });
        frames.Validators.Add(r =>
        {
            // A value that is no number at all is reported by the parser; asking for it here would throw.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n < 1)
            {
                r.AddError("--frames must be at least 1");
            }
        });
        setting.Validators.Add(r =>
        {
            foreach (var token in r.Tokens)
            {
                if (token.Value.IndexOf('=', StringComparison.Ordinal) <= 0)
                {
                    r.AddError($"--setting takes key=value, not '{token.Value}'");
                }
            }
        });

        var root = new RootCommand("TumbleOrbs: numbered balls tumble down a pipe onto a board; guns split them, sold balls pay.");
        root.Validators.Add(r =>
        {
            if (r.GetValue(replay) != null && r.GetValue(record) != null)
            {
                r.AddError("--replay and --record cannot go together");
            }
            if (r.GetValue(replay) != null && r.GetValue(economyFile) != null)
            {
                r.AddError("--replay plays the economy it was recorded with; --economy cannot go with it");
            }
            if (r.GetValue(headless) && r.GetValue(replay) == null)
            {
                r.AddError("--headless needs --replay FILE");
            }
        });
        foreach (var o in root.Options)
        {
            if (o is VersionOption version)
            {
                version.Action = new PrintVersion();
            }
        }
        foreach (var o in new Option[] { dataDir, seed, frames, screenshot, shots, shotFrom, shotEvery, verbose, setting, verify, boardColours, window, record, replay, headless, economyFile, printEconomy })
        {
            root.Options.Add(o);
        }
        root.SetAction(parse =>
        {
            Economy? economy = null;
            if (parse.GetValue(economyFile) is string path && !EconomySource.TryLoadFile(path, out economy, out var error))
            {
                Console.Error.WriteLine(LogText.OneLine("TumbleOrbs: " + error));
                return badOptionExitCode;
            }
            if (parse.GetValue(printEconomy))
            {
                Console.Out.Write((economy ?? Economy.Defaults).ToJson());
                return 0;
            }
            return Run(parse, economy);
        });
        int Run(ParseResult parse, Economy? economy) => run(new Options
        {
            economy = economy,
            dataDir = parse.GetValue(dataDir),
            seed = parse.GetValue(seed),
            frames = parse.GetValue(frames),
            screenshot = parse.GetValue(screenshot),
            shots = parse.GetValue(shots),
            shotFrom = Math.Max(0, parse.GetValue(shotFrom)),
            shotEvery = Math.Max(1, parse.GetValue(shotEvery)),
            verbose = parse.GetValue(verbose),
            settings = parse.GetValue(setting) ?? [],
            verifyScreenshot = parse.GetValue(verify),
            boardColours = parse.GetValue(boardColours),
            window = ParseSize(parse.GetValue(window)),
            record = parse.GetValue(record),
            replay = parse.GetValue(replay),
            headless = parse.GetValue(headless),
        });
        return root;
    }

    /// <summary>The line --version prints: the game's name and its release version.</summary>
    public static string VersionLine => "TumbleOrbs " + TumbleOrbs.Platform.Device.ReleaseVersion.Current;

    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(VersionLine);
            return 0;
        }
    }

    /// <summary>The smallest and largest side <c>--window</c> takes, pixels.</summary>
    internal const int minWindowSide = 64, maxWindowSide = 16384;

    internal static (int, int)? ParseSize(string? text)
    {
        var parts = text?.ToLowerInvariant().Split('x');
        if (parts is not { Length: 2 }
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < minWindowSide || h < minWindowSide || w > maxWindowSide || h > maxWindowSide)
        {
            return null;
        }
        return (w, h);
    }
}
