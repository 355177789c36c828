/*
 * Drives sweeps from plan to report, mostly through the command line called in this process, and
 * judges them by the files they leave. A sweep writes a plan, a task plays the one run at a given
 * index of it, and a report accepts the folder only if its runs match what the plan says now. Many
 * tests therefore plan without playing, play chosen tasks, change a file in between and then look
 * at what the next command does. Each test case has its own temporary folder, while the persona
 * variable belongs to the whole process and is cleared afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TumbleOrbs.Balance;
using TumbleOrbs.Sim;

namespace TumbleOrbs.Tests.Sim;

/// <summary>
/// Sweeps as plans: the work queue, the cache and resuming, run folders that a kill cannot corrupt, stop
/// conditions, the report built from a folder of runs whatever ran them, and the Slurm submission.
/// </summary>
[Collection(WholeSessions.name)]
public sealed class SweepPlanTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so fixed names such as "sweep" or "sbatch"
    /// never meet those of another case.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tumbleorbs-plan-").FullName;

    /// <summary>
    /// The variable is cleared before the folder goes, so a delete that throws cannot leave later
    /// tests pointed at a persona file of this one.
    /// </summary>
    public void Dispose()
    {
        // A plan that carries personas names its file to this process, as it does to a task's.
        Environment.SetEnvironmentVariable(Persona.fileVariable, null);
        Directory.Delete(dir, true);
    }

    private static (int code, string error, string output) Sim(params string[] args) => SimCommandLine.Run(args);

    [Fact]
    public void A_slow_item_holds_only_its_own_worker_while_the_others_take_the_rest_of_the_queue()
    {
        // Item 0 finishes only once items 1-5 have: with the items split between the workers up front, the items
        // given to item 0's worker would wait behind it and it would give up.
        var finished = new List<int>();
        // Counts down once for each of items 1 to 5, and item 0 waits for it to reach zero.
        var othersDone = new CountdownEvent(5);
        var slowSawOthers = false;
        WorkQueue.Run(6, 2, i =>
        {
            if (i == 0)
            {
                // The time limit turns a queue that holds items back into a failed assertion: Wait
                // returns false after 30 s instead of hanging the test.
                slowSawOthers = othersDone.Wait(TimeSpan.FromSeconds(30));
            }
            else
            {
                othersDone.Signal();
            }
            // Two workers add to the same List, which does not support concurrent writes.
            lock (finished)
            {
                finished.Add(i);
            }
        });
        Assert.True(slowSawOthers);
        Assert.Equal([1, 2, 3, 4, 5, 0], finished);
    }

    /// <summary>
    /// One change per setting, applied to the base settings of the key test. Each value must differ
    /// from the base or from the default it replaces, or the key would rightly stay the same and
    /// the test would fail. The labels are mapped back to property names further down, so a new
    /// entry may need a line there too.
    /// </summary>
    private static readonly Dictionary<string, Func<SimSettings, SimSettings>> keyChanges = new()
    {
        ["strategy"] = s => s with { strategy = "saver" },
        ["seed"] = s => s with { seed = 2 },
        ["game time"] = s => s with { seconds = 61 },
        ["frame time"] = s => s with { frameTime = 1f / 50f },
        ["frame jitter"] = s => s with { frameJitter = 0.3f },
        ["goal horizon"] = s => s with { goalMinutes = 20 },
        ["sample spacing"] = s => s with { sampleEvery = 2 },
        ["stop after the goal"] = s => s with { stopAfterGoalMinutes = 5 },
        ["ball limit"] = s => s with { maxBalls = 3000 },
        ["plots"] = s => s with { plots = false },
    };

    /// <summary>
    /// Only the labels are handed to xUnit; the test looks the function up by its label, which also
    /// names the case in the results.
    /// </summary>
    public static TheoryData<string> KeyChanges => new(keyChanges.Keys);

    [Theory]
    [MemberData(nameof(KeyChanges))]
    public void Every_setting_that_changes_a_run_changes_its_cache_key_and_its_folder_does_not(string setting)
    {
        var s = new SimSettings { strategy = "greedy", seed = 1, seconds = 60, outDir = "a" };
        var key = RunKey.Of("b1", s, "e1", null);
        // Compares with == inside Assert.False because that overload takes a message, so a failure
        // names the setting that is missing from the key.
        Assert.False(key == RunKey.Of("b1", keyChanges[setting](s), "e1", null), setting + " is not in the key");
        // The output folder has no part in what is played, so the same run keeps its key wherever
        // it is written.
        Assert.Equal(key, RunKey.Of("b1", s with { outDir = "elsewhere" }, "e1", null));
        // The build and the economy and persona files are in it too.
        Assert.NotEqual(key, RunKey.Of("b2", s, "e1", null));
        Assert.NotEqual(key, RunKey.Of("b1", s, "e2", null));
        Assert.NotEqual(key, RunKey.Of("b1", s, "e1", "p1"));
    }

    [Fact]
    public void A_setting_added_to_a_run_is_either_in_the_cache_key_or_named_here_as_not_changing_what_is_played()
    {
        // A new setting that changes play but is missing from the key would serve one run's results for another.
        string[] keyed = ["strategy", "seed", "seconds", "frameTime", "frameJitter", "goalMinutes", "sampleEvery", "stopAfterGoalMinutes", "maxBalls", "plots"];
        // The economy goes in by its file's hash; the rest say where output goes or how it is shown.
        string[] apart = ["economy", "outDir", "recordPath", "storePath", "http", "progress"];
        // Reads the properties by reflection, so a newly added setting shows up here without
        // anyone listing it.
        var names = typeof(SimSettings).GetProperties().Select(p => p.Name).Where(n => n != "EqualityContract").Order().ToList();
        // Both lists are sorted and must match exactly: a setting in neither list fails the test,
        // and so does a listed one that no longer exists.
        Assert.Equal(keyed.Concat(apart).Order().ToList(), names);
        // Ties the keyed list to the change table, so a setting cannot be called keyed without a
        // case that proves it. Labels that already equal the property name, such as "seed" and
        // "plots", pass through the default arm.
        Assert.Equal(keyed.Order(), keyChanges.Keys.Select(k => k switch
        {
            "game time" => "seconds",
            "frame time" => "frameTime",
            "frame jitter" => "frameJitter",
            "goal horizon" => "goalMinutes",
            "sample spacing" => "sampleEvery",
            "stop after the goal" => "stopAfterGoalMinutes",
            "ball limit" => "maxBalls",
            _ => k,
        }).Order());
    }

    [Fact]
    public void An_interrupted_sweep_resumes_playing_only_the_runs_not_finished_and_a_changed_economy_plays_again()
    {
        var outDir = Path.Combine(dir, "sweep");
        string[] sweep = ["sweep", "--strategies", "greedy", "--seeds", "1-3", "--seconds", "20", "--out", outDir];
        // Writes the plan and plays nothing, so the state of each of the three runs can be set up
        // by hand.
        Assert.Equal(0, Sim([.. sweep, "--plan-only"]).code);
        var planPath = Path.Combine(outDir, SimPlan.fileName);
        // Seed 1 finished before the interruption; seed 2 was being played (its staging folder is left); seed 3 has
        // a folder that an older simulator left half-written (rows, no summary).
        Assert.Equal(0, Sim("task", "--plan", planPath, "--index", "0").code);
        var first = Path.Combine(outDir, "greedy-seed1");
        // Kept to show later that the finished run was reused: playing it again would write
        // run.csv anew and change this time.
        var firstWritten = File.GetLastWriteTimeUtc(Path.Combine(first, "run.csv"));
        // The name follows the staging pattern, a dot, the run's folder name and ".partial-" with
        // a suffix, so the resumed sweep can recognise it as a leftover of seed 2.
        var leftover = Directory.CreateDirectory(Path.Combine(outDir, ".greedy-seed2.partial-0123")).FullName;
        File.WriteAllText(Path.Combine(leftover, "run.csv"), "half");
        Directory.CreateDirectory(Path.Combine(outDir, "greedy-seed3"));
        File.WriteAllText(Path.Combine(outDir, "greedy-seed3", "run.csv"), "time_s\n");

        var (code, error, output) = Sim(sweep);
        Assert.Equal(0, code);
        // 20 s is a third of a minute, printed as 0.3. The three runs split into one reused and
        // two played, as seed 3's folder without a summary does not count as finished.
        Assert.Contains("3 runs of 0.3 game minutes", error);
        Assert.Contains("1 finished before, 2 to play", error);
        Assert.DoesNotContain("greedy seed 1:", error);
        Assert.Contains("report: ", output);
        Assert.Equal(firstWritten, File.GetLastWriteTimeUtc(Path.Combine(first, "run.csv")));
        Assert.False(Directory.Exists(leftover));
        // Null means the report finds nothing to object to: the three planned runs are there and
        // match the plan.
        Assert.Null(PlanReport.Problem(SimPlan.Read(planPath), outDir));

        // Every run's folder says what it played: the economy file, its hash and the build.
        var identity = JsonNode.Parse(File.ReadAllText(Path.Combine(first, RunFolder.identityFile)))!;
        Assert.Equal(SimBuild.id, (string?)identity["build"]);
        // Hashes the bytes of the copy in the run's folder, so the recorded hash can be checked
        // from that folder alone.
        Assert.Equal(RunKey.Sha256(File.ReadAllBytes(Path.Combine(first, "economy.json"))), (string?)identity["economySha256"]);
        Assert.Equal(SimBuild.id, SimSummary.Read(Path.Combine(first, "summary.json"))!.build);
        var html = File.ReadAllText(Path.Combine(outDir, "report.html"));
        Assert.Contains("TumbleOrbs.Sim sweep --strategies greedy --seeds 1-3 --seconds 20 --out " + outDir, html);

        // A changed economy is another run: everything plays again.
        var (again, againError, _) = Sim([.. sweep, "--set", "pipeInterval=0.9"]);
        // Same folder and same seeds, but the new pipeInterval gives other keys, so even seed 1,
        // reused a moment ago, is played again.
        Assert.Equal(0, again);
        Assert.DoesNotContain("finished before", againError);
        Assert.Contains("greedy seed 1:", againError);
    }

    [Fact]
    public void A_run_past_its_time_limit_is_ended_and_counted_failed_and_the_sweep_started_again_plays_it_again()
    {
        var outDir = Path.Combine(dir, "limit");
        // Ten hours of game time cannot be played in 1.2 s of wall time.
        string[] sweep = ["sweep", "--strategies", "greedy", "--seeds", "1", "--minutes", "600", "--out", outDir, "--time-limit", "0.02"];
        var (code, error, _) = Sim(sweep);
        // One failed run is enough to make the whole sweep exit with 1.
        Assert.Equal(1, code);
        Assert.Contains("greedy seed 1: failed (killed): ended after its time limit of 0.02 min", error);
        Assert.Contains("TumbleOrbs.Sim: run greedy-seed1 (greedy seed 1) failed: ended after its time limit of 0.02 min", error);
        Assert.Equal(RunFolder.Kind.failed, RunFolder.Read(Path.Combine(outDir, "greedy-seed1")).kind);
        // The ended run must not leave its staging folder behind; only the folder with the
        // recorded failure remains.
        Assert.Empty(Directory.EnumerateDirectories(outDir, ".greedy-seed1.*"));

        // The failure carries the run's key, yet the run is not taken as finished: a sweep started again plays it.
        var plan = SimPlan.Read(Path.Combine(outDir, SimPlan.fileName));
        Assert.Equal(0.02, plan.runs[0].timeLimitMinutes);
        var key = plan.Key(outDir, plan.runs[0]);
        Assert.Equal(key, RunFolder.Read(Path.Combine(outDir, "greedy-seed1")).identity!.key);
        // The key matches, as the line before shows, so the refusal can only come from the
        // folder's kind being failed.
        Assert.False(RunFolder.IsDone(Path.Combine(outDir, "greedy-seed1"), key));
    }

    [Fact]
    public void A_run_killed_while_it_plays_leaves_the_folder_as_it_was_and_playing_it_again_gives_one_clean_run()
    {
        var runDir = Path.Combine(dir, "run");
        Assert.Equal(0, Sim("run", "--strategy", "greedy", "--seed", "1", "--seconds", "20", "--out", runDir, "--quiet").code);
        var oldIdentity = File.ReadAllText(Path.Combine(runDir, RunFolder.identityFile));
        Assert.True(File.Exists(Path.Combine(runDir, "money.png")));

        // An hour's run into the same folder, killed once it has started writing.
        var sim = typeof(SimBatch).Assembly.Location;
        // Started as a process of its own, since a kill has to strike mid-write without taking the
        // test run down with it.
        using (var p = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { sim, "run", "--strategy", "saver", "--seconds", "3600", "--out", runDir, "--quiet" }, RedirectStandardOutput = true })!)
        {
            var parent = Path.GetDirectoryName(runDir)!;
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Waits for the staging folder, the sign that the run has begun to write. The loop
            // also ends when the process exits or after 60 s, so a run that fails to start cannot
            // hang the test.
            while (!Directory.EnumerateDirectories(parent, ".run.partial-*").Any() && !p.HasExited && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
            // Had the process ended by itself, the kill below would prove nothing.
            Assert.False(p.HasExited, "the hour's run ended by itself");
            p.Kill(entireProcessTree: true);
            // Kill only asks for the end and returns at once; without the wait, the folder could
            // be read while the process is still alive.
            p.WaitForExit();
        }
        // The killed run wrote only to its staging folder, so the earlier greedy run is still in
        // place, unchanged and done.
        Assert.Equal(oldIdentity, File.ReadAllText(Path.Combine(runDir, RunFolder.identityFile)));
        Assert.Equal(RunFolder.Kind.done, RunFolder.Read(runDir).kind);

        // Played without plots on purpose: if the new files were merely laid over the old folder,
        // money.png of the greedy run would survive and the last assertion would catch it.
        Assert.Equal(0, Sim("run", "--strategy", "saver", "--seconds", "20", "--out", runDir, "--quiet", "--no-plots").code);
        Assert.Empty(Directory.EnumerateDirectories(dir, ".run.*"));
        Assert.Equal("saver", SimSummary.Read(Path.Combine(runDir, "summary.json"))!.strategy);
        // Nothing of the first run is left in the folder: its plots went with it.
        Assert.Empty(Directory.EnumerateFiles(runDir, "*.png"));
    }

    [Fact]
    public void A_run_stops_at_its_ball_count_or_after_its_goal_and_the_report_says_stopped_not_never()
    {
        // Lowers the goal to 2000 so that the strategy reaches it within the 720 s given here.
        var near = Economy.Defaults.TryWith("nextMapGoal", "2000", out var e, out _) ? e! : throw new InvalidOperationException();
        var b = new SimBatch.Settings(["goal"], [2], 720, 1f / 60f, dir, 1, 10, maxBalls: 6);
        // Has no output folder, so this run is checked only through its result and does not enter
        // the report below.
        var afterGoal = SimRun.Run(new SimSettings { strategy = "goal", seed = 2, seconds = 720, economy = near, stopAfterGoalMinutes = 1, plots = false });
        Assert.NotNull(afterGoal.nextMapReached);
        Assert.Equal("goal + 1 min", afterGoal.stopReason);
        // One minute after the goal is 60 s; the extra second allows for the stop being noticed
        // slightly late.
        Assert.InRange(afterGoal.stoppedAt!.Value - afterGoal.nextMapReached!.Value, 60, 61);

        var variants = new List<(string, Economy)> { ("near", near) };
        // The runs here are played by direct calls, so the plan that the report needs is written
        // by hand with the same variant and settings.
        var (plan, _) = SimPlan.Write(b, "compare", variants, [new SimPlan.Source(null, "nextMapGoal=2000")], new SimPlan.Judging([], Targets.defaultMinShare, Walls.defaultShare), ["compare"]);
        // Same strategy, seed and economy as before, so the limit of 6 balls is what keeps it from
        // the goal. RunDir puts it in the folder where the report looks for this variant.
        var flooded = SimRun.Run(new SimSettings { strategy = "goal", seed = 2, seconds = 720, economy = near, maxBalls = 6, plots = false, outDir = SimBatch.RunDir(b, "near", "goal", 2) });
        Assert.Null(flooded.nextMapReached);
        Assert.Equal("6 live balls", flooded.stopReason);
        // Both the stop time and the last row lie clearly before 720 s, so the run was cut short
        // and not merely labelled as stopped.
        Assert.True(flooded.stoppedAt < 700 && flooded.samples[^1].time < 700);

        CompareReport.Write(b, variants, Economy.Defaults, null, plan);
        var md = File.ReadAllText(Path.Combine(dir, "report.md"));
        Assert.Contains("stopped at 6 live balls", md);
        var row = md.Split('\n').Single(l => l.StartsWith("| near | ", StringComparison.Ordinal) && l.Contains("stopped", StringComparison.Ordinal));
        Assert.EndsWith("| stopped |", row);
    }

    [Fact]
    public void A_report_from_runs_played_one_by_one_in_any_order_equals_the_local_sweeps_tables_and_csv()
    {
        string[] sweep = ["sweep", "--strategies", "greedy", "--seeds", "1-2", "--seconds", "40", "--set", "gunPriceStep=1.1,1.2", "--target", "merge=0-1"];
        var local = Path.Combine(dir, "local");
        var elsewhere = Path.Combine(dir, "elsewhere");
        Assert.Equal(0, Sim([.. sweep, "--out", local]).code);
        Assert.Equal(0, Sim([.. sweep, "--out", elsewhere, "--plan-only"]).code);
        var planPath = Path.Combine(elsewhere, SimPlan.fileName);
        // Two prices times two seeds make four runs, indexes 0 to 3, played here out of order to
        // show that the order leaves no trace.
        foreach (var i in new[] { 3, 1, 0, 2 })
        {
            Assert.Equal(0, Sim("task", "--plan", planPath, "--index", i.ToString(CultureInfo.InvariantCulture)).code);
        }
        var (code, error, _) = Sim("report", elsewhere);
        Assert.Equal(0, code);
        Assert.Equal("", error);

        // Keeps only the table lines, because the report also quotes its command line, and that
        // names a different output folder for each sweep.
        static string[] Tables(string d) => File.ReadAllLines(Path.Combine(d, "report.md")).Where(l => l.StartsWith('|')).ToArray();
        Assert.Equal(Tables(local), Tables(elsewhere));
        Assert.Contains(Tables(local), l => l.StartsWith("| gunPriceStep=1.2 | `gunPriceStep=1.2/economy.json` | ", StringComparison.Ordinal));
        var csvs = Directory.EnumerateFiles(local, "run.csv", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(local, f)).Order().ToList();
        Assert.Equal(4, csvs.Count);
        foreach (var f in csvs)
        {
            // Byte for byte, so a run played as a lone task must repeat the sweep's run exactly,
            // down to how its numbers are written.
            Assert.Equal(File.ReadAllBytes(Path.Combine(local, f)), File.ReadAllBytes(Path.Combine(elsewhere, f)));
        }
        Assert.Contains("`TumbleOrbs.Sim sweep --strategies greedy", File.ReadAllText(Path.Combine(elsewhere, "report.md")));
    }

    /// <summary>
    /// Each case is a label, an action that spoils a finished sweep in one way, and the refusal
    /// expected. The last one appends a single space to economy.json: the values stay the same, but
    /// the bytes and so the hash do not, and that is enough to refuse the run.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Refusals => new()
    {
        { "missing", d => Directory.Delete(Path.Combine(d, "greedy-seed1"), true), "is missing (not finished, still running or never started)" },
        { "failed", d => RunFolder.Fail(Path.Combine(d, "greedy-seed1"), new RunFolder.Identity(SimBuild.id, "k", ["run"], "economy.json", "e"), "ended after its time limit of 1 min"), "failed: ended after its time limit of 1 min" },
        { "other build", d => Rewrite(Path.Combine(d, "greedy-seed1", RunFolder.identityFile), "build", "0000000-000000000000"), "was made by build 0000000-000000000000, not by the plan's build " },
        { "other economy", d => File.AppendAllText(Path.Combine(d, "economy.json"), " "), "was played with other settings, economy or persona than the plan's" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_report_refuses_in_one_line_a_run_that_is_missing_failed_or_not_the_plans(string what, Action<string> spoil, string expected)
    {
        var outDir = Path.Combine(dir, what.Replace(' ', '-'));
        Assert.Equal(0, Sim("sweep", "--strategies", "greedy", "--seeds", "1", "--seconds", "10", "--out", outDir).code);
        // The report has to succeed first, so that the refusal afterwards can only be due to the
        // spoiling.
        Assert.Equal(0, Sim("report", outDir).code);
        spoil(outDir);
        var (code, error, _) = Sim("report", outDir);
        Assert.Equal(1, code);
        var line = Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith("TumbleOrbs.Sim: run greedy-seed1 (greedy seed 1) " + expected, line);
    }

    [Fact]
    public void A_persona_run_carries_its_persona_and_a_changed_persona_is_another_run()
    {
        var outDir = Path.Combine(dir, "persona");
        Assert.Equal(0, Sim("sweep", "--strategies", "casual", "--seeds", "1", "--seconds", "10", "--out", outDir, "--plan-only").code);
        var planPath = Path.Combine(outDir, SimPlan.fileName);
        var plan = SimPlan.Read(planPath);
        // The plan names a persona file of its own, so its tasks do not depend on the personas
        // known where they are played.
        Assert.Equal(SimPlan.personasFile, plan.personas);
        Assert.Equal(0, Sim("task", "--plan", planPath, "--index", "0").code);
        var run = Path.Combine(outDir, "casual-seed1");
        var persona = File.ReadAllText(Path.Combine(run, RunFolder.personaFile));
        // The run's folder holds the text of the persona it played, and the next check ties the
        // recorded hash to those bytes.
        Assert.Equal(Persona.Known()["casual"].ToJson(), persona);
        Assert.Equal(RunKey.Sha256(File.ReadAllBytes(Path.Combine(run, RunFolder.personaFile))), (string?)JsonNode.Parse(File.ReadAllText(Path.Combine(run, RunFolder.identityFile)))!["personaSha256"]);
        Assert.Equal(0, Sim("report", outDir).code);

        // The designer edits the persona the plan carries: the finished run no longer answers for it.
        var personas = JsonNode.Parse(File.ReadAllText(Path.Combine(outDir, SimPlan.personasFile)))!;
        personas["casual"]!["sellChance"] = 0.9;
        // Only the plan's file changes. The run keeps its own copy and old key, while the key
        // worked out from the plan is now another.
        File.WriteAllText(Path.Combine(outDir, SimPlan.personasFile), personas.ToJsonString());
        var (code, error, _) = Sim("report", outDir);
        Assert.Equal(1, code);
        Assert.Contains("was played with other settings, economy or persona than the plan's", error);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Slurm_gets_an_array_of_the_runs_still_to_play_and_a_report_job_after_the_whole_array()
    {
        var outDir = Path.Combine(dir, "slurm");
        // Two strategies times three seeds make six runs, indexes 0 to 5. Playing index 1 below
        // leaves five for the array: 0 and 2 to 5.
        Assert.Equal(0, Sim("sweep", "--strategies", "greedy,saver", "--seeds", "1-3", "--seconds", "10", "--out", outDir, "--plan-only", "--time-limit", "90.5").code);
        var planPath = Path.Combine(outDir, SimPlan.fileName);
        Assert.Equal(0, Sim("task", "--plan", planPath, "--index", "1").code);

        // A stand-in for sbatch: it logs each call's arguments on one line and answers job ids 501, 502.
        var log = Path.Combine(dir, "sbatch.log");
        var fake = Path.Combine(dir, "sbatch");
        // The job id is 500 plus the number of lines logged so far, so the first call answers
        // "501;cluster". The part after the semicolon has to be dropped, as the ids compared below
        // are bare numbers.
        File.WriteAllText(fake, $"#!/bin/sh\necho \"$*\" >> '{log}'\nn=$(wc -l < '{log}')\necho \"$((500 + n));cluster\"\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var s = SlurmJob.Submit(planPath, ["--partition=sim"], fake);

        Assert.Equal([("501", 5)], s.arrays);
        Assert.Equal("502", s.reportJob);
        var calls = File.ReadAllLines(log);
        Assert.Equal(2, calls.Length);
        Assert.Contains("--array=0,2-5 ", calls[0]);
        // 90.5 minutes are rounded up to whole minutes, so a run is not cut off before its own
        // limit.
        Assert.Contains("--time=91 ", calls[0]);
        Assert.Contains("--partition=sim", calls[0]);
        Assert.EndsWith(Path.Combine(outDir, "slurm", "task.sh") + " 0", calls[0]);
        // In Slurm, afterany waits for the end of the array whether its tasks succeeded or not, so
        // the report job also gets to tell of failed runs.
        Assert.Contains("--dependency=afterany:501 ", calls[1]);
        Assert.EndsWith(Path.Combine(outDir, "slurm", "report.sh"), calls[1]);
        var task = File.ReadAllText(Path.Combine(outDir, "slurm", "task.sh"));
        // The script takes the offset as its first argument and falls back to 0 without one.
        Assert.Contains(" task --plan " + planPath + " --index-offset \"${1:-0}\"\n", task);
        // The indexes are given unsorted: neighbours are joined into ranges and 7 stands alone.
        Assert.Equal("0-3,7,9-10", SlurmJob.Ranges([9, 0, 1, 2, 3, 7, 10]));

        // A plan of more runs than one array may index goes as two arrays, the second with its offset.
        var big = Path.Combine(dir, "big");
        Assert.Equal(0, Sim("sweep", "--strategies", "greedy", "--seeds", "1-1001", "--seconds", "1", "--out", big, "--plan-only").code);
        File.Delete(log);
        var two = SlurmJob.Submit(Path.Combine(big, SimPlan.fileName), [], fake);
        // 1001 runs are one more than an array of 1000 holds, so the second array has a single
        // task.
        Assert.Equal([("501", 1000), ("502", 1)], two.arrays);
        calls = File.ReadAllLines(log);
        Assert.Contains("--array=0-999 ", calls[0]);
        Assert.EndsWith("task.sh 0", calls[0]);
        Assert.Contains("--array=0 ", calls[1]);
        // The second array counts from 0 again; its task 0 plus the offset 1000 is run 1000 of the
        // plan, the last one.
        Assert.EndsWith("task.sh 1000", calls[1]);
        Assert.Contains("--dependency=afterany:501:502 ", calls[2]);
    }

    /// <summary>
    /// Changes one field of a JSON file and keeps the others, so a refusal can be traced to that
    /// field alone.
    /// </summary>
    private static void Rewrite(string path, string field, string value)
    {
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        node[field] = value;
        File.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }
}
