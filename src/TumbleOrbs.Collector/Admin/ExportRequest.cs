using System.Globalization;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Admin;

/// <summary>
/// What an export asks for: one table, the UTC days from <paramref name="from"/> to <paramref name="to"/> (both
/// included) and the format, "csv" or "jsonl" (JSON lines).
/// </summary>
public sealed record ExportRequest(string table, DateOnly from, DateOnly to, string format)
{
    public DateTimeOffset start => new(from.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);

    /// <summary>The first moment after the range; the last day there is (9999-12-31) reaches to the end of time.</summary>
    public DateTimeOffset end => to < DateOnly.MaxValue ? new(to.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero) : DateTimeOffset.MaxValue;

    public string fileName => $"{table}_{from:yyyy-MM-dd}_{to:yyyy-MM-dd}.{format}";

    /// <summary>The request from the query's values, or why it cannot be served.</summary>
    public static (ExportRequest? request, string? error) Parse(string? table, string? from, string? to, string? format)
    {
        if (table == null || !GameTables.IsKnown(table))
        {
            return (null, "table must be one of: " + string.Join(", ", GameTables.All));
        }
        if (!TryDay(from, out var f) || !TryDay(to, out var t))
        {
            return (null, "from and to must be UTC days written yyyy-MM-dd");
        }
        if (t < f)
        {
            return (null, "to must not be before from");
        }
        format ??= "csv";
        if (format is not ("csv" or "jsonl"))
        {
            return (null, "format must be csv or jsonl");
        }
        return (new ExportRequest(table, f, t, format), null);
    }

    private static bool TryDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text ?? "", "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}
