/*
 * Gathers the measurements of a benchmark that sets the desktop host's frames against a bare
 * raylib loop, and renders them as a Markdown section. Whoever runs the benchmark sets the totals,
 * adds to the sample lists and calls AddCensus at both ends of each replay, and only then calls
 * ToMarkdown. Medians and 99th percentiles come from Summary, while means are sums divided by
 * frame counts. The entries of host and engineMs belong together by index, so both lists must grow
 * in step. A report with no samples prints zeros and dashes instead of failing.
 */
using System.Globalization;
using System.Text;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Platform.Profiling;
using TumbleOrbs.Scenes;

namespace TumbleOrbs.DrawBench;

/// <summary>What the draw benchmark at the stress peak measured, and its table.</summary>
public sealed class StressDrawReport
{
    public long peakFrame { get; set; }
    public SceneCensus peakCensus { get; set; }
    public double searchSeconds { get; set; }
    public double searchWall { get; set; }
    public SceneStart start { get; set; } = SceneStart.TopGuns;

    /// <summary>Mean wall time of one replay to the peak, seconds.</summary>
    public double replayWall { get; set; }
    public int replays { get; set; }
    /// <summary>
    /// Printed only; the means divide by the sample counts, not by replays times this number.
    /// </summary>
    public int framesPerReplay { get; set; }

    /// <summary>Live balls at the first and the last timed frame of each replay.</summary>
    public List<int> ballsAtStart { get; } = new();
    public List<int> ballsAtEnd { get; } = new();

    /// <summary>Per timed frame, ms: the host's whole frame and the bare loop's.</summary>
    public List<double> host { get; } = new();
    public List<double> bare { get; } = new();

    /// <summary>Per timed host frame, ms: engine frame, draw list built, raylib calls issued, present.</summary>
    public List<double> engineMs { get; } = new();
    public List<double> buildMs { get; } = new();
    public List<double> submitMs { get; } = new();
    public List<double> presentMs { get; } = new();

    /// <summary>CPU ms summed over the timed frames: the main thread's, and the whole process's.</summary>
    public double hostThreadCpu { get; set; }
    public double hostProcessCpu { get; set; }
    public double bareThreadCpu { get; set; }
    public double bareProcessCpu { get; set; }

    /// <summary>
    /// Divided by hostBytesFrames rather than host.Count, so it must leave out the bytes of each
    /// replay's first frame.
    /// </summary>
    public long hostBytes { get; set; }

    /// <summary>Bytes the same frames allocated played headless (the engine frame alone, no drawing), and their count.</summary>
    public long headlessBytes { get; set; }

    /// <summary>Timed host frames whose bytes are counted (each replay's first frame is not: it meets a new scene).</summary>
    public int hostBytesFrames { get; set; }

    public int headlessFrames { get; set; }
    /// <summary>
    /// This and calls are sums over the timed host frames; ToMarkdown divides them by host.Count,
    /// so 3000 calls over 60 frames print as 50.
    /// </summary>
    public long items { get; set; }
    public long calls { get; set; }
    public int collections { get; set; }

    /// <summary>The engine's phases over the timed frames (ms summed), and how many frames.</summary>
    public ProfileSum profile { get; } = new();

    /// <summary>
    /// True while the next census belongs to the start of a replay; AddCensus flips it on each
    /// call.
    /// </summary>
    private bool censusAtStart = true;

    /// <summary>
    /// Files the census by turn, not by frame: calls 1, 3, 5 go to ballsAtStart and calls 2, 4, 6
    /// to ballsAtEnd. One skipped or extra call would put the later ones in the wrong list.
    /// </summary>
    public void AddCensus(SceneCensus c)
    {
        (censusAtStart ? ballsAtStart : ballsAtEnd).Add(c.balls);
        censusAtStart = !censusAtStart;
    }

    /// <summary>
    /// Takes the upper middle sample as the median and the nearest rank as p99, without
    /// interpolating. With 150 samples the median is s[75] and p99 is s[148], since 148.5 rounds up
    /// to 149 and indexes start at 0; with 50 samples p99 is already the largest.
    /// </summary>
    public static (double median, double p99) Summary(List<double> samples)
    {
        // Sorts a copy, because ToMarkdown summarises host first and later pairs it with engineMs
        // by index; sorting in place would break those pairs.
        var s = samples.ToArray();
        Array.Sort(s);
        var n = s.Length;
        return n == 0 ? (0, 0) : (s[n / 2], s[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)]);
    }

    public string ToMarkdown((int w, int h) window)
    {
        // The invariant culture keeps a point as the decimal mark, whatever the machine's
        // settings.
        var inv = CultureInfo.InvariantCulture;
        var (hm, hp) = Summary(host);
        var (bm, bp) = Summary(bare);
        var t = new StringBuilder();
        t.AppendLine(start == SceneStart.TopGuns ? "## At the stress peak: the game's real scene" : $"## At the peak of the {start.name} board: the game's real scene");
        t.AppendLine();
        t.AppendLine(string.Create(inv,
            $"The {start.name} scene (`StressScene`: `GameScene.Build` on a headless host, {start.description}, seed {StressScene.seed}) played with no drawing at 1/60 s; a first pass over {searchSeconds:0} s of game time found the most live balls after frame {peakFrame} ({peakCensus.balls} balls, {peakCensus.bullets} bullets, {peakCensus.particles} particles; {searchWall:0.0} s), then {replays} replays of the same seed to just after it ({replayWall:0.0} s each; every replay has the first pass's census there) each time {framesPerReplay} frames (a first replay warms up untimed)."));
        t.AppendLine(string.Create(inv,
            $"The frames alternate: the desktop host's real frame (`FrameRunner.Run(1/60)`: engine frame, draw list, paint, present) and the bare loop, which issues the same pictures as plain raylib calls from the same atlas (the host's draw list of that frame, turned into calls outside the timing: {(double)calls / Math.Max(1, host.Count):0} calls a frame for {(double)items / Math.Max(1, host.Count):0} draw items; every glyph and its outline is a call). Window {window.w}x{window.h}, no frame cap. "));
        t.AppendLine(string.Create(inv,
            $"Live balls at each replay's first timed frame: {Range(ballsAtStart)}; at its last: {Range(ballsAtEnd)} (the peak passes quickly: the pile is sold)."));
        t.AppendLine();
        t.AppendLine("| | median ms | p99 ms |");
        t.AppendLine("|---|---:|---:|");
        t.AppendLine(string.Create(inv, $"| host frame | {hm:0.00} | {hp:0.00} |"));
        t.AppendLine(string.Create(inv, $"| bare loop | {bm:0.00} | {bp:0.00} |"));
        // The floor of 1e-6 ms keeps the division finite when the bare loop has no samples.
        t.AppendLine(string.Create(inv, $"| **ratio (medians)** | **{hm / Math.Max(1e-6, bm):0.00}** | {hp / Math.Max(1e-6, bp):0.00} |"));
        // Subtracts frame by frame before summarising, as a difference of medians is not the
        // median of the differences. Host frames of 10, 12, 20 ms with engine frames of 1, 9, 2 ms
        // leave 9, 3, 18 ms, whose median is 9, whereas the medians 12 and 2 would give 10.
        var drawing = new List<double>(host.Count);
        for (var i = 0; i < host.Count; i++)
        {
            drawing.Add(host[i] - engineMs[i]);
        }
        var (dm, dp) = Summary(drawing);
        t.AppendLine(string.Create(inv, $"| host drawing alone (frame less the engine frame: draw list, paint, present) | {dm:0.00} | {dp:0.00} |"));
        t.AppendLine(string.Create(inv, $"| **ratio, drawing alone (medians)** | **{dm / Math.Max(1e-6, bm):0.00}** | {dp / Math.Max(1e-6, bp):0.00} |"));
        t.AppendLine();
        t.AppendLine("Where the host's frame goes (wall clock, ms per frame):");
        t.AppendLine();
        t.AppendLine("| part | median | p99 | mean |");
        t.AppendLine("|---|---:|---:|---:|");
        Row(t, "engine frame (physics, game code, tweens)", engineMs);
        Row(t, "draw list built", buildMs);
        Row(t, "raylib calls issued (batched)", submitMs);
        Row(t, "present (batch to the rasteriser, swap)", presentMs);
        // The profile holds sums over its own frame count, so these rows can show a mean only and
        // leave the median and p99 cells blank. With no profiled frames they are dropped, which
        // also keeps Ms from dividing by zero.
        if (profile.frames > 0)
        {
            var p = profile;
            double Ms(params FrameProfile.Phase[] phases) => phases.Sum(p.Milliseconds) / p.frames;
            var physics = Ms(FrameProfile.Phase.FixedUpdates, FrameProfile.Phase.PoseSync, FrameProfile.Phase.WorldStep,
                FrameProfile.Phase.PoseWriteBack, FrameProfile.Phase.Contacts);
            var rest = Ms(FrameProfile.Phase.Input, FrameProfile.Phase.Updates, FrameProfile.Phase.Scheduler,
                FrameProfile.Phase.Tweens, FrameProfile.Phase.Destruction);
            t.AppendLine(string.Create(inv, $"| of the engine frame: physics steps and contacts (mean) | | | {physics:0.000} |"));
            t.AppendLine(string.Create(inv, $"| of the engine frame: updates, routines, tweens, destruction (mean) | | | {rest:0.000} |"));
        }
        t.AppendLine();
        t.AppendLine("CPU time per frame (mean ms): the main thread is the host's own work (and the driver's on that thread); the other threads are the rasteriser's (llvmpipe's workers).");
        t.AppendLine();
        t.AppendLine("| | main thread | other threads | whole process |");
        t.AppendLine("|---|---:|---:|---:|");
        CpuRow(t, "host frame", hostThreadCpu, hostProcessCpu, host.Count);
        CpuRow(t, "bare loop", bareThreadCpu, bareProcessCpu, bare.Count);
        // Both sums are divided by the host's frame count, so the figure holds only when the bare
        // loop timed equally many frames. Sums of 300 and 180 ms over 60 frames give 2.00; a
        // negative result means the bare loop used more.
        var hostOwn = (hostThreadCpu - bareThreadCpu) / Math.Max(1, host.Count);
        t.AppendLine();
        t.AppendLine(string.Create(inv,
            $"The host's own CPU time beyond the bare loop's: {hostOwn:0.00} ms per frame on the main thread. Host bytes allocated per frame (each replay's frames after its first, which makes the new scene's draw list and label layouts once): {(double)hostBytes / Math.Max(1, hostBytesFrames):0}; the same frames played headless (one replay to the peak, no window, no drawing): {(double)headlessBytes / Math.Max(1, headlessFrames):0} (the game's clones and the physics package's overlap tests, see the stress notes); {collections} gen-0 collections in the timed frames."));
        return t.ToString();
    }

    /// <summary>
    /// The dash covers the empty list, on which Min and Max would throw.
    /// </summary>
    private static string Range(List<int> v) => v.Count == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{v.Min()}–{v.Max()}");

    /// <summary>
    /// DefaultIfEmpty gives an empty list a mean of 0, matching Summary, where Average alone would
    /// throw.
    /// </summary>
    private static void Row(StringBuilder t, string name, List<double> samples)
    {
        var (m, p) = Summary(samples);
        t.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {m:0.000} | {p:0.000} | {samples.DefaultIfEmpty(0).Average():0.000} |"));
    }

    /// <summary>
    /// The other threads' share is what remains of the process total, so that total must cover the
    /// same frames and include the main thread. With 120 ms on the thread and 480 ms in the process
    /// over 60 frames, the row reads 2.00, 6.00 and 8.00.
    /// </summary>
    private static void CpuRow(StringBuilder t, string name, double thread, double process, int frames)
    {
        var n = Math.Max(1, frames);
        t.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {thread / n:0.00} | {(process - thread) / n:0.00} | {process / n:0.00} |"));
    }
}
