using System.Text.Encodings.Web;
using System.Text.Json;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Reporting;

/// <summary>
/// The data endpoint's "add/" operation. Each accepted post becomes one row; the opening report is answered with the
/// current remote settings as the JSON object the game parses, every other post with "ok". Refusals are plain text
/// with a 4xx status; a database that is down gives 503. In every refused or failed case nothing is stored.
/// </summary>
public static class ReportEndpoint
{
    private static readonly JsonWriterOptions pairsJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static async Task<IResult> HandleAsync(HttpContext context, GamePostReader reader, ReportStore store, ILoggerFactory logs)
    {
        var ct = context.RequestAborted;
        var (post, rejection) = await reader.ReadAsync(context.Request, ct).ConfigureAwait(false);
        if (post == null)
        {
            return Results.Text(rejection!.text, "text/plain; charset=utf-8", statusCode: rejection.status);
        }
        try
        {
            // Read before storing, so a failed read leaves nothing stored either.
            var settings = post.table == GameTables.AppOpening ? await store.GetSettingsAsync(ct).ConfigureAwait(false) : null;
            await store.AddAsync(new ReportRow(post.table, DateTimeOffset.UtcNow, ClientAddress(context), PairsJson(post.pairs)), ct).ConfigureAwait(false);
            return settings != null
                ? Results.Text(settings.ToGameJson(), "application/json; charset=utf-8")
                : Results.Text("ok", "text/plain; charset=utf-8");
        }
        catch (StoreUnavailableException ex)
        {
            logs.CreateLogger("TumbleOrbs.Collector.Reports").PostRefusedUnavailable(ex.Message);
            return Results.Text("the database is not available, try again later", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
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
}
