using System.Globalization;
using System.Text;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Sim;

namespace TumbleOrbs.CollectorBench;

/// <summary>
/// How fast one game posts in the simulator's busiest play: the bots play the real game online against a client that
/// only notes the game time of each post. Posts per minute are counted in every 60 s window (a window starting each
/// second), and the most in any 10 s window gives the burst. The collector's rate-limit defaults are set from these.
/// </summary>
internal static class PostRate
{
    public static string Measure(IEnumerable<string> strategies, IEnumerable<int> seeds, int minutes)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| Strategy | Seed | Game minutes | Posts | p50 posts/min | p99 posts/min | max posts/min | max posts in 10 s |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        var all = new List<double>();
        var worstBurst = 0;
        foreach (var strategy in strategies)
        {
            foreach (var seed in seeds)
            {
                var now = 0.0;
                var client = new CountingClient(() => now);
                SimRun.Run(
                    new SimSettings { strategy = strategy, seed = seed, seconds = minutes * 60, frameTime = 1f / 60f, plots = false, progress = false, http = client },
                    (t, _) => now = t);
                var perMinute = Windows(client.times, 60, minutes * 60);
                var burst = Windows(client.times, 10, minutes * 60).Max();
                perMinute.Sort();
                all.AddRange(perMinute);
                worstBurst = Math.Max(worstBurst, (int)burst);
                sb.AppendLine(CultureInfo.InvariantCulture, $"| {strategy} | {seed} | {minutes} | {client.times.Count} | {Percentile(perMinute, 0.5):0} | {Percentile(perMinute, 0.99):0} | {perMinute[^1]:0} | {burst:0} |");
            }
        }
        all.Sort();
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Over every run: p99 {Percentile(all, 0.99):0} posts a minute, the most in 10 s {worstBurst}.");
        return sb.ToString();
    }

    /// <summary>Posts in each window of <paramref name="seconds"/> starting at every whole second that fits.</summary>
    private static List<double> Windows(List<double> times, int seconds, int length)
    {
        var counts = new List<double>();
        for (var start = 0; start + seconds <= length; start++)
        {
            counts.Add(times.Count(t => t >= start && t < start + seconds));
        }
        return counts;
    }

    private static double Percentile(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];

    private sealed class CountingClient(Func<double> gameTime) : IHttpFormClient
    {
        public List<double> times { get; } = [];

        public HttpFormRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
        {
            times.Add(gameTime());
            var r = new HttpFormRequest(url);
            r.Complete(HttpResultKind.Success, "ok", "", 200);
            return r;
        }
    }
}
