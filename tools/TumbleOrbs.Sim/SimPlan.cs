using System.Globalization;
using System.Text;
using System.Text.Json;
using TumbleOrbs.Balance;

namespace TumbleOrbs.Sim;

/// <summary>
/// A sweep or compare as data, <c>plan.json</c> in its output folder: the command line that made it, the report it
/// ends in, its economies (each written beside the plan as <c>LABEL/economy.json</c>) and one entry per run. Any
/// runner can play it: the local work queue, a Slurm job array or a Kubernetes Indexed Job each run
/// <c>task --plan plan.json --index N</c> for the entries, and <c>report</c> builds the report from the finished
/// folders. Every path in it is relative to the plan's folder, so the folder can be moved or shared whole.
/// </summary>
internal sealed record SimPlan
{
    public const string fileName = "plan.json";

    /// <summary>The format of this file; a plan of another format is refused.</summary>
    public const int currentFormat = 1;

    /// <summary>Wall-clock minutes a run may take when the command line names no limit (a flooded first-map run took 82).</summary>
    public const double defaultTimeLimitMinutes = 240;

    private static readonly JsonSerializerOptions options = new() { WriteIndented = true };

    public int format { get; init; } = currentFormat;

    /// <summary>The simulator build that wrote the plan; its runs must be played by the same one.</summary>
    public required string build { get; init; }

    /// <summary>The whole command line that made the plan (after the program's name).</summary>
    public required string[] command { get; init; }

    /// <summary>The report it ends in: "runs" (a plain sweep's page of every run), "sweep" or "compare" (economies side by side).</summary>
    public required string report { get; init; }

    public required string[] strategies { get; init; }
    public required int[] seeds { get; init; }

    /// <summary>Game time per run, seconds.</summary>
    public required double seconds { get; init; }

    public required float frameTime { get; init; }
    public required double goalMinutes { get; init; }

    /// <summary>The <c>--target</c> constraints the report judges each seed by, as given ("goal=45-75"); none for no verdict.</summary>
    public string[] targets { get; init; } = [];

    /// <summary>The share of seeds that must meet every target.</summary>
    public double minShare { get; init; } = Targets.defaultMinShare;

    /// <summary>The share of growth of the player's worth that the wall measures.</summary>
    public double wallShare { get; init; } = Walls.defaultShare;

    /// <summary>The personas the runs play, copied beside the plan (relative path), or null when no run plays a persona.</summary>
    public string? personas { get; init; }

    public required Variant[] variants { get; init; }
    public required Entry[] runs { get; init; }

    /// <summary>
    /// One economy: its label, the file its runs play (relative to the plan) with its SHA-256, and where it came from:
    /// the file named on the command line (null for the game's defaults) with that file's hash, and the <c>--set</c>
    /// values laid over it.
    /// </summary>
    public sealed record Variant(string label, string economy, string economySha256, string? source, string? sourceSha256, string sets);

    /// <summary>
    /// One run: which variant, strategy and seed, the settings it plays with, its wall-clock limit in minutes
    /// (a runner ends a run that takes longer and counts it failed), the economy file and its folder (both relative).
    /// </summary>
    public sealed record Entry(int index, string variant, string strategy, int seed, double seconds, float frameTime, double goalMinutes,
        double? stopAfterGoalMinutes, int? maxBalls, bool plots, double timeLimitMinutes, string economy, string dir, string? persona = null);

    /// <summary>Where a source economy came from, for the plan's record: the file as named and its bytes' hash.</summary>
    public sealed record Source(string? file, string sets);

    /// <summary>How the report judges the runs: the targets as given, the share of seeds that must pass, the wall's share.</summary>
    public sealed record Judging(string[] targets, double minShare, double wallShare)
    {
        /// <summary>The targets parsed (a bad one is one line), or null for none.</summary>
        public Targets? Targets() => TumbleOrbs.Sim.Targets.Parse(targets, minShare);
    }

    /// <summary>The personas file's name beside the plan: every persona the plan's strategies name, as it is played.</summary>
    public const string personasFile = "personas.json";

    /// <summary>
    /// Writes the plan of a batch into its output folder: each variant's economy.json, then plan.json (whole or not
    /// at all). Returns the plan and the path of its file.
    /// </summary>
    public static (SimPlan plan, string path) Write(SimBatch.Settings b, string report, IReadOnlyList<(string label, Economy economy)> variants,
        IReadOnlyList<Source> sources, Judging judging, IReadOnlyList<string> command)
    {
        Directory.CreateDirectory(b.outDir);
        var known = Persona.Known();
        var played = b.strategies.Where(known.ContainsKey).Distinct().ToList();
        string? personasPath = null;
        if (played.Count > 0)
        {
            var all = new System.Text.Json.Nodes.JsonObject();
            foreach (var name in played)
            {
                var one = System.Text.Json.Nodes.JsonNode.Parse(known[name].ToJson())!.AsObject();
                all[name] = one[name]!.DeepClone();
            }
            personasPath = personasFile;
            WriteWhole(Path.Combine(b.outDir, personasFile), Encoding.UTF8.GetBytes(all.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"));
        }
        var list = new List<Variant>();
        var entries = new List<Entry>();
        for (var v = 0; v < variants.Count; v++)
        {
            var (label, economy) = variants[v];
            var variantDir = SimBatch.VariantDir(b, label);
            Directory.CreateDirectory(variantDir);
            var bytes = Encoding.UTF8.GetBytes(economy.ToJson());
            var economyPath = Path.Combine(variantDir, RunFolder.economyFile);
            WriteWhole(economyPath, bytes);
            var relEconomy = Relative(b.outDir, economyPath);
            var source = sources[v];
            string? sourceSha = source.file != null && File.Exists(source.file) ? RunKey.Sha256(File.ReadAllBytes(source.file)) : null;
            list.Add(new Variant(label, relEconomy, RunKey.Sha256(bytes), source.file, sourceSha, source.sets));
            foreach (var st in b.strategies)
            {
                foreach (var seed in b.seeds)
                {
                    entries.Add(new Entry(entries.Count, label, st, seed, b.seconds, b.frameTime, b.goalMinutes, b.stopAfterGoalMinutes, b.maxBalls,
                        report == "runs", b.timeLimitMinutes, relEconomy, Relative(b.outDir, SimBatch.RunDir(b, label, st, seed))));
                }
            }
        }
        var plan = new SimPlan
        {
            build = SimBuild.id,
            command = command.ToArray(),
            report = report,
            strategies = b.strategies.ToArray(),
            seeds = b.seeds.ToArray(),
            seconds = b.seconds,
            frameTime = b.frameTime,
            goalMinutes = b.goalMinutes,
            targets = judging.targets,
            minShare = judging.minShare,
            wallShare = judging.wallShare,
            personas = personasPath,
            variants = list.ToArray(),
            runs = entries.ToArray(),
        };
        var path = Path.Combine(b.outDir, fileName);
        WriteWhole(path, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(plan, options)));
        return (plan, path);
    }

    /// <summary>Reads a plan; every problem is one line that names the file.</summary>
    public static SimPlan Read(string path)
    {
        if (!File.Exists(path))
        {
            throw new ArgumentException($"plan {path}: no such file");
        }
        SimPlan? plan;
        try
        {
            plan = JsonSerializer.Deserialize<SimPlan>(File.ReadAllText(path));
        }
        catch (JsonException ex)
        {
            throw new ArgumentException($"plan {path}: not a plan ({ex.Message.ReplaceLineEndings(" ")})");
        }
        if (plan == null || plan.format != currentFormat)
        {
            throw new ArgumentException($"plan {path}: format {plan?.format.ToString(CultureInfo.InvariantCulture) ?? "none"}, this simulator reads format {currentFormat}");
        }
        return plan;
    }

    /// <summary>The batch settings of the plan, with <paramref name="dir"/> (the plan's folder) as the output folder.</summary>
    public SimBatch.Settings Batch(string dir, int jobs = 1) =>
        new(strategies, seeds, seconds, frameTime, dir, jobs, goalMinutes);

    /// <summary>The settings one entry plays with, its economy file's bytes and its final folder (absolute).</summary>
    public static (SimSettings settings, byte[] economy, string dir) Settings(string planDir, Entry e)
    {
        var economyPath = Path.Combine(planDir, e.economy);
        if (!File.Exists(economyPath))
        {
            throw new ArgumentException($"economy file {economyPath}: cannot be read");
        }
        var bytes = File.ReadAllBytes(economyPath);
        if (!Economy.TryParse(Encoding.UTF8.GetString(bytes), out var economy, out var error))
        {
            throw new ArgumentException($"economy file {economyPath}: {error}");
        }
        var dir = Path.GetFullPath(Path.Combine(planDir, e.dir));
        var settings = new SimSettings
        {
            strategy = e.strategy,
            seed = e.seed,
            seconds = e.seconds,
            frameTime = e.frameTime,
            goalMinutes = e.goalMinutes,
            economy = economy!,
            stopAfterGoalMinutes = e.stopAfterGoalMinutes,
            maxBalls = e.maxBalls,
            plots = e.plots,
            outDir = dir,
        };
        return (settings, bytes, dir);
    }

    /// <summary>The cache key the entry's finished folder must carry.</summary>
    public string Key(string planDir, Entry e)
    {
        var (settings, economy, _) = Settings(planDir, e);
        UsePersonas(planDir);
        return RunKey.Of(build, settings, RunKey.Sha256(economy), RunTask.PersonaBytes(e.strategy) is byte[] persona ? RunKey.Sha256(persona) : null);
    }

    /// <summary>
    /// Makes the plan's personas file the one this process (and the runs it starts) plays, so a run on another
    /// machine plays the personas the plan was made with, whatever that machine's environment names.
    /// </summary>
    public void UsePersonas(string planDir)
    {
        if (personas != null)
        {
            Environment.SetEnvironmentVariable(Persona.fileVariable, Path.GetFullPath(Path.Combine(planDir, personas)));
        }
    }

    /// <summary>The <c>run</c> command line that plays the same as the entry (recorded in the run's folder).</summary>
    public static string[] RunCommand(Entry e)
    {
        var inv = CultureInfo.InvariantCulture;
        var args = new List<string> { "run", "--strategy", e.strategy, "--seed", e.seed.ToString(inv), "--seconds", e.seconds.ToString("R", inv),
            "--frame-time", e.frameTime.ToString("R", inv), "--goal-minutes", e.goalMinutes.ToString("R", inv), "--economy", RunFolder.economyFile };
        if (e.stopAfterGoalMinutes is double after)
        {
            args.AddRange(["--stop-after-goal", after.ToString("R", inv)]);
        }
        if (e.maxBalls is int balls)
        {
            args.AddRange(["--max-balls", balls.ToString(inv)]);
        }
        if (!e.plots)
        {
            args.Add("--no-plots");
        }
        return args.ToArray();
    }

    /// <summary>A command line as a person would type it: arguments with spaces or quotes in single quotes.</summary>
    public static string CommandLine(IEnumerable<string> args) =>
        string.Join(" ", args.Select(a => a.Length > 0 && a.All(c => char.IsAsciiLetterOrDigit(c) || "-_=.,/:+%@".Contains(c)) ? a : "'" + a.Replace("'", "'\\''", StringComparison.Ordinal) + "'"));

    /// <summary>Writes a file whole: into a temporary file beside it, then renamed over it.</summary>
    public static void WriteWhole(string path, byte[] bytes)
    {
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, true);
    }

    private static string Relative(string root, string path) => Path.GetRelativePath(Path.GetFullPath(root), Path.GetFullPath(path)).Replace('\\', '/');
}
