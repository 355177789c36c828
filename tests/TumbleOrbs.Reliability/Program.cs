/*
 * Maps a command line to one of the suite's checks and turns that check's result into the process
 * exit code. Main builds the whole command tree, parses the arguments, then either reports a parse
 * error or invokes the chosen command's action. Each factory method creates its own arguments and
 * options, adds them to its command and reads them back in the action through the same objects, so
 * commands share no state.
 */
using System.CommandLine;
using System.Globalization;

namespace TumbleOrbs.Reliability;

/// <summary>
/// The reliability suite's own runner, one command per part (`--help` lists them, `COMMAND --help` their options).
/// Each part prints one line per finding and a summary line, and exits 0 when every case held; tests/reliability/run.sh
/// drives them and the desktop game.
/// </summary>
public static class Program
{
    /// <summary>Exit code for a command line that cannot be used.</summary>
    public const int badOptionExitCode = 2;

    public static int Main(string[] args)
    {
        var root = new RootCommand("TumbleOrbs reliability suite: hostile stores, hostile replies, network faults, and the save helpers the window cases use.");
        root.Subcommands.Add(Inspect());
        root.Subcommands.Add(SaveWithMoney());
        root.Subcommands.Add(HoldSave());
        root.Subcommands.Add(Stores());
        root.Subcommands.Add(Replies());
        root.Subcommands.Add(Network());
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // Reported before Invoke, so no check starts on a bad command line. Only the first
            // error is printed, its line breaks flattened to keep the output to one line.
            Console.Error.WriteLine("reliability: " + parsed.Errors[0].Message.ReplaceLineEndings(" ") + " See --help.");
            return badOptionExitCode;
        }
        return parsed.Invoke();
    }

    /// <summary>
    /// Makes a new argument per call. A command must add and read the same instance, because
    /// GetValue looks the value up by the symbol object.
    /// </summary>
    private static Argument<string> Db() => new("DB") { Description = "The save file (prefs.db)." };

    private static Command Inspect()
    {
        var db = Db();
        var c = new Command("inspect", "Read a save as the game would and print what it holds (exit 3 if the record or the snapshot is not valid).") { db };
        // Exit 3 also covers a store that did not open cleanly; a store holding neither key counts
        // as a fresh start and exits 0.
        c.SetAction(p => SaveCheck.Run(p.GetValue(db)!));
        return c;
    }

    private static Command SaveWithMoney()
    {
        var db = Db();
        var amount = new Argument<double>("AMOUNT") { Description = "Money of the saved level." };
        var c = new Command("save-with-money", "Write a fresh game's save whose level holds AMOUNT of money (for the text checks).") { db, amount };
        // Plays one second on the store first, then overwrites the level's money and saves it.
        c.SetAction(p => SaveCheck.SaveWithMoney(p.GetValue(db)!, p.GetValue(amount)));
        return c;
    }

    private static Command HoldSave()
    {
        var db = Db();
        var seconds = new Argument<double>("SECONDS") { Description = "How long the save is held." };
        var c = new Command("hold-save", "Hold the save as another program would (an exclusive SQLite transaction) for SECONDS; prints \"held\" once it holds it.") { db, seconds };
        // Blocks for SECONDS, then rolls back, so the save's contents stay unchanged. A caller
        // must wait for "held" before relying on the lock.
        c.SetAction(p => SaveCheck.Hold(p.GetValue(db)!, p.GetValue(seconds)));
        return c;
    }

    /// <summary>
    /// The default is fixed, so runs without --seed pass the same number on.
    /// </summary>
    private static Option<int> Seed() => new("--seed") { Description = "Seed of the generated cases.", HelpName = "N", DefaultValueFactory = _ => 20261223 };

    private static Option<bool> Long(string what) => new("--long") { Description = "The long form: " + what + "." };

    private static Command Stores()
    {
        var longForm = Long("every store case (the short form takes every third)");
        var seed = Seed();
        var only = new Option<string?>("--only") { Description = "Only the cases whose name holds this text (of the form's cases).", HelpName = "TEXT" };
        var c = new Command("stores", "Damaged values and files under the game's keys, each played for 10 s of game time.") { longForm, seed, only };
        c.SetAction(p => HostileStores.Run(p.GetValue(longForm), p.GetValue(seed), p.GetValue(only)));
        return c;
    }

    private static Command Replies()
    {
        var count = new Option<int?>("--count") { Description = "Generated replies (default 400, 10,000 with --long).", HelpName = "N" };
        var longForm = Long("10,000 replies");
        var seed = Seed();
        count.Validators.Add(r =>
        {
            // Rejects parsed numbers below 1, so "--count 0" ends in exit code 2. Text that is no
            // integer is left to the option's own conversion.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n < 1)
            {
                r.AddError("--count must be at least 1");
            }
        });
        var c = new Command("replies", "Generated replies to the opening report from a loopback server.") { count, longForm, seed };
        // An explicit count wins over --long: "--count 50 --long" runs 50, --long alone 10,000,
        // neither 400. The option is nullable so that an absent count can be told from a given
        // one.
        c.SetAction(p => HostileReplies.Run(p.GetValue(count) ?? (p.GetValue(longForm) ? 10_000 : 400), p.GetValue(seed)));
        return c;
    }

    private static Command Network()
    {
        var longForm = Long("90 s of faults (the short form 14 s)");
        var c = new Command("network", "Servers that refuse, reset, fail with a big page, answer late or never.") { longForm };
        c.SetAction(p => NetworkFaults.Run(p.GetValue(longForm)));
        return c;
    }
}
