using System.Globalization;
using System.Text.Json;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Replay;

namespace TumbleOrbs.Sim;

/// <summary>
/// How someone played, in figures a simulated persona, a recording of real play and a collector export can all give:
/// actions per minute, merges and purchases per minute, the time from a gun being affordable to its purchase, and the
/// bursts of input (gestures less than <see cref="burstGap"/> apart are one burst): the gaps between bursts and the
/// gestures in one. Figures a source cannot give are null (posts carry no clicks; a recording no closing).
/// </summary>
internal sealed record PlayFigures(
    string source,
    double minutes,
    double? actionsPerMinute,
    double mergesPerMinute,
    double purchasesPerMinute,
    double? affordToBoughtSeconds,
    double? burstGapSeconds,
    double? gesturesPerBurst,
    double? medianPurchasePrice,
    double? salesPerMinute,
    int topGun,
    double money)
{
    /// <summary>Gestures closer than this (seconds) belong to one burst of input.</summary>
    public const double burstGap = 3;

    public static PlayFigures Of(string source, double seconds, IReadOnlyList<double>? gestures, IReadOnlyList<double> merges, int purchases,
        IReadOnlyList<double>? affordWaits, IReadOnlyList<double>? prices, int? sales, int topGun, double money)
    {
        var minutes = Math.Max(1e-9, seconds / 60);
        double? perBurst = null, gap = null;
        if (gestures is { Count: > 0 })
        {
            var gaps = gestures.Zip(gestures.Skip(1), (a, b) => b - a).ToList();
            var between = gaps.Where(g => g >= burstGap).ToList();
            perBurst = gestures.Count / (double)(between.Count + 1);
            gap = between.Count == 0 ? null : Median(between);
        }
        return new PlayFigures(source, seconds / 60, gestures?.Count / minutes, merges.Count / minutes, purchases / minutes,
            affordWaits is { Count: > 0 } ? Median(affordWaits) : null, gap, perBurst,
            prices is { Count: > 0 } ? Median(prices) : null, sales / minutes, topGun, money);
    }

    /// <summary>A simulated run's figures, over its first <paramref name="seconds"/> of play (all of it when null).</summary>
    public static PlayFigures FromRun(CompareReport.Run r, double? seconds = null)
    {
        var end = seconds ?? r.rows[^1].time;
        var s = r.summary;
        var rows = r.rows.Where(x => x.time <= end).ToList();
        return Of($"{r.strategy} seed {r.seed}", end, (s.gestureTimes ?? []).Where(t => t <= end).ToList(), (s.mergeTimes ?? []).Where(t => t <= end).ToList(),
            rows.Count == 0 ? 0 : rows[^1].purchases, s.affordWaits, null, null, rows.Count == 0 ? 0 : rows.Max(x => x.maxGunLevel), rows.Count == 0 ? 0 : rows[^1].money);
    }

    /// <summary>
    /// A recording of real play (<c>--record</c>), played headless: every pointer press is a gesture; the game's own
    /// counters name the purchases and merges, and the money and prices on the screen say when a gun was affordable.
    /// </summary>
    public static PlayFigures FromRecording(string path)
    {
        var replay = ReplayCodec.ReadFile(path, GameReplay.gameVersion);
        var engine = ReplaySession.CreateEngine(ReplaySession.ServicesFor(replay.header, new QuietLog()));
        var mc = GameScene.Build(engine, GameReplay.EconomyOf(replay.header));
        var view = new BoardView(mc);
        var store = engine.services.store;
        var gestures = new List<double>();
        var merges = new List<double>();
        var waits = new List<double>();
        var prices = new List<double>();
        var bought = 0;
        var merged = 0;
        double? affordable = null;
        var top = 0;
        var lastPrice = 0;
        foreach (var frame in replay.frames)
        {
            var now = engine.time.time;
            if (frame.events.Any(e => e.kind == InputEventKind.PointerDown))
            {
                gestures.Add(now);
            }
            var priceBefore = view.level == null ? 0 : view.gunPrice;
            ReplaySession.Play(engine, frame);
            var t = engine.time.time;
            if (view.level == null)
            {
                continue;
            }
            var b = store.GetInt(PlayStatistics.keyGunsBought);
            var m = store.GetInt(PlayStatistics.keyMerges);
            for (; bought < b; bought++)
            {
                prices.Add(priceBefore);
                if (affordable is double since)
                {
                    waits.Add(Math.Max(0, t - since));
                }
                affordable = null;
            }
            for (; merged < m; merged++)
            {
                merges.Add(t);
            }
            lastPrice = view.gunPrice;
            if (view.money >= lastPrice && view.FirstEmptySlot() >= 0)
            {
                affordable ??= t;
            }
            else
            {
                affordable = null;
            }
            top = Math.Max(top, view.GunsByLevel().Select((n, i) => n > 0 ? i + 1 : 0).Max());
        }
        var money = view.money;
        store.Dispose();
        return Of("recording " + Path.GetFileName(path), engine.time.time, gestures, merges, bought, waits, prices, null, top, money);
    }

    /// <summary>
    /// A collector export (<c>/admin/export?…&amp;format=jsonl</c>) of the level reports: per player, the purchases
    /// (with the price paid), merges and sales by the game time each report carries; one row per player.
    /// </summary>
    public static List<PlayFigures> FromExport(string path)
    {
        var byPlayer = new Dictionary<string, List<(double time, int type, int v1, int v2)>>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(path))
        {
            if (line.Trim().Length == 0)
            {
                continue;
            }
            JsonElement pairs;
            try
            {
                using var doc = JsonDocument.Parse(line);
                pairs = doc.RootElement.GetProperty("pairs").Clone();
            }
            catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                throw new ArgumentException($"export {path}: a line that is not an exported post ({ex.Message.ReplaceLineEndings(" ")})");
            }
            string? Text(string name) => pairs.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString() : null;
            int Int(string name) => int.TryParse(Text(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
            var info = Text("extra_info") ?? "";
            var at = info.LastIndexOf(", GameTime: ", StringComparison.Ordinal);
            if (at < 0 || !double.TryParse(info[(at + 12)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var time))
            {
                continue;
            }
            var player = Text("vl_user_local_id") ?? "?";
            if (!byPlayer.TryGetValue(player, out var list))
            {
                byPlayer[player] = list = new();
            }
            list.Add((time, Int("extra_type"), Int("extra_value"), Int("extra_value2")));
        }
        var result = new List<PlayFigures>();
        foreach (var (player, list) in byPlayer.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var events = list.OrderBy(e => e.time).ToList();
            var end = events.Count == 0 ? 0 : events[^1].time;
            var buys = events.Where(e => e.type == 31).ToList();
            result.Add(Of("export player " + (player.Length > 8 ? player[..8] : player), end, null, events.Where(e => e.type == 41).Select(e => e.time).ToList(),
                buys.Count, null, buys.Select(e => (double)e.v2).ToList(), events.Count(e => e.type is 21 or 22),
                events.Where(e => e.type is 31 or 32 or 41).Select(e => e.v1 + (e.type == 41 ? 2 : 1)).DefaultIfEmpty(0).Max(),
                events.Where(e => e.type is 21 or 22).Select(e => (double)e.v1).LastOrDefault()));
        }
        return result;
    }

    /// <summary>The file beside a plan that holds the figures of recordings and exports for its report.</summary>
    public const string observedFile = "observed.json";

    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    public static void WriteObserved(string dir, IReadOnlyList<PlayFigures> observed)
    {
        var path = Path.Combine(dir, observedFile);
        if (observed.Count == 0)
        {
            File.Delete(path);
            return;
        }
        File.WriteAllText(path, JsonSerializer.Serialize(observed, indented));
    }

    public static List<PlayFigures> ReadObserved(string dir)
    {
        var path = Path.Combine(dir, observedFile);
        return File.Exists(path) ? JsonSerializer.Deserialize<List<PlayFigures>>(File.ReadAllText(path)) ?? [] : [];
    }

    public static double Median(IReadOnlyList<double> v)
    {
        var s = v.Order().ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>The figures in a row of the report's table.</summary>
    public string[] Cells()
    {
        var inv = CultureInfo.InvariantCulture;
        static string Or(double? v, string format) => v is double d ? d.ToString(format, CultureInfo.InvariantCulture) : "–";
        return [source, minutes.ToString("0.0", inv), Or(actionsPerMinute, "0.0"), mergesPerMinute.ToString("0.00", inv), purchasesPerMinute.ToString("0.00", inv),
            Or(affordToBoughtSeconds, "0.0"), Or(burstGapSeconds, "0.0"), Or(gesturesPerBurst, "0.0"), Or(medianPurchasePrice, "N0"), Or(salesPerMinute, "0.0"),
            topGun.ToString(inv), "$" + money.ToString("N0", inv)];
    }

    public static readonly string[] head =
        ["who (first minutes of play)", "minutes", "actions / min", "merges / min", "purchases / min", "affordable → bought (s, median)",
         "gap between bursts (s, median)", "gestures per burst", "price paid (median)", "sales / min", "top gun", "money at the end"];
}
