using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Experiments;

/// <summary>
/// What an experiment's figures read from one stored post: its table, when it arrived (in the store's own precision,
/// as ticks), its UTC day and the few pairs the measures use. Values are compared as the text the game sent;
/// numbers are read strictly (a whole number of at most 9 digits for a level, 18 for an amount), anything else counts
/// as no level and no amount.
/// </summary>
public sealed record ExperimentPost(
    string table,
    long at,
    string player,
    string? type,
    string? value,
    string? value2,
    string economy,
    string processStart,
    string? version,
    string? platform,
    string? language)
{
    /// <summary>The post's UTC day, "yyyy-MM-dd".</summary>
    public string day { get; } = new DateTime(at, DateTimeKind.Utc).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The build the post comes from (<see cref="GameBuild"/>).</summary>
    public int build { get; } = GameBuild.Parse(version);

    /// <summary>True for an opening report that names the economy the game plays.</summary>
    public bool namesEconomy => table == GameTables.AppOpening && economy.Length > 0;

    /// <summary>The tables whose posts the measures read.</summary>
    public static bool IsMeasured(string table) => table is GameTables.AppOpening or GameTables.GamePlaying or GameTables.AdsShowing;

    /// <summary>The post stored as <paramref name="pairsJson"/> in <paramref name="table"/> at <paramref name="at"/> ticks (UTC).</summary>
    public static ExperimentPost Of(string table, long at, string pairsJson)
    {
        string? player = null, type = null, value = null, value2 = null, economy = null, processStart = null, version = null, platform = null, language = null;
        var max = Encoding.UTF8.GetMaxByteCount(pairsJson.Length);
        var buffer = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(pairsJson, buffer);
            var r = new Utf8JsonReader(buffer.AsSpan(0, n));
            r.Read();
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var name = r.GetString();
                r.Read();
                var text = r.TokenType switch
                {
                    JsonTokenType.String => r.GetString(),
                    JsonTokenType.Null => null,
                    _ => Encoding.UTF8.GetString(r.ValueSpan),
                };
                if (r.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject)
                {
                    r.Skip();
                    continue;
                }
                switch (name)
                {
                    case "vl_user_local_id": player = text; break;
                    case "extra_type": type = text; break;
                    case "extra_value": value = text; break;
                    case "extra_value2": value2 = text; break;
                    case "vl_economy": economy = text; break;
                    case "vl_process_start": processStart = text; break;
                    case "vl_versiyon": version = text; break;
                    case "vl_platform": platform = text; break;
                    case "vl_language": language = text; break;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return new ExperimentPost(table, at, player ?? "", type, value, value2, economy ?? "", processStart ?? "", version, platform, language);
    }

    /// <summary>A level: a whole number of at most 9 digits (a sign allowed), else -1.</summary>
    public static long Level(string? text) =>
        text is { Length: > 0 } t && (t[0] == '-' ? t.Length is > 1 and <= 10 && Digits(t.AsSpan(1)) : t.Length <= 9 && Digits(t))
            ? long.Parse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)
            : -1;

    /// <summary>An amount: a whole non-negative number of at most 18 digits, else 0.</summary>
    public static long Amount(string? text) =>
        text is { Length: > 0 and <= 18 } t && Digits(t) ? long.Parse(t, NumberStyles.None, CultureInfo.InvariantCulture) : 0;

    private static bool Digits(ReadOnlySpan<char> s)
    {
        foreach (var ch in s)
        {
            if (ch is < '0' or > '9')
            {
                return false;
            }
        }
        return true;
    }
}
