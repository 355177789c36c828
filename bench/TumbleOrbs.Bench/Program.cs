/*
 * Turns the command line into one benchmark run. Main gathers the commands, parses the arguments,
 * and either reports the first parse error or invokes the chosen command's action, whose result
 * becomes the exit code. Each command method creates its option objects, lists them in the command
 * and captures the same objects in its action, because a value is looked up by the object and not
 * by its name. Checks on values sit on the options as validators, which run while parsing, so a
 * refused value stops the run before any scene is built. The small helpers at the end make options
 * that several commands offer, a new object per call.
 */
using System.CommandLine;
using System.Globalization;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Scenes;

namespace TumbleOrbs.Bench;

/// <summary>Benchmark entry: one command per benchmark (`--help` lists them, `COMMAND --help` their options).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("TumbleOrbs benchmarks of the game as played (headless), each against a baseline built in the same run.");
        root.Subcommands.Add(Physics());
        root.Subcommands.Add(Stress());
        root.Subcommands.Add(Steady());
        root.Subcommands.Add(StressStore());
        root.Subcommands.Add(Late());
        var parsed = root.Parse(args);
        // Errors are handled here, not left to Invoke, so a script gets one line on stderr and
        // exit code 2. Naming no command is a parse error as well, since the root has no action of
        // its own.
        if (parsed.Errors.Count > 0)
        {
            // Only the first error is shown; its line breaks become spaces to keep the report on
            // one line.
            Console.Error.WriteLine("bench: " + parsed.Errors[0].Message.ReplaceLineEndings(" ") + " See --help.");
            return 2;
        }
        return parsed.Invoke();
    }

    /// <summary>
    /// Builds the command for the settled board. An option works only if it is both listed in the
    /// command and read in the action; one left off the list would be rejected as unknown when
    /// typed.
    /// </summary>
    private static Command Physics()
    {
        var counts = Counts("--counts", "Ball counts of the settled boards.", "250,500,1000,2000");
        var samples = new Option<int>("--samples") { Description = "Timed steps per board.", HelpName = "N", DefaultValueFactory = _ => 300 };
        var settle = new Option<int>("--settle") { Description = "Steps the board settles before timing.", HelpName = "N", DefaultValueFactory = _ => 600 };
        var output = Output();
        var noPin = NoPin();
        var twin = new Option<bool>("--raw-twin") { Description = "The raw world is a twin that follows the game world's history (default: a fresh copy of the settled board)." };
        var compact = new Option<bool>("--raw-compact") { Description = "Like --raw-twin, with the twin's objects made in one go." };
        // Without a default factory an int option reads as 0 when absent, which here means no
        // filler.
        var spread = new Option<int>("--raw-spread") { Description = "Filler bytes allocated per raw body (memory layout experiments).", HelpName = "BYTES" };
        var profile = new Option<bool>("--profile") { Description = "Only the game's step phases at the first count." };
        Positive(samples);
        Positive(settle);
        var c = new Command("physics", "The game's physics step on a settled board of N balls against a raw Aether copy of that board.")
        {
            counts, samples, settle, output, noPin, twin, compact, spread, profile,
        };
        // The record takes its values by position, and several neighbours share a type (samples
        // and settle, twin and compact), so a swap would still compile. Parse cannot give null
        // here because the validator in Counts has already refused such text. The pin flag is
        // inverted: without --no-pin the record gets true.
        c.SetAction(p => PhysicsBench.Run(new PhysicsOptions(CountList.Parse(p.GetValue(counts))!, p.GetValue(samples), p.GetValue(settle),
            p.GetValue(output), !p.GetValue(noPin), p.GetValue(profile), p.GetValue(spread), p.GetValue(twin), p.GetValue(compact))));
        return c;
    }

    private static Command Stress()
    {
        var seconds = new Option<double>("--seconds") { Description = "Game time played.", HelpName = "S", DefaultValueFactory = _ => 600 };
        var startup = new Option<double>("--startup") { Description = "Game time counted as start-up (not in the steady figures).", HelpName = "S", DefaultValueFactory = _ => 60 };
        var replays = new Option<int>("--replays") { Description = "Replays of the peak for the timed comparison.", HelpName = "N", DefaultValueFactory = _ => 12 };
        var window = new Option<int>("--window") { Description = "Steps timed per replay of the peak.", HelpName = "N", DefaultValueFactory = _ => 30 };
        var output = Output();
        var noPin = NoPin();
        var collect = CollectAfterStartup();
        var alloc = new Option<bool>("--alloc-profile") { Description = "Only the allocation profile of the run (what allocates, by type)." };
        var separate = new Option<bool>("--separate-circles") { Description = "Every ball's sensor keeps a fixture of its own (the layout before they shared the ball's circle), for a before/after pair of runs." };
        var scene = Scene();
        Positive(replays);
        Positive(window);
        var c = new Command("stress", "Eight level-9 guns on all receivers at 1/60 s frames; at the peak, the game's step against a fresh raw Aether copy.")
        {
            seconds, startup, replays, window, output, noPin, collect, alloc, separate, scene,
        };
        // Positional again, with four bools in a row (pin, allocation profile, collection,
        // separate circles); keep them in the record's order. The scene name is never null, as its
        // option has a default.
        c.SetAction(p => StressBench.Run(new StressOptions(p.GetValue(seconds), p.GetValue(startup), p.GetValue(replays), p.GetValue(window),
            p.GetValue(output), !p.GetValue(noPin), p.GetValue(alloc), p.GetValue(collect), p.GetValue(separate), p.GetValue(scene)!)));
        return c;
    }

    private static Command Steady()
    {
        var seconds = new Option<double>("--seconds") { Description = "Game time played.", HelpName = "S", DefaultValueFactory = _ => 600 };
        var output = Output();
        var collect = CollectAfterStartup();
        var c = new Command("steady", "The plain board as a new player sees it: bytes per frame and collections after the first minute.") { seconds, collect, output };
        c.SetAction(p => SteadyBench.Run(new SteadyOptions(p.GetValue(seconds), p.GetValue(collect), p.GetValue(output))));
        return c;
    }

    /// <summary>
    /// Builds the command that prints its figures to the console, so it offers no --out. Reaching
    /// the ball count is bounded: LateBench gives up waiting after 120 * 60 = 7200 frames and times
    /// the board as it then stands. With --balls 0 and --warm 0 timing starts at the first frame.
    /// </summary>
    private static Command Late()
    {
        var balls = new Option<int>("--balls") { Description = "Play untimed until the board first holds this many live balls (0: only --warm).", HelpName = "N", DefaultValueFactory = _ => 1000 };
        var warm = new Option<double>("--warm") { Description = "Game time played untimed first, at least.", HelpName = "S", DefaultValueFactory = _ => 0 };
        var seconds = new Option<double>("--seconds") { Description = "Game time timed.", HelpName = "S", DefaultValueFactory = _ => 5 };
        // Absent reads as 0, and LateBench changes Aether's setting only for values above 0, so
        // leaving it out keeps the game's own.
        var velocity = new Option<int>("--velocity-iterations") { Description = "Try Aether's solver with this many velocity iterations (default: the game's own).", HelpName = "N" };
        var position = new Option<int>("--position-iterations") { Description = "Try Aether's solver with this many position iterations (default: the game's own).", HelpName = "N" };
        var libraryTriggers = new Option<bool>("--library-triggers") { Description = "Leave the trigger contacts to the physics library's sensor contacts, as the engine once did (to weigh that change in one build)." };
        var reuseBodies = new Option<bool>("--reuse-bodies") { Description = "Give destroyed balls' physics bodies to new balls instead of making new ones (to weigh that in one build)." };
        var c = new Command("late", "The late board for a stretch of frames, one line of figures (for comparing two builds).") { balls, warm, seconds, velocity, position, libraryTriggers, reuseBodies };
        // The arguments go by position into LateBench.Run, where velocity and position iterations
        // are both ints and the last two are both bools.
        c.SetAction(p => LateBench.Run(p.GetValue(balls), p.GetValue(warm), p.GetValue(seconds), p.GetValue(velocity), p.GetValue(position), p.GetValue(libraryTriggers), p.GetValue(reuseBodies)));
        return c;
    }

    /// <summary>
    /// Times nothing: it fills a preference store from the named scene's start and returns 0.
    /// </summary>
    private static Command StressStore()
    {
        var dir = new Argument<string>("DIR") { Description = "The data folder to make (for the real game's --data-dir)." };
        var scene = Scene();
        var c = new Command("stress-store", "Make a data folder whose store holds the stress level (or with --scene late the late board's save), for a run of the real game; the late board plays with --economy content/economies/first-map.json.") { dir, scene };
        c.SetAction(p =>
        {
            var path = p.GetValue(dir)!;
            // Must come before the store is opened inside this folder; an existing folder is left
            // as it is.
            Directory.CreateDirectory(path);
            using var store = PrefStore.Open(Path.Combine(path, "prefs.db"));
            Platform.Replay.ReplaySession.Load(store, SceneStart.Named(p.GetValue(scene)!).store);
            // Written out before the action returns; the using then disposes the store, also when
            // loading throws.
            store.Flush();
            return 0;
        });
        return c;
    }

    private static Option<string> Scene()
    {
        var o = new Option<string>("--scene")
        {
            Description = "The board: stress (eight level-9 guns, the default economy) or late (the late board of the first map's economy, restored from the simulator's save).",
            HelpName = "NAME",
            DefaultValueFactory = _ => "stress",
        };
        // Any other name becomes a parse error, so the actions only look up names from this list.
        o.AcceptOnlyFromAmong(SceneStart.names);
        return o;
    }

    /// <summary>
    /// Stays null when not given, and that null is handed on in the options record.
    /// </summary>
    private static Option<string?> Output() => new("--out") { Description = "Write the report to FILE (default: next to the benchmark's sources).", HelpName = "FILE" };

    private static Option<bool> NoPin() => new("--no-pin") { Description = "Do not pin the process to one core." };

    private static Option<bool> CollectAfterStartup() => new("--collect-after-startup") { Description = "One full collection once start-up is over (not counted)." };

    /// <summary>
    /// The option keeps its text, which is parsed twice: here to check it and in the command's
    /// action to use it.
    /// </summary>
    private static Option<string> Counts(string name, string description, string defaults)
    {
        var o = new Option<string>(name) { Description = description, HelpName = "N,N,...", DefaultValueFactory = _ => defaults };
        o.Validators.Add(r =>
        {
            // Reads the default too when nothing was typed, so a default that does not parse would
            // be refused like typed text.
            if (CountList.Parse(r.GetValueOrDefault<string>()) == null)
            {
                r.AddError($"{name} takes positive counts separated by commas, for example {defaults}");
            }
        });
        return o;
    }

    /// <summary>
    /// Adds a lower bound of 1 to an int option, as for --samples, where 0 would leave nothing to
    /// time.
    /// </summary>
    private static void Positive(Option<int> o) => o.Validators.Add(r =>
    {
        // An option that was not typed has no token and passes with its default. Text that is no
        // integer, such as "abc", is passed over because the option's own conversion reports it;
        // "0" parses, is below 1 and gets the error.
        if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n < 1)
        {
            r.AddError($"{o.Name} must be at least 1");
        }
    });

}
