/*
 * Times game frames on a settled board against steps of a raw Aether world and writes the figures
 * as a markdown report. Run either hands over to Profile, which only prints, or calls Measure once
 * per ball count and passes the collected rows to Report. Measure builds the raw side in one of
 * two ways: a twin hooked in before the first ball, or copies taken after settling. Its stages
 * must keep their order (settle, compare or copy, warm up, time, then Sections), because each one
 * steps the same live worlds and leaves them further on for the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;

namespace TumbleOrbs.Bench;

/// <summary>
/// Cost of one simulated step of the game (physics, fixed updates, contact reports and the frame's updates; no
/// drawing) with N balls piled on the board, against a plain Aether world stepping a copy of the same bodies and
/// fixtures in the same process. Game frames and raw steps alternate in blocks so both see the same machine state.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Steps taken on one side before switching to the next. 50 samples in Measure run as blocks of
    /// 20, 20 and 10; Sections runs whole blocks only, so 150 asked for there become 160.
    /// </summary>
    private const int block = 20;

    /// <summary>
    /// Measures the counts in the order given, each on a board of its own. The exit code is 0
    /// whatever the figures are; only an exception ends the run otherwise.
    /// </summary>
    public static int Run(PhysicsOptions o)
    {
        var (counts, samples, settle, outPath, pin, profileOnly, spread) = (o.counts, o.samples, o.settle, o.output, o.pin, o.profile, o.spread);
        // Either twin flag rules out the fresh copy, so --raw-compact works without --raw-twin.
        var fresh = !o.twin && !o.compact;
        var compact = o.compact;
        // Done before any board is built, so set-up, settling and timing share the same core. The
        // result is false both when pinning was not asked for and when it did not succeed, and the
        // report then says "not pinned".
        var pinned = pin && Pinning.PinToOneCore();
        // Profiling uses the first count only, takes the sample count as its number of frames and
        // writes no file.
        if (profileOnly)
        {
            return Profile(counts[0], samples, settle);
        }
        var mode = ModeName(fresh, compact, spread);
        var rows = new List<Row>();
        foreach (var n in counts)
        {
            rows.Add(Measure(n, samples, settle, fresh, compact, spread, mode));
            // Printed as soon as a board is done, so finished rows are already on screen if a
            // later, larger board throws.
            Console.WriteLine(rows[^1].Line());
        }
        var report = Report(rows, samples, settle, pinned, fresh, compact, spread);
        Console.WriteLine();
        Console.WriteLine(report);
        outPath ??= DefaultOutPath(mode);
        // GetFullPath gives a bare file name a folder, so the notes are looked for beside the
        // report, wherever --out puts it.
        var notes = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(outPath))!, "notes-physics.md");
        // The mode must be exactly "fresh": a run with filler is called "fresh-spread64", for
        // example, and gets no notes. The report has already been printed by now, so the notes
        // reach only the file.
        if (mode == "fresh" && File.Exists(notes))
        {
            // Hand-written notes live in their own file so that a new run keeps them under the new tables.
            report += Environment.NewLine + File.ReadAllText(notes);
        }
        File.WriteAllText(outPath, report);
        Console.WriteLine("written to " + outPath);
        return 0;
    }

    /// <summary>
    /// Names the kind of raw world for the rows and the default file name, so runs of different
    /// kinds do not overwrite each other's results. A compact twin with 64 filler bytes gives
    /// "twin-compact-spread64"; a spread of 0 adds nothing.
    /// </summary>
    private static string ModeName(bool fresh, bool compact, int spread)
    {
        var name = fresh ? "fresh" : compact ? "twin-compact" : "twin";
        // The default baseline is the fresh copy; its results are the main table.
        return spread > 0 ? name + "-spread" + spread.ToString(CultureInfo.InvariantCulture) : name;
    }

    /// <summary>
    /// Settles one board, brings a raw world to the matching state, then times both. The twin has
    /// to exist before the balls do, while the fresh copies can only be made once settling is over,
    /// hence the two branches below.
    /// </summary>
    private static Row Measure(int n, int samples, int settle, bool fresh, bool compact, int spread, string mode)
    {
        WorldTwin? twin = null;
        // The callback runs inside the GameBoard constructor, after the board stands and before
        // the first ball, so twin is already set when the constructor returns. In fresh mode no
        // callback is passed and twin stays null, which the rest of the method uses to tell the
        // modes apart.
        using var game = new GameBoard(n, fresh ? null : w => twin = new WorldTwin(w, compact, spread));
        // Has to wait for the constructor to return, because the list of balls is filled there.
        twin?.BindBalls(game.balls);
        var settleTicks = 0L;
        for (var i = 0; i < settle; i++)
        {
            // The twin's two calls frame each game frame but lie outside the timestamps, so the
            // settling time counts the game alone.
            twin?.BeforeGameFrame();
            var t = Stopwatch.GetTimestamp();
            game.Frame();
            settleTicks += Stopwatch.GetTimestamp() - t;
            twin?.LockstepStep();
        }
        // The ticks are a sum of many short spans; passing 0 as the start makes GetElapsedTime
        // convert that sum with the Stopwatch frequency.
        var settleMs = Stopwatch.GetElapsedTime(0, settleTicks).TotalMilliseconds;
        RawBoard raw;
        RawBoard? solid = null;
        TwinCheck? check = null;
        if (twin != null)
        {
            // Lockstep ends here. The comparison follows at once, before the warm-up steps each
            // world separately, so the check describes the state at the end of settling.
            twin.Detach();
            var c = twin.Compare();
            var o = twin.ops;
            check = new TwinCheck(c.equal, c.pairs, c.maxDistance, c.sameOrder, c.sameContacts, o.bodiesAdded, o.bodiesRemoved, o.fixturesAdded, o.fixturesRemoved, o.teleports);
            // The twin's own world becomes the raw side. There is no sensorless copy in this mode,
            // so solid stays null and its column shows a dash.
            raw = twin.raw;
        }
        else
        {
            // No game frame runs between the two copies, so both start from the same settled state
            // and differ only in the sensor fixtures.
            raw = RawBoard.CopyOf(game, spread);
            solid = RawBoard.CopyOf(game, spread, solidOnly: true);
            // A fresh copy finds its contacts in its first step.
            raw.Step();
            // The game does not step here, so from now on both copies are one step ahead of it.
            solid.Step();
        }
        // Read before the warm-up, to show how closely the worlds agree at the start. The end
        // counts are read again when the row is made.
        var gameContacts = game.world.ContactManager.ContactCount;
        var rawContacts = raw.world.ContactManager.ContactCount;

        // Warm-up: enough frames for the JIT's tiers to settle on the hot paths of both sides.
        var warm = Stopwatch.StartNew();
        // Both limits must be met. At 1 ms a round the two seconds decide, giving about 2000
        // rounds; at 20 ms a round the 150 rounds decide and take 3 s.
        for (var i = 0; i < 150 || warm.Elapsed.TotalSeconds < 2; i++)
        {
            game.Frame();
            raw.Step();
            solid?.Step();
        }

        // Sized up front so that adding a sample never grows the list, which would otherwise be
        // counted in the game's allocated bytes.
        var gameMs = new List<double>(samples);
        var rawMs = new List<double>(samples);
        var solidMs = new List<double>(samples);
        // Collections are counted over the whole timed loop, raw blocks included, whereas
        // allocated bytes are taken around the game's blocks only.
        var gcBefore = GC.CollectionCount(0);
        long gameAlloc = 0;
        // The game's list drives the loop and every block stops at the sample count, so each list
        // in use ends with exactly that many entries. The division of gameAlloc by samples relies
        // on this.
        while (gameMs.Count < samples)
        {
            // Counts this thread only: whatever another thread allocates during the block is not
            // seen.
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < block && gameMs.Count < samples; i++)
            {
                var t = Stopwatch.GetTimestamp();
                game.Frame();
                gameMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            gameAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            for (var i = 0; i < block && rawMs.Count < samples; i++)
            {
                var t = Stopwatch.GetTimestamp();
                raw.Step();
                rawMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            // The null test sits in the loop condition, so in twin mode this block is simply
            // skipped.
            for (var i = 0; solid != null && i < block && solidMs.Count < samples; i++)
            {
                var t = Stopwatch.GetTimestamp();
                solid.Step();
                solidMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        var gcs = GC.CollectionCount(0) - gcBefore;
        // Half the samples but at least 100: 300 gives 150, while 120 gives 100. It runs after the
        // main timing because it steps the game's physics outside its frames, which would disturb
        // the samples above.
        var sections = Sections(game, raw, Math.Max(100, samples / 2));
        // The balls on the board and the end contact counts are read here, so they include the
        // steps Sections has just taken.
        return new Row(
            n,
            mode,
            StepStats.Of(gameMs),
            StepStats.Of(rawMs),
            game.BallsOnBoard(),
            gameContacts,
            rawContacts,
            game.world.ContactManager.ContactCount,
            raw.world.ContactManager.ContactCount,
            (double)gameAlloc / samples,
            gcs,
            settleMs / settle,
            game.bytesPerBall,
            check,
            sections,
            solid == null ? null : StepStats.Of(solidMs));
    }

    /// <summary>
    /// Splits the game's frame: the whole frame, the engine's physics step alone (pose sync, world step, contact
    /// reports), the game's own Aether world stepping alone (the balls' impulses applied through their bodies, the
    /// engine's contact callbacks and filter still installed), and the raw copy. The four run in alternating blocks,
    /// so each difference is the cost of one layer; the last one is what the game's world costs over its copy.
    /// </summary>
    private static Sections Sections(GameBoard game, RawBoard raw, int samples)
    {
        var frame = new List<double>(samples);
        var physicsStep = new List<double>(samples);
        var worldStep = new List<double>(samples);
        var rawStep = new List<double>(samples);
        // Stepping the physics directly bypasses the fixed updates that push the balls, so the
        // same impulse is prepared here: (1 − addForceDown) × 0.02 upwards. With addForceDown at
        // 1.5 that is 0.02 − 0.03 = −0.01, a push down. It is worked out once, before timing, and
        // needs every ball to have its body.
        var pushes = game.balls.Select(b => (body: b.physicsBody!, push: Vec3.up * 0.02f + Vec3.down * b.addForceDown * 0.02f)).ToArray();
        while (frame.Count < samples)
        {
            for (var i = 0; i < block; i++)
            {
                var t = Stopwatch.GetTimestamp();
                game.Frame();
                frame.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            for (var i = 0; i < block; i++)
            {
                var t = Stopwatch.GetTimestamp();
                // The pushes are inside the timed span because a whole frame pays for them too;
                // left out, their cost would wrongly appear in the frame − engine step difference.
                foreach (var (body, push) in pushes)
                {
                    body.AddForce(push, ForceMode.Impulse);
                }
                game.engine.physics.Step(0.02f, null);
                physicsStep.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            for (var i = 0; i < block; i++)
            {
                var t = Stopwatch.GetTimestamp();
                foreach (var (body, push) in pushes)
                {
                    body.AddForce(push, ForceMode.Impulse);
                }
                // Needs the pushes above as well, or the balls would move under different forces
                // than in the other blocks and the world step would not be comparable.
                game.world.Step(0.02f);
                worldStep.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            for (var i = 0; i < block; i++)
            {
                var t = Stopwatch.GetTimestamp();
                raw.Step();
                rawStep.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        // Medians keep a single collection pause or interrupted step from shifting the small
        // differences between layers.
        return new Sections(StepStats.Of(frame).median, StepStats.Of(physicsStep).median, StepStats.Of(worldStep).median, StepStats.Of(rawStep).median);
    }

    /// <summary>Game frames only, for an outside profiler: settle, then <paramref name="frames"/> frames.</summary>
    private static int Profile(int n, int frames, int settle)
    {
        // Started before the board is built, so the printed time covers construction as well as
        // settling.
        var setup = Stopwatch.StartNew();
        using var game = new GameBoard(n);
        for (var i = 0; i < settle; i++)
        {
            game.Frame();
        }
        // Marks in the output where set-up ends and the frames of interest begin.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"set up and settled in {setup.Elapsed.TotalSeconds:0.0} s"));
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            game.Frame();
        }
        // This is a mean over all frames, not the median of the report: 300 frames in 600 ms print
        // as 2.000.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"N={n}: {frames} frames, {sw.Elapsed.TotalMilliseconds / frames:0.000} ms/frame"));
        return 0;
    }

    /// <summary>
    /// The plain fresh run owns the short name; a twin run goes to results-physics-twin.md.
    /// </summary>
    private static string DefaultOutPath(string mode) =>
        Pinning.BenchFile(mode == "fresh" ? "results-physics.md" : "results-physics-" + mode + ".md");

    /// <summary>
    /// Only builds text from the finished rows. Numbers are formatted with the invariant culture so
    /// that decimal points, and thus the tables, look the same on every machine. A new column needs
    /// its heading, its alignment cell and its value in each row changed together.
    /// </summary>
    private static string Report(List<Row> rows, int samples, int settle, bool pinned, bool fresh, bool compact, int spread)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(fresh ? "# Physics step: game vs raw Aether.Physics2D (raw = fresh copy of the settled board)" : "# Physics step: game vs raw Aether.Physics2D (raw = twin with the game world's history)");
        sb.AppendLine();
        sb.AppendLine(string.Create(inv, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, .NET {Environment.Version}, {Environment.ProcessorCount} cores, {(pinned ? "pinned to one core" : "not pinned")}, GC {(GCSettings.IsServerGC ? "server" : "workstation")} non-concurrent."));
        sb.AppendLine(string.Create(inv, $"{samples} samples per side, alternating blocks of {block}; {settle} settling frames first. Game side: one `engine.RunFrame(0.02f)` per sample (one step, fixed updates, contact reports, frame updates), pipe stream off (`level.isPlay = false`). Raw side: a plain world with the same bodies and fixtures, the balls' own impulse, `World.Step(0.02f)`."));
        sb.AppendLine();
        if (fresh)
        {
            sb.AppendLine("Balls are made as play makes a ball away from the pipe (a split): inactive, put in their cell, then shown, so each body is created where it lies and the world carries no pairwise history. Raw world (the default baseline): built fresh in the same run, in one go from a snapshot of the game world after settling (bodies in the game world's order, poses, velocities, masses), with its own contact-class bits; it then finds its contacts in one step. \"Raw without sensors\" is the same copy with every sensor fixture left out (the balls as plain solid circles on the same board): what the pile costs Aether with nothing but its solid bodies.");
        }
        else
        {
            sb.AppendLine("Raw world (twin): the board's bodies copied in the game world's order before the first ball, then every body and fixture the game adds or removes mirrored in the same order as it happens (the world's add/remove events), the game's filter bits copied bit for bit, and the 600 settling steps taken in lockstep: each ball's impulse (0, (1 − addForceDown) × 0.02) and the game's teleports (a moved node's body set to its pose before the step), then one step. "
                + (compact ? "`--raw-compact`: the same operations in the same order, but the twin's bodies and fixtures are all made in one go after the game has made its balls, so they sit together in memory rather than between the game's scene objects. " : "The twin's bodies and fixtures are made while the game makes its own, so they lie between the game's scene objects in memory just as the game's do. ")
                + "After settling both worlds step on their own.");
        }
        if (spread > 0)
        {
            sb.AppendLine(string.Create(inv, $"`--raw-spread {spread}`: a live filler of {spread} B after each raw body."));
        }
        sb.AppendLine();
        sb.AppendLine("| N | game median ms | game p99 ms | raw median ms | raw p99 ms | ratio (median) | raw without sensors median ms |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            // Twin rows carry no sensorless figures; the dash keeps their cell count equal to the
            // heading's.
            var so = r.solidOnly is { } x ? x.median.ToString("0.000", inv) : "–";
            sb.AppendLine(string.Create(inv, $"| {r.n} | {r.game.median:0.000} | {r.game.p99:0.000} | {r.raw.median:0.000} | {r.raw.p99:0.000} | {r.ratio:0.00} | {so} |"));
        }
        sb.AppendLine();
        // The heading follows the mode because the first contact counts are taken at a different
        // moment: after the copies' first step, or after the twin's last lockstep step.
        sb.AppendLine(string.Create(inv, $"| N | balls on board at end | contacts game/raw {(fresh ? "after copy" : "after settling")} | contacts game/raw at end | game alloc B/frame | gen0 GCs | game settle ms/frame | B allocated per ball made |"));
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            sb.AppendLine(string.Create(inv, $"| {r.n} | {r.onBoard} | {r.contactsCopyGame}/{r.contactsCopyRaw} | {r.contactsEndGame}/{r.contactsEndRaw} | {r.allocPerFrame:0} | {r.gen0} | {r.settleMsPerFrame:0.00} | {r.bytesPerBall:0} |"));
        }
        // Fresh rows have no twin check, so the table is left out rather than printed empty.
        if (!fresh)
        {
            sb.AppendLine();
            sb.AppendLine("Twin after settling (before the timed steps): body pairs with bit-equal pose and velocity, largest distance between a pair, whether the body lists and contact lists are in the same order, and what was mirrored.");
            sb.AppendLine();
            sb.AppendLine("| N | equal bodies | max apart | same body order | same contact order | bodies +/− | fixtures +/− | teleports |");
            sb.AppendLine("|---:|---:|---:|:---:|:---:|---:|---:|---:|");
            foreach (var r in rows)
            {
                if (r.twin is { } t)
                {
                    sb.AppendLine(string.Create(inv, $"| {r.n} | {t.equalBodies}/{t.pairs} | {t.maxDistance:0.####} | {(t.sameBodyOrder ? "yes" : "no")} | {(t.sameContactOrder ? "yes" : "no")} | {t.bodiesAdded}/{t.bodiesRemoved} | {t.fixturesAdded}/{t.fixturesRemoved} | {t.teleports} |"));
                }
            }
        }
        sb.AppendLine();
        sb.AppendLine("Where the game's time goes (medians, alternating blocks, ms): frame = `RunFrame`; engine step = the balls' impulses + `PhysicsWorld.Step` (pose sync, world step, contact reports); world step = the balls' impulses + the game's own Aether world stepping alone (engine callbacks and filter still installed); raw = the copy. frame − engine step ≈ fixed-update dispatch and frame updates; engine step − world step ≈ pose sync and contact delivery; world step − raw ≈ the engine's contact callbacks and whatever else differs between the two worlds (state, memory layout).");
        sb.AppendLine();
        sb.AppendLine("| N | frame | engine step | world step | raw | frame − engine step | engine step − world step | world step − raw |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
        {
            var s = r.sections;
            // Each difference is taken between two medians, not per step, so noise can make a thin
            // layer come out slightly negative. The three add up to frame − raw: 2.5, 2.1, 1.8 and
            // 1.7 give 0.4, 0.3 and 0.1, together 0.8.
            sb.AppendLine(string.Create(inv, $"| {r.n} | {s.frame:0.000} | {s.physicsStep:0.000} | {s.worldStep:0.000} | {s.raw:0.000} | {s.frame - s.physicsStep:0.000} | {s.physicsStep - s.worldStep:0.000} | {s.worldStep - s.raw:0.000} |"));
        }
        sb.AppendLine();
        // Text for the reader only; nothing here compares the rows with these limits.
        sb.AppendLine("Targets: ratio at most 1.15 at every N; 1000 settled balls at most 3.0 ms per step (game median).");
        return sb.ToString();
    }
}
