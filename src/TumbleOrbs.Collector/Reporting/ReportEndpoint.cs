using System.Text.Encodings.Web;
using System.Text.Json;
using TumbleOrbs.Collector.Diagnostics;
using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Reporting;

/// <summary>
/// The data endpoint's "add/" operation. Each accepted post becomes one row; the opening report is answered with the
/// current remote settings as the JSON object the game parses (with the player's experiment economy under
/// "economy" when they are in a variant), every other post with "ok". Refusals are plain text with a 4xx status; a
/// database that is down gives 503. In every refused or failed case nothing is stored. Refusals and failures are
/// counted in the metrics and logged through the bounded log.
/// </summary>
public static class ReportEndpoint
{
    public const string TooManyText = "too many posts from this address, try again later";

    /// <summary>The pair naming a post that its game may send again; a second copy is answered "ok" and not stored.</summary>
    public const string PostIdName = "vl_post_id";

    private static readonly JsonWriterOptions pairsJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static async Task<IResult> HandleAsync(
        HttpContext context,
        GamePostReader reader,
        ReportStore store,
        SettingsStore settings,
        CollectorMetrics metrics,
        BoundedLog log,
        ExperimentAssignment experiments,
        PostRateLimit limit,
        TimeProvider time,
        CollectorOptions options)
    {
        var started = time.GetTimestamp();
        try
        {
            if (!limit.TryTake(ClientAddress(context)))
            {
                var r = new Rejection(StatusCodes.Status429TooManyRequests, TooManyText, "rate_limited");
                CountRefusal(metrics, log, context, r);
                return Results.Text(r.text, "text/plain; charset=utf-8", statusCode: r.status);
            }
            return await AnswerAsync(context, reader, store, settings, metrics, log, experiments, time.GetUtcNow(), options.StoreFullClientAddress).ConfigureAwait(false);
        }
        finally
        {
            metrics.duration.Observe(time.GetElapsedTime(started).TotalSeconds);
        }
    }

    /// <summary>Counts and logs (bounded) a refused post; the rate limiter's refusals come here too.</summary>
    public static void CountRefusal(CollectorMetrics metrics, BoundedLog log, HttpContext context, Rejection r)
    {
        metrics.CountRefusal(r.status, r.reason, r.table);
        log.Warn("post refused (" + r.reason + ")", $"post refused with {r.status} ({r.reason}) from {ClientAddress(context)}: {r.text}");
    }

    /// <summary>The client's address; an IPv4 address reached over a dual-stack socket is written as plain IPv4.</summary>
    public static string ClientAddress(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        if (ip == null)
        {
            return "";
        }
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    /// <summary>
    /// A player's address as it is stored unless the operator asks for it whole: an IPv4 address with its last byte
    /// cleared (a /24), an IPv6 address with all but its first 48 bits cleared (a /48). It still tells networks and
    /// providers apart, not households. Text that is not an address is stored as it is.
    /// </summary>
    public static string Truncated(string address)
    {
        if (!System.Net.IPAddress.TryParse(address, out var ip))
        {
            return address;
        }
        var bytes = ip.GetAddressBytes();
        var keep = bytes.Length == 4 ? 3 : 6;
        Array.Clear(bytes, keep, bytes.Length - keep);
        return new System.Net.IPAddress(bytes).ToString();
    }

    /// <summary>The pairs as one JSON object in the order sent (names are unique by then).</summary>
    public static string PairsJson(IReadOnlyList<KeyValuePair<string, string>> pairs)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, pairsJson))
        {
            w.WriteStartObject();
            foreach (var (name, value) in pairs)
            {
                w.WriteString(name, value);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The row of an accepted post, with its standard values picked out for the per-day counts.</summary>
    public static ReportRow Row(GamePost post, DateTimeOffset receivedAt, string client)
    {
        string Value(string name)
        {
            foreach (var (n, v) in post.pairs)
            {
                if (n == name)
                {
                    return v;
                }
            }
            return "";
        }

        return new ReportRow(post.table, receivedAt, client, PairsJson(post.pairs), Value("vl_user_local_id"), Value("vl_versiyon"), Value("vl_platform"), Value("vl_language"), Value(PostIdName) is { Length: > 0 and <= 64 } id ? id : "");
    }

    private static async Task<IResult> AnswerAsync(HttpContext context, GamePostReader reader, ReportStore store, SettingsStore settingsStore, CollectorMetrics metrics, BoundedLog log, ExperimentAssignment experiments, DateTimeOffset receivedAt, bool wholeAddress)
    {
        var ct = context.RequestAborted;
        var (post, rejection) = await reader.ReadAsync(context.Request, ct).ConfigureAwait(false);
        if (post == null)
        {
            CountRefusal(metrics, log, context, rejection!);
            return Results.Text(rejection!.text, "text/plain; charset=utf-8", statusCode: rejection.status);
        }
        try
        {
            var client = ClientAddress(context);
            var row = Row(post, receivedAt, wholeAddress ? client : Truncated(client));
            // Read before storing, so a failed read leaves nothing stored either.
            string? reply = null;
            if (post.table == GameTables.AppOpening)
            {
                var settings = await settingsStore.GetAsync(ct).ConfigureAwait(false);
                var economy = await experiments.EconomyForAsync(row.player, row.version, row.platform, row.language, ct).ConfigureAwait(false);
                reply = settings.ToGameJson(economy);
            }
            await store.AddAsync(row, ct).ConfigureAwait(false);
            metrics.accepted.WithLabels(post.table).Inc();
            return reply != null
                ? Results.Text(reply, "application/json; charset=utf-8")
                : Results.Text("ok", "text/plain; charset=utf-8");
        }
        catch (StoreUnavailableException ex)
        {
            metrics.CountRefusal(StatusCodes.Status503ServiceUnavailable, "database", post.table);
            log.Warn("post refused (database)", "post refused with 503: " + ex.Message);
            return Results.Text(StoreDatabase.UnavailableText, "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
