/*
 * Checks how command lines become an Options object, or an exit code with a message, without
 * starting a game. Run passes the arguments to Options.Invoke with a callback that only keeps what
 * it is given, and captures stderr meanwhile. Options.Plain, a short path for simple lines, is
 * held against the full parser built by CreateCommand: where it answers at all, it must give the
 * same values. The console streams are shared by the whole process, hence the collection that
 * keeps capturing tests apart.
 */
namespace TumbleOrbs.Desktop.Tests;

/// <summary>The command line as the program reads it: values that work, and one line and exit 1 for those that do not.</summary>
[Collection(ConsoleCapture.name)]
public sealed class OptionsTests
{
    /// <summary>Runs the command line; the options the game would start with (null when it did not start), the exit code and stderr.</summary>
    private static (Options? options, int code, string error) Run(params string[] args)
    {
        Options? seen = null;
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            var code = Options.Invoke(args, o =>
            {
                // Only reached when the line is accepted and asks for a game; refused lines and
                // --version leave it null.
                seen = o;
                return 0;
            });
            return (seen, code, error.ToString());
        }
        finally
        {
            // Restored in finally, so a throw inside Invoke cannot leave the process writing its
            // errors to this test's writer.
            Console.SetError(before);
        }
    }

    /// <summary>
    /// The rows do not say which path each one takes; the theory below asks Plain itself and checks
    /// only the lines it accepts.
    /// </summary>
    public static TheoryData<string[]> PlainOrNot => new()
    {
        { [] },
        { ["--verbose"] },
        { ["--data-dir", "/tmp/d", "--frames", "90"] },
        { ["--frames", "1", "--seed", "0", "--verbose", "--data-dir", "data folder"] },
        // These go to the full parser (a value it must judge, or a form the short path does not read).
        { ["--frames", "0"] },
        { ["--frames", "-3"] },
        { ["--frames", "99999999999"] },
        { ["--seed", "-7"] },
        { ["--data-dir"] },
        { ["--data-dir", "--frames"] },
        { ["--data-dir=/tmp/d"] },
        { ["--frames", "5", "--frames", "6"] },
        { ["--window", "800x600"] },
        { ["@response.txt"] },
        { ["--help"] },
    };

    [Theory]
    [MemberData(nameof(PlainOrNot))]
    public void The_short_path_reads_a_plain_command_line_as_the_full_parser_does_and_leaves_it_every_other(string[] args)
    {
        var plain = Options.Plain(args);
        Options? full = null;
        var parsed = Options.CreateCommand(o =>
        {
            full = o;
            return 0;
        }).Parse(args);
        // Null means the short path declines the line, not that the line is bad: "--window
        // 800x600" is declined and still valid.
        if (plain == null)
        {
            return; // the full parser decides, as before
        }
        // A line the short path accepts must be free of errors for the full parser too, or the two
        // would disagree on what is valid.
        Assert.Empty(parsed.Errors);
        // Parse only reads the arguments; the callback that fills full runs on Invoke.
        parsed.Invoke();
        Assert.NotNull(full);
        // The tuples compare member by member. Settings go in by count because collections usually
        // compare by identity, and these are two separate objects.
        Assert.Equal((full.dataDir, full.frames, full.seed, full.verbose, full.screenshot, full.window, full.record, full.replay, full.headless, full.settings.Count),
            (plain.dataDir, plain.frames, plain.seed, plain.verbose, plain.screenshot, plain.window, plain.record, plain.replay, plain.headless, plain.settings.Count));
    }

    /// <summary>
    /// Pins down lines on both sides of the split. Without it, a Plain that returned null for
    /// everything would still pass the theory above, which skips declined lines.
    /// </summary>
    [Fact]
    public void Only_plain_command_lines_take_the_short_path()
    {
        // An empty command line is plain too: it gives an Options object with defaults, not null.
        Assert.NotNull(Options.Plain([]));
        Assert.NotNull(Options.Plain(["--data-dir", "/tmp/d", "--frames", "90"]));
        Assert.Null(Options.Plain(["--frames", "0"]));
        Assert.Null(Options.Plain(["--help"]));
        Assert.Null(Options.Plain(["--window", "800x600"]));
    }

    [Fact]
    public void With_no_options_the_game_starts_with_its_defaults()
    {
        var (o, code, error) = Run();

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.NotNull(o);
        Assert.Null(o.dataDir);
        Assert.Null(o.seed);
        Assert.Null(o.frames);
        Assert.Null(o.window);
        Assert.Empty(o.settings);
        Assert.False(o.verbose);
        Assert.False(o.headless);
    }

    [Fact]
    public void Every_value_reaches_the_game_as_given()
    {
        // Holds the awkward forms: a negative seed that must not be taken for an option, a setting
        // whose value has its own equals sign, and a capital X in the window size.
        var (o, code, _) = Run("--data-dir", "/tmp/d", "--seed", "-12", "--frames", "30", "--screenshot", "s.png", "--verbose",
            "--setting", "server.host=a=b", "--setting", "store.appId=com.example", "--window", "800X600", "--record", "r.replay");

        Assert.Equal(0, code);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o.dataDir);
        Assert.Equal(-12, o.seed);
        Assert.Equal(30, o.frames);
        Assert.Equal("s.png", o.screenshot);
        Assert.True(o.verbose);
        Assert.Equal(["server.host=a=b", "store.appId=com.example"], o.settings);
        Assert.Equal((800, 600), o.window);
        Assert.Equal("r.replay", o.record);
    }

    [Fact]
    public void A_headless_replay_reaches_the_game()
    {
        var (o, code, _) = Run("--replay", "s.replay", "--headless");

        Assert.Equal(0, code);
        Assert.Equal("s.replay", o!.replay);
        Assert.True(o.headless);
    }

    /// <summary>
    /// Each reason is a part of the expected line, not the whole of it. 99999999999 is beyond a
    /// 32-bit int (at most 2147483647), so it gets the same message as "abc", while 0 and -3 are
    /// read as numbers and then refused for their range.
    /// </summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        { ["--frames", "abc"], "--frames takes a whole number, not 'abc'" },
        { ["--frames", "0"], "--frames must be at least 1" },
        { ["--frames", "-3"], "--frames must be at least 1" },
        { ["--frames", "99999999999"], "--frames takes a whole number, not '99999999999'" },
        { ["--seed", "x"], "--seed takes a whole number, not 'x'" },
        { ["--window", "5x5"], "--window takes WIDTHxHEIGHT, each side from 64 to 16384 pixels" },
        { ["--window", "100000x5"], "each side from 64 to 16384 pixels" },
        { ["--window", "800"], "--window takes WIDTHxHEIGHT" },
        { ["--setting", "foo"], "--setting takes key=value, not 'foo'" },
        { ["--setting", "=v"], "--setting takes key=value, not '=v'" },
        { ["--headless"], "--headless needs --replay FILE" },
        { ["--replay", "a", "--record", "b"], "--replay and --record cannot go together" },
        { ["--no-such-option"], "--no-such-option" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_command_line_starts_nothing_and_says_why_in_one_line(string[] args, string reason)
    {
        var (o, code, error) = Run(args);

        Assert.Null(o);
        Assert.Equal(Options.badOptionExitCode, code);
        // Removing empty entries drops the piece after the last line break, so a second printed
        // line would make this fail.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("TumbleOrbs: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // The split is on \n alone, so on Windows a \r stays at the end of the line and has to be
        // trimmed before the ending is compared.
        Assert.EndsWith("See --help.", line.TrimEnd(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Both ends of the range are allowed: 64 and 16384 pass, 63 and 16385 do not. A sign, a
    /// leading space, a third number or the multiplication sign in place of the letter x refuses
    /// the whole text.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("64x64", 64, 64)]
    [InlineData("16384X16384", 16384, 16384)]
    [InlineData("63x100", 0, 0)]
    [InlineData("100x16385", 0, 0)]
    [InlineData("+800x600", 0, 0)]
    [InlineData(" 800x600", 0, 0)]
    [InlineData("800x600x2", 0, 0)]
    [InlineData("800×600", 0, 0)]
    [InlineData("", 0, 0)]
    public void A_window_size_is_two_whole_numbers_from_64_to_16384(string text, int width, int height)
    {
        // A width of 0 in the data marks a text that must be refused, so "63x100" expects null and
        // "540x960" expects (540, 960). The cast gives both branches the nullable tuple type.
        var expected = width == 0 ? ((int, int)?)null : (width, height);

        Assert.Equal(expected, Options.ParseSize(text));
    }

    [Fact]
    public void Version_prints_the_release_version_and_starts_no_game()
    {
        // Run captures stderr only, so stdout is swapped here around the call and restored
        // separately.
        var output = new StringWriter();
        var before = Console.Out;
        Console.SetOut(output);
        (Options? options, int code, string error) result;
        try
        {
            result = Run("--version");
        }
        finally
        {
            Console.SetOut(before);
        }

        // Options are null for a bad line as well; the exit code of 0 and the empty stderr are
        // what set this case apart.
        Assert.Equal(0, result.code);
        Assert.Null(result.options);
        Assert.Equal("", result.error);
        // The console is the process's: a test running beside this one may write a line of its own into it.
        var line = Assert.Single(output.ToString().Split('\n'), l => l.StartsWith("TumbleOrbs ", StringComparison.Ordinal)).Trim();
        Assert.Equal("TumbleOrbs " + TumbleOrbs.Platform.Device.ReleaseVersion.Current, line);
        // A plus sign starts the build metadata in a semantic version, and the printed release
        // version must carry none.
        Assert.DoesNotContain("+", line, StringComparison.Ordinal);
    }
}
