using System.Globalization;
using System.Text;
using System.Text.Json;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Admin;

/// <summary>
/// Streams an export as rows arrive from the database, flushing every few hundred rows: memory stays flat whatever
/// the range. CSV has the columns id, received_at (UTC, ISO 8601), client_address and pairs (the stored JSON object);
/// JSON lines has one object per post with the same fields, pairs as an object.
/// </summary>
public sealed class ExportResult(ReportStore store, ExportRequest request) : IResult
{
    private const int flushEvery = 500;

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var http = httpContext;
        var ct = http.RequestAborted;
        var response = http.Response;
        await using var rows = store.ExportAsync(request.table, request.start, request.end, ct).GetAsyncEnumerator(ct);
        // The first row (or the end) is read before the headers go out, so a database that is down still gets its 503.
        bool any;
        try
        {
            any = await rows.MoveNextAsync().ConfigureAwait(false);
        }
        catch (StoreUnavailableException)
        {
            await AdminEndpoints.Unavailable().ExecuteAsync(http).ConfigureAwait(false);
            return;
        }
        response.ContentType = request.format == "csv" ? "text/csv; charset=utf-8" : "application/x-ndjson; charset=utf-8";
        response.Headers.ContentDisposition = $"attachment; filename=\"{request.fileName}\"";
        await using var writer = new StreamWriter(response.Body, new UTF8Encoding(false), 64 * 1024);
        if (request.format == "csv")
        {
            await writer.WriteAsync("id,received_at,client_address,pairs\n").ConfigureAwait(false);
        }
        var n = 0;
        while (any)
        {
            var r = rows.Current;
            await writer.WriteAsync(request.format == "csv" ? CsvLine(r) : JsonLine(r)).ConfigureAwait(false);
            if (++n % flushEvery == 0)
            {
                await writer.FlushAsync(ct).ConfigureAwait(false);
            }
            any = await rows.MoveNextAsync().ConfigureAwait(false);
        }
        await writer.FlushAsync(ct).ConfigureAwait(false);
    }

    internal static string CsvLine(StoredReport r) =>
        string.Join(',', r.id.ToString(CultureInfo.InvariantCulture), Time(r), Csv(r.clientAddress), Csv(r.pairsJson)) + "\n";

    internal static string JsonLine(StoredReport r)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("id", r.id);
            w.WriteString("received_at", Time(r));
            w.WriteString("client_address", r.clientAddress);
            w.WritePropertyName("pairs");
            try
            {
                using var pairs = JsonDocument.Parse(r.pairsJson);
                pairs.RootElement.WriteTo(w);
            }
            catch (JsonException)
            {
                w.WriteStringValue(r.pairsJson);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private static string Time(StoredReport r) => r.receivedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    private static string Csv(string field) =>
        field.AsSpan().IndexOfAny(",\"\n\r") < 0 ? field : "\"" + field.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
